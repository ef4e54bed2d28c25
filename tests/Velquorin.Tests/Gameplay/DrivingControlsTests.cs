/*
 * Plays the shipped levels through key presses and checks what the player sees and feels in
 * return. StartLevel writes the chosen level and car to the preferences, loads the gameplay scene
 * and returns its manager; the tests then hold keys, step frames and read the HUD, the car and its
 * CarFeedback. Keys stay down until a test releases them, so the order of presses and releases is
 * part of each scenario. Loops that wait for an event have a frame limit, and the assertion after
 * them fails if the event never came.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Hud;

namespace Velquorin.Tests.Gameplay;

/// <summary>The shipped game driven with the keyboard: the speed read-out, the pause holding the controls, the way back to the start.</summary>
public class DrivingControlsTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    private InputSystem Input => _host.Runtime.Get<InputSystem>();

    /// <summary>
    /// The preferences must be written before the load, because the scene picks its level and car
    /// from them. The two frames let the new objects start before a test touches them.
    /// </summary>
    private GamePlayManager StartLevel(int level, int vehicle = 0)
    {
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, vehicle);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        return GamePlayManager.instance!;
    }

    [Fact]
    public void The_read_out_shows_00_while_the_car_settles_on_its_start_marker_and_the_speed_along_the_ground_in_flight()
    {
        var m = StartLevel(1);
        // A set keeps each different text once, so a single frame with another reading is enough
        // to fail the comparison.
        var shown = new HashSet<string>();
        for (var frame = 0; frame < 90; frame++)
        {
            _host.StepFrame();
            shown.Add(m.carspeed!.Text);
        }
        Assert.Equal(["00"], shown);

        // Over Hill Hop's first jump, full throttle: in the air the read-out leaves out the climb and fall.
        Input.SetKey(Key.Up, true);
        var car = m.rccCar!;
        // Counts airborne frames that were checked, not jumps: 20 are enough, and the limit is 12
        // seconds of frames.
        var flights = 0;
        for (var frame = 0; frame < 60 * 12 && flights < 20; frame++)
        {
            _host.StepFrame();
            if (car.GroundedWheelCount > 0) continue;
            var v = car.Rigidbody!.Velocity;
            // Near the top of a jump the full speed and the ground speed almost agree, so frames
            // with little climb or fall would prove nothing.
            if (MathF.Abs(v.Y) < 2f) continue;
            flights++;
            // Metres per second times 3.6 gives km/h. A velocity of (0, 5, 20) must read 72, where
            // the full speed would give 74.
            var horizontal = new Vector2(v.X, v.Z).Length() * 3.6f;
            // Halves round away from zero, so 72.5 shows as 73; the default rounding would give 72
            // and disagree with the read-out.
            Assert.Equal(GamePlayManager.FormatSpeed(MathF.Round(horizontal, MidpointRounding.AwayFromZero)), m.carspeed!.Text);
        }
        Assert.True(flights > 0, "the car never flew");
    }

    [Fact]
    public void The_unit_line_reads_reverse_only_while_the_car_rolls_backwards()
    {
        var m = StartLevel(0);
        // The unit line sits beside the speed text under the same parent, so it is looked up from
        // there.
        var unit = m.carspeed!.Owner.Parent!.FindChild("Unit")!.GetComponent<Label>()!;
        _host.RunFrames(60);
        Assert.Equal(ReverseReadout.ForwardText, unit.Text);     // settling on the start marker

        // Held on from a stop, the brake backs the car up.
        Input.SetKey(Key.Down, true);
        _host.RunFrames(90);
        // Forward speed is signed. This guards the next check: the text means nothing unless the
        // car really rolls backwards.
        Assert.True(m.rccCar!.ForwardSpeedKmh < -5f, $"the car is not reversing ({m.rccCar.ForwardSpeedKmh:F1} km/h)");
        Assert.Equal(ReverseReadout.ReverseText, unit.Text);
        Input.SetKey(Key.Down, false);

        Input.SetKey(Key.Up, true);
        // The car is still rolling back when Up goes down, so the time has to cover stopping as
        // well as pulling away.
        _host.RunFrames(150);
        Assert.True(m.rccCar.ForwardSpeedKmh > 5f);
        Assert.Equal(ReverseReadout.ForwardText, unit.Text);
        Input.SetKey(Key.Up, false);
    }

    [Fact]
    public void Keys_pressed_behind_the_pause_panel_do_not_move_the_car_and_read_released_on_resume_until_pressed_again()
    {
        var m = StartLevel(0);
        _host.RunFrames(60);
        m.Pause();
        // Pressed after the pause on purpose, so the keys have no effect from before it.
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Left, true);
        // Ten seconds of slow motion behind the panel.
        _host.RunSeconds(10);
        // At the pause's time scale of 0.1, ten seconds are one second of driving, enough to pass
        // 1 km/h if the throttle got through.
        Assert.True(m.rccCar!.GroundSpeedKmh < 1f, $"the car rolled to {m.rccCar.GroundSpeedKmh:0.0} km/h behind the pause panel");

        m.Resume();
        _host.RunSeconds(1.5);
        Assert.True(m.rccCar.GroundSpeedKmh < 1f, $"a key held through the pause drove the car at {m.rccCar.GroundSpeedKmh:0.0} km/h on resume");
        Assert.Equal(0f, m.rccCar.Throttle);

        // Let go and press again: the car drives.
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.Left, false);
        // A frame must run between release and press, or the game would see the key as held all
        // along and keep ignoring it.
        _host.StepFrame();
        Input.SetKey(Key.Up, true);
        _host.RunSeconds(1.5);
        Assert.True(m.rccCar.GroundSpeedKmh > 20f, $"only {m.rccCar.GroundSpeedKmh:0.0} km/h after pressing Up again");
    }

    [Fact]
    public void Before_the_first_checkpoint_the_respawn_key_puts_the_car_back_on_the_start_marker_without_counting_a_crash()
    {
        var m = StartLevel(0);
        var start = m._positionInEachLevel[m.currentLevel].Transform;
        Input.SetKey(Key.Up, true);
        _host.RunSeconds(2);
        // Steering off the straight puts the car out of line with the marker, so the respawn has
        // to correct more than the distance driven.
        Input.SetKey(Key.Left, true);
        _host.RunSeconds(1);
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.Left, false);
        var car = m._cars[m.carIndex].Transform;
        // Two conditions for the test to mean anything: the car is well away from the marker, and
        // no checkpoint has been saved that the key would use instead.
        Assert.True(Vector3.Distance(car.Position, start.Position) > 10f);
        Assert.Null(GamePlayManager.checkpointTransform);

        Input.SetKey(Key.R, true);
        // The key is down for one whole frame, so that frame's input sees the press.
        _host.StepFrame();
        Input.SetKey(Key.R, false);
        _host.StepFrame();

        Assert.True(Vector3.Distance(car.Position, start.Position) < 0.5f, $"the car is at {car.Position}, the start marker at {start.Position}");
        // Standing: it drops onto its springs from the marker, no more.
        var v = m.rccCar!.Rigidbody!.Velocity;
        // Vertical speed is left out, because the car is still dropping onto its springs.
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.5f, $"moving at {v} after the respawn");
        Assert.Equal(0, m.respawnCount);
    }

    private CarFeedback Feedback(GamePlayManager m) => m.rccCar!.GetComponent<CarFeedback>()!;

    [Fact]
    public void Driving_straight_into_the_houses_past_the_first_corner_sparks_thuds_and_shakes_the_view_once()
    {
        var m = StartLevel(4);
        var fx = Feedback(m);
        var camera = m._camera!.GetComponent<FollowCamera>()!;
        Input.SetKey(Key.Up, true);
        var shook = false;
        // Stops at the first burst, so the next checks see the state right after the hit.
        for (var frame = 0; frame < 60 * 12 && fx.SparkBursts == 0; frame++) _host.StepFrame();
        Assert.Equal(1, fx.SparkBursts);
        Assert.True(fx.LastThudVolume > 0.3f, $"a thud of {fx.LastThudVolume:F2} for a hit at speed");
        for (var frame = 0; frame < 10; frame++)
        {
            var before = camera.Transform.Position;
            _host.StepFrame();
            // Gathers over ten frames, since the shake need not show in the first frame after the
            // hit.
            shook |= camera.IsShaking;
        }
        Assert.True(shook, "the view did not shake");
        // After ten more frames with the throttle held against the wall, it still counts as one
        // impact.
        Assert.Equal(1, m.rccCar!.ImpactCount);
    }

    [Fact]
    public void A_jump_lands_in_dust_and_a_clean_straight_leaves_no_marks_or_sparks()
    {
        var m = StartLevel(1);
        var fx = Feedback(m);
        Input.SetKey(Key.Up, true);
        // Three seconds cover the settling on the marker and part of the run-up, and neither may
        // raise dust.
        _host.RunSeconds(3);
        // Not the drop onto the start marker, not the straight.
        Assert.Equal(0, fx.DustBursts);
        Assert.Equal(0, fx.SkidMarksLaid);
        for (var frame = 0; frame < 60 * 10 && fx.DustBursts == 0; frame++) _host.StepFrame();
        // The position shows that the dust came from the jump and not from a bump earlier on.
        Assert.True(m.rccCar!.Transform.Position.Z > 60f, $"dust at {m.rccCar.Transform.Position}, before the first jump");
        Assert.Equal(1, fx.DustBursts);
        Assert.Equal(0, fx.SparkBursts);
    }

    [Fact]
    public void Hard_braking_and_a_handbrake_turn_leave_skid_marks_and_light_the_brake_lights()
    {
        var m = StartLevel(0);
        var fx = Feedback(m);
        Input.SetKey(Key.Up, true);
        _host.RunSeconds(3);
        Assert.False(fx.BrakeLightsOn);
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.Down, true);
        _host.RunSeconds(0.5);
        // The down key is a brake while the car rolls forwards and reverse once it has stopped, so
        // the lamps have to follow the car's motion and not the key.
        Assert.True(fx.BrakeLightsOn);
        Assert.False(fx.ReverseLightsOn);
        Assert.True(fx.SkidMarksLaid > 0, "hard braking at speed left no marks");

        // Stopped and still on the pedal: reversing, the white lamps come on.
        _host.RunSeconds(4);
        // The same key has been held throughout; now that the car moves backwards, the two sets of
        // lamps must have swapped.
        Assert.True(m.rccCar!.ForwardSpeedKmh < -5f);
        Assert.True(fx.ReverseLightsOn);
        Assert.False(fx.BrakeLightsOn);

        Input.SetKey(Key.Down, false);
        Input.SetKey(Key.Up, true);
        _host.RunSeconds(4);
        // The braking has already left marks, so the turn is judged by how many it adds: more than
        // four.
        var laid = fx.SkidMarksLaid;
        Input.SetKey(Key.Space, true);
        Input.SetKey(Key.Left, true);
        _host.RunSeconds(0.8);
        Assert.True(fx.SkidMarksLaid > laid + 4, "a handbrake turn left no marks");
    }

    [Fact]
    public void A_car_driven_into_the_river_splashes()
    {
        var m = StartLevel(2);
        var fx = Feedback(m);
        Input.SetKey(Key.Up, true);
        _host.RunSeconds(1.5);
        Input.SetKey(Key.Left, true);
        // Keeps turning left until the car reaches the water, for at most 15 seconds of frames.
        for (var frame = 0; frame < 60 * 15 && fx.Splashes == 0; frame++) _host.StepFrame();
        Assert.Equal(1, fx.Splashes);
    }

    [Fact]
    public void The_pedals_arrows_and_nitro_on_screen_look_pressed_while_the_keyboard_drives()
    {
        var m = StartLevel(0);
        // Looks a button up by its path under the steering panel; a renamed object fails here with
        // a null reference.
        Button Pad(string name) => m.steering!.FindByPath(name)!.GetComponent<Button>()!;
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Left, true);
        _host.RunSeconds(2);
        // The pressed look is made by giving the button's normal colour the value of its pressed
        // colour, since no pointer is on it. Idle buttons stay white.
        Assert.Equal(Pad("GasButton").PressedColor, Pad("GasButton").NormalColor);
        Assert.Equal(Pad("LeftButton").PressedColor, Pad("LeftButton").NormalColor);
        Assert.Equal(Color4.White, Pad("BrakeButton").NormalColor);
        Assert.Equal(Color4.White, Pad("RightButton").NormalColor);

        Input.SetKey(Key.Left, false);
        Input.SetKey(Key.LeftShift, true);
        _host.RunSeconds(0.3);
        // The nitro button is found through its HeldLook component instead of a path.
        var nitro = _host.Runtime.FindFirst<HeldLook>()!.GetComponent<Button>()!;
        Assert.Equal(nitro.PressedColor, nitro.NormalColor);
        Assert.Equal(Color4.White, Pad("LeftButton").NormalColor);
    }

    [Fact]
    public void The_on_screen_wheel_turns_with_the_keyboard_and_the_scheme_pill_names_the_scheme_in_use()
    {
        var m = StartLevel(0);
        // Each scheme's panel has its own pill, so after the switch the label is read from the
        // other panel.
        Assert.Equal("BUTTONS", m.steering!.FindByPath("WheelModeButton/Text")!.GetComponent<Label>()!.Text);
        m.steetringControls();
        Assert.Equal("WHEEL", m.arrows!.FindByPath("ButtonModeButton/Text")!.GetComponent<Label>()!.Text);
        var wheel = m.arrows.FindByPath("SteeringWheel")!.GetComponent<Image>()!;
        // Turning swaps the sprite. The straight one is kept here, and the wheel has to come back
        // to this same instance once the key is released.
        var straight = wheel.Sprite;
        Input.SetKey(Key.Right, true);
        _host.RunSeconds(0.6);
        Assert.NotSame(straight, wheel.Sprite);
        Input.SetKey(Key.Right, false);
        _host.RunSeconds(0.6);
        Assert.Same(straight, wheel.Sprite);
    }
}
