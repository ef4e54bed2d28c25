using System.Globalization;
using Velquorin.Engine.Input;
using Velquorin.Engine.Storage;

namespace Velquorin.Game.Foundation;

/// <summary>What the player does while driving; each has two keys and a gamepad button.</summary>
public enum DriveAction
{
    Throttle,
    Brake,
    Left,
    Right,
    Nitro,
    Handbrake,
    Respawn,
    Pause,
    Restart,
}

/// <summary>Where a control of an action sits: its first key, its second key, its gamepad button.</summary>
public enum BindingSlot
{
    Key1,
    Key2,
    Pad,
}

/// <summary>
/// The player's controls: for every <see cref="DriveAction"/> two keyboard keys and one gamepad
/// button, stored under "Bind.ACTION.SLOT" as the key's or button's number (−1 for a slot the
/// player emptied; an absent key is the default). Binding a control that another action uses
/// swaps them, so no action is ever left without the control it had unless the player says so.
/// The analogue stick and triggers always steer and pedal, scaled past the dead zone.
/// </summary>
/// <remarks>The numbers of <see cref="Key"/> and <see cref="GamepadButton"/> are part of the saved data.</remarks>
public sealed class ControlBindings
{
    public const int Empty = -1;

    /// <summary>Keys kept for the menus and the window: Tab and Enter navigate, F3 shows the frame rate, F11 and F12 the window's own.</summary>
    public static readonly Key[] Reserved = [Key.Tab, Key.Enter, Key.KeypadEnter, Key.F3, Key.F11, Key.F12];

    private static readonly (DriveAction Action, Key Key1, Key Key2, GamepadButton? Pad)[] Defaults =
    [
        (DriveAction.Throttle, Key.Up, Key.W, GamepadButton.South),
        (DriveAction.Brake, Key.Down, Key.S, GamepadButton.West),
        (DriveAction.Left, Key.Left, Key.A, GamepadButton.DPadLeft),
        (DriveAction.Right, Key.Right, Key.D, GamepadButton.DPadRight),
        (DriveAction.Nitro, Key.LeftShift, Key.RightShift, GamepadButton.RightShoulder),
        (DriveAction.Handbrake, Key.Space, Key.None, GamepadButton.LeftShoulder),
        (DriveAction.Respawn, Key.R, Key.None, GamepadButton.North),
        (DriveAction.Pause, Key.Escape, Key.P, GamepadButton.Start),
        (DriveAction.Restart, Key.Backspace, Key.None, GamepadButton.Back),
    ];

    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    private readonly int[,] _codes = new int[Actions.Length, 3];
    private readonly IPreferenceStore _store;

    private ControlBindings(IPreferenceStore store)
    {
        _store = store;
        _deadZone = DesktopSettings.Get(store, DesktopSettings.GamepadDeadZone);
        foreach (var action in Actions)
        {
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                var key = StoreKey(action, slot);
                var code = store.HasKey(key) ? store.GetInt(key) : DefaultCode(action, slot);
                _codes[(int)action, (int)slot] = Valid(slot, code) ? code : DefaultCode(action, slot);
            }
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPreferenceStore, ControlBindings> Shared = new();

    /// <summary>The bindings as stored in <paramref name="store"/>, read afresh.</summary>
    public static ControlBindings Load(IPreferenceStore store) => new(store);

    /// <summary>The one set of bindings of the game using <paramref name="store"/>: what the controls page changes, the car and the HUD read.</summary>
    public static ControlBindings For(IPreferenceStore store) => Shared.GetValue(store, s => new ControlBindings(s));

    /// <summary>The caption of an action in the controls list.</summary>
    public static string Caption(DriveAction action) => action switch
    {
        DriveAction.Throttle => "THROTTLE",
        DriveAction.Brake => "BRAKE / REVERSE",
        DriveAction.Left => "STEER LEFT",
        DriveAction.Right => "STEER RIGHT",
        DriveAction.Nitro => "NITRO",
        DriveAction.Handbrake => "HANDBRAKE",
        DriveAction.Respawn => "BACK TO CHECKPOINT",
        DriveAction.Pause => "PAUSE",
        _ => "RESTART",
    };

    public static string StoreKey(DriveAction action, BindingSlot slot) => $"Bind.{action}.{slot}";

    public Key KeyOf(DriveAction action, BindingSlot slot) =>
        slot == BindingSlot.Pad ? Key.None : _codes[(int)action, (int)slot] is var c && c > 0 ? (Key)c : Key.None;

    public GamepadButton? ButtonOf(DriveAction action) =>
        _codes[(int)action, (int)BindingSlot.Pad] is var c && c >= 0 ? (GamepadButton)c : null;

    /// <summary>What the slot shows: a key's or button's name, or "—" when empty.</summary>
    public string Label(DriveAction action, BindingSlot slot) =>
        slot == BindingSlot.Pad ? ButtonOf(action) is { } b ? ButtonName(b) : "—" : KeyOf(action, slot) is var k && k != Key.None ? KeyName(k) : "—";

    /// <summary>
    /// Binds <paramref name="key"/> to the action's key slot. When another slot has the key, the
    /// two slots swap. Returns what the player is told (the conflict and how it was resolved),
    /// or null when nothing else changed; a reserved key is refused with its reason.
    /// </summary>
    public BindResult BindKey(DriveAction action, BindingSlot slot, Key key)
    {
        if (slot == BindingSlot.Pad) throw new ArgumentException("A key goes in a key slot.", nameof(slot));
        if (Array.IndexOf(Reserved, key) >= 0) return new BindResult(false, $"{KeyName(key)} IS KEPT FOR THE MENUS");
        return Bind(action, slot, key == Key.None ? Empty : (int)key, KeyName(key));
    }

    public BindResult BindButton(DriveAction action, GamepadButton button) => Bind(action, BindingSlot.Pad, (int)button, ButtonName(button));

    /// <summary>Empties a slot (the player pressed Delete while rebinding).</summary>
    public void Clear(DriveAction action, BindingSlot slot) => Write(action, slot, Empty);

    private BindResult Bind(DriveAction action, BindingSlot slot, int code, string name)
    {
        var previous = _codes[(int)action, (int)slot];
        if (previous == code) return new BindResult(true, null);
        string? message = null;
        (DriveAction, BindingSlot)? moved = null;
        foreach (var other in Actions)
        {
            foreach (var otherSlot in SlotsOfKind(slot))
            {
                if ((other == action && otherSlot == slot) || _codes[(int)other, (int)otherSlot] != code) continue;
                // The control moves here; the other slot takes what this one had.
                Write(other, otherSlot, previous);
                moved = (other, otherSlot);
                var now = Label(other, otherSlot);
                message = other == action
                    ? $"{name} MOVED WITHIN {Caption(action)}"
                    : $"{name} WAS ON {Caption(other)}: IT NOW HAS {now}";
            }
        }
        Write(action, slot, code);
        return new BindResult(true, message, moved);
    }

    private static BindingSlot[] SlotsOfKind(BindingSlot slot) => slot == BindingSlot.Pad ? [BindingSlot.Pad] : [BindingSlot.Key1, BindingSlot.Key2];

    /// <summary>Every control back to its default, written as one unit.</summary>
    public void ResetToDefaults()
    {
        var writes = new List<PreferenceWrite>();
        foreach (var action in Actions)
        {
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                var code = DefaultCode(action, slot);
                _codes[(int)action, (int)slot] = code;
                writes.Add(PreferenceWrite.Int(StoreKey(action, slot), code));
            }
        }
        _store.SetAll(writes.ToArray());
    }

    private void Write(DriveAction action, BindingSlot slot, int code)
    {
        _codes[(int)action, (int)slot] = code;
        _store.SetInt(StoreKey(action, slot), code);
    }

    private static int DefaultCode(DriveAction action, BindingSlot slot)
    {
        var d = Defaults[(int)action];
        return slot switch
        {
            BindingSlot.Key1 => d.Key1 == Key.None ? Empty : (int)d.Key1,
            BindingSlot.Key2 => d.Key2 == Key.None ? Empty : (int)d.Key2,
            _ => d.Pad is { } p ? (int)p : Empty,
        };
    }

    private static bool Valid(BindingSlot slot, int code) =>
        code == Empty || (slot == BindingSlot.Pad ? Enum.IsDefined((GamepadButton)code) : code > 0 && Enum.IsDefined((Key)code) && Array.IndexOf(Reserved, (Key)code) < 0);

    private float _deadZone;

    /// <summary>How far the sticks and triggers travel before they count (stored as "GamepadDeadZone").</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            DesktopSettings.Set(_store, DesktopSettings.GamepadDeadZone, value);
            _deadZone = DesktopSettings.Get(_store, DesktopSettings.GamepadDeadZone);
        }
    }

    /// <summary>The car's reading of the devices, through these bindings and dead zone.</summary>
    public (float Throttle, float Steer, bool Handbrake) Drive(InputSystem input) => Drive(input, _deadZone);

    // ---- Reading the devices ----

    /// <summary>Held on a key or the button.</summary>
    public bool Held(InputSystem input, DriveAction action) =>
        input.GetKey(KeyOf(action, BindingSlot.Key1)) || input.GetKey(KeyOf(action, BindingSlot.Key2))
        || (ButtonOf(action) is { } b && input.GetGamepadButton(b));

    /// <summary>Went down in this frame on a key or the button.</summary>
    public bool Pressed(InputSystem input, DriveAction action) =>
        input.GetKeyDown(KeyOf(action, BindingSlot.Key1)) || input.GetKeyDown(KeyOf(action, BindingSlot.Key2))
        || (ButtonOf(action) is { } b && input.GetGamepadButtonDown(b));

    /// <summary>
    /// The pedals and steering from the bound keys and buttons, plus the triggers and the left
    /// stick read past <paramref name="deadZone"/> and scaled to the full range beyond it.
    /// </summary>
    public (float Throttle, float Steer, bool Handbrake) Drive(InputSystem input, float deadZone)
    {
        var throttle = 0f;
        var steer = 0f;
        if (Held(input, DriveAction.Throttle)) throttle += 1f;
        if (Held(input, DriveAction.Brake)) throttle -= 1f;
        if (Held(input, DriveAction.Right)) steer += 1f;
        if (Held(input, DriveAction.Left)) steer -= 1f;
        throttle += Beyond(input.GetGamepadAxis(GamepadAxis.RightTrigger), deadZone) - Beyond(input.GetGamepadAxis(GamepadAxis.LeftTrigger), deadZone);
        steer += Beyond(input.GetGamepadAxis(GamepadAxis.LeftX), deadZone);
        return (Math.Clamp(throttle, -1f, 1f), Math.Clamp(steer, -1f, 1f), Held(input, DriveAction.Handbrake));
    }

    /// <summary>An axis past the dead zone, rescaled so that just past it reads 0 and full travel 1.</summary>
    public static float Beyond(float value, float deadZone)
    {
        var magnitude = MathF.Abs(value);
        if (magnitude <= deadZone || deadZone >= 1f) return 0f;
        return MathF.Sign(value) * Math.Min(1f, (magnitude - deadZone) / (1f - deadZone));
    }

    /// <summary>Any control of the keyboard or the gamepad that drives (for the touch controls' Auto rule).</summary>
    public bool AnyDriving(InputSystem input, float deadZone)
    {
        foreach (var action in Actions)
        {
            if (action <= DriveAction.Handbrake && Held(input, action)) return true;
        }
        return Beyond(input.GetGamepadAxis(GamepadAxis.RightTrigger), deadZone) != 0 || Beyond(input.GetGamepadAxis(GamepadAxis.LeftTrigger), deadZone) != 0
            || Beyond(input.GetGamepadAxis(GamepadAxis.LeftX), deadZone) != 0;
    }

    // ---- Names ----

    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "BACK",
        GamepadButton.Start => "START",
        GamepadButton.DPadUp => "D-PAD UP",
        GamepadButton.DPadDown => "D-PAD DOWN",
        GamepadButton.DPadLeft => "D-PAD LEFT",
        GamepadButton.DPadRight => "D-PAD RIGHT",
        GamepadButton.LeftStick => "L-STICK",
        _ => "R-STICK",
    };
}

/// <summary>The outcome of a rebinding: whether it was taken, and what the player should read about it.</summary>
/// <remarks><paramref name="Moved"/> is the other slot a conflict changed, if any.</remarks>
public readonly record struct BindResult(bool Accepted, string? Message, (DriveAction Action, BindingSlot Slot)? Moved = null);
