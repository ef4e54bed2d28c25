using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The player's car. Reads the keyboard (arrows and WASD, Space handbrake) and the gamepad always;
/// in <see cref="MobileControllerMode"/> 0 also the on-screen buttons of <see cref="WheeledCar.Inputs"/>,
/// in mode 2 the on-screen steering wheel; modes 1 (tilt) and 3 (joystick) have no device on the
/// desktop and drive from the keyboard and gamepad only.
/// </summary>
public sealed class CarController : WheeledCar
{
    public const int TouchButtons = 0;
    public const int Tilt = 1;
    public const int SteeringWheelMode = 2;
    public const int Joystick = 3;

    /// <summary>The control scheme of every car: 0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public static int MobileControllerMode { get; set; }

    /// <summary>Keyboard and gamepad count (on by default; a replay or an AI driver switches them off).</summary>
    public bool ReadDevices { get; set; } = true;

    private static readonly Key[] DriveKeys = [Key.Up, Key.W, Key.Down, Key.S, Key.Left, Key.A, Key.Right, Key.D, Key.Space];

    // Keys, pad and on-screen pedals held when the hold ended: they read released until let go.
    private readonly HashSet<Key> _waitingForRelease = new();
    private bool _padWaitingForRelease;
    private bool _buttonsWaitingForRelease;

    /// <summary>
    /// The player's controls are held off (the pause panel): nothing pressed moves the car. When the
    /// hold ends, whatever is still held reads released until it is let go and pressed again, so a
    /// key held behind the panel does not send the car off on resume.
    /// </summary>
    public bool InputHeld { get; private set; }

    public void HoldInput() => InputHeld = true;

    public void ReleaseInput()
    {
        if (!InputHeld) return;
        InputHeld = false;
        _waitingForRelease.Clear();
        if (Runtime.Find<InputSystem>() is { } input)
        {
            foreach (var key in DriveKeys)
            {
                if (input.GetKey(key)) _waitingForRelease.Add(key);
            }
            _padWaitingForRelease = PadHeld(input);
        }
        var inputs = Inputs;
        _buttonsWaitingForRelease = inputs.Gas || inputs.Brake || inputs.Left || inputs.Right || inputs.Handbrake;
    }

    protected override void ReadControls(ref float throttle, ref float steer, ref bool handbrake)
    {
        if (InputHeld) return;
        if (ReadDevices && Runtime.Find<InputSystem>() is { } input) ReadDevice(input, ref throttle, ref steer, ref handbrake);
        var inputs = Inputs;
        if (_buttonsWaitingForRelease)
        {
            _buttonsWaitingForRelease = inputs.Gas || inputs.Brake || inputs.Left || inputs.Right || inputs.Handbrake;
            if (_buttonsWaitingForRelease) return;
        }
        if (MobileControllerMode == TouchButtons)
        {
            if (inputs.Gas) throttle += 1f;
            if (inputs.Brake) throttle -= 1f;
            if (inputs.Right) steer += 1f;
            if (inputs.Left) steer -= 1f;
        }
        else if (MobileControllerMode == SteeringWheelMode)
        {
            steer += Math.Clamp(inputs.SteeringWheel, -1f, 1f);
        }
    }

    private bool Held(InputSystem input, Key key)
    {
        if (!input.GetKey(key))
        {
            _waitingForRelease.Remove(key);
            return false;
        }
        return !_waitingForRelease.Contains(key);
    }

    private static bool PadHeld(InputSystem input) =>
        input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.05f || input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.05f ||
        MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftX)) > 0.12f || input.GetGamepadButton(GamepadButton.DPadLeft) ||
        input.GetGamepadButton(GamepadButton.DPadRight) || input.GetGamepadButton(GamepadButton.West);

    private void ReadDevice(InputSystem input, ref float throttle, ref float steer, ref bool handbrake)
    {
        if (Held(input, Key.Up) | Held(input, Key.W)) throttle += 1f;
        if (Held(input, Key.Down) | Held(input, Key.S)) throttle -= 1f;
        if (Held(input, Key.Right) | Held(input, Key.D)) steer += 1f;
        if (Held(input, Key.Left) | Held(input, Key.A)) steer -= 1f;
        handbrake |= Held(input, Key.Space);

        if (_padWaitingForRelease)
        {
            _padWaitingForRelease = PadHeld(input);
            if (_padWaitingForRelease) return;
        }

        // Gamepad: triggers for the pedals, the left stick or the pad to steer, the west face button
        // for the handbrake. A resting stick reads a little off centre, hence the dead zone.
        throttle += input.GetGamepadAxis(GamepadAxis.RightTrigger) - input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        float stick = input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > 0.12f) steer += stick;
        if (input.GetGamepadButton(GamepadButton.DPadRight)) steer += 1f;
        if (input.GetGamepadButton(GamepadButton.DPadLeft)) steer -= 1f;
        handbrake |= input.GetGamepadButton(GamepadButton.West);
    }
}
