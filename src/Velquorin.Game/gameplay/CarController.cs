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

    protected override void ReadControls(ref float throttle, ref float steer, ref bool handbrake)
    {
        if (ReadDevices && Runtime.Find<InputSystem>() is { } input) ReadDevice(input, ref throttle, ref steer, ref handbrake);
        var inputs = Inputs;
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
    /// button per action, the triggers and the left stick past the dead zone.
    /// </summary>
    private void ReadDevice(InputSystem input, ref float throttle, ref float steer, ref bool handbrake)
    {
        var (t, s, h) = ControlBindings.For(Runtime.Prefs).Drive(input);
        throttle += t;
        steer += s;
        handbrake |= h;
    }
}
