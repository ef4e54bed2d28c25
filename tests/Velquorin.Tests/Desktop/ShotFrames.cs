using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Desktop;

/// <summary>The picture classes' frame: a runtime's 1/60 s frame drawn into the open window, saved on request.</summary>
internal static class ShotFrames
{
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
