namespace Velquorin.Desktop;
internal static class Program
{
    private static int Main(string[] args)
    {
        if (Rendering.Demo.RenderDemoOptions.IsRequested(args)) return Rendering.Demo.RenderDemo.Run(args);
        return 0;
    }
}
