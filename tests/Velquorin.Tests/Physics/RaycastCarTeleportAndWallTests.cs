/*
 * Checks two ways a car's position could go wrong: a teleport that carries old motion along, and a
 * fast car that skips through a thin wall. The first test builds up speed, steering and a queued
 * push before it teleports, then looks at the pose both at once and after 2 s. The second watches
 * the nose on every step.
 */
using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class RaycastCarTeleportAndWallTests
{
    [Fact]
    public void Teleport_leaves_the_car_at_rest_at_the_new_pose()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 400f);
        var car = SettledCar(scene);
        car.SetInputs(throttle: 1f, steer: 0.6f);
        scene.Simulate(4f);
        Assert.True(car.SpeedKmh > 50f);
        car.SetInputs(0f, 0f);

        var pose = (Position: new Vector3(40, 0.6f, 120), Rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f));
        // This is queued but not yet stepped; if the teleport kept it, the car would be pushed at
        // its new place.
        car.Body.AddAcceleration(new Vector3(0, 0, 50));
        car.Teleport(pose.Position, pose.Rotation);

        Assert.Equal(pose.Position, car.Body.Position);
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        Assert.Equal(Vector3.Zero, car.Body.AngularVelocity);
        Assert.Equal(0f, car.SteerAngle);
        // Drawing between steps must not sweep the car across the map.
        Assert.Equal(pose.Position, car.Body.GetInterpolatedPose(0f).Position);
        // Factors 0 and 1 return the two poses that drawing blends between, so both must have
        // moved.
        Assert.Equal(pose.Position, car.Body.GetInterpolatedPose(1f).Position);

        scene.Simulate(2f);

        // The push queued before the teleport is gone, and the car sits on its springs where it was put.
        Assert.True(HorizontalSpeed(car.Body) < 0.02f, $"still moving: {car.Body.Velocity}");
        // Height is left out because the springs set it.
        Assert.True(Vector2.Distance(new Vector2(pose.Position.X, pose.Position.Z), new Vector2(car.Body.Position.X, car.Body.Position.Z)) < 0.03f);
        // With +Z as forward, a yaw of 1.2 gives a forward of (sin 1.2, 0, cos 1.2), and Atan2(X,
        // Z) returns 1.2.
        float yawAfter = MathF.Atan2(car.Body.Forward.X, car.Body.Forward.Z);
        Assert.Equal(1.2f, yawAfter, 0.01f);
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Theory]
    [InlineData(160f / 3.6f)]
    [InlineData(80f)]
    [InlineData(150f)]
    public void Car_at_speed_does_not_pass_through_a_thin_wall(float speed)
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        const float wallFace = 30f, thickness = 0.1f;
        scene.AddStaticBox(new Vector3(0, 1.5f, wallFace + thickness / 2), new Vector3(20, 3, thickness), name: "wall");
        var car = SettledCar(scene);
        float halfLength = car.Tuning.ChassisSize.Z / 2;

        // In one step of 1/60 s the car covers 0.74, 1.33 or 2.5 m, many times the wall's 0.1 m,
        // so testing overlaps only at step ends could miss it.
        car.Body.Velocity = car.Body.Forward * speed;
        car.Throttle = 1f;
        float furthestNose = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            scene.Step(Dt);
            // The maximum is kept because the car may bounce back, and the last position alone
            // would hide a nose that had gone through.
            furthestNose = MathF.Max(furthestNose, car.Body.Position.Z + halfLength);
        }

        Assert.True(furthestNose < wallFace + 0.05f, $"nose reached z = {furthestNose:F2}, wall face at {wallFace}");
        Assert.True(car.Body.Position.Z < wallFace);
    }
}
