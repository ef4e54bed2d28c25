/*
 * Sends the raycast car off a ramp and drops it on its roof, to check that it flies, lands and
 * rights itself. The jump test steps the scene by hand, because it must choose the throttle from
 * the car's position and sort every step into driving, flying or landed. The roof test only waits
 * for the car's own recovery.
 */
using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class RaycastCarJumpTests
{
    [Theory]
    [InlineData(12f, 70f, false)]
    [InlineData(18f, 120f, true)]
    [InlineData(25f, 150f, true)]
    public void Jump_off_a_ramp_leaves_the_ground_entirely_and_lands_upright(float rampDegrees, float approachKmh, bool throttleInTheAir)
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 120f, length: 1000f);
        const float rampLength = 10f;
        // The height follows from the angle: 10 m at 12° rises 2.13 m, at 18° 3.25 m and at 25°
        // 4.66 m.
        scene.AddRamp(Vector3.Zero, 6f, rampLength, rampLength * MathF.Tan(rampDegrees * MathF.PI / 180f), name: "ramp");
        var car = SettledCar(scene, z: -200f);

        bool airborne = false, landed = false;
        float airTime = 0f, worstTiltInAir = 1f;
        // The loop gives up after 30 simulated seconds, so a car that never lands fails the checks
        // below instead of hanging.
        for (int i = 0; i < 60 * 30 && !landed; i++)
        {
            float z = car.Body.Position.Z;
            // Up to the foot of the ramp at z = -5 the throttle switches on and off around the
            // approach speed; from there on it is fixed by the test case.
            car.Throttle = z < -5f ? (car.SpeedKmh < approachKmh ? 1f : 0f) : (throttleInTheAir ? 1f : 0f);
            scene.Step(Dt);

            bool anyDown = car.Wheels.Any(w => w.IsGrounded);
            // The ramp ends at z = 5, so a hop on the way up does not count as the jump.
            if (z > rampLength / 2 && !anyDown)
            {
                airborne = true;
                airTime += Dt;
                worstTiltInAir = MathF.Min(worstTiltInAir, car.Body.Up.Y);
                Assert.All(car.Wheels, w => Assert.Null(w.Ground));
            }
            else if (airborne && car.Wheels.All(w => w.IsGrounded))
            {
                landed = true;
            }
        }

        Assert.True(airborne, "the car never left the ground");
        Assert.True(airTime > 0.5f, $"only {airTime:F2} s in the air");
        Assert.True(landed, "the car never came down on all four wheels");
        // An up.Y of 0.7 is a tilt of about 45°.
        Assert.True(worstTiltInAir > 0.7f, $"the car tumbled in the air (up.y fell to {worstTiltInAir:F2})");

        car.Throttle = 0f;
        car.Brake = 1f;
        scene.Simulate(4f);
        Assert.True(car.Body.Up.Y > 0.99f, $"not upright after landing: up = {car.Body.Up}");
        Assert.Equal(4, car.GroundedWheelCount);
        Assert.InRange(car.Body.Position.Y, 0.3f, 0.8f);
    }

    [Fact]
    public void Car_on_its_roof_hops_back_onto_its_wheels()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var upsideDown = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var car = scene.AddCar(new CarTuning(), new Vector3(0, 1.2f, 0), upsideDown);

        scene.Simulate(1f);
        // This look comes before the flip, so AutoFlipDelay has to outlast the first second.
        Assert.True(car.Body.Up.Y < -0.9f, "the car should lie on its roof at first");
        scene.Simulate(car.Tuning.AutoFlipDelay + 3f);

        Assert.True(car.Body.Up.Y > 0.95f, $"still not upright: up = {car.Body.Up}");
        Assert.Equal(4, car.GroundedWheelCount);
    }
}
