using System.Numerics;
using Raylib_cs;
using Velquorin.Engine.Input;
using EngineAxis = Velquorin.Engine.Input.GamepadAxis;
using EngineButton = Velquorin.Engine.Input.GamepadButton;
using RayAxis = Raylib_cs.GamepadAxis;
using RayButton = Raylib_cs.GamepadButton;

namespace Velquorin.Desktop;

/// <summary>Raylib's key, button and axis codes against the engine's.</summary>
public static class InputMap
{
    /// <summary>Every engine key with the Raylib key that holds it.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Keys { get; } = BuildKeys();

    public static IReadOnlyList<(EngineButton Button, RayButton Raylib)> GamepadButtons { get; } = new[]
    {
        (EngineButton.South, RayButton.RightFaceDown),
        (EngineButton.East, RayButton.RightFaceRight),
        (EngineButton.West, RayButton.RightFaceLeft),
        (EngineButton.North, RayButton.RightFaceUp),
        (EngineButton.LeftShoulder, RayButton.LeftTrigger1),
        (EngineButton.RightShoulder, RayButton.RightTrigger1),
        (EngineButton.Back, RayButton.MiddleLeft),
        (EngineButton.Start, RayButton.MiddleRight),
        (EngineButton.DPadUp, RayButton.LeftFaceUp),
        (EngineButton.DPadDown, RayButton.LeftFaceDown),
        (EngineButton.DPadLeft, RayButton.LeftFaceLeft),
        (EngineButton.DPadRight, RayButton.LeftFaceRight),
        (EngineButton.LeftStick, RayButton.LeftThumb),
        (EngineButton.RightStick, RayButton.RightThumb),
    };

    public static IReadOnlyList<(EngineAxis Axis, RayAxis Raylib)> GamepadAxes { get; } = new[]
    {
        (EngineAxis.LeftX, RayAxis.LeftX),
        (EngineAxis.LeftY, RayAxis.LeftY),
        (EngineAxis.RightX, RayAxis.RightX),
        (EngineAxis.RightY, RayAxis.RightY),
        (EngineAxis.LeftTrigger, RayAxis.LeftTrigger),
        (EngineAxis.RightTrigger, RayAxis.RightTrigger),
    };

    /// <summary>Stick movement below this counts as the stick at rest (worn pads drift).</summary>
    public const float DeadZone = 0.15f;

    /// <summary>
    /// A Raylib axis reading in the engine's terms: sticks with y up and a dead zone rescaled so
    /// the range still reaches 1; triggers from Raylib's −1 (released) … 1 into 0 … 1.
    /// </summary>
    public static float Axis(EngineAxis axis, float raylib)
    {
        if (!float.IsFinite(raylib)) return 0f;
        raylib = Math.Clamp(raylib, -1f, 1f);
        switch (axis)
        {
            case EngineAxis.LeftTrigger:
            case EngineAxis.RightTrigger:
                return (raylib + 1f) / 2f;
            case EngineAxis.LeftY:
            case EngineAxis.RightY:
                raylib = -raylib;
                break;
        }
        var magnitude = MathF.Abs(raylib);
        if (magnitude < DeadZone) return 0f;
        return MathF.Sign(raylib) * (magnitude - DeadZone) / (1f - DeadZone);
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) list.Add((k, KeyboardKey.Kp0 + (k - Key.Keypad0)));
        list.AddRange(new[]
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backquote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        });
        return list.ToArray();
    }
}

/// <summary>
/// Reads the window's keyboard, mouse, touch and first gamepad into the engine's input model,
/// once a frame before the frame runs.
/// </summary>
internal sealed class WindowInput
{
    private readonly Dictionary<int, Key> _byRaylib = InputMap.Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private bool _touching;

    public void Poll(InputSystem input)
    {
        // Presses queued since the last frame first: a tap shorter than a frame still counts.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (_byRaylib.TryGetValue(code, out var key)) input.SetKey(key, true);
        }
        foreach (var (key, raylib) in InputMap.Keys)
        {
            var down = Raylib.IsKeyDown(raylib);
            if (down || input.IsKeyFedDown(key)) input.SetKey(key, down);
        }

        var touches = Raylib.GetTouchPointCount();
        var mouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (touches > 0 && !mouseLeft)
        {
            // A real touch screen: the first finger is pointer 0.
            input.SetTouch(true, Raylib.GetTouchPosition(0));
            _touching = true;
        }
        else
        {
            if (_touching)
            {
                input.SetTouch(false, Raylib.GetMousePosition());
                _touching = false;
            }
            input.SetPointerPosition(Raylib.GetMousePosition());
            input.SetPointerButton(0, mouseLeft);
            input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        if (connected || input.GamepadConnected)
        {
            input.GamepadConnected = connected;
            foreach (var (button, raylib) in InputMap.GamepadButtons)
                input.SetGamepadButton(button, connected && Raylib.IsGamepadButtonDown(pad, raylib));
            foreach (var (axis, raylib) in InputMap.GamepadAxes)
                input.SetGamepadAxis(axis, connected ? InputMap.Axis(axis, Raylib.GetGamepadAxisMovement(pad, raylib)) : 0f);
        }
    }
}
