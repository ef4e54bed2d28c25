using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Frontend;

/// <summary>
/// How a front-end button answers the player beyond the UI's own tints (brighter under the
/// pointer, darker pressed): it grows a little under the pointer or the keyboard selection.
/// </summary>
public sealed class ButtonFeel : Component
{
    /// <summary>1 leaves the object's scale alone (buttons that pulse animate it themselves).</summary>
    public float hoverScale = 1.05f;

    private Selectable? _control;
    private Vector3 _baseScale = Vector3.One;

    protected override void OnCreated()
    {
        _control = GetComponent<Selectable>();
        _baseScale = Transform.LocalScale;
    }

    protected override void OnDisabled()
    {
        if (hoverScale != 1f) Transform.LocalScale = _baseScale;
    }

    protected override void OnLateUpdate()
    {
        if (_control is null || hoverScale == 1f) return;
        var shown = Runtime.Find<UiSystem>() is { SelectionVisible: true };
        var lit = _control.IsInteractable() && !_control.IsPointerDown && (_control.IsHovered || (shown && _control.IsSelected));
        Transform.LocalScale = lit ? _baseScale * new Vector3(hoverScale, hoverScale, 1) : _baseScale;
    }
}

/// <summary>
/// Escape (or a gamepad's back) presses this button. When several are live, the one on the
/// highest canvas wins, and on one canvas the one that came up last, so a dialog's close button
/// goes before the screen's back button and an advert's close before both.
/// </summary>
public sealed class EscapeButton : Component
{
    private static readonly List<EscapeButton> Live = new();
    private static long _handledFrame = -1;
    private static Runtime? _handledRuntime;
    private UiSystem? _ui;
    private Button? _button;

    /// <summary>Forgets the buttons and the handled frame of a previous run.</summary>
    internal static void ResetStatics()
    {
        Live.Clear();
        _handledFrame = -1;
        _handledRuntime = null;
    }

    protected override void OnCreated() => _button = GetComponent<Button>();

    /// <summary>True when Escape has pressed a button in this frame already (so nothing else answers the same press).</summary>
    public static bool HandledThisFrame(Runtime runtime) => ReferenceEquals(_handledRuntime, runtime) && _handledFrame == runtime.Clock.FrameCount;

    protected override void OnEnabled()
    {
        Live.RemoveAll(e => !e.IsPresent() || ReferenceEquals(e, this));
        Live.Add(this);
        _ui = Runtime.Find<UiSystem>();
        if (_ui is not null) _ui.BackRequested += OnBack;
    }

    protected override void OnDisabled()
    {
        Live.Remove(this);
        if (_ui is not null) _ui.BackRequested -= OnBack;
        _ui = null;
    }

    private void OnBack()
    {
        if (ReferenceEquals(_handledRuntime, Runtime) && _handledFrame == Clock.FrameCount) return;
        if (!ReferenceEquals(Topmost(), this)) return;
        // Under a loading screen (or anything else drawn over it) the button is out of the
        // player's reach, and so out of Escape's: the screen is on its way out.
        if (_ui is not null && !_ui.IsUncovered(_button!)) return;
        _handledRuntime = Runtime;
        _handledFrame = Clock.FrameCount;
        _button!.Click();
    }

    /// <summary>
    /// The live button on the highest canvas, the newest among equals. Newest alone is not enough:
    /// a screen loading behind a full-screen advert brings newer buttons under the advert's close.
    /// </summary>
    private static EscapeButton? Topmost()
    {
        EscapeButton? top = null;
        var topOrder = int.MinValue;
        foreach (var e in Live)
        {
            if (!e.IsPresent() || !e.IsActiveAndEnabled || e._button is not { } b || !b.IsInteractable()) continue;
            var order = e.GetComponent<RectTransform>()?.Canvas?.SortingOrder ?? 0;
            if (order < topOrder) continue;
            top = e;
            topOrder = order;
        }
        return top;
    }
}
