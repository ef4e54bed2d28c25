using System.Diagnostics;
using Raylib_cs;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.Input;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.Storage;
using Velquorin.Engine.UI;

namespace Velquorin.Desktop;

/// <summary>
/// The game in a window: a resizable 1280 × 720 window titled "Velquorin" at up to 60 frames a
/// second with vsync, the engine's frame loop on real clocks, the 3D scene, the UI and the
/// overlay drawn, input read, audio mixed. F11 or Alt+Enter toggles fullscreen, F12 saves a
/// screenshot into the data folder; losing and regaining the window's focus send the game to the
/// background and back. Closing the window or the game asking to quit ends the run cleanly.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Velquorin";

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>Frames run before the picture is taken when <c>--screenshot</c> comes without <c>--frames</c>.</summary>
    public const int DefaultScreenshotFrames = 90;

    private readonly Runtime _runtime;
    private readonly DesktopOptions _options;
    private readonly string _dataDir;
    private readonly SceneDrawer _scene;
    private readonly WindowCanvas _canvas;
    private readonly WindowInput _input;
    private readonly AudioOutput _audio;
    private readonly Action _render;
    private float _frameSeconds = 1f / 60f;
    private int _prepared;
    private long _framesRun;
    private bool _focused;
    private bool _disposed;

    /// <summary>A host for a window that is already open (the benchmark opens its own).</summary>
    internal DesktopHost(Runtime runtime, DesktopOptions options, string dataDir)
    {
        // The window shows the screens' darkest blue at once rather than nothing while the
        // renderer, the text and the audio are set up; it also takes the first swap's one-off
        // cost out of the first frame.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(EngineMeshes.ToColor(Game.Frontend.FrontendArt.Night));
        Raylib.EndDrawing();
        _runtime = runtime;
        _options = options;
        _dataDir = dataDir;
        _scene = new SceneDrawer(runtime.Log.Warning);
        _canvas = new WindowCanvas();
        _audio = AudioOutput.Open(runtime.Log.Warning);
        _input = new WindowInput(X11RawButtonEvents.TryOpen(runtime.Log.Warning)) { Log = runtime.Log.Info };
        _render = Render;
        _ahead = UploadAhead.Of(runtime);
        _ahead.Wanted = true;
        _focused = Raylib.IsWindowFocused();
        _graphics = new GraphicsApplier(runtime.Prefs, new RaylibWindow(runtime.Log.Info), o => _scene.Options = o);
        CodeWarmup.Start(runtime.Log.Info);
    }

    private readonly GraphicsApplier _graphics;
    private Action<Velquorin.Engine.Storage.IPreferenceStore, string>? _onSettingChanged;

    /// <summary>Applies the stored graphics settings now and each one the player changes from then on.</summary>
    internal void ApplyGraphics()
    {
        _graphics.Apply();
        _onSettingChanged ??= _graphics.OnSettingChanged;
        Game.Foundation.DesktopSettings.Changed -= _onSettingChanged;
        Game.Foundation.DesktopSettings.Changed += _onSettingChanged;
        var o = _graphics.Current;
        _runtime.Log.Info($"Graphics: {(o.Fullscreen ? "fullscreen" : "windowed")}, vsync {(o.VSync ? "on" : "off")}, "
            + $"cap {(o.FrameCap == 0 ? "none" : o.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture))}, "
            + $"scale {o.ResolutionScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}, shadows {o.Shadows.ToString().ToLowerInvariant()}, motion blur {(o.MotionBlur ? "on" : "off")}.");
    }

    /// <summary>True where a window can be opened (Raylib crashes in InitWindow without a display).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the game in a window until it is closed or quits; returns the exit code.</summary>
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (!HasDisplay())
        {
            stderr.WriteLine("Velquorin: no display to open a window on (DISPLAY is not set). "
                + "Run under xvfb-run -a -s \"-screen 0 1280x720x24\", or use --headless.");
            return NoDisplay;
        }

        var dataDir = DataFolder.Resolve(options.DataDir);
        var logger = new Logger();
        StartWarmUp(logger.Info);
        logger.AddSink(new ConsoleLogSink(stdout));
        using var file = TryLogFile(dataDir, stderr);
        if (file is not null) logger.AddSink(file);
        // Store messages go to the log, so a windowed player finds them in the log file.
        var store = PreferenceStoreFactory.Open(dataDir, logger.Warning, logger.Error);
        using var runtime = new Runtime(logger, store);
        runtime.Register(new SaveFolder(dataDir));
        InteractionServices.Install(runtime, headless: false);
        runtime.Get<UiSystem>().TrackHover = true;
        if (options.Offline) runtime.Get<DeviceInfo>().Offline = true;

        var ads = new Game.Platform.AdPlatformOptions { DataFolder = dataDir, SettingsFile = options.AdsNetworkFile };
        var start = GameEntry.Install(runtime, options, stderr, ads, dataDir);
        if (start is null) return 2;
        // A broken data file: the error screen instead of the game, and an exit code that says so.
        var broken = GameEntry.CheckContent(runtime) is not null;
        if (broken) start = Game.Frontend.ContentErrorScreen.SceneName;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens at the size the player last left it, unless the command line says otherwise.
        var (width, height) = options.WindowSizeGiven ? (options.WindowWidth, options.WindowHeight) : Game.Foundation.DesktopSettings.WindowSize(store);
        var vsync = Game.Foundation.DesktopSettings.VSync(store);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Velquorin: the window could not be opened.");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back action
            Raylib.SetWindowMinSize(320, 240);
            using var host = new DesktopHost(runtime, options, dataDir);
            host.ApplyGraphics();
            runtime.Scenes.LoadNow(start);
            var exit = host.Loop();
            return broken ? GameEntry.ContentBroken : exit;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Starts the work that runs beside the set-up, the splash and the loading stages, so the
    /// first frames, menus, level load and drive find their code compiled, their one-off work
    /// done and the UI font's sizes rasterised. Call it first thing, before the window opens.
    /// </summary>
    internal static void StartWarmUp(Action<string> log)
    {
        FontAtlases.Start(FontSet.Sizes);
        CodeWarmup.Start(log);
    }

    private static FileLogSink? TryLogFile(string dataDir, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            return new FileLogSink(Path.Combine(dataDir, HeadlessRun.LogFileName), stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Velquorin: no log file in '{dataDir}': {e.Message}");
            return null;
        }
    }

    private int Loop()
    {
        var log = _runtime.Log;
        log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font {_canvas.FontPath ?? "Raylib's built-in"}, audio {(_audio.IsReady ? "on" : "off")}.");
        var frames = _options.Frames ?? (_options.ScreenshotPath is not null ? DefaultScreenshotFrames : (int?)null);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds - 1.0 / 60.0;
        var exit = 0;
        for (var frame = 1; ; frame++)
        {
            if (Raylib.WindowShouldClose())
            {
                log.Info("Window closed.");
                break;
            }
            var now = clock.Elapsed.TotalSeconds;
            var delta = Math.Max(0.0, now - last);
            last = now;
            var lastFrame = frames is { } n && frame >= n;
            if (!Frame(delta, lastFrame ? _options.ScreenshotPath : null)) exit = 1;
            if (lastFrame) break;
            if (_runtime.QuitRequested)
            {
                log.Info("Quit.");
                break;
            }
        }
        if (_audio.IsReady)
        {
            log.Info($"Audio: {_audio.Stats.Played / (double)AudioOutput.Rate:0.0} s played.");
        }
        return exit;
    }

    /// <summary>
    /// One frame of <paramref name="delta"/> real seconds: host keys, focus, window size and
    /// input, then the engine's frame drawn into the window, then audio.
    /// </summary>
    /// <param name="screenshotPath">Saves the finished picture there.</param>
    /// <returns>False when the screenshot asked for could not be saved.</returns>
    internal bool Frame(double delta, string? screenshotPath = null)
    {
        var device = _runtime.Get<DeviceInfo>();
        var input = _runtime.Get<InputSystem>();
        _frameSeconds = (float)Math.Min(delta, 0.25);
        HostKeys();
        Focus(device, input);
        Resize(device, RenderWorld.Of(_runtime));
        _input.Poll(input);

        // The renderer's first-time work is done while the start-up's loading stages show, a
        // step a frame, rather than in the first frame of the first level. The process's first
        // frame takes none: it already pays for the first swap and the first text and UI drawn.
        // The steps wait for the warm-up, which makes the surfaces' pixels they upload.
        if (_framesRun > 0 && _prepared < SceneDrawer.PrepareSteps && CodeWarmup.Done && _runtime.Scenes.ActiveSceneName == Game.Frontend.SceneNames.StartUp)
        {
            _scene.Prepare(_prepared++);
        }
        else if (_ahead.Count > 0)
        {
            UploadAheadStep();
        }

        var ok = true;
        Raylib.BeginDrawing();
        _runtime.RunFrame(delta, _render, _canvas);
        if (screenshotPath is not null) ok = SaveScreenshot(screenshotPath);
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            SaveScreenshot(Path.Combine(_dataDir, "screenshots", $"velquorin-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
        Raylib.EndDrawing();

        _audio.Pump(_runtime.Find<AudioSystem>(), _runtime.Clock.RealDeltaTime);
        _canvas.EndFrame();
        if (++_framesRun == FirstFrames) CodeWarmup.AfterFirstFrames();
        return ok;
    }

    private readonly UploadAhead _ahead;

    /// <summary>The time a frame gives to uploads ahead: a mesh or a picture is a fraction of a millisecond to a few.</summary>
    private const double UploadAheadMilliseconds = 3;

    // What a loading panel's screen expects to show next (the level's meshes, the car's, the
    // HUD's pictures), a few a frame, so the first frame behind the panel finds them uploaded.
    private void UploadAheadStep()
    {
        var start = Stopwatch.GetTimestamp();
        do
        {
            if (_ahead.TryTakeMesh(out var mesh)) _scene.UploadAhead(mesh);
            else if (_ahead.TryTakePicture(out var picture)) _canvas.UploadAhead(picture);
            else break;
        }
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadAheadMilliseconds);
    }

    /// <summary>Frames shown before the warm-up's preparation may allocate beside them.</summary>
    private const int FirstFrames = 3;

    internal SceneDrawer Scene => _scene;

    /// <summary>UI pictures with a GPU copy now.</summary>
    internal int PictureCount => _canvas.TextureCount;

    private void Render()
    {
        _scene.Draw(_runtime, _frameSeconds);
        _runtime.Find<UiSystem>()?.Draw(_canvas);
    }

    private bool _screenshotRequested;

    private void HostKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) _graphics.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _screenshotRequested = true;
    }

    /// <summary>The window's side of the graphics settings, through Raylib.</summary>
    private sealed class RaylibWindow(Action<string> log) : IWindowControl
    {
        public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        public void ToggleFullscreen()
        {
            // Borderless over the whole monitor: no mode switch, and Alt+Tab behaves.
            Raylib.ToggleBorderlessWindowed();
            log(IsFullscreen ? "Fullscreen." : "Windowed.");
        }

        public void SetVSync(bool on)
        {
            if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        public void SetFrameCap(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);
    }

    private void Focus(DeviceInfo device, InputSystem input)
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        // Keys held when the focus went will never report their release.
        if (!focused) input.ReleaseAll();
        device.SetFocus(focused);
    }

    private void Resize(DeviceInfo device, RenderWorld world)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        _graphics.WatchSize(w, h, _runtime.Clock.RealTime);
        device.ScreenWidth = w;
        device.ScreenHeight = h;
        world.ScreenWidth = w;
        world.ScreenHeight = h;
        _canvas.ScreenWidth = w;
        _canvas.ScreenHeight = h;
        device.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
    }

    private bool SaveScreenshot(string path)
    {
        var saved = Screenshot.Save(path);
        if (saved) _runtime.Log.Info($"Screenshot saved: {Path.GetFullPath(path)}");
        else _runtime.Log.Warning($"Screenshot could not be saved to '{path}'.");
        return saved;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_onSettingChanged is not null) Game.Foundation.DesktopSettings.Changed -= _onSettingChanged;
        _audio.Dispose();
        _canvas.Dispose();
        _scene.Dispose();
        _input.Dispose();
    }
}
