/*
 * Turns an icon name into a shared sprite. Get and TryGet look the name up in Recipes, build its
 * layers, let Paint blend them and keep the result in Made. Shape methods take a point in a unit
 * square with y upwards and return a signed distance: MathF.Min joins shapes, MathF.Max with a
 * negated shape cuts it out, and subtracting a number swells a shape by that much. Paint turns
 * distances within half a texel of the edge into partial cover, so a shape needs a true scale near
 * its outline and only the right sign elsewhere.
 */
using System.Numerics;

using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>
/// Procedural icons the screens name: "coin", "lock", "gear", "play" and so on (<see cref="Names"/>).
/// Each is painted once from signed-distance shapes into a 128 × 128 texture with smooth edges,
/// so it stays clean scaled up or down. Icons that are one shape are white, for the image colour to
/// tint; the coin, star, trophy, lock, flame and no-ads sign carry their own colours.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Texture side in texels. Shapes are given in fractions of the side, so changing this alters
    /// sharpness and memory but no shape.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// These constants are the keys of Recipes; a name without an entry there is unknown to TryGet
    /// and missing from Names.
    /// </summary>
    public const string Coin = "coin";
    public const string Lock = "lock";
    public const string Gear = "gear";
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Home = "home";
    public const string Restart = "restart";
    public const string Star = "star";
    public const string Trophy = "trophy";
    public const string Sound = "sound";
    public const string Mute = "mute";
    public const string Music = "music";
    public const string Close = "close";
    public const string Check = "check";
    public const string ArrowLeft = "arrow-left";
    public const string ArrowRight = "arrow-right";
    public const string Car = "car";
    public const string Video = "video";
    public const string Cart = "cart";
    public const string Nitro = "nitro";
    public const string NoAds = "no-ads";
    public const string Steering = "steering";
    public const string Joystick = "joystick";
    public const string Tilt = "tilt";
    /// <summary>A soft white dot: glows, shadows, particles.</summary>
    public const string Glow = "glow";

    private static readonly Color4 White = Color4.White;
    private static readonly Color4 Gold = new(1f, 0.78f, 0.18f);
    private static readonly Color4 DarkGold = new(0.78f, 0.5f, 0.06f);
    private static readonly Color4 Ink = new(0.12f, 0.13f, 0.16f);

    /// <summary>
    /// The values are functions, so an icon's layers are built only when it is first painted.
    /// Within an array the first layer lies at the bottom and later ones cover it: the star's 0.36
    /// gold over its 0.44 dark gold leaves a dark rim.
    /// </summary>
    private static readonly Dictionary<string, Func<Layer[]>> Recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        [Coin] = CoinLayers,
        [Lock] = LockLayers,
        [Gear] = () => new[] { new Layer(GearShape, White) },
        [Play] = () => new[] { new Layer(p => Triangle(p, new(0.34f, 0.2f), new(0.34f, 0.8f), new(0.82f, 0.5f)) - 0.03f, White) },
        [Pause] = () => new[] { new Layer(p => MathF.Min(Box(p, new(0.34f, 0.5f), new(0.09f, 0.3f), 0.04f), Box(p, new(0.66f, 0.5f), new(0.09f, 0.3f), 0.04f)), White) },
        [Home] = () => new[] { new Layer(HomeShape, White) },
        [Restart] = () => new[] { new Layer(RestartShape, White) },
        [Star] = () => new[] { new Layer(p => StarShape(p, 0.44f), DarkGold), new Layer(p => StarShape(p, 0.36f), Gold) },
        [Trophy] = TrophyLayers,
        [Sound] = () => new[] { new Layer(p => MathF.Min(Speaker(p), SoundWaves(p)), White) },
        [Mute] = () => new[] { new Layer(p => MathF.Min(Speaker(p), Cross(new Vector2(p.X - 0.72f, p.Y - 0.5f) * 1.9f) / 1.9f), White) },
        [Music] = () => new[] { new Layer(MusicShape, White) },
        [Close] = () => new[] { new Layer(p => Cross(p - new Vector2(0.5f)), White) },
        [Check] = () => new[] { new Layer(p => MathF.Min(Segment(p, new(0.2f, 0.52f), new(0.42f, 0.28f)), Segment(p, new(0.42f, 0.28f), new(0.82f, 0.74f))) - 0.075f, White) },
        [ArrowLeft] = () => new[] { new Layer(p => Chevron(new Vector2(1f - p.X, p.Y)), White) },
        [ArrowRight] = () => new[] { new Layer(Chevron, White) },
        [Car] = () => new[] { new Layer(CarShape, White) },
        [Video] = () => new[] { new Layer(p => MathF.Min(Box(p, new(0.42f, 0.5f), new(0.28f, 0.2f), 0.06f), Triangle(p, new(0.66f, 0.5f), new(0.9f, 0.32f), new(0.9f, 0.68f)) - 0.02f), White) },
        [Cart] = () => new[] { new Layer(CartShape, White) },
        [Nitro] = NitroLayers,
        [NoAds] = () => new[]
        {
            new Layer(p => Box(p, new(0.5f), new(0.22f, 0.16f), 0.04f), White),
            new Layer(p => MathF.Min(MathF.Abs(Circle(p, new(0.5f), 0.38f)) - 0.055f, Segment(p, new(0.24f, 0.76f), new(0.76f, 0.24f)) - 0.055f), new Color4(0.9f, 0.15f, 0.15f)),
        },
        [Steering] = () => new[] { new Layer(SteeringShape, White) },
        [Joystick] = () => new[] { new Layer(JoystickShape, White) },
        [Tilt] = () => new[] { new Layer(TiltShape, White) },
        [Glow] = () => new[] { new Layer(p => 0f, White) { Soft = true } },
    };

    /// <summary>
    /// Sprites painted so far, read and written only under Gate. The comparer matches that of
    /// Recipes, so "Coin" and "coin" share one entry; nothing is ever removed.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Made = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Held during painting as well, so two threads asking for the same new icon cannot paint it
    /// twice; the second waits and gets the first one's sprite.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Must stay below Recipes: static initializers run in textual order, and above it Recipes
    /// would still be null here.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Recipes.Keys.ToArray();

    /// <summary>The icon of that name (any case), painted on first use and shared.</summary>
    /// <exception cref="KeyNotFoundException">No icon has that name.</exception>
    public static Sprite Get(string name) =>
        TryGet(name, out var sprite) ? sprite : throw new KeyNotFoundException($"No icon is named '{name}'. Known: {string.Join(", ", Names)}.");

    /// <summary>
    /// On false the sprite is null despite its non-nullable type, so callers must check the result
    /// before using it.
    /// </summary>
    public static bool TryGet(string? name, out Sprite sprite)
    {
        sprite = null!;
        // The null test comes first because a dictionary lookup throws on a null key. Recipes
        // needs no lock, as it is not changed once built.
        if (name is null || !Recipes.TryGetValue(name, out var recipe)) return false;
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var made))
            {
                // Asking for "COIN" first still names the texture and sprite "coin", so their name
                // does not depend on who asked first.
                var canonical = Canonical(name);
                // Stored only after painting succeeds; if a recipe throws, no entry is left and
                // the next request tries again.
                Made[name] = made = new Sprite(Paint(canonical, recipe()), canonical);
            }
            sprite = made;
            return true;
        }
    }

    // Apart: a lambda capturing the name in the lookup above would have its captures allocated on
    // every call, and a banner asks for its icon every frame.
    private static string Canonical(string name) => Names.First(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    // ---- Painting ----

    /// <summary>One shape of an icon: negative distances (in icon units, 1 = the icon's side) are inside.</summary>
    private sealed record Layer(Func<Vector2, float> Shape, Color4 Color)
    {
        /// <summary>A radial falloff over the whole icon instead of a hard edge.</summary>
        public bool Soft { get; init; }
    }

    /// <summary>
    /// Needs at least one layer, since the first one supplies the starting colour.
    /// </summary>
    private static Texture2D Paint(string name, Layer[] layers)
    {
        const float pixel = 1f / Size;
        return new Texture2D(Size, Size, (x, y) =>
        {
            // Texel centres; y grows upwards, as texture rows do.
            var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
            // Clear pixels carry the outer colour, so smaller mipmaps of the icon keep clean edges.
            float r = layers[0].Color.R, g = layers[0].Color.G, b = layers[0].Color.B, a = 0;
            foreach (var layer in layers)
            {
                // Share of the texel this layer covers, 0 to 1. For a hard edge, a texel centre
                // exactly on the outline gets 0.5, one half a texel (1/256) inside gets 1, and one
                // half a texel outside gets 0.
                float cover;
                if (layer.Soft)
                {
                    // Distance from the centre, scaled to reach 1 at the middle of each side.
                    // Halfway out, d is 0.5 and cover 0.5 squared, 0.25; the corners lie beyond 1
                    // and stay clear. The layer's Shape is not called here.
                    var d = Vector2.Distance(p, new Vector2(0.5f)) / 0.5f;
                    cover = MathF.Max(0f, 1f - d);
                    cover *= cover;
                }
                else
                {
                    // A one-pixel ramp across the edge: the shape's own antialiasing.
                    cover = Math.Clamp(0.5f - layer.Shape(p) / pixel, 0f, 1f);
                }
                var sa = cover * layer.Color.A;
                // Besides saving work, this keeps na above zero, which the divisions below rely
                // on.
                if (sa <= 0f) continue;
                // Blends this layer over what is below, with colour kept unmultiplied by alpha,
                // hence the division by na. Half cover over an opaque layer gives na = 0.5 + 1 ×
                // 0.5 = 1 and an even mix of the two colours.
                var na = sa + a * (1f - sa);
                r = (layer.Color.R * sa + r * a * (1f - sa)) / na;
                g = (layer.Color.G * sa + g * a * (1f - sa)) / na;
                b = (layer.Color.B * sa + b * a * (1f - sa)) / na;
                a = na;
            }
            return new Color4(r, g, b, a);
        }, name);
    }

    // ---- Shapes (signed distances, after Inigo Quilez's 2D formulas) ----

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Here half is the full half-size with the rounding included, so a larger radius rounds the
    /// corners without widening the box. With half.X 0.09 and radius 0.04, a point 0.09 to the side
    /// of the centre has q.X 0.04, and 0.04 − 0.04 puts it on the edge.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Distance to the nearest point of the line from a to b. It is never negative, so callers
    /// subtract a half-width to get a visible stroke, which then has round ends. The two points
    /// must differ, or the division is 0/0 and yields NaN.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Triangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // The winding of the corners, so they may be listed in either order. Corners in one line
        // make this 0 and the result 0 everywhere.
        var s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // X is the squared distance to this edge, Y is positive on its inner side. The
        // component-wise minimum below therefore has a positive Y only when the point is inside
        // all three edges.
        var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>An arc of a ring: centre, radius, half-thickness, kept where the angle from +x (radians) is within [from, to].</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float half, float from, float to)
    {
        var d = p - c;
        var angle = MathF.Atan2(d.Y, d.X);
        // Atan2 gives −π to π, so a range running past π needs this turn: for 2.5 to 3.2, an angle
        // of −3.1 becomes about 3.18 and counts as within.
        if (angle < from) angle += MathF.Tau;
        if (angle >= from && angle <= to) return MathF.Abs(d.Length() - r) - half;
        // Outside the range the nearer end of the arc decides, which gives the stroke round ends.
        var a = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        var b = c + new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - half;
    }

    private static float StarShape(Vector2 p, float r)
    {
        // Five points, inner radius 0.45 of the outer: folded into one sector and measured to its edge.
        const int n = 5;
        var q = p - new Vector2(0.5f, 0.48f);
        var angle = MathF.Atan2(q.X, q.Y);
        var sector = MathF.Tau / n;
        // C#'s % keeps the sign of a negative angle, so the sector is added before the second %.
        // The result lies within half a sector either side of zero, and the absolute value below
        // mirrors it, leaving a single edge to measure.
        angle = ((angle % sector) + sector) % sector - sector / 2f;
        var len = q.Length();
        var local = new Vector2(MathF.Abs(MathF.Sin(angle)) * len, MathF.Cos(angle) * len);
        var tip = new Vector2(0, r);
        var valley = new Vector2(MathF.Sin(sector / 2f), MathF.Cos(sector / 2f)) * (r * 0.45f);
        var d = Segment(local, tip, valley);
        // Inside when on the centre's side of the tip–valley edge.
        var edge = valley - tip;
        // A cross product telling the side of the edge: at the centre it is −edge.X × r, below
        // zero, so negative means inside.
        var side = edge.X * (local.Y - tip.Y) - edge.Y * (local.X - tip.X);
        return side < 0 ? -d : d;
    }

    /// <summary>
    /// Centred on the origin, so callers shift the point first. The mute icon also multiplies the
    /// point by 1.9 to shrink the cross, then divides the result by 1.9 to get back to icon units;
    /// without that its edge would be too sharp.
    /// </summary>
    private static float Cross(Vector2 q) =>
        MathF.Min(Segment(q, new(-0.26f, -0.26f), new(0.26f, 0.26f)), Segment(q, new(-0.26f, 0.26f), new(0.26f, -0.26f))) - 0.07f;

    /// <summary>
    /// Points right with its tip at x 0.66; the left arrow reuses it by passing 1 − p.X.
    /// </summary>
    private static float Chevron(Vector2 p) =>
        MathF.Min(Segment(p, new(0.38f, 0.2f), new(0.66f, 0.5f)), Segment(p, new(0.66f, 0.5f), new(0.38f, 0.8f))) - 0.085f;

    private static Layer[] CoinLayers() => new[]
    {
        new Layer(p => Circle(p, new(0.5f), 0.46f), DarkGold),
        new Layer(p => Circle(p, new(0.5f), 0.37f), Gold),
        new Layer(p => Arc(p, new(0.5f), 0.3f, 0.025f, 1.9f, 2.9f), new Color4(1f, 0.95f, 0.7f)),
        new Layer(p => Box(p, new(0.5f), new(0.055f, 0.19f), 0.05f), DarkGold),
    };

    private static Layer[] LockLayers() => new[]
    {
        new Layer(p =>
        {
            // A half ring above y 0.6, two straight legs below. The legs sit at 0.5 ± 0.17 with
            // half-width 0.055, the arc's radius and half-thickness, so change these together or
            // the shackle breaks at the join.
            var shackle = p.Y > 0.6f ? Arc(p, new(0.5f, 0.6f), 0.17f, 0.055f, 0f, MathF.PI)
                : MathF.Min(Box(p, new(0.33f, 0.55f), new(0.055f, 0.06f), 0f), Box(p, new(0.67f, 0.55f), new(0.055f, 0.06f), 0f));
            return MathF.Min(shackle, Box(p, new(0.5f, 0.34f), new(0.3f, 0.22f), 0.06f));
        }, new Color4(0.9f, 0.91f, 0.93f)),
        new Layer(p => MathF.Min(Circle(p, new(0.5f, 0.38f), 0.065f), Box(p, new(0.5f, 0.29f), new(0.03f, 0.07f), 0.01f)), Ink),
    };

    private static float GearShape(Vector2 p)
    {
        var q = p - new Vector2(0.5f);
        const int teeth = 8;
        var sector = MathF.Tau / teeth;
        var angle = MathF.Atan2(q.Y, q.X);
        angle = ((angle % sector) + sector) % sector - sector / 2f;
        var len = q.Length();
        var local = new Vector2(MathF.Cos(angle) * len, MathF.Sin(angle) * len);
        // One tooth on the folded x axis, spanning radius 0.27 to 0.45. It starts inside the 0.32
        // disc, so no gap shows between them.
        var tooth = Box(local, new(0.36f, 0), new(0.09f, 0.065f), 0.02f);
        var body = MathF.Min(len - 0.32f, tooth);
        return MathF.Max(body, -(len - 0.13f));
    }

    private static float HomeShape(Vector2 p)
    {
        var roof = Triangle(p, new(0.12f, 0.5f), new(0.88f, 0.5f), new(0.5f, 0.86f)) - 0.02f;
        var body = Box(p, new(0.5f, 0.32f), new(0.26f, 0.2f), 0.02f);
        var door = Box(p, new(0.5f, 0.23f), new(0.07f, 0.12f), 0.02f);
        // The door is cut out last, so it is a clear hole through both roof and body, open at the
        // bottom.
        return MathF.Max(MathF.Min(roof, body), -door);
    }

    private static float RestartShape(Vector2 p)
    {
        // Leaves a gap of 0.35 radians either side of the +x direction. The arrow head's position
        // repeats the 0.35 and 0.27, so they must change together.
        var ring = Arc(p, new(0.5f), 0.27f, 0.065f, 0.35f, MathF.PI * 2f - 0.35f);
        // Arrow head at the arc's start, pointing along it (anticlockwise).
        var tip = new Vector2(0.5f, 0.5f) + new Vector2(MathF.Cos(0.35f), MathF.Sin(0.35f)) * 0.27f;
        var head = Triangle(p, tip + new Vector2(-0.15f, 0.02f), tip + new Vector2(0.15f, 0.02f), tip + new Vector2(0f, 0.2f));
        return MathF.Min(ring, head);
    }

    private static Layer[] TrophyLayers() => new[]
    {
        new Layer(p =>
        {
            // The circle counts only below y 0.62, to round off the bottom of the cup; above that,
            // 1 stands for far outside. Its radius equals the box's half-width, so the sides run
            // on smoothly.
            var cup = MathF.Min(Box(p, new(0.5f, 0.66f), new(0.22f, 0.12f), 0.02f), p.Y < 0.62f ? Circle(p, new(0.5f, 0.62f), 0.22f) : 1f);
            var handles = MathF.Min(MathF.Abs(Circle(p, new(0.28f, 0.64f), 0.1f)) - 0.035f, MathF.Abs(Circle(p, new(0.72f, 0.64f), 0.1f)) - 0.035f);
            var stem = Box(p, new(0.5f, 0.32f), new(0.05f, 0.1f), 0f);
            var foot = Box(p, new(0.5f, 0.17f), new(0.2f, 0.05f), 0.02f);
            return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
        }, Gold),
        new Layer(p => Box(p, new(0.43f, 0.66f), new(0.035f, 0.09f), 0.03f), new Color4(1f, 0.93f, 0.6f)),
    };

    /// <summary>
    /// Ends at about x 0.53. The mute cross starts near 0.55, so widening the speaker would make
    /// them touch.
    /// </summary>
    private static float Speaker(Vector2 p) =>
        MathF.Min(Box(p, new(0.24f, 0.5f), new(0.08f, 0.12f), 0.02f), Triangle(p, new(0.26f, 0.5f), new(0.52f, 0.8f), new(0.52f, 0.2f)) - 0.01f);

    private static float SoundWaves(Vector2 p) =>
        MathF.Min(Arc(p, new(0.5f, 0.5f), 0.16f, 0.04f, -0.8f, 0.8f), Arc(p, new(0.5f, 0.5f), 0.3f, 0.04f, -0.85f, 0.85f));

    /// <summary>
    /// The right note is the left one moved by 0.38 and 0.06; head, stem and beam end share that
    /// offset and have to move together.
    /// </summary>
    private static float MusicShape(Vector2 p)
    {
        var heads = MathF.Min(Circle(p, new(0.32f, 0.26f), 0.11f), Circle(p, new(0.7f, 0.32f), 0.11f));
        var stems = MathF.Min(Box(p, new(0.405f, 0.52f), new(0.035f, 0.27f), 0f), Box(p, new(0.785f, 0.58f), new(0.035f, 0.27f), 0f));
        var beam = Segment(p, new(0.405f, 0.76f), new(0.785f, 0.82f)) - 0.06f;
        return MathF.Min(heads, MathF.Min(stems, beam));
    }

    private static float CarShape(Vector2 p)
    {
        var body = Box(p, new(0.5f, 0.42f), new(0.4f, 0.11f), 0.07f);
        var cabin = Box(p, new(0.47f, 0.57f), new(0.2f, 0.1f), 0.07f);
        var window = Box(p, new(0.47f, 0.58f), new(0.14f, 0.05f), 0.03f);
        var wheels = MathF.Min(Circle(p, new(0.28f, 0.3f), 0.1f), Circle(p, new(0.72f, 0.3f), 0.1f));
        var arches = MathF.Min(Circle(p, new(0.28f, 0.3f), 0.14f), Circle(p, new(0.72f, 0.3f), 0.14f));
        var shell = MathF.Max(MathF.Max(MathF.Min(body, cabin), -window), -arches);
        // The wheels are joined after the arches are cut, or the cut would remove them too. Radius
        // 0.14 against 0.1 leaves a clear ring of 0.04 around each wheel.
        return MathF.Min(shell, wheels);
    }

    private static float CartShape(Vector2 p)
    {
        var basket = Triangle(p, new(0.24f, 0.66f), new(0.84f, 0.66f), new(0.74f, 0.38f));
        var basketLow = Box(p, new(0.5f, 0.46f), new(0.22f, 0.08f), 0.01f);
        // The second term cuts away everything left of about x 0.3. The factor 10 makes that side
        // steeper, so the 0.01 swelling moves it by only 0.001.
        var fill = MathF.Max(MathF.Min(basket, basketLow), -(p.X - 0.3f) * 10f) - 0.01f;
        var handle = MathF.Min(Segment(p, new(0.1f, 0.76f), new(0.22f, 0.76f)), Segment(p, new(0.22f, 0.76f), new(0.32f, 0.3f))) - 0.04f;
        var rail = Segment(p, new(0.32f, 0.3f), new(0.76f, 0.3f)) - 0.035f;
        var wheels = MathF.Min(Circle(p, new(0.38f, 0.18f), 0.065f), Circle(p, new(0.7f, 0.18f), 0.065f));
        return MathF.Min(MathF.Min(fill, handle), MathF.Min(rail, wheels));
    }

    private static float Flame(Vector2 p, float scale)
    {
        // A teardrop: a circle below, narrowing to a point above.
        var q = (p - new Vector2(0.5f, 0.36f)) / scale;
        var round = q.Length() - 0.26f;
        var point = Triangle(q, new(-0.25f, 0.08f), new(0.25f, 0.08f), new(0.04f, 0.6f));
        // The point was divided by scale to measure a full-size flame, so the distance is
        // multiplied back; otherwise small flames would get a harder edge than large ones.
        return MathF.Min(round, point) * scale;
    }

    /// <summary>
    /// Adding to p.Y samples the shape higher up and so moves the flame down, which keeps the
    /// smaller flames near the bottom of the large one.
    /// </summary>
    private static Layer[] NitroLayers() => new[]
    {
        new Layer(p => Flame(p, 1f), new Color4(0.95f, 0.3f, 0.08f)),
        new Layer(p => Flame(new Vector2(p.X, p.Y + 0.06f), 0.66f), new Color4(1f, 0.68f, 0.12f)),
        new Layer(p => Flame(new Vector2(p.X, p.Y + 0.11f), 0.36f), new Color4(1f, 0.95f, 0.6f)),
    };

    private static float SteeringShape(Vector2 p)
    {
        var rim = MathF.Abs(Circle(p, new(0.5f), 0.36f)) - 0.06f;
        var hub = Circle(p, new(0.5f), 0.09f);
        // The spokes reach 0.36 from the centre, the middle of the rim's stroke, so they join it
        // without a gap.
        var spokes = MathF.Min(Segment(p, new(0.14f, 0.52f), new(0.86f, 0.52f)), Segment(p, new(0.5f, 0.5f), new(0.5f, 0.14f))) - 0.045f;
        return MathF.Min(rim, MathF.Min(hub, spokes));
    }

    private static float JoystickShape(Vector2 p)
    {
        // Taking the absolute value of a filled shape's distance keeps only its outline, here 0.03
        // to either side.
        var baseRing = MathF.Abs(Box(p, new(0.5f, 0.2f), new(0.3f, 0.07f), 0.06f)) - 0.03f;
        var stick = Box(p, new(0.5f, 0.4f), new(0.04f, 0.16f), 0.02f);
        var knob = Circle(p, new(0.5f, 0.66f), 0.15f);
        return MathF.Min(baseRing, MathF.Min(stick, knob));
    }

    private static float TiltShape(Vector2 p)
    {
        // A phone turned a little, with arrows either side.
        var c = new Vector2(0.5f);
        var angle = -0.35f;
        var d = p - c;
        // Turning the sample point by −0.35 radians turns the phone the other way, by +0.35,
        // anticlockwise with y upwards. The arrows use the unturned point and stay level.
        var r = new Vector2(d.X * MathF.Cos(angle) - d.Y * MathF.Sin(angle), d.X * MathF.Sin(angle) + d.Y * MathF.Cos(angle));
        var phone = MathF.Abs(Box(r, Vector2.Zero, new(0.15f, 0.27f), 0.05f)) - 0.035f;
        var left = Arc(p, c, 0.4f, 0.03f, 2.5f, 3.2f);
        var right = Arc(p, c, 0.4f, 0.03f, -0.6f, 0.1f);
        return MathF.Min(phone, MathF.Min(left, right));
    }
}
