using System.Numerics;

namespace Velquorin.Engine.Input;

/// <summary>
/// Keyboard, pointer, touch, gamepad and virtual-button state as the game sees it in one frame.
/// Hosts feed raw changes at any time between frames (<see cref="SetKey"/>, <see cref="SetPointerButton"/>...);
/// at frame start the changes are latched, so every component sees the same state for the whole
/// frame, and "went down in this frame" is true in exactly one frame per press.
/// </summary>
/// <remarks>
/// A press and release that both arrive between two frames (a quick tap, a scripted key press)
/// still counts: the key reads held and went-down in the next frame, and went-up in the frame after.
/// Positions are screen pixels with the origin at the top-left corner, y growing downwards.
/// </remarks>
public sealed class InputSystem : IFrameSystem
{
    public const int PointerButtonCount = 3;

    // Buttons held at once that the state sets have room for from the start: the sets otherwise
    // grow the first time a key goes down, which is the first frame of a drive.
    private const int HeldRoom = 16;

    private readonly EdgeSet<Key> _keys = new();
    private readonly EdgeSet<int> _pointer = new();
    private readonly EdgeSet<GamepadButton> _pad = new();
    private readonly EdgeSet<string> _virtualFed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Key>> _keyBindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GamepadButton>> _padBindings = new(StringComparer.Ordinal);
    private HashSet<string> _virtualHeld = new(HeldRoom, StringComparer.Ordinal);
    private HashSet<string> _virtualPrev = new(HeldRoom, StringComparer.Ordinal);
    private readonly HashSet<string> _virtualDown = new(HeldRoom, StringComparer.Ordinal);
    private readonly HashSet<string> _virtualUp = new(HeldRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _virtualAxesFed = new(StringComparer.Ordinal);
    private readonly float[] _padAxesFed = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly Vector2[] _pressPositionFed = new Vector2[PointerButtonCount];
    private readonly Vector2[] _pressPosition = new Vector2[PointerButtonCount];
    private Vector2 _pointerFed;
    private Vector2 _pointerPrevious;
    private float _scrollFed;
    private bool _touchFed;

    public InputSystem()
    {
        // The platform's confirm and back actions; the game may bind more keys to them.
        BindKey(SubmitButton, Key.Enter);
        BindKey(SubmitButton, Key.KeypadEnter);
        BindButton(SubmitButton, GamepadButton.South);
        BindKey(CancelButton, Key.Escape);
        BindButton(CancelButton, GamepadButton.East);
        BindButton(CancelButton, GamepadButton.Back);
    }

    /// <summary>Virtual button of the confirm action (Enter, gamepad south).</summary>
    public const string SubmitButton = "Submit";

    /// <summary>Virtual button of the platform's back action (Escape, gamepad east or back).</summary>
    public const string CancelButton = "Cancel";

    /// <summary>The frame whose state is latched; -1 before the first frame.</summary>
    public long LatchedFrame { get; private set; } = -1;

    // ---- What the game reads ----

    public bool GetKey(Key key) => _keys.Held.Contains(key);

    public bool GetKeyDown(Key key) => _keys.Down.Contains(key);

    public bool GetKeyUp(Key key) => _keys.Up.Contains(key);

    /// <summary>Any key held, by name ("up", "a", "space"); an unknown name reads as not held.</summary>
    public bool GetKey(string name) => KeyNames.TryParse(name, out var k) && GetKey(k);

    public bool GetKeyDown(string name) => KeyNames.TryParse(name, out var k) && GetKeyDown(k);

    public bool GetKeyUp(string name) => KeyNames.TryParse(name, out var k) && GetKeyUp(k);

    public bool AnyKey => _keys.Held.Count > 0 || _pointer.Held.Count > 0;

    public bool AnyKeyDown => _keys.Down.Count > 0 || _pointer.Down.Count > 0;

    /// <summary>Pointer button held: 0 primary (and any touch), 1 secondary, 2 middle.</summary>
    public bool GetPointerButton(int button) => _pointer.Held.Contains(button);

    public bool GetPointerButtonDown(int button) => _pointer.Down.Contains(button);

    public bool GetPointerButtonUp(int button) => _pointer.Up.Contains(button);

    /// <summary>The pointer (or the touch) position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Where <paramref name="button"/> last went down (the press point of a drag).</summary>
    public Vector2 PressPosition(int button) => _pressPosition[CheckButton(button)];

    /// <summary>Scroll wheel movement in this frame (positive away from the player).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Number of touches on the screen in this frame (0 or 1: a touch acts as pointer button 0).</summary>
    public int TouchCount { get; private set; }

    public bool GetButton(string virtualName) => _virtualHeld.Contains(virtualName);

    public bool GetButtonDown(string virtualName) => _virtualDown.Contains(virtualName);

    public bool GetButtonUp(string virtualName) => _virtualUp.Contains(virtualName);

    public bool GetGamepadButton(GamepadButton button) => _pad.Held.Contains(button);

    public bool GetGamepadButtonDown(GamepadButton button) => _pad.Down.Contains(button);

    public bool GetGamepadButtonUp(GamepadButton button) => _pad.Up.Contains(button);

    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];

    /// <summary>The keys that went down in this frame (a rebinding screen waits for one).</summary>
    public IReadOnlyCollection<Key> KeysDown => _keys.Down;

    /// <summary>The gamepad buttons that went down in this frame.</summary>
    public IReadOnlyCollection<GamepadButton> GamepadButtonsDown => _pad.Down;

    /// <summary>The connected gamepad's name as its driver reports it; empty when none is connected.</summary>
    public string GamepadName { get; set; } = "";

    public bool GamepadConnected { get; set; }

    /// <summary>
    /// A named axis in −1..1. A value fed for the name wins; otherwise "Horizontal" reads the
    /// arrows, A/D, the gamepad's left stick and pad, and "Vertical" the arrows, W/S and the same
    /// stick and pad. Other names read 0 unless fed.
    /// </summary>
    public float GetAxis(string name)
    {
        if (_virtualAxes.TryGetValue(name, out var fed) && fed != 0f) return fed;
        return name switch
        {
            "Horizontal" => Combine(Key.Right, Key.D, Key.Left, Key.A, GamepadAxis.LeftX, GamepadButton.DPadRight, GamepadButton.DPadLeft),
            "Vertical" => Combine(Key.Up, Key.W, Key.Down, Key.S, GamepadAxis.LeftY, GamepadButton.DPadUp, GamepadButton.DPadDown),
            _ => 0f,
        };
    }

    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);

    private float Combine(Key plus, Key plusAlt, Key minus, Key minusAlt, GamepadAxis stick, GamepadButton padPlus, GamepadButton padMinus)
    {
        var v = 0f;
        if (GetKey(plus) || GetKey(plusAlt) || GetGamepadButton(padPlus)) v += 1f;
        if (GetKey(minus) || GetKey(minusAlt) || GetGamepadButton(padMinus)) v -= 1f;
        var s = GetGamepadAxis(stick);
        if (Math.Abs(s) > Math.Abs(v)) v = s;
        return Math.Clamp(v, -1f, 1f);
    }

    // ---- Bindings of virtual buttons ----

    /// <summary>Makes <paramref name="key"/> hold the virtual button <paramref name="virtualName"/> (e.g. R for "ResetObject").</summary>
    public void BindKey(string virtualName, Key key)
    {
        if (!_keyBindings.TryGetValue(virtualName, out var list)) _keyBindings[virtualName] = list = new List<Key>();
        if (!list.Contains(key)) list.Add(key);
    }

    public void BindButton(string virtualName, GamepadButton button)
    {
        if (!_padBindings.TryGetValue(virtualName, out var list)) _padBindings[virtualName] = list = new List<GamepadButton>();
        if (!list.Contains(button)) list.Add(button);
    }

    public void UnbindAll(string virtualName)
    {
        _keyBindings.Remove(virtualName);
        _padBindings.Remove(virtualName);
    }

    // ---- The feeding side (hosts, the scenario runner, tests) ----

    public void SetKey(Key key, bool down)
    {
        if (key == Key.None) return;
        _keys.Feed(key, down);
    }

    public void SetPointerPosition(Vector2 position) => _pointerFed = position;

    public void SetPointerButton(int button, bool down)
    {
        CheckButton(button);
        if (down && !_pointer.RawHeld(button)) _pressPositionFed[button] = _pointerFed;
        _pointer.Feed(button, down);
    }

    /// <summary>Moves the pointer and presses or releases button 0 at that point.</summary>
    public void SetPointer(Vector2 position, int button, bool down)
    {
        SetPointerPosition(position);
        SetPointerButton(button, down);
    }

    /// <summary>A touch counts as pointer button 0 at the touch position.</summary>
    public void SetTouch(bool touching, Vector2 position)
    {
        _touchFed = touching;
        if (touching) _touchTapped = true;
        SetPointer(position, 0, touching);
    }

    public void AddScroll(float amount) => _scrollFed += amount;

    public void SetVirtualButton(string virtualName, bool down) => _virtualFed.Feed(virtualName, down);

    /// <summary>Feeds a named axis (an on-screen joystick); 0 hands the axis back to keys and sticks.</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxesFed[name] = Math.Clamp(value, -1f, 1f);

    public void SetGamepadButton(GamepadButton button, bool down) => _pad.Feed(button, down);

    public void SetGamepadAxis(GamepadAxis axis, float value) => _padAxesFed[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Releases every key and button (the window lost focus: its key-ups will never arrive).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _keys.RawHeldItems()) _keys.Feed(k, false);
        foreach (var b in _pointer.RawHeldItems()) _pointer.Feed(b, false);
        foreach (var b in _pad.RawHeldItems()) _pad.Feed(b, false);
        foreach (var v in _virtualFed.RawHeldItems()) _virtualFed.Feed(v, false);
        _touchFed = false;
        Array.Clear(_padAxesFed);
        _virtualAxesFed.Clear();
    }

    /// <summary>Whether a key is held in the fed state (not yet latched); the runner uses it.</summary>
    public bool IsKeyFedDown(Key key) => _keys.RawHeld(key);

    // ---- The frame ----

    public void OnFrame(Runtime runtime, FramePhase phase)
    {
        if (phase == FramePhase.FrameStart) EnsureLatched(runtime.Clock.FrameCount);
    }

    /// <summary>Latches the fed state for <paramref name="frame"/>, once; later calls in the same frame do nothing.</summary>
    public void EnsureLatched(long frame)
    {
        if (LatchedFrame == frame) return;
        LatchedFrame = frame;
        _keys.Latch();
        _pointer.Latch();
        _pad.Latch();
        _virtualFed.Latch();
        for (var i = 0; i < PointerButtonCount; i++) _pressPosition[i] = _pressPositionFed[i];

        _pointerPrevious = PointerPosition;
        PointerPosition = _pointerFed;
        PointerDelta = LatchedFrame <= 1 ? Vector2.Zero : PointerPosition - _pointerPrevious;
        ScrollDelta = _scrollFed;
        _scrollFed = 0f;
        TouchCount = _touchFed || _touchTapped ? 1 : 0;
        _touchTapped = false;
        Array.Copy(_padAxesFed, _padAxes, _padAxes.Length);
        _virtualAxes.Clear();
        foreach (var (name, value) in _virtualAxesFed) _virtualAxes[name] = value;

        (_virtualPrev, _virtualHeld) = (_virtualHeld, _virtualPrev);
        _virtualHeld.Clear();
        _virtualDown.Clear();
        _virtualUp.Clear();
        foreach (var name in _virtualFed.Held) _virtualHeld.Add(name);
        foreach (var (name, keys) in _keyBindings)
        {
            foreach (var k in keys)
            {
                if (_keys.Held.Contains(k)) _virtualHeld.Add(name);
            }
        }
        foreach (var (name, buttons) in _padBindings)
        {
            foreach (var b in buttons)
            {
                if (_pad.Held.Contains(b)) _virtualHeld.Add(name);
            }
        }
        foreach (var name in _virtualHeld)
        {
            if (!_virtualPrev.Contains(name) || _virtualFed.Down.Contains(name)) _virtualDown.Add(name);
        }
        foreach (var name in _virtualPrev)
        {
            if (!_virtualHeld.Contains(name)) _virtualUp.Add(name);
        }
        foreach (var (name, keys) in _keyBindings)
        {
            foreach (var k in keys)
            {
                if (_keys.Down.Contains(k)) _virtualDown.Add(name);
            }
        }
    }

    private bool _touchTapped;

    private static int CheckButton(int button)
    {
        if ((uint)button >= PointerButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Pointer buttons are 0, 1 and 2.");
        return button;
    }

    /// <summary>
    /// Held / went-down / went-up sets of one kind of button, latched once per frame from the
    /// changes fed since the previous frame.
    /// </summary>
    private sealed class EdgeSet<T> where T : notnull
    {
        private readonly HashSet<T> _raw;
        private readonly HashSet<T> _pendingDown;
        private readonly HashSet<T> _pendingUp;
        private HashSet<T> _previous;

        public EdgeSet(IEqualityComparer<T>? comparer = null)
        {
            _raw = new HashSet<T>(HeldRoom, comparer);
            _pendingDown = new HashSet<T>(HeldRoom, comparer);
            _pendingUp = new HashSet<T>(HeldRoom, comparer);
            _previous = new HashSet<T>(HeldRoom, comparer);
            Held = new HashSet<T>(HeldRoom, comparer);
            Down = new HashSet<T>(HeldRoom, comparer);
            Up = new HashSet<T>(HeldRoom, comparer);
        }

        public HashSet<T> Held { get; private set; }

        public HashSet<T> Down { get; }

        public HashSet<T> Up { get; }

        public bool RawHeld(T item) => _raw.Contains(item);

        public T[] RawHeldItems() => _raw.ToArray();

        public void Feed(T item, bool down)
        {
            if (down)
            {
                if (_raw.Add(item)) _pendingDown.Add(item);
            }
            else if (_raw.Remove(item))
            {
                _pendingUp.Add(item);
            }
        }

        public void Latch()
        {
            (_previous, Held) = (Held, _previous);
            Held.Clear();
            // Loops rather than UnionWith, which takes its argument as an IEnumerable and boxes
            // the set's enumerator every frame.
            foreach (var item in _raw) Held.Add(item);
            // A tap that came and went between frames is held for one frame.
            foreach (var item in _pendingDown) Held.Add(item);
            Down.Clear();
            foreach (var item in _pendingDown) Down.Add(item);
            Up.Clear();
            foreach (var item in _previous)
            {
                // Released, or released and pressed again since the previous frame.
                if (!Held.Contains(item) || _pendingUp.Contains(item)) Up.Add(item);
            }
            _pendingDown.Clear();
            _pendingUp.Clear();
        }
    }
}

/// <summary>The running game's input, for code that has no service reference at hand.</summary>
public static class GameInput
{
    private static InputSystem? System => Runtime.Current?.Find<InputSystem>();

    public static bool GetKey(Key key) => System?.GetKey(key) ?? false;

    public static bool GetKeyDown(Key key) => System?.GetKeyDown(key) ?? false;

    public static bool GetKeyUp(Key key) => System?.GetKeyUp(key) ?? false;

    public static bool GetKey(string name) => System?.GetKey(name) ?? false;

    public static bool GetKeyDown(string name) => System?.GetKeyDown(name) ?? false;

    public static bool GetKeyUp(string name) => System?.GetKeyUp(name) ?? false;

    public static bool GetPointerButton(int button) => System?.GetPointerButton(button) ?? false;

    public static bool GetPointerButtonDown(int button) => System?.GetPointerButtonDown(button) ?? false;

    public static bool GetPointerButtonUp(int button) => System?.GetPointerButtonUp(button) ?? false;

    public static Vector2 PointerPosition => System?.PointerPosition ?? Vector2.Zero;

    public static int TouchCount => System?.TouchCount ?? 0;

    public static bool GetButton(string virtualName) => System?.GetButton(virtualName) ?? false;

    public static bool GetButtonDown(string virtualName) => System?.GetButtonDown(virtualName) ?? false;

    public static bool GetButtonUp(string virtualName) => System?.GetButtonUp(virtualName) ?? false;

    public static float GetAxis(string name) => System?.GetAxis(name) ?? 0f;

    /// <summary>The platform's back action went down in this frame (Escape, a gamepad's back or east button).</summary>
    public static bool BackPressed => GetButtonDown(InputSystem.CancelButton);
}
