using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Scripting;
using Velquorin.Engine.Storage;

namespace Velquorin.Desktop;

/// <summary>Runs the game without a window: for a number of frames, or playing a scenario script.</summary>
public static class HeadlessRun
{
    public const string LogFileName = "velquorin.log";

    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        string? scriptText = null;
        if (options.Script is { } scriptPath)
        {
            try
            {
                scriptText = ScenarioScript.ReadFile(scriptPath);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"{scriptPath}: cannot read the script: {e.Message}");
                return ScenarioExit.Malformed;
            }
        }

        // Headless runs never touch the player's own data unless pointed at a folder. The store's
        // messages belong in the log (and its file); those raised while opening wait for it.
        using var file = options.DataDir is { } d ? new FileLogSink(Path.Combine(DataFolder.Resolve(d), LogFileName), stderr) : null;
        var reports = new StoreReports();
        IPreferenceStore store = options.DataDir is { } dir
            ? PreferenceStoreFactory.Open(DataFolder.Resolve(dir), reports.Warning, reports.Error)
            : new MemoryPreferenceStore();

        using var host = new HeadlessHost(preferences: store);
        var runtime = host.Runtime;
        if (options.DataDir is { } saves) runtime.Register(new SaveFolder(DataFolder.Resolve(saves)));
        runtime.Log.AddSink(new ConsoleLogSink(stdout));
        if (file is not null) runtime.Log.AddSink(file);
        reports.SendTo(runtime.Log);

        var device = runtime.Get<DeviceInfo>();
        if (options.Offline) device.Offline = true;
        if (options.WindowSizeGiven)
        {
            device.ScreenWidth = options.WindowWidth;
            device.ScreenHeight = options.WindowHeight;
            host.Overlay.ScreenWidth = options.WindowWidth;
            host.Overlay.ScreenHeight = options.WindowHeight;
        }

        // Scripted runs keep their own advert settings: no form, every format fills, nothing
        // read from the player's folder unless --data-dir points there.
        var ads = new Game.Platform.AdPlatformOptions
        {
            Scripted = true,
            DataFolder = options.DataDir is { } adsDir ? DataFolder.Resolve(adsDir) : null,
            SettingsFile = options.AdsNetworkFile,
        };
        var start = GameEntry.Install(runtime, options, stderr, ads, ads.DataFolder);
        if (start is null) return ScenarioExit.Malformed;
        if (GameEntry.CheckContent(runtime) is { } broken)
        {
            stderr.WriteLine(Game.Frontend.ContentErrorScreen.Text(broken));
            return GameEntry.ContentBroken;
        }
        // A malformed script is refused before anything runs, the start scene's first steps included
        // (the game's own commands are known once it is installed).
        ScenarioScript? script = null;
        if (scriptText is not null)
        {
            var name = Path.GetFileName(options.Script!);
            try
            {
                script = ScenarioScript.Parse(scriptText, name, runtime.Find<ScriptCommands>());
            }
            catch (ScenarioSyntaxException e)
            {
                stderr.WriteLine(ScenarioResult.MalformedScript(name, e).Message);
                return ScenarioExit.Malformed;
            }
        }
        runtime.Scenes.LoadNow(start);

        if (script is not null)
        {
            var result = new ScenarioRunner(host).Run(script);
            stdout.Flush();
            stderr.WriteLine(result.Message);
            return result.ExitCode;
        }

        var frames = options.Frames ?? DesktopOptions.DefaultHeadlessFrames;
        host.RunFrames(frames);
        return 0;
    }
}

/// <summary>
/// The preference store's messages (moved aside, no data folder, a write that failed) on their way
/// to the run's log, so that a windowed player finds them in <c>velquorin.log</c>. The store opens
/// before the log exists; what it says meanwhile is held and logged first.
/// </summary>
internal sealed class StoreReports
{
    private readonly List<(LogLevel Level, string Message)> _early = new();
    private readonly Lock _lock = new();
    private Logger? _log;

    public void Warning(string message) => Report(LogLevel.Warning, message);

    public void Error(string message) => Report(LogLevel.Error, message);

    public void SendTo(Logger log)
    {
        lock (_lock)
        {
            _log = log;
            foreach (var (level, message) in _early) log.Write(level, message);
            _early.Clear();
        }
    }

    private void Report(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_log is null) _early.Add((level, message));
            else _log.Write(level, message);
        }
    }
}

/// <summary>Installs the game (and the scenes the host adds), and picks the scene to start in.</summary>
public static class GameEntry
{
    /// <summary>Exit code of a run whose data files cannot be used.</summary>
    public const int ContentBroken = 4;

    /// <summary>
    /// Loads and checks every data file of the game now, at start-up (it takes tens of
    /// milliseconds), instead of when a scene first needs one. A broken file is logged, every
    /// problem named, and the error screen is registered; returns null when all is well.
    /// </summary>
    public static Game.Gameplay.Content.ContentException? CheckContent(Runtime runtime)
    {
        var broken = Game.GameSetup.CheckContent();
        if (broken is null) return null;
        runtime.Log.Error(Game.Frontend.ContentErrorScreen.Text(broken));
        Game.Frontend.ContentErrorScreen.Register(runtime, broken);
        return broken;
    }

    /// <returns>The start scene, or null (with a message) when the one asked for does not exist.</returns>
    public static string? Install(Runtime runtime, DesktopOptions options, TextWriter stderr, Game.Platform.AdPlatformOptions? ads = null, string? dataFolder = null)
    {
        runtime.Register(Services(options, dataFolder));
        Game.GameSetup.Install(runtime, ads);
        options.AddScenes?.Invoke(runtime);
        var scene = options.Scene ?? Game.GameSetup.StartScene;
        if (runtime.Scenes.IsRegistered(scene)) return scene;
        stderr.WriteLine($"Unknown scene '{scene}'. Scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order(StringComparer.Ordinal))}.");
        return null;
    }

    /// <summary>The cloud services' options from the command line; <paramref name="dataFolder"/> null keeps their records in memory.</summary>
    public static Game.Platform.ServiceOptions Services(DesktopOptions options, string? dataFolder) => new()
    {
        DataFolder = dataFolder,
        RemoteConfigUrl = options.RemoteConfigUrl,
        LogsEnabled = !options.NoLog,
    };
}
