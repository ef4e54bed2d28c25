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
                scriptText = File.ReadAllText(scriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"{scriptPath}: cannot read the script: {e.Message}");
                return ScenarioExit.Malformed;
            }
        }

        // Headless runs never touch the player's own data unless pointed at a folder.
        IPreferenceStore store = options.DataDir is { } dir
            ? PreferenceStoreFactory.Open(DataFolder.Resolve(dir), stderr.WriteLine, stderr.WriteLine)
            : new MemoryPreferenceStore();

        using var host = new HeadlessHost(preferences: store);
        var runtime = host.Runtime;
        if (options.DataDir is { } saves) runtime.Register(new SaveFolder(DataFolder.Resolve(saves)));
        runtime.Log.AddSink(new ConsoleLogSink(stdout));
        using var file = options.DataDir is { } d ? new FileLogSink(Path.Combine(DataFolder.Resolve(d), LogFileName)) : null;
        if (file is not null) runtime.Log.AddSink(file);

        var device = runtime.Get<DeviceInfo>();
        if (options.Offline) device.Offline = true;
        if (options.WindowSizeGiven)
        {
            device.ScreenWidth = options.WindowWidth;
            device.ScreenHeight = options.WindowHeight;
            host.Overlay.ScreenWidth = options.WindowWidth;
            host.Overlay.ScreenHeight = options.WindowHeight;
        }

        var start = GameEntry.Install(runtime, options.Scene, stderr);
        if (start is null) return ScenarioExit.Malformed;
        runtime.Scenes.LoadNow(start);

        if (scriptText is not null)
        {
            var result = new ScenarioRunner(host).Run(scriptText, Path.GetFileName(options.Script!));
            stdout.Flush();
            stderr.WriteLine(result.Message);
            return result.ExitCode;
        }

        var frames = options.Frames ?? DesktopOptions.DefaultHeadlessFrames;
        host.RunFrames(frames);
        return 0;
    }
}

/// <summary>Installs the game and the demo scenes, and picks the scene to start in.</summary>
public static class GameEntry
{
    /// <returns>The start scene, or null (with a message) when the one asked for does not exist.</returns>
    public static string? Install(Runtime runtime, string? requestedScene, TextWriter stderr)
    {
        Game.GameSetup.Install(runtime);
        Demo.DemoScenes.Register(runtime);
        Demo.ShowcaseScene.Register(runtime);
        var scene = requestedScene
            ?? (runtime.Scenes.IsRegistered(Game.GameSetup.StartScene) ? Game.GameSetup.StartScene : Demo.DemoScenes.Demo);
        if (runtime.Scenes.IsRegistered(scene)) return scene;
        stderr.WriteLine($"Unknown scene '{scene}'. Scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order(StringComparer.Ordinal))}.");
        return null;
    }
}
