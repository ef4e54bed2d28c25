/*
 * Drives animation clips on scene objects in a headless host and compares the sampled values with
 * ones worked out by hand. A test adds clips to an `Animator`, calls `Play`, which applies the
 * first key at once, and then steps the host so that the clip advances with the game clock.
 * Together the tests cover one-shot and looping clips, unknown states, where alpha goes, and
 * copies made by `Instantiate`, which must move their own objects without allocating.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Rendering;

public class AnimatorTests
{
    // 0.05 s frames keep the sampled times exact enough to compare with a few decimals.
    private const double Frame = 0.05;

    /// <summary>
    /// Gives a bare object an alpha to animate. The one-shot test never sets `AlphaTarget`, so
    /// there the animator has to find this component on its own object.
    /// </summary>
    private sealed class AlphaProbe : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    public static TheoryData<AnimationChannel> Channels => new() { AnimationChannel.Position, AnimationChannel.Rotation, AnimationChannel.Scale, AnimationChannel.Alpha };

    /// <summary>
    /// Puts alpha in X with zeros beside it, so one test body can compare the four channels as
    /// vectors.
    /// </summary>
    private static Vector3 Read(SceneObject obj, AnimationChannel channel) => channel switch
    {
        AnimationChannel.Position => obj.Transform.LocalPosition,
        AnimationChannel.Rotation => obj.Transform.LocalEulerAngles,
        AnimationChannel.Scale => obj.Transform.LocalScale,
        _ => new Vector3(obj.GetComponent<AlphaProbe>()!.Alpha, 0, 0),
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_one_shot_state_moves_its_channel_and_holds_the_last_key(AnimationChannel channel)
    {
        using var host = new HeadlessHost(Frame);
        var obj = host.Runtime.CreateObject("Door");
        obj.AddComponent<AlphaProbe>();
        // Alpha runs from 1 to 0 in X only, to fit what `Read` returns. The other channels get
        // three different components, so mixed-up axes would show.
        var from = channel == AnimationChannel.Alpha ? new Vector3(1, 0, 0) : new Vector3(10, 20, 30);
        var to = channel == AnimationChannel.Alpha ? new Vector3(0, 0, 0) : new Vector3(30, 60, 90);
        var animator = obj.AddComponent<Animator>();
        // The empty path means the animator's own object, whereas a path such as "Leaf" names a
        // child.
        animator.AddClip("DoorOpening", new AnimationClip().Add(channel, "", new Keyframe(0, from), new Keyframe(1, to)));

        animator.Play("DoorOpening");
        // Playing shows the first key at once.
        AssertNear(from, Read(obj, channel));
        Assert.Equal("DoorOpening", animator.CurrentStateName);

        host.RunSeconds(0.5);
        // Half-way is a plain blend of each component, for rotation too: the Euler angles pass
        // through (20, 40, 60).
        AssertNear(Vector3.Lerp(from, to, 0.5f), Read(obj, channel));
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        Assert.True(animator.IsPlaying);

        // Runs well past the 1 s clip. The time stops at exactly 1 and the last key stays applied.
        // The state keeps its name after it has ended, so `IsPlaying` is what tells that it is
        // over.
        host.RunSeconds(2);
        AssertNear(to, Read(obj, channel));
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.False(animator.IsPlaying);
        Assert.Equal("DoorOpening", animator.CurrentStateName);
    }

    [Fact]
    public void Looping_wraps_playing_again_restarts_and_no_time_passes_at_time_scale_zero()
    {
        using var host = new HeadlessHost(Frame);
        var obj = host.Runtime.CreateObject("Pulse");
        var animator = obj.AddComponent<Animator>(a => a.AddClip("Pulse",
            new AnimationClip(loop: true).Position(new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 10, 0)))));
        animator.Play("Pulse");

        host.RunSeconds(1.25);
        // 1.25 s into a 1 s loop is 0.25 s into the second round, and a quarter of 10 is 2.5.
        Assert.Equal(2.5f, obj.Transform.LocalPosition.Y, 2);
        Assert.True(animator.IsPlaying);

        // The host still steps its frames at scale 0, but they carry no game time, so the clip
        // stands still.
        host.Clock.TimeScale = 0;
        host.RunSeconds(1);
        Assert.Equal(2.5f, obj.Transform.LocalPosition.Y, 2);

        host.Clock.TimeScale = 1;
        // Playing the state that is already running starts it over instead of being ignored: Y is
        // 0 before any frame has passed.
        animator.Play("Pulse");
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
        host.RunSeconds(0.5);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void An_unknown_state_logs_a_warning_and_changes_nothing()
    {
        using var host = new HeadlessHost(Frame);
        var obj = host.Runtime.CreateObject("Flash");
        var animator = obj.AddComponent<Animator>(a => a.AddClip("Flash", new AnimationClip().Scale(new Keyframe(0, Vector3.One), new Keyframe(1, new Vector3(3)))));
        animator.Play("Flash");
        host.RunSeconds(0.5);
        var scale = obj.Transform.LocalScale;

        animator.Play("Flsh");

        // Only warnings are counted, so entries of other levels do not matter.
        var warning = Assert.Single(host.Capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"Flsh\"", warning.Message);
        Assert.Equal("Flash", animator.CurrentStateName);
        Assert.Equal(scale, obj.Transform.LocalScale);
        // Shows that the failed call left the clip running: at 0.75 s the scale is 1 + 0.75 * 2 =
        // 2.5. A restart would have given 1.5.
        host.RunSeconds(0.25);
        Assert.Equal(2.5f, obj.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Alpha_reaches_a_mesh_renderers_own_material_or_the_chosen_target_and_child_paths_are_followed()
    {
        using var host = new HeadlessHost(Frame);
        // Kept in a variable so that the test can show the fade never reaches it. Other renderers
        // could be using the same material.
        var shared = new Material(Color4.White);
        var overlay = host.Runtime.CreateObject("CameraFlash");
        var renderer = overlay.AddComponent<MeshRenderer>(r => { r.Mesh = MeshLibrary.Plane; r.SharedMaterial = shared; });
        var leaf = host.Runtime.CreateObject("Leaf", overlay);
        var animator = overlay.AddComponent<Animator>(a => a.AddClip("Flash", new AnimationClip()
            .Alpha((0, 1), (0.2f, 0))
            .Add(AnimationChannel.Rotation, "Leaf", new Keyframe(0, Vector3.Zero), new Keyframe(0.2f, new Vector3(0, 90, 0)))));

        animator.Play("Flash");
        host.RunSeconds(0.1);
        // By now the renderer holds a material of its own: half-way through the 0.2 s fade its
        // alpha is 0.5, while the shared one is still 1.
        Assert.Equal(0.5f, renderer.SharedMaterial.Color.A, 2);
        Assert.Equal(1f, shared.Color.A);
        host.RunSeconds(0.2);
        Assert.Equal(0f, renderer.SharedMaterial.Color.A);
        Assert.Equal(90f, leaf.Transform.LocalEulerAngles.Y, 2);

        var probe = host.Runtime.CreateObject("Image").AddComponent<AlphaProbe>();
        // A chosen target takes the place of the renderer. Playing again would set the renderer's
        // alpha back to 1 at the first key, but it stays at the 0 left by the first play.
        animator.AlphaTarget = probe;
        animator.Play("Flash");
        host.RunSeconds(0.1);
        Assert.Equal(0.5f, probe.Alpha, 2);
        Assert.Equal(0f, renderer.SharedMaterial.Color.A);
    }

    [Fact]
    public void A_copied_animator_moves_its_own_object_not_the_original()
    {
        using var host = new HeadlessHost(Frame);
        var door = host.Runtime.CreateObject("Door");
        var animator = door.AddComponent<Animator>(a => a.AddClip("DoorOpening",
            new AnimationClip().Position(new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.UnitX))));
        animator.Play("DoorOpening");

        // Copied while the door is already opening. `Play` is never called on the copy, yet it
        // moves along, so the running state comes over with it.
        var copy = host.Runtime.Instantiate(door);
        copy.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Added to the copy alone: the two animators must not share one table of clips, or the
        // original would know this state as well.
        copy.GetComponent<Animator>()!.AddClip("Extra", new AnimationClip().Position(new Keyframe(0, Vector3.Zero)));
        host.RunSeconds(0.5);

        Assert.Equal(0.5f, door.Transform.LocalPosition.X, 2);
        Assert.Equal(0.5f, copy.Transform.LocalPosition.X, 2);
        Assert.False(animator.HasState("Extra"));
    }

    /// <summary>
    /// A level's doors and the checkpoint flash play their states mid-drive, in copies made while
    /// the level loads: even their first play, of any state, must hand the collector nothing,
    /// and tracks on nested paths still reach their objects.
    /// </summary>
    [Fact]
    public void Playing_the_states_of_a_copied_animator_allocates_nothing_from_the_first_play_on()
    {
        using var host = new HeadlessHost(Frame);
        var door = host.Runtime.CreateObject("Door");
        var hinges = host.Runtime.CreateObject("Hinges", door);
        host.Runtime.CreateObject("Left", hinges);
        host.Runtime.CreateObject("Right", hinges);
        var swing = new Keyframe[] { new(0, Vector3.Zero), new(1, new Vector3(0, 90, 0)) };
        // The second track's path has a leading and a doubled slash, which must resolve just like
        // "Hinges/Right". Both clips turn the left leaf, but only `DoorOpening` turns the right
        // one.
        door.AddComponent<Animator>(a => a
            .AddClip("Nudge", new AnimationClip().Add(AnimationChannel.Rotation, "Hinges/Left", swing))
            .AddClip("DoorOpening", new AnimationClip()
                .Add(AnimationChannel.Rotation, "Hinges/Left", swing)
                .Add(AnimationChannel.Rotation, "/Hinges//Right", swing)));
        var copy = host.Runtime.Instantiate(door);
        var animator = copy.GetComponent<Animator>()!;
        // One frame before the count begins keeps the copy's first-frame work out of it. The plays
        // themselves are not warmed up, since the first one has to be free of allocation as well.
        host.StepFrame();

        // The counter covers this thread only and would include allocations by the test itself, so
        // nothing but plays and steps stands between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        animator.Play("Nudge");
        host.StepFrame();
        animator.Play("DoorOpening");
        for (var i = 0; i < 10; i++) host.StepFrame();
        animator.Play("Nudge");
        host.StepFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Opened half-way, then the nudge restarted the left leaf alone.
        Assert.Equal(45f, copy.FindByPath("Hinges/Right")!.Transform.LocalEulerAngles.Y, 1);
        // Ten frames of 0.05 s open both leaves to 45 degrees. The nudge then restarts the left
        // one, and a single frame brings it to 0.05 * 90 = 4.5, while the right one keeps its 45.
        Assert.Equal(4.5f, copy.FindByPath("Hinges/Left")!.Transform.LocalEulerAngles.Y, 1);
        // The original was never played, so a turn here would mean that the copy's tracks still
        // pointed at the original's children.
        Assert.Equal(0f, door.FindByPath("Hinges/Right")!.Transform.LocalEulerAngles.Y);
    }

    /// <summary>
    /// Allows a distance of 0.01, since sampled times and angles converted to and from rotations
    /// are not exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}
