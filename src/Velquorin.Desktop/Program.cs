/*
 * Turns the command line into an exit code: 2 when the arguments do not parse, 0 after a help
 * request, otherwise whatever the headless or windowed run returns.
 */
using Velquorin.Engine;

namespace Velquorin.Desktop;

public static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the game's command line.</summary>
    /// <param name="addScenes">Registers scenes beside the game's (the samples' executable adds its own).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<Runtime>? addScenes = null)
    {
        // A failed parse leaves options null and its reason in error; a successful one is copied
        // with addScenes, so either kind of run receives it through options.
        var options = CommandLine.Parse(args, out var error) is { } parsed ? parsed with { AddScenes = addScenes } : null;
        if (options is null)
        {
            stderr.WriteLine($"Velquorin: {error}");
            stderr.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Tested before Headless, so options with both set print the usage and start no run.
        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return options.Headless ? HeadlessRun.Run(options, stdout, stderr) : RunWindowed(options, stdout, stderr);
    }

    private static int RunWindowed(DesktopOptions options, TextWriter stdout, TextWriter stderr) =>
        DesktopHost.Run(options, stdout, stderr);
}
