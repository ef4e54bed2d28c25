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
    public static readonly TimeSpan HandOffTimeout = TimeSpan.FromSeconds(10);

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

        var waited = System.Diagnostics.Stopwatch.StartNew();
        yield return Wait.Until(() => _isWebViewWarmedUp || _isExceptionOccurred || waited.Elapsed >= HandOffTimeout);
        if (!_isWebViewWarmedUp && !_isExceptionOccurred)
            Fail(new TimeoutException($"the UI thread did not answer within {HandOffTimeout.TotalSeconds:0} s"));

        Log.Info($"Warmed Up Success {(_isWebViewWarmedUp ? "True" : "False")} and {(_isExceptionOccurred ? "True" : "False")}");
        _isWarmedUP = _isWebViewWarmedUp;
    }

    private static void UiThreadStep(IHostBridge bridge, IHostObject activity)
    {
        try
        {
            Log.Info("Create web view");
            bridge.SetStatic(WebViewWarmupPlugin.ClassName, "mainActivity", activity);
            var plugin = (IHostObject?)bridge.CallStatic(WebViewWarmupPlugin.ClassName, "getInstance")
                ?? throw new HostBridgeException("java.lang.NullPointerException: getInstance returned null");
            _ = plugin.Call("WamupTheWebview");
            _isWebViewWarmedUp = true;
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static void Fail(Exception e)
    {
        Log.Error("Exception occurred while creating webview " + e);
        _isExceptionOccurred = true;
    }

    /// <summary>Back to "not started" (each test is a fresh process as far as the warm-up knows).</summary>
    internal static void ResetForTests()
    {
        _isWarmedUP = false;
        _isWebViewWarmedUp = false;
        _isExceptionOccurred = false;
    }
}
