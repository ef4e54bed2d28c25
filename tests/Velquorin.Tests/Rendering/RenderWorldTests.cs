/*
 * Pins down what RenderWorld offers for drawing from a live scene: the renderer list, interpolated
 * poses, the sun, ambient colour and motion blur. Each test builds a scene in its own
 * HeadlessHost, gets the world with RenderWorld.Of, then changes components and reads the world
 * again, often without stepping a frame, so changes must show at once. Two tests also count the
 * thread's allocated bytes, because these reads and switches must create no garbage. FakeBody
 * supplies poses, and Hook runs test code inside a frame's update.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>Stands in for a physics body: draws its object part-way between two poses.</summary>
    private sealed class FakeBody : Component, IRenderPoseSource
    {
        public Vector3 Previous;
        public Vector3 Latest;
        /// <summary>
        /// False makes TryGetRenderPose report no pose although it still fills the out values, so
        /// the caller must heed the result.
        /// </summary>
        public bool Provide = true;

        public bool TryGetRenderPose(float interpolation, out Vector3 position, out Quaternion rotation)
        {
            position = Vector3.Lerp(Previous, Latest, interpolation);
            rotation = Quaternion.Identity;
            return Provide;
        }
    }

    /// <summary>
    /// Gives the renderer a mesh as it is added, since one with a null mesh is left out of the
    /// list.
    /// </summary>
    private static MeshRenderer AddRenderer(HeadlessHost host, string name, SceneObject? parent = null) =>
        host.Runtime.CreateObject(name, parent).AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Box);

    /// <summary>
    /// Collects names in enumeration order, so the asserts check order as well as membership.
    /// </summary>
    private static List<string> Drawn(RenderWorld world)
    {
        var names = new List<string>();
        foreach (var item in world.Renderers) names.Add(item.Renderer.Name);
        return names;
    }

    [Fact]
    public void Enumerates_live_visible_renderers_in_creation_order_and_skips_the_rest()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var a = AddRenderer(host, "A");
        var inactive = AddRenderer(host, "Inactive");
        var disabled = AddRenderer(host, "Disabled");
        var hidden = AddRenderer(host, "Hidden");
        var meshless = AddRenderer(host, "Meshless");
        var parent = host.Runtime.CreateObject("Parent");
        AddRenderer(host, "UnderInactiveParent", parent);
        var destroyed = AddRenderer(host, "Destroyed");
        AddRenderer(host, "B");

        inactive.Owner.SetActive(false);
        disabled.Enabled = false;
        hidden.Visible = false;
        meshless.Mesh = null;
        parent.SetActive(false);
        // Destroy is called from inside an update, so the object still awaits teardown when the
        // list is read; it must already be skipped.
        host.Runtime.CreateObject("Killer").AddComponent<Hook>(h => h.Update = () =>
        {
            host.Runtime.Destroy(destroyed);
            // Within the frame, before the teardown.
            Assert.Equal(new[] { "A", "B" }, Drawn(world));
        });
        host.StepFrame();
        Assert.Equal(new[] { "A", "B" }, Drawn(world));

        // Coming back on does not move a renderer behind those created after it.
        disabled.Enabled = true;
        inactive.Owner.SetActive(true);
        // Disabled was switched on before Inactive yet comes after it: creation order decides, not
        // the order of enabling.
        Assert.Equal(new[] { "A", "Inactive", "Disabled", "B" }, Drawn(world));

        // No frame is stepped after this, so the list must drop the renderer straight away.
        host.Runtime.Destroy(a.Owner);
        Assert.Equal(new[] { "Inactive", "Disabled", "B" }, Drawn(world));
    }

    [Fact]
    public void Children_of_a_physics_body_are_drawn_at_its_interpolated_pose()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var car = host.Runtime.CreateObject("Car");
        var body = car.AddComponent<FakeBody>(f => { f.Previous = new Vector3(0, 0, 0); f.Latest = new Vector3(0, 0, 10); });
        var wheel = AddRenderer(host, "Wheel", car);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        wheel.Transform.LocalScale = new Vector3(2);
        // The transform sits at the latest pose, z = 10, so a renderer that ignored the body would
        // draw there and not at the blended position.
        car.Transform.Position = new Vector3(0, 0, 10);

        // Half speed leaves the clock part-way between physics steps. The range check below guards
        // this: at an alpha of 1 the blended and latest poses would be equal and the test would
        // prove nothing.
        host.Clock.TimeScale = 0.5f;
        host.StepFrame();
        var alpha = host.Clock.PhysicsInterpolation;
        Assert.InRange(alpha, 0.01f, 0.99f);

        RenderItem item = default;
        // The wheel is the scene's one renderer, so the last item is the wheel.
        foreach (var i in world.Renderers) item = i;
        // The wheel keeps its local offset of 1 on x and takes the car's blended z: an alpha of
        // 0.5 would give (1, 0, 5). Its own scale of 2 must survive the blend.
        Assert.Equal(new Vector3(1, 0, 10 * alpha), item.World.Translation);
        Assert.Equal(2f, item.World.M11, 4);

        // Without a pose from the body, or with interpolation off, the transform is drawn.
        body.Provide = false;
        Assert.Equal(wheel.WorldMatrix, world.WorldMatrix(wheel.Owner));
        body.Provide = true;
        world.InterpolatePoses = false;
        // The body offers a pose again here, so the switch alone must bring back z = 10.
        Assert.Equal(new Vector3(1, 0, 10), world.WorldMatrix(wheel.Owner).Translation);
    }

    [Fact]
    public void Iterating_a_frame_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        for (var i = 0; i < 50; i++) AddRenderer(host, "R" + i);
        // This camera is given no tag, and MainCamera must still return it, or Walk would throw on
        // null.
        host.Runtime.CreateObject("Cam").AddComponent<Camera>();
        host.Runtime.CreateObject("Sun").AddComponent<DirectionalLight>();
        host.Runtime.CreateObject("Fx").AddComponent<ParticleEmitter>();
        host.StepFrame();

        // Reads the lists and single values a frame needs. A foreach that boxed its enumerator, or
        // a property that built a new list, would show up in the byte count.
        float Walk()
        {
            var sum = 0f;
            foreach (var item in world.Renderers) sum += item.World.M41 + item.Material.Color.R;
            foreach (var e in world.Emitters) sum += e.Particles.Length;
            foreach (var l in world.Lights) sum += l.Intensity;
            sum += world.MainCamera!.FieldOfView + world.Sun!.Intensity + (world.MotionBlur is null ? 0 : 1) + world.Settings.FogDensity;
            return sum;
        }

        // The first walk pays one-off costs such as JIT compilation and lazily built caches, so
        // the second measures the steady state.
        Walk();
        // Counting this thread alone keeps tests running in parallel out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A rig object with the main camera on a child, as a level's camera rig is built.</summary>
    private static SceneObject MainCameraRig(HeadlessHost host)
    {
        var rig = host.Runtime.CreateObject("CameraRig");
        var cameraObject = host.Runtime.CreateObject("Camera", rig);
        // The tag marks this camera as the main one, whose rig is searched for motion blur.
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>();
        return rig;
    }

    /// <summary>
    /// Render components made switched off (the nitro's motion blur on the camera rig, a spare
    /// camera, a light) join their lists the first time they are switched on and leave them when
    /// switched off, mid-drive: the lists already have room, and finding the one to remove makes
    /// no comparer.
    /// </summary>
    [Fact]
    public void Switching_on_and_off_a_render_component_made_switched_off_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var rig = MainCameraRig(host);
        // The callbacks switch the components off as they are added, so the measured loop is the
        // first time they are enabled.
        RenderComponent[] off =
        [
            host.Runtime.CreateObject("Effects", rig).AddComponent<MotionBlur>(b => b.Enabled = false),
            host.Runtime.CreateObject("Spare").AddComponent<Camera>(c => c.Enabled = false),
            host.Runtime.CreateObject("Lamp").AddComponent<DirectionalLight>(l => l.Enabled = false),
        ];
        host.StepFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in off) c.Enabled = true;
        // Read inside the measured span, so looking up the blur must not allocate either. Its
        // asserts wait until after the byte count, as they may allocate themselves.
        var blurOn = world.MotionBlur;
        foreach (var c in off) c.Enabled = false;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(off[0], blurOn);
        Assert.Null(world.MotionBlur);
    }

    [Fact]
    public void Motion_blur_counts_on_the_main_cameras_rig_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var rig = MainCameraRig(host);
        var cameraObject = rig.Children[0];
        var elsewhere = host.Runtime.CreateObject("Other").AddComponent<MotionBlur>();
        // This blur is enabled but sits outside the main camera's rig, so it does not count.
        Assert.Null(world.MotionBlur);

        var blur = host.Runtime.CreateObject("Effects", rig).AddComponent<MotionBlur>(b => b.Enabled = false);
        Assert.Null(world.MotionBlur);
        blur.Enabled = true;
        Assert.Same(blur, world.MotionBlur);

        // One on the camera itself wins over one elsewhere in the rig.
        var own = cameraObject.AddComponent<MotionBlur>();
        // Both blurs are enabled and the rig's was added first, so closeness to the camera
        // decides, not age.
        Assert.Same(own, world.MotionBlur);
        Assert.NotSame(elsewhere, world.MotionBlur);
    }

    [Fact]
    public void Sun_and_ambient_come_from_the_first_enabled_light_else_the_settings()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        Assert.Null(world.Sun);
        Assert.Equal(world.Settings.AmbientColor, world.AmbientColor);
        // Both routes must give the same instance, or settings changed through one would not reach
        // the other.
        Assert.Same(world.Settings, RenderSettings.Of(host.Runtime));

        var sun = host.Runtime.CreateObject("Sun");
        // A quarter turn about X takes +Z to -Y, so the light shines straight down. The distance
        // check allows for rounding in the rotation.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        var light = sun.AddComponent<DirectionalLight>(l => l.AmbientColor = new Color4(1, 0, 0));
        Assert.Same(light, world.Sun);
        Assert.True(Vector3.Distance(-Vector3.UnitY, light.Direction) < 1e-5f);
        Assert.Equal(new Color4(1, 0, 0), world.AmbientColor);
        light.Enabled = false;
        Assert.Null(world.Sun);
    }
}

/// <summary>
/// Lets a test run a delegate during the update phase, where it can see state that is gone once
/// StepFrame returns. With no delegate set, it does nothing.
/// </summary>
internal sealed class Hook : Component
{
    public Action? Update;

    protected override void OnUpdate() => Update?.Invoke();
}
