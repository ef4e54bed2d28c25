using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// CPU-side mesh. Vertices that agree in position, texture coordinate and colour are shared
/// through <see cref="Indices"/>; the renderer shades every triangle flat from its own plane,
/// so sharing costs nothing in looks and saves vertex work (llvmpipe runs vertex shading on
/// one thread). Normals are per vertex, averaged over the faces that share it.
/// </summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] TexCoords { get; init; }
    public required Color[] Colors { get; init; }
    /// <summary>Three per triangle; null when the vertices are a plain triangle list.</summary>
    public ushort[]? Indices { get; init; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => (Indices?.Length ?? Positions.Length) / 3;

    /// <summary>Corners of triangle <paramref name="t"/>, counter-clockwise seen from outside.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) Triangle(int t)
    {
        if (Indices is { } ix) return (Positions[ix[t * 3]], Positions[ix[t * 3 + 1]], Positions[ix[t * 3 + 2]]);
        return (Positions[t * 3], Positions[t * 3 + 1], Positions[t * 3 + 2]);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>
/// Collects triangles for a flat-shaded mesh. Triangles are counter-clockwise seen from
/// outside (Raylib culls clockwise faces); the normal of each face follows from its winding,
/// so a transformed part keeps correct normals.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Vertex colour alpha 1 marks paint that the draw colour tints.</summary>
    public static readonly Color Paint = new(255, 255, 255, 255);

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();

    /// <summary>Applied to every position added from now on (parts of a car body, etc.).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>Colour that keeps its own hue under the draw colour (vertex alpha 0).</summary>
    public static Color Fixed(byte r, byte g, byte b) => new(r, g, b, (byte)0);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Color color)
        => AddTriangle(a, b, c, ua, ub, uc, color, color, color);

    /// <summary>Triangle with a colour per corner (a smooth blend across the face).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Color ca, Color cb, Color cc)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return; // degenerate: contributes nothing but shading artefacts
        n /= len;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _uvs.Add(ua); _uvs.Add(ub); _uvs.Add(uc);
        _colors.Add(ca); _colors.Add(cb); _colors.Add(cc);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
        => AddTriangle(a, b, c, PlanarUv(a, b, c, a), PlanarUv(a, b, c, b), PlanarUv(a, b, c, c), color);

    /// <summary>Quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        AddQuad(a, b, c, d, PlanarUv(a, b, c, a), PlanarUv(a, b, c, b), PlanarUv(a, b, c, c), PlanarUv(a, b, c, d), color);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        AddTriangle(a, b, c, ua, ub, uc, color);
        AddTriangle(a, c, d, ua, uc, ud, color);
    }

    /// <summary>
    /// Six-sided solid from its eight corners: bottom four then top four, each ring
    /// counter-clockwise seen from above, in the order (-x,-z), (+x,-z), (+x,+z), (-x,+z).
    /// Face colours: -x, +x, bottom, top, -z, +z (null uses <paramref name="color"/>).
    /// </summary>
    public void AddHexahedron(ReadOnlySpan<Vector3> c, Color color, Color[]? faces = null)
    {
        if (c.Length != 8) throw new ArgumentException("a hexahedron has eight corners", nameof(c));
        Color F(int i) => faces is { Length: 6 } ? faces[i] : color;
        // Bottom ring 0..3, top ring 4..7 (same order, so top i sits above bottom i).
        AddQuad(c[0], c[3], c[7], c[4], F(0)); // -x
        AddQuad(c[1], c[5], c[6], c[2], F(1)); // +x
        AddQuad(c[0], c[1], c[2], c[3], F(2)); // bottom, seen from below
        AddQuad(c[4], c[7], c[6], c[5], F(3)); // top
        AddQuad(c[0], c[4], c[5], c[1], F(4)); // -z
        AddQuad(c[3], c[2], c[6], c[7], F(5)); // +z
    }

    /// <summary>Axis-aligned box (before <see cref="Transform"/>) centred at <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Color[]? faces = null)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        c[0] = center + new Vector3(-h.X, -h.Y, -h.Z);
        c[1] = center + new Vector3(h.X, -h.Y, -h.Z);
        c[2] = center + new Vector3(h.X, -h.Y, h.Z);
        c[3] = center + new Vector3(-h.X, -h.Y, h.Z);
        for (int i = 0; i < 4; i++) c[i + 4] = c[i] + new Vector3(0, size.Y, 0);
        AddHexahedron(c, color, faces);
    }

    /// <summary>
    /// Box whose top is shrunk and shifted: <paramref name="topInset"/> is how far the top
    /// face moves in from each side (-x, +x, -z, +z). Cabins, hoods and tapered parts.
    /// </summary>
    public void AddTaperedBox(Vector3 center, Vector3 size, Vector4 topInset, Color color, Color[]? faces = null)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        c[0] = center + new Vector3(-h.X, -h.Y, -h.Z);
        c[1] = center + new Vector3(h.X, -h.Y, -h.Z);
        c[2] = center + new Vector3(h.X, -h.Y, h.Z);
        c[3] = center + new Vector3(-h.X, -h.Y, h.Z);
        c[4] = center + new Vector3(-h.X + topInset.X, h.Y, -h.Z + topInset.Z);
        c[5] = center + new Vector3(h.X - topInset.Y, h.Y, -h.Z + topInset.Z);
        c[6] = center + new Vector3(h.X - topInset.Y, h.Y, h.Z - topInset.W);
        c[7] = center + new Vector3(-h.X + topInset.X, h.Y, h.Z - topInset.W);
        AddHexahedron(c, color, faces);
    }

    /// <summary>
    /// Right-triangular prism spanning the box centred at <paramref name="center"/>: its
    /// slope rises from the bottom at -z to the full height at +z, the vertical face at +z.
    /// </summary>
    public void AddWedge(Vector3 center, Vector3 size, Color color, Color? slopeColor = null)
    {
        var h = size * 0.5f;
        var b0 = center + new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = center + new Vector3(h.X, -h.Y, -h.Z);
        var b2 = center + new Vector3(h.X, -h.Y, h.Z);
        var b3 = center + new Vector3(-h.X, -h.Y, h.Z);
        var t2 = center + new Vector3(h.X, h.Y, h.Z);
        var t3 = center + new Vector3(-h.X, h.Y, h.Z);
        var slope = slopeColor ?? color;
        float run = size.Z, rise = size.Y, slopeLen = MathF.Sqrt(run * run + rise * rise);
        // Slope UVs run along the ramp so stripes and checkers follow the driving direction.
        AddQuad(b0, t3, t2, b1, new Vector2(0, 0), new Vector2(0, slopeLen), new Vector2(size.X, slopeLen), new Vector2(size.X, 0), slope);
        AddQuad(b0, b1, b2, b3, color);      // bottom
        AddQuad(b3, b2, t2, t3, color);      // back wall (+z)
        AddTriangle(b0, b3, t3, color);      // -x side
        AddTriangle(b1, t2, b2, color);      // +x side
    }

    /// <summary>
    /// Cylinder or cone frustum along +Y from <paramref name="baseCenter"/>, with caps.
    /// A top radius of 0 makes a cone.
    /// </summary>
    public void AddCylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments, Color color, Color? capColor = null, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var cap = capColor ?? color;
        var top = baseCenter + new Vector3(0, height, 0);
        float circumference = MathF.PI * 2f * MathF.Max(radiusBottom, radiusTop);
        for (int i = 0; i < segments; i++)
        {
            // The last segment closes on angle 0 itself: cos/sin of 2π would leave a hairline seam.
            float a0 = MathF.PI * 2f * i / segments, a1 = MathF.PI * 2f * ((i + 1) % segments) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = baseCenter + d0 * radiusBottom;
            var p1 = baseCenter + d1 * radiusBottom;
            var q0 = top + d0 * radiusTop;
            var q1 = top + d1 * radiusTop;
            float u0 = circumference * i / segments, u1 = circumference * (i + 1) / segments;
            if (radiusTop > 1e-6f)
                AddQuad(p0, q0, q1, p1, new Vector2(u0, 0), new Vector2(u0, height), new Vector2(u1, height), new Vector2(u1, 0), color);
            else
                AddTriangle(p0, top, p1, new Vector2(u0, 0), new Vector2((u0 + u1) * 0.5f, height), new Vector2(u1, 0), color);
            if (caps)
            {
                if (radiusBottom > 1e-6f) AddTriangle(baseCenter, p0, p1, cap);
                if (radiusTop > 1e-6f) AddTriangle(top, q1, q0, cap);
            }
        }
    }

    /// <summary>
    /// Finishes the mesh, sharing equal vertices through an index buffer. Meshes with more
    /// distinct vertices than ushort indices reach stay a plain triangle list.
    /// </summary>
    public MeshData Build()
    {
        var map = new Dictionary<(Vector3, Vector2, Color), int>(_positions.Count);
        var indices = new ushort[_positions.Count];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        for (int i = 0; i < _positions.Count; i++)
        {
            var key = (_positions[i], _uvs[i], _colors[i]);
            if (!map.TryGetValue(key, out int index))
            {
                index = pos.Count;
                if (index > ushort.MaxValue) return BuildUnshared();
                map[key] = index;
                pos.Add(_positions[i]);
                nrm.Add(Vector3.Zero);
                uv.Add(_uvs[i]);
                col.Add(_colors[i]);
            }
            nrm[index] += _normals[i];
            indices[i] = (ushort)index;
        }
        for (int i = 0; i < nrm.Count; i++)
            nrm[i] = nrm[i].LengthSquared() > 1e-12f ? Vector3.Normalize(nrm[i]) : Vector3.UnitY;
        return new MeshData
        {
            Positions = pos.ToArray(),
            Normals = nrm.ToArray(),
            TexCoords = uv.ToArray(),
            Colors = col.ToArray(),
            Indices = indices,
        };
    }

    private MeshData BuildUnshared() => new()
    {
        Positions = _positions.ToArray(),
        Normals = _normals.ToArray(),
        TexCoords = _uvs.ToArray(),
        Colors = _colors.ToArray(),
    };

    // Projects onto the face's dominant plane so textures tile once per world unit.
    private static Vector2 PlanarUv(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        var n = Vector3.Cross(b - a, c - a);
        var an = Vector3.Abs(n);
        if (an.Y >= an.X && an.Y >= an.Z) return new Vector2(p.X, p.Z);
        if (an.X >= an.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }
}
