using System.Numerics;

namespace Velquorin.Engine.UI;

/// <summary>
/// A control the player works: it can be switched off (<see cref="Interactable"/>), reached with
/// the keyboard, and tints its target graphic by state (normal, selected, pressed, disabled).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether keyboard navigation stops at this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic tinted by state; by default the object's own graphic.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : _target = Owner.GetComponent<Graphic>();
        set => _target = value;
    }

    public Color4 NormalColor { get; set; } = Color4.White;

    /// <summary>Under the mouse pointer (only where the host tracks hovering, see <see cref="UiSystem.TrackHover"/>). Above 1 brightens.</summary>
    public Color4 HighlightedColor { get; set; } = new(1.12f, 1.12f, 1.12f);

    public Color4 SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this control and has not come up yet.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Switched on, and live and enabled (a hidden control is not interactable).</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled;

    public bool IsSelected => ReferenceEquals(Runtime.Find<UiSystem>()?.Selected, this);

    /// <summary>The mouse pointer is over this control (always false unless the host tracks hovering).</summary>
    public bool IsHovered => ReferenceEquals(Runtime.Find<UiSystem>()?.Hovered, this);

    /// <summary>Makes this the control that keyboard navigation starts from.</summary>
    public void Select() => Runtime.Find<UiSystem>()?.Select(this);

    internal Color4 StateTint(bool selectedVisible)
    {
        if (!IsInteractable()) return DisabledColor;
        if (IsPointerDown || IsHeldByKeyboard) return PressedColor;
        if (IsHovered) return HighlightedColor;
        if (selectedVisible && IsSelected) return SelectedColor;
        return NormalColor;
    }

    internal bool IsHeldByKeyboard { get; set; }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (IsInteractable()) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => IsPointerDown = false;

    public virtual void OnPointerClick(PointerEvent e) { }

    /// <summary>Enter (or a gamepad's confirm) went down while this control is selected.</summary>
    internal virtual void SubmitDown() { }

    /// <summary>Enter came up while this control is selected.</summary>
    internal virtual void SubmitUp() { }

    /// <summary>An arrow key while selected; true when the control used it (a slider's left and right).</summary>
    internal virtual bool Move(Vector2 direction) => false;

    protected override void OnDisabled()
    {
        IsPointerDown = false;
        IsHeldByKeyboard = false;
    }
}

/// <summary>
/// A button: a click (press and release over it, or Enter), and separate press and release
/// events for controls that act while held (the nitro button).
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Raised by a click while interactable.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Raised when the pointer goes down on the button while interactable.</summary>
    public UiEvent OnPress { get; private set; } = new();

    /// <summary>Raised when a press ends: the pointer comes up (anywhere), or the button is hidden or disabled while held.</summary>
    public UiEvent OnRelease { get; private set; } = new();

    /// <summary>Pressed and not yet released.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Clicks the button as the player would: nothing happens unless it is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    /// <summary>Starts a press: raises <see cref="OnPress"/> unless already held or not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        if (IsHeld) return true;
        IsHeld = true;
        OnPress.Invoke();
        return true;
    }

    /// <summary>Ends a press: raises <see cref="OnRelease"/> when the button was held.</summary>
    public bool Release()
    {
        if (!IsHeld) return false;
        IsHeld = false;
        OnRelease.Invoke();
        return true;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        Press();
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        Release();
    }

    public override void OnPointerClick(PointerEvent e) => Click();

    internal override void SubmitDown()
    {
        if (!IsInteractable()) return;
        IsHeldByKeyboard = true;
        Press();
    }

    internal override void SubmitUp()
    {
        if (!IsHeldByKeyboard) return;
        IsHeldByKeyboard = false;
        Release();
        Click();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // A held control that disappears must not stay held: its release would never arrive.
        Release();
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map)
    {
        var o = (Button)original;
        OnClick = o.OnClick.CopyWith(map);
        OnPress = o.OnPress.CopyWith(map);
        OnRelease = o.OnRelease.CopyWith(map);
        IsHeld = false;
    }
}

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right).
/// Setting <see cref="Value"/> from code raises <see cref="OnValueChanged"/> when the value changes;
/// <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Stretched from the left edge to the value (its right anchor follows the value).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (both horizontal anchors follow the value).</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>Sets the range without raising <see cref="OnValueChanged"/> (scene set-up).</summary>
    public void SetMinMaxWithoutNotify(float min, float max)
    {
        _min = min;
        _max = max;
        Set(_value, false);
    }

    /// <summary>One arrow-key step: 1 for whole numbers, else a tenth of the range.</summary>
    public float KeyboardStep => _whole ? 1f : (_max - _min) / 10f;

    private void Set(float value, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_whole) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is { } fill) fill.AnchorMax = fill.AnchorMax with { X = t };
        if (HandleRect is { } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable() && IsPointerDown) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var rect = Owner.GetComponent<RectTransform>();
        if (rect is null || !rect.ScreenPointToLocal(screenPoint, out var local)) return;
        var r = rect.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    internal override bool Move(Vector2 direction)
    {
        if (direction.X == 0 || !IsInteractable()) return false;
        Value += MathF.Sign(direction.X) * KeyboardStep;
        return true;
    }

    protected override void OnCreated() => UpdateVisuals();

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) =>
        OnValueChanged = ((Slider)original).OnValueChanged.CopyWith(map);
}

/// <summary>An on/off switch; a click or Enter flips it. Setting <see cref="IsOn"/> from code raises <see cref="OnValueChanged"/> when it changes.</summary>
public sealed class Toggle : Selectable
{
    private bool _on;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Drawn only while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        var changed = value != _on;
        _on = value;
        if (Checkmark is { } mark) mark.Enabled = value;
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    internal override void SubmitDown()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void OnCreated()
    {
        if (Checkmark is { } mark) mark.Enabled = _on;
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) =>
        OnValueChanged = ((Toggle)original).OnValueChanged.CopyWith(map);
}
