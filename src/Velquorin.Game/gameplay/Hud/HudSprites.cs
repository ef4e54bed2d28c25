using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// The HUD's pictures, drawn from signed distance functions: white shapes with soft edges that
/// an image tints to its colour. Each shape is made once per size and shared for the run.
/// </summary>
public static class HudSprites
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>A rounded rectangle of exactly this size in pixels (so the corners stay round).</summary>
    public static Sprite RoundedRect(int width, int height, float radius, float border = 0f) =>
        Get($"rrect:{width}x{height}:{radius}:{border}", width, height, p =>
        {
            var d = RoundedBox(p - new Vector2(width, height) / 2, new Vector2(width, height) / 2 - Vector2.One, radius);
            return border > 0 ? MathF.Abs(d + border / 2) - border / 2 : d;
        });

    public static Sprite Circle(int size) =>
        Get($"circle:{size}", size, size, p => (p - new Vector2(size) / 2).Length() - (size / 2f - 1));

    public static Sprite Ring(int size, float thickness) =>
        Get($"ring:{size}:{thickness}", size, size, p => MathF.Abs((p - new Vector2(size) / 2).Length() - (size / 2f - 1 - thickness / 2)) - thickness / 2);

    /// <summary>Two upright bars.</summary>
    public static Sprite PauseIcon(int size) => Get($"pause:{size}", size, size, p =>
    {
        var c = p - new Vector2(size) / 2;
        var bar = new Vector2(size * 0.11f, size * 0.34f);
        var left = RoundedBox(c - new Vector2(-size * 0.17f, 0), bar, size * 0.04f);
        var right = RoundedBox(c - new Vector2(size * 0.17f, 0), bar, size * 0.04f);
        return MathF.Min(left, right);
    });

    /// <summary>A triangle pointing right.</summary>
    public static Sprite PlayIcon(int size) => Get($"play:{size}", size, size, p =>
        Triangle(p, new Vector2(size * 0.3f, size * 0.18f), new Vector2(size * 0.3f, size * 0.82f), new Vector2(size * 0.8f, size * 0.5f)));

    /// <summary>A triangle pointing left, right, up or down.</summary>
    public static Sprite Arrow(int size, Vector2 direction) => Get($"arrow:{size}:{direction}", size, size, p =>
    {
        var c = new Vector2(size) / 2;
        var side = new Vector2(-direction.Y, direction.X);
        var tip = c + direction * size * 0.32f;
        var a = c - direction * size * 0.26f + side * size * 0.32f;
        var b = c - direction * size * 0.26f - side * size * 0.32f;
        return Triangle(p, tip, a, b) - size * 0.03f;
    });

    /// <summary>Two chevrons pointing right (next level).</summary>
    public static Sprite NextIcon(int size) => Get($"next:{size}", size, size, p =>
    {
        var first = Triangle(p, new Vector2(size * 0.18f, size * 0.2f), new Vector2(size * 0.18f, size * 0.8f), new Vector2(size * 0.52f, size * 0.5f));
        var second = Triangle(p, new Vector2(size * 0.48f, size * 0.2f), new Vector2(size * 0.48f, size * 0.8f), new Vector2(size * 0.82f, size * 0.5f));
        return MathF.Min(first, second);
    });

    /// <summary>A circular arrow (retry, respawn).</summary>
    public static Sprite RetryIcon(int size) => Get($"retry:{size}", size, size, p =>
    {
        var c = p - new Vector2(size) / 2;
        var radius = size * 0.28f;
        var thickness = size * 0.09f;
        var angle = MathF.Atan2(c.Y, c.X);
        // An arc with a gap near the top right, closed by an arrowhead.
        var arc = MathF.Abs(c.Length() - radius) - thickness / 2;
        var gap = angle > 0.25f && angle < 1.35f ? 1e3f : 0f;
        var headCentre = new Vector2(MathF.Cos(1.35f), MathF.Sin(1.35f)) * radius + new Vector2(size / 2f);
        var head = Triangle(p, headCentre + new Vector2(-size * 0.17f, size * 0.02f), headCentre + new Vector2(size * 0.07f, size * 0.14f),
            headCentre + new Vector2(size * 0.07f, -size * 0.12f));
        return MathF.Min(MathF.Max(arc, gap - 1), head);
    });

    /// <summary>A house (main menu).</summary>
    public static Sprite HomeIcon(int size) => Get($"home:{size}", size, size, p =>
    {
        var roof = Triangle(p, new Vector2(size * 0.5f, size * 0.84f), new Vector2(size * 0.14f, size * 0.5f), new Vector2(size * 0.86f, size * 0.5f));
        var body = RoundedBox(p - new Vector2(size * 0.5f, size * 0.36f), new Vector2(size * 0.25f, size * 0.2f), size * 0.02f);
        var door = RoundedBox(p - new Vector2(size * 0.5f, size * 0.28f), new Vector2(size * 0.07f, size * 0.12f), 0);
        return MathF.Max(MathF.Min(roof, body), -door);
    });

    /// <summary>A flame (nitro).</summary>
    public static Sprite FlameIcon(int size) => Get($"flame:{size}", size, size, p =>
    {
        var c = (p - new Vector2(size * 0.5f, size * 0.36f)) / size;
        // A circle below, narrowing into a tip above.
        var taper = c.Y > 0 ? c.Y * 0.9f : 0f;
        var outer = new Vector2(c.X * (1 + taper * 3.2f), c.Y * 0.55f).Length() - 0.22f;
        var inner = new Vector2(c.X * (1 + taper * 4f) * 1.6f, (c.Y + 0.06f) * 0.8f).Length() - 0.12f;
        return MathF.Max(outer, -inner) * size;
    });

    /// <summary>A steering wheel turned by <paramref name="degrees"/> (clockwise positive).</summary>
    public static Sprite SteeringWheel(int size, int degrees) => Get($"wheel:{size}:{degrees}", size, size, p =>
    {
        var c = p - new Vector2(size) / 2;
        var a = -degrees * MathF.PI / 180f;
        var r = new Vector2(c.X * MathF.Cos(a) - c.Y * MathF.Sin(a), c.X * MathF.Sin(a) + c.Y * MathF.Cos(a));
        var radius = size / 2f - 2;
        var rim = MathF.Abs(r.Length() - radius * 0.84f) - radius * 0.12f;
        var hub = r.Length() - radius * 0.2f;
        var spokeLeft = Segment(r, Vector2.Zero, new Vector2(-radius * 0.8f, radius * 0.05f)) - radius * 0.08f;
        var spokeRight = Segment(r, Vector2.Zero, new Vector2(radius * 0.8f, radius * 0.05f)) - radius * 0.08f;
        var spokeDown = Segment(r, Vector2.Zero, new Vector2(0, -radius * 0.8f)) - radius * 0.08f;
        // A marker at the top shows how far the wheel is turned.
        var marker = RoundedBox(r - new Vector2(0, radius * 0.84f), new Vector2(radius * 0.07f, radius * 0.13f), 1);
        var shape = MathF.Min(MathF.Min(rim, hub), MathF.Min(spokeLeft, MathF.Min(spokeRight, spokeDown)));
        return MathF.Max(shape, -marker);
    });

    /// <summary>A coin: a disc with a ring cut into it.</summary>
    public static Sprite CoinIcon(int size) => Get($"coin:{size}", size, size, p =>
    {
        var d = (p - new Vector2(size) / 2).Length();
        var disc = d - (size / 2f - 1);
        var groove = MathF.Abs(d - size * 0.34f) - size * 0.035f;
        return MathF.Max(disc, -groove);
    });

    /// <summary>A vertical gradient from transparent to white, for shading panels and the loading screen.</summary>
    public static Sprite VerticalFade(int height) => Get($"vfade:{height}", 4, height, p => 0f, (x, y) => y / (float)(height - 1));

    private static Sprite Get(string key, int width, int height, Func<Vector2, float> distance, Func<int, int, float>? alpha = null)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
            var texture = new Texture2D(width, height, (x, y) =>
            {
                var coverage = alpha?.Invoke(x, y) ?? Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                return new Color4(1, 1, 1, coverage);
            }, key);
            sprite = new Sprite(texture, key);
            Cache[key] = sprite;
            return sprite;
        }
    }

    // ---- Distance functions (negative inside) ----

    private static float RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var inside = Side(p, a, b) >= 0 == Side(p, b, c) >= 0 && Side(p, b, c) >= 0 == Side(p, c, a) >= 0;
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        return inside ? -d : d;
    }

    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
