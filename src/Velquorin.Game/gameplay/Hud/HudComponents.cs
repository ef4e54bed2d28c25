using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>Which held control a <see cref="DriveButton"/> is.</summary>
public enum DriveControl
{
    Gas,
    Brake,
    Left,
    Right,
}

/// <summary>A held on-screen pedal or arrow: pressed, it holds its control; released, it lets go.</summary>
public sealed class DriveButton : Component
{
    public DriveControl control;

    private Button? _button;

    protected override void OnCreated()
    {
        _button = GetComponent<Button>();
        _button?.OnPress.AddListener(Press);
        _button?.OnRelease.AddListener(Release);
    }

    protected override void OnDisabled() => Release();

    /// <summary>
    /// The pedal or arrow looks pressed whenever the car is driven that way, by a touch, the
    /// keyboard or a gamepad: what the player does with the keys shows on screen.
    /// </summary>
    protected override void OnUpdate()
    {
        if (_button is null) return;
        var car = GamePlayManager.instance?.rccCar;
        var driven = car is { IsControllable: true, InputHeld: false } && control switch
        {
            DriveControl.Gas => car.Throttle > 0.05f,
            DriveControl.Brake => car.Throttle < -0.05f,
            DriveControl.Left => car.Steer < -0.05f,
            _ => car.Steer > 0.05f,
        };
        HeldLook.Show(_button, driven || _button.IsHeld);
    }

    public void Press() => Set(true);

    public void Release() => Set(false);

    private void Set(bool held)
    {
        // The buttons drive whichever car the manager has made the player's.
        if (GamePlayManager.instance?.rccCar is not { } car) return;
        var input = car.Inputs;
        switch (control)
        {
            case DriveControl.Gas: input.Gas = held; break;
            case DriveControl.Brake: input.Brake = held; break;
            case DriveControl.Left: input.Left = held; break;
            case DriveControl.Right: input.Right = held; break;
        }
    }
}

/// <summary>
/// A held button looks pressed however it is held: the pointer, or a key that presses it through
/// code (Shift on the nitro), which the button's own tint does not show.
/// </summary>
public sealed class HeldLook : Component
{
    private const float PressedScale = 0.94f;

    private Button? _button;

    protected override void OnCreated() => _button = GetComponent<Button>();

    protected override void OnUpdate()
    {
        if (_button is not null) Show(_button, _button.IsHeld);
    }

    public static void Show(Button button, bool pressed)
    {
        button.NormalColor = pressed ? button.PressedColor : Color4.White;
        var scale = pressed ? PressedScale : 1f;
        if (button.Transform.LocalScale.X != scale) button.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// The on-screen steering wheel: drag it sideways to turn, let go and it springs back.
/// The picture is swapped for a pre-drawn turned copy, since UI elements do not rotate.
/// </summary>
public sealed class SteeringWheelControl : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int MaxAngle = 120;
    private const int AngleStep = 10;

    public Image? wheelImage;
    public int size = 210;

    /// <summary>Layout units of sideways drag for a full turn.</summary>
    public float dragForFullTurn = 140f;

    /// <summary>Spring-back speed in turns per second.</summary>
    public float returnSpeed = 4f;

    private bool _held;
    private float _pressX;
    private float _startValue;

    public float Value { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        _held = true;
        _pressX = e.Position.X;
        _startValue = Value;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_held) return;
        var scale = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        Value = Math.Clamp(_startValue + (e.Position.X - _pressX) / scale / dragForFullTurn, -1f, 1f);
    }

    public void OnPointerUp(PointerEvent e) => _held = false;

    protected override void OnDisabled()
    {
        _held = false;
        Value = 0f;
        if (GamePlayManager.instance?.rccCar is { } car) car.Inputs.SteeringWheel = 0f;
    }

    protected override void OnUpdate()
    {
        if (!_held && Value != 0f)
        {
            var step = returnSpeed * Clock.RealDeltaTime;
            Value = MathF.Abs(Value) <= step ? 0f : Value - MathF.Sign(Value) * step;
        }
        var car = GamePlayManager.instance?.rccCar;
        if (car is not null) car.Inputs.SteeringWheel = Value;
        if (wheelImage is not null)
        {
            // Untouched, the wheel shows how far the front wheels are turned, so keyboard and
            // gamepad steering turn it too.
            var shown = Value;
            if (!_held && car?.Car is { } physics)
            {
                var steerLock = physics.Tuning.SteerLock(MathF.Abs(physics.ForwardSpeed));
                if (steerLock > 0f) shown = Math.Clamp(physics.SteerAngle / steerLock, -1f, 1f);
            }
            var angle = (int)MathF.Round(shown * MaxAngle / AngleStep) * AngleStep;
            wheelImage.Sprite = HudSprites.SteeringWheel(size, angle);
        }
    }
}

/// <summary>Lets an animator fade a UI image.</summary>
public sealed class ImageAlpha : IAlphaTarget
{
    private readonly Image _image;

    public ImageAlpha(Image image) => _image = image;

    public float Alpha
    {
        get => _image.Color.A;
        set => _image.Color = _image.Color.WithAlpha(value);
    }
}

/// <summary>Shows the coin balance whenever its panel opens.</summary>
public sealed class CoinBalanceLabel : Component
{
    public Label? label;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (label is not null) label.Text = Preferences.GetInt(PrefKeys.TotalEarning).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The loading panel's bar: fills in real time, since the game may be slowed when it opens.</summary>
public sealed class LoadingBar : Component
{
    public RectTransform? fill;
    public float width = 520f;
    public float seconds = 1.2f;

    private double _openedAt;

    protected override void OnEnabled() => _openedAt = Clock.RealTime;

    protected override void OnUpdate()
    {
        if (fill is null) return;
        var t = (float)Math.Clamp((Clock.RealTime - _openedAt) / seconds, 0, 1);
        // Ease out: quick at first, slowing towards the end, as loading bars feel.
        var eased = 1f - (1f - t) * (1f - t);
        fill.SizeDelta = new Vector2(MathF.Max(8f, width * eased), fill.SizeDelta.Y);
    }
}

/// <summary>Marks the control-scheme button of the scheme in use.</summary>
public sealed class ControlSchemeIndicator : Component
{
    public Image? buttonsChoice;
    public Image? wheelChoice;

    protected override void OnUpdate()
    {
        var wheel = Preferences.GetInt(PrefKeys.GameControll) != 0;
        if (buttonsChoice is not null) buttonsChoice.Color = wheel ? HudStyle.Neutral : HudStyle.Primary;
        if (wheelChoice is not null) wheelChoice.Color = wheel ? HudStyle.Primary : HudStyle.Neutral;
    }
}

/// <summary>
/// Flashes "CHECKPOINT" on the HUD when a new respawn point has been saved.
/// </summary>
public sealed class CheckpointToast : Component
{
    public SceneObject? toast;
    public float seconds = 1.4f;

    private SceneObject? _last;
    private double _shownAt = double.NegativeInfinity;

    protected override void OnUpdate()
    {
        var current = GamePlayManager.checkpointTransform;
        if (current is not null && !ReferenceEquals(current, _last))
        {
            _last = current;
            _shownAt = Clock.RealTime;
        }
        var visible = Clock.RealTime - _shownAt < seconds;
        if (toast is not null && toast.ActiveSelf != visible) toast.SetActive(visible);
    }
}

/// <summary>
/// Says so when a crash has put the car back, and how many free restarts are left before the
/// continue offer: without it the car just appears at the checkpoint with no word of why.
/// </summary>
public sealed class CrashToast : Component
{
    public const string OneLeft = "1 FREE RESPAWN LEFT";
    public const string NoneLeft = "LAST FREE RESPAWN USED";

    public SceneObject? toast;
    public Label? detail;
    public float seconds = 1.8f;

    private int _seen;
    private double _shownAt = double.NegativeInfinity;

    protected override void OnUpdate()
    {
        var count = GamePlayManager.instance?.respawnCount ?? 0;
        if (count != _seen)
        {
            // The third crash opens the continue offer and the fourth fails the level: their panels say it.
            if (count is 1 or 2)
            {
                _shownAt = Clock.RealTime;
                if (detail is not null) detail.Text = count == 1 ? OneLeft : NoneLeft;
            }
            else
            {
                _shownAt = double.NegativeInfinity;
            }
            _seen = count;
        }
        var visible = Clock.RealTime - _shownAt < seconds && !GamePlayManager.isLevelFailed;
        if (toast is not null && toast.ActiveSelf != visible) toast.SetActive(visible);
    }
}

/// <summary>
/// "FINISH!" across the top of the HUD from the moment the car crosses the line until the won
/// panel opens: the slow motion in between otherwise shows only the car rolling on, with the
/// celebration at the gate already behind the camera. It pops in, in real time.
/// </summary>
public sealed class FinishBanner : Component
{
    public SceneObject? banner;
    public float popSeconds = 0.25f;

    private double _shownAt = double.NaN;

    protected override void OnUpdate()
    {
        if (banner is null) return;
        var finished = GamePlayManager.instance?.rccCar?.GetComponent<FinishRunOut>() is { Finished: true };
        var visible = finished && !GamePlayManager.isLevelComplete && !GamePlayManager.isLevelFailed;
        if (visible && double.IsNaN(_shownAt)) _shownAt = Clock.RealTime;
        if (banner.ActiveSelf != visible) banner.SetActive(visible);
        if (!visible) return;
        // Overshoot a little, then settle at full size.
        var t = (float)Math.Clamp((Clock.RealTime - _shownAt) / popSeconds, 0, 1);
        var s = 0.7f + 0.3f * t + 0.15f * MathF.Sin(t * MathF.PI);
        banner.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// Desktop shortcuts for the HUD, through the player's bindings: the nitro (Shift) is held, back
/// to the checkpoint (R; before the first one, to the start marker), pause (Escape or P; on the
/// pause panel it resumes), restart (Backspace); on the won and failed panels Escape goes back to
/// the main menu. Each acts through the button itself, so it
/// does what a touch would.
/// </summary>
public sealed class HudKeyboard : Component
{
    public Button? nitroButton;
    public Button? respawnButton;
    public Button? pauseButton;
    public Button? resumeButton;
    public SceneObject? pausePanel;
    public SceneObject? blockingPanels;

    /// <summary>Panels whose way back is their menu button (the won and the failed panel): Escape presses it.</summary>
    public List<(SceneObject Panel, Button Back)> backButtons = new();

    protected override void OnUpdate()
    {
        var input = Runtime.Find<InputSystem>();
        if (input is null) return;
        // Under a full-screen advert, the consent form or the no-internet panel the keys are not
        // the HUD's: Escape there must not resume the game behind them.
        if (Runtime.Find<Platform.SimulatedAdNetwork>() is { Showing: not null }
            || GameTimeScale.Holds(TimeScaleClaim.Consent) || GameTimeScale.Holds(TimeScaleClaim.OfflineFreeze)) return;
        var openPanels = 0;
        if (blockingPanels is not null)
        {
            // Indexed: a foreach over the read-only list would box its enumerator every frame.
            var panels = blockingPanels.Children;
            for (var i = 0; i < panels.Count; i++)
            {
                if (panels[i].ActiveSelf) openPanels++;
            }
        }
        var panelOpen = openPanels > 0;
        var bindings = ControlBindings.For(Runtime.Prefs);

        if (nitroButton is not null)
        {
            var held = !panelOpen && bindings.Held(input, DriveAction.Nitro);
            if (held && !nitroButton.IsHeld) nitroButton.Press();
            else if (!held && nitroButton.IsHeld && !nitroButton.IsPointerDown) nitroButton.Release();
        }
        // An Escape that a dialog's close button took (the settings over the pause panel) is spent.
        var pauseKey = bindings.Pressed(input, DriveAction.Pause) && !Frontend.EscapeButton.HandledThisFrame(Runtime);
        if (panelOpen)
        {
            var onlyPause = pausePanel is { ActiveSelf: true } && openPanels == 1;
            if (pauseKey && onlyPause) resumeButton?.Click();
            // The same Escape that closed an advert over the won or failed panel is spent too.
            if (input.GetKeyDown(Key.Escape) && openPanels == 1 && !Frontend.EscapeButton.HandledThisFrame(Runtime))
            {
                foreach (var (panel, back) in backButtons)
                {
                    if (panel.ActiveSelf) back.Click();
                }
            }
            return;
        }
        if (bindings.Pressed(input, DriveAction.Respawn))
        {
            // The button's rule holds once a checkpoint is saved; before that the key is the way out
            // of a car pinned against a wall, back to the start marker.
            if (GamePlayManager.checkpointTransform.IsPresent()) respawnButton?.Click();
            else GamePlayManager.instance?.ReturnToStart();
        }
        if (pauseKey) pauseButton?.Click();
        else if (bindings.Pressed(input, DriveAction.Restart)) GamePlayManager.instance?.Restart();
    }
}

/// <summary>
/// Keeps a panel's card in the band between the HUD's top and bottom strips: centred in it, and
/// scaled down when the window is too flat for the card to fit (an ultra-wide screen has fewer
/// layout units of height than the reference).
/// </summary>
public sealed class CardFit : Component
{
    public RectTransform? card;
    public RectTransform? edge;
    public float topReserve;
    public float bottomReserve;

    protected override void OnEnabled() => Fit();

    protected override void OnUpdate() => Fit();

    public void Fit()
    {
        if (card is null || card.Canvas is not { } canvas) return;
        var height = canvas.Size.Y;
        var free = height - topReserve - bottomReserve;
        var needed = (edge ?? card).SizeDelta.Y;
        var scale = Math.Clamp(free / needed, 0.5f, 1f);
        // Centre of the free band, measured from the middle of the screen, up positive.
        var centre = new Vector2(0, (bottomReserve - topReserve) / 2f);
        Place(card, centre, scale);
        Place(edge, centre, scale);
    }

    private static void Place(RectTransform? part, Vector2 centre, float scale)
    {
        if (part is null) return;
        part.AnchoredPosition = centre;
        part.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// The speed plate's unit line reads REVERSE while the car rolls backwards. The number alone has
/// no sign, and a brake held a moment too long backs the car up, so that every steer then turns
/// it the other way with nothing on screen to say why.
/// </summary>
public sealed class ReverseReadout : Component
{
    public const string ForwardText = "KM/H";
    public const string ReverseText = "REVERSE";

    /// <summary>Backwards faster than this (km/h) reads as reversing; a car settling at rest does not.</summary>
    public const float ThresholdKmh = 1.5f;

    public Label? unit;
    public Color4 forwardColor = Color4.White;
    public Color4 reverseColor = Color4.White;

    protected override void OnUpdate()
    {
        if (unit is null || GamePlayManager.instance?.rccCar is not { } car) return;
        var reversing = car.ForwardSpeedKmh < -ThresholdKmh;
        var text = reversing ? ReverseText : ForwardText;
        if (ReferenceEquals(unit.Text, text)) return;
        unit.Text = text;
        unit.Color = reversing ? reverseColor : forwardColor;
    }
}

/// <summary>Puts the keyboard's selection on a panel's main choice each time the panel opens.</summary>
public sealed class SelectOnOpen : Component
{
    public Selectable? target;

    protected override void OnEnabled()
    {
        // Some levels' won panel goes without its NEXT (and RETRY): the keyboard then starts on
        // what the panel still offers, not on a hidden button that Enter cannot press.
        var choice = target is { Owner.ActiveInHierarchy: true } ? target : Owner.GetComponentInChildren<Selectable>();
        choice?.Select();
    }
}

/// <summary>Makes a button's scale pulse gently, drawing the eye to the main choice of a panel.</summary>
public sealed class HudPulse : Component
{
    public float amount = 0.05f;
    public float speed = 2.2f;

    protected override void OnUpdate()
    {
        var s = 1f + amount * MathF.Sin((float)Clock.RealTime * speed * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}
