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
    /// An RGBA8 image whose data holds every level, level 0 copied from <paramref name="top"/>
    /// (rows top-down). Unload it with <see cref="Raylib.UnloadImage"/>.
    /// </summary>
    public static Image Build(ReadOnlySpan<Color> top, int width, int height)
    {
        var levels = Count(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h;
        var data = (Color*)Raylib.MemAlloc((uint)(total * sizeof(Color)));
        top.CopyTo(new Span<Color>(data, width * height));
        var source = data;
        int sw = width, sh = height;
        for (var l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var target = source + sw * sh;
            Downsample(new ReadOnlySpan<Color>(source, sw * sh), sw, sh, new Span<Color>(target, dw * dh), dw, dh);
            source = target;
            sw = dw;
            sh = dh;
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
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
