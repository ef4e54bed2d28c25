using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Color = Raylib_cs.Color;
using EngineTexture = Velquorin.Engine.Texture2D;
using RayTexture = Raylib_cs.Texture2D;

namespace Velquorin.Desktop;

/// <summary>
/// The UI model and the immediate-mode overlay drawn into the window: plain and rounded
/// rectangles with smooth corners, textures (sprites, icons) with their tint, and text in a
/// TrueType font loaded at the size it is drawn, so it stays crisp at any window size.
/// Coordinates are window pixels, origin top-left. Needs an open window.
/// </summary>
public sealed class WindowCanvas : IOverlayCanvas, IDisposable
{
    private readonly FontSet _fonts;
    private readonly UiTextures _textures = new();
    private readonly RayTexture _disc;

    public WindowCanvas()
    {
        _fonts = new FontSet();
        _disc = ProceduralTextures.Upload(DiscSize, DiscPixels(DiscSize));
        Raylib.SetTextureWrap(_disc, TextureWrap.Clamp);
    }

    public float ScreenWidth { get; set; } = 1280;

    public float ScreenHeight { get; set; } = 720;

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? FontPath => _fonts.Path;

    public int TextureCount => _textures.Count;

    public void Label(ScreenRect rect, string text, OverlayTextStyle style)
    {
        if (string.IsNullOrEmpty(text) || style.FontSize <= 0) return;
        var color = ToColor(style.Color);
        if (color.A == 0) return;
        var size = (float)style.FontSize;
        var font = _fonts.For(text, size);
        var spacing = FontSet.Spacing(size);
        var width = Measure(font, text, size, spacing);
        if (TextLayout.IsSingleLine(text, width, rect.Width))
        {
            DrawLine(font, text, TextLayout.SingleLinePosition(rect, width, size, style.Align), size, spacing, color);
            return;
        }
        // Broken text is laid out once per text, box and size, then drawn from the layout.
        var key = new LayoutKey(text, rect.Width, rect.Height, size, style.Align, font.Texture.Id);
        if (!_layouts.TryGetValue(key, out var lines))
        {
            if (_layouts.Count >= MaxLayouts) _layouts.Clear();
            lines = _layouts[key] = BreakLines(font, text, rect, size, spacing, style.Align);
        }
        foreach (var line in lines) DrawLine(font, line.Text, line.Position + new Vector2(rect.X, rect.Y), size, spacing, color);
    }

    // Apart: the measuring closure's captures would otherwise be allocated on every label drawn.
    private static TextLayout.Line[] BreakLines(Font font, string text, ScreenRect rect, float size, float spacing, TextAlign align) =>
        TextLayout.Layout(text, new ScreenRect(0, 0, rect.Width, rect.Height), size, align, s => Measure(font, s, size, spacing)).ToArray();

    /// <summary>
    /// The text's width. Raylib-cs's string overload allocates for its conversion on every call;
    /// a label's text is converted here on the stack instead.
    /// </summary>
    private static unsafe float Measure(Font font, string text, float size, float spacing)
    {
        const int MaxStackBytes = 1024;
        var bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (bytes > MaxStackBytes) return Raylib.MeasureTextEx(font, text, size, spacing).X;
        Span<byte> utf8 = stackalloc byte[bytes];
        var n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    private static void DrawLine(Font font, string text, Vector2 position, float size, float spacing, Color color)
    {
        // Whole pixels keep the glyphs sharp.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        Raylib.DrawTextEx(font, text, at, size, spacing, color);
    }

    private const int MaxLayouts = 512;

    private readonly record struct LayoutKey(string Text, float Width, float Height, float Size, TextAlign Align, uint Font);

    private readonly Dictionary<LayoutKey, TextLayout.Line[]> _layouts = new();

    public void Rectangle(ScreenRect rect, Color4 color)
    {
        var c = ToColor(color);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), c);
    }

    public void RoundedOutline(ScreenRect rect, float radius, float thickness, Color4 color)
    {
        var c = ToColor(color);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        var box = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (r < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(rect.X - thickness, rect.Y - thickness, rect.Width + 2 * thickness, rect.Height + 2 * thickness), thickness, c);
            return;
        }
        // Raylib grows the line outwards from the rectangle; roundness is the radius over half the short side.
        var roundness = r / (MathF.Min(rect.Width, rect.Height) / 2f);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, Math.Max(6, (int)(r / 2)), thickness, c);
    }

    public void RoundedRectangle(ScreenRect rect, float radius, Color4 color)
    {
        var c = ToColor(color);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r < 0.5f)
        {
            Rectangle(rect, color);
            return;
        }
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        // Nine pieces that do not overlap (so translucent colours stay even): three bands, then the corners.
        if (h > 2 * r) Raylib.DrawRectangleRec(new Rectangle(x, y + r, w, h - 2 * r), c);
        if (w > 2 * r)
        {
            Raylib.DrawRectangleRec(new Rectangle(x + r, y, w - 2 * r, r), c);
            Raylib.DrawRectangleRec(new Rectangle(x + r, y + h - r, w - 2 * r, r), c);
        }
        const float half = DiscSize / 2f;
        Raylib.DrawTexturePro(_disc, new Rectangle(0, 0, half, half), new Rectangle(x, y, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(_disc, new Rectangle(half, 0, half, half), new Rectangle(x + w - r, y, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(_disc, new Rectangle(0, half, half, half), new Rectangle(x, y + h - r, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(_disc, new Rectangle(half, half, half, half), new Rectangle(x + w - r, y + h - r, r, r), Vector2.Zero, 0, c);
    }

    public void Texture(ScreenRect rect, EngineTexture texture, TextureRect source, Color4 tint)
    {
        var c = ToColor(tint);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var gpu = _textures.Get(texture);
        // Engine texture rows run bottom-up and were flipped on upload.
        var src = new Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, source.Height);
        Raylib.DrawTexturePro(gpu, src, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, c);
    }

    /// <summary>Uploads a picture a screen shows soon (see <see cref="UploadAhead"/>).</summary>
    public void UploadAhead(EngineTexture texture)
    {
        try
        {
            _textures.Get(texture);
        }
        catch (Exception)
        {
            // A picture that cannot be uploaded now is tried again where it is drawn, which
            // reports it as it always has.
        }
    }

    /// <summary>Ends a frame: frees textures no longer drawn.</summary>
    public void EndFrame() => _textures.EndFrame();

    /// <summary>An engine colour as Raylib bytes; tints above 1 (a hovered button) saturate at white.</summary>
    public static Color ToColor(Color4 c) => EngineMeshes.ToColor(c);

    private const int DiscSize = 128;

    /// <summary>A white disc filling the square with a one-texel soft rim: the rounded corners' quarter circles.</summary>
    internal static Color[] DiscPixels(int size)
    {
        var px = new Color[size * size];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) - (c - 1f);
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f));
            }
        }
        return px;
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        Raylib.UnloadTexture(_disc);
    }
}

/// <summary>
/// GPU copies of the engine's pictures, keyed by the texture object and re-uploaded when its
/// pixels change (<see cref="EngineTexture.Version"/>). Copies not drawn for a while are freed.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    private const int KeepFrames = 600;

    // Held in the table itself, and the table sized for every picture the game shows, so that a
    // picture drawn for the first time mid-drive (a checkpoint's banner) leaves no garbage behind.
    private struct Entry
    {
        public RayTexture Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    public RayTexture Get(EngineTexture texture)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, texture, out var exists);
        if (!exists)
        {
            try
            {
                entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            }
            catch
            {
                // An unreadable picture is tried again when next drawn, not remembered as uploaded.
                _entries.Remove(texture);
                throw;
            }
        }
        else if (entry.Version != texture.Version)
        {
            Raylib.UnloadTexture(entry.Gpu);
            entry.Gpu = Upload(texture);
            entry.Version = texture.Version;
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>
    /// The picture as Raylib takes it, with its mipmaps (icons are drawn smaller than they are
    /// painted: mipmaps keep their edges smooth). Unload it with <see cref="Raylib.UnloadImage"/>.
    /// </summary>
    internal static Image Stage(EngineTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        var image = MipChain.Allocate(w, h);
        var top = MipChain.TopLevel(image);
        var src = texture.RawPixels;
        for (var y = 0; y < h; y++)
        {
            // Bottom-up rows into Raylib's top-down image.
            var row = src.Slice((h - 1 - y) * w, w);
            var into = top.Slice(y * w, w);
            for (var x = 0; x < w; x++) into[x] = EngineMeshes.ToColor(row[x]);
        }
        MipChain.MakeLevels(image);
        return image;
    }

    private static RayTexture Upload(EngineTexture texture)
    {
        var image = Stage(texture);
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(texture);
        }
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}

/// <summary>
/// The UI font at several pixel sizes, each loaded when first drawn, with the characters the
/// game has drawn so far (a label with a new character reloads the sizes with it).
/// Falls back to Raylib's built-in font when no TrueType font is installed.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Sizes a font is loaded at; text is drawn at or a little below the nearest size above.</summary>
    internal static readonly int[] Sizes = { 12, 14, 16, 18, 20, 24, 28, 32, 38, 44, 52, 60, 72, 84, 96, 112, 128, 160, 200 };

    private readonly Dictionary<int, Font> _loaded = new(Sizes.Length);
    private readonly HashSet<int> _codepoints;
    private int[] _codepointArray;

    /// <summary>Sizes rasterised ahead on a worker with this set's characters.</summary>
    private FontAtlases? _atlases;

    public FontSet()
    {
        _atlases = FontAtlases.Take();
        Path = _atlases is { } atlases ? atlases.Path : Fonts.FindFontFile();
        _codepointArray = _atlases?.Codepoints ?? Fonts.Codepoints();
        _codepoints = new HashSet<int>(_codepointArray);
    }

    public string? Path { get; }

    /// <summary>Letter spacing for a size: a hair of air between glyphs at small sizes.</summary>
    public static float Spacing(float size) => MathF.Max(0f, size / 24f);

    public Font For(string text, float size)
    {
        if (Path is null) return Raylib.GetFontDefault();
        Require(text);
        var bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= size)
            {
                bucket = s;
                break;
            }
        }
        if (_loaded.TryGetValue(bucket, out var font)) return font;
        font = _atlases?.Upload(bucket) ?? Raylib.LoadFontEx(Path, bucket, _codepointArray, _codepointArray.Length);
        if (!Raylib.IsFontValid(font)) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[bucket] = font;
        return font;
    }

    private void Require(string text)
    {
        var missing = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) missing = true;
        }
        if (!missing) return;
        _codepointArray = _codepoints.ToArray();
        // The sizes are made again with the new characters, on a worker as at the start.
        _atlases?.Abandon();
        _atlases = Path is { } path ? FontAtlases.StartFor(Sizes, _codepointArray, path) : null;
        // Every size is loaded again with the new characters when next drawn. Labels drawn earlier
        // in this frame still wait in Raylib's batch with the old atlases: drawn after those are
        // freed, each glyph came out as a solid box for the frame.
        Rlgl.DrawRenderBatchActive();
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
    }

    public void Dispose()
    {
        _atlases?.Abandon();
        _atlases = null;
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
