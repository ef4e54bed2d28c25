/*
 * Checks keyboard use of the UI and then its value controls: moving the selection, dialogs taking
 * and returning the keyboard, the back action, sliders and toggles. Each test builds a small
 * canvas through a UiFixture, sends it keys or pointer input, and reads the dispatcher's
 * selection, a control's state or the calls in a ClickLog placed on the canvas. Controls are
 * placed by offsets from the centre of a 1280 by 720 screen, while the pointer uses screen pixels,
 * so (640, 360) hits a control at offset zero.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Interaction;

public class KeyboardNavigationTests
{
    /// <summary>A row of three buttons (A, B, C from left to right) and a button D under B.</summary>
    private static UiFixture Grid(Action<SceneObject>? more = null) => new(canvas =>
    {
        var log = canvas.AddComponent<ClickLog>();
        // Tab follows the order of this list, while the arrows go by the offsets, where negative y
        // is below the centre.
        foreach (var (name, x, y) in new[] { ("A", -300f, 0f), ("B", 0f, 0f), ("C", 300f, 0f), ("D", 0f, -200f) })
        {
            var b = Ui.Button(canvas, name, name, Ui.Center, new Vector2(x, y), new Vector2(200, 100));
            // Bound by method name with the button's name as argument, so a click on B is logged
            // as "click:B".
            b.OnClick.AddListener(log, nameof(ClickLog.Clicked), name);
        }
        // Runs last, so it can find the buttons by name, and what it adds lies over them.
        more?.Invoke(canvas);
    });

    private static string? SelectedName(UiFixture f) => f.Dispatcher.Selected?.Name;

    [Fact]
    public void Tab_cycles_forward_and_shift_tab_backward_in_scene_order()
    {
        using var f = Grid();
        f.Key(Key.Tab);
        Assert.Equal("A", SelectedName(f));
        Assert.True(f.Dispatcher.SelectionVisible);
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        Assert.Equal("D", SelectedName(f));
        // D is the last control, so Tab wraps to A; with Shift held, the next Tab wraps back from
        // A to D.
        f.Key(Key.Tab);
        Assert.Equal("A", SelectedName(f));
        f.Input.SetKey(Key.LeftShift, true);
        f.Key(Key.Tab);
        Assert.Equal("D", SelectedName(f));
    }

    [Fact]
    public void Arrows_move_to_the_nearest_control_in_that_direction()
    {
        using var f = Grid();
        f.Key(Key.Right);          // nothing selected yet: the first control
        Assert.Equal("A", SelectedName(f));
        f.Key(Key.Right);
        Assert.Equal("B", SelectedName(f));
        f.Key(Key.Down);
        Assert.Equal("D", SelectedName(f));
        f.Key(Key.Down);           // nothing below: stays
        Assert.Equal("D", SelectedName(f));
        // Up from D returns to B, the button straight above it, which is why Right then gives C.
        f.Key(Key.Up);
        f.Key(Key.Right);
        Assert.Equal("C", SelectedName(f));
    }

    [Fact]
    public void Enter_clicks_the_selected_button_and_does_nothing_before_the_keyboard_was_used()
    {
        using var f = Grid();
        // Nothing is selected yet, so Enter has no target.
        f.Key(Key.Enter);
        Assert.Empty(f.Get<ClickLog>("Canvas").Calls);
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        f.Key(Key.Enter);
        Assert.Equal(new[] { "click:B" }, f.Get<ClickLog>("Canvas").Calls);
    }

    [Fact]
    public void Hidden_covered_and_non_interactable_controls_are_skipped()
    {
        using var f = Grid(canvas =>
        {
            // Three buttons drop out, each for its own reason: A cannot be used, C is inactive and
            // D lies under the panel. The panel spans y -275 to -125 and B ends at -50, so B stays
            // clear.
            canvas.FindChild("A")!.GetComponent<Button>()!.Interactable = false;
            canvas.FindChild("C")!.SetActive(false);
            // A small panel over D.
            Ui.Element(canvas, "Cover", Ui.Center, new Vector2(0, -200), new Vector2(250, 150)).AddComponent<Image>();
        });
        f.Key(Key.Tab);
        Assert.Equal("B", SelectedName(f));
        // B is the only candidate left, so Tab comes round to it again.
        f.Key(Key.Tab);
        Assert.Equal("B", SelectedName(f));
    }

    /// <summary>The grid with a dialog over the whole screen (hidden): a shade and its OK button.</summary>
    private static UiFixture GridWithDialog() => Grid(canvas =>
    {
        // As large as the screen, so its image covers the whole grid. It starts inactive, and a
        // test switches it on when needed.
        var dialog = Ui.Element(canvas, "Dialog", Ui.Center, Vector2.Zero, new Vector2(1280, 720));
        dialog.AddComponent<Image>();
        Ui.Button(dialog, "Ok", "OK", Ui.Center, Vector2.Zero, new Vector2(200, 100));
        dialog.SetActive(false);
    });

    [Theory]
    [InlineData(false, "B")]   // the opener is back: the keyboard returns to it
    [InlineData(true, "A")]    // the opener went with the dialog: the screen's first control
    public void Closing_a_dialog_gives_the_keyboard_back_to_the_control_it_was_opened_from(bool openerHidden, string expected)
    {
        using var f = GridWithDialog();
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        Assert.Equal("B", SelectedName(f));
        var dialog = f.Runtime.FindObject("Dialog")!;
        dialog.SetActive(true);              // B opens it
        f.Host.StepFrame();
        f.Key(Key.Tab);                      // into the dialog
        Assert.Equal("Ok", SelectedName(f));
        dialog.SetActive(false);
        // Hidden before the next frame, so the control to return to is already unusable when the
        // dispatcher looks for it, and the selection falls back to A.
        if (openerHidden) f.Runtime.FindObject("B")!.SetActive(false);
        f.Host.StepFrame();
        f.Key(Key.Tab);                      // the first key shows where the keyboard is, without moving it
        Assert.Equal(expected, SelectedName(f));
        Assert.True(f.Dispatcher.SelectionVisible);
        // Both cases meet at C: it follows B, and it also follows A once B is hidden.
        f.Key(Key.Tab);
        Assert.Equal("C", SelectedName(f));   // and on from there
    }

    [Fact]
    public void A_dialog_over_the_selected_control_hides_its_focus_ring_until_the_keyboard_moves_into_it()
    {
        using var f = GridWithDialog();
        var canvas = new RecordingOverlayCanvas(1280, 720);
        // Redraws on a cleared canvas and picks the outline in the focus colour. The cast to a
        // nullable makes a missing ring null instead of an empty rectangle, and SingleOrDefault
        // throws if two are drawn.
        ScreenRect? Ring()
        {
            canvas.Clear();
            f.Dispatcher.Draw(canvas);
            return canvas.Outlines.Where(o => o.Color == UiSystem.FocusColor).Select(o => (ScreenRect?)o.Rect).SingleOrDefault();
        }
        ScreenRect RectOf(string name) => f.Runtime.FindObject(name)!.GetComponent<RectTransform>()!.ScreenRect!.Value;

        f.Key(Key.Tab);
        f.Key(Key.Tab);
        // The ring must start left of B and be wider than it, so it surrounds the button.
        Assert.True(Ring() is { } onB && onB.X < RectOf("B").X && onB.Width > RectOf("B").Width);
        f.Runtime.FindObject("Dialog")!.SetActive(true);
        f.Host.StepFrame();
        // A ring drawn now would appear around a button the dialog covers.
        Assert.Null(Ring());
        f.Key(Key.Tab);
        Assert.Equal("Ok", SelectedName(f));
        // The ring is back, around the dialog's button and less than 10 pixels out from its left
        // edge.
        Assert.True(Ring() is { } onOk && onOk.X < RectOf("Ok").X && onOk.X > RectOf("Ok").X - 10);
    }

    [Fact]
    public void A_canvas_without_keyboard_navigation_is_left_alone()
    {
        // On the plain grid Right would select A; with navigation off there is no selection at
        // all.
        using var f = Grid(canvas => canvas.GetComponent<Canvas>()!.KeyboardNavigation = false);
        f.Key(Key.Right);
        Assert.Null(f.Dispatcher.Selected);
    }

    [Fact]
    public void Escape_is_the_back_action()
    {
        using var f = Grid();
        var backs = 0;
        var seenByGame = 0;
        // The back action arrives by two routes, the dispatcher's event and GameInput.BackPressed
        // polled by a component. Escape and the gamepad's East button must each reach both exactly
        // once.
        f.Dispatcher.BackRequested += () => backs++;
        f.Runtime.CreateObject("Watcher").AddComponent<BackWatcher>().Seen = () => seenByGame++;
        f.Key(Key.Escape);
        f.Input.SetGamepadButton(GamepadButton.East, true);
        f.Host.StepFrame();
        Assert.Equal(2, backs);
        Assert.Equal(2, seenByGame);
    }

    private sealed class BackWatcher : Component
    {
        /// <summary>
        /// Starts as an empty action, so an update before a test assigns it has something to call.
        /// </summary>
        public Action Seen = () => { };

        protected override void OnUpdate()
        {
            if (GameInput.BackPressed) Seen();
        }
    }
}

public class SliderAndToggleTests
{
    /// <summary>
    /// The slider starts at 0.5 in a range of 0 to 1, and listeners added by bind come after that
    /// value is set.
    /// </summary>
    private static UiFixture WithSlider(Action<Slider, ClickLog>? bind = null) => new(canvas =>
    {
        var log = canvas.AddComponent<ClickLog>();
        var s = Ui.Slider(canvas, "Music", Ui.Center, Vector2.Zero, new Vector2(400, 40), 0, 1, 0.5f);
        bind?.Invoke(s, log);
    });

    [Fact]
    public void Setting_the_value_from_code_notifies_only_when_it_changes()
    {
        using var f = WithSlider((s, log) => s.OnValueChanged.AddListener(log, nameof(ClickLog.Volume)));
        var slider = f.Get<Slider>("Music");
        var log = f.Get<ClickLog>("Canvas");
        Assert.Empty(log.Calls);   // built with SetValueWithoutNotify
        // Going from 0.5 to 0.25 notifies and the repeat does not. The silent change to 0.75
        // notifies nobody, and 7 then clamps to 1, which differs from 0.75, so listeners hear the
        // clamped value.
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.SetValueWithoutNotify(0.75f);
        slider.Value = 7f;        // clamped to the maximum
        Assert.Equal(new[] { "volume:0.25", "volume:1" }, log.Calls);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Listeners_without_a_parameter_and_delegates_are_called_in_order()
    {
        var seen = new List<float>();
        using var f = WithSlider((s, log) =>
        {
            // Changed takes no value, so its binding is recorded with no argument, while the
            // delegate receives the new float.
            s.OnValueChanged.AddListener(log, nameof(ClickLog.Changed));
            s.OnValueChanged.AddListener(v => seen.Add(v));
        });
        f.Get<Slider>("Music").Value = 0.1f;
        Assert.Equal(new[] { "changed" }, f.Get<ClickLog>("Canvas").Calls);
        Assert.Equal(new[] { 0.1f }, seen);
        Assert.Equal(BindingArgument.None, f.Get<Slider>("Music").OnValueChanged.Bindings[0].Kind);
    }

    [Fact]
    public void Whole_numbers_round_and_the_range_clamps()
    {
        using var f = WithSlider();
        var s = f.Get<Slider>("Music");
        s.SetMinMaxWithoutNotify(0, 10);
        s.WholeNumbers = true;
        // 3.6 goes to the nearest whole number, 4, and -2 is held at the minimum.
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
        s.Value = -2;
        Assert.Equal(0f, s.Value);
        // With whole numbers, a step under one half would round back to the old value and the
        // arrows would do nothing.
        Assert.Equal(1f, s.KeyboardStep);
    }

    [Fact]
    public void Pointer_press_and_drag_set_the_value_and_move_the_fill()
    {
        using var f = WithSlider((s, log) => s.OnValueChanged.AddListener(log, nameof(ClickLog.Volume)));
        var s = f.Get<Slider>("Music");
        // The slider spans x 440..840.
        f.Down(new Vector2(540, 360));
        // (540 - 440) / 400 = 0.25: the press alone sets the value, before any drag.
        Assert.Equal(0.25f, s.Value, 4);
        f.Input.SetPointerPosition(new Vector2(740, 360));
        f.Host.StepFrame();
        Assert.Equal(0.75f, s.Value, 4);
        f.Up(new Vector2(740, 360));
        // The fill grows by its right anchor, which is the value as a share of the slider's range.
        Assert.Equal(0.75f, s.FillRect!.AnchorMax.X, 4);
        // One notification for the press and one for the drag; letting go at the same point adds
        // none.
        Assert.Equal(2, f.Get<ClickLog>("Canvas").Calls.Count);
    }

    [Fact]
    public void Arrow_keys_step_a_selected_slider()
    {
        using var f = WithSlider();
        var s = f.Get<Slider>("Music");
        f.Key(Key.Tab);
        Assert.Same(s, f.Dispatcher.Selected);
        f.Key(Key.Right);
        // One press is a tenth here: 0.5 becomes 0.6, and two steps back give 0.4. The comparison
        // allows for float error in the repeated steps.
        Assert.Equal(0.6f, s.Value, 4);
        f.Key(Key.Left);
        f.Key(Key.Left);
        Assert.Equal(0.4f, s.Value, 4);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark_while_on()
    {
        var states = new List<bool>();
        using var f = new UiFixture(canvas =>
            Ui.Toggle(canvas, "Sound", "Sound", Ui.Center, Vector2.Zero, new Vector2(40, 40)).OnValueChanged.AddListener(v => states.Add(v)));
        var t = f.Get<Toggle>("Sound");
        Assert.False(t.Checkmark!.Enabled);
        f.Tap(new Vector2(640, 360));
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.Enabled);
        // Turned off silently, so setting IsOn afterwards is a real change and notifies again. A
        // notification from this line would put a false between the two trues.
        t.SetIsOnWithoutNotify(false);
        t.IsOn = true;
        Assert.Equal(new[] { true, true }, states);
    }
}
