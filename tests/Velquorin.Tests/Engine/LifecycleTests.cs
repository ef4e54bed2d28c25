/*
 * Pins down when components receive their callbacks and that running frames creates no garbage.
 * Tests build objects on a HeadlessHost, advance it with StepFrame or RunFrames, and compare a
 * journal filled by Probe components or actions run by Callback components. The allocation tests
 * first run warm-up frames, then take the difference of the thread's allocation counter around the
 * work they measure. Order matters there: anything that allocates, such as lists or assertions,
 * has to stay outside the measured stretch.
 */
using Velquorin.Engine;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Engine;

/// <summary>
/// Journal entries have the form "label:event". Tests clear the journal between phases where they
/// want to compare just the callbacks of the next phase.
/// </summary>
public class LifecycleTests
{
    [Fact]
    public void Callbacks_follow_the_documented_order_within_and_across_frames()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Runtime.Scenes.Register("S", scene =>
        {
            var obj = scene.CreateObject("A");
            obj.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
            obj.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "b"; });
            // Nothing runs while the scene is being assembled.
            Assert.Empty(journal);
        });
        host.Runtime.Scenes.LoadNow("S");
        // Creation and enabling run component by component: "a" gets both callbacks before "b"
        // gets its first. In the frame below it is the other way round, with each phase finished
        // for both before the next begins.
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled" }, journal);

        journal.Clear();
        host.StepFrame();
        // Frame 1: starts first, then one physics step (1/60 s), then updates, then late updates.
        Assert.Equal(new[] { "a:start", "b:start", "a:step", "b:step", "a:update", "b:update", "a:late", "b:late" }, journal);

        journal.Clear();
        var a = host.Runtime.FindObject("A")!;
        a.SetActive(false);
        // The disabled callbacks arrive inside SetActive itself; no frame has been stepped yet.
        Assert.Equal(new[] { "a:disabled", "b:disabled" }, journal);
        journal.Clear();
        host.StepFrame();
        Assert.Empty(journal);

        a.SetActive(true);
        // Components are kept in the order they were added, so index 1 is "b". Outside a running
        // frame the teardown happens at once, and the component is disabled before it is
        // destroyed.
        host.Runtime.Destroy(a.Components[1]);
        Assert.Equal(new[] { "a:enabled", "b:enabled", "b:disabled", "b:destroyed" }, journal);
    }

    [Fact]
    public void Destroyed_objects_read_as_absent_at_once_and_are_torn_down_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.Runtime.CreateObject("Victim");
        var child = host.Runtime.CreateObject("Child", obj);
        // The probe sits on the child while the parent is the one destroyed, so its journal shows
        // that teardown reaches down the tree.
        child.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "c"; });
        var killer = host.Runtime.CreateObject("Killer").AddComponent<Callback>(c => c.Update = () =>
        {
            host.Runtime.Destroy(obj);
            Assert.False(obj.IsPresent());
            Assert.False(child.IsPresent());
            Assert.DoesNotContain("c:destroyed", journal);
        });
        host.StepFrame();
        Assert.Contains("c:destroyed", journal);
        Assert.Null(host.Runtime.FindObject("Victim"));
        Assert.Null(host.Runtime.FindObject("Child"));
        Assert.True(killer.IsPresent());
    }

    [Fact]
    public void A_component_added_with_configuration_sees_its_fields_in_its_creation_callback()
    {
        using var host = new HeadlessHost();
        string? seen = null;
        // The configuration action runs before OnCreated. If it ran after, OnMade would still be
        // null at creation and seen would stay null.
        host.Runtime.CreateObject("X").AddComponent<Callback>(c => { c.Text = "wired"; c.OnMade = () => seen = c.Text; });
        Assert.Equal("wired", seen);
    }

    [Fact]
    public void Start_waits_until_the_component_is_first_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Label stays empty, which is why the entries below start with a colon. Switching Enabled
        // off during configuration holds back enabling and start, but not creation.
        var probe = host.Runtime.CreateObject("X").AddComponent<Probe>(p => { p.Journal = journal; p.Enabled = false; });
        host.RunFrames(3);
        Assert.Equal(new[] { ":created" }, journal);
        probe.Enabled = true;
        host.StepFrame();
        Assert.Equal(new[] { ":created", ":enabled", ":start", ":step", ":update", ":late" }, journal);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var after = 0;
        // The failing component is created ahead of the good one and throws in both frames. A
        // count of 2 means the good one still got its update each time.
        host.Runtime.CreateObject("Bad").AddComponent<Callback>(c => c.Update = () => throw new InvalidOperationException("boom"));
        host.Runtime.CreateObject("Good").AddComponent<Callback>(c => c.Update = () => after++);
        host.RunFrames(2);
        Assert.Equal(2, after);
        Assert.Contains(host.Capture.Lines, l => l.Contains("InvalidOperationException: boom"));
    }
}

/// <summary>A component whose callbacks are set by the test.</summary>
internal sealed class Callback : Component
{
    public Action? Update;
    public Action? OnMade;
    public string Text = "";

    protected override void OnCreated() => OnMade?.Invoke();
    protected override void OnUpdate() => Update?.Invoke();
}

/// <summary>
/// Allocation checks demand exactly zero bytes on the current thread, so a single small object
/// created by a callback or by the frame loop fails them.
/// </summary>
public class SteadyFrameTests
{
    /// <summary>
    /// A minimal moving part: it changes its transform in each update, so the measured frames do
    /// real work, and allocates nothing itself.
    /// </summary>
    private sealed class Mover : Component
    {
        private float _t;

        protected override void OnUpdate()
        {
            _t += Clock.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(_t, 0, 0);
        }
    }

    /// <summary>A frame with nothing new happening must not feed the garbage collector (no hitches mid-race).</summary>
    [Fact]
    public void A_steady_frame_with_the_engine_services_allocates_nothing()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 200; i++) host.Runtime.CreateObject("Mover" + i).AddComponent<Mover>();
        // Warm-up: one-time costs such as compiling methods and growing lists are paid here and
        // stay out of the measurement.
        host.RunFrames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A scene loads with parts switched off (a HUD's toasts, a finish celebration); the first
    /// time one is shown, mid-drive, its components are created and join the frame's list, which
    /// must already have room for them.
    /// </summary>
    [Fact]
    public void Showing_a_part_of_a_loaded_scene_for_the_first_time_allocates_nothing()
    {
        using var host = new HeadlessHost();
        SceneObject? toast = null;
        host.Runtime.Scenes.Register("Drive", scene =>
        {
            var hud = scene.CreateObject("Hud");
            for (var i = 0; i < 60; i++) scene.CreateObject("Prop" + i).AddComponent<Mover>();
            toast = scene.CreateObject("Toast", hud);
            for (var i = 0; i < 20; i++) scene.CreateObject("Part" + i, toast).AddComponent<Mover>();
            // Switched off while the scene is still being built, so the twenty movers beneath are
            // not created until the toast is first shown.
            toast.SetActive(false);
        });
        host.Runtime.Scenes.LoadNow("Drive");
        host.RunFrames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        toast!.SetActive(true);
        host.StepFrame();
        // Taken before the assertions, which may allocate. The measured stretch covers both the
        // activation and the first frame of the new components.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Index 19 is the last of the twenty parts, so activation must have reached the end of the
        // list.
        Assert.True(toast.Children[19].GetComponent<Mover>()!.IsActiveAndEnabled);
        Assert.Equal(0, allocated);
    }

    /// <summary>A toast, a banner or a panel shown and hidden mid-drive: its components enabled and disabled, no garbage.</summary>
    [Fact]
    public void Showing_and_hiding_an_object_tree_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var panel = host.Runtime.CreateObject("Panel");
        panel.AddComponent<Mover>();
        for (var i = 0; i < 6; i++)
        {
            var row = host.Runtime.CreateObject("Row" + i, panel);
            row.AddComponent<Mover>();
            row.AddComponent<Mover>();
            host.Runtime.CreateObject("Label", row).AddComponent<Mover>();
        }
        // Picks the mover on the first row's label, the deepest level of the tree. It is collected
        // up front because the list allocates.
        var movers = new List<Mover>();
        foreach (var c in panel.Children[0].Children[0].Components) if (c is Mover m) movers.Add(m);
        // One hide and show before measuring, so that first-time costs of switching the tree are
        // already paid.
        panel.SetActive(false);
        panel.SetActive(true);
        host.RunFrames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Even steps hide and odd steps show. The panel starts visible, so each call is a real
            // change, and the last step, i = 19, leaves it shown.
            panel.SetActive(i % 2 == 1);
            host.StepFrame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(panel.ActiveSelf);
        Assert.True(movers[0].IsActiveAndEnabled);
        Assert.Equal(0, allocated);
    }
}
