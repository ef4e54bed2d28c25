using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;

namespace Velquorin.Desktop;

/// <summary>What the window and the renderer are asked to do, read from the player's settings.</summary>
public sealed record GraphicsOptions(bool Fullscreen, bool VSync, int FrameCap, float ResolutionScale, ShadowQuality Shadows, bool MotionBlur)
{
    public const int HighShadowMap = 2048;
    public const int LowShadowMap = 1024;

    /// <summary>Everything on: what the renderer draws without settings (the benchmark, the samples).</summary>
    public static readonly GraphicsOptions Full = new(false, true, 60, 1f, ShadowQuality.High, true);

    public static GraphicsOptions From(IPreferenceStore store) => new(
        DesktopSettings.Fullscreen(store),
        DesktopSettings.VSync(store),
        DesktopSettings.FrameCap(store),
        DesktopSettings.Get(store, DesktopSettings.ResolutionScale),
        DesktopSettings.Shadows(store),
        DesktopSettings.MotionBlur(store));
}

/// <summary>The window calls the graphics settings need (Raylib's in the game, a record in tests).</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    void ToggleFullscreen();

    void SetVSync(bool on);

    void SetFrameCap(int framesPerSecond);
}

/// <summary>
/// Applies the graphics settings to the window and the renderer when the host starts and
/// whenever one changes (on the settings page, or F11), and remembers the windowed size.
/// </summary>
public sealed class GraphicsApplier
{
    private readonly IPreferenceStore _store;
    private readonly IWindowControl _window;
    private readonly Action<GraphicsOptions> _renderer;
    private (int W, int H) _pendingSize;
    private double _sizeSince = double.NaN;

    /// <summary>A windowed size is stored once it has held this long (a drag of the edge sends many).</summary>
    public const double SizeSettleSeconds = 0.5;

    public GraphicsApplier(IPreferenceStore store, IWindowControl window, Action<GraphicsOptions> renderer)
    {
        _store = store;
        _window = window;
        _renderer = renderer;
    }

    public GraphicsOptions Current { get; private set; } = GraphicsOptions.Full;

    /// <summary>Reads the settings and applies whatever differs from the window's state.</summary>
    public void Apply()
    {
        var o = GraphicsOptions.From(_store);
        if (o.Fullscreen != _window.IsFullscreen) _window.ToggleFullscreen();
        if (o.VSync != Current.VSync || !_applied) _window.SetVSync(o.VSync);
        if (o.FrameCap != Current.FrameCap || !_applied) _window.SetFrameCap(o.FrameCap);
        _renderer(o);
        Current = o;
        _applied = true;
    }

    private bool _applied;

    /// <summary>Called for every settings change: graphics keys are applied at once.</summary>
    public void OnSettingChanged(IPreferenceStore store, string key)
    {
        if (!ReferenceEquals(store, _store)) return;
        if (key is DesktopSettings.FullscreenKey or DesktopSettings.VSyncKey or DesktopSettings.FrameCapKey or DesktopSettings.ResolutionScaleKey
            or DesktopSettings.ShadowQualityKey or DesktopSettings.MotionBlurKey)
            Apply();
    }

    /// <summary>F11 or Alt+Enter: the other window mode, stored like the switch on the page.</summary>
    public void ToggleFullscreen() => DesktopSettings.SetSwitch(_store, DesktopSettings.FullscreenKey, !_window.IsFullscreen);

    /// <summary>The window's size each frame (seconds of real time): a windowed size that holds is remembered.</summary>
    public void WatchSize(int width, int height, double now)
    {
        if (_window.IsFullscreen) return;
        if ((width, height) != _pendingSize)
        {
            _pendingSize = (width, height);
            _sizeSince = now;
            return;
        }
        if (double.IsNaN(_sizeSince) || now - _sizeSince < SizeSettleSeconds) return;
        _sizeSince = double.NaN;
        DesktopSettings.RememberWindowSize(_store, width, height);
    }
}
