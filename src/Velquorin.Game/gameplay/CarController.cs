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

    private static void ReadDevice(InputSystem input, ref float throttle, ref float steer, ref bool handbrake)
    {
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) throttle += 1f;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) throttle -= 1f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) steer += 1f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) steer -= 1f;
        handbrake |= input.GetKey(Key.Space);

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
