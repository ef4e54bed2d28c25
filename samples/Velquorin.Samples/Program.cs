using Velquorin.Engine;
using Velquorin.Samples.Rendering;

namespace Velquorin.Samples;

/// <summary>
/// The game's command line with the sample scenes added ("Demo", "DemoNext", "Showcase",
/// "DemoTrack"), and the renderer's stand-alone demo behind <c>--render-demo</c>.
/// </summary>
public static class SamplesProgram
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        RenderDemoOptions.IsRequested(args) ? RenderDemo.Run(args) : Desktop.Program.Run(args, stdout, stderr, AddScenes);

    /// <summary>Registers every sample scene beside the game's.</summary>
    public static void AddScenes(Runtime runtime)
    {
        DemoScenes.Register(runtime);
        ShowcaseScene.Register(runtime);
        DemoTrack.Register(runtime);
    }
}
