using System.Globalization;

namespace Velquorin.Desktop;

/// <summary>The game executable's options (see README.md, "Command line").</summary>
public sealed record DesktopOptions
{
    /// <summary>No window: the game runs at a fixed frame step, as fast as it can.</summary>
    public bool Headless { get; init; }

    /// <summary>A scenario script to play (implies <see cref="Headless"/>).</summary>
    public string? Script { get; init; }

    /// <summary>A private data folder: preference store and log file.</summary>
    public string? DataDir { get; init; }

    /// <summary>The scene to start in instead of the start-up scene.</summary>
    public string? Scene { get; init; }

    /// <summary>The game sees no network.</summary>
    public bool Offline { get; init; }

    /// <summary>The simulated ad network's settings file, instead of the data folder's <c>ads-network.json</c>.</summary>
    public string? AdsNetworkFile { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>Set when <c>--windowed</c> was given.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Save a picture of the window here (windowed runs; the window host takes it after <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null: until the game quits (headless without a script: 600 frames).</summary>
    public int? Frames { get; init; }

    public bool Help { get; init; }

    /// <summary>An http or https address to read the remote configuration document from.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>Turn the game's log off for the run (every line, every level).</summary>
    public bool NoLog { get; init; }

    /// <summary>Scenes a host registers beside the game's (not an option: the samples' executable sets it).</summary>
    public Action<Velquorin.Engine.Runtime>? AddScenes { get; init; }

    public const int DefaultHeadlessFrames = 600;

    public const string Usage = """
        Usage: Velquorin [options]
          --headless            run without a window (fixed 1/60 s frames, as fast as possible)
          --script FILE         play a scenario script headless; exit 0 passed, 1 failed, 2 malformed
          --data-dir DIR        private data folder (preferences, log); headless runs default to memory
          --scene NAME          start in this scene instead of the start-up scene
          --offline             the game sees no network
          --ads-network FILE    the simulated ad network's settings (default: ads-network.json in the data folder)
          --windowed WxH        window size (default 1280x720)
          --screenshot PATH     save a picture of the window after the last frame
          --frames N            run N frames, then exit
          --remote-config URL   read the remote configuration from this http(s) address
          --no-log              write no log lines (console and velquorin.log)
          --help                this text
        """;
}

public static class CommandLine
{
    /// <summary>Parses the options; null with <paramref name="error"/> set when they make no sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--no-log":
                    o = o with { NoLog = true };
                    break;
                case "--remote-config":
                    if (Value() is not { } url) return Fail("--remote-config needs an http or https address", out error);
                    if (!Game.Platform.HttpSource.TryParseAddress(url, out _, out var why)) return Fail($"--remote-config: {why}", out error);
                    o = o with { RemoteConfigUrl = url };
                    break;
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--script":
                    if (Value() is not { } script) return Fail("--script needs a file", out error);
                    o = o with { Script = script, Headless = true };
                    break;
                case "--data-dir":
                    // A blank folder must never fall back to the player's own data.
                    if (Value() is not { } dir || string.IsNullOrWhiteSpace(dir)) return Fail("--data-dir needs a folder", out error);
                    o = o with { DataDir = dir };
                    break;
                case "--ads-network":
                    if (Value() is not { } network) return Fail("--ads-network needs a settings file", out error);
                    o = o with { AdsNetworkFile = network };
                    break;
                case "--scene":
                    if (Value() is not { } scene) return Fail("--scene needs a scene name", out error);
                    o = o with { Scene = scene };
                    break;
                case "--screenshot":
                    if (Value() is not { } shot) return Fail("--screenshot needs a file path", out error);
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail("--frames needs a whole number of 1 or more", out error);
                    o = o with { Frames = frames };
                    break;
                case "--windowed":
                {
                    var size = Value();
                    var parts = size?.Split('x', 'X');
                    if (parts is not [var w, var h]
                        || !int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                        || !int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                        || width < 320 || height < 240 || width > 8192 || height > 8192)
                        return Fail("--windowed needs a size WxH from 320x240 to 8192x8192, e.g. 1280x720", out error);
                    o = o with { WindowWidth = width, WindowHeight = height, WindowSizeGiven = true };
                    break;
                }
                default:
                    return Fail($"unknown option '{a}'", out error);
            }
        }
        return o;
    }

    private static DesktopOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
