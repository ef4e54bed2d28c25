/*
 * Exercises how GamePlayManager sets up a level from stored preferences: which level and vehicle
 * go active, where the car stands, which touch controls and sound state apply, and what a scene
 * reload resets. Apart from the speed formatting theory, each test starts a GameplayFixture; the
 * seed callback fills the preference store before the manager starts, so its start-up code reads
 * those values. Later store changes are followed by an explicit call such as checkSettings. Part
 * of the state under test is static (the outcome flags, the checkpoint,
 * CarController.MobileControllerMode, AudioListener.Volume) and is read through its type instead
 * of the fixture.
 */
using Velquorin.Engine.Audio;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

public class LevelSetupTests
{
    [Fact]
    public void An_empty_store_starts_level_0_with_vehicle_0_touch_buttons_and_sound_on()
    {
        using var f = new GameplayFixture().Start();
        var m = f.Manager;

        Assert.Equal(0, m.currentLevel);
        Assert.Equal(0, m.carIndex);
        Assert.Equal(1, f.LogCount("CURRENT LEVEL SELECTED--->>> : 0"));
        Assert.True(m._cars[0].ActiveSelf);
        Assert.False(m._cars[1].ActiveSelf);
        Assert.True(m._levels[0].ActiveSelf);
        Assert.All(m._levels.Skip(1), l => Assert.False(l.ActiveSelf));
        Assert.Same(m._cars[0].GetComponent<CarController>(), m.rccCar);

        // The field names run against the scheme names: steering is the object shown for the
        // button scheme (mode 0), and arrows is the one shown for the steering wheel (mode 2).
        Assert.True(m.steering!.ActiveSelf);
        Assert.False(m.arrows!.ActiveSelf);
        Assert.Equal(0, CarController.MobileControllerMode);

        Assert.True(f.CheckpointSource.Enabled);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Same(f.GameplayClip, SoundController.Instance!.musicSource!.Clip);
        Assert.True(SoundController.Instance.musicSource.IsPlaying);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_chosen_level_and_vehicle_are_placed_at_that_levels_markers_with_the_camera_following()
    {
        using var f = new GameplayFixture(seed: r =>
        {
            r.Prefs.SetInt(PrefKeys.SelectedLevelNumber, 2);
            r.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, 1);
        }).Start();
        var m = f.Manager;

        Assert.Equal(1, f.LogCount("CURRENT LEVEL SELECTED--->>> : 2"));
        var car = m._cars[1];
        Assert.True(car.ActiveSelf);
        Assert.False(m._cars[0].ActiveSelf);
        AssertNear(m._positionInEachLevel[2].Transform.Position, car.Transform.Position);
        Assert.True(m._camera!.ActiveSelf);
        var follow = m._camera.GetComponent<FollowCamera>()!;
        Assert.True(follow.Enabled);
        // The camera must follow the transform of the chosen car; still following car 0 would
        // leave the view on an inactive object.
        Assert.Same(car.Transform, follow.Target);
        Assert.True(m._levels[2].ActiveSelf);
    }

    /// <summary>
    /// Each index is clamped to its own range: 99 becomes level 3, the last of four, and car 1, the
    /// last of two, while negatives become 0. The int extremes check that the clamping holds where
    /// arithmetic on the stored number could overflow.
    /// </summary>
    [Theory]
    // stored level, stored vehicle (a store from a build with more content, or a broken one), level and car used
    [InlineData(99, 99, 3, 1)]
    [InlineData(-1, -1, 0, 0)]
    [InlineData(int.MinValue, int.MaxValue, 0, 1)]
    public void Stored_indexes_out_of_range_start_the_nearest_level_and_car(int level, int vehicle, int usedLevel, int usedCar)
    {
        using var f = new GameplayFixture(seed: r =>
        {
            r.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
            r.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, vehicle);
        }).Start();
        var m = f.Manager;

        Assert.Equal((usedLevel, usedCar), (m.currentLevel, m.carIndex));
        Assert.True(m._levels[usedLevel].ActiveSelf);
        Assert.True(m._cars[usedCar].ActiveSelf);
        Assert.DoesNotContain(f.Host.Capture.Entries, e => e.Level == Velquorin.Engine.Logging.LogLevel.Error);

        // The win pays for the level that was played.
        m.LevelComplete();
        // The store starts without earnings, so the total equals the reward: 150 * (3 + 1) = 600
        // for a stored 99, and 150 for a stored -1. Paying by the raw stored index would give a
        // different sum.
        Assert.Equal(150 * (usedLevel + 1), f.Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void In_scene_layouts_leave_exactly_one_visible_layout_and_an_inactive_copy()
    {
        using var f = new GameplayFixture().Start();
        // The prefix matches both the layout in use and its copy, so two matches with one active
        // means that the other is the inactive one.
        var layouts = f.Runtime.Scenes.ActiveScene.Roots.Where(r => r.Name.StartsWith("Level_0")).ToList();
        Assert.Equal(2, layouts.Count);
        Assert.Equal(1, layouts.Count(l => l.ActiveSelf));
    }

    [Fact]
    public void Music_set_to_off_silences_the_whole_level_from_the_first_frame()
    {
        // The stored flag is inverted: 1 means music off, while a missing key counts as on, as the
        // empty-store test shows.
        using var f = new GameplayFixture(seed: r => r.Prefs.SetInt(PrefKeys.Music, 1)).Start();
        Assert.False(f.CheckpointSource.Enabled);
        Assert.Equal(0f, AudioListener.Volume);
    }

    /// <summary>
    /// Only a stored 0 selects the buttons. Anything else is normalised to the wheel, so 1 and 7
    /// also end in controller mode 2 instead of being passed on as they are.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void Every_stored_scheme_other_than_buttons_starts_with_the_steering_wheel(int stored, bool wheel)
    {
        using var f = new GameplayFixture(seed: r => r.Prefs.SetInt(PrefKeys.GameControll, stored)).Start();
        Assert.Equal(wheel, f.Manager.arrows!.ActiveSelf);
        Assert.Equal(!wheel, f.Manager.steering!.ActiveSelf);
        Assert.Equal(wheel ? 2 : 0, CarController.MobileControllerMode);
    }

    [Fact]
    public void The_scheme_buttons_store_their_scheme_and_swap_the_controls()
    {
        using var f = new GameplayFixture().Start();
        var m = f.Manager;

        // Going to the wheel and back makes the second half meaningful: buttons are the starting
        // scheme, so calling buttonControls alone could pass without changing anything.
        m.steetringControls();
        Assert.Equal(2, f.Runtime.Prefs.GetInt(PrefKeys.GameControll));
        Assert.True(m.arrows!.ActiveSelf);
        Assert.False(m.steering!.ActiveSelf);
        Assert.Equal(2, CarController.MobileControllerMode);

        m.buttonControls();
        Assert.Equal(0, f.Runtime.Prefs.GetInt(PrefKeys.GameControll));
        Assert.False(m.arrows.ActiveSelf);
        Assert.True(m.steering.ActiveSelf);
        Assert.Equal(0, CarController.MobileControllerMode);
    }

    /// <summary>
    /// Rounding comes before padding: 7.4 becomes 7 and then "07", while 9.5 becomes 10 and needs
    /// no leading zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00")]
    [InlineData(7.4f, "07")]
    [InlineData(9.5f, "10")]
    [InlineData(123.6f, "124")]
    public void The_speed_read_out_rounds_to_a_whole_number_of_at_least_two_digits(float speed, string shown) =>
        Assert.Equal(shown, GamePlayManager.FormatSpeed(speed));

    [Fact]
    public void The_read_out_follows_the_car_every_frame_and_stops_when_the_car_is_gone()
    {
        using var f = new GameplayFixture().Start();
        var m = f.Manager;
        f.Host.StepFrame();
        Assert.Equal(GamePlayManager.FormatSpeed(m.rccCar!.GroundSpeedKmh), m.carspeed!.Text);

        // A marker the formatter would not produce, so any write to the label after the car is
        // destroyed shows up.
        m.carspeed.Text = "kept";
        f.Runtime.Destroy(m._cars[0]);
        f.Host.StepFrame();
        Assert.Equal("kept", m.carspeed.Text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void The_settings_check_switches_effects_and_music_players_by_their_keys(int sound, int music)
    {
        using var f = new GameplayFixture(seed: r =>
        {
            r.Prefs.SetInt(PrefKeys.Sound, sound);
            r.Prefs.SetInt(PrefKeys.Music, music);
        }).Start();
        var m = f.Manager;
        // Both players are first put in the opposite of the expected state, so the assertions hold
        // only if checkSettings switches them itself.
        m.soundAudioSource!.Owner.SetActive(sound == 1);
        m.musicAudioSource!.Owner.SetActive(music == 1);

        m.checkSettings();
        Assert.Equal(sound == 0, m.soundAudioSource.Owner.ActiveSelf);
        Assert.Equal(music == 0, m.musicAudioSource.Owner.ActiveSelf);

        // A value that is neither 0 nor 1 leaves the player as it was: on in the rows where sound
        // was 0, off where it was 1. It is not treated as "off".
        f.Runtime.Prefs.SetInt(PrefKeys.Sound, 5);
        m.checkSettings();
        Assert.Equal(sound == 0, m.soundAudioSource.Owner.ActiveSelf);
    }

    [Fact]
    public void Reloading_the_scene_registers_the_new_manager_and_clears_the_previous_attempt()
    {
        using var f = new GameplayFixture().Start();
        var first = f.Manager;
        var checkpoint = f.Zone(CompleteFail.SavepointTag);
        // Static fields outlive a scene, so this attempt dirties them on purpose: a touched save
        // point and both outcomes. Without that, the null and false checks after the reload would
        // prove nothing.
        f.Touch(checkpoint);
        first.LevelComplete();
        first.levelFailed();
        Assert.NotNull(GamePlayManager.checkpointTransform);

        first.Restart();
        // The load is carried out while frames run, so the new manager is looked at only after two
        // steps.
        f.Host.StepFrame();
        f.Host.StepFrame();

        Assert.NotSame(first, f.Manager);
        Assert.Equal(2, f.Builds);
        Assert.Null(GamePlayManager.checkpointTransform);
        Assert.False(GamePlayManager.isLevelComplete);
        Assert.False(GamePlayManager.isLevelFailed);
        Assert.Equal(0, f.Manager.respawnCount);
        // The outcomes above slowed or stopped the clock, and a new attempt must not inherit that.
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_click_sound_plays_through_the_sound_controller_and_is_skipped_without_one()
    {
        using var f = new GameplayFixture().Start();
        f.Manager.BtnClickSound();
        Assert.Equal(1, SoundController.Instance!.sfxSource!.OneShotCount);

        f.Runtime.Destroy(SoundController.Instance.Owner);
        // There is no assertion here: the call passes by not throwing once the controller is
        // destroyed.
        f.Manager.BtnClickSound();
    }

    /// <summary>
    /// Vectors match when their distance is strictly below the tolerance. A NaN coordinate fails
    /// too, because comparing NaN with the tolerance gives false.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
