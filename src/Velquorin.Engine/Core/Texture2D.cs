using System.Numerics;

namespace Velquorin.Engine;

/// <summary>
/// A picture held in memory as RGBA pixels: what images show, what materials sample, what a
/// hit-test filter reads. Every texture of the game is drawn procedurally, so pixels are always
/// at hand; a texture can still be marked unreadable to model one whose pixels stay on the GPU.
/// </summary>
/// <remarks>
/// Pixel (0, 0) is the bottom-left corner and texture coordinates (u, v) run from (0, 0) at the
/// bottom-left to (1, 1) at the top-right, matching the y-up layout of the UI. Hosts that upload
/// the pixels to a GPU with rows top-down flip them on upload.
/// </remarks>
public sealed class Texture2D
{
    private readonly Color4[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has at least one pixel.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color4[width * height];
    }

    public Texture2D(int width, int height, Func<int, int, Color4> paint, string name = "") : this(width, height, name)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) _pixels[y * width + x] = paint(x, y);
        }
    }

    /// <summary>
    /// Painted a row at a time (row <c>y</c> as the per-pixel painter numbers it), for pictures
    /// with long runs of one colour that a row can fill at once.
    /// </summary>
    public Texture2D(int width, int height, PaintRow paint, string name = "") : this(width, height, name)
    {
        for (var y = 0; y < height; y++) paint(_pixels.AsSpan(y * width, width), y);
    }

    public delegate void PaintRow(Span<Color4> row, int y);

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>False models a texture whose pixels cannot be read back; reading then throws.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Bumped on every change so that hosts know when to upload again.</summary>
    public int Version { get; private set; }

    public Color4 GetPixel(int x, int y)
    {
        EnsureReadable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color4 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = color;
        Version++;
    }

    /// <summary>A copy of every pixel, row by row from the bottom row up.</summary>
    public Color4[] GetPixels()
    {
        EnsureReadable();
        return (Color4[])_pixels.Clone();
    }

    /// <summary>The pixels without a copy, for hosts uploading them (no readability check: the host owns the GPU side).</summary>
    public ReadOnlySpan<Color4> RawPixels => _pixels;

    /// <summary>
    /// Bilinear sample at texture coordinates (u, v) in 0..1; coordinates outside are clamped to the edge.
    /// Texel centres sit at ((x + 0.5) / width, (y + 0.5) / height).
    /// </summary>
    public Color4 GetPixelBilinear(float u, float v)
    {
        EnsureReadable();
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = At(x0, y0);
        var c10 = At(x0 + 1, y0);
        var c01 = At(x0, y0 + 1);
        var c11 = At(x0 + 1, y0 + 1);
        var bottom = Vector4.Lerp(c00, c10, tx);
        var top = Vector4.Lerp(c01, c11, tx);
        var c = Vector4.Lerp(bottom, top, ty);
        return new Color4(c.X, c.Y, c.Z, c.W);
    }

    private Vector4 At(int x, int y)
    {
        var p = _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        return new Vector4(p.R, p.G, p.B, p.A);
    }

    private void EnsureReadable()
    {
        if (!IsReadable)
            throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels cannot be read back.");
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A rectangle in a texture, in texels: X, Y of its bottom-left corner (from the texture's bottom-left), then its size.</summary>
public readonly record struct TextureRect(float X, float Y, float Width, float Height)
{
    public static TextureRect Whole(Texture2D texture) => new(0, 0, texture.Width, texture.Height);
}

/// <summary>A rectangle of a texture that an image shows.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "") : this(texture, TextureRect.Whole(texture), name) { }

    /// <param name="texture">Null models a sprite whose texture is missing.</param>
    public Sprite(Texture2D? texture, TextureRect rect, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Name = string.IsNullOrEmpty(name) ? texture?.Name ?? "" : name;
    }

    public string Name { get; set; }

    public Texture2D? Texture { get; }

    /// <summary>The sprite's area in its texture, in texels.</summary>
    public TextureRect Rect { get; }

    public override string ToString() => Name;
}
