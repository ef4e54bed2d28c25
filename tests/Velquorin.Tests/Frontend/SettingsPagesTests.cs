/*
 * Plays the settings panel of the main menu by clicking its controls and checks both the text on
 * screen and the values stored. Open loads the menu, opens the panel and picks a tab, and the
 * tests of a single page start from there. A frame is stepped after a click where the screen has
 * to catch up before it is read. Stored values are read through Preferences or through
 * DesktopSettings with the runtime's own store.
 */
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Tests.Frontend;

/// <summary>The desktop pages of the main menu's settings panel, played as the player would.</summary>
public class SettingsPagesTests : IDisposable
{
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    private InputSystem Input => _world.Runtime.Get<InputSystem>();

    /// <summary>
    /// Leaves the panel open on the given tab, named by its scene object such as "CameraTab". Both
    /// clicks are asserted, so a missing or blocked control fails here and not later in the test.
    /// </summary>
    private void Open(string tab)
    {
        _world.Load(SceneNames.MainMenu);
        Assert.True(_world.Click("SettingsButton"));
        _world.Host.StepFrame();
        Assert.True(_world.Click(tab));
        _world.Host.StepFrame();
    }

    /// <summary>
    /// Reads the caption of a key or pad slot from the label beneath it. A slot without a label
    /// throws, which fails the test.
    /// </summary>
    private string SlotText(string slot) => _world.Object(slot).GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void The_panel_opens_on_the_audio_page_and_each_tab_shows_only_its_page()
    {
        _world.Load(SceneNames.MainMenu);
        Assert.True(_world.Click("SettingsButton"));
        _world.Host.StepFrame();
        Assert.True(_world.Active("AudioPage"));
        Assert.True(_world.Active("MusicSlider"));
        // Audio comes last because the panel already opens on it; by then the General page is
        // showing, so the Audio tab has to make a real change. Each pass checks all five pages, 25
        // checks in total.
        foreach (var page in new[] { "Controls", "Camera", "Graphics", "General", "Audio" })
        {
            Assert.True(_world.Click(page + "Tab"));
            _world.Host.StepFrame();
            foreach (var other in new[] { "Audio", "Controls", "Camera", "Graphics", "General" })
                Assert.Equal(other == page, _world.Active(other + "Page"));
        }
        // Closed on another page, it opens on the audio page again.
        Assert.True(_world.Click("GraphicsTab"));
        Assert.True(_world.Click("CloseButton"));
        _world.Host.StepFrame();
        Assert.True(_world.Click("SettingsButton"));
        _world.Host.StepFrame();
        Assert.True(_world.Active("AudioPage"));
    }

    [Fact]
    public void Rebinding_by_pressing_a_key_with_the_conflict_shown_and_Escape_only_giving_up()
    {
        Open("ControlsTab");
        var ui = _world.Runtime.Get<UiSystem>();
        Assert.True(_world.Click("LeftKey2"));
        _world.Host.StepFrame();
        Assert.Equal("PRESS A KEY", SlotText("LeftKey2"));
        Assert.True(ui.KeyboardCaptured);

        // W was the second throttle key and A the second left key. Giving W to left moves A over
        // to throttle, so the two slots swap and neither action loses a key.
        _world.Key(Key.W);
        Assert.Equal("W", SlotText("LeftKey2"));
        Assert.Equal("A", SlotText("ThrottleKey2"));
        Assert.Contains("W WAS ON THROTTLE", _world.Text(_world.Object("BindingStatus").GetComponent<Label>()));
        Assert.False(ui.KeyboardCaptured);
        // The binding is stored as the number of the Key value, under a store key made from the
        // action and the slot.
        Assert.Equal((int)Key.W, Preferences.GetInt(ControlBindings.StoreKey(DriveAction.Left, BindingSlot.Key2)));

        // Escape while waiting gives up: the slot keeps its key and the panel stays open.
        Assert.True(_world.Click("PauseKey1"));
        _world.Host.StepFrame();
        _world.Key(Key.Escape);
        // The same Escape must not also reach the panel and close it; it ends the wait and nothing
        // more.
        Assert.True(_world.Active("SettingsPanel"));
        Assert.Equal("ESC", SlotText("PauseKey1"));
        Assert.Equal("NOTHING CHANGED", _world.Text(_world.Object("BindingStatus").GetComponent<Label>()));

        // A reserved key is refused and the wait goes on; Delete then empties the slot.
        Assert.True(_world.Click("RestartKey1"));
        _world.Host.StepFrame();
        _world.Key(Key.Tab);
        Assert.Equal("PRESS A KEY", SlotText("RestartKey1"));
        Assert.Contains("TAB IS KEPT FOR THE MENUS", _world.Text(_world.Object("BindingStatus").GetComponent<Label>()));
        _world.Key(Key.Delete);
        Assert.Equal("—", SlotText("RestartKey1"));

        // The reset has to undo two kinds of change: LeftKey2 was given another key and
        // RestartKey1 was emptied.
        Assert.True(_world.Click("ResetControlsButton"));
        _world.Host.StepFrame();
        Assert.Equal("A", SlotText("LeftKey2"));
        Assert.Equal("BACKSPACE", SlotText("RestartKey1"));
    }

    [Fact]
    public void The_Enter_that_chose_a_slot_is_not_taken_as_its_key()
    {
        Open("ControlsTab");
        var ui = _world.Runtime.Get<UiSystem>();
        var slot = _world.Object("NitroKey1").GetComponent<Button>()!;
        // The keyboard's way in: select the slot, then Enter.
        _world.Key(Key.Tab);
        ui.Select(slot);
        // This Enter both activates the slot and is a key press in its own right. The slot still
        // has to be waiting afterwards, and the N that follows is the key it takes.
        _world.Key(Key.Enter);
        Assert.Equal("PRESS A KEY", SlotText("NitroKey1"));
        _world.Key(Key.N);
        Assert.Equal("N", SlotText("NitroKey1"));
    }

    [Fact]
    public void A_gamepad_slot_waits_for_a_button()
    {
        Open("ControlsTab");
        Assert.True(_world.Click("RespawnPad"));
        _world.Host.StepFrame();
        Assert.Equal("PRESS A BUTTON", SlotText("RespawnPad"));
        // The button is held over one frame and released before the next, so the waiting slot has
        // a frame in which to see it pressed.
        Input.SetGamepadButton(GamepadButton.LeftStick, true);
        _world.Host.StepFrame();
        Input.SetGamepadButton(GamepadButton.LeftStick, false);
        _world.Host.StepFrame();
        Assert.Equal("L-STICK", SlotText("RespawnPad"));
    }

    /// <summary>
    /// The HIGH preset sets the camera height to 2 and moves the mark from index 0 to index 3. One
    /// step of the field of view then gives 65, which matches no preset, so the marks all go out.
    /// </summary>
    [Fact]
    public void Camera_presets_and_steps_are_stored_and_the_preset_mark_follows()
    {
        Open("CameraTab");
        Assert.True(_world.Active("CameraPresetMark0"));
        Assert.True(_world.Click("CameraPresetHIGH"));
        _world.Host.StepFrame();
        var store = _world.Runtime.Prefs;
        Assert.Equal(2f, DesktopSettings.Get(store, DesktopSettings.CameraHeight));
        Assert.True(_world.Active("CameraPresetMark3"));
        Assert.True(_world.Click("CameraFovUp"));
        _world.Host.StepFrame();
        Assert.Equal(65f, DesktopSettings.Get(store, DesktopSettings.CameraFieldOfView));
        // A setting of the player's own: no preset is marked.
        foreach (var i in Enumerable.Range(0, DesktopSettings.CameraPresets.Length)) Assert.False(_world.Active($"CameraPresetMark{i}"));
        Assert.Equal("65°", _world.Text(_world.Object("CameraFovValue").GetComponent<Label>()));
    }

    /// <summary>
    /// Switches flip what they find: one click stores 1 for fullscreen but 0 for vertical sync and
    /// motion blur, so those two start on. A frame cap is stored as its own number, with 0 for
    /// NONE, and shadows go from 0 for OFF to 1 for LOW.
    /// </summary>
    [Theory]
    [InlineData("FullscreenSwitch", DesktopSettings.FullscreenKey, 1)]
    [InlineData("VSyncSwitch", DesktopSettings.VSyncKey, 0)]
    [InlineData("MotionBlurSwitch", DesktopSettings.MotionBlurKey, 0)]
    [InlineData("FrameCap120", DesktopSettings.FrameCapKey, 120)]
    [InlineData("FrameCapNONE", DesktopSettings.FrameCapKey, 0)]
    [InlineData("ShadowsLOW", DesktopSettings.ShadowQualityKey, 1)]
    [InlineData("ShadowsOFF", DesktopSettings.ShadowQualityKey, 0)]
    public void Each_graphics_control_stores_its_setting(string control, string key, int stored)
    {
        Open("GraphicsTab");
        var changed = new List<string>();
        // Changed is a static event, and xUnit may run other test classes at the same time.
        // Comparing the store keeps changes made in another world out of the list.
        void Note(Velquorin.Engine.Storage.IPreferenceStore s, string k)
        {
            if (ReferenceEquals(s, _world.Runtime.Prefs)) changed.Add(k);
        }
        DesktopSettings.Changed += Note;
        try
        {
            Assert.True(_world.Click(control));
        }
        finally
        {
            // The handler is removed even when the click fails. Left on the static event, it would
            // keep this test's world alive and go on being called.
            DesktopSettings.Changed -= Note;
        }
        Assert.Equal(stored, Preferences.GetInt(key));
        Assert.Contains(key, changed);
    }

    [Fact]
    public void The_resolution_scale_steps_within_its_range_and_the_low_preset_sets_the_cheap_picture()
    {
        Open("GraphicsTab");
        var store = _world.Runtime.Prefs;
        // The scale starts at its upper limit of 1, so a step up has to leave it there.
        Assert.True(_world.Click("ResolutionScaleUp"));
        Assert.Equal(1f, DesktopSettings.Get(store, DesktopSettings.ResolutionScale));
        // Twenty clicks are more than the way down needs, so the value has to stop at 0.5 and not
        // run past it. The clicks are not asserted, as the end value is what counts.
        for (var i = 0; i < 20; i++) _world.Click("ResolutionScaleDown");
        Assert.Equal(0.5f, DesktopSettings.Get(store, DesktopSettings.ResolutionScale));
        _world.Host.StepFrame();
        Assert.Equal("50%", _world.Text(_world.Object("ResolutionScaleValue").GetComponent<Label>()));

        Assert.True(_world.Click("GraphicsPresetLOW"));
        // The expected scale is read from LowGraphics itself, so tuning that preset does not break
        // the test, whereas the shadow and blur states are fixed here.
        Assert.Equal(DesktopSettings.LowGraphics.ResolutionScale, DesktopSettings.Get(store, DesktopSettings.ResolutionScale));
        Assert.Equal(ShadowQuality.Off, DesktopSettings.Shadows(store));
        Assert.False(DesktopSettings.MotionBlur(store));
        Assert.True(_world.Click("GraphicsPresetHIGH"));
        Assert.Equal(ShadowQuality.High, DesktopSettings.Shadows(store));
    }

    [Fact]
    public void General_page_switches_are_stored()
    {
        Open("GeneralTab");
        var store = _world.Runtime.Prefs;
        Assert.True(DesktopSettings.PauseOnFocusLoss(store));
        Assert.True(_world.Click("PauseOnFocusLossSwitch"));
        // No frame is stepped between the click and this read, so the switch has to store its
        // value during the click itself.
        Assert.False(DesktopSettings.PauseOnFocusLoss(store));
        Assert.True(_world.Click("TouchControlsNEVER"));
        Assert.Equal(TouchControlsMode.Never, DesktopSettings.TouchControls(store));
    }

    /// <summary>
    /// 9 is above the camera distance range and reads as its upper limit 1.6, and 10 is below the
    /// field of view range and reads as its lower limit 45. NaN lies on neither side of a limit and
    /// has to read as 1.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.CameraDistanceKey, 9f, 1.6f)]
    [InlineData(DesktopSettings.CameraFieldOfViewKey, 10f, 45f)]
    [InlineData(DesktopSettings.ResolutionScaleKey, float.NaN, 1f)]
    public void A_stored_value_out_of_range_reads_clamped_and_stays_as_stored(string key, float stored, float read)
    {
        var store = _world.Runtime.Prefs;
        store.SetFloat(key, stored);
        // Attributes can hold constants but not range objects, so each row passes the key and the
        // range is found by it. Single throws unless exactly one of the three matches.
        var range = new[] { DesktopSettings.CameraDistance, DesktopSettings.CameraFieldOfView, DesktopSettings.ResolutionScale }.Single(r => r.Key == key);
        Assert.Equal(read, DesktopSettings.Get(store, range));
        // Reading must not write the clamped value back. The NaN row can pass too, because
        // Assert.Equal compares floats through Equals, which treats NaN as equal to NaN.
        Assert.Equal(stored, store.GetFloat(key));
    }
}
