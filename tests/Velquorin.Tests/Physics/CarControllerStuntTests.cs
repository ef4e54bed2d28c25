/*
 * Runs a car through events that strain the link between the component layer and the physics body.
 * Each test builds its own PhysicsHost world, settles a car in it and writes throttle and steering
 * directly into the car's Inputs. It then steps frames until a condition holds or a time limit
 * ends. TriggerLog components record crossings, and BodyAssertions checks that a teleported body
 * has no earlier pose left to blend from.
 */
using System.Numerics;
using Velquorin.Engine.Physics;

namespace Velquorin.Tests.Physics;

/// <summary>Jumps, triggers, frozen time, respawn and walls, all through the component layer.</summary>
public class CarControllerStuntTests
{
    [Theory]
    [InlineData(2.2f, 80f)]
    [InlineData(4f, 130f)]
    public void Ramp_jump_leaves_the_ground_with_all_wheels_and_lands_upright(float rampHeight, float approachKmh)
    {
        using var h = new PhysicsHost();
        h.Ground(width: 120f, length: 1200f);
        h.Ramp(startZ: 0f, length: 10f, height: rampHeight);
        var car = h.SettledCar(z: -200f);

        bool airborne = false, landed = false;
        float airTime = 0f, worstTilt = 1f, peak = 0f;
        // At 60 frames a second this allows 30 seconds, so a car that never lands ends the loop
        // and fails the checks below.
        for (int frame = 0; frame < 60 * 30 && !landed; frame++)
        {
            float z = car.Transform.Position.Z;
            // Full throttle applies only below the approach speed, and none from z = -5 on, so the
            // car coasts up the ramp that starts at z = 0. With an approach of 80, it gets 1 at 79
            // km/h and 0 at 80.
            car.Inputs.Throttle = z < -5f ? (car.SpeedKmh < approachKmh ? 1f : 0f) : 0f;
            h.StepFrame();
            if (car.Transform.Position.Z > 10f && car.Wheels.All(w => !w.IsGrounded))
            {
                // Only frames past the ramp's end with no wheel touching are counted, each as 1/60
                // s; 25 such frames make about 0.42 s.
                airborne = true;
                airTime += 1f / 60f;
                worstTilt = MathF.Min(worstTilt, car.Transform.Up.Y);
                peak = MathF.Max(peak, car.Transform.Position.Y);
            }
            else if (airborne && car.Wheels.All(w => w.IsGrounded))
            {
                // Touching down with some of the wheels matches neither branch, so the loop goes
                // on until all of them are grounded.
                landed = true;
            }
        }

        Assert.True(airborne, "the car never had all four wheels off the ground");
        Assert.True(airTime > 0.4f, $"only {airTime:F2} s in the air");
        Assert.True(peak > rampHeight, $"peak height {peak:F2} m below the ramp's lip");
        Assert.True(landed, "the car never came down on all four wheels");
        // An up.y of 0.7 is a tilt of roughly 45 degrees, the most allowed at any counted moment
        // in the air.
        Assert.True(worstTilt > 0.7f, $"the car tumbled in the air (up.y {worstTilt:F2})");

        car.Inputs.Throttle = -1f;
        h.RunUntil(() => car.ForwardSpeedKmh < 1f, 10);
        // The throttle is cleared once forward motion has nearly ended, so the car can settle for
        // a second before its posture is checked.
        car.Inputs.Throttle = 0f;
        h.RunSeconds(1);
        Assert.True(car.Transform.Up.Y > 0.99f, $"not upright after landing: up = {car.Transform.Up}");
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void Trigger_reports_once_per_crossing_to_both_objects_with_the_other_tag()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var gate = h.Box("Checkpoint1", new Vector3(0, 1.5f, 0), new Vector3(12f, 3f, 1f), trigger: true, tag: "Checkpoint");
        var gateLog = gate.AddComponent<TriggerLog>();
        var car = h.SettledCar(z: -40f);
        var carLog = car.Owner.AddComponent<TriggerLog>();

        car.Inputs.Throttle = 1f;
        h.RunUntil(() => car.Transform.Position.Z > 30f, 20);
        // Each log must hold exactly one entry, and it names the other object, not its own.
        Assert.Equal([("Player", "Car")], gateLog.Entries.Select(e => (e.Tag, e.Object)));
        Assert.Equal([("Checkpoint", "Checkpoint1")], carLog.Entries.Select(e => (e.Tag, e.Object)));
        // Both sides have to hear of the crossing in the same physics step.
        Assert.Equal(gateLog.Entries[0].Step, carLog.Entries[0].Step);

        // Back to the start and through again: a second crossing, a second report.
        car.Rigidbody!.Teleport(new Vector3(0, 0.8f, -40f), Quaternion.Identity);
        // The throttle is still 1 from the first run, so the car sets off again by itself.
        h.RunUntil(() => car.Transform.Position.Z > 30f, 20);
        Assert.Equal(2, gateLog.Entries.Count);
        Assert.Equal(2, carLog.Entries.Count);

        // Put down across the line: one entry, then none while it stands inside.
        car.Rigidbody!.Teleport(new Vector3(0, 0.8f, 0f), Quaternion.Identity);
        // The throttle is cleared before any frame runs, which keeps the car standing inside the
        // gate.
        car.Inputs.Throttle = 0f;
        h.RunSeconds(2);
        Assert.Equal(3, gateLog.Entries.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_car_and_fires_nothing()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var gate = h.Box("Gate", new Vector3(0, 1.5f, 0), new Vector3(12f, 3f, 1f), trigger: true, tag: "Checkpoint");
        var log = gate.AddComponent<TriggerLog>();
        var car = h.SettledCar(z: -30f);
        car.Inputs.Throttle = 1f;
        h.RunUntil(() => car.Transform.Position.Z > -3f, 10);
        // The car is just short of the gate here; without this check an earlier entry could be
        // mistaken for one made while time stood still.
        Assert.Empty(log.Entries);

        h.Runtime.Clock.TimeScale = 0f;
        var pose = (car.Transform.Position, car.Transform.Rotation);
        var velocity = car.Rigidbody!.Velocity;
        long steps = h.Runtime.Clock.PhysicsStepCount;
        h.RunSeconds(3);
        // Pose and velocity are compared exactly, since with no physics step taken nothing may
        // have changed them.
        Assert.Equal(pose, (car.Transform.Position, car.Transform.Rotation));
        Assert.Equal(velocity, car.Rigidbody.Velocity);
        Assert.Equal(steps, h.Runtime.Clock.PhysicsStepCount);
        Assert.Empty(log.Entries);

        h.Runtime.Clock.TimeScale = 1f;
        h.RunSeconds(1);
        // The kept velocity carries the car into the gate once time runs again, which shows that
        // the freeze held the event back.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Teleport_leaves_the_car_at_rest_at_the_new_pose()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 400f, length: 1600f);
        var car = h.SettledCar(z: -600f);
        car.Inputs.Throttle = 1f;
        car.Inputs.Steer = 0.3f;
        h.RunSeconds(6);
        // Makes sure the car really is moving fast, so that being at rest afterwards is the
        // teleport's doing.
        Assert.True(car.SpeedKmh > 60f);

        var target = new Vector3(20f, 0.55f, 100f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        // The controls are released first, or the car would drive away from the target during the
        // two seconds below.
        car.Inputs.Throttle = 0f;
        car.Inputs.Steer = 0f;
        car.Rigidbody!.Teleport(target, turn);

        // These checks come before any frame runs, so Teleport itself must have moved the
        // transform and cleared both velocities.
        Assert.Equal(target, car.Transform.Position);
        Assert.Equal(Vector3.Zero, car.Rigidbody.Velocity);
        Assert.Equal(Vector3.Zero, car.Rigidbody.AngularVelocity);
        Assert.True(car.Rigidbody.Body!.TryGetInterpolatedPoseEquals(target), "the drawn pose still smears from the old place");

        h.RunSeconds(2);
        Assert.True(Vector3.Distance(target, car.Transform.Position) < 0.3f, $"drifted to {car.Transform.Position}");
        // A quaternion and its negative describe the same rotation, hence the absolute value;
        // 0.999 allows about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, car.Transform.Rotation)) > 0.999f);
        Assert.True(car.SpeedKmh < 0.5f);
        Assert.Equal(4, car.GroundedWheelCount);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.SteerAngle, 3));
    }

    [Fact]
    public void Respawn_by_setting_the_transform_after_zeroing_the_velocities()
    {
        // The gameplay flow: zero both velocities, then set the position and the rotation.
        using var h = new PhysicsHost();
        h.Ground(width: 400f, length: 1600f);
        var car = h.SettledCar(z: -600f);
        car.Inputs.Throttle = 1f;
        h.RunSeconds(4);

        car.Inputs.Throttle = 0f;
        car.Rigidbody!.Velocity = Vector3.Zero;
        car.Rigidbody.AngularVelocity = Vector3.Zero;
        // Only the transform is written, so the body has to take over this pose, and the car must
        // still be there after two seconds of physics.
        car.Transform.Position = new Vector3(5f, 0.6f, 0f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        h.RunSeconds(2);

        Assert.True(Vector3.Distance(new Vector3(5f, 0.55f, 0f), car.Transform.Position) < 0.3f, $"car at {car.Transform.Position}");
        // Half a turn about Y points the car's nose toward -Z.
        Assert.True(car.Transform.Forward.Z < -0.99f);
        Assert.True(car.SpeedKmh < 0.5f);
    }

    [Theory]
    [InlineData(160f, 0.2f)]
    [InlineData(300f, 0.1f)]
    public void Car_at_top_speed_does_not_pass_through_a_thin_wall(float topSpeedKmh, float thickness)
    {
        using var h = new PhysicsHost();
        h.Ground(width: 80f, length: 3000f);
        // At 300 km/h the car covers about 1.39 m per frame, many times the wall's 0.1 m, so a
        // check of end positions alone could miss the contact.
        h.Box("Wall", new Vector3(0, 2f, 0), new Vector3(30f, 4f, thickness));
        var tuning = new CarTuning { TopSpeedKmh = topSpeedKmh, EngineForce = 16000f };
        var car = h.SettledCar(z: -1400f, tuning: tuning);
        car.Inputs.Throttle = 1f;
        Assert.True(h.RunUntil(() => car.SpeedKmh > 0.95f * topSpeedKmh, 60), $"only {car.SpeedKmh:F0} km/h");
        // Half the chassis length is the distance from the car's centre to its nose.
        float front = car.Tuning.ChassisSize.Z / 2;
        float deepest = float.MinValue;
        for (int i = 0; i < 60 * 5; i++)
        {
            h.StepFrame();
            // The furthest point is kept over all frames, so passing through and coming back would
            // still show.
            deepest = MathF.Max(deepest, car.Transform.Position.Z);
        }
        Assert.True(deepest < 0f, $"the car's centre reached z = {deepest:F2}, past the wall");
        // At the end the nose may be at most half a metre beyond the wall's middle plane.
        Assert.True(car.Transform.Position.Z < -front + 0.5f, $"the car ended at z = {car.Transform.Position.Z:F2}");
    }
}

internal static class BodyAssertions
{
    public static bool TryGetInterpolatedPoseEquals(this PhysicsBody body, Vector3 position)
    {
        // Factors 0 and 1 are the two ends of the blend; when both equal the target, the drawn
        // position has nowhere else to come from. Rotation is left out, and the comparison is
        // exact.
        var (p0, _) = body.GetInterpolatedPose(0f);
        var (p1, _) = body.GetInterpolatedPose(1f);
        return p0 == position && p1 == position;
    }
}
