/*
 * Runs an aircraft control, a drag camera and a scene reset button on a HeadlessHost, feeding them
 * simulated keys, pointer, touch and virtual buttons. A test builds its own host and objects, sets
 * input through InputSystem, steps frames, then reads transforms, flags or a load counter. Input
 * stays held until the test changes it, so the order of set, step and read decides what is
 * measured.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay.Props;

namespace Velquorin.Tests.Props;

public class EdgePlaneControlTests
{
    // 13 ms frames: 1.3 degrees of flap a frame keeps every reading clear of the band limits.
    private const double Frame = 0.013;

    /// <summary>
    /// Gives the tests the component for its flags and the scene objects by name; the indexer
    /// throws for a name that Build did not create.
    /// </summary>
    private sealed class Rig
    {
        public required EdgePlaneControl Control;
        public required Dictionary<string, SceneObject> Parts;

        public SceneObject this[string name] => Parts[name];
    }

    /// <summary>
    /// Creates the parts first, because the configuration callback hands them to the component as
    /// it is added. The control sits on the root but moves its child plane, so tests read flight
    /// from the plane.
    /// </summary>
    private static Rig Build(HeadlessHost host, bool propRunning = true)
    {
        var root = host.Runtime.CreateObject("EdgePlane");
        var plane = host.Runtime.CreateObject("plane", root);
        var parts = new Dictionary<string, SceneObject> { ["plane"] = plane };
        foreach (var name in new[] { "propOff", "propOn", "smoke", "WingFR", "WingFL", "WingBR", "WingBL", "tail" })
        {
            parts[name] = host.Runtime.CreateObject(name, plane);
        }
        parts["smoke"].SetActive(false);
        var control = root.AddComponent<EdgePlaneControl>(c =>
        {
            c.propRunning = propRunning;
            c.plane = plane;
            c.propOff = parts["propOff"];
            c.propOn = parts["propOn"];
            c.smoke = parts["smoke"];
            c.WingFR = parts["WingFR"];
            c.WingFL = parts["WingFL"];
            c.WingBR = parts["WingBR"];
            c.WingBL = parts["WingBL"];
            c.tail = parts["tail"];
        });
        return new Rig { Control = control, Parts = parts };
    }

    private static InputSystem Input(HeadlessHost host) => host.Runtime.Get<InputSystem>();

    [Fact]
    public void Without_keys_it_flies_straight_ahead_at_40_a_second_with_the_propeller_spinning()
    {
        using var host = new HeadlessHost(0.01);
        var rig = Build(host);
        // A yaw of 90 degrees makes forward world +X, so flight shows up in X and sideways drift
        // in Z. Fifty frames of 0.01 s at 40 a second give 20.
        rig["plane"].Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        host.RunFrames(50);

        Assert.Equal(20f, rig["plane"].Transform.Position.X, 3);
        Assert.Equal(0f, rig["plane"].Transform.Position.Z, 3);
        Assert.False(rig["propOff"].ActiveSelf);
        Assert.True(rig["propOn"].ActiveSelf);
        // 5000 degrees a second for 0.5 s is 2500 degrees, i.e. 340 about y.
        PropAssert.Rotation(new Vector3(0, 340, 0), rig["propOn"].Transform.LocalRotation);
        foreach (var flap in new[] { "WingFR", "WingFL", "WingBR", "WingBL", "tail" })
        {
            PropAssert.Rotation(Vector3.Zero, rig[flap].Transform.LocalRotation);
        }
    }

    [Fact]
    public void With_the_propeller_stopped_it_hangs_still()
    {
        using var host = new HeadlessHost(0.01);
        var rig = Build(host, propRunning: false);
        host.RunFrames(30);
        Assert.Equal(Vector3.Zero, rig["plane"].Transform.Position);
        Assert.True(rig["propOff"].ActiveSelf);
        Assert.False(rig["propOn"].ActiveSelf);
    }

    // Ten frames of one key. The easing rows of the other keys run too, in table order, which gives
    // some surfaces one extra step in the first frame.
    public static TheoryData<Key, Vector3, string, Vector3> Keys => new()
    {
        { Key.Up, new(26, 0, 0), "WingBR", new(347, 0, 0) },
        { Key.Up, new(26, 0, 0), "WingBL", new(347, 0, 0) },
        { Key.Down, new(-26, 0, 0), "WingBR", new(14.3f, 0, 0) },
        { Key.Down, new(-26, 0, 0), "WingBL", new(14.3f, 0, 0) },
        // A positive turn about z rolls right in this frame, about y it yaws left: Left rolls left, A yaws left.
        { Key.Left, new(0, 0, -26), "WingFR", new(347, 0, 0) },
        { Key.Left, new(0, 0, -26), "WingFL", new(13, 0, 0) },
        { Key.Right, new(0, 0, 26), "WingFL", new(345.7f, 0, 0) },
        { Key.Right, new(0, 0, 26), "WingFR", new(14.3f, 0, 0) },
        { Key.A, new(0, 26, 0), "tail", new(0, 347, 0) },
        { Key.D, new(0, -26, 0), "tail", new(0, 14.3f, 0) },
    };

    /// <summary>
    /// Euler angles read back between 0 and 360, so 347 stands for -13, ten steps of 1.3 degrees,
    /// while 14.3 and 345.7 (-14.3) are eleven steps. The aircraft's 26 degrees are ten steps of
    /// 2.6, or 200 degrees a second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_turns_the_aircraft_and_deflects_its_control_surface(Key key, Vector3 planeTurn, string surface, Vector3 deflection)
    {
        using var host = new HeadlessHost(Frame);
        var rig = Build(host);
        Input(host).SetKey(key, true);
        host.RunFrames(10);

        PropAssert.Rotation(planeTurn, rig["plane"].Transform.LocalRotation);
        var angles = rig[surface].Transform.LocalEulerAngles;
        Assert.Equal(deflection.X, angles.X, 1);
        Assert.Equal(deflection.Y, angles.Y, 1);
    }

    [Fact]
    public void Surfaces_stop_at_the_end_of_their_travel_and_ease_back_when_the_key_is_released()
    {
        using var host = new HeadlessHost(Frame);
        var rig = Build(host);
        Input(host).SetKey(Key.Up, true);
        Input(host).SetKey(Key.A, true);
        host.RunFrames(100);
        var elevator = rig["WingBR"].Transform.LocalEulerAngles.X;
        // A hundred frames at 1.3 degrees would reach 130, so a reading near 35 shows the stop.
        // The range is -36.4 to -35, which admits 27 steps (-35.1) or 28 (-36.4): a surface may
        // pass 35 by about one step.
        Assert.InRange(elevator, 323.6f, 325f);
        Assert.Equal(elevator, rig["WingBL"].Transform.LocalEulerAngles.X, 3);
        Assert.InRange(rig["tail"].Transform.LocalEulerAngles.Y, 323.6f, 325f);

        Input(host).SetKey(Key.Up, false);
        Input(host).SetKey(Key.A, false);
        host.RunFrames(100);
        foreach (var flap in new[] { "WingBR", "WingBL", "tail" })
        {
            // Near neutral an Euler reading can jump between 0 and 360, so W of the quaternion is
            // used: it is the cosine of half the angle, in either sign. Above 0.9999 means within
            // about 1.6 degrees, which leaves room for one 1.3 degree step.
            var q = rig[flap].Transform.LocalRotation;
            Assert.True(MathF.Abs(q.W) > 0.9999f, $"{flap} did not return to neutral: {rig[flap].Transform.LocalEulerAngles}");
        }
    }

    [Fact]
    public void S_toggles_the_smoke_once_per_press()
    {
        using var host = new HeadlessHost(Frame);
        var rig = Build(host);
        Input(host).SetKey(Key.S, true);
        host.RunFrames(5);
        Assert.True(rig.Control.smokeIsOn);
        Assert.True(rig["smoke"].ActiveSelf);

        Input(host).SetKey(Key.S, false);
        // The key must be up for a frame before the next down counts as a new press, which then
        // switches the smoke off.
        host.StepFrame();
        Input(host).SetKey(Key.S, true);
        host.StepFrame();
        Assert.False(rig.Control.smokeIsOn);
        Assert.False(rig["smoke"].ActiveSelf);
    }
}

public class MoveCameraTests
{
    /// <summary>
    /// Fixes the screen at 1280 by 720 because a drag counts as a fraction of it: 128 px across or
    /// 72 px down is 0.1.
    /// </summary>
    private static (MoveCamera Rig, InputSystem Input) Build(HeadlessHost host)
    {
        var world = RenderWorld.Of(host.Runtime);
        world.ScreenWidth = 1280;
        world.ScreenHeight = 720;
        var obj = host.Runtime.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.AddComponent<Camera>();
        var rig = obj.AddComponent<MoveCamera>();
        return (rig, host.Runtime.Get<InputSystem>());
    }

    [Fact]
    public void Button_0_turns_about_the_world_up_axis_and_the_own_right_axis_at_a_rate_set_by_the_drag_distance()
    {
        using var host = new HeadlessHost();
        var (rig, input) = Build(host);
        input.SetPointer(new Vector2(640, 360), 0, true);
        // The press needs a frame of its own: it stores the pointer position as the drag origin,
        // and later offsets are measured from there.
        host.StepFrame();
        Assert.True(rig.isRotating);
        Assert.Equal(new Vector3(640, 360, 0), rig.mouseOrigin);

        // 128 px right is 0.1 of the view: 0.4 degrees a frame to the right (a negative yaw here); nothing vertical.
        input.SetPointerPosition(new Vector2(768, 360));
        // The pointer rests while the view keeps turning, since the offset sets a speed and not an
        // angle: five frames of 0.4 make 2 degrees.
        host.RunFrames(5);
        PropAssert.Rotation(new Vector3(0, -2, 0), rig.Transform.Rotation);
        Assert.True(rig.Transform.Forward.X < 0f, "dragging right did not turn the view to its right (-X)");

        // Back over the press point and 72 px up (-0.1): pitch about the right axis by +0.4 a frame.
        input.SetPointerPosition(new Vector2(640, 288));
        host.RunFrames(5);
        // The right operand of a quaternion product applies first, so the yaw of -2 comes before
        // the pitch. The pitch axis is the camera's right, -X at rest, carried along by that yaw;
        // plain -X would be a world axis instead.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.Transform(-Vector3.UnitX, EulerMath.FromEulerDegrees(0, -2, 0)), 2f * MathF.PI / 180f)
            * EulerMath.FromEulerDegrees(0, -2, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Transform.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);

        input.SetPointerButton(0, false);
        host.StepFrame();
        // Taken after the release frame with the pointer still 72 px off the origin, so any
        // further turning would show in the exact comparison below.
        var rotation = rig.Transform.Rotation;
        host.RunFrames(5);
        Assert.False(rig.isRotating);
        Assert.Equal(rotation, rig.Transform.Rotation);
    }

    [Fact]
    public void Button_1_pans_in_its_own_plane_and_button_2_zooms_along_its_forward_axis()
    {
        using var host = new HeadlessHost();
        var (rig, input) = Build(host);
        rig.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        input.SetPointer(new Vector2(100, 100), 1, true);
        host.StepFrame();
        input.SetPointerPosition(new Vector2(228, 172));
        host.RunFrames(10);
        // The release frame must add no movement, because the position checked below is ten frames
        // of 0.4 and no more.
        input.SetPointerButton(1, false);
        host.StepFrame();
        Assert.False(rig.isPanning);
        // (0.1, 0.1) of the view (right and down) at 4 a frame for ten frames: 4 to its right (world +z
        // at this yaw) and 4 down.
        Assert.Equal(new Vector3(0, -4, 4), Round(rig.Transform.Position));

        // Only the position is reset; the yaw of 90 stays, so zooming runs along world X.
        rig.Transform.Position = Vector3.Zero;
        input.SetPointer(new Vector2(100, 100), 2, true);
        host.StepFrame();
        input.SetPointerPosition(new Vector2(100, 172));
        host.RunFrames(10);
        Assert.True(rig.isZooming);
        // Dragging down pulls back (it faces +x); up would zoom in.
        Assert.Equal(new Vector3(-4, 0, 0), Round(rig.Transform.Position));
    }

    [Fact]
    public void A_touch_drags_like_button_0()
    {
        using var host = new HeadlessHost();
        var (rig, input) = Build(host);
        input.SetTouch(true, new Vector2(640, 360));
        host.StepFrame();
        input.SetTouch(true, new Vector2(768, 360));
        host.RunFrames(5);
        Assert.True(rig.isRotating);
        PropAssert.Rotation(new Vector3(0, -2, 0), rig.Transform.Rotation);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}

public class ForcedResetTests
{
    [Fact]
    public void The_reset_button_reloads_the_first_loaded_scene_once_per_press()
    {
        using var host = new HeadlessHost();
        var builds = 0;
        // The builder runs on each load, so the counter gives the number of loads. It also adds a
        // new ForcedReset, which meets a button still down from the press that caused the load.
        host.Runtime.Scenes.Register("Track", scene =>
        {
            builds++;
            scene.CreateObject("Reset").AddComponent<ForcedReset>();
        });
        host.Runtime.Scenes.LoadNow("Track");
        var input = host.Runtime.Get<InputSystem>();

        host.RunFrames(3);
        Assert.Equal(1, builds);

        input.SetVirtualButton(ForcedReset.ResetButton, true);
        // Four frames with the button held give a single reload, although the reloaded scene
        // brings a fresh component while the button is down.
        host.RunFrames(4);
        Assert.Equal(2, builds);
        Assert.Equal("Track", host.Runtime.Scenes.ActiveSceneName);

        input.SetVirtualButton(ForcedReset.ResetButton, false);
        host.StepFrame();
        input.SetVirtualButton(ForcedReset.ResetButton, true);
        host.StepFrame();
        Assert.Equal(3, builds);
    }

    [Fact]
    public void A_key_bound_to_the_virtual_button_resets_too()
    {
        using var host = new HeadlessHost();
        var builds = 0;
        host.Runtime.Scenes.Register("Track", scene => { builds++; scene.CreateObject("Reset").AddComponent<ForcedReset>(); });
        host.Runtime.Scenes.LoadNow("Track");
        var input = host.Runtime.Get<InputSystem>();
        // The key acts through the button's name. One load by the test and one by the key make 2.
        input.BindKey(ForcedReset.ResetButton, Key.R);
        input.SetKey(Key.R, true);
        host.RunFrames(2);
        Assert.Equal(2, builds);
    }
}
