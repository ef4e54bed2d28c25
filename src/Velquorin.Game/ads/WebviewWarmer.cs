using System.Collections;
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>
/// Warms the host's web view during the loading screen: the main thread hands one step to the
/// UI thread and waits for its outcome. Process-wide flags, each changing once from false to true.
/// </summary>
public static class WebviewWarmer
{
    /// <summary>
    /// How long the main thread waits for the UI thread before giving up. A hand-off that never
    /// comes back must not keep the loading screen waiting for ever. Measured on the wall
    /// clock: the UI thread is a real thread, whatever pace the engine's clocks keep.
    /// </summary>
    public static readonly TimeSpan DefaultHandOffTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The time-out in force (<see cref="DefaultHandOffTimeout"/>; shorter in tests).</summary>
    internal static TimeSpan HandOffTimeout { get; set; } = DefaultHandOffTimeout;

    // Who has the last word on the outcome. The UI thread's step claims the run before it starts
    // and posts its result only if the main thread has not given its verdict yet; the time-out
    // closes the run, after which a late step neither logs nor sets anything.
    private const int Pending = 0, Running = 1, Posted = 2, Closed = 3;
    private static int _handOff;

    private static volatile bool _isWarmedUP;
    private static volatile bool _isWebViewWarmedUp;
    private static volatile bool _isExceptionOccurred;

    public static bool isWarmedUP => _isWarmedUP;

    public static bool isWebViewWarmedUp => _isWebViewWarmedUp;

    public static bool isExceptionOccurred => _isExceptionOccurred;

    public static bool IsOpertaionCompleted => _isWarmedUP || _isExceptionOccurred;

    /// <summary>Starts the warm-up on the persistent routine runner, so that no screen owns it.</summary>
    public static void PreWarming()
    {
        var runner = CoroutineRunner.Instance;
        if (!runner.IsPresent()) throw new InvalidOperationException("The web-view warm-up needs the CoroutineRunner of the start-up scene.");
        runner!.StartRoutine(PreWarmRoutine());
    }

    private static IEnumerator PreWarmRoutine()
    {
        if (IsOpertaionCompleted) yield break;

        var bridge = HostBridge.Current;
        try
        {
            if (bridge is null) throw new HostBridgeException("java.lang.IllegalStateException: no host bridge");
            var activity = (IHostObject?)bridge.GetStatic(HostBridge.PlayerClass, "currentActivity")
                ?? throw new HostBridgeException("java.lang.NullPointerException: currentActivity");
            activity.Call("runOnUiThread", (Action)(() => UiThreadStep(bridge, activity)));
        }
        catch (Exception e)
        {
            // Without a hand-off neither flag would ever be set; fail the warm-up instead.
            Fail(e);
        }

        // The UI thread is a real thread: whether it hangs is a matter of wall time, not of the
        // game's clocks (a frozen time scale or a headless run's fixed frames must not stretch it).
#pragma warning disable RS0030
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var timeout = HandOffTimeout;
        yield return Wait.Until(() => _isWebViewWarmedUp || _isExceptionOccurred || waited.Elapsed >= timeout);
#pragma warning restore RS0030
        if (!_isWebViewWarmedUp && !_isExceptionOccurred)
        {
            if (Interlocked.CompareExchange(ref _handOff, Closed, Pending) == Pending
                || Interlocked.CompareExchange(ref _handOff, Closed, Running) == Running)
            {
                Fail(new TimeoutException($"the UI thread did not answer within {timeout.TotalSeconds:0.###} s"));
            }
            else
            {
                // The step posted its result just now: its flag is on its way.
                yield return Wait.Until(() => _isWebViewWarmedUp || _isExceptionOccurred);
            }
        }

        Log.Info($"Warmed Up Success {(_isWebViewWarmedUp ? "True" : "False")} and {(_isExceptionOccurred ? "True" : "False")}");
        _isWarmedUP = _isWebViewWarmedUp;
    }

    private static void UiThreadStep(IHostBridge bridge, IHostObject activity)
    {
        // Too late: the loading screen has moved on without us.
        if (Interlocked.CompareExchange(ref _handOff, Running, Pending) != Pending) return;
        Exception? failure = null;
        try
        {
            Log.Info("Create web view");
            bridge.SetStatic(WebViewWarmupPlugin.ClassName, "mainActivity", activity);
            var plugin = (IHostObject?)bridge.CallStatic(WebViewWarmupPlugin.ClassName, "getInstance")
                ?? throw new HostBridgeException("java.lang.NullPointerException: getInstance returned null");
            _ = plugin.Call("WamupTheWebview");
        }
        catch (Exception e)
        {
            failure = e;
        }
        if (Interlocked.CompareExchange(ref _handOff, Posted, Running) != Running) return;
        if (failure is null) _isWebViewWarmedUp = true;
        else Fail(failure);
    }

    private static void Fail(Exception e)
    {
        Log.Error("Exception occurred while creating webview " + e);
        _isExceptionOccurred = true;
    }

    /// <summary>Back to "not started" (each test is a fresh process as far as the warm-up knows).</summary>
    internal static void ResetStatics()
    {
        _isWarmedUP = false;
        _isWebViewWarmedUp = false;
        _isExceptionOccurred = false;
        _handOff = Pending;
        HandOffTimeout = DefaultHandOffTimeout;
    }
}
