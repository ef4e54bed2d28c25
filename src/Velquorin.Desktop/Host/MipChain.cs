using Raylib_cs;

namespace Velquorin.Desktop;

/// <summary>
/// A UI picture's mipmaps made on the CPU and uploaded with it. The software renderer makes
/// <c>glGenerateMipmap</c>'s levels by drawing, which waits for everything queued before it:
/// 5–10 ms a picture, and 60–90 ms for the first pictures of a screen, so a screen showing a
/// handful of new pictures stalled for a fifth of a second. Each level is the one before it
/// sampled bilinearly at the centres of its texels, as the renderer's own linear blit does (for
/// even sizes, the mean of each 2 × 2 block).
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Levels down to 1 × 1, as Raylib counts them for a texture of this size.</summary>
    public static int Count(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>
    /// An RGBA8 image with room for every level in Raylib's memory: fill <see cref="TopLevel"/>
    /// (rows top-down), then <see cref="MakeLevels"/>. Unload it with <see cref="Raylib.UnloadImage"/>.
    /// The picture goes straight into the memory handed to the renderer: a managed copy of a
    /// panel's pixels would be over a megabyte of garbage, in the large-object heap, each time a
    /// screen first shows one.
    /// </summary>
    public static Image Allocate(int width, int height)
    {
        var levels = Count(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h;
        var data = Raylib.MemAlloc((uint)(total * sizeof(Color)));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Level 0 of an image from <see cref="Allocate"/>.</summary>
    public static Span<Color> TopLevel(in Image image) => new(image.Data, image.Width * image.Height);

    /// <summary>Fills every level below the top from the one above it.</summary>
    public static void MakeLevels(in Image image)
    {
        var source = (Color*)image.Data;
        int sw = image.Width, sh = image.Height;
        for (var l = 1; l < image.Mipmaps; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var target = source + sw * sh;
            Downsample(new ReadOnlySpan<Color>(source, sw * sh), sw, sh, new Span<Color>(target, dw * dh), dw, dh);
            source = target;
            sw = dw;
            sh = dh;
        }
    }

    internal static void Downsample(ReadOnlySpan<Color> src, int sw, int sh, Span<Color> dst, int dw, int dh)
    {
        float sx = sw / (float)dw, sy = sh / (float)dh;
        for (var j = 0; j < dh; j++)
        {
            var v = (j + 0.5f) * sy - 0.5f;
            var y0 = (int)MathF.Floor(v);
            var fy = v - y0;
            int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
            for (var i = 0; i < dw; i++)
            {
                var u = (i + 0.5f) * sx - 0.5f;
                var x0 = (int)MathF.Floor(u);
                var fx = u - x0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                Color c00 = src[ya * sw + xa], c10 = src[ya * sw + xb], c01 = src[yb * sw + xa], c11 = src[yb * sw + xb];
                dst[j * dw + i] = new Color(
                    Mix(c00.R, c10.R, c01.R, c11.R, fx, fy),
                    Mix(c00.G, c10.G, c01.G, c11.G, fx, fy),
                    Mix(c00.B, c10.B, c01.B, c11.B, fx, fy),
                    Mix(c00.A, c10.A, c01.A, c11.A, fx, fy));
            }
        }
    }

    private static byte Mix(byte a, byte b, byte c, byte d, float fx, float fy)
    {
        var top = a + (b - a) * fx;
        var bottom = c + (d - c) * fx;
        return (byte)Math.Clamp(MathF.Round(top + (bottom - top) * fy), 0f, 255f);
    }
}
