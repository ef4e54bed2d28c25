using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Frontend;

/// <summary>
/// How a front-end button answers the player: slightly dimmed at rest, full colour and a touch
/// larger under the pointer or the keyboard selection, pressed darker (the UI's own press tint).
/// </summary>
public sealed class ButtonFeel : Component
{
    public static readonly Color4 Rest = new(0.86f, 0.86f, 0.86f);
    public static readonly Color4 Lit = new(1f, 1f, 1f);

    public float hoverScale = 1.05f;

    private Selectable? _control;
    private Vector3 _baseScale = Vector3.One;
    private static long _hoverFrame = -1;
    private static Runtime? _hoverRuntime;
    private static SceneObject? _hovered;

    protected override void OnCreated()
    {
        _control = GetComponent<Selectable>();
        _baseScale = Transform.LocalScale;
        if (_control is not null)
        {
            _control.NormalColor = Rest;
            _control.SelectedColor = Lit;
        }
    }

    protected override void OnDisabled()
    {
        if (hoverScale != 1f) Transform.LocalScale = _baseScale;
    }

    protected override void OnLateUpdate()
    {
        if (_control is null) return;
        var lit = _control.IsInteractable() && (_control.IsSelected && SelectionShown() || IsHovered());
        _control.NormalColor = lit ? Lit : Rest;
        // A scale of 1 leaves the object's scale alone (pulsing buttons animate it themselves).
        if (hoverScale != 1f)
            Transform.LocalScale = lit && !_control.IsPointerDown ? _baseScale * new Vector3(hoverScale, hoverScale, 1) : _baseScale;
    }

    private bool SelectionShown() => Runtime.Find<UiSystem>() is { SelectionVisible: true };

    private bool IsHovered()
    {
        var hovered = HoveredObject(Runtime);
        for (var o = hovered; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, Owner)) return true;
        }
        return false;
    }

    // One ray a frame for all buttons of the screen.
    private static SceneObject? HoveredObject(Runtime runtime)
    {
        if (ReferenceEquals(_hoverRuntime, runtime) && _hoverFrame == runtime.Clock.FrameCount) return _hovered;
        _hoverRuntime = runtime;
        _hoverFrame = runtime.Clock.FrameCount;
        var input = runtime.Find<InputSystem>();
        var ui = runtime.Find<UiSystem>();
        _hovered = input is not null && ui is not null && input.PointerPosition != Vector2.Zero ? ui.Raycast(input.PointerPosition)?.Owner : null;
        return _hovered;
    }
}

/// <summary>
/// Escape (or a gamepad's back) presses this button. When several are live, the one that came
/// up last wins, so a dialog's close button goes before the screen's back button.
/// </summary>
public sealed class EscapeButton : Component
{
    private static readonly List<EscapeButton> Live = new();
    private static long _handledFrame = -1;
    private static Runtime? _handledRuntime;
    private UiSystem? _ui;
    private Button? _button;

    protected override void OnCreated() => _button = GetComponent<Button>();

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
        var top = Live.LastOrDefault(e => e.IsPresent() && e.IsActiveAndEnabled && e._button is { } b && b.IsInteractable());
        if (!ReferenceEquals(top, this)) return;
        _handledRuntime = Runtime;
        _handledFrame = Clock.FrameCount;
        _button!.Click();
    }
}
