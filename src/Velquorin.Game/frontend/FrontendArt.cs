using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The front end's pictures, drawn procedurally once and shared by every screen: white shapes
/// with soft edges that images tint, a few icons, and the background gradient.
/// </summary>
public static class FrontendArt
{
    public static readonly Color4 Night = Color4.FromBytes(14, 18, 34);
    public static readonly Color4 Dusk = Color4.FromBytes(38, 46, 84);
    public static readonly Color4 Card = Color4.FromBytes(27, 33, 58, 245);
    public static readonly Color4 CardEdge = Color4.FromBytes(64, 78, 130);
    public static readonly Color4 Orange = Color4.FromBytes(255, 110, 20);
    public static readonly Color4 Steel = Color4.FromBytes(62, 84, 140);
    public static readonly Color4 Green = Color4.FromBytes(46, 170, 92);
    public static readonly Color4 Red = Color4.FromBytes(200, 58, 58);
    public static readonly Color4 Gold = Color4.FromBytes(255, 200, 40);
    public static readonly Color4 TextLight = Color4.FromBytes(240, 243, 255);
    public static readonly Color4 TextDim = Color4.FromBytes(160, 172, 210);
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

    private static float Ring(Vector2 p, Vector2 c, float r0, float r1)
    {
        var d = Vector2.Distance(p, c);
        return d >= r0 && d <= r1 ? 1f : 0f;
    }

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

    private static readonly Lazy<Texture2D> CoinTexture = new(() =>
    {
        var c = new Vector2(0.5f, 0.5f);
        return new Texture2D(64, 64, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / 64f, (y + 0.5f) / 64f);
            var d = Vector2.Distance(p, c);
            if (d > 0.49f) return Color4.Clear;
            var edge = Math.Clamp((0.49f - d) * 64f, 0f, 1f);
            var rim = d > 0.40f;
            var shine = MathF.Max(0, 1 - Vector2.Distance(p, new Vector2(0.36f, 0.66f)) * 3.2f) * 0.35f;
            // A raised "V" in the middle of the coin.
            var v = MathF.Abs(p.X - 0.5f) * 1.6f + 0.30f;
            var mark = p.Y > 0.28f && p.Y < 0.72f && MathF.Abs(p.Y - v - 0.02f) < 0.07f && MathF.Abs(p.X - 0.5f) < 0.22f;
            var b = rim ? new Color4(0.86f, 0.58f, 0.08f) : mark ? new Color4(0.90f, 0.62f, 0.10f) : new Color4(1f, 0.80f, 0.18f);
            return new Color4(Math.Min(1, b.R + shine), Math.Min(1, b.G + shine), Math.Min(1, b.B + shine * 0.6f), edge);
        }, "coin");
    });

    /// <summary>A gold coin (already coloured: show it with a white tint).</summary>
    public static Texture2D Coin => CoinTexture.Value;

    private static readonly Lazy<Texture2D> LockTexture = new(() => Icon("lock", 64, p =>
    {
        var body = InBox(p, 0.2f, 0.1f, 0.8f, 0.56f) ? 1f : 0f;
        var hole = Vector2.Distance(p, new Vector2(0.5f, 0.38f)) < 0.07f || InBox(p, 0.475f, 0.2f, 0.525f, 0.36f);
        var shackle = p.Y >= 0.56f ? Ring(p, new Vector2(0.5f, 0.58f), 0.17f, 0.27f) : InBox(p, 0.23f, 0.5f, 0.33f, 0.58f) || InBox(p, 0.67f, 0.5f, 0.77f, 0.58f) ? 1f : 0f;
        return hole ? 0f : Math.Max(body, shackle);
    }));

    /// <summary>A padlock, white: tint it.</summary>
    public static Texture2D Lock => LockTexture.Value;

    private static readonly Lazy<Texture2D> ArrowTexture = new(() => Icon("arrow-right", 64, p =>
        InTriangle(p, new Vector2(0.3f, 0.15f), new Vector2(0.3f, 0.85f), new Vector2(0.8f, 0.5f)) ? 1f : 0f));

    private static readonly Lazy<Texture2D> ArrowLeftTexture = new(() => Icon("arrow-left", 64, p =>
        InTriangle(p, new Vector2(0.7f, 0.15f), new Vector2(0.7f, 0.85f), new Vector2(0.2f, 0.5f)) ? 1f : 0f));

    public static Texture2D ArrowRight => ArrowTexture.Value;

    public static Texture2D ArrowLeft => ArrowLeftTexture.Value;

    private static readonly Lazy<Texture2D> TouchTexture = new(() => Icon("scheme-buttons", 96, p =>
    {
        // Two rounded pads with arrows: the on-screen buttons.
        var left = InBox(p, 0.08f, 0.3f, 0.44f, 0.7f) && !InTriangle(p, new Vector2(0.36f, 0.38f), new Vector2(0.36f, 0.62f), new Vector2(0.16f, 0.5f));
        var right = InBox(p, 0.56f, 0.3f, 0.92f, 0.7f) && !InTriangle(p, new Vector2(0.64f, 0.38f), new Vector2(0.64f, 0.62f), new Vector2(0.84f, 0.5f));
        return left || right ? 1f : 0f;
    }));

    private static readonly Lazy<Texture2D> TiltTexture = new(() => Icon("scheme-tilt", 96, p =>
    {
        // A phone leaning to one side, with a motion arc above it.
        var c = new Vector2(0.5f, 0.42f);
        var a = -0.35f;
        var q = p - c;
        var r = new Vector2(q.X * MathF.Cos(a) - q.Y * MathF.Sin(a), q.X * MathF.Sin(a) + q.Y * MathF.Cos(a));
        var phone = MathF.Abs(r.X) < 0.16f && MathF.Abs(r.Y) < 0.28f && !(MathF.Abs(r.X) < 0.11f && MathF.Abs(r.Y) < 0.2f);
        var arc = p.Y > 0.72f && Ring(p, new Vector2(0.5f, 0.42f), 0.38f, 0.44f) > 0 && MathF.Abs(p.X - 0.5f) < 0.3f;
        return phone || arc ? 1f : 0f;
    }));

    private static readonly Lazy<Texture2D> WheelTexture = new(() => Icon("scheme-wheel", 96, p =>
    {
        var c = new Vector2(0.5f, 0.5f);
        var ring = Ring(p, c, 0.32f, 0.42f) > 0;
        var hub = Vector2.Distance(p, c) < 0.1f;
        var spokeH = MathF.Abs(p.Y - 0.5f) < 0.045f && MathF.Abs(p.X - 0.5f) < 0.36f;
        var spokeV = MathF.Abs(p.X - 0.5f) < 0.045f && p.Y < 0.5f && p.Y > 0.14f;
        return ring || hub || spokeH || spokeV ? 1f : 0f;
    }));

    /// <summary>The pictures of the control schemes, in scheme order: touch buttons, tilt, steering wheel.</summary>
    public static IReadOnlyList<Texture2D> SchemeIcons => [TouchTexture.Value, TiltTexture.Value, WheelTexture.Value];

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

    private static readonly Lazy<Texture2D> StripesTexture = new(() => new Texture2D(128, 128, (x, y) =>
    {
        var s = ((x + y) / 16) % 2 == 0;
        return Color4.White.WithAlpha(s ? 0.05f : 0f);
    }, "stripes"));

    /// <summary>Faint diagonal stripes laid over the backdrop.</summary>
    public static Texture2D Stripes => StripesTexture.Value;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
