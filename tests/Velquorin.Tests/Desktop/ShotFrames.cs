using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Desktop;

/// <summary>The picture classes' frame: a runtime's 1/60 s frame drawn into the open window, saved on request.</summary>
internal static class ShotFrames
{
    /// <summary>Where the picture tests save, from VELQUORIN_SHOTS; without it they take none.</summary>
    public static string? Folder => Environment.GetEnvironmentVariable("VELQUORIN_SHOTS");

    /// <summary>
    /// Opens a 1280 × 720 window, hands the pictures a scene drawer, a canvas and the folder, and
    /// closes the window whatever they do. Does nothing without a folder or a display.
    /// </summary>
    public static void InWindow(string title, Action<SceneDrawer, WindowCanvas, string> shots, bool resizable = false)
    {
        if (Folder is not { } folder || !DesktopHost.HasDisplay()) return;
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, title);
        try
        {
            using var drawer = new SceneDrawer();
            using var canvas = new WindowCanvas();
            shots(drawer, canvas, folder);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Runs and draws one frame. <paramref name="picture"/> is asked once the frame has run (so it
    /// can look at what the frame did) and names the file to save the window to, or null for none.
    /// </summary>
    /// <returns>The file saved, or null.</returns>
    public static string? Run(SceneDrawer drawer, WindowCanvas canvas, Runtime runtime, Func<string?> picture)
    {
        Raylib.BeginDrawing();
        runtime.RunFrame(1.0 / 60.0, () =>
        {
            drawer.Draw(runtime, 1f / 60f);
            runtime.Find<UiSystem>()?.Draw(canvas);
        }, canvas);
        var path = picture();
        if (path is not null) Screenshot.Save(path);
        Raylib.EndDrawing();
        canvas.EndFrame();
        return path;
    }
}
