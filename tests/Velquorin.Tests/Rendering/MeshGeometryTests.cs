/*
 * Checks the shape of the procedural meshes on the CPU, without a window. Most tests walk a mesh
 * triangle by triangle through Triangle(t), which gives the corners whether or not the mesh has
 * indices, and take face directions from the cross product of two edges. The solids must be closed
 * and face outwards, car bodies must agree with their wheel layout, and grids must share vertices
 * as long as 16-bit indices can reach them. MeshBuilder is also tested directly for the triangles
 * it drops.
 */
using System.Numerics;
using Velquorin.Desktop.Rendering;

namespace Velquorin.Tests.Rendering;

public class MeshGeometryTests
{
    /// <summary>
    /// Each name must be one that Make understands. Those without a case of their own are parsed as
    /// a CarBodyStyle, case-sensitively, so a misspelt name throws instead of being skipped.
    /// </summary>
    public static TheoryData<string> ClosedMeshes() => new(
        "box", "wedge", "cylinder", "cone", "sphere", "wheel", "pine", "round tree", "rock", "traffic cone", "gate", "cloud",
        "Sedan", "Pickup", "Sports", "Buggy", "Truck");

    private static MeshData Make(string name) => name switch
    {
        "box" => ProceduralMeshes.Box(),
        "wedge" => ProceduralMeshes.Wedge(),
        "cylinder" => ProceduralMeshes.Cylinder(),
        "cone" => ProceduralMeshes.Cone(),
        "sphere" => ProceduralMeshes.Sphere(),
        "wheel" => ProceduralMeshes.Wheel(),
        "pine" => ProceduralMeshes.PineTree(1),
        "round tree" => ProceduralMeshes.RoundTree(1),
        "rock" => ProceduralMeshes.Rock(1),
        "traffic cone" => ProceduralMeshes.TrafficCone(),
        "gate" => ProceduralMeshes.Gate(),
        "cloud" => ProceduralMeshes.Cloud(2),
        _ => ProceduralMeshes.CarBody(Enum.Parse<CarBodyStyle>(name)),
    };

    // Every solid is a union of closed parts wound counter-clockwise from outside: each
    // directed edge must meet its reverse exactly as often. A flipped face, a missing face or
    // a seam that does not close shows up as an unmatched edge (and as a hole or a culled face on screen).
    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Solids_are_watertight_with_consistent_winding(string name)
    {
        var mesh = Make(name);
        // Edges are keyed by corner position, not by vertex index, so corners duplicated for flat
        // shading still meet. The positions must be exactly equal: a seam that is off by a
        // rounding error counts as open.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        // An edge seen twice, as where two parts touch, needs its reverse twice. A missing reverse
        // counts as 0 and so never matches. Three examples are enough for the failure message.
        var unmatched = edges.Where(kv => edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) != kv.Value).Take(3).ToList();
        Assert.True(unmatched.Count == 0, $"{name}: unmatched edges, e.g. {string.Join("; ", unmatched.Select(u => u.Key))}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("wedge")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    public void Convex_primitives_face_outwards_and_fit_the_unit_box(string name)
    {
        var mesh = Make(name);
        var (min, max) = mesh.Bounds();
        // The slack of 0.05 lets a faceted round shape stop a little short of 0.5 in X and Z,
        // while the height is held to exactly 1 by the check further down.
        Assert.All(new[] { min.X, min.Y, min.Z }, v => Assert.InRange(v, -0.5f - 1e-5f, -0.45f));
        Assert.All(new[] { max.X, max.Y, max.Z }, v => Assert.InRange(v, 0.45f, 0.5f + 1e-5f));
        Assert.Equal(1f, max.Y - min.Y, 5);
        // Inside a convex solid the mean of its corners lies strictly within every face.
        var corners = mesh.Positions.Distinct().ToList();
        var centre = corners.Aggregate(Vector3.Zero, (s, p) => s + p) / corners.Count;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            // The normal is left unnormalised because only the sign of the dot product matters. A
            // triangle without area would give 0 and fail as well.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"{name}: triangle {t} faces inwards");
        }
    }

    [Fact]
    public void Wedge_slope_rises_towards_plus_z()
    {
        var mesh = ProceduralMeshes.Wedge();
        var top = mesh.Positions.Where(p => p.Y > 0.49f).ToList();
        Assert.NotEmpty(top);
        // All the high corners lie at z = 0.5, so the wedge ends in an edge at the back and has no
        // flat top.
        Assert.All(top, p => Assert.Equal(0.5f, p.Z, 5));
        // The slope is the one face that looks both up and backwards (towards -z, the approach).
        bool slope = false;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The vertical sides have a normal Y of 0 and the underside a negative one, so this
            // threshold leaves only the slope.
            if (n.Y > 0.1f)
            {
                Assert.True(n.Z < -0.1f, "an upward face of the wedge must be the slope facing -z");
                slope = true;
            }
        }
        // Without this the loop would also pass for a wedge with no upward face at all.
        Assert.True(slope);
    }

    [Theory]
    [InlineData(CarBodyStyle.Sedan)]
    [InlineData(CarBodyStyle.Pickup)]
    [InlineData(CarBodyStyle.Sports)]
    [InlineData(CarBodyStyle.Buggy)]
    [InlineData(CarBodyStyle.Truck)]
    public void Car_wheels_stand_on_the_ground_in_left_right_pairs_under_the_body(CarBodyStyle style)
    {
        var layout = ProceduralMeshes.Layout(style);
        var (min, max) = ProceduralMeshes.CarBody(style).Bounds();
        Assert.True(layout.WheelPositions.Length >= 4);
        foreach (var w in layout.WheelPositions)
        {
            // A wheel centre exactly one radius up puts the lowest point of the tyre at y = 0.
            Assert.Equal(layout.WheelRadius, w.Y, 4);
            // The mirrored partner is compared exactly, so left and right must come from the same
            // number with the sign changed.
            Assert.Contains(layout.WheelPositions, o => o.X == -w.X && o.Z == w.Z);
            Assert.InRange(w.Z, min.Z, max.Z);
            // The tyre's outer face stays within reach of the body's side (no floating wheels).
            Assert.InRange(MathF.Abs(w.X) - layout.WheelWidth / 2f, 0f, max.X + 0.05f);
        }
        Assert.Contains(layout.WheelPositions, w => w.Z > 0);
        Assert.Contains(layout.WheelPositions, w => w.Z < 0);
        // The declared size is what body and wheels really occupy together.
        foreach (var w in layout.WheelPositions)
        {
            // The wheel's half extents: its axle runs along X, so the width counts there and the
            // radius in Y and Z.
            var r = new Vector3(layout.WheelWidth / 2f, layout.WheelRadius, layout.WheelRadius);
            (min, max) = (Vector3.Min(min, w - r), Vector3.Max(max, w + r));
        }
        // Body and wheels together may differ from the declared size by up to 10 percent on each
        // axis.
        Assert.InRange(max.X - min.X, layout.Size.X * 0.9f, layout.Size.X * 1.1f);
        Assert.InRange(max.Z - min.Z, layout.Size.Z * 0.9f, layout.Size.Z * 1.1f);
        Assert.InRange(max.Y, layout.Size.Y * 0.9f, layout.Size.Y * 1.1f);
        Assert.Equal(0f, min.Y, 4); // the wheels stand on the ground, nothing goes below
    }

    [Fact]
    public void Grid_shares_vertices_through_indices()
    {
        var plane = ProceduralMeshes.Plane(10f, 10f, 10, 10, (x, z) => x * 0.1f);
        // 10 by 10 cells need 11 * 11 = 121 grid points and 10 * 10 * 2 = 200 triangles. Without
        // sharing there would be 600 vertices.
        Assert.Equal(121, plane.VertexCount);
        Assert.Equal(200, plane.TriangleCount);
        Assert.NotNull(plane.Indices);
        // The height function tilts the plane by 0.1 per unit of X, so unit length here is not
        // just the trivial straight-up normal.
        Assert.All(plane.Normals, n => Assert.Equal(1f, n.Length(), 4));
        for (int t = 0; t < plane.TriangleCount; t++)
        {
            var (a, b, c) = plane.Triangle(t);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, "the plane faces +Y");
        }
    }

    [Fact]
    public void Meshes_beyond_ushort_indices_fall_back_to_a_plain_triangle_list()
    {
        // 301 x 301 grid points are more than 65,535 distinct vertices.
        var plane = ProceduralMeshes.Plane(1f, 1f, 300, 300);
        // 301 * 301 is 90,601 points, which a ushort index cannot address, so the mesh carries no
        // indices.
        Assert.Null(plane.Indices);
        Assert.Equal(300 * 300 * 2, plane.TriangleCount);
        // Each triangle then owns its three corners: 180,000 triangles make 540,000 vertices.
        Assert.Equal(plane.TriangleCount * 3, plane.VertexCount);
    }

    [Fact]
    public void Degenerate_triangles_are_dropped_and_vertex_colours_kept()
    {
        var b = new MeshBuilder();
        // The three points lie on one line, so the triangle has no area and no usable normal.
        // Build must leave it out, and the count of 1 below is the second triangle alone.
        b.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, MeshBuilder.Paint);
        // The corner order matters: Z cross X is +Y, the normal expected at the end.
        b.AddTriangle(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, MeshBuilder.Fixed(10, 20, 30));
        var m = b.Build();
        Assert.Equal(1, m.TriangleCount);
        Assert.All(m.Colors, c => Assert.Equal((10, 20, 30, 0), (c.R, c.G, c.B, c.A)));
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
