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
    // The window's poll walks these every frame: as arrays, not through the read-only lists, whose
    // enumerator would be a new object each time.
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyArray = BuildKeys();

    internal static readonly (EngineButton Button, RayButton Raylib)[] GamepadButtonArray =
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

    internal static readonly (EngineAxis Axis, RayAxis Raylib)[] GamepadAxisArray =
    {
        (EngineAxis.LeftX, RayAxis.LeftX),
        (EngineAxis.LeftY, RayAxis.LeftY),
        (EngineAxis.RightX, RayAxis.RightX),
        (EngineAxis.RightY, RayAxis.RightY),
        (EngineAxis.LeftTrigger, RayAxis.LeftTrigger),
        (EngineAxis.RightTrigger, RayAxis.RightTrigger),
    };

    /// <summary>Every engine key with the Raylib key that holds it.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Keys => KeyArray;

    public static IReadOnlyList<(EngineButton Button, RayButton Raylib)> GamepadButtons => GamepadButtonArray;

    public static IReadOnlyList<(EngineAxis Axis, RayAxis Raylib)> GamepadAxes => GamepadAxisArray;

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
internal sealed class WindowInput : IDisposable
{
    private readonly Dictionary<int, Key> _byRaylib = InputMap.Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private readonly IPointerButtonEvents? _events;
    private readonly PointerButtonQueue _buttons = new();
    private bool _touching;
    private int _pad;

    private const int MaxGamepads = 4;

    /// <summary>Where gamepads coming and going are reported.</summary>
    internal Action<string>? Log { get; set; }

    /// <param name="events">Where button presses and releases come from in order; without one the
    /// buttons are read as Raylib has them at each frame.</param>
    public WindowInput(IPointerButtonEvents? events = null) => _events = events;

    public void Dispose() => _events?.Dispose();

    public void Poll(InputSystem input)
    {
        // Presses queued since the last frame first: a tap shorter than a frame still counts.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (_byRaylib.TryGetValue(code, out var key)) input.SetKey(key, true);
        }
        foreach (var (key, raylib) in InputMap.KeyArray)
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
            if (_events is null)
            {
                input.SetPointerPosition(Raylib.GetMousePosition());
                _buttons.FeedSampled(input, mouseLeft, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
            }
            else
            {
                var now = _events.Drain(_buttons.Pending, Raylib.GetWindowPosition());
                var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                _buttons.FeedQueued(input, now, Raylib.IsWindowFocused(), size);
            }
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        // The first of the four gamepad slots with a pad in it: one plugged in at any time is
        // picked up the next frame, and a second one takes over when the first is pulled out.
        var pad = _pad;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            pad = 0;
            while (pad < MaxGamepads && !Raylib.IsGamepadAvailable(pad)) pad++;
        }
        var connected = pad < MaxGamepads;
        if (connected != input.GamepadConnected || (connected && pad != _pad))
        {
            input.GamepadName = connected ? Raylib.GetGamepadName_(pad) : "";
            Log?.Invoke(connected ? $"Gamepad connected: {input.GamepadName}." : "Gamepad disconnected.");
        }
        if (connected) _pad = pad;
        if (connected || input.GamepadConnected)
        {
            input.GamepadConnected = connected;
            foreach (var (button, raylib) in InputMap.GamepadButtonArray)
                input.SetGamepadButton(button, connected && Raylib.IsGamepadButtonDown(pad, raylib));
            foreach (var (axis, raylib) in InputMap.GamepadAxisArray)
                input.SetGamepadAxis(axis, connected ? InputMap.Axis(axis, Raylib.GetGamepadAxisMovement(pad, raylib)) : 0f);
        }
    }
}

/// <summary>
/// Feeds the engine the mouse buttons of one frame: every press and release queued since the last
/// frame, in order (the engine then reads a press and release between two frames as a click), or,
/// without a queue, the buttons as they are now.
/// </summary>
internal sealed class PointerButtonQueue
{
    /// <summary>Polls with the button up before a held button is let go without its release event.</summary>
    public const int StuckPolls = 2;

    private readonly int[] _upPolls = new int[InputSystem.PointerButtonCount];

    /// <summary>Events waiting for the next frame (the event source drains into it; tests add to it).</summary>
    public List<(int Button, bool Down)> Pending { get; } = new();

    /// <summary>Without a queue: the buttons as the window reads them at this frame.</summary>
    public void FeedSampled(InputSystem input, bool left, bool right, bool middle)
    {
        input.SetPointerButton(0, left);
        input.SetPointerButton(1, right);
        input.SetPointerButton(2, middle);
    }

    /// <summary>The queued events in order, at the pointer's position now.</summary>
    /// <param name="focused">The window has the focus: presses over other windows are not ours.</param>
    /// <param name="windowSize">The window's client area in pixels.</param>
    public void FeedQueued(InputSystem input, PointerNow now, bool focused, Vector2 windowSize)
    {
        input.SetPointerPosition(now.Position);
        var inWindow = focused && now.Position.X >= 0 && now.Position.Y >= 0
                       && now.Position.X < windowSize.X && now.Position.Y < windowSize.Y;
        foreach (var (button, down) in Pending)
        {
            if (down && !inWindow) continue;
            input.SetPointerButton(button, down);
            _upPolls[button] = 0;
        }
        Pending.Clear();
        // A release can go missing (let go over another window, a lost connection): when the
        // button has been up for a while without one, let it go.
        ReadOnlySpan<bool> held = [now.Left, now.Right, now.Middle];
        for (var b = 0; b < held.Length; b++)
        {
            _upPolls[b] = held[b] ? 0 : _upPolls[b] + 1;
            if (_upPolls[b] >= StuckPolls) input.SetPointerButton(b, false);
        }
    }
}
