using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Game;

public class WebviewWarmerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WebviewWarmerTests()
    {
        WebviewWarmer.ResetForTests();
        _host.Runtime.CreateObject("CoroutineRunner").AddComponent<CoroutineRunner>();
    }

    public void Dispose()
    {
        HostBridge.Current = null;
        WebviewWarmer.ResetForTests();
        _host.Dispose();
    }

    private void RunUntilCompleted()
    {
        // The headless host settles the UI thread every frame: the outcome is seen in the next frame.
        _host.RunFrames(2);
        Assert.True(WebviewWarmer.IsOpertaionCompleted);
        _host.RunFrames(2);
    }

    [Fact]
    public void With_the_plugin_the_warm_up_succeeds_with_exactly_two_lines()
    {
        HostBridge.Current = HostBridge.CreateDesktop(_host.Runtime);
        Assert.False(WebviewWarmer.IsOpertaionCompleted);
        WebviewWarmer.PreWarming();
        RunUntilCompleted();
        Assert.True(_host.Capture.Lines.SequenceEqual(new[] { "Create web view", "Warmed Up Success True and False" }), string.Join("\n", _host.Capture.Lines));
        Assert.True(WebviewWarmer.isWarmedUP);

        WebviewWarmer.PreWarming(); // a second call after the end does nothing
        _host.RunFrames(5);
        Assert.Equal(2, _host.Capture.Entries.Count);
    }

    [Fact]
    public void Without_the_plugin_class_the_failure_is_logged_and_the_waiter_released()
    {
        HostBridge.Current = HostBridge.CreateDesktop(_host.Runtime, withWebViewWarmer: false);
        WebviewWarmer.PreWarming();
        RunUntilCompleted();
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
        bridge.Define(HostBridge.PlayerClass); // no "currentActivity"
        HostBridge.Current = bridge;
        WebviewWarmer.PreWarming();
        RunUntilCompleted();
        Assert.StartsWith("Exception occurred while creating webview ", _host.Capture.Lines.First());
        Assert.Equal("Warmed Up Success False and True", _host.Capture.Lines.Last());
    }
}
