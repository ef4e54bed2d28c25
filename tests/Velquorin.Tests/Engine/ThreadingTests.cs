#if DEBUG // only the debug-only checks below name the engine's objects
using Velquorin.Engine;
#endif
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Engine;

public class ThreadingTests
{
    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        int? ranOn = null;
        host.Runtime.CreateObject("X").AddComponent<Callback>(c => c.Update = () => order.Add("update"));
        var worker = new Thread(() => host.Runtime.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            order.Add("continuation");
        }));
        worker.Start();
        worker.Join();
        Assert.Null(ranOn);
        host.StepFrame();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(new[] { "continuation", "update" }, order);
    }

#if DEBUG // the check is compiled into debug builds only
    public static TheoryData<string, string> MainThreadOnlyCalls() => new()
    {
        { "create", "Creating an object" },
        { "add-component", "Adding a component" },
        { "remove-component", "Removing a component" },
        { "destroy", "Destroying an object" },
        { "instantiate", "Instantiate" },
        { "load", "A scene load" },
        { "load-now", "A scene load" },
        { "load-async", "A scene load" },
        { "time-scale", "Setting the time scale" },
    };

    private static void CallOn(Runtime runtime, SceneObject existing, string call)
    {
        switch (call)
        {
            case "create": runtime.CreateObject("FromWorker"); break;
            case "add-component": existing.AddComponent<Callback>(); break;
            case "remove-component": runtime.Destroy(existing.GetComponent<Callback>()); break;
            case "destroy": runtime.Destroy(existing); break;
            case "instantiate": runtime.Instantiate(existing); break;
            case "load": runtime.Scenes.Load("Other"); break;
            case "load-now": runtime.Scenes.LoadNow("Other"); break;
            case "load-async": runtime.Scenes.LoadAsync("Other"); break;
            case "time-scale": runtime.Clock.TimeScale = 0f; break;
        }
    }

    [Theory]
    [MemberData(nameof(MainThreadOnlyCalls))]
    public void Main_thread_only_calls_from_a_worker_fail_where_they_are_made_and_work_once_posted(string call, string operation)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.Scenes.Register("Other", _ => { });
        var existing = runtime.CreateObject("Existing");
        existing.AddComponent<Callback>();
        host.StepFrame();

        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                CallOn(runtime, existing, call);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();
        var refused = Assert.IsType<InvalidOperationException>(failure);
        Assert.StartsWith($"{operation} belongs to the main thread", refused.Message);
        Assert.Contains("Runtime.MainThread.Post", refused.Message);
        // Refused before it changed anything.
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.False(existing.IsDestroyed);
        Assert.Single(existing.GetComponents<Callback>());
        Assert.Null(runtime.FindObject("FromWorker"));

        var posted = new Thread(() => runtime.MainThread.Post(() => CallOn(runtime, existing, call)));
        posted.Start();
        posted.Join();
        runtime.RethrowFailures = true;
        host.StepFrame();
    }

    [Fact]
    public void The_thread_that_runs_the_frames_is_the_main_thread()
    {
        using var host = new HeadlessHost();
        Assert.True(host.Runtime.MainThread.IsMainThread);
        // A runtime built on one thread and driven from another belongs to the one that drives it.
        var driver = new Thread(() =>
        {
            host.StepFrame();
            host.Runtime.CreateObject("Driven");
        });
        driver.Start();
        driver.Join();
        Assert.NotNull(host.Runtime.FindObject("Driven"));
        Assert.False(host.Runtime.MainThread.IsMainThread);
        Assert.Throws<InvalidOperationException>(() => host.Runtime.CreateObject("Here"));
    }
#endif

    [Fact]
    public void The_ui_thread_runs_posted_runnables_in_order_off_the_main_thread_and_survives_a_failure()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        var threads = new HashSet<int>();
        host.Runtime.UiThread.Post(() => { seen.Add(1); threads.Add(Environment.CurrentManagedThreadId); });
        host.Runtime.UiThread.Post(() => throw new InvalidOperationException("ui failure"));
        host.Runtime.UiThread.Post(() => { seen.Add(2); threads.Add(Environment.CurrentManagedThreadId); });
        Assert.True(host.Runtime.UiThread.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Equal(host.Runtime.UiThread.ManagedThreadId, Assert.Single(threads));
        Assert.Contains(host.Capture.Lines, l => l.Contains("ui failure"));
    }

    /// <summary>
    /// A headless frame waits for the runnables posted in it by sending a marker after them; the
    /// marker is no runnable of the game's, so the frames after it neither wait nor allocate.
    /// </summary>
    [Fact]
    public void Frames_after_a_settled_runnable_do_not_wait_on_the_UI_thread()
    {
        using var host = new HeadlessHost();
        var ran = 0;
        host.Runtime.UiThread.Post(() => ran++);
        host.StepFrame();
        Assert.Equal(1, ran);
        host.StepFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) host.StepFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_stall_never_reaches_the_simulation_as_one_huge_step()
    {
        using var host = new HeadlessHost();
        host.StepFrame();
        var steps = host.Clock.PhysicsStepCount;
        host.FrameStep = 5.0; // a five-second hitch
        host.StepFrame();
        host.FrameStep = HeadlessHost.DefaultFrameStep;
        Assert.InRange(host.Clock.PhysicsStepCount - steps, 1, host.Clock.MaximumStepsPerFrame);
        Assert.True(host.Clock.DeltaTime <= host.Clock.MaximumDeltaTime);
        Assert.Equal(5.0 + 1 / 60.0, host.Clock.RealTime, 6);
    }
}
