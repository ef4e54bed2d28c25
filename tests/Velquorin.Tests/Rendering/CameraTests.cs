using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Rendering;

public class CameraTests
{
    private static Camera AddCamera(HeadlessHost host, string name, string tag = SceneObject.Untagged, SceneObject? parent = null)
    {
        var obj = host.Runtime.CreateObject(name, parent);
        obj.Tag = tag;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_then_the_first_enabled_one_in_creation_order()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);

        var first = AddCamera(host, "First");
        var second = AddCamera(host, "Second");
        Assert.Same(first, Camera.Main);

        var tagged = AddCamera(host, "Tagged", Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);

        // Deactivated, then disabled: the next candidates take over.
        tagged.Owner.SetActive(false);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        // Switched back on, the first keeps its place ahead of the second.
        first.Enabled = true;
        Assert.Same(first, Camera.Main);

        // Destroyed mid-frame reads as absent at once, before the teardown at the end of the frame.
        host.Runtime.Destroy(first.Owner);
        Assert.Same(second, Camera.Main);

        // Tags are read live: retagging an object moves the main camera.
        second.Owner.Tag = Camera.MainCameraTag;
        var third = AddCamera(host, "Third");
        Assert.Same(second, Camera.Main);
        second.Owner.Tag = SceneObject.Untagged;
        third.Owner.Tag = Camera.MainCameraTag;
        Assert.Same(third, Camera.Main);
    }

    [Fact]
    public void Main_follows_scene_loads_and_is_none_without_a_runtime()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("A", s => s.CreateObject("CamA").AddComponent<Camera>());
        host.Runtime.Scenes.Register("B", s => s.CreateObject("CamB").AddComponent<Camera>());
        host.Runtime.Scenes.LoadNow("A");
        Assert.Equal("CamA", Camera.Main!.Name);
        host.Runtime.Scenes.Load("B");
        host.StepFrame();
        Assert.Equal("CamB", Camera.Main!.Name);
        host.Dispose();
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(60f, 60f)]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 1f)]
    [InlineData(200f, 179f)]
    [InlineData(float.NaN, 60f)]
    public void Field_of_view_stays_a_usable_angle(float set, float expected)
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host, "Cam");
        camera.FieldOfView = set;
        Assert.Equal(expected, camera.FieldOfView);
    }

    [Fact]
    public void Field_of_view_shapes_the_projection()
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host, "Cam");
        var point = new Vector3(-2, 0, 10);
        camera.FieldOfView = 40;
        var narrow = camera.WorldToScreen(point).X - 640;
        camera.FieldOfView = 80;
        var wide = camera.WorldToScreen(point).X - 640;
        // A wider view shows the same point nearer the centre, by the ratio of the half-angle tangents.
        Assert.Equal(MathF.Tan(20 * MathF.PI / 180) / MathF.Tan(40 * MathF.PI / 180), wide / narrow, 3);
    }

    [Fact]
    public void World_to_screen_uses_top_left_pixels_and_the_right_handed_world()
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host, "Cam");
        camera.Transform.Position = new Vector3(0, 1, -10);
        var world = RenderWorld.Of(host.Runtime);
        world.ScreenWidth = 800;
        world.ScreenHeight = 600;

        var ahead = camera.WorldToScreen(new Vector3(0, 1, 0));
        Assert.Equal(400, ahead.X, 2);
        Assert.Equal(300, ahead.Y, 2);
        Assert.Equal(10, ahead.Z, 3);

        // Looking along +Z, the camera's right is world -X; up is up, so higher points are nearer the top.
        Assert.True(camera.WorldToScreen(new Vector3(-1, 1, 0)).X > 400);
        Assert.True(camera.WorldToScreen(new Vector3(0, 2, 0)).Y < 300);
        Assert.True(camera.WorldToScreen(new Vector3(0, 1, -20)).Z < 0);

        // Turned to look along -Z, a point behind it before is now in front.
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.True(camera.WorldToScreen(new Vector3(0, 1, -20)).Z > 0);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_the_points_drawn_there()
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host, "Cam");
        camera.Transform.SetPose(new Vector3(3, 4, 5), EulerMath.FromEulerDegrees(20, 35, 0));
        var target = new Vector3(7, 2, 20);
        var screen = camera.WorldToScreen(target);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(direction, toTarget) > 0.99999f);
        Assert.Equal(1f, direction.Length(), 4);
    }
}
