using System.Numerics;
using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The front end's colours (the game's palette, <see cref="GameColors"/>) and its pictures, drawn
/// procedurally once and shared by every screen: white shapes with soft edges that images tint,
/// a few icons, and the background gradient.
/// </summary>
public static class FrontendArt
{
    public static readonly Color4 Night = GameColors.Night;
    public static readonly Color4 Dusk = GameColors.Dusk;
    public static readonly Color4 Card = GameColors.Card;
    public static readonly Color4 CardEdge = GameColors.CardEdge;
    public static readonly Color4 Orange = GameColors.Orange;
    public static readonly Color4 Steel = GameColors.Steel;
    public static readonly Color4 Green = GameColors.Green;
    public static readonly Color4 Red = GameColors.Red;
    public static readonly Color4 Gold = GameColors.Gold;
    public static readonly Color4 TextLight = GameColors.TextLight;
    public static readonly Color4 TextDim = GameColors.TextDim;

    /// <summary>The shade behind a dialog.</summary>
    public static readonly Color4 Dim = new(0, 0, 0, 0.72f);

    private static readonly Dictionary<(int, int, int), Texture2D> Boxes = new();
    private static readonly object Gate = new();

    /// <summary>A white rounded rectangle of this size in layout units (texel per unit), for panels and buttons.</summary>
    public static Texture2D RoundedBox(int width, int height, int radius)
    {
        width = Math.Clamp(width, 4, 1280);
        height = Math.Clamp(height, 4, 720);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        lock (Gate)
        {
            if (Boxes.TryGetValue((width, height, radius), out var t)) return t;
            t = new Texture2D(width, height, (x, y) =>
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var dx = Math.Max(Math.Max(radius - px, px - (width - radius)), 0);
                var dy = Math.Max(Math.Max(radius - py, py - (height - radius)), 0);
                var d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                return Color4.White.WithAlpha(Coverage(d));
            }, $"box{width}x{height}r{radius}");
            Boxes[(width, height, radius)] = t;
            return t;
        }
    }

    /// <summary>Anti-aliased coverage of a pixel whose centre is <paramref name="distance"/> outside a shape's edge.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Texture2D Icon(string name, int size, Func<Vector2, float> shape)
    {
        // Four samples a pixel keep the drawn edges smooth at every scale the canvas uses.
        return new Texture2D(size, size, (x, y) =>
        {
            var a = 0f;
            for (var i = 0; i < 4; i++)
            {
                var p = new Vector2((x + 0.25f + 0.5f * (i & 1)) / size, (y + 0.25f + 0.5f * (i >> 1)) / size);
                a += Math.Clamp(shape(p), 0f, 1f);
            }
            return Color4.White.WithAlpha(a / 4f);
        }, name);
    }

    private static bool InBox(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static readonly Lazy<Texture2D> TouchTexture = new(() => Icon("scheme-buttons", 96, p =>
    {
        // Two rounded pads with arrows: the on-screen buttons.
        var left = InBox(p, 0.08f, 0.3f, 0.44f, 0.7f) && !InTriangle(p, new Vector2(0.36f, 0.38f), new Vector2(0.36f, 0.62f), new Vector2(0.16f, 0.5f));
        var right = InBox(p, 0.56f, 0.3f, 0.92f, 0.7f) && !InTriangle(p, new Vector2(0.64f, 0.38f), new Vector2(0.64f, 0.62f), new Vector2(0.84f, 0.5f));
        return left || right ? 1f : 0f;
    }));

    /// <summary>The on-screen buttons control scheme: two pads with arrows (white, to tint).</summary>
    public static Texture2D TouchButtons => TouchTexture.Value;

    private static readonly Lazy<Texture2D> GlowTexture = new(() => new Texture2D(64, 64, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2((x + 0.5f) / 64f, (y + 0.5f) / 64f), new Vector2(0.5f, 0.5f)) * 2f;
        var a = Math.Clamp(1f - d, 0f, 1f);
        return Color4.White.WithAlpha(a * a);
    }, "glow"));

    /// <summary>A soft round light, for highlights behind icons and the turntable's spot.</summary>
    public static Texture2D Glow => GlowTexture.Value;

    private static readonly Lazy<Texture2D> BackdropTexture = new(() => new Texture2D(8, 256, (x, y) =>
    {
        var t = y / 255f;
        var k = t * t;
        return new Color4(Lerp(Night.R, Dusk.R, k), Lerp(Night.G, Dusk.G, k), Lerp(Night.B, Dusk.B, k), 1f);
    }, "backdrop"));

    /// <summary>The screens' background: deep blue at the bottom, lighter towards the top.</summary>
    public static Texture2D Backdrop => BackdropTexture.Value;

    private static readonly Lazy<Texture2D> ShadeTexture = new(() => new Texture2D(256, 4, (x, _) =>
    {
        var t = x / 255f;
        var a = Math.Clamp(1.15f - t * 1.25f, 0f, 1f);
        return Night.WithAlpha(0.92f * a * a * (3 - 2 * a));
    }, "shade-left"));

    /// <summary>Deep blue on the left fading out to the right: keeps text readable over a 3D view.</summary>
    public static Texture2D ShadeLeft => ShadeTexture.Value;

    private static readonly Lazy<Texture2D> StripesTexture = new(() => new Texture2D(256, 256, (x, y) =>
    {
        // Narrow bright bands with soft edges, far apart: a hint of motion, not a pattern.
        var d = ((x + y) % 64) / 64f;
        var band = MathF.Max(0, 1 - MathF.Abs(d - 0.5f) * 8f);
        return Color4.White.WithAlpha(0.035f * band);
    }, "stripes"));

    /// <summary>Faint diagonal stripes laid over the backdrop.</summary>
    public static Texture2D Stripes => StripesTexture.Value;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
