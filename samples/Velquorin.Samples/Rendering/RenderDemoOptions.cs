using System.Globalization;

namespace Velquorin.Samples.Rendering;

/// <summary>Command line of the stand-alone rendering demo (<c>--render-demo</c>).</summary>
public sealed record RenderDemoOptions
{
    public const string Flag = "--render-demo";

    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool MotionBlur { get; init; } = true;
    public float BlurAmount { get; init; } = 0.4f;
    public bool Shadows { get; init; } = true;
    public int ShadowMapSize { get; init; } = 2048;
    /// <summary>Whether the shadow lookups gather four texels a read where the driver can (off: one a read).</summary>
    public bool GatherShadowTexels { get; init; } = true;
    /// <summary>Demo time at the first frame, in seconds: picks where the camera starts.</summary>
    public float StartTime { get; init; } = 2.1f;
    /// <summary>Advance the demo clock by a fixed 1/60 s a frame, so screenshots repeat.</summary>
    public bool FixedStep { get; init; } = true;
    /// <summary>Confetti cubes and soft dots flying round the jumping car, each a draw item.</summary>
    public int Particles { get; init; }
    /// <summary>Draws the particles each on its own instead of in batches (the pictures must agree).</summary>
    public bool Unbatched { get; init; }

    public static bool IsRequested(IReadOnlyList<string> args) => args.Contains(Flag);

    /// <summary>Parses the demo's arguments; <paramref name="error"/> says what was wrong.</summary>
    public static RenderDemoOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new RenderDemoOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case Flag: break;
                case "--screenshot":
                    var p = Next();
                    if (string.IsNullOrWhiteSpace(p)) { error = "--screenshot needs a file path"; return null; }
                    o = o with { ScreenshotPath = p };
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, 1_000_000, out int frames)) { error = "--frames needs a whole number from 1 to 1000000"; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--width":
                    if (!TryInt(Next(), 64, 8192, out int w)) { error = "--width needs a number from 64 to 8192"; return null; }
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!TryInt(Next(), 64, 8192, out int h)) { error = "--height needs a number from 64 to 8192"; return null; }
                    o = o with { Height = h };
                    break;
                case "--shadow-size":
                    if (!TryInt(Next(), 256, 8192, out int s) || (s & (s - 1)) != 0) { error = "--shadow-size needs a power of two from 256 to 8192"; return null; }
                    o = o with { ShadowMapSize = s };
                    break;
                case "--blur":
                    if (!TryFloat(Next(), 0f, 0.95f, out float amount)) { error = "--blur needs an amount from 0 to 0.95"; return null; }
                    o = o with { MotionBlur = amount > 0f, BlurAmount = amount };
                    break;
                case "--no-blur": o = o with { MotionBlur = false }; break;
                case "--no-shadows": o = o with { Shadows = false }; break;
                case "--single-shadow-reads": o = o with { GatherShadowTexels = false }; break;
                case "--real-time": o = o with { FixedStep = false }; break;
                case "--particles":
                    if (!TryInt(Next(), 0, 3000, out int n)) { error = "--particles needs a number from 0 to 3000"; return null; }
                    o = o with { Particles = n };
                    break;
                case "--unbatched": o = o with { Unbatched = true }; break;
                case "--time":
                    if (!TryFloat(Next(), 0f, 100_000f, out float t)) { error = "--time needs seconds from 0"; return null; }
                    o = o with { StartTime = t };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.ScreenshotPath is not null && o.Frames == 0) o = o with { Frames = 30 };
        return o;
    }

    public const string Usage = "usage: --render-demo [--screenshot FILE.png] [--frames N] [--width W] [--height H] "
        + "[--blur AMOUNT | --no-blur] [--no-shadows] [--shadow-size N] [--single-shadow-reads] [--time SECONDS] [--real-time] [--particles N] [--unbatched]";

    private static bool TryInt(string? s, int min, int max, out int v)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    private static bool TryFloat(string? s, float min, float max, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v >= min && v <= max;
}
