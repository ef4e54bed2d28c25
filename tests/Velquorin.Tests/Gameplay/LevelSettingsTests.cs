/*
 * Drives the shipped gameplay scene on a headless host to check that stored desktop settings reach
 * a running level: the chase camera, the touch controls, the pause on focus loss and the key
 * bindings. Each test calls Start, which writes preferences, loads the scene and hands back the
 * level's manager; the test then injects keys, pointer presses, button clicks or focus changes.
 * Input takes effect only as frames are stepped, so a step or a run of frames has to stand between
 * an input and the assertion on it.
 */
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Hud;

namespace Velquorin.Tests.Gameplay;

/// <summary>The desktop settings as a level uses them, in the shipped gameplay scene.</summary>
public class LevelSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so preferences, held keys and
    /// time claims made through this host start afresh every time.
    /// </summary>
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    private InputSystem Input => _host.Runtime.Get<InputSystem>();

    /// <summary>
    /// The seed runs after the two default preferences, so it can overwrite them, and before the
    /// scene loads, so the level starts with the seeded values in the store. The level number
    /// counts from zero: 3 is the fourth level.
    /// </summary>
    private GamePlayManager Start(int level = 0, Action<Velquorin.Engine.Storage.IPreferenceStore>? seed = null)
    {
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        _host.Runtime.Prefs.SetInt(PrefKeys.LevelsCompleted, 9);
        seed?.Invoke(_host.Runtime.Prefs);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        return GamePlayManager.instance!;
    }


    /// <summary>
    /// Throws with the object's name, so a renamed or missing scene object is reported by name
    /// rather than as a bare null reference.
    /// </summary>
    private SceneObject Find(string name) => _host.Runtime.FindObject(name) ?? throw new InvalidOperationException(name);

    private bool Click(string name) => Find(name).GetComponent<Button>()!.Click();

    private FollowCamera Follow(GamePlayManager m) => m.RccCanvas!.Scene!.Runtime.FindFirst<FollowCamera>()!;

    [Fact]
    public void Camera_settings_scale_the_cars_own_framing_and_show_at_once_behind_the_pause_panel()
    {
        var m = Start(level: 3);
        var follow = Follow(m);
        var framing = m.rccCar!.GetComponent<ChaseFraming>()!;
        _host.StepFrame();
        Assert.Equal(framing.distance, follow.Distance, 3);
        // Taken while the default camera is in force, as the distance check above confirms, so the
        // FAR rate below can be expected as this value times the preset's smoothing factor.
        var baseRate = follow.PositionFollowRate;

        m.Pause();
        _host.RunFrames(3);
        Assert.True(Click("SettingsButton"));
        _host.StepFrame();
        Assert.True(Find("LevelSettingsPanel").ActiveInHierarchy);
        Assert.True(Click("CameraTab"));
        Assert.True(Click("CameraPresetFAR"));
        _host.RunFrames(2);
        var far = DesktopSettings.CameraPresets.Single(p => p.Name == "FAR");
        Assert.Equal(framing.distance * far.Distance, follow.Distance, 3);
        Assert.Equal(framing.height * far.Height, follow.Height, 3);
        Assert.Equal(far.FieldOfView, follow.Camera!.FieldOfView, 3);
        Assert.Equal(baseRate * ChaseCameraSettings.RateFactor(far.Smoothing), follow.PositionFollowRate, 3);
        // In slow motion behind the panel the camera is already where the setting puts it.
        var car = m.rccCar.Transform.Position;
        var flat = new System.Numerics.Vector2(follow.Transform.Position.X - car.X, follow.Transform.Position.Z - car.Z).Length();
        // Measured on the ground plane, because the camera also sits above the car. The fifth of
        // slack either way means a distance of 6 would accept 4.8 to 7.2.
        Assert.InRange(flat, follow.Distance * 0.8f, follow.Distance * 1.2f);

        // Escape leaves the settings for the pause panel, not the level.
        _host.Tap(Key.Escape);
        Assert.False(Find("LevelSettingsPanel").ActiveSelf);
        Assert.True(m.levelPausePanel!.ActiveSelf);
        _host.Tap(Key.Escape);
        Assert.False(m.levelPausePanel.ActiveSelf);
    }

    [Fact]
    public void The_stored_camera_is_applied_when_a_level_starts_and_the_nitro_widens_from_the_chosen_lens()
    {
        var m = Start(seed: s =>
        {
            s.SetFloat(DesktopSettings.CameraFieldOfViewKey, 80f);
            s.SetFloat(DesktopSettings.CameraHeightKey, 1.5f);
        });
        _host.StepFrame();
        var follow = Follow(m);
        Assert.Equal(80f, follow.Camera!.FieldOfView, 3);
        Assert.Equal(m.rccCar!.GetComponent<ChaseFraming>()!.height * 1.5f, follow.Height, 3);
        var nitro = m.rccCar.GetComponent<NosHolder>()!;
        Assert.Equal(80f, nitro.minFOV);
        // The boost keeps its usual widening in degrees and only its starting point moves: with a
        // boost lens 10 degrees wider than the resting one, the maximum here would be 90.
        Assert.Equal(80f + CameraRig.BoostFieldOfView - CameraRig.RestingFieldOfView, nitro.MaxFOV);
    }

    [Fact]
    public void Auto_draws_the_touch_controls_after_a_press_and_hides_them_while_keys_drive_leaving_the_scheme_as_set()
    {
        var m = Start();
        var touch = m.RccCanvas!.GetComponent<TouchControlsVisibility>()!;
        // Remembered before any input, so the later comparisons show that hiding and showing the
        // controls leaves this object's active state alone.
        var steeringActive = m.steering!.ActiveSelf;
        _host.StepFrame();
        Assert.False(touch.Shown);
        Assert.True(Find("KeyHints").ActiveInHierarchy);
        Assert.Contains("UP / DOWN DRIVE", Find("KeyHints").GetComponentInChildren<Label>()!.Text);
        var gas = Find("GasButton");
        // The conditional yields the hit only if it belongs to the gas button, so the check passes
        // when the ray meets nothing or some other element: a hidden pedal must not catch presses.
        Assert.Null(_host.Runtime.Get<UiSystem>().Raycast(Centre(gas)) is { } g && g.Owner == gas ? g : null);

        // A press on the driving screen shows them; the scheme's objects never change.
        Input.SetPointer(new System.Numerics.Vector2(640, 400), 0, true);
        // Press and release each get a frame of their own; set back to back, the press would be
        // gone before any frame saw it.
        _host.StepFrame();
        Input.SetPointer(new System.Numerics.Vector2(640, 400), 0, false);
        _host.StepFrame();
        Assert.True(touch.Shown);
        Assert.False(Find("KeyHints").ActiveInHierarchy);
        Assert.Equal(steeringActive, m.steering.ActiveSelf);

        Input.SetKey(Key.Up, true);
        _host.StepFrame();
        Assert.False(touch.Shown);
        Assert.Equal(steeringActive, m.steering.ActiveSelf);
        Input.SetKey(Key.Up, false);
        // With neither a press nor a key, the rule keeps the last state, so letting go of Up must
        // not bring the controls back.
        _host.RunFrames(5);
        Assert.False(touch.Shown);
    }

    private static System.Numerics.Vector2 Centre(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect!.Value;
        return new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Theory]
    [InlineData(TouchControlsMode.Always, true)]
    [InlineData(TouchControlsMode.Never, false)]
    public void Always_and_Never_hold_whatever_the_player_does(TouchControlsMode mode, bool shown)
    {
        var m = Start(level: 2, seed: s => s.SetInt(DesktopSettings.TouchControlsKey, (int)mode));
        var touch = m.RccCanvas!.GetComponent<TouchControlsVisibility>()!;
        // Under Auto a driving key hides the controls and a press shows them, so each fixed mode
        // meets the input that would have changed it.
        Input.SetKey(Key.Up, true);
        _host.StepFrame();
        Assert.Equal(shown, touch.Shown);
        Input.SetKey(Key.Up, false);
        Input.SetPointer(new System.Numerics.Vector2(640, 400), 0, true);
        _host.StepFrame();
        Assert.Equal(shown, touch.Shown);
        // Key hints belong to the first level only.
        Assert.False(Find("KeyHints").ActiveInHierarchy);
    }

    /// <summary>
    /// A press wins even while keys drive (last row), keys alone hide the controls (fourth row),
    /// and with neither the earlier state stays (first and third rows).
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public void The_auto_rule(bool wasShown, bool pressed, bool keysDriving, bool shown) =>
        Assert.Equal(shown, TouchControlsVisibility.AutoShown(wasShown, pressed, keysDriving));

    /// <summary>
    /// Returns with the focus already regained, so callers also check that a pause outlasts the
    /// return. The step after each change lets the level run a frame in that state.
    /// </summary>
    private void LoseFocus()
    {
        var device = _host.Runtime.Get<DeviceInfo>();
        device.SetFocus(false);
        _host.StepFrame();
        device.SetFocus(true);
        _host.StepFrame();
    }

    [Fact]
    public void Losing_the_focus_pauses_a_drive_and_nothing_else()
    {
        var m = Start();
        LoseFocus();
        Assert.True(m.levelPausePanel!.ActiveSelf);
        Assert.True(GameTimeScale.Holds(TimeScaleClaim.Pause));

        // Already paused: nothing more.
        var before = _host.Capture.Count("Focus lost: paused.");
        LoseFocus();
        // The panel is already up and cannot reveal a second pause, so the log line is counted
        // instead.
        Assert.Equal(before, _host.Capture.Count("Focus lost: paused."));

        // The first pause has to be lifted before the win, or the closing check would find its
        // panel still open.
        m.Resume();
        _host.StepFrame();
        m.LevelComplete();
        Assert.True(_host.RunUntil(() => m.LevelCompletePanel!.ActiveSelf, 10));
        LoseFocus();
        Assert.False(m.levelPausePanel.ActiveSelf);
    }

    [Fact]
    public void With_the_switch_off_losing_the_focus_leaves_the_drive_running()
    {
        var m = Start(seed: s => s.SetInt(DesktopSettings.PauseOnFocusLossKey, 0));
        LoseFocus();
        Assert.False(m.levelPausePanel!.ActiveSelf);
        Assert.False(GameTimeScale.Holds(TimeScaleClaim.Pause));
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_one_no_longer_does()
    {
        var m = Start(seed: s => ControlBindings.For(s).BindKey(DriveAction.Throttle, BindingSlot.Key1, Key.I));
        Input.SetKey(Key.Up, true);
        _host.RunSeconds(1);
        // A small speed is allowed, since a car nobody drives may still creep as it settles.
        Assert.True(m.rccCar!.SpeedKmh < 3f, $"Up still drives: {m.rccCar.SpeedKmh} km/h");
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.I, true);
        _host.RunSeconds(2);
        Assert.True(m.rccCar.SpeedKmh > 10f, $"I does not drive: {m.rccCar.SpeedKmh} km/h");
    }

    [Fact]
    public void A_rebound_pause_key_pauses_and_the_old_one_does_not()
    {
        var m = Start(seed: s =>
        {
            // Both key slots are changed, so P is unbound whichever of them held it.
            var b = ControlBindings.For(s);
            b.BindKey(DriveAction.Pause, BindingSlot.Key1, Key.O);
            b.Clear(DriveAction.Pause, BindingSlot.Key2);
        });
        // P goes first, while the panel is down; after O had opened it, a closed panel could also
        // mean that P had resumed the game.
        _host.Tap(Key.P);
        Assert.False(m.levelPausePanel!.ActiveSelf);
        _host.Tap(Key.O);
        Assert.True(m.levelPausePanel.ActiveSelf);
    }
}
