using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The player's car. Reads the keyboard and the gamepad always, through the player's bindings;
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

    private static readonly DriveAction[] Driving = [DriveAction.Throttle, DriveAction.Brake, DriveAction.Left, DriveAction.Right, DriveAction.Handbrake];

    // Controls, pad axes and on-screen pedals held when the hold ended: they read released until let go.
    private readonly HashSet<DriveAction> _waitingForRelease = new();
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
            var bindings = ControlBindings.For(Runtime.Prefs);
            foreach (var action in Driving)
            {
                if (bindings.Held(input, action)) _waitingForRelease.Add(action);
            }
            _padWaitingForRelease = PadAxesHeld(bindings, input);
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

    /// <summary>
    /// The keyboard and gamepad through the player's bindings (the controls page): two keys and a
    /// button per action, the triggers and the left stick past the dead zone. After a hold, what was
    /// still held is left out until it has been let go.
    /// </summary>
    private void ReadDevice(InputSystem input, ref float throttle, ref float steer, ref bool handbrake)
    {
        var bindings = ControlBindings.For(Runtime.Prefs);
        if (_waitingForRelease.Count == 0 && !_padWaitingForRelease)
        {
            var (t, s, h) = bindings.Drive(input);
            throttle += t;
            steer += s;
            handbrake |= h;
            return;
        }
        if (Held(bindings, input, DriveAction.Throttle)) throttle += 1f;
        if (Held(bindings, input, DriveAction.Brake)) throttle -= 1f;
        if (Held(bindings, input, DriveAction.Right)) steer += 1f;
        if (Held(bindings, input, DriveAction.Left)) steer -= 1f;
        handbrake |= Held(bindings, input, DriveAction.Handbrake);
        _padWaitingForRelease &= PadAxesHeld(bindings, input);
        if (_padWaitingForRelease) return;
        var dead = bindings.DeadZone;
        throttle += ControlBindings.Beyond(input.GetGamepadAxis(GamepadAxis.RightTrigger), dead) - ControlBindings.Beyond(input.GetGamepadAxis(GamepadAxis.LeftTrigger), dead);
        steer += ControlBindings.Beyond(input.GetGamepadAxis(GamepadAxis.LeftX), dead);
    }

    private bool Held(ControlBindings bindings, InputSystem input, DriveAction action)
    {
        if (!bindings.Held(input, action))
        {
            _waitingForRelease.Remove(action);
            return false;
        }
        return !_waitingForRelease.Contains(action);
    }

    private static bool PadAxesHeld(ControlBindings bindings, InputSystem input)
    {
        var dead = bindings.DeadZone;
        return ControlBindings.Beyond(input.GetGamepadAxis(GamepadAxis.RightTrigger), dead) != 0
            || ControlBindings.Beyond(input.GetGamepadAxis(GamepadAxis.LeftTrigger), dead) != 0
            || ControlBindings.Beyond(input.GetGamepadAxis(GamepadAxis.LeftX), dead) != 0;
    }
}
