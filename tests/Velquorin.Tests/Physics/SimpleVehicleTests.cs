/*
 * Checks the simple vehicle, a box driven by ThrottleInput and SteerInput. Steering is a request
 * that callers add to: Step takes the sum, limits it to full lock, sets CurrentSteerAngle and
 * clears the request. The throttle is set once and stays. The last test covers following the
 * ground and pushing loose bodies.
 */
using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class SimpleVehicleTests
{
    [Theory]
    [InlineData(1f, 30f, -1)]
    [InlineData(-1f, 30f, 1)]
    [InlineData(0.5f, 30f, -1)]
    [InlineData(1f, 0f, 0)]
    public void Steer_input_turns_by_its_share_of_the_lock(float steer, float maxSteer, int expectedXSign)
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 400f, length: 400f);
        // The body is 1.4 m high, so a centre at 0.7 puts its underside on the ground.
        var vehicle = scene.AddSimpleVehicle(new Vector3(2, 1.4f, 4.5f), new Vector3(0, 0.7f, 0));
        vehicle.MaxSteerAngle = maxSteer;
        vehicle.ThrottleInput = 1f;

        float yawBefore = vehicle.Yaw;
        for (int i = 0; i < 120; i++)
        {
            vehicle.SteerInput += steer;
            scene.Step(Dt);
            // Step has used up the request, which is why the loop adds it again each time.
            Assert.Equal(0f, vehicle.SteerInput);
        }

        // Half input with a 30° lock gives 15°.
        Assert.Equal(steer * maxSteer, vehicle.CurrentSteerAngle, 3);
        // Rounding to 0.1 turns tiny drift into 0, which the case without any lock needs in order
        // to match its expected sign.
        Assert.Equal(expectedXSign, MathF.Sign(MathF.Round(vehicle.Body.Position.X, 1)));
        // Positive steering turns right, which lowers the yaw measured towards +X.
        Assert.Equal(expectedXSign, MathF.Sign(MathF.Round(vehicle.Yaw - yawBefore, 1)));
        Assert.Equal(0.7f, vehicle.Body.Position.Y, 2);
    }

    [Fact]
    public void Steering_requests_add_up_within_a_step_and_are_limited_to_full_lock()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var vehicle = scene.AddSimpleVehicle(new Vector3(2, 1.4f, 4.5f), new Vector3(0, 0.7f, 0));
        vehicle.MaxSteerAngle = 20f;

        vehicle.SteerInput += 0.3f;
        vehicle.SteerInput += 0.2f;
        scene.Step(Dt);
        // 0.3 + 0.2 = 0.5 of a 20° lock is 10°.
        Assert.Equal(10f, vehicle.CurrentSteerAngle, 3);

        vehicle.SteerInput += 0.9f;
        vehicle.SteerInput += 0.9f;
        scene.Step(Dt);
        // The requests add up to 1.8, which is cut to 1 and so gives 20°, not 36°.
        Assert.Equal(20f, vehicle.CurrentSteerAngle, 3);

        // With no new request the wheel is straight again after a single step.
        scene.Step(Dt);
        Assert.Equal(0f, vehicle.CurrentSteerAngle);
    }

    [Fact]
    public void Follows_the_ground_over_a_ramp_and_pushes_crates_aside()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        scene.AddRamp(new Vector3(0, 0, 20), 6f, 10f, 2f);
        // The ramp climbs to 2 m between z = 15 and 25, and this box carries on at that height to
        // z = 35 with the crate on top.
        scene.AddStaticBox(new Vector3(0, 1f, 30), new Vector3(6, 2, 10));
        var crate = scene.AddDynamicBox(new Vector3(0, 2.5f, 32), Vector3.One, 20f);
        var vehicle = scene.AddSimpleVehicle(new Vector3(2, 1.4f, 4.5f), new Vector3(0, 0.7f, 0));
        vehicle.ThrottleInput = 1f;
        vehicle.MaxSpeed = 8f;

        float maxY = 0;
        StepUntil(scene, () =>
        {
            maxY = MathF.Max(maxY, vehicle.Body.Position.Y);
            return vehicle.Body.Position.Z > 34f;
        }, 15f);

        // The 2 m platform plus the 0.7 m centre height makes 2.7.
        Assert.Equal(2.7f, maxY, 1);
        // 1.5 m is half the vehicle's width plus half the crate's, so a crate beyond that is clear
        // of its path.
        Assert.True(crate.Position.Z > 34f || MathF.Abs(crate.Position.X) > 1.5f, $"crate still at {crate.Position}");
    }
}
