namespace Velquorin.Engine.Input;

/// <summary>
/// The engine's keys. Hosts translate their window system's key codes into these; scripts
/// and game code name keys by these spellings (<c>Up</c>, <c>W</c>, <c>Space</c>, <c>Escape</c>).
/// </summary>
public enum Key
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    Up, Down, Left, Right,

    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,

    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,

    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backquote,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}

/// <summary>Reads key names as scripts and game code write them.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["return"] = Key.Enter,
        ["esc"] = Key.Escape,
        ["up arrow"] = Key.Up,
        ["down arrow"] = Key.Down,
        ["left arrow"] = Key.Left,
        ["right arrow"] = Key.Right,
        ["left shift"] = Key.LeftShift,
        ["right shift"] = Key.RightShift,
        ["left ctrl"] = Key.LeftControl,
        ["right ctrl"] = Key.RightControl,
        ["left alt"] = Key.LeftAlt,
        ["right alt"] = Key.RightAlt,
        ["enter"] = Key.Enter,
        ["0"] = Key.Digit0, ["1"] = Key.Digit1, ["2"] = Key.Digit2, ["3"] = Key.Digit3, ["4"] = Key.Digit4,
        ["5"] = Key.Digit5, ["6"] = Key.Digit6, ["7"] = Key.Digit7, ["8"] = Key.Digit8, ["9"] = Key.Digit9,
    };

    /// <summary>
    /// Parses an enumeration name (any case: "Up", "up", "space") or a common alias
    /// ("return", "esc", "left shift", "1"). Numbers other than single digits are refused so
    /// that a stray integer never reads as an arbitrary key.
    /// </summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (Aliases.TryGetValue(name, out key)) return true;
        if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-')) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    public static Key Parse(string name) =>
        TryParse(name, out var key) ? key : throw new ArgumentException($"'{name}' is not a key name.", nameof(name));
}

public enum GamepadButton
{
    /// <summary>The bottom face button (confirm).</summary>
    South,
    /// <summary>The right face button (back).</summary>
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftStick,
    RightStick,
}

public enum GamepadAxis
{
    LeftX,
    /// <summary>Up is positive.</summary>
    LeftY,
    RightX,
    /// <summary>Up is positive.</summary>
    RightY,
    LeftTrigger,
    RightTrigger,
}
