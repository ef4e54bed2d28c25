using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Storage;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The controls page: every action with its two keys and its gamepad button. Choosing a slot
/// waits for the new key (or button); Escape gives up, Delete empties the slot. A control that
/// another action had is swapped with it, and the page says so.
/// </summary>
public static class ControlsPage
{
    /// <summary>The height of a binding row: a little less on the narrow card in a level.</summary>
    public static float RowHeight(float width) => width < 700 ? 28f : 31f;

    public static void Build(SceneObject page, IPreferenceStore store, float width)
    {
        var bindings = ControlBindings.For(store);
        var capture = page.AddComponent<KeyCapture>(c => c.bindings = bindings);

        var narrow = width < 700;
        var rowHeight = RowHeight(width);
        var actionWidth = MathF.Min(250f, width * 0.34f);
        var column = (width - 64 - actionWidth - 20) / 3f;
        // The narrow card in a level takes smaller type.
        var font = column < 120 ? 14 : 16;
        var header = FrontendUi.Node(page, "Header", Pin.TopLeft, new Vector2(32, -2), new Vector2(width - 64, 24));
        string[] heads = ["ACTION", "KEY", "ALSO", "GAMEPAD"];
        for (var i = 0; i < heads.Length; i++)
        {
            var x = i == 0 ? 0 : actionWidth + 10 + (i - 1) * (column + 5);
            FrontendUi.Text(header, heads[i] + "Head", heads[i], 14, Pin.Left, new Vector2(x + (i == 0 ? 0 : 8), 0), new Vector2(column, 24), FrontendArt.TextDim, TextAlign.MiddleLeft);
        }

        var y = -28f;
        foreach (var action in ControlBindings.Actions)
        {
            var row = FrontendUi.Node(page, action + "Binding", Pin.TopLeft, new Vector2(32, y), new Vector2(width - 64, rowHeight - 3));
            FrontendUi.Text(row, "Caption", ControlBindings.Caption(action), font + 1, Pin.Left, Vector2.Zero, new Vector2(actionWidth, rowHeight), FrontendArt.TextLight, TextAlign.MiddleLeft);
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                var x = actionWidth + 10 + (int)slot * (column + 5);
                var button = FrontendUi.Button(row, $"{action}{slot}", "", Pin.Left, new Vector2(x, 0), new Vector2(column, rowHeight - 3), FrontendArt.Steel, fontSize: font);
                var label = FrontendUi.Caption(button.Owner, "", font);
                var (a, s) = (action, slot);
                button.OnClick.AddListener(() => capture.Begin(a, s));
                row.AddComponent<SettingDisplay>(d => d.refresh = () =>
                {
                    var waiting = capture.Waiting is { } w && w.Action == a && w.Slot == s;
                    label.Text = waiting ? (s == BindingSlot.Pad ? (column < 120 ? "BUTTON?" : "PRESS A BUTTON") : (column < 120 ? "PRESS KEY" : "PRESS A KEY")) : bindings.Label(a, s);
                    label.Color = waiting ? FrontendArt.Night : bindings.Label(a, s) == "—" ? FrontendArt.TextDim : FrontendArt.TextLight;
                    button.Owner.GetComponent<Image>()!.Color = waiting ? FrontendArt.Gold : capture.Flash(a, s) ? FrontendArt.Orange : FrontendArt.Steel;
                });
            }
            y -= rowHeight;
        }

        // The status line: what the last change did, or what is waited for.
        capture.status = FrontendUi.Text(page, "BindingStatus", "", 16, Pin.TopLeft, new Vector2(32, y - 2), new Vector2(width - 64, 24), FrontendArt.Gold, TextAlign.MiddleLeft);
        y -= 28f;

        var rows = new SettingsRows(page, store, width);
        rows.Skip(-y);
        rows.Stepper("DeadZone", "STICK DEAD ZONE", DesktopSettings.GamepadDeadZone, v => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%", null,
            () => bindings.DeadZone, v => bindings.DeadZone = v);
        // On the narrow card in a level the stepper takes the row, and RESET goes down beside the gamepad line.
        var reset = narrow
            ? FrontendUi.Button(page, "ResetControlsButton", "RESET", Pin.TopRight, new Vector2(-32, rows.Y + 2), new Vector2(110, 32), FrontendArt.Red, fontSize: 15)
            : FrontendUi.Button(page, "ResetControlsButton", "RESET", Pin.TopRight, new Vector2(-32, y - 5), new Vector2(150, 42), FrontendArt.Red, fontSize: 18);
        reset.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            capture.Cancel();
            bindings.ResetToDefaults();
            capture.Say("EVERY CONTROL IS BACK TO ITS DEFAULT");
        });
        var pad = FrontendUi.Text(page, "GamepadStatus", "", narrow ? 13 : 15, Pin.TopLeft, new Vector2(32, rows.Y - 2), new Vector2(width - 64 - (narrow ? 120 : 0), 22), FrontendArt.TextDim, TextAlign.MiddleLeft);
        pad.Owner.AddComponent<SettingDisplay>(d => d.refresh = () =>
        {
            var input = d.Runtime.Find<InputSystem>();
            pad.Text = input is { GamepadConnected: true }
                ? "GAMEPAD: " + (input.GamepadName.Length > 0 ? input.GamepadName.ToUpperInvariant() : "CONNECTED") + " · STICK STEERS, TRIGGERS PEDAL"
                : "NO GAMEPAD: PLUG ONE IN AT ANY TIME";
        });
    }
}

/// <summary>
/// Waits for the key or gamepad button of a rebinding, holding the keyboard away from the menus
/// meanwhile (Escape gives up instead of closing the panel). Keys already down when the wait
/// began (the Enter that chose the slot) do not count.
/// </summary>
public sealed class KeyCapture : Component
{
    public ControlBindings? bindings;
    public Label? status;

    private long _since = -1;
    private (DriveAction Action, BindingSlot Slot, double Until) _flash;

    public (DriveAction Action, BindingSlot Slot)? Waiting { get; private set; }

    public void Begin(DriveAction action, BindingSlot slot)
    {
        SoundController.ClickIfPresent();
        Waiting = (action, slot);
        _since = Clock.FrameCount;
        SetCaptured(true);
        Say(slot == BindingSlot.Pad
            ? $"PRESS A GAMEPAD BUTTON FOR {ControlBindings.Caption(action)} · ESC CANCELS · DELETE CLEARS"
            : $"PRESS A KEY FOR {ControlBindings.Caption(action)} · ESC CANCELS · DELETE CLEARS");
    }

    public void Cancel()
    {
        if (Waiting is null) return;
        Waiting = null;
        SetCaptured(false);
    }

    public void Say(string text)
    {
        if (status is not null) status.Text = text;
    }

    /// <summary>True for a moment on a slot that a conflict just changed, to draw the eye to it.</summary>
    public bool Flash(DriveAction action, BindingSlot slot) => _flash.Action == action && _flash.Slot == slot && Clock.RealTime < _flash.Until;

    protected override void OnDisabled() => Cancel();

    protected override void OnUpdate()
    {
        if (Waiting is not { } w || bindings is null) return;
        var input = Runtime.Find<InputSystem>();
        if (input is null || Clock.FrameCount <= _since) return;
        if (w.Slot == BindingSlot.Pad)
        {
            if (input.GetKeyDown(Key.Escape)) Finish("NOTHING CHANGED");
            else if (input.GetKeyDown(Key.Delete)) Clear(w);
            else if (input.GamepadButtonsDown.Count > 0) Done(w, bindings.BindButton(w.Action, input.GamepadButtonsDown.First()));
            return;
        }
        foreach (var key in input.KeysDown)
        {
            if (key == Key.Escape)
            {
                Finish("NOTHING CHANGED");
                return;
            }
            if (key == Key.Delete)
            {
                Clear(w);
                return;
            }
            Done(w, bindings.BindKey(w.Action, w.Slot, key));
            return;
        }
    }

    private void Clear((DriveAction Action, BindingSlot Slot) w)
    {
        bindings!.Clear(w.Action, w.Slot);
        Finish($"{ControlBindings.Caption(w.Action)}: SLOT EMPTIED");
    }

    private void Done((DriveAction Action, BindingSlot Slot) w, BindResult result)
    {
        if (!result.Accepted)
        {
            // A refused key: say why and keep waiting.
            Say(result.Message + " · PRESS ANOTHER");
            return;
        }
        if (result.Moved is { } moved) _flash = (moved.Action, moved.Slot, Clock.RealTime + 2.0);
        Finish(result.Message ?? $"{ControlBindings.Caption(w.Action)}: {bindings!.Label(w.Action, w.Slot)}");
    }

    private void Finish(string message)
    {
        Say(message);
        Waiting = null;
        SetCaptured(false);
    }

    private void SetCaptured(bool on)
    {
        if (Runtime.Find<UiSystem>() is { } ui) ui.KeyboardCaptured = on;
    }
}
