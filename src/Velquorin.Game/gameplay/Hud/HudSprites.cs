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
    public static Sprite RoundedRect(int width, int height, float radius, float border = 0f)
    {
        Func<Vector2, float> distance = p =>
        {
            var d = RoundedBox(p - new Vector2(width, height) / 2, new Vector2(width, height) / 2 - Vector2.One, radius);
            return border > 0 ? MathF.Abs(d + border / 2) - border / 2 : d;
        };
        var key = $"rrect:{width}x{height}:{radius}:{border}";
        return border > 0 || !(radius >= 0.5f) ? Get(key, width, height, distance) : Get(key, () => FilledRoundedRect(width, height, radius, distance, key));
    }

    /// <summary>
    /// A filled rounded rectangle with its inside filled a row at a time: the big panels are
    /// hundreds of thousands of pixels, nearly all of them inside, and asking the distance function
    /// for each stalled the first level load by a quarter of a second. A pixel outside the four
    /// corner squares and inside the edges lies at least the radius (half a pixel or more) deep, so
    /// its coverage is exactly 1; the test uses the distance function's own terms in the same
    /// order, so every pixel comes out as the function paints it.
    /// </summary>
    private static Texture2D FilledRoundedRect(int width, int height, float radius, Func<Vector2, float> distance, string key)
    {
        var centre = new Vector2(width, height) / 2;
        var half = centre - Vector2.One;
        int first = width, last = -1;
        for (var x = 0; x < width; x++)
        {
            if (MathF.Abs(x + 0.5f - centre.X) - half.X + radius > 0f) continue;
            first = Math.Min(first, x);
            last = x;
        }
        return new Texture2D(width, height, (row, y) =>
        {
            var inside = last >= first && MathF.Abs(y + 0.5f - centre.Y) - half.Y + radius <= 0f;
            for (var x = 0; x < width; x++)
            {
                if (inside && x == first)
                {
                    row.Slice(first, last - first + 1).Fill(new Color4(1, 1, 1, 1f));
                    x = last;
                    continue;
                }
                row[x] = Coverage(distance, x, y);
            }
        }, key);
    }

    public static Sprite Circle(int size) =>
        Get($"circle:{size}", size, size, p => (p - new Vector2(size) / 2).Length() - (size / 2f - 1));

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

    /// <summary>
    /// A glow rising from the bottom: white at its foot, fading smoothly to nothing at its top, so
    /// it shades the lower part of a panel without a visible edge. Texture rows count from the bottom.
    /// </summary>
    public static Sprite VerticalFade(int height) => Get($"vfade:{height}", 4, height, p => 0f, (x, y) =>
    {
        var up = 1f - y / (float)(height - 1);
        return up * up;
    });

    private static Sprite Get(string key, int width, int height, Func<Vector2, float> distance, Func<int, int, float>? alpha = null) =>
        Get(key, () => new Texture2D(width, height, (x, y) => alpha is null ? Coverage(distance, x, y) : new Color4(1, 1, 1, alpha(x, y)), key));

    private static Sprite Get(string key, Func<Texture2D> paint)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
        }
        // Painted outside the lock, so a worker painting the HUD ahead of the first level keeps
        // nobody waiting; the first one stored wins.
        var fresh = new Sprite(paint(), key);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
            Cache[key] = fresh;
            return fresh;
        }
    }

    private static Color4 Coverage(Func<Vector2, float> distance, int x, int y) =>
        new(1, 1, 1, Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f));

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
}
