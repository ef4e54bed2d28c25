using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

public static class Screenshot
{
    /// <summary>
    /// Writes what has been drawn so far this frame to <paramref name="path"/> (PNG by
    /// extension). Call before EndDrawing. Raylib's TakeScreenshot drops the directory and
    /// misses 2D drawing still in the batch, so the batch is flushed and the image exported here.
    /// </summary>
    public static bool Save(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
