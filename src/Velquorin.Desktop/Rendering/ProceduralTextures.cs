using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// Tileable textures generated at start-up. The pixel generators are plain functions (testable
/// without a window); <see cref="Upload"/> turns pixels into a mipmapped, repeating texture.
/// </summary>
public static class ProceduralTextures
{
    public static Color[] CheckerPixels(int size, int cells, Color a, Color b)
    {
        var px = new Color[size * size];
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return px;
    }

    /// <summary>
    /// Road surface: grainy grey with a dashed centre line along v and solid edge lines near
    /// u = 0 and u = 1. Map u across the road and v along it.
    /// </summary>
    public static Color[] AsphaltPixels(int size, int seed = 7)
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            float v = y / (float)size;
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                float n = Noise.Fbm(u, v, 8, 4, seed);
                float grain = Noise.Hash01(x, y, seed) - 0.5f;
                float g = 58f + n * 26f + grain * 14f;
                // Darker worn tracks where tyres run.
                float lane = MathF.Abs(MathF.Abs(u - 0.5f) - 0.24f);
                g -= MathF.Max(0f, 0.06f - lane) * 90f;
                var c = new Color((byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(g + 3f, 0, 255), (byte)255);
                bool edge = MathF.Abs(u - 0.045f) < 0.014f || MathF.Abs(u - 0.955f) < 0.014f;
                bool dash = MathF.Abs(u - 0.5f) < 0.011f && (v % 0.5f) < 0.28f;
                if (edge || dash)
                {
                    float paint = 218f + grain * 30f - n * 20f;
                    c = dash
                        ? new Color((byte)Math.Clamp(paint + 10, 0, 255), (byte)Math.Clamp(paint - 14, 0, 255), (byte)Math.Clamp(paint - 150, 0, 255), (byte)255)
                        : new Color((byte)Math.Clamp(paint, 0, 255), (byte)Math.Clamp(paint, 0, 255), (byte)Math.Clamp(paint, 0, 255), (byte)255);
                }
                px[y * size + x] = c;
            }
        }
        return px;
    }

    /// <summary>
    /// Grass: light, low-contrast mottling around white so that the draw colour sets the green
    /// and the faceted lighting of the terrain stays readable.
    /// </summary>
    public static Color[] GrassPixels(int size, int seed = 11)
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            float v = y / (float)size;
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                float n = Noise.Fbm(u, v, 4, 5, seed);
                float blade = Noise.Hash01(x, y, seed + 1);
                float k = 0.86f + n * 0.16f + (blade - 0.5f) * 0.07f;
                float dry = Noise.Fbm(u, v, 3, 2, seed + 5);
                px[y * size + x] = new Color(
                    (byte)Math.Clamp((232 + dry * 24) * k, 0, 255),
                    (byte)Math.Clamp(250 * k, 0, 255),
                    (byte)Math.Clamp((228 - dry * 40) * k, 0, 255),
                    (byte)255);
            }
        }
        return px;
    }

    /// <summary>Bands along v: <paramref name="bands"/> pairs of <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static Color[] StripesPixels(int size, int bands, Color a, Color b)
    {
        var px = new Color[size * size];
        int band = Math.Max(1, size / Math.Max(1, bands * 2));
        for (int y = 0; y < size; y++)
        {
            var c = ((y / band) & 1) == 0 ? a : b;
            for (int x = 0; x < size; x++) px[y * size + x] = c;
        }
        return px;
    }

    /// <summary>Blue water with soft ripples and glints; scroll it through the texture offset.</summary>
    public static Color[] WaterPixels(int size, int seed = 23)
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            float v = y / (float)size;
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                float n = Noise.Fbm(u, v, 6, 4, seed);
                float ripple = MathF.Sin((v + n * 0.35f) * MathF.PI * 2f * 6f) * 0.5f + 0.5f;
                float glint = MathF.Pow(ripple, 14f) * (0.6f + n);
                float r = 40 + n * 30 + glint * 150;
                float g = 110 + n * 50 + glint * 130;
                float b = 170 + n * 50 + glint * 70;
                px[y * size + x] = new Color((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)255);
            }
        }
        return px;
    }

    /// <summary>A white dot fading to transparent at its rim (particles, glows).</summary>
    public static Color[] SoftDotPixels(int size)
    {
        var px = new Color[size * size];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f));
            }
        }
        return px;
    }

    public static Texture2D SoftDot(int size = 64) => Upload(size, SoftDotPixels(size));

    public static Texture2D Checker(int size = 256, int cells = 8, Color? a = null, Color? b = null)
        => Upload(size, CheckerPixels(size, cells, a ?? new Color(235, 235, 235, 255), b ?? new Color(40, 40, 44, 255)));

    public static Texture2D Stripes(int size = 64, int bands = 4, Color? a = null, Color? b = null)
        => Upload(size, StripesPixels(size, bands, a ?? Color.White, b ?? new Color(60, 60, 64, 255)));

    public static Texture2D Asphalt(int size = 512) => Upload(size, size == 512 ? DefaultAsphalt.Value : AsphaltPixels(size));
    public static Texture2D Grass(int size = 256) => Upload(size, size == 256 ? DefaultGrass.Value : GrassPixels(size));
    public static Texture2D Water(int size = 256) => Upload(size, size == 256 ? DefaultWater.Value : WaterPixels(size));

    // The noisy surfaces take 20–55 ms each to generate: the first level drawn would stall on them.
    private static readonly Lazy<Color[]> DefaultAsphalt = new(() => AsphaltPixels(512));
    private static readonly Lazy<Color[]> DefaultGrass = new(() => GrassPixels(256));
    private static readonly Lazy<Color[]> DefaultWater = new(() => WaterPixels(256));

    /// <summary>
    /// Generates the default surfaces' pixels now, on the calling thread (the start-up's worker),
    /// so that their first upload only copies them.
    /// </summary>
    public static void PreparePixels()
    {
        _ = DefaultAsphalt.Value;
        _ = DefaultGrass.Value;
        _ = DefaultWater.Value;
    }

    /// <summary>Creates a repeating, trilinear-filtered texture; needs an open window.</summary>
    public static unsafe Texture2D Upload(int size, Color[] pixels)
    {
        if (pixels.Length != size * size) throw new ArgumentException("pixel count must be size squared", nameof(pixels));
        var image = Raylib.GenImageColor(size, size, Color.Black);
        new ReadOnlySpan<Color>(pixels).CopyTo(new Span<Color>(image.Data, pixels.Length));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }
}
