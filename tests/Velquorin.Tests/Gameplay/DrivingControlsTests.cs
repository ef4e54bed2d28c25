using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

/// <summary>The shipped game driven with the keyboard: the speed read-out, the pause holding the controls, the way back to the start.</summary>
public class DrivingControlsTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    private InputSystem Input => _host.Runtime.Get<InputSystem>();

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
        var flights = 0;
        for (var frame = 0; frame < 60 * 12 && flights < 20; frame++)
        {
            _host.StepFrame();
            if (car.GroundedWheelCount > 0) continue;
            var v = car.Rigidbody!.Velocity;
            if (MathF.Abs(v.Y) < 2f) continue;
            flights++;
            var horizontal = new Vector2(v.X, v.Z).Length() * 3.6f;
            Assert.Equal(GamePlayManager.FormatSpeed(MathF.Round(horizontal, MidpointRounding.AwayFromZero)), m.carspeed!.Text);
        }
        Assert.True(flights > 0, "the car never flew");
    }

    [Fact]
    public void Keys_pressed_behind_the_pause_panel_do_not_move_the_car_and_read_released_on_resume_until_pressed_again()
    {
        var m = StartLevel(0);
        _host.RunFrames(60);
        m.Pause();
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Left, true);
        // Ten seconds of slow motion behind the panel.
        _host.RunSeconds(10);
        Assert.True(m.rccCar!.GroundSpeedKmh < 1f, $"the car rolled to {m.rccCar.GroundSpeedKmh:0.0} km/h behind the pause panel");

        m.Resume();
        _host.RunSeconds(1.5);
        Assert.True(m.rccCar.GroundSpeedKmh < 1f, $"a key held through the pause drove the car at {m.rccCar.GroundSpeedKmh:0.0} km/h on resume");
        Assert.Equal(0f, m.rccCar.Throttle);

        // Let go and press again: the car drives.
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.Left, false);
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
        Input.SetKey(Key.Left, true);
        _host.RunSeconds(1);
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.Left, false);
        var car = m._cars[m.carIndex].Transform;
        Assert.True(Vector3.Distance(car.Position, start.Position) > 10f);
        Assert.Null(GamePlayManager.checkpointTransform);

        Input.SetKey(Key.R, true);
        _host.StepFrame();
        Input.SetKey(Key.R, false);
        _host.StepFrame();

        Assert.True(Vector3.Distance(car.Position, start.Position) < 0.5f, $"the car is at {car.Position}, the start marker at {start.Position}");
        // Standing: it drops onto its springs from the marker, no more.
        var v = m.rccCar!.Rigidbody!.Velocity;
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.5f, $"moving at {v} after the respawn");
        Assert.Equal(0, m.respawnCount);
    }
}
