/*
 * Drives the raycast car through the physics scene and checks the motion that results: top speed,
 * acceleration, braking, reversing, steering, parking on a slope, wheel spin, an outside push and
 * refused tuning. Each test owns a fresh PhysicsScene, so no state passes between them. The
 * driving tests let the car come to rest on its wheels first, then set inputs such as Throttle,
 * Brake or Steer and step the scene. Inputs stay in force until changed, so a test has to release
 * one pedal before it tries another.
 */
using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class RaycastCarDrivingTests
{
    [Theory]
    [InlineData(120f)]
    [InlineData(160f)]
    [InlineData(190f)]
    public void Full_throttle_on_flat_ground_settles_at_the_tuned_top_speed(float topSpeedKmh)
    {
        using var scene = new PhysicsScene();
        // The strip runs from z = -500 to 2500. At 190 km/h (about 52.8 m/s) 25 s covers some 1320
        // m, so the fastest case still has road under it when the speed is read.
        FlatGround(scene, length: 3000f, centerZ: 1000f);
        var car = SettledCar(scene, tuning: new CarTuning { TopSpeedKmh = topSpeedKmh });
        // All four wheels must be down before the throttle opens, or the run would start with a
        // drop and a bounce.
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));

        car.Throttle = 1f;
        scene.Simulate(25f);

        // The band is wider below than above: for 120 km/h it accepts 116.4 to 121.2, so the car
        // may fall slightly short but hardly overshoot.
        Assert.InRange(car.SpeedKmh, topSpeedKmh * 0.97f, topSpeedKmh * 1.01f);
        // Straight and level: no pull to one side, no nose-up or nose-down drift, all four tyres down.
        Assert.InRange(car.Body.Position.X, -0.05f, 0.05f);
        // An up.Y of 0.999 allows a lean of about 2.6°.
        Assert.True(car.Body.Up.Y > 0.999f, $"car tilted: up = {car.Body.Up}");
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void Default_car_accelerates_briskly_then_brakes_to_a_standstill()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, length: 3000f, centerZ: 1000f);
        var car = SettledCar(scene);

        car.Throttle = 1f;
        float to100 = StepUntil(scene, () => car.SpeedKmh >= 100f, 10f);
        // The lower bound matters too: a car that reaches 100 km/h in under 3.5 s fails as surely
        // as a sluggish one.
        Assert.InRange(to100, 3.5f, 5.5f);
        scene.Simulate(12f);
        float cruising = car.SpeedKmh;

        car.Throttle = 0f;
        car.Brake = 1f;
        float stopTime = StepUntil(scene, () => HorizontalSpeed(car.Body) < 0.05f, 10f);
        Assert.True(stopTime < 5f, $"took {stopTime:F2} s to stop from {cruising:F0} km/h");

        // Once stopped the brake holds it; it must not creep or roll back.
        Vector3 stoppedAt = car.Body.Position;
        scene.Simulate(2f);
        // One centimetre in 2 s means an average creep of less than 5 mm/s.
        Assert.True(Vector3.Distance(stoppedAt, car.Body.Position) < 0.01f);
        Assert.True(car.SpeedKmh < 0.5f, $"still moving at {car.SpeedKmh} km/h");
    }

    [Fact]
    public void Throttle_against_the_motion_brakes_first_then_reverses_up_to_the_reverse_limit()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var car = SettledCar(scene);
        car.Throttle = 1f;
        scene.Simulate(3f);
        Assert.True(car.ForwardSpeed > 15f);

        car.Throttle = -1f;
        // ForwardSpeed is signed and falls through zero into reverse, so the wait ends just above
        // standstill, while the pedal still acts as a brake.
        float stop = StepUntil(scene, () => car.ForwardSpeed < 0.5f, 6f);
        Assert.True(stop < 3f, $"reverse pedal took {stop:F2} s to stop the car");

        scene.Simulate(10f);
        Assert.True(car.ForwardSpeed < 0f, "the car did not reverse");
        // SpeedKmh has no sign: it is compared with a positive limit although the line above
        // requires ForwardSpeed to be negative.
        Assert.InRange(car.SpeedKmh, car.Tuning.ReverseTopSpeedKmh * 0.9f, car.Tuning.ReverseTopSpeedKmh * 1.02f);
    }

    [Fact]
    public void Steering_right_turns_towards_the_cars_right_and_lock_narrows_with_speed()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 600f, length: 600f);
        var car = SettledCar(scene);

        car.Steer = 1f;
        scene.Simulate(0.5f);
        // Near standstill the full MaxSteerAngle is available, and half a second is enough for the
        // wheels to reach it.
        Assert.Equal(car.Tuning.MaxSteerAngle, car.SteerAngle, 2);
        // Wheels 0 and 1 are the front pair and 2 and 3 the rear; only the front is expected to
        // steer.
        Assert.Equal(car.SteerAngle, car.Wheels[0].SteerAngle);
        Assert.Equal(0f, car.Wheels[2].SteerAngle);

        car.Steer = 0f;
        car.Throttle = 1f;
        scene.Simulate(8f);
        float fastSpeed = car.ForwardSpeed;
        car.Steer = 1f;
        scene.Simulate(0.5f);
        // The lock depends on speed, and turning has changed the speed since fastSpeed was read,
        // so the expected angle is worked out from the current value. One decimal of tolerance
        // covers the angle still following that change.
        float expectedLock = car.Tuning.SteerLock(car.ForwardSpeed);
        Assert.True(fastSpeed > 30f);
        Assert.Equal(expectedLock, car.SteerAngle, 1);

        // Facing +Z, the right-hand side is -X.
        scene.Simulate(1.5f);
        Assert.True(car.Body.Position.X < -3f, $"car went to x = {car.Body.Position.X}");
        Assert.True(car.Body.Up.Y > 0.98f, "a full-lock turn at speed must not roll the car");
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void Parked_car_holds_on_a_slope_instead_of_creeping()
    {
        using var scene = new PhysicsScene();
        // Turning -12° about X tips +Z upwards, so the car, spawned with the same rotation, faces
        // uphill with its wheels square to the surface.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathF.PI / 180f);
        scene.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 80), slope);
        var car = scene.AddCar(new CarTuning(), new Vector3(0, 1.5f, 0), slope);
        // The brake holds the car while its springs settle; the start position is taken only
        // afterwards, so that settling is not counted as creep.
        car.Brake = 1f;
        scene.Simulate(2f);
        // Pedals released at a standstill: the car is parked, not coasting.
        car.Brake = 0f;
        Vector3 start = car.Body.Position;

        scene.Simulate(10f);

        Assert.True(Vector3.Distance(start, car.Body.Position) < 0.05f, $"moved {Vector3.Distance(start, car.Body.Position):F3} m");
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void Wheels_spin_forward_with_the_road_and_the_handbrake_locks_the_rear()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var car = SettledCar(scene);
        car.Throttle = 1f;
        scene.Simulate(2f);

        // A wheel rolling without slip turns at road speed divided by radius; 5% is left for slip
        // under power.
        float expected = car.ForwardSpeed / car.Tuning.WheelRadius;
        Assert.All(car.Wheels, w => Assert.Equal(expected, w.SpinVelocity, expected * 0.05f));
        float before = car.Wheels[0].SpinAngle;
        scene.Step(Dt);
        // The angle wraps within one turn, so it may drop from near Tau to near 0 in a step. The
        // check is therefore for a change, not an increase.
        Assert.NotEqual(before, car.Wheels[0].SpinAngle);
        Assert.All(car.Wheels, w => Assert.InRange(w.SpinAngle, 0f, MathF.Tau));

        car.Throttle = 0f;
        car.Handbrake = true;
        // 0.2 s is long enough to lock the rear wheels but too short to stop the car, so the front
        // wheels must still be turning.
        scene.Simulate(0.2f);
        Assert.Equal(0f, car.Wheels[2].SpinVelocity);
        Assert.Equal(0f, car.Wheels[3].SpinVelocity);
        Assert.True(car.Wheels[0].SpinVelocity > 1f);
    }

    [Fact]
    public void Acceleration_hook_pushes_like_a_nitro_independent_of_mass()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var light = scene.AddCar(new CarTuning { Mass = 900f }, new Vector3(-10, 0.8f, 0));
        var heavy = scene.AddCar(new CarTuning { Mass = 2400f }, new Vector3(10, 0.8f, 0));
        scene.Simulate(1f);
        light.Body.Velocity = light.Body.Forward * 3f;
        heavy.Body.Velocity = heavy.Body.Forward * 3f;

        for (int i = 0; i < 60; i++)
        {
            // An acceleration counts for one step only and has to be added again before each Step.
            light.Body.AddAcceleration(light.Body.Forward * 10f);
            heavy.Body.AddAcceleration(heavy.Body.Forward * 10f);
            scene.Step(Dt);
        }

        // 3 m/s plus 10 m/s² for one second, less the coasting loss: both near 12 m/s, and near each other.
        Assert.InRange(light.ForwardSpeed, 11.5f, 13f);
        Assert.InRange(heavy.ForwardSpeed, 11.5f, 13f);
        // Were the push a force, the 2400 kg car would gain only 900/2400 of what the light one
        // does: 3.75 m/s against 10.
        Assert.Equal(light.ForwardSpeed, heavy.ForwardSpeed, 0.3f);
    }

    [Fact]
    public void Invalid_tuning_is_refused()
    {
        using var scene = new PhysicsScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.AddCar(new CarTuning { Mass = 0f }, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.AddCar(new CarTuning { TopSpeedKmh = -5f }, Vector3.Zero));
        // No ground was added, so an empty list shows that a refused car leaves no body behind.
        Assert.Empty(scene.Bodies);
    }
}
