using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Content.Models;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles into one custom mesh: every triangle has its
/// own three vertices and its face normal, which gives the faceted low-poly look. Parts are placed
/// through <see cref="Placement"/> (a row-vector matrix, as the engine's transforms use).
/// Faces are oriented outwards automatically from a hint, so callers list corners in any order.
/// </summary>
internal sealed class ModelBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color4> _colors = new();

    /// <summary>Applied to every point added from now on.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>Runs <paramref name="add"/> with <paramref name="local"/> applied before the current placement.</summary>
    public void With(Matrix4x4 local, Action add)
    {
        var saved = Placement;
        Placement = local * saved;
        try { add(); }
        finally { Placement = saved; }
    }

    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(EulerMath.FromEulerDegrees(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    // ---- Faces ----

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color4 color, Vector3 inside, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        a = Vector3.Transform(a, Placement);
        b = Vector3.Transform(b, Placement);
        c = Vector3.Transform(c, Placement);
        inside = Vector3.Transform(inside, Placement);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        n = Vector3.Normalize(n);
        Add(a, n, ua, color);
        Add(b, n, ub, color);
        Add(c, n, uc, color);
    }

    /// <summary>A quad (corners in order round its edge) facing away from <paramref name="inside"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color4 color, Vector3 inside,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default)
    {
        Triangle(a, b, c, color, inside, ua, ub, uc);
        Triangle(a, c, d, color, inside, ua, uc, ud);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color4 c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        _colors.Add(c);
    }

    // ---- Solids ----

    /// <summary>Box around <paramref name="center"/>; <paramref name="sides"/> colours the four upright faces (default: the same).</summary>
    public void Box(Vector3 center, Vector3 size, Color4 color, Color4? sides = null, Color4? bottom = null)
    {
        var h = size / 2f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        var side = sides ?? color;
        Quad(p[2], p[3], p[7], p[6], color, center); // top
        Quad(p[0], p[1], p[5], p[4], bottom ?? side, center); // bottom
        Quad(p[0], p[1], p[3], p[2], side, center); // -z
        Quad(p[4], p[5], p[7], p[6], side, center); // +z
        Quad(p[0], p[4], p[6], p[2], side, center); // -x
        Quad(p[1], p[5], p[7], p[3], side, center); // +x
    }

    /// <summary>
    /// A slab whose top face is at y = 0 and which hangs <c>size.Y</c> below it, with texture
    /// coordinates on the top: u across (x), v along (z) in repeats of <paramref name="tile"/> metres.
    /// </summary>
    public void Slab(Vector3 size, Vector2 tile, Color4 top, Color4 sides)
    {
        float hx = size.X / 2, hz = size.Z / 2, y0 = -size.Y;
        var inside = new Vector3(0, y0 / 2, 0);
        Vector2 Uv(float x, float z) => new((x + hx) / tile.X, (z + hz) / tile.Y);
        Vector3 a = new(-hx, 0, -hz), b = new(hx, 0, -hz), c = new(hx, 0, hz), d = new(-hx, 0, hz);
        Quad(a, b, c, d, top, inside, Uv(a.X, a.Z), Uv(b.X, b.Z), Uv(c.X, c.Z), Uv(d.X, d.Z));
        Vector3 a0 = a with { Y = y0 }, b0 = b with { Y = y0 }, c0 = c with { Y = y0 }, d0 = d with { Y = y0 };
        // Sides: u along the edge, v down the side, in the same metres.
        void Side(Vector3 p, Vector3 q, Vector3 q0, Vector3 p0)
        {
            var len = Vector3.Distance(p, q);
            Quad(p, q, q0, p0, sides, inside, new(0, 0), new(len / tile.Y, 0), new(len / tile.Y, size.Y / tile.Y), new(0, size.Y / tile.Y));
        }
        Side(a, b, b0, a0);
        Side(b, c, c0, b0);
        Side(c, d, d0, c0);
        Side(d, a, a0, d0);
        Quad(a0, b0, c0, d0, sides, inside);
    }

    /// <summary>
    /// A round slab (a prism of <paramref name="segments"/> sides) whose top face is at y = 0, its
    /// top split into sectors alternating <paramref name="a"/> and <paramref name="b"/>.
    /// </summary>
    public void Disc(float radius, float thickness, int segments, Color4 a, Color4 b, Color4 sides)
    {
        var inside = new Vector3(0, -thickness / 2, 0);
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 p0 = new(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius), p1 = new(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            Triangle(Vector3.Zero, p0, p1, i % 2 == 0 ? a : b, inside);
            Quad(p0, p1, p1 with { Y = -thickness }, p0 with { Y = -thickness }, sides, inside);
            Triangle(new Vector3(0, -thickness, 0), p0 with { Y = -thickness }, p1 with { Y = -thickness }, sides, inside);
        }
    }

    /// <summary>
    /// A wedge in the box of <paramref name="size"/> standing on y = 0, centred in x and z, whose top
    /// rises along +Z to a vertical back face. The slope is split into <paramref name="bands"/> across
    /// it, alternating <paramref name="slope"/> and <paramref name="slopeAlt"/>.
    /// </summary>
    public void Wedge(Vector3 size, Color4 slope, Color4 slopeAlt, Color4 sides, int bands = 1)
    {
        float hx = size.X / 2, hz = size.Z / 2, h = size.Y;
        var inside = new Vector3(0, h / 3, hz / 3);
        bands = Math.Max(1, bands);
        for (var i = 0; i < bands; i++)
        {
            float t0 = i / (float)bands, t1 = (i + 1) / (float)bands;
            float z0 = -hz + t0 * size.Z, z1 = -hz + t1 * size.Z;
            Quad(new(-hx, t0 * h, z0), new(hx, t0 * h, z0), new(hx, t1 * h, z1), new(-hx, t1 * h, z1),
                i % 2 == 0 ? slope : slopeAlt, inside);
        }
        Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), sides, inside);
        Quad(new(-hx, 0, hz), new(hx, 0, hz), new(hx, h, hz), new(-hx, h, hz), sides, inside);
        Triangle(new(-hx, 0, -hz), new(-hx, 0, hz), new(-hx, h, hz), sides, inside);
        Triangle(new(hx, 0, -hz), new(hx, 0, hz), new(hx, h, hz), sides, inside);
    }

    /// <summary>Frustum along +Y from <paramref name="baseCenter"/>; a top radius of 0 makes a cone.</summary>
    public void Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments, Color4 color, Color4? caps = null)
    {
        segments = Math.Max(3, segments);
        var inside = baseCenter + new Vector3(0, height / 2, 0);
        var cap = caps ?? color;
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * radiusBottom, b1 = baseCenter + d1 * radiusBottom;
            Vector3 t0 = baseCenter + d0 * radiusTop + Vector3.UnitY * height, t1 = baseCenter + d1 * radiusTop + Vector3.UnitY * height;
            if (radiusTop > 0) Quad(b0, b1, t1, t0, color, inside);
            else Triangle(b0, b1, t0, color, inside);
            Triangle(baseCenter, b0, b1, cap, inside);
            if (radiusTop > 0) Triangle(baseCenter + Vector3.UnitY * height, t0, t1, cap, inside);
        }
    }

    /// <summary>
    /// A low-poly ellipsoid. <paramref name="jitter"/> (0..1) pushes each vertex in or out by a seeded
    /// amount, which turns a sphere into a rock or a bush.
    /// </summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int segments, int rings, Color4 color, float jitter = 0f, int seed = 0)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var grid = new Vector3[(rings + 1) * segments];
        var rng = new Random(seed);
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var k = 1f + (r == 0 || r == rings ? 0f : jitter * ((float)rng.NextDouble() * 2f - 1f));
                grid[r * segments + s] = center + dir * radii * k;
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                Vector3 a = grid[r * segments + s], b = grid[r * segments + s1];
                Vector3 c = grid[(r + 1) * segments + s1], d = grid[(r + 1) * segments + s];
                if (r == 0) Triangle(a, c, d, color, center);
                else if (r == rings - 1) Triangle(a, b, d, color, center);
                else Quad(a, b, c, d, color, center);
            }
        }
    }

    /// <summary>A flat disc facing ±<paramref name="axis"/> (both sides drawn).</summary>
    public void Disc(Vector3 center, Vector3 axis, float radius, int segments, Color4 color)
    {
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(axis, u);
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = center + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = center + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            Triangle(center, p0, p1, color, center - axis);
            Triangle(center, p0, p1, color, center + axis);
        }
    }

    public Mesh Build(string name)
    {
        if (_positions.Count == 0) throw new InvalidOperationException($"Model '{name}' has no triangles.");
        var indices = new ushort[_positions.Count];
        for (var i = 0; i < indices.Length; i++) indices[i] = (ushort)i;
        return Mesh.Custom(name, _positions.ToArray(), _normals.ToArray(), indices, _uvs.ToArray(), _colors.ToArray());
    }
}
