namespace Velquorin.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Rendering.Demo.RenderDemoOptions.IsRequested(args)) return Rendering.Demo.RenderDemo.Run(args);

        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"Velquorin: {error}");
            stderr.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return options.Headless ? HeadlessRun.Run(options, stdout, stderr) : RunWindowed(options, stdout, stderr);
    }

    /// <summary>The windowed game. The window host replaces this body.</summary>
    private static int RunWindowed(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("Velquorin: the game window is not built yet; running headless instead.");
        return HeadlessRun.Run(options with { Headless = true }, stdout, stderr);
    }
}
