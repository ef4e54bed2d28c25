/*
 * Checks FollowHeading in two ways: its SignedAngle arithmetic alone, and its steering of a
 * VehicleController on a flat physics ground. Build sets the throttle and leaves the steering
 * alone, so changes of direction come from FollowHeading. The driving test measures its result
 * with the same SignedAngle that the first test checks.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay.Props;

namespace Velquorin.Tests.Props;

public class FollowHeadingTests
{
    /// <summary>
    /// Results lie above -180 and up to 180: both half turns give 180, and 350 to 10 has a raw
    /// difference of -340, which a full turn makes 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 10f, 10f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(90f, 269f, 179f)]
    [InlineData(90f, 271f, -179f)]
    [InlineData(0f, 725f, 5f)]
    public void The_error_is_the_smallest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, FollowHeading.SignedAngle(from, to), 3);

    private static (SceneObject Car, VehicleController Vehicle, FollowHeading Follow) Build(HeadlessHost host, float startYaw, float heading)
    {
        var ground = host.Runtime.CreateObject("Ground");
        // The box is 1 thick, so centring it at -0.5 puts its top at y 0, below the car at 0.7.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000, 1, 2000));
        var car = host.Runtime.CreateObject("Traffic");
        car.Transform.SetPose(new Vector3(0, 0.7f, 0), EulerMath.FromEulerDegrees(0, startYaw, 0));
        var vehicle = car.AddComponent<VehicleController>(v =>
        {
            v.MaxSteerAngle = 30f;
            v.ThrottleInput = 0.8f;
            v.MaxSpeed = 12f;
        });
        var follow = car.AddComponent<FollowHeading>(f => f.heading = heading);
        return (car, vehicle, follow);
    }

    /// <summary>
    /// Steering has the opposite sign to the error, degree for degree: 10 gives -10, while 120 is
    /// cut to the 30 degree lock.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 10f, -10f)]
    [InlineData(0f, -15f, 15f)]
    [InlineData(0f, 120f, -30f)]
    [InlineData(0f, -120f, 30f)]
    public void Each_step_steers_in_proportion_to_the_error_up_to_full_lock(float yaw, float heading, float steerAngle)
    {
        using var host = new HeadlessHost();
        var (_, vehicle, follow) = Build(host, yaw, heading);
        host.StepFrame();
        Assert.Same(vehicle, follow.m_vehicle);
        Assert.Equal(steerAngle, vehicle.CurrentSteerAngle, 0);
    }

    /// <summary>
    /// The last case crosses the wrap: 170 to -170 is a turn of 20, not 340.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0f, -135f)]
    [InlineData(170f, -170f)]
    public void The_vehicle_settles_on_its_heading(float startYaw, float heading)
    {
        using var host = new HeadlessHost();
        var (car, _, _) = Build(host, startYaw, heading);
        host.RunSeconds(12);
        Assert.InRange(MathF.Abs(FollowHeading.SignedAngle(car.Transform.EulerAngles.Y, heading)), 0f, 2f);
    }

    [Fact]
    public void Without_a_vehicle_it_does_nothing()
    {
        using var host = new HeadlessHost();
        // Lets an exception in the component reach the test.
        host.Runtime.RethrowFailures = true;
        var follow = host.Runtime.CreateObject("Lonely").AddComponent<FollowHeading>(f => f.heading = 45f);
        host.RunFrames(10);
        Assert.Null(follow.m_vehicle);
    }
}
