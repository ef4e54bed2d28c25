using Velquorin.Engine;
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
