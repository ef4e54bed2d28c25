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

    private static int RunWindowed(DesktopOptions options, TextWriter stdout, TextWriter stderr) =>
        DesktopHost.Run(options, stdout, stderr);
}
