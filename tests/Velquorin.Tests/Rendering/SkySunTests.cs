using System.Numerics;
using Velquorin.Desktop.Rendering;

namespace Velquorin.Tests.Rendering;

/// <summary>
/// The sky leaves the sun's disc out when the view looks far from the sun: only safe while no
/// pixel's ray comes within 26° of it, where the disc's halo still adds to the colour.
/// </summary>
public class SkySunTests
{
    private static readonly float NearestShown = MathF.Acos(0.9f);

    [Fact]
    public void The_disc_is_left_out_only_when_no_ray_of_the_view_comes_near_the_sun()
    {
        var random = new Random(11);
        var leftOut = 0;
        for (var i = 0; i < 400; i++)
        {
            var forward = RandomDirection(random);
            var sun = RandomDirection(random);
            var fov = 30f + random.NextSingle() * 80f;
            var aspect = 0.5f + random.NextSingle() * 2.5f;
            var camera = CameraView.LookAt(new Vector3(3f, 2f, -5f), new Vector3(3f, 2f, -5f) + forward * 10f, fov);
            if (!Renderer3D.SunFarOutOfView(camera, sun, aspect)) continue;
            leftOut++;
            var viewProj = camera.ViewMatrix() * camera.ProjectionMatrix(aspect);
            Matrix4x4.Invert(viewProj, out var inverse);
            // Rays through a grid over the whole picture, its edges and corners included.
            for (var y = -1f; y <= 1f; y += 0.125f)
                for (var x = -1f; x <= 1f; x += 0.125f)
                {
                    var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
                    var ray = Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - camera.Position);
                    var angle = MathF.Acos(Math.Clamp(Vector3.Dot(ray, sun), -1f, 1f));
                    Assert.True(angle > NearestShown, $"ray ({x}, {y}) is {angle * 180 / MathF.PI:0.0}° from the sun, fov {fov}, aspect {aspect}");
                }
        }
        Assert.True(leftOut > 50, $"the disc was left out for only {leftOut} of 400 views");
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false)]   // straight ahead
    [InlineData(0.5f, 0.6f, 1f, false)] // in a corner's reach
    [InlineData(0f, 0.7f, -1f, true)] // behind and above the camera
    [InlineData(0f, -0.6f, -1f, true)] // under the ground behind
    public void A_chase_camera_sees_the_disc_only_when_the_sun_is_before_it(float x, float y, float z, bool farOut)
    {
        var camera = CameraView.LookAt(Vector3.Zero, new Vector3(0f, -0.2f, 1f), 60f);
        Assert.Equal(farOut, Renderer3D.SunFarOutOfView(camera, Vector3.Normalize(new Vector3(x, y, z)), 16f / 9f));
    }

    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (v.LengthSquared() is > 0.01f and <= 1f) return Vector3.Normalize(v);
        }
    }
}
