/*
 * Turns short lists of boxes, cylinders, ellipsoids and single faces into finished meshes for
 * scenery, signs, aircraft, guns, gates and bridges. A public method forms a string key from its
 * inputs and hands it, with a build callback, to Cached, which returns the stored mesh or runs the
 * callback on a fresh ModelBuilder and stores the result. The dictionary behind Cached is the only
 * mutable state and is touched only under one lock, so meshes may be requested from several
 * threads. Callers with the same key receive the same Mesh object, so changing it for one user
 * changes it for the rest. Moving parts such as propellers, sails, barrels and lamp glass are
 * separate meshes whose dimensions must agree with the bodies they belong to.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Content.Models;

/// <summary>
/// The low-poly models of the tracks' scenery and props, made from primitives with vertex
/// colours. Each model is built once per (kind, seed, colour) and shared by every copy.
/// Sizes are in metres; models stand on y = 0 and face +Z.
/// </summary>
internal static class PropModels
{
    /// <summary>
    /// Entries are added but not removed here, so a mesh lives as long as the process and each new
    /// size or colour adds one more. Read and write it only while holding Gate.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Held during the build as well as the lookup, so two threads asking for the same new key
    /// cannot build it twice. The price is that a long build makes other callers wait, even for
    /// meshes already stored.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// as a white part.
    /// </summary>
    public static Color4 Hex(string hex) => FieldReader.TryParseColor(hex, out var c) ? c : Color4.White;

    /// <summary>
    /// The key doubles as the mesh name. It has to carry the inputs that shape the model, because
    /// on a hit the callback is not run and its captured values are ignored.
    /// </summary>
    private static Mesh Cached(string key, Action<ModelBuilder> build)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var mesh)) return mesh;
            var b = new ModelBuilder();
            // Build numbers vertices with 16-bit indices, so one model has to fit in 65,536
            // vertices. A box takes 36 (12 triangles of 3), which allows about 1,820 boxes.
            build(b);
            // Stored only after Build succeeds. If the callback throws, or adds no triangles and
            // Build throws, the key stays absent and the next request tries again.
            return Cache[key] = b.Build(key);
        }
    }

    /// <summary>
    /// A wall of a size and look, built once and shared: levels repeat their barriers and fences,
    /// and a long striped one is hundreds of boxes.
    /// </summary>
    public static Mesh Wall(Vector3 size, bool striped, Color4 color, Action<ModelBuilder> build) =>
        Cached(FormattableString.Invariant($"wall:{size.X:0.###},{size.Y:0.###},{size.Z:0.###}:{striped}:{color.R:0.###},{color.G:0.###},{color.B:0.###},{color.A:0.###}"), build);

    /// <summary>
    /// Channels are rounded to three decimals, so reds of 0.5001 and 0.5004 share one mesh. A null
    /// colour leaves the colour part out, which keeps the default look apart from an explicitly
    /// coloured one.
    /// </summary>
    private static string Key(string kind, int seed, Color4? color) =>
        color is { } c ? $"{kind}:{seed}:{c.R:0.###},{c.G:0.###},{c.B:0.###}" : $"{kind}:{seed}";

    /// <summary>
    /// Scales brightness and keeps alpha. Nothing is clamped here, so a factor above 1 on a bright
    /// channel can pass 1: 0.95 at 1.12 gives 1.064.
    /// </summary>
    private static Color4 Shade(Color4 c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Linear blend over the four channels: t = 0 gives a, t = 1 gives b, and t outside that range
    /// extrapolates.
    /// </summary>
    private static Color4 Mix(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ---- Scenery ----

    private static readonly Color4 Bark = Hex("#7a5230");
    /// <summary>
    /// Tree keys its meshes by seed % 8 but picks a colour by seed % Leaves.Length, so the length
    /// must divide 8. With four entries, seeds 3 and 11 share a key and both pick index 3; with
    /// five they would disagree.
    /// </summary>
    private static readonly Color4[] Leaves = [Hex("#4f9a3a"), Hex("#5fae45"), Hex("#3f8a3a"), Hex("#6bb24c")];

    /// <summary>
    /// The remainder limits the forest to eight meshes per canopy colour, however many seeds the
    /// levels use.
    /// </summary>
    public static Mesh Tree(int seed, Color4? canopy) => Cached(Key("tree", seed % 8, canopy), b =>
    {
        var rng = new Random(seed % 8);
        var leaf = canopy ?? Leaves[seed % Leaves.Length];
        // Gives 2.0 up to just under 2.8 metres. The other parts are placed relative to this
        // value, so the crown follows the trunk.
        var height = 2.0f + (float)rng.NextDouble() * 0.8f;
        // The trunk runs 0.6 past height while the main crown's lowest point is at height - 0.4
        // (1.3 - 1.7), so its top end is buried in leaves and no gap can open. Jitter leaves the
        // poles of an ellipsoid alone, so that lowest point is exact.
        b.Cylinder(Vector3.Zero, 0.28f, 0.2f, height + 0.6f, 6, Bark);
        b.Ellipsoid(new Vector3(0, height + 1.3f, 0), new Vector3(1.9f, 1.7f, 1.9f), 7, 5, leaf, 0.18f, seed);
        b.Ellipsoid(new Vector3(0.7f, height + 2.5f, -0.3f), new Vector3(1.2f, 1.1f, 1.2f), 6, 4, Shade(leaf, 1.12f), 0.2f, seed + 1);
        b.Ellipsoid(new Vector3(-0.8f, height + 0.9f, 0.5f), new Vector3(1.1f, 0.9f, 1.1f), 6, 4, Shade(leaf, 0.9f), 0.2f, seed + 2);
    });

    /// <summary>
    /// Six variants per needle colour. Because 6 is even, seeds that share a key also agree on seed
    /// % 2 and so on the default green.
    /// </summary>
    public static Mesh Pine(int seed, Color4? needles) => Cached(Key("pine", seed % 6, needles), b =>
    {
        var green = needles ?? (seed % 2 == 0 ? Hex("#2f6b3a") : Hex("#356f36"));
        // Runs from 1.0 to 1.3 in steps of 0.06; seed 9 has remainder 3 and gives 1.18.
        var stretch = 1f + seed % 6 * 0.06f;
        b.Cylinder(Vector3.Zero, 0.25f, 0.18f, 1.6f, 6, Bark);
        // A top radius of 0 makes each tier a cone with no upper cap, and the darker cap colour is
        // its underside. The tiers overlap at both ends of the stretch range: at 1.0 this one ends
        // at 4.0 and the next starts at 2.6; at 1.3 those are 4.87 and 3.38.
        b.Cylinder(new Vector3(0, 1.1f, 0), 2.3f, 0f, 2.9f * stretch, 8, green, Shade(green, 0.7f));
        b.Cylinder(new Vector3(0, 2.6f * stretch, 0), 1.8f, 0f, 2.5f * stretch, 8, Shade(green, 1.1f), Shade(green, 0.7f));
        b.Cylinder(new Vector3(0, 4.0f * stretch, 0), 1.25f, 0f, 2.1f * stretch, 7, Shade(green, 1.2f), Shade(green, 0.7f));
    });

    /// <summary>
    /// Ten variants per colour; 10 is even, so the choice between the two default greys agrees with
    /// the key.
    /// </summary>
    public static Mesh Rock(int seed, Color4? color) => Cached(Key("rock", seed % 10, color), b =>
    {
        var grey = color ?? (seed % 2 == 0 ? Hex("#8d8a85") : Hex("#7c7a76"));
        // The centre is at 0.45 with a vertical radius of 0.85, so the stone reaches 0.4 below y =
        // 0. Sinking it hides the rounded underside and leaves no gap on slightly uneven ground.
        b.Ellipsoid(new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.85f, 1.0f), 7, 5, grey, 0.28f, seed);
        b.Ellipsoid(new Vector3(0.9f, 0.25f, 0.5f), new Vector3(0.6f, 0.45f, 0.5f), 5, 4, Shade(grey, 0.9f), 0.3f, seed + 7);
    });

    public static Mesh TrafficCone() => Cached("cone", b =>
    {
        var orange = Hex("#f26b1d");
        // The sections stack without gaps: each starts where the one below ends (0.06, 0.26, 0.42)
        // and has that one's top radius as its bottom radius. The tip is at 0.76. Changing one
        // height means moving the sections above it.
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.52f, 0.06f, 0.52f), Hex("#222226"));
        b.Cylinder(new Vector3(0, 0.06f, 0), 0.22f, 0.16f, 0.2f, 10, orange);
        b.Cylinder(new Vector3(0, 0.26f, 0), 0.16f, 0.11f, 0.16f, 10, Hex("#f5f5f5"));
        b.Cylinder(new Vector3(0, 0.42f, 0), 0.11f, 0f, 0.34f, 10, orange);
    });

    /// <summary>
    /// Only the colour varies, so the seed part of the key is fixed at 0.
    /// </summary>
    public static Mesh Barrel(Color4? color) => Cached(Key("barrel", 0, color), b =>
    {
        var paint = color ?? Hex("#c0392b");
        b.Cylinder(Vector3.Zero, 0.34f, 0.34f, 1.0f, 10, paint, Shade(paint, 0.8f));
        // The hoops are 0.015 wider than the drum, so their sides stand in front of it instead of
        // lying in the same surface.
        b.Cylinder(new Vector3(0, 0.22f, 0), 0.355f, 0.355f, 0.06f, 10, Shade(paint, 0.6f));
        b.Cylinder(new Vector3(0, 0.72f, 0), 0.355f, 0.355f, 0.06f, 10, Shade(paint, 0.6f));
    });

    public static Mesh Tyres() => Cached("tyres", b =>
    {
        var rubber = Hex("#1f1f22");
        // Tyres are 0.3 high but spaced 0.32 apart, which leaves a thin dark gap between them. The
        // middle one is light.
        for (var i = 0; i < 3; i++)
        {
            b.Cylinder(new Vector3(0, i * 0.32f, 0), 0.5f, 0.5f, 0.3f, 10, i == 1 ? Hex("#d8d8d8") : rubber, Hex("#111113"));
        }
        // A small black disc suggests the hole. The top tyre ends at 0.94 (2 x 0.32 + 0.3), so
        // this sits 0.02 above it; its height depends on the number of tyres in the loop.
        b.Cylinder(new Vector3(0, 0.96f, 0), 0.22f, 0.22f, 0.02f, 8, Hex("#0b0b0c"));
    });

    /// <summary>A block of flats: its footprint and height follow the seed.</summary>
    public static (Mesh Mesh, Vector3 Size) Building(int seed, Color4? color)
    {
        // The size is worked out outside the cached callback because it is returned on a hit too.
        // The same seed repeats the same draws, so it matches the stored mesh; adding or
        // reordering draws would resize existing buildings.
        var rng = new Random(seed);
        // The upper bound of Next is exclusive: width and depth are whole metres from 8 to 14, and
        // height is 9 plus zero to five storeys of 3.2, so 9 to 25.
        var size = new Vector3(8 + rng.Next(0, 7), 9 + rng.Next(0, 6) * 3.2f, 8 + rng.Next(0, 7));
        var mesh = Cached(Key("building", seed, color), b =>
        {
            var wall = color ?? Hex("#d9d2c5");
            var glass = Hex("#34495e");
            var lit = Hex("#f6e7a1");
            b.Box(new Vector3(0, size.Y / 2, 0), size, Shade(wall, 0.85f), wall);
            // The roof slab overhangs the walls by 0.2 on each side and rises 0.6 above them. The
            // returned size covers only the main block, not this slab, the panes or the door.
            b.Box(new Vector3(0, size.Y + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), Hex("#5b5f66"));
            // Seeded from the building's seed so that a rebuild lights the same windows. One
            // number is drawn per pane in loop order, so reordering the loops changes which are
            // lit.
            var windows = new Random(seed * 31 + 7);
            // Leaves 2 metres for the ground floor and truncates: a height of 9 gives 7 / 3.2 =
            // 2.19, so 2 rows, and a height of 25 gives 7.
            var floors = (int)((size.Y - 2f) / 3.2f);
            // Axis 0 is the pair of walls facing ±Z, with windows spread along x; axis 1 is the
            // pair facing ±X, spread along z. half is the distance from the centre to the wall and
            // across is the wall's length.
            foreach (var (axis, half, across) in new[] { (0, size.Z / 2, size.X), (1, size.X / 2, size.Z) })
            {
                // At least 2.6 metres per window. Walls are 8 to 14 long, so this gives 3 to 5 and
                // the division by columns below cannot meet zero.
                var columns = (int)(across / 2.6f);
                for (var side = -1; side <= 1; side += 2)
                {
                    for (var f = 0; f < floors; f++)
                    {
                        for (var c = 0; c < columns; c++)
                        {
                            // The middle of cell c when the wall is cut into equal cells: a wall
                            // of 8 with 3 columns has windows at -2.67, 0 and 2.67.
                            var along = -across / 2 + (c + 0.5f) * across / columns;
                            var y = 2f + f * 3.2f + 0.9f;
                            var pane = windows.NextDouble() < 0.25 ? lit : glass;
                            // A pane is 0.06 thick and its centre is 0.03 outside the wall, so it
                            // starts at the wall and stands 0.06 proud of it.
                            var center = axis == 0
                                ? new Vector3(along, y, side * (half + 0.03f))
                                : new Vector3(side * (half + 0.03f), y, along);
                            var box = axis == 0 ? new Vector3(1.3f, 1.5f, 0.06f) : new Vector3(0.06f, 1.5f, 1.3f);
                            b.Box(center, box, pane);
                        }
                    }
                }
            }
            // A door on the front.
            b.Box(new Vector3(0, 1.1f, size.Z / 2 + 0.04f), new Vector3(1.6f, 2.2f, 0.08f), Hex("#6e4b2a"));
        });
        return (mesh, size);
    }

    // ---- Road signs: their faces look down -Z, at a car coming along +Z ----

    private static readonly Color4 SignRed = Hex("#d62828"), SignWhite = Hex("#f7f7f2"), SignYellow = Hex("#f6c90e"), SignBlack = Hex("#1d1d1f"), Post = Hex("#7f8c8d");

    /// <summary>A red board of three white chevrons on two posts, pointing the way the road bends (+X is left).</summary>
    public static Mesh Chevrons(bool left) => Cached(left ? "chevrons-left" : "chevrons-right", b =>
    {
        foreach (var x in new[] { -1.05f, 1.05f }) b.Box(new Vector3(x, 0.6f, 0.06f), new Vector3(0.1f, 1.2f, 0.1f), Post);
        b.Box(new Vector3(0, 1.55f, 0), new Vector3(2.8f, 1.0f, 0.08f), SignRed);
        // Left is +X, so this sign mirrors both the positions and the tilt of the arms, and one
        // set of numbers serves both boards.
        var d = left ? 1f : -1f;
        for (var i = -1; i <= 1; i++)
        {
            // The board's front is at z = -0.04. An arm 0.04 thick centred on -0.06 rests on that
            // front and faces the driver on the -Z side.
            var tip = new Vector3(i * 0.8f + d * 0.22f, 1.55f, -0.06f);
            foreach (var up in new[] { 1f, -1f })
            {
                // Each arm runs from the tip back and up (or down) at 45 degrees.
                var centre = tip + new Vector3(-d * 0.16f, up * 0.16f, 0);
                // Half an arm is 0.25 long and covers 0.177 on each axis at 45 degrees, slightly
                // more than the 0.16 offset, so the two arms overlap at the tip instead of leaving
                // a notch.
                b.With(ModelBuilder.Pose(centre, new Vector3(0, 0, up * d * -45f)), () => b.Box(Vector3.Zero, new Vector3(0.5f, 0.14f, 0.04f), SignWhite));
            }
        }
    });

    /// <summary>A yellow diamond warning sign on a post, with a black symbol of what lies ahead.</summary>
    public static Mesh WarningSign(string symbol) => Cached("sign-" + symbol, b =>
    {
        b.Box(new Vector3(0, 0.9f, 0.05f), new Vector3(0.1f, 1.8f, 0.1f), Post);
        var centre = new Vector3(0, 2.25f, 0);
        // The turned placement applies only inside this callback; With restores the old one
        // afterwards, so the symbol bars below are not tilted along with the plate.
        b.With(ModelBuilder.Pose(centre, new Vector3(0, 0, 45)), () =>
        {
            b.Box(Vector3.Zero, new Vector3(1.0f, 1.0f, 0.06f), SignBlack);
            // The smaller yellow plate is shifted 0.01 towards the viewer, so it covers the black
            // one and leaves a black border 0.06 wide.
            b.Box(new Vector3(0, 0, -0.01f), new Vector3(0.88f, 0.88f, 0.06f), SignYellow);
        });
        // Bars are 0.03 thick and centred here, so they reach from -0.045 to -0.075 and clear the
        // yellow front at -0.04 by 0.005. A thicker bar would sink into the plate.
        var face = centre + new Vector3(0, 0, -0.06f);
        // Draws one stroke of a symbol: size.X by size.Y before it is turned by angle degrees
        // about z, with at measured from the middle of the sign.
        void Bar(Vector3 at, Vector2 size, float angle) =>
            b.With(ModelBuilder.Pose(face + at, new Vector3(0, 0, angle)), () => b.Box(Vector3.Zero, new Vector3(size.X, size.Y, 0.03f), SignBlack));
        switch (symbol)
        {
            case "bend-left":
            case "bend-right":
            {
                // Mirrors the x offsets and angles, so both bends share the strokes below: stem,
                // slant, sideways run and the two barbs of an arrowhead.
                var d = symbol == "bend-left" ? 1f : -1f;
                Bar(new Vector3(-d * 0.08f, -0.18f, 0), new Vector2(0.1f, 0.36f), 0);
                Bar(new Vector3(d * 0.04f, 0.06f, 0), new Vector2(0.1f, 0.3f), d * -45f);
                Bar(new Vector3(d * 0.19f, 0.13f, 0), new Vector2(0.1f, 0.22f), d * -90f);
                Bar(new Vector3(d * 0.25f, 0.2f, 0), new Vector2(0.06f, 0.18f), d * -45f);
                Bar(new Vector3(d * 0.25f, 0.06f, 0), new Vector2(0.06f, 0.18f), d * -135f);
                break;
            }
            case "jump":
                Bar(new Vector3(0, -0.2f, 0), new Vector2(0.56f, 0.07f), 0);
                // Tilted by 22 degrees, half the bar drops about 0.105, so the low end of the ramp
                // meets the level line at -0.2. The block above stands for the car in the air.
                Bar(new Vector3(0.02f, -0.09f, 0), new Vector2(0.56f, 0.07f), 22f);
                Bar(new Vector3(-0.12f, 0.14f, 0), new Vector2(0.26f, 0.12f), 0);
                break;
            case "turntable":
                // Eight bars at 45-degree steps on a circle of radius 0.22, each a quarter turn
                // from its spoke. Neighbouring centres are 0.168 apart and the bars 0.17 long, so
                // the ring closes.
                for (var i = 0; i < 8; i++) Bar(new Vector3(MathF.Cos(i * MathF.PI / 4) * 0.22f, MathF.Sin(i * MathF.PI / 4) * 0.22f, 0), new Vector2(0.17f, 0.06f), i * 45f + 90f);
                Bar(new Vector3(0.22f, 0.1f, 0), new Vector2(0.14f, 0.06f), 45f);
                break;
            case "water":
                // The tilt alternates to form a zigzag: -1 % 2 is -1 in C#, so both outer bars
                // fail the test for 0 and lean the other way from the middle one.
                for (var row = 0; row < 2; row++)
                    for (var i = -1; i <= 1; i++)
                        Bar(new Vector3(i * 0.16f, -0.12f + row * 0.2f, 0), new Vector2(0.16f, 0.06f), i % 2 == 0 ? 25f : -25f);
                break;
            case "nitro":
                // Two arrowheads pointing up the road: light the boost here.
                for (var row = 0; row < 2; row++)
                {
                    var y = -0.14f + row * 0.22f;
                    Bar(new Vector3(-0.09f, y, 0), new Vector2(0.07f, 0.26f), -45f);
                    Bar(new Vector3(0.09f, y, 0), new Vector2(0.07f, 0.26f), 45f);
                }
                break;
            case "door":
                Bar(new Vector3(-0.13f, 0, 0), new Vector2(0.08f, 0.5f), 0);
                Bar(new Vector3(0.13f, 0, 0), new Vector2(0.08f, 0.5f), 0);
                Bar(new Vector3(0, 0.22f, 0), new Vector2(0.34f, 0.08f), 0);
                break;
            // An unknown symbol is not an error: it gets these two leaning bars, and a cache entry
            // under its own name.
            default:
                Bar(new Vector3(-0.14f, 0, 0), new Vector2(0.07f, 0.55f), 8f);
                Bar(new Vector3(0.14f, 0, 0), new Vector2(0.07f, 0.55f), -8f);
                break;
        }
    });

    /// <summary>A flat arrow lying in the XZ plane, pointing along +Z, for the way to the next gate.</summary>
    public static Mesh GuideArrow() => Cached("guide-arrow", b =>
    {
        var gold = Hex("#ffc83d");
        // The shaft ends at z = 0.2, just inside the head that starts at 0.15, and its half
        // thickness of 0.06 equals the up offset below, so shaft and head are level.
        b.Box(new Vector3(0, 0, -0.35f), new Vector3(0.36f, 0.12f, 1.1f), gold);
        var tip = new Vector3(0, 0, 0.95f);
        var left = new Vector3(0.75f, 0, 0.15f);
        var right = new Vector3(-0.75f, 0, 0.15f);
        var up = new Vector3(0, 0.06f, 0);
        // The last argument is a point the face must look away from, so the corner order does not
        // matter. A point below makes this the top; the underside uses one above.
        b.Triangle(tip + up, right + up, left + up, gold, -Vector3.UnitY);
        b.Triangle(tip - up, left - up, right - up, Shade(gold, 0.8f), Vector3.UnitY);
        b.Quad(tip - up, tip + up, left + up, left - up, Shade(gold, 0.9f), new Vector3(0, 0, 0.4f));
        b.Quad(right - up, right + up, tip + up, tip - up, Shade(gold, 0.9f), new Vector3(0, 0, 0.4f));
        // The hint lies ahead of the head, so this back edge faces -Z.
        b.Quad(left - up, left + up, right + up, right - up, Shade(gold, 0.9f), new Vector3(0, 0, 1));
    });

    public static Mesh LampPost() => Cached("lamp", b =>
    {
        var metal = Hex("#5d6d7e");
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.5f), Shade(metal, 0.8f));
        b.Cylinder(Vector3.Zero, 0.12f, 0.08f, 6.2f, 8, metal);
        b.Box(new Vector3(0, 6.15f, 0.75f), new Vector3(0.12f, 0.12f, 1.6f), metal);
        // LampGlow is modelled against this head: the head's underside is at 5.96 and the glass
        // spans 5.87 to 5.97 at the same z, so it is seated 0.01 inside and shows below. Move the
        // two together.
        b.Box(new Vector3(0, 6.05f, 1.45f), new Vector3(0.5f, 0.18f, 0.7f), Shade(metal, 0.7f));
    });

    /// <summary>The glowing glass of a lamp post, drawn emissive on its own object.</summary>
    public static Mesh LampGlow() => Cached("lamp-glow", b => b.Box(new Vector3(0, 5.92f, 1.45f), new Vector3(0.4f, 0.1f, 0.6f), Color4.White));

    public static Mesh WindmillTower() => Cached("windmill", b =>
    {
        b.Cylinder(Vector3.Zero, 1.7f, 1.0f, 10f, 8, Hex("#eeeeea"), Hex("#dcdcd8"));
        b.Cylinder(new Vector3(0, 10f, 0), 1.25f, 0f, 1.8f, 8, Hex("#b03a2e"));
        b.Box(new Vector3(0, 1.1f, 1.55f), new Vector3(0.9f, 2.0f, 0.2f), Hex("#6e4b2a"));
        // The axle housing reaches z = 1.5, about half a metre past the tower wall at that height,
        // which keeps room for sails turning in front.
        b.Box(new Vector3(0, 9.7f, 0.9f), new Vector3(0.7f, 0.7f, 1.2f), Hex("#8b8b86"));
    });

    /// <summary>Four sails around the local z axis, centred on the hub.</summary>
    public static Mesh WindmillSails() => Cached("windmill-sails", b =>
    {
        var cloth = Hex("#f5f5f0");
        var frame = Hex("#7a5230");
        b.Cylinder(new Vector3(0, 0, 0), 0.35f, 0.35f, 0.4f, 8, frame);
        for (var i = 0; i < 4; i++)
        {
            // The sail is described once, pointing up, and placed four times by quarter turns. The
            // cloth lies to one side of its spar, so the turns give the wheel a consistent
            // handedness.
            b.With(Matrix4x4.CreateRotationZ(i * MathF.PI / 2f), () =>
            {
                b.Box(new Vector3(0, 2.9f, 0.1f), new Vector3(0.12f, 5.2f, 0.08f), frame);
                b.Box(new Vector3(0.45f, 3.2f, 0.12f), new Vector3(0.8f, 4.0f, 0.04f), cloth);
            });
        }
    });

    public static Mesh Flag(Color4? color) => Cached(Key("flag", 0, color), b =>
    {
        b.Cylinder(Vector3.Zero, 0.07f, 0.05f, 4.6f, 6, Hex("#cfcfcf"));
        var main = color ?? Hex("#e74c3c");
        // A small chequered flag, 4 by 3 cells, hung from the top of the pole.
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Cells with an even x + y are dark. The rest are off-white without a colour and
                // take the given one otherwise.
                var cell = (x + y) % 2 == 0 ? Hex("#111111") : color is null ? Hex("#f5f5f5") : main;
                // Cells are 0.3 square; the half-cell terms turn corners into centres. The cloth
                // spans x from 0.08 to 1.28 and y from 4.45 down to 3.55, just under the pole's
                // top at 4.6.
                b.Box(new Vector3(0.08f + 0.3f * x + 0.15f, 4.45f - 0.3f * y - 0.15f, 0), new Vector3(0.3f, 0.3f, 0.03f), cell);
            }
        }
    });

    // ---- Aircraft ----

    public static Mesh BlimpBody() => Cached("blimp", b =>
    {
        // Aircraft are built round the origin instead of standing on y = 0, so parts such as the
        // gondola lie at negative y.
        var skin = Hex("#e8e8ea");
        var band = Hex("#c0392b");
        b.Ellipsoid(Vector3.Zero, new Vector3(4.2f, 4.2f, 12f), 12, 8, skin);
        b.Ellipsoid(Vector3.Zero, new Vector3(4.3f, 1.0f, 9.5f), 12, 3, band);
        b.Box(new Vector3(0, -4.6f, 1f), new Vector3(1.8f, 1.4f, 5f), Hex("#59606a"), Hex("#454b53"));
        foreach (var (x, y) in new[] { (0f, 3.6f), (0f, -3.6f), (3.6f, 0f), (-3.6f, 0f) })
        {
            // Fins on the centre line (x = 0) are tall and thin, the other two wide and flat.
            // Comparing a float with 0 is exact here because the values are literals.
            var size = x == 0 ? new Vector3(0.3f, 3.2f, 3.6f) : new Vector3(3.2f, 0.3f, 3.6f);
            b.Box(new Vector3(x * 0.8f, y * 0.8f, -10.5f), size, band);
        }
        // Engine pods on short arms.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * 3.4f, -3.2f, 0f), new Vector3(2.4f, 0.25f, 0.5f), Hex("#59606a"));
            // The pod's rear tip is at z = -1.3 and BlimpPropellers puts the blades at -1.5 with
            // the same x and y. Changing the pod means changing that array.
            b.Ellipsoid(new Vector3(side * 4.8f, -3.2f, 0f), new Vector3(0.6f, 0.6f, 1.3f), 8, 4, Hex("#59606a"));
        }
    });

    /// <summary>Where the blimp's propellers turn, just behind its engine pods.</summary>
    public static readonly Vector3[] BlimpPropellers = [new(4.8f, -3.2f, -1.5f), new(-4.8f, -3.2f, -1.5f)];

    public static Mesh PlaneBody(Color4? paint) => Cached(Key("plane", 0, paint), b =>
    {
        var body = paint ?? Hex("#f1c40f");
        var trim = Hex("#2e86de");
        // The fuselage ends at z = 3.0 and PlanePropeller is at 3.05, so the blades turn just
        // clear of the nose.
        b.Box(new Vector3(0, 0, 0.2f), new Vector3(1.1f, 1.1f, 5.6f), body);
        b.Box(new Vector3(0, 0.1f, -3.2f), new Vector3(0.7f, 0.7f, 1.6f), body);
        b.Cylinder(new Vector3(0, 0, 2.9f), 0.55f, 0.3f, 0.01f, 8, trim);
        b.Box(new Vector3(0, -0.25f, 0.8f), new Vector3(8.6f, 0.16f, 1.5f), trim, Shade(trim, 0.8f));
        b.Box(new Vector3(0, 1.35f, 0.9f), new Vector3(8.2f, 0.12f, 1.3f), trim, Shade(trim, 0.8f));
        foreach (var x in new[] { -2.5f, 2.5f })
        {
            // The struts span y from -0.2 to 1.3, while the lower wing's top is at -0.17 and the
            // upper wing's underside at 1.29, so both ends are buried in the wings.
            b.Box(new Vector3(x, 0.55f, 0.9f), new Vector3(0.08f, 1.5f, 0.08f), Hex("#333333"));
        }
        b.Box(new Vector3(0, 0.1f, -3.9f), new Vector3(3.0f, 0.1f, 0.8f), body);
        b.Box(new Vector3(0, 0.7f, -3.9f), new Vector3(0.1f, 1.3f, 0.8f), trim);
        b.Box(new Vector3(0, 0.75f, 0.4f), new Vector3(0.8f, 0.4f, 0.9f), Hex("#2c3e50"));
        foreach (var x in new[] { -0.9f, 0.9f })
        {
            b.Box(new Vector3(x, -0.9f, 1.4f), new Vector3(0.08f, 0.8f, 0.08f), Hex("#333333"));
            b.Cylinder(new Vector3(x - 0.1f, -1.35f, 1.4f), 0.3f, 0.3f, 0.2f, 8, Hex("#1f1f22"));
        }
    });

    /// <summary>The plane's nose, where its propeller turns.</summary>
    public static readonly Vector3 PlanePropeller = new(0, 0, 3.05f);

    public static Mesh SpitfireBody() => Cached("spitfire", b =>
    {
        var green = Hex("#55704a");
        var belly = Hex("#a9b7a0");
        b.Box(new Vector3(0, 0, 0.4f), new Vector3(1.0f, 1.2f, 6.4f), green, green, belly);
        // The nose ends at z = 4.5 and SpitfirePropeller sits 0.1 ahead of it; lengthening the
        // nose means moving that point.
        b.Box(new Vector3(0, 0, 4.0f), new Vector3(0.8f, 0.9f, 1.0f), green, green, belly);
        b.Box(new Vector3(0, 0.1f, -3.6f), new Vector3(0.6f, 0.7f, 1.8f), green, green, belly);
        // Wings taper towards the tips.
        foreach (var side in new[] { -1f, 1f })
        {
            // Four strips of equal span laid end to end from the fuselage side at 0.5 to the tip
            // at 5.9. Each is 0.45 shorter front to back than the last (2.4 to 1.05) and 0.04
            // higher, which gives the taper and a slight upward slope.
            for (var i = 0; i < 4; i++)
            {
                var span = 1.35f;
                var chord = 2.4f - i * 0.45f;
                b.Box(new Vector3(side * (0.5f + span * (i + 0.5f)), -0.35f + i * 0.04f, 0.7f), new Vector3(span, 0.14f, chord), green, green, belly);
            }
            // The disc hangs under the wing, across the joint between the second and third strips
            // at 3.2, so it is seen from below.
            b.Ellipsoid(new Vector3(side * 3.2f, -0.43f, 0.7f), new Vector3(0.5f, 0.06f, 0.5f), 8, 2, Hex("#1f3a93"));
        }
        b.Box(new Vector3(0, 0.2f, -4.3f), new Vector3(3.2f, 0.1f, 0.9f), green, green, belly);
        b.Box(new Vector3(0, 0.9f, -4.3f), new Vector3(0.1f, 1.4f, 1.0f), green);
        b.Box(new Vector3(0, 0.75f, 0.6f), new Vector3(0.7f, 0.45f, 1.3f), Hex("#8fa7b8"));
        b.Cylinder(new Vector3(0, 0, 4.5f), 0.35f, 0.15f, 0.01f, 8, Hex("#2b2b2b"));
    });

    /// <summary>The spitfire's nose.</summary>
    public static readonly Vector3 SpitfirePropeller = new(0, 0, 4.6f);

    /// <summary>Still blades in the plane perpendicular to local y when <paramref name="aboutY"/>, else to local x.</summary>
    public static Mesh Propeller(bool aboutY, int blades) => Cached($"propeller:{aboutY}:{blades}", b =>
    {
        var dark = Hex("#2b2b2b");
        for (var i = 0; i < blades; i++)
        {
            var angle = i * MathF.Tau / blades;
            // The blade below is laid along z or y to suit the chosen axis, so turning it about
            // that axis fans copies out in one plane.
            var rotation = aboutY ? Matrix4x4.CreateRotationY(angle) : Matrix4x4.CreateRotationX(angle);
            b.With(rotation, () =>
            {
                var blade = aboutY ? new Vector3(0.18f, 0.04f, 1.4f) : new Vector3(0.04f, 1.4f, 0.18f);
                // A blade covers 0.05 to 1.45 from the axis. The hub's radius of 0.2 hides the gap
                // in the middle.
                var offset = aboutY ? new Vector3(0, 0, 0.75f) : new Vector3(0, 0.75f, 0);
                b.Box(offset, blade, dark);
            });
        }
        b.Ellipsoid(Vector3.Zero, new Vector3(0.2f), 6, 3, Hex("#c0392b"));
    });

    /// <summary>The see-through disc a spinning propeller leaves.</summary>
    public static Mesh PropellerBlur(bool aboutY) => Cached($"propeller-blur:{aboutY}", b =>
    {
        // The radius of 1.5 just covers the still blades, which reach 1.45. The smaller disc that
        // follows is lifted 0.01 along the axis so the two do not share a plane.
        b.Disc(Vector3.Zero, aboutY ? Vector3.UnitY : Vector3.UnitX, 1.5f, 14, Color4.White);
        // A darker band near the rim sells the motion.
        b.Disc(aboutY ? new Vector3(0, 0.01f, 0) : new Vector3(0.01f, 0, 0), aboutY ? Vector3.UnitY : Vector3.UnitX, 0.3f, 8, Hex("#808080"));
    });

    // ---- Gun tower ----

    public static Mesh GunTower(float height) => Cached($"gun-tower:{height:0.##}", b =>
    {
        var wood = Hex("#7f6a4f");
        var deck = Hex("#8d6e63");
        foreach (var (x, z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (1.4f, 1.4f), (-1.4f, 1.4f) })
        {
            b.Box(new Vector3(x, height / 2, z), new Vector3(0.3f, height, 0.3f), wood);
        }
        // Cross braces start at 2 and repeat every 2.5 while they stay more than 0.5 below the
        // deck: a height of 8 gets them at 2, 4.5 and 7, and a height of 2.5 or less gets none.
        for (var y = 2f; y < height - 0.5f; y += 2.5f)
        {
            b.Box(new Vector3(0, y, -1.4f), new Vector3(2.8f, 0.15f, 0.15f), Shade(wood, 0.85f));
            b.Box(new Vector3(0, y, 1.4f), new Vector3(2.8f, 0.15f, 0.15f), Shade(wood, 0.85f));
            b.Box(new Vector3(-1.4f, y, 0), new Vector3(0.15f, 0.15f, 2.8f), Shade(wood, 0.85f));
            b.Box(new Vector3(1.4f, y, 0), new Vector3(0.15f, 0.15f, 2.8f), Shade(wood, 0.85f));
        }
        b.Box(new Vector3(0, height + 0.1f, 0), new Vector3(3.6f, 0.2f, 3.6f), deck);
        foreach (var (x, z, w, d) in new[] { (0f, -1.75f, 3.6f, 0.1f), (0f, 1.75f, 3.6f, 0.1f), (-1.75f, 0f, 0.1f, 3.6f), (1.75f, 0f, 0.1f, 3.6f) })
        {
            b.Box(new Vector3(x, height + 0.7f, z), new Vector3(w, 0.9f, d), Shade(deck, 0.9f));
        }
        // The pedestal starts inside the deck, so no gap shows, and ends at height + 1.1.
        b.Box(new Vector3(0, height + 0.6f, 0), new Vector3(0.5f, 1.0f, 0.5f), Hex("#4d5656"));
    });

    public static Mesh GunHousing() => Cached("gun-housing", b =>
    {
        var metal = Hex("#4d5656");
        b.Box(new Vector3(0, 0, -0.3f), new Vector3(0.8f, 0.7f, 1.2f), metal, Shade(metal, 0.85f));
        b.Box(new Vector3(0, 0.45f, -0.6f), new Vector3(0.3f, 0.2f, 0.6f), Shade(metal, 0.7f));
        b.Box(new Vector3(0.55f, 0, -0.2f), new Vector3(0.3f, 0.5f, 0.7f), Hex("#6d4c41"));
    });

    /// <summary>Six barrels round the local z axis, reaching 1.9 forward.</summary>
    public static Mesh GunBarrels() => Cached("gun-barrels", b =>
    {
        var steel = Hex("#2c3e50");
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            var offset = new Vector3(MathF.Cos(a) * 0.16f, MathF.Sin(a) * 0.16f, 0);
            // Cylinder grows along +Y, and this quarter turn about x lays it along +Z. Matrices
            // apply left to right, so the offset is added after the turn and stays in the xy
            // plane; swapped, it would be turned too.
            b.With(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(offset), () =>
                b.Cylinder(Vector3.Zero, 0.055f, 0.055f, 1.9f, 6, steel));
        }
        b.With(Matrix4x4.CreateRotationX(MathF.PI / 2f), () =>
        {
            // The collars are wider than the bundle, whose outer edge is 0.16 + 0.055 = 0.215 from
            // the axis, so they wrap round the barrels.
            b.Cylinder(new Vector3(0, 0.2f, 0), 0.26f, 0.26f, 0.25f, 8, Hex("#4d5656"));
            b.Cylinder(new Vector3(0, 1.5f, 0), 0.24f, 0.24f, 0.12f, 8, Hex("#4d5656"));
        });
    });

    /// <summary>A star-shaped burst in the local xy plane.</summary>
    public static Mesh MuzzleFlash() => Cached("muzzle-flash", b =>
    {
        var hot = Hex("#fff3b0");
        var edge = Hex("#ffb300");
        for (var i = 0; i < 5; i++)
        {
            var a0 = i * MathF.Tau / 5f;
            // The shoulders lie 36 degrees either side of the tip. With tips 72 degrees apart,
            // neighbouring points share a shoulder and the star closes.
            var a1 = a0 + MathF.Tau / 10f;
            var a2 = a0 - MathF.Tau / 10f;
            var tip = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * 0.55f;
            var l = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * 0.15f;
            var r = new Vector3(MathF.Cos(a2), MathF.Sin(a2), 0) * 0.15f;
            // The same triangle is added twice with hints on opposite sides, so the burst has
            // faces towards both +Z and -Z.
            b.Triangle(l, tip, r, edge, new Vector3(0, 0, -1));
            b.Triangle(l, tip, r, edge, new Vector3(0, 0, 1));
        }
        b.Cylinder(new Vector3(0, 0, 0), 0.2f, 0f, 0.01f, 8, hot);
        // A cone pointing 0.8 along +Z; its base of radius 0.16 fills the middle that the star's
        // points leave open.
        b.With(Matrix4x4.CreateRotationX(MathF.PI / 2f), () => b.Cylinder(Vector3.Zero, 0.16f, 0f, 0.8f, 6, hot));
    });

    // ---- Gates ----

    /// <summary>Two posts and a beam for a gate of inner width <paramref name="width"/>; the banner is separate.</summary>
    public static Mesh GatePosts(float width, float height, Color4 post, Color4 stripe) => Cached($"gate:{width:0.##}:{height:0.##}:{post}:{stripe}", b =>
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // The post is 0.7 wide, so its inner face lies at width / 2 and the opening between
            // the posts is the full width. The feet are wider and reach 0.2 into it at ground
            // level.
            var x = side * (width / 2 + 0.35f);
            // Whole bands of at least 0.9, but never fewer than two so that both colours show: a
            // height of 5 gives 5 bands of 1.0, and a height of 1 gives 2 of 0.5.
            var bands = (int)MathF.Max(2, height / 0.9f);
            for (var i = 0; i < bands; i++)
            {
                var h = height / bands;
                b.Box(new Vector3(x, h * (i + 0.5f), 0), new Vector3(0.7f, h, 0.7f), i % 2 == 0 ? post : stripe);
            }
            b.Box(new Vector3(x, 0.1f, 0), new Vector3(1.1f, 0.2f, 1.1f), Hex("#3d3d42"));
        }
    });

    public static Mesh DoorFrame(float width, float height) => Cached($"door-frame:{width:0.##}:{height:0.##}", b =>
    {
        var timber = Hex("#6e4b2a");
        foreach (var side in new[] { -1f, 1f })
        {
            // Inner faces lie at width / 2, so a pair of leaves has the full width to fill.
            b.Box(new Vector3(side * (width / 2 + 0.4f), (height + 1f) / 2, 0), new Vector3(0.8f, height + 1f, 0.8f), timber, Shade(timber, 0.85f));
        }
        // The lintel's underside is at height + 0.2. DoorLeaf spans 0.1 to height + 0.1, which
        // leaves 0.1 clear above and below a swinging leaf.
        b.Box(new Vector3(0, height + 0.6f, 0), new Vector3(width + 1.6f, 0.8f, 0.9f), Shade(timber, 1.1f), Shade(timber, 0.85f));
        b.Box(new Vector3(0, height + 1.2f, 0), new Vector3(width * 0.5f, 0.5f, 0.3f), Hex("#c0392b"));
    });

    /// <summary>A door leaf hanging from its hinge at x = 0 and reaching <paramref name="width"/> towards -x (or +x when <paramref name="mirror"/>).</summary>
    public static Mesh DoorLeaf(float width, float height, bool mirror) => Cached($"door-leaf:{width:0.##}:{height:0.##}:{mirror}", b =>
    {
        var s = mirror ? 1f : -1f;
        var plank = Hex("#a0522d");
        var brace = Hex("#5d3a1a");
        // The leaf is 0.05 narrower than width and centred on it, which leaves 0.025 free at the
        // hinge and at the outer edge.
        b.Box(new Vector3(s * width / 2, height / 2 + 0.1f, 0), new Vector3(width - 0.05f, height, 0.18f), plank, Shade(plank, 0.85f));
        foreach (var y in new[] { 0.6f, height / 2, height - 0.4f })
        {
            b.Box(new Vector3(s * width / 2, y, 0.12f), new Vector3(width - 0.2f, 0.22f, 0.06f), brace);
            b.Box(new Vector3(s * width / 2, y, -0.12f), new Vector3(width - 0.2f, 0.22f, 0.06f), brace);
        }
        // The diagonal brace of a barn door.
        var angle = MathF.Atan2(height - 1f, width - 0.4f) * (mirror ? 1 : -1);
        // The battens reach 0.15 from the middle and this brace 0.155, so it lies over them where
        // they cross without sharing a surface.
        foreach (var face in new[] { -0.13f, 0.13f })
        {
            // The brace is turned about its own middle and then moved to the middle of the leaf;
            // the reverse order would swing it about the hinge line. A 3 by 4 leaf gets a brace of
            // 5 x 0.85 = 4.25.
            b.With(Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(s * width / 2, height / 2 + 0.1f, face), () =>
                b.Box(Vector3.Zero, new Vector3(MathF.Sqrt(width * width + height * height) * 0.85f, 0.2f, 0.05f), brace));
        }
    });

    // ---- Bridges ----

    public static Mesh Railing(float length) => Cached($"railing:{length:0.##}", b =>
    {
        var white = Hex("#ecf0f1");
        var red = Hex("#c0392b");
        b.Box(new Vector3(0, 0.85f, 0), new Vector3(0.2f, 0.18f, length), white);
        // About one post per 3 metres plus the closing one: a length of 10 gives 4. The minimum of
        // 2 puts a post at both ends of a short railing and keeps posts - 1 below from being zero.
        var posts = Math.Max(2, (int)(length / 3f) + 1);
        for (var i = 0; i < posts; i++)
        {
            // Spreads the posts evenly from end to end: a length of 10 with 4 posts gives -5,
            // -1.67, 1.67 and 5.
            var z = -length / 2 + i * length / (posts - 1);
            b.Box(new Vector3(0, 0.42f, z), new Vector3(0.22f, 0.84f, 0.22f), i % 2 == 0 ? red : white);
        }
    });

    public static Mesh Pillar(float depth) => Cached($"pillar:{depth:0.##}", b =>
    {
        var concrete = Hex("#a6a39c");
        // The pillar hangs from y = 0 down to -depth, so it is placed at the height of what it
        // carries and not on the ground.
        b.Cylinder(new Vector3(0, -depth, 0), 0.9f, 0.7f, depth, 8, concrete, Shade(concrete, 0.8f));
        b.Box(new Vector3(0, -0.25f, 0), new Vector3(2.2f, 0.5f, 1.2f), Shade(concrete, 0.9f));
    });

    /// <summary>
    /// Moves c towards white: t = 0 leaves it as it is and t = 1 gives white. Alpha is blended as
    /// well.
    /// </summary>
    internal static Color4 Lighter(Color4 c, float t) => Mix(c, Color4.White, t);
}
