/*
 * Checks that warming up the web view ends with one verdict, whether it succeeds, fails or times
 * out. Each test installs a HostBridge, calls PreWarming and steps the headless host until the
 * completed flag rises, then reads the flags and the captured log. Most of the state is static, so
 * the constructor resets it before each test. The time-out tests swap in an activity that keeps
 * the runnable, which lets the test choose when the UI thread answers: after the verdict, or
 * halfway through it.
 */
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Game;

public class WebviewWarmerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WebviewWarmerTests()
    {
        // The warmer's flags and the current bridge are static and outlive a test, so they are
        // cleared before the new host gets its objects.
        GameStatics.Reset();
        _host.Runtime.CreateObject("CoroutineRunner").AddComponent<CoroutineRunner>();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private void RunUntilCompleted()
    {
        // The headless host settles the UI thread every frame: the outcome is seen in the next frame.
        _host.RunFrames(2);
        Assert.True(WebviewWarmer.IsOpertaionCompleted);
        // The callers read the log after this, so two more frames leave room for the verdict line
        // to follow the flag.
        _host.RunFrames(2);
    }

    [Fact]
    public void With_the_plugin_the_warm_up_succeeds_with_exactly_two_lines()
    {
        HostBridge.Current = HostBridge.CreateDesktop(_host.Runtime);
        Assert.False(WebviewWarmer.IsOpertaionCompleted);
        WebviewWarmer.PreWarming();
        RunUntilCompleted();
        // Compares order and number as well as text, so an extra log line fails the test. The
        // verdict's two values match isWebViewWarmedUp and isExceptionOccurred.
        Assert.True(_host.Capture.Lines.SequenceEqual(new[] { "Create web view", "Warmed Up Success True and False" }), string.Join("\n", _host.Capture.Lines));
        Assert.True(WebviewWarmer.isWarmedUP);

        WebviewWarmer.PreWarming(); // a second call after the end does nothing
        _host.RunFrames(5);
        // Counts entries of every level, so a warning or an error from the second call would show
        // too.
        Assert.Equal(2, _host.Capture.Entries.Count);
    }

    [Fact]
    public void Without_the_plugin_class_the_failure_is_logged_and_the_waiter_released()
    {
        HostBridge.Current = HostBridge.CreateDesktop(_host.Runtime, withWebViewWarmer: false);
        WebviewWarmer.PreWarming();
        RunUntilCompleted();
        // The order matters: the step announces itself first, then fails on the missing class, and
        // the verdict comes last.
        var lines = _host.Capture.Entries;
        Assert.Equal("Create web view", lines[0].Message);
        Assert.Equal(LogLevel.Error, lines[1].Level);
        Assert.StartsWith("Exception occurred while creating webview ", lines[1].Message);
        Assert.Contains("ClassNotFoundException", lines[1].Message);
        Assert.Equal("Warmed Up Success False and True", lines[2].Message);
        Assert.False(WebviewWarmer.isWarmedUP);
        Assert.True(WebviewWarmer.IsOpertaionCompleted);
    }

    [Fact]
    public void A_failed_hand_off_ends_the_warm_up_instead_of_leaving_the_loading_screen_waiting()
    {
        var bridge = new HostBridge();
        // Without the activity there is nothing to hand the runnable to, so the step never starts.
        // That is why the exception is the first line here, with no "Create web view" before it.
        bridge.Define(HostBridge.PlayerClass); // no "currentActivity"
        HostBridge.Current = bridge;
        WebviewWarmer.PreWarming();
        RunUntilCompleted();
        Assert.StartsWith("Exception occurred while creating webview ", _host.Capture.Lines.First());
        Assert.Equal("Warmed Up Success False and True", _host.Capture.Lines.Last());
    }

    /// <summary>An activity whose UI thread holds the runnable until the test lets it run.</summary>
    private sealed class LateActivity : IHostObject
    {
        /// <summary>
        /// Null until the warmer hands its step over; the tests run it by calling this delegate.
        /// </summary>
        public Action? Held;

        public object? Call(string method, params object?[] args)
        {
            // Takes any method name and expects the runnable as the first argument. It returns at
            // once without running it, which to the caller looks like a successful post.
            Held = (Action)args[0]!;
            return null;
        }
    }

    /// <summary>
    /// Sets up the desktop bridge, replaces its activity with one that holds the step, and shortens
    /// the time-out to 30 ms. Call it before PreWarming, which uses both.
    /// </summary>
    private LateActivity LateBridge(bool withPlugin)
    {
        var bridge = HostBridge.CreateDesktop(_host.Runtime, withWebViewWarmer: withPlugin);
        var activity = new LateActivity();
        bridge.Define(HostBridge.PlayerClass).SetField("currentActivity", activity);
        HostBridge.Current = bridge;
        WebviewWarmer.HandOffTimeout = TimeSpan.FromMilliseconds(30);
        return activity;
    }

    private void RunUntilTimedOut()
    {
        // The ten seconds only stop a broken time-out from hanging the test run; the assertion
        // after the loop then reports it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!WebviewWarmer.IsOpertaionCompleted && DateTime.UtcNow < deadline)
        {
            _host.StepFrame();
            // Frames alone run faster than real time. Each sleep lets the wall clock move on, so
            // about six passes cover the 30 ms.
            Thread.Sleep(5);
        }
        Assert.True(WebviewWarmer.IsOpertaionCompleted);
        _host.RunFrames(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_UI_thread_answering_after_the_time_out_changes_nothing_the_verdict_said(bool withPlugin)
    {
        var activity = LateBridge(withPlugin);
        WebviewWarmer.PreWarming();
        RunUntilTimedOut();
        // Filters out the exception line and demands exactly one verdict.
        Assert.Equal(["Warmed Up Success False and True"], _host.Capture.Lines.Where(l => l.StartsWith("Warmed", StringComparison.Ordinal)));
        Assert.Contains(_host.Capture.Lines, l => l.Contains("TimeoutException", StringComparison.Ordinal));

        // The late step: no "Create web view" after the verdict, and the flags stay as reported.
        var before = _host.Capture.Lines.Count();
        // Runs the step on the test's own thread after the verdict. With the plugin present it
        // could succeed, and even that must not change the flags.
        activity.Held!();
        _host.RunFrames(3);
        Assert.Equal(before, _host.Capture.Lines.Count());
        Assert.DoesNotContain("Create web view", _host.Capture.Lines);
        Assert.False(WebviewWarmer.isWebViewWarmedUp);
        Assert.True(WebviewWarmer.isExceptionOccurred);
        Assert.False(WebviewWarmer.isWarmedUP);
    }

    [Fact]
    public async Task A_step_that_is_still_running_at_the_time_out_cannot_turn_the_failure_into_a_success()
    {
        var activity = LateBridge(withPlugin: true);
        // Two signals fix the order between threads: entered says the step is inside getInstance,
        // release lets it go on. Without them the step could finish before the time-out and the
        // test would prove nothing.
        var release = new ManualResetEventSlim();
        var entered = new ManualResetEventSlim();
        var plugin = ((HostBridge)HostBridge.Current!).Define(WebViewWarmupPlugin.ClassName);
        plugin.DefineMethod("getInstance", _ =>
        {
            entered.Set();
            // The limit frees the worker thread even if the test fails before it sets the signal.
            release.Wait(TimeSpan.FromSeconds(10));
            return WebViewWarmupPlugin.Instance;
        });
        WebviewWarmer.PreWarming();
        // The hand-off has to happen first, because the task below calls Held, which is null until
        // then.
        _host.StepFrame();
        var step = Task.Run(() => activity.Held!());
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        RunUntilTimedOut();
        release.Set();
        // Waits for the late success to run to its end, and brings up any exception from it,
        // before the flags are checked.
        await step.WaitAsync(TimeSpan.FromSeconds(10));
        _host.RunFrames(2);
        // The step had started before the time-out, so its line appears once here, unlike in the
        // test where it starts too late.
        Assert.Equal(1, _host.Capture.Lines.Count(l => l == "Create web view"));
        Assert.Equal("Warmed Up Success False and True", _host.Capture.Lines.Last(l => l.StartsWith("Warmed", StringComparison.Ordinal)));
        Assert.False(WebviewWarmer.isWebViewWarmedUp);
        Assert.False(WebviewWarmer.isWarmedUP);
        Assert.True(WebviewWarmer.isExceptionOccurred);
    }
}
