/*
 * Checks the Euler angle conversion by a round trip, and how an object's world and local poses
 * relate once it has a parent. The angle tests call the math directly, while the parenting test
 * builds three objects in a headless host. Angles are compared to two decimals and positions to
 * within 1e-4, because both come out of floating-point rotation math.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Engine;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var back = EulerMath.ToEulerDegrees(EulerMath.FromEulerDegrees(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Negative_angles_wrap_into_range()
    {
        // -90 and 270 are the same yaw, and the read-back gives the one in range: -90 + 360 = 270.
        var back = EulerMath.ToEulerDegrees(EulerMath.FromEulerDegrees(0, -90, 0));
        Assert.Equal(270, back.Y, 2);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        using var host = new HeadlessHost();
        var parent = host.Runtime.CreateObject("P");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = host.Runtime.CreateObject("C");
        child.Transform.Position = new Vector3(5, 0, 2);

        child.SetParent(parent, keepWorldPose: true);
        AssertNear(new Vector3(5, 0, 2), child.Transform.Position);
        // Yaw 90 turns +Z onto +X, so a point 2 ahead of the parent in the world is 2 to its left (-X in local terms... +X world).
        AssertNear(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

        var other = host.Runtime.CreateObject("O");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        AssertNear(new Vector3(0, 0, 1), other.Transform.LocalPosition);
        // The parent's yaw of 90 turns the local (0, 0, 1) into (1, 0, 0); added to its position
        // (5, 0, 0) that makes (6, 0, 0).
        AssertNear(new Vector3(6, 0, 0), other.Transform.Position);
        AssertNear(Vector3.UnitX, other.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
