using System.Diagnostics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>A loaded UI font. <see cref="IsFallback"/> is true when Raylib's built-in font stands in.</summary>
public sealed class UiFont : IDisposable
{
    private bool _disposed;

    public Font Font { get; }
    public int Size { get; }
    public string? Path { get; }
    public bool IsFallback => Path is null;

    internal UiFont(Font font, int size, string? path)
    {
        Font = font;
        Size = size;
        Path = path;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsFallback) Raylib.UnloadFont(Font);
    }
}

public static class Fonts
{
    public const string DejaVuSansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Symbols drawn besides printable ASCII: currency, arrows, ticks, stars, notes, bullets, and
    /// the middle dot the key hints and adverts separate their parts with (a character missing
    /// from the set makes every size again, which the first level's HUD did in its first frame).
    /// </summary>
    public const string ExtraSymbols = "©®°±×÷•…–—‘’“”€£¥¢←↑→↓✓✔✕✗★☆♪♫♥▶◀■□●·";

    /// <summary>Printable ASCII (32–126) followed by <see cref="ExtraSymbols"/>, without duplicates.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(128);
        for (int c = 32; c <= 126; c++) list.Add(c);
        foreach (var rune in ExtraSymbols.EnumerateRunes())
            if (!list.Contains(rune.Value)) list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>
    /// Loads a sans-serif TrueType font at <paramref name="size"/> pixels (load at the largest
    /// size you draw; smaller sizes scale down cleanly). Falls back to Raylib's default font.
    /// Needs an open window.
    /// </summary>
    public static UiFont Load(int size = 72)
    {
        var path = FindFontFile();
        if (path is not null)
        {
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new UiFont(font, size, path);
            }
        }
        return new UiFont(Raylib.GetFontDefault(), 10, null);
    }

    /// <summary>The installed font file to use (see <see cref="ResolvePath"/>), or null.</summary>
    public static string? FindFontFile() => ResolvePath(QueryFontConfig, File.Exists);

    /// <summary>
    /// The font file to use: what fontconfig answers for "sans" if that file exists, else
    /// DejaVu Sans if present, else null. Only .ttf and .otf files count: Raylib reads no others.
    /// </summary>
    public static string? ResolvePath(Func<string?> fontConfig, Func<string, bool> exists)
    {
        static bool Readable(string p) => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
        var fc = fontConfig()?.Trim();
        if (!string.IsNullOrEmpty(fc) && Readable(fc) && exists(fc)) return fc;
        return exists(DejaVuSansPath) ? DejaVuSansPath : null;
    }

    private static string? QueryFontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "--format=%{file}", "sans" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
#pragma warning disable RS0030 // Asks fontconfig for the system's sans font: a fixed program and fixed arguments.
            using var p = Process.Start(psi);
#pragma warning restore RS0030
            if (p is null) return null;
            // Read while it runs, so the time-out can fire (a blocking read would wait for the exit)
            // and a chatty error stream cannot fill its pipe and stall it.
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig not installed
        }
    }
}
