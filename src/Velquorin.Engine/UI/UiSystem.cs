using System.Numerics;
using Velquorin.Engine.Input;

namespace Velquorin.Engine.UI;

/// <summary>
/// The UI event dispatcher and the UI's drawing order. At each frame start it sends pointer
/// presses, drags, releases and clicks to the elements under the pointer, moves the keyboard
/// selection (arrows, Tab, Shift+Tab), presses the selected control (Enter), and raises the
/// platform's back action (Escape).
/// </summary>
/// <remarks>
/// <para>Draw order: canvases by sorting order (then the order they appeared), and within a canvas
/// the scene order, depth-first: later siblings and children are drawn over earlier ones.</para>
/// <para>A pointer press goes to the topmost graphic under it that catches the pointer and that every
/// hit-test filter on its object and its ancestors lets through; the nearest handler on that object
/// or above it receives the event. A panel that catches the pointer therefore shields the controls
/// beneath it, and a non-interactable button swallows the press without acting.</para>
/// <para>The click goes out when the pointer comes up over the element that it went down on.
/// The release goes to that element wherever the pointer comes up.</para>
/// </remarks>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    // Room for every graphic a screen shows at once: a banner or a panel appearing mid-drive
    // would otherwise grow the list in the frame it first shows.
    private readonly List<DrawItem> _drawList = new(256);
    private readonly List<(Selectable Control, SyntheticKind Kind)> _synthetic = new();
    private long _canvasCounter;
    private Runtime? _runtime;
    private PointerState? _press;

    private enum SyntheticKind
    {
        Click,
        Press,
        Release,
    }

    private sealed class PointerState
    {
        public SceneObject? Hit;
        public object? DownHandler;
        public object? PressTarget;
        public IDragHandler? DragHandler;
        public Vector2 PressPosition;
    }

    /// <summary>The control that keyboard navigation is on (also the last one pressed with the pointer).</summary>
    public Selectable? Selected { get; private set; }

    // Controls the selection left while they were still there, under something that came over
    // them (a dialog they opened), newest last. When the dialog closes it takes its selected
    // control with it; the keyboard then goes back to the control it was opened from, not to
    // the screen's first control.
    private readonly List<Selectable> _earlier = [];
    private const int EarlierKept = 8;

    private void Remember(Selectable? control)
    {
        if (control is not { IsActiveAndEnabled: true }) return;
        _earlier.Remove(control);
        _earlier.RemoveAll(static c => c.IsDestroyed);
        if (_earlier.Count == EarlierKept) _earlier.RemoveAt(0);
        _earlier.Add(control);
    }

    private Selectable? Earlier(List<Selectable> candidates)
    {
        for (var i = _earlier.Count - 1; i >= 0; i--)
        {
            if (candidates.Contains(_earlier[i])) return _earlier[i];
        }
        return null;
    }

    /// <summary>
    /// Whether the control under the pointer reads as hovered. Off by default: headless runs and
    /// touch screens have no hovering pointer; the desktop host switches it on.
    /// </summary>
    public bool TrackHover { get; set; }

    /// <summary>The interactable control under the pointer while <see cref="TrackHover"/> is on and nothing touches the screen.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The selection is shown only once the keyboard has been used, until the pointer is used again.</summary>
    public bool SelectionVisible { get; private set; }

    /// <summary>The platform's back action (Escape, a gamepad's back): raised at frame start, before components update.</summary>
    public event Action? BackRequested;

    // Made once: Escape pauses and resumes a drive, and each press would make it again.
    private readonly Action _raiseBack;

    public UiSystem() => _raiseBack = RaiseBack;

    private void RaiseBack() => BackRequested?.Invoke();

    /// <summary>What the last pointer press hit (the drawn element), for inspection.</summary>
    public SceneObject? LastPressHit { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Select(Selectable? selectable)
    {
        // Code moving the selection (a dialog selecting its main button as it opens) leaves the
        // opener to come back to.
        if (!ReferenceEquals(selectable, Selected)) Remember(Selected);
        Selected = selectable;
    }

    // ---- Canvases ----

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Order = _canvasCounter++;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    private readonly List<Canvas> _ordered = new();

    private List<Canvas> OrderedCanvases()
    {
        _canvases.RemoveAll(static c => c.IsDestroyed || !c.IsActiveAndEnabled);
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            // Only root canvases draw: a canvas inside another is part of its tree.
            if (!ReferenceEquals(RectTransform.FindCanvas(c.Owner), c)) continue;
            // Insertion by (sorting order, order of appearance): a handful of canvases, and no
            // comparer or iterator to allocate every frame.
            var at = _ordered.Count;
            while (at > 0 && Before(c, _ordered[at - 1])) at--;
            _ordered.Insert(at, c);
        }
        return _ordered;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Order < b.Order;

    /// <summary>One graphic to draw, with where it lands on screen and the control it belongs to.</summary>
    private readonly record struct DrawItem(Graphic Graphic, Canvas Canvas, ScreenRect Rect, Selectable? Control, float Scale);

    /// <summary>Every drawn graphic in drawing order (bottom first), with its canvas.</summary>
    public IReadOnlyList<(Graphic Graphic, Canvas Canvas)> DrawList() =>
        BuildDrawList().Select(i => (i.Graphic, i.Canvas)).ToArray();

    /// <summary>
    /// Walks every canvas once, top-down, placing each element inside its parent's frame, so a
    /// frame of the whole UI costs one visit per object.
    /// </summary>
    private List<DrawItem> BuildDrawList()
    {
        _drawList.Clear();
        foreach (var canvas in OrderedCanvases())
        {
            var screen = canvas.ScreenSize;
            var k = canvas.ScaleFactor;
            Collect(canvas.Owner, canvas, RectTransform.CanvasFrame(canvas), null, k, screen.Y);
        }
        return _drawList;
    }

    private void Collect(SceneObject obj, Canvas canvas, in RectTransform.LayoutFrame frame, Selectable? control, float k, float screenHeight)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Shown: false, Enabled: true }) return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s && s.IsActiveAndEnabled)
            {
                control = s;
                break;
            }
        }
        var rect = RectTransform.ToScreen(frame, k, screenHeight);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled) _drawList.Add(new DrawItem(g, canvas, rect, control, k));
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            Collect(child, canvas, RectTransform.ChildFrame(frame, child), control, k, screenHeight);
        }
    }

    // ---- Hit testing ----

    /// <summary>The graphics under <paramref name="screenPoint"/> that catch the pointer, topmost first.</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPoint, bool useFilters = true)
    {
        var hits = new List<Graphic>();
        var list = BuildDrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i].Graphic;
            if (!g.RaycastTarget || !list[i].Rect.Contains(screenPoint)) continue;
            if (useFilters && !PassesFilters(g.Owner, screenPoint)) continue;
            hits.Add(g);
        }
        return hits;
    }

    /// <summary>The topmost graphic under the point that catches the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint, bool useFilters = true)
    {
        var list = BuildDrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i].Graphic;
            if (!g.RaycastTarget || !list[i].Rect.Contains(screenPoint)) continue;
            if (useFilters && !PassesFilters(g.Owner, screenPoint)) continue;
            return g;
        }
        return null;
    }

    private bool PassesFilters(SceneObject obj, Vector2 point)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IHitTestFilter filter && c.IsActiveAndEnabled)
                {
                    bool ok;
                    try
                    {
                        ok = filter.IsRaycastLocationValid(point, null);
                    }
                    catch (Exception e)
                    {
                        _runtime?.ReportFailure(e, c, "hit-test filter");
                        ok = false;
                    }
                    if (!ok) return false;
                }
            }
        }
        return true;
    }

    /// <summary>The nearest component on <paramref name="obj"/> or above it that handles events of type T.</summary>
    public static T? HandlerFor<T>(SceneObject? obj) where T : class
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T t && c.IsActiveAndEnabled) return t;
            }
        }
        return null;
    }

    // ---- Scripted and programmatic events ----

    /// <summary>Delivers a click (press, release, click) to a button or toggle at the next frame start, past any hit test.</summary>
    public void QueueClick(Selectable control) => _synthetic.Add((control, SyntheticKind.Click));

    /// <summary>Delivers a press to the button at the next frame start.</summary>
    public void QueuePress(Button button) => _synthetic.Add((button, SyntheticKind.Press));

    /// <summary>Delivers a release to the button at the next frame start.</summary>
    public void QueueRelease(Button button) => _synthetic.Add((button, SyntheticKind.Release));

    // ---- The frame ----

    public void OnFrame(Runtime runtime, FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        if (_runtime is null)
        {
            // Canvases enabled before this service was registered announced themselves to no one.
            foreach (var c in runtime.FindAll<Canvas>()) AddCanvas(c);
        }
        _runtime = runtime;
        if (Selected is { IsDestroyed: true }) Selected = null;
        var input = runtime.Find<InputSystem>();
        if (input is not null)
        {
            input.EnsureLatched(runtime.Clock.FrameCount);
            DispatchPointer(runtime, input);
            Navigate(runtime, input);
            UpdateHover(input);
        }
        DeliverSynthetic(runtime);
    }

    private void DispatchPointer(Runtime runtime, InputSystem input)
    {
        var down = input.GetPointerButtonDown(0);
        var up = input.GetPointerButtonUp(0);
        var held = input.GetPointerButton(0);
        // A press in progress ends first: with a release and a new press between two frames,
        // the release belongs to the old press.
        if (_press is not null && (up || !held)) PointerUp(runtime, input.PointerPosition);
        if (down)
        {
            PointerDown(runtime, input);
        }
        else if (_press is { DragHandler: { } drag } && held && input.PointerDelta != Vector2.Zero)
        {
            DeliverDrag(runtime, input, drag, _press.Hit);
        }
    }

    // Apart so that the closure is only made when a drag is delivered: captured in the branch
    // above, it would be allocated every frame the branch's condition is tested.
    private void DeliverDrag(Runtime runtime, InputSystem input, IDragHandler drag, SceneObject? hit)
    {
        var e = Event(input, hit);
        Deliver(runtime, drag, "drag", () => drag.OnDrag(e));
    }

    private void UpdateHover(InputSystem input)
    {
        if (!TrackHover || input.TouchCount > 0)
        {
            Hovered = null;
            return;
        }
        var s = HandlerFor<Selectable>(Raycast(input.PointerPosition)?.Owner);
        Hovered = s is not null && s.IsInteractable() ? s : null;
    }

    private void PointerDown(Runtime runtime, InputSystem input)
    {
        var at = input.PressPosition(0);
        var hit = Raycast(at)?.Owner;
        LastPressHit = hit;
        SelectionVisible = false;
        var down = HandlerFor<IPointerDownHandler>(hit);
        _press = new PointerState
        {
            Hit = hit,
            DownHandler = down,
            PressTarget = (object?)down ?? HandlerFor<IPointerClickHandler>(hit),
            DragHandler = HandlerFor<IDragHandler>(hit),
            PressPosition = at,
        };
        var selectable = HandlerFor<Selectable>(hit);
        if (selectable is not null && selectable.IsInteractable()) Selected = selectable;
        if (down is not null)
        {
            var e = new PointerEvent { Button = 0, Position = at, PressPosition = at, Hit = hit };
            Deliver(runtime, down, "pointer press", () => down.OnPointerDown(e));
        }
    }

    private void PointerUp(Runtime runtime, Vector2 at)
    {
        var press = _press!;
        _press = null;
        var e = new PointerEvent { Button = 0, Position = at, PressPosition = press.PressPosition, Hit = press.Hit };
        if (press.PressTarget is IPointerUpHandler up)
            Deliver(runtime, up, "pointer release", () => up.OnPointerUp(e));
        else if (press.DownHandler is IPointerUpHandler up2)
            Deliver(runtime, up2, "pointer release", () => up2.OnPointerUp(e));
        if (press.PressTarget is null) return;
        var hitNow = Raycast(at)?.Owner;
        var clickHandler = HandlerFor<IPointerClickHandler>(hitNow);
        if (clickHandler is not null && ReferenceEquals(clickHandler, press.PressTarget))
            Deliver(runtime, clickHandler, "click", () => clickHandler.OnPointerClick(e));
    }

    private static PointerEvent Event(InputSystem input, SceneObject? hit) => new()
    {
        Button = 0,
        Position = input.PointerPosition,
        PressPosition = input.PressPosition(0),
        Delta = input.PointerDelta,
        Hit = hit,
    };

    private static void Deliver(Runtime runtime, object handler, string what, Action action)
    {
        // A handler destroyed since the press (its scene was replaced) hears nothing more.
        if (handler is Component { IsDestroyed: true }) return;
        runtime.Invoke(action, handler as Component, what);
    }

    private void DeliverSynthetic(Runtime runtime)
    {
        if (_synthetic.Count == 0) return;
        var batch = _synthetic.ToArray();
        _synthetic.Clear();
        foreach (var (button, kind) in batch)
        {
            if (button.IsDestroyed || !button.Enabled) continue;
            var at = button.Owner.GetComponent<RectTransform>()?.ScreenRect is { } sr ? new Vector2(sr.X + sr.Width / 2, sr.Y + sr.Height / 2) : Vector2.Zero;
            var e = new PointerEvent { Button = 0, Position = at, PressPosition = at, Hit = button.Owner };
            switch (kind)
            {
                case SyntheticKind.Press:
                    Deliver(runtime, button, "pointer press", () => button.OnPointerDown(e));
                    break;
                case SyntheticKind.Release:
                    Deliver(runtime, button, "pointer release", () => button.OnPointerUp(e));
                    break;
                default:
                    Deliver(runtime, button, "pointer press", () => button.OnPointerDown(e));
                    Deliver(runtime, button, "pointer release", () => button.OnPointerUp(e));
                    Deliver(runtime, button, "click", () => button.OnPointerClick(e));
                    break;
            }
        }
    }

    // ---- Keyboard navigation ----

    private readonly List<Func<Vector2, bool>> _directionHandlers = new();

    /// <summary>
    /// Lets a screen take an arrow key (or the d-pad) for itself: <paramref name="handler"/> is
    /// asked first with the direction (y down) and, when it answers true, the selection stays.
    /// </summary>
    public void AddDirectionHandler(Func<Vector2, bool> handler) => _directionHandlers.Add(handler);

    public void RemoveDirectionHandler(Func<Vector2, bool> handler) => _directionHandlers.Remove(handler);

    /// <summary>
    /// While true the keyboard and the gamepad belong to a screen that waits for a key (a
    /// rebinding): no back action, no navigation, no submit.
    /// </summary>
    public bool KeyboardCaptured { get; set; }

    private void Navigate(Runtime runtime, InputSystem input)
    {
        if (KeyboardCaptured) return;
        if (input.GetButtonDown(InputSystem.CancelButton))
            runtime.Invoke(_raiseBack, null, "back action");

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Vector2? direction = null;
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) direction = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) direction = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) direction = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) direction = new Vector2(1, 0);
        var tab = input.GetKeyDown(Key.Tab);
        if (direction is { } d)
        {
            foreach (var handler in _directionHandlers.ToArray())
            {
                if (!handler(d)) continue;
                direction = null;
                break;
            }
        }

        if (direction is not null || tab)
        {
            var candidates = FillNavigable();
            if (Selected is not null && !candidates.Contains(Selected))
            {
                Remember(Selected);
                Selected = null;
            }
            var wasVisible = SelectionVisible;
            // The keyboard is in use even when there is nothing to reach (arrows steering a car
            // under a driving HUD): a panel that opens later with its main choice selected shows
            // it and takes Enter, rather than waiting for a Tab the player has no reason to press.
            SelectionVisible = true;
            if (Selected is null)
            {
                Selected = Earlier(candidates) ?? (candidates.Count > 0 ? candidates[0] : null);
            }
            else if (tab && wasVisible)
            {
                var i = candidates.IndexOf(Selected);
                Selected = candidates[(i + (shift ? candidates.Count - 1 : 1)) % candidates.Count];
            }
            else if (wasVisible && !Selected.Move(direction!.Value))
            {
                Selected = Nearest(Selected, direction.Value, candidates) ?? Selected;
            }
            candidates.Clear();
        }

        if (Selected is null) return;
        if (!Selected.IsInteractable() && !Selected.IsHeldByKeyboard) return;
        var target = Selected;
        if (input.GetButtonDown(InputSystem.SubmitButton) && SelectionVisible)
            runtime.Invoke(target.SubmitDown, target, "submit");
        if (input.GetButtonUp(InputSystem.SubmitButton))
            runtime.Invoke(target.SubmitUp, target, "submit");
    }

    /// <summary>
    /// Controls the keyboard can reach, in drawing order: interactable, navigable, on a canvas that
    /// allows navigation, and not covered at their centre by something drawn over them.
    /// </summary>
    public List<Selectable> NavigableControls()
    {
        var controls = new List<Selectable>(FillNavigable());
        _navigable.Clear();
        return controls;
    }

    // Every arrow key runs the search (a car steered with the arrows under a driving HUD
    // included), so its lists are kept from one press to the next.
    // Sized with the draw list, so the first press in a process (often an arrow under the
    // driving HUD, the menus having been clicked) finds room too.
    private readonly List<Selectable> _navigable = new(64);
    private readonly List<DrawItem> _navigationItems = new(256);

    /// <summary><see cref="NavigableControls"/> into a list kept for the purpose: valid until the next search.</summary>
    private List<Selectable> FillNavigable()
    {
        _navigable.Clear();
        // A copy: the cover test below builds the draw list again.
        _navigationItems.Clear();
        _navigationItems.AddRange(BuildDrawList());
        for (var i = 0; i < _navigationItems.Count; i++)
        {
            var item = _navigationItems[i];
            if (!item.Canvas.KeyboardNavigation) continue;
            var s = item.Control;
            if (s is null || _navigable.Contains(s) || !s.Navigable || !s.IsInteractable()) continue;
            if (!IsUncovered(s)) continue;
            _navigable.Add(s);
        }
        _navigationItems.Clear();
        return _navigable;
    }

    /// <summary>
    /// True when nothing is drawn over the centre of <paramref name="control"/>: the player can
    /// see it and reach it (a loading screen or a dialog over it says no).
    /// </summary>
    public bool IsUncovered(Selectable control)
    {
        if (control.Owner.GetComponent<RectTransform>()?.ScreenRect is not { } rect) return false;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return ReferenceEquals(HandlerFor<Selectable>(Raycast(centre, useFilters: false)?.Owner), control);
    }

    private static Selectable? Nearest(Selectable from, Vector2 direction, List<Selectable> candidates)
    {
        var origin = Centre(from);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var offset = Centre(c) - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 0) continue;
            // Prefer what lies straight ahead, then what is close.
            var score = along / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s) =>
        s.Owner.GetComponent<RectTransform>()?.ScreenRect is { } r ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : Vector2.Zero;

    // ---- Drawing ----

    /// <summary>
    /// Draws every canvas onto <paramref name="canvas"/>, bottom first: images (as textures or
    /// rectangles), labels, and a frame around the keyboard selection. Hosts call it after the 3D
    /// scene and before the overlay pass.
    /// </summary>
    public void Draw(IOverlayCanvas canvas)
    {
        var list = BuildDrawList();
        for (var i = 0; i < list.Count; i++)
        {
            var (g, _, rect, control, scale) = list[i];
            var isTarget = control is not null && ReferenceEquals(control.TargetGraphic, g);
            var tint = isTarget ? control!.StateTint(SelectionVisible) : Color4.White;
            g.Draw(canvas, rect, scale, tint);
            // A dialog over the selected control hides its ring: through the dialog's shade it
            // would say Enter presses a button the keyboard can no longer reach.
            if (isTarget && SelectionVisible && ReferenceEquals(Selected, control) && IsUncovered(control!))
                DrawFocusRing(canvas, rect, g.FocusRadius * scale, scale);
        }
    }

    /// <summary>
    /// The keyboard focus ring: a cool white-blue, so it never reads as the warm gold the
    /// screens use to mark a chosen option.
    /// </summary>
    public static readonly Color4 FocusColor = new(0.55f, 0.88f, 1f);

    private static readonly Color4 FocusHalo = new(0.55f, 0.88f, 1f, 0.35f);

    private static void DrawFocusRing(IOverlayCanvas canvas, ScreenRect r, float radius, float scale)
    {
        // A gap, a solid ring that follows the control's own corners, and a soft halo around it.
        var gap = Math.Max(1f, 2f * scale);
        var ring = Math.Max(2f, 3f * scale);
        var inner = new ScreenRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        canvas.RoundedOutline(inner, radius + gap, ring, FocusColor);
        var outer = new ScreenRect(inner.X - ring, inner.Y - ring, inner.Width + 2 * ring, inner.Height + 2 * ring);
        canvas.RoundedOutline(outer, radius + gap + ring, ring, FocusHalo);
    }
}
