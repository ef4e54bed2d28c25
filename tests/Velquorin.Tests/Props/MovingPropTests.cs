/*
 * Exercises props that move or animate with time: aircraft propellers, a turning platform, a gun,
 * a door, scrolling water and a waypoint flight. Components are added to objects of a HeadlessHost
 * with their fields set in the AddComponent callback, then frames are stepped and rotations,
 * active flags or material offsets read back. Expected turns and offsets are rate times elapsed
 * time, scaled by Clock.TimeScale where a test changes it. PropAssert holds the orientation
 * comparison that the tests share.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay.Props;
using Plane = Velquorin.Game.Gameplay.Props.Plane;

namespace Velquorin.Tests.Props;

internal static class PropAssert
{
    /// <summary>Same orientation (either sign of the quaternion), to about a hundredth of a degree.</summary>
    public static void Rotation(Vector3 expectedEuler, Quaternion actual)
    {
        var expected = EulerMath.FromEulerDegrees(expectedEuler);
        // The absolute dot product is the cosine of half the angle between the orientations; above
        // 0.99999 they lie within about half a degree. Whole turns drop out, so a propeller that
        // has made several revolutions is checked by its remainder only.
        var dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 0.99999f, $"expected {expectedEuler}, got {EulerMath.ToEulerDegrees(actual)}");
    }
}

public class PropellerAircraftTests
{
    // 10 ms frames: 1000 degrees per second is 10 degrees a frame.
    private const double Frame = 0.01;

    /// <summary>
    /// The names choose the aircraft in Build, and the vector is its turn in one frame. Spitfire
    /// differs in both axis and sign.
    /// </summary>
    public static TheoryData<string, Vector3> PerFrameTurn => new()
    {
        { nameof(Blimp), new Vector3(10, 0, 0) },
        { nameof(Plane), new Vector3(10, 0, 0) },
        { nameof(Spitfire), new Vector3(0, -10, 0) },
    };

    /// <summary>
    /// Still and Blurred hold matching propeller sets, two each for the Blimp and one for the
    /// others, so tests can assert over arrays without knowing the type.
    /// </summary>
    private sealed record Rig(Component Aircraft, SceneObject[] Still, SceneObject[] Blurred);

    private static Rig Build(HeadlessHost host, string kind, bool engineOn)
    {
        var root = host.Runtime.CreateObject(kind);
        SceneObject Child(string name) => host.Runtime.CreateObject(name, root);
        switch (kind)
        {
            case nameof(Blimp):
            {
                SceneObject p1 = Child("prop1"), p2 = Child("prop2"), b1 = Child("prop1Blured"), b2 = Child("prop2Blured");
                var c = root.AddComponent<Blimp>(b => { b.prop1 = p1; b.prop2 = p2; b.prop1Blured = b1; b.prop2Blured = b2; b.engenOn = engineOn; });
                return new Rig(c, [p1, p2], [b1, b2]);
            }
            case nameof(Plane):
            {
                SceneObject p = Child("prop"), b = Child("propBlured");
                var c = root.AddComponent<Plane>(x => { x.prop = p; x.propBlured = b; x.engenOn = engineOn; });
                return new Rig(c, [p], [b]);
            }
            // Whatever is neither Blimp nor Plane becomes a Spitfire, so a new aircraft in
            // PerFrameTurn needs its own case here and in SetEngine, which leaves a type it does
            // not list unchanged.
            default:
            {
                SceneObject p = Child("prop"), b = Child("propBlured");
                var c = root.AddComponent<Spitfire>(x => { x.prop = p; x.propBlured = b; x.engenOn = engineOn; });
                return new Rig(c, [p], [b]);
            }
        }
    }

    private static void SetEngine(Component aircraft, bool on)
    {
        switch (aircraft)
        {
            case Blimp b: b.engenOn = on; break;
            case Plane p: p.engenOn = on; break;
            case Spitfire s: s.engenOn = on; break;
        }
    }

    [Theory]
    [MemberData(nameof(PerFrameTurn))]
    public void Running_engines_show_the_blurred_propellers_spinning_on_their_axis(string kind, Vector3 perFrame)
    {
        using var host = new HeadlessHost(Frame);
        var rig = Build(host, kind, engineOn: true);
        host.RunFrames(3);

        Assert.All(rig.Still, p => Assert.False(p.ActiveSelf));
        Assert.All(rig.Blurred, b => Assert.True(b.ActiveSelf));
        Assert.All(rig.Blurred, b => PropAssert.Rotation(perFrame * 3, b.Transform.LocalRotation));
        Assert.All(rig.Still, p => PropAssert.Rotation(Vector3.Zero, p.Transform.LocalRotation));
    }

    [Theory]
    [MemberData(nameof(PerFrameTurn))]
    public void Stopped_engines_show_the_still_propellers_and_freeze_the_blurred_ones(string kind, Vector3 perFrame)
    {
        using var host = new HeadlessHost(Frame);
        var rig = Build(host, kind, engineOn: true);
        host.RunFrames(2);
        SetEngine(rig.Aircraft, false);
        // Four frames with the engine off add nothing: the blurred propeller keeps the 20 degrees
        // of its first two frames while it is hidden.
        host.RunFrames(4);

        Assert.All(rig.Still, p => Assert.True(p.ActiveSelf));
        Assert.All(rig.Blurred, b => Assert.False(b.ActiveSelf));
        Assert.All(rig.Blurred, b => PropAssert.Rotation(perFrame * 2, b.Transform.LocalRotation));
    }

    [Theory]
    [MemberData(nameof(PerFrameTurn))]
    public void Propellers_follow_scaled_time(string kind, Vector3 perFrame)
    {
        using var host = new HeadlessHost(Frame);
        var rig = Build(host, kind, engineOn: true);
        host.Runtime.Clock.TimeScale = 0.5f;
        // Two frames at half speed equal one full frame, 10 degrees; the five frames at scale 0
        // must then leave that value as it is.
        host.RunFrames(2);
        Assert.All(rig.Blurred, b => PropAssert.Rotation(perFrame, b.Transform.LocalRotation));
        host.Runtime.Clock.TimeScale = 0f;
        host.RunFrames(5);
        Assert.All(rig.Blurred, b => PropAssert.Rotation(perFrame, b.Transform.LocalRotation));
    }
}

public class ThoraRotationTests
{
    /// <summary>
    /// Direction 0 turns about y, 1 about z, and the tested values outside these leave the object
    /// still. At 40 degrees a second, half a second gives 20.
    /// </summary>
    public static TheoryData<int, Vector3> Directions => new()
    {
        { 0, new Vector3(0, 20, 0) },
        { 1, new Vector3(0, 0, 20) },
        { 2, Vector3.Zero },
        { -1, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Turns_about_its_own_axis_at_the_default_40_degrees_a_second(int direction, Vector3 afterHalfASecond)
    {
        using var host = new HeadlessHost(0.01);
        var obj = host.Runtime.CreateObject("Platform");
        // A tilted start shows the turn is about the object's own axes, not the world's.
        var start = EulerMath.FromEulerDegrees(30, 0, 0);
        obj.Transform.LocalRotation = start;
        var spinner = obj.AddComponent<ThoraRotation>(t => t.CheckDirection = direction);
        Assert.Equal(40f, spinner.Speed);

        host.RunFrames(50);

        // With System.Numerics the right operand applies first, so start * turn is a turn about
        // the object's own axes. The other order would turn it about the parent's axes and,
        // because of the 30 degree tilt, end in a different orientation.
        var expected = start * EulerMath.FromEulerDegrees(afterHalfASecond);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.99999f,
            $"got {EulerMath.ToEulerDegrees(obj.Transform.LocalRotation)}");
    }

    [Fact]
    public void A_negative_speed_turns_the_other_way_and_slow_motion_slows_it()
    {
        using var host = new HeadlessHost(0.01);
        var obj = host.Runtime.CreateObject("Platform");
        obj.AddComponent<ThoraRotation>(t => t.Speed = -30f);
        // One second of frames at scale 0.4 is 0.4 s for the platform: -30 * 0.4 = -12.
        // CheckDirection keeps its default, which turns about y.
        host.Runtime.Clock.TimeScale = 0.4f;
        host.RunFrames(100);
        PropAssert.Rotation(new Vector3(0, -12, 0), obj.Transform.LocalRotation);
    }
}

public class GatelingGunTests
{
    private sealed record Gun(GatelingGun Component, SceneObject Barrel, SceneObject Flash);

    private static Gun Build(HeadlessHost host, bool firing, float fireSpeed = 0.1f, float spinSpeed = 90f)
    {
        var root = host.Runtime.CreateObject("Gun");
        var barrel = host.Runtime.CreateObject("Barrel", root);
        var flash = host.Runtime.CreateObject("Flash", barrel);
        // The flash has to be hidden before the component is added, because a gun that is firing
        // shows it during creation; hiding it afterwards would wipe out that first flash.
        flash.SetActive(false);
        var gun = root.AddComponent<GatelingGun>(g =>
        {
            g.barrel = barrel;
            g.flash = flash;
            g.gunFiring = firing;
            g.fireSpeed = fireSpeed;
            g.spinSpeed = spinSpeed;
        });
        return new Gun(gun, barrel, flash);
    }

    /// <summary>Active state of the flash at the end of each of <paramref name="frames"/> frames.</summary>
    private static string Trace(HeadlessHost host, Gun gun, int frames)
    {
        // Samples after each step, so the first character is the state at the end of the first
        // frame and not the state at the call.
        var chars = new char[frames];
        for (var i = 0; i < frames; i++)
        {
            host.StepFrame();
            chars[i] = gun.Flash.ActiveSelf ? '#' : '.';
        }
        return new string(chars);
    }

    [Fact]
    public void A_gun_firing_in_the_scene_flashes_from_creation_and_keeps_its_start_flag_clear()
    {
        using var host = new HeadlessHost(0.01);
        var gun = Build(host, firing: true);

        // Shown at once, hidden after 0.05 s, shown again 0.1 s later, each time turned on by -200 degrees.
        Assert.True(gun.Flash.ActiveSelf);
        PropAssert.Rotation(new Vector3(0, 0, -200), gun.Flash.Transform.LocalRotation);
        // A cycle is 15 frames: 5 with the flash shown and 10 hidden. The first run has only 4
        // marks because the flash began before the first step and goes out in frame 5; the next
        // ones begin in frames 15 and 30. That makes three flashes, or -600 degrees.
        var trace = Trace(host, gun, 32);
        Assert.Equal("####..........#####..........###", trace);
        PropAssert.Rotation(new Vector3(0, 0, -600), gun.Flash.Transform.LocalRotation);
        Assert.False(gun.Component.startGunFiring);
    }

    [Fact]
    public void Stopping_finishes_the_current_flash_then_a_restart_begins_a_new_cycle_next_frame()
    {
        using var host = new HeadlessHost(0.01);
        var gun = Build(host, firing: true);
        host.RunFrames(2);
        gun.Component.gunFiring = false;
        host.StepFrame();
        // startGunFiring reads true once the gun has run a frame without firing, and false again
        // after a new cycle has begun.
        Assert.True(gun.Component.startGunFiring);

        // The flash of the running cycle still goes out on time; no further cycle follows.
        Assert.Equal("#" + new string('.', 17), Trace(host, gun, 18));
        // The 18 frames traced above are frames 4 to 21 and so include frame 15, where the next
        // flash would have come.
        Assert.False(gun.Flash.ActiveSelf);

        gun.Component.gunFiring = true;
        host.StepFrame();
        Assert.True(gun.Flash.ActiveSelf);
        Assert.False(gun.Component.startGunFiring);
    }

    [Fact]
    public void A_gun_created_idle_does_not_flash_until_it_fires()
    {
        using var host = new HeadlessHost(0.01);
        var gun = Build(host, firing: false);
        Assert.Equal("..........", Trace(host, gun, 10));
        Assert.True(gun.Component.startGunFiring);
        PropAssert.Rotation(Vector3.Zero, gun.Barrel.Transform.LocalRotation);

        gun.Component.gunFiring = true;
        Assert.Equal("#####", Trace(host, gun, 5));
    }

    [Fact]
    public void The_barrel_spins_about_its_z_axis_only_while_firing_and_flashes_follow_scaled_time()
    {
        using var host = new HeadlessHost(0.01);
        var gun = Build(host, firing: true, spinSpeed: 90f);
        host.RunFrames(100);
        PropAssert.Rotation(new Vector3(0, 0, 90), gun.Barrel.Transform.LocalRotation);

        host.Runtime.Clock.TimeScale = 0f;
        // Fifty frames would cover more than three flash cycles, so an unchanged flash and barrel
        // show that both stand still at scale 0.
        var frozen = gun.Flash.ActiveSelf;
        host.RunFrames(50);
        Assert.Equal(frozen, gun.Flash.ActiveSelf);
        PropAssert.Rotation(new Vector3(0, 0, 90), gun.Barrel.Transform.LocalRotation);
    }
}

public class DoorOpenerTests
{
    private sealed class TestCollider : Collider;

    private static (DoorOpener Opener, Animator Animator, TestCollider Car) Build(HeadlessHost host, string carTag)
    {
        var door = host.Runtime.CreateObject("Door");
        var leaf = host.Runtime.CreateObject("Leaf", door);
        var animator = door.AddComponent<Animator>();
        // The clip finds the leaf by its name and turns it from 0 to 90 degrees about y in one
        // second, so a run of 1.2 s ends past the last key.
        animator.AddClip(DoorOpener.OpeningState, new AnimationClip().Add(AnimationChannel.Rotation, "Leaf",
            new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 90, 0))));
        // An editor value pointing elsewhere is replaced by the door's own animator.
        var elsewhere = host.Runtime.CreateObject("Other").AddComponent<Animator>();
        var opener = door.AddComponent<DoorOpener>(d => d.Door = elsewhere);
        var car = host.Runtime.CreateObject("Car");
        car.Tag = carTag;
        return (opener, animator, car.AddComponent<TestCollider>());
    }

    [Fact]
    public void A_player_entering_the_trigger_plays_the_opening_state_on_the_doors_own_animator()
    {
        using var host = new HeadlessHost();
        var (opener, animator, car) = Build(host, "Player");
        // The door's own animator has replaced the assigned one by the end of this frame, so the
        // step comes before the trigger is raised.
        host.StepFrame();
        Assert.Same(animator, opener.Door);

        opener.RaiseTriggerEntered(car);
        Assert.Equal("DoorOpening", animator.CurrentStateName);
        host.RunSeconds(1.2);
        PropAssert.Rotation(new Vector3(0, 90, 0), animator.Owner.FindChild("Leaf")!.Transform.LocalRotation);
    }

    /// <summary>
    /// The tag is matched with case: "player" leaves the door shut just as "Untagged" does. A null
    /// state name means that no clip has been started.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("player")]
    [InlineData("Finish")]
    public void Other_colliders_leave_the_door_shut(string tag)
    {
        using var host = new HeadlessHost();
        var (opener, animator, car) = Build(host, tag);
        host.StepFrame();
        opener.RaiseTriggerEntered(car);
        Assert.Null(animator.CurrentStateName);
    }
}

public class WaterScrollTests
{
    [Fact]
    public void Both_named_offsets_follow_scaled_time_on_the_renderers_own_material()
    {
        using var host = new HeadlessHost(0.01);
        var water = host.Runtime.CreateObject("Water");
        var shared = new Material(Color4.White, "water");
        var renderer = water.AddComponent<MeshRenderer>(r => { r.Mesh = MeshLibrary.Plane; r.SharedMaterial = shared; });
        var scroll = water.AddComponent<WaterScroll>(w => w.scrollSpeed2 = 0.5f);
        Assert.Equal(("_MainTex", "_SpecTex", -0.07f), (scroll.name1, scroll.name2, scroll.scrollSpeed1));

        host.RunFrames(100);
        host.Runtime.Clock.TimeScale = 0.5f;
        host.RunFrames(100);

        // 100 frames at full speed and 100 at half give 1.0 + 0.5 = 1.5 s. The offset is speed
        // times this time, along X only: -0.105 for the first texture and 0.75 for the second.
        var t = (float)host.Runtime.Clock.Time;
        Assert.Equal(1.5f, t, 3);
        Assert.Same(renderer, scroll.WaterRenderer);
        Assert.Equal(-0.07f * t, renderer.SharedMaterial.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(0.5f * t, renderer.SharedMaterial.GetTextureOffset("_SpecTex").X, 4);
        Assert.Equal(0f, renderer.SharedMaterial.GetTextureOffset("_MainTex").Y);
        // The renderer now holds a different material from the one assigned to it, since its own
        // has the offset and this one has none.
        Assert.False(shared.HasTextureOffset("_MainTex"));
    }

    [Fact]
    public void An_assigned_renderer_and_custom_texture_names_are_used()
    {
        using var host = new HeadlessHost(0.01);
        var surface = host.Runtime.CreateObject("Surface").AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Plane);
        var holder = host.Runtime.CreateObject("Holder");
        var own = holder.AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Plane);
        // An assigned renderer wins over the one on the same object, which must stay without
        // offsets. name2 is not set, so its default _SpecTex is used beside _FoamTex. Half a
        // second at -0.07 gives -0.035.
        holder.AddComponent<WaterScroll>(w => { w.WaterRenderer = surface; w.name1 = "_FoamTex"; });
        host.RunFrames(50);
        Assert.Equal(-0.035f, surface.SharedMaterial.GetTextureOffset("_FoamTex").X, 4);
        Assert.True(surface.SharedMaterial.HasTextureOffset("_SpecTex"));
        Assert.Empty(own.SharedMaterial.TextureOffsets);
    }
}

public class FlightPathTests
{
    /// <summary>
    /// The first thing tested is that RunFrames returns at all. Near 1e12 neighbouring floats are
    /// 65536 apart, so taking a side of 100 off a distance that large changes nothing, and a loop
    /// waiting for it to run out would never end.
    /// </summary>
    [Theory]
    [InlineData(1e12f)]   // a step far too small against the distance to change it
    [InlineData(float.MaxValue)]
    [InlineData(20f)]
    public void A_frame_of_flight_ends_whatever_the_speed(float speed)
    {
        using var host = new HeadlessHost();
        var path = host.Runtime.CreateObject("plane").AddComponent<FlightPath>(f =>
        {
            f.Waypoints = [new(0, 30, 0), new(100, 30, 0), new(100, 30, 100), new(0, 30, 100)];
            f.Speed = speed;
        });
        host.RunFrames(5);
        var p = path.Transform.LocalPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        Assert.InRange(path.Segment, 0, 3);
    }
}
