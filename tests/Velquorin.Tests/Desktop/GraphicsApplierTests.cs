/*
 * Checks how the stored desktop settings reach the window and the renderer, and how window changes
 * get back into the store. Every test gets its own in-memory store, recording window and list of
 * renderer options, all joined by one applier. The constructor subscribes that applier to the
 * static settings event, so a setting written through DesktopSettings arrives without a further
 * Apply. The last two tests leave the applier out and check how bad stored values are read.
 */
using Velquorin.Desktop;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;

namespace Velquorin.Tests.Desktop;

public class GraphicsApplierTests : IDisposable
{
    /// <summary>
    /// Logs only real calls, in order, so a test can compare the whole list and catch an extra or
    /// missing one. It starts windowed.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public readonly List<string> Calls = new();

        public bool IsFullscreen { get; private set; }

        public void ToggleFullscreen()
        {
            IsFullscreen = !IsFullscreen;
            Calls.Add(IsFullscreen ? "fullscreen" : "windowed");
        }

        public void SetVSync(bool on) => Calls.Add("vsync " + on);

        public void SetFrameCap(int framesPerSecond) => Calls.Add("cap " + framesPerSecond);
    }

    private readonly MemoryPreferenceStore _store = new();
    private readonly FakeWindow _window = new();
    private readonly List<GraphicsOptions> _renderer = new();
    private readonly GraphicsApplier _applier;

    public GraphicsApplierTests()
    {
        _applier = new GraphicsApplier(_store, _window, _renderer.Add);
        // The event is static and outlives the test, so Dispose must remove this same handler;
        // otherwise appliers of finished tests would go on reacting to later ones.
        DesktopSettings.Changed += _applier.OnSettingChanged;
    }

    public void Dispose() => DesktopSettings.Changed -= _applier.OnSettingChanged;

    [Fact]
    public void A_first_start_applies_the_defaults_to_the_window_and_the_renderer()
    {
        _applier.Apply();
        // No "windowed" entry is expected: the window already matches the default, and a toggle
        // would flip it to fullscreen.
        Assert.Equal(["vsync True", "cap 60"], _window.Calls);
        Assert.Equal(GraphicsOptions.Full, _renderer.Last());
    }

    [Fact]
    public void Each_setting_changed_on_the_page_is_applied_at_once()
    {
        _applier.Apply();
        _window.Calls.Clear();
        DesktopSettings.SetSwitch(_store, DesktopSettings.FullscreenKey, true);
        DesktopSettings.SetSwitch(_store, DesktopSettings.VSyncKey, false);
        DesktopSettings.SetInt(_store, DesktopSettings.FrameCapKey, 144);
        DesktopSettings.Set(_store, DesktopSettings.ResolutionScale, 0.7f);
        DesktopSettings.SetInt(_store, DesktopSettings.ShadowQualityKey, (int)ShadowQuality.Low);
        DesktopSettings.SetSwitch(_store, DesktopSettings.MotionBlurKey, false);
        // Scale, shadows and motion blur add no window call; they show only in the options handed
        // to the renderer.
        Assert.Equal(["fullscreen", "vsync False", "cap 144"], _window.Calls);
        Assert.Equal(new GraphicsOptions(true, false, 144, 0.7f, ShadowQuality.Low, false), _renderer.Last());

        // A key of another page does nothing here.
        var count = _renderer.Count;
        DesktopSettings.Set(_store, DesktopSettings.CameraDistance, 1.2f);
        Assert.Equal(count, _renderer.Count);
    }

    [Fact]
    public void F11_flips_the_window_and_the_stored_switch_so_the_next_start_opens_the_same_way()
    {
        _applier.Apply();
        _applier.ToggleFullscreen();
        // One press must flip exactly once: a second flip, say from the stored switch changing,
        // would leave the window as it was.
        Assert.True(_window.IsFullscreen);
        Assert.True(DesktopSettings.Fullscreen(_store));
        _applier.ToggleFullscreen();
        Assert.False(_window.IsFullscreen);
        Assert.False(DesktopSettings.Fullscreen(_store));

        // The next start reads the stored switch.
        DesktopSettings.SetSwitch(_store, DesktopSettings.FullscreenKey, true);
        var window = new FakeWindow();
        // This applier is not subscribed to the event, so only Apply reading the store can turn
        // the new window fullscreen.
        new GraphicsApplier(_store, window, _ => { }).Apply();
        Assert.True(window.IsFullscreen);
    }

    [Fact]
    public void A_windowed_size_is_remembered_once_it_holds_and_never_in_fullscreen()
    {
        _applier.Apply();
        _applier.WatchSize(1000, 700, 0.0);
        _applier.WatchSize(1100, 700, 0.1);   // still being dragged
        _applier.WatchSize(1100, 700, 0.3);
        // At 0.3 the new size has held for 0.2 since 0.1, too short to store; at 0.7 it has held
        // for 0.6, which is enough.
        Assert.Equal((DesktopSettings.DefaultWindowWidth, DesktopSettings.DefaultWindowHeight), DesktopSettings.WindowSize(_store));
        _applier.WatchSize(1100, 700, 0.7);
        Assert.Equal((1100, 700), DesktopSettings.WindowSize(_store));

        DesktopSettings.SetSwitch(_store, DesktopSettings.FullscreenKey, true);
        _applier.WatchSize(1920, 1080, 1.0);
        _applier.WatchSize(1920, 1080, 3.0);
        Assert.Equal((1100, 700), DesktopSettings.WindowSize(_store));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(0, 0)]
    [InlineData(90000, 700)]
    public void An_absurd_stored_size_opens_the_first_runs_window(int width, int height)
    {
        // Written straight to the store, so the check under test is the one made on reading. One
        // bad side rejects both: 90000 × 700 gives 1280 × 720, not a height of 700.
        _store.SetInt(DesktopSettings.WindowWidthKey, width);
        _store.SetInt(DesktopSettings.WindowHeightKey, height);
        Assert.Equal((1280, 720), DesktopSettings.WindowSize(_store));
    }

    [Theory]
    [InlineData(75, 60)]    // not a cap on the list
    [InlineData(0, 0)]      // no cap
    [InlineData(144, 144)]
    public void A_stored_frame_cap_not_on_the_list_reads_as_the_default(int stored, int read)
    {
        _store.SetInt(DesktopSettings.FrameCapKey, stored);
        Assert.Equal(read, DesktopSettings.FrameCap(_store));
    }
}
