/*
 * Plays the demo track from the keyboard with physics installed on a headless runtime. The steps
 * build on one another: the car settles, W carries it through the gate and over the ramp, S slows
 * it, and R returns it to the start.
 */
using Velquorin.Engine.Input;
using Velquorin.Game.Gameplay;
using Velquorin.Samples;

namespace Velquorin.Tests.Physics;

public class DemoTrackTests
{
    [Fact]
    public void The_keyboard_drives_the_demo_car_through_the_gate_and_over_the_middle_ramp()
    {
        using var h = new PhysicsHost();
        DemoTrack.Register(h.Runtime);
        h.Runtime.Scenes.LoadNow(DemoTrack.SceneName);
        var car = h.Runtime.FindFirst<CarController>()!;
        var camera = h.Runtime.FindFirst<FollowCamera>()!;
        h.RunSeconds(1);
        Assert.Equal(4, car.GroundedWheelCount);

        var input = h.Runtime.Get<InputSystem>();
        input.SetKey(Key.W, true);
        bool airborne = false;
        float peak = 0f;
        Assert.True(h.RunUntil(() =>
        {
            // A hop before Z = 100 does not count as the jump. Once airborne is set, the run ends
            // when four wheels are down again.
            if (car.Transform.Position.Z > 100f && car.GroundedWheelCount == 0)
            {
                airborne = true;
                peak = MathF.Max(peak, car.Transform.Position.Y);
            }
            return airborne && car.GroundedWheelCount == 4;
        }, 30), "the car never flew off the middle ramp and landed");
        input.SetKey(Key.W, false);
        input.SetKey(Key.S, true);
        h.RunUntil(() => car.ForwardSpeedKmh < 1f, 10);
        input.SetKey(Key.S, false);

        Assert.True(peak > 3f, $"peak {peak:F1} m");
        Assert.True(car.Transform.Up.Y > 0.98f);
        Assert.Contains("Gate passed (1)", h.Host.Capture.Lines);
        Assert.True(camera.Transform.Position.Z < car.Transform.Position.Z, "the camera is not behind the car");

        // R puts the car back at the start.
        input.SetKey(Key.R, true);
        // Input is read while frames run, so the key must stay down across one before it is
        // released.
        h.StepFrame();
        input.SetKey(Key.R, false);
        h.RunSeconds(1);
        Assert.True(System.Numerics.Vector3.Distance(DemoTrack.StartPosition, car.Transform.Position) < 0.5f);
    }
}
