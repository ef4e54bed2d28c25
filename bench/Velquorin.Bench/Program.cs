/*
 * Runs one benchmark per process: the first command-line argument picks a delegate from a table,
 * and that delegate's return value becomes the exit code. The remaining arguments go to the
 * benchmark, which parses them itself. Benchmarks send their figures back through Print, which
 * fixes the number format in one place.
 */
namespace Velquorin.Bench;

/// <summary>
/// Benchmarks, one name each: <c>dotnet run -c Release --project bench/Velquorin.Bench -- NAME</c>.
/// Each prints <c>metric: value unit</c> lines. Without a name, lists them.
/// </summary>
internal static class Program
{
    /// <summary>
    /// An entry here makes a benchmark both runnable and listed. Keys match by exact case, so "UI"
    /// does not find "ui".
    /// </summary>
    private static readonly Dictionary<string, (string Description, Func<string[], int> Run)> Benchmarks = new()
    {
        ["runtime"] = ("headless loop with 2,000 ticking components, steady-state allocation, durable preference write", RuntimeBenchmark.Run),
        ["ui"] = ("UI with 600 graphics: draw, frame with a pointer event, idle frame, script command overhead", UiBenchmark.Run),
        ["render"] = ("frame times of the showcase with 300 shadow-casting meshes and its menu at 1280x720, against the renderer alone and bare Raylib (needs a display: xvfb-run)", RenderBenchmark.Run),
        ["graphics"] = ("a level driven at 1280x720 through the game path with each graphics preset and setting: median and 99th-percentile frame time, frames a second (needs a display: xvfb-run)", GraphicsBenchmark.Run),
        ["newplayer"] = ("a first launch played in a window to the first level's finish and back to the menu: longest frame, median and 99th percentile per phase (needs a display: xvfb-run)", NewPlayerBenchmark.Run),
        ["render-world"] = ("render model query per frame: 300 meshes (a third nested two deep), particles, main camera", RenderWorldBenchmark.Run),
        ["frontend"] = ("front-end screens: load time, a steady frame with the UI drawn, bytes allocated per frame", FrontendBenchmark.Run),
        ["gameplay"] = ("gameplay scene: first load with the level templates, reload, headless frames driving level 0", GameplayBenchmark.Run),
        ["levels"] = ("shipped content: load and check, level tree build, tree sizes, headless frames with the largest level shown", LevelsBenchmark.Run),
        ["services"] = ("cloud services: one analytics event appended, a remote document parsed, an unchanged look over loopback HTTP", ServicesBenchmark.Run),
        ["records"] = ("a one-minute ghost: file size, whole-file save with flush and rename, load and check, pose lookup", RecordsBenchmark.Run),
        ["ads"] = ("the house network on the main thread: one advert picture painted, the frame opening an advert with its picture painted while it loaded and in that frame", AdsBenchmark.Run),
        ["physics"] = ("one physics step with a car, 300 fixed colliders and 30 loose props; headless simulated seconds per second", PhysicsBenchmark.Run),
    };

    private static int Main(string[] args)
    {
        // The length test must come first, since args[0] throws on an empty array.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            if (args.Length > 0) Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
            Console.WriteLine("Benchmarks:");
            foreach (var (name, (description, _)) in Benchmarks) Console.WriteLine($"  {name,-10} {description}");
            // Asking for the list counts as success, while an unknown name gives 2, the code the
            // benchmarks here also return for bad options.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, so a benchmark sees its own options from index 0, or an empty array
        // when none were given.
        return bench.Run(args[1..]);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine. Values round to
    /// three decimals and drop trailing zeros: 12.3456 prints as 12.346, 2.50 as 2.5, and 0.0004 as
    /// 0.
    /// </summary>
    internal static void Print(string metric, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{metric}: {value:0.###} {unit}"));
}
