using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

public enum CarBodyStyle { Sedan, Pickup, Sports, Buggy, Truck }

/// <summary>
/// Where a car body's wheels go, in the body's own frame: +Z forward, +Y up, the origin on
/// the ground midway between the axles. Wheels sit with their centre at these points.
/// <see cref="Size"/> is the extent of body and wheels together (mirrors, bumpers and hub caps included), centred on the origin in x and z.
/// </summary>
public sealed record CarLayout(CarBodyStyle Style, Vector3[] WheelPositions, float WheelRadius, float WheelWidth, Vector3 Size);

/// <summary>
/// Flat-shaded low-poly meshes built on the CPU. Unit primitives fit the box from -0.5 to 0.5
/// on every axis and carry texture coordinates from 0 to 1 per face, so a world matrix sizes
/// them and <see cref="DrawItem.TextureScale"/> sets how often a texture repeats.
/// </summary>
public static class ProceduralMeshes
{
    private static readonly Color Glass = MeshBuilder.Fixed(38, 50, 66);
    private static readonly Color Trim = MeshBuilder.Fixed(40, 41, 45);
    private static readonly Color Chrome = MeshBuilder.Fixed(175, 178, 184);
    private static readonly Color HeadLamp = MeshBuilder.Fixed(255, 246, 220);
    private static readonly Color TailLamp = MeshBuilder.Fixed(196, 24, 28);
    private static readonly Color Tyre = MeshBuilder.Fixed(34, 34, 37);

    public static MeshData Box()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, MeshBuilder.Paint);
        return b.Build();
    }

    /// <summary>Ramp: a right-triangular prism whose slope rises along +Z to a vertical back face.</summary>
    public static MeshData Wedge()
    {
        var b = new MeshBuilder();
        b.AddWedge(Vector3.Zero, Vector3.One, MeshBuilder.Paint);
        return b.Build();
    }

    /// <summary>Cylinder along Y, diameter 1 and height 1.</summary>
    public static MeshData Cylinder(int segments = 12)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, segments, MeshBuilder.Paint);
        return b.Build();
    }

    /// <summary>Cone along Y, base diameter 1 and height 1.</summary>
    public static MeshData Cone(int segments = 10)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f, segments, MeshBuilder.Paint);
        return b.Build();
    }

    /// <summary>Sphere of diameter 1 from <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static MeshData Sphere(int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        Vector3 P(int i, int j)
        {
            // Poles exactly on the axis and the seam on angle 0, so the surface closes.
            if (j == 0) return new Vector3(0, -0.5f, 0);
            if (j == rings) return new Vector3(0, 0.5f, 0);
            float phi = MathF.PI * j / rings - MathF.PI / 2f;
            float theta = MathF.PI * 2f * (i % segments) / segments;
            return new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta)) * 0.5f;
        }
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                Vector3 a = P(i, j), c = P(i + 1, j), d = P(i + 1, j + 1), e = P(i, j + 1);
                // At the poles one of the two collapses to a line and is dropped.
                b.AddTriangle(a, e, d, MeshBuilder.Paint);
                b.AddTriangle(a, d, c, MeshBuilder.Paint);
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Plane in XZ facing +Y, <paramref name="width"/> by <paramref name="depth"/>, split into
    /// quads. <paramref name="height"/> (of local x, z) lifts the grid into low-poly terrain;
    /// <paramref name="color"/> (of the lifted point) paints it, tinted like paint.
    /// </summary>
    public static MeshData Plane(float width = 1f, float depth = 1f, int segmentsX = 1, int segmentsZ = 1,
        Func<float, float, float>? height = null, Func<Vector3, Color>? color = null)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var b = new MeshBuilder();
        Vector3 P(int i, int j)
        {
            float x = (i / (float)segmentsX - 0.5f) * width;
            float z = (j / (float)segmentsZ - 0.5f) * depth;
            return new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
        }
        Vector2 Uv(int i, int j) => new(i / (float)segmentsX, j / (float)segmentsZ);
        // Colour per grid point (not per face) so neighbouring triangles still share vertices.
        Color C(Vector3 p) => color?.Invoke(p) ?? MeshBuilder.Paint;
        void Tri(int i0, int j0, int i1, int j1, int i2, int j2)
        {
            Vector3 a = P(i0, j0), bb = P(i1, j1), c = P(i2, j2);
            b.AddTriangle(a, bb, c, Uv(i0, j0), Uv(i1, j1), Uv(i2, j2), C(a), C(bb), C(c));
        }
        for (int j = 0; j < segmentsZ; j++)
        {
            for (int i = 0; i < segmentsX; i++)
            {
                // Counter-clockwise from above. Alternating the diagonal breaks up the grid.
                if (((i + j) & 1) == 0)
                {
                    Tri(i, j, i, j + 1, i + 1, j + 1);
                    Tri(i, j, i + 1, j + 1, i + 1, j);
                }
                else
                {
                    Tri(i, j + 1, i + 1, j + 1, i + 1, j);
                    Tri(i, j + 1, i + 1, j, i, j);
                }
            }
        }
        return b.Build();
    }

    /// <summary>Wheel with its axle along X, centred on the origin: tyre, rim and a hub cross that shows it turning.</summary>
    public static MeshData Wheel(float radius = 0.36f, float width = 0.26f, int segments = 12)
    {
        var b = new MeshBuilder();
        // Built along Y, then turned so +Y becomes +X.
        var toX = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        b.Transform = toX;
        b.AddCylinder(new Vector3(0, -width / 2f, 0), radius, radius, width, segments, Tyre, Tyre);
        float rim = radius * 0.62f;
        b.AddCylinder(new Vector3(0, width / 2f, 0), rim, rim * 0.9f, 0.02f, segments, Chrome);
        b.AddCylinder(new Vector3(0, -width / 2f - 0.02f, 0), rim * 0.9f, rim, 0.02f, segments, Chrome);
        b.Transform = Matrix4x4.Identity;
        float face = width / 2f + 0.025f;
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * face, 0, 0), new Vector3(0.02f, rim * 1.7f, 0.06f), Trim);
            b.AddBox(new Vector3(side * face, 0, 0), new Vector3(0.02f, 0.06f, rim * 1.7f), Trim);
        }
        return b.Build();
    }

    public static CarLayout Layout(CarBodyStyle style) => style switch
    {
        CarBodyStyle.Sedan => new(style, Axles(1.35f, -1.35f, 0.83f, 0.36f), 0.36f, 0.26f, new Vector3(2.01f, 1.38f, 4.5f)),
        CarBodyStyle.Pickup => new(style, Axles(1.6f, -1.55f, 0.9f, 0.42f), 0.42f, 0.3f, new Vector3(2.19f, 1.83f, 5.22f)),
        CarBodyStyle.Sports => new(style, Axles(1.35f, -1.3f, 0.86f, 0.34f), 0.34f, 0.3f, new Vector3(2.11f, 1.23f, 4.52f)),
        CarBodyStyle.Buggy => new(style, Axles(1.2f, -1.1f, 0.9f, 0.45f), 0.45f, 0.36f, new Vector3(2.25f, 1.74f, 3.3f)),
        CarBodyStyle.Truck => new(style, new[]
        {
            new Vector3(1.02f, 0.5f, 2.45f), new Vector3(-1.02f, 0.5f, 2.45f),
            new Vector3(1.02f, 0.5f, -1.55f), new Vector3(-1.02f, 0.5f, -1.55f),
            new Vector3(1.02f, 0.5f, -2.65f), new Vector3(-1.02f, 0.5f, -2.65f),
        }, 0.5f, 0.36f, new Vector3(2.49f, 3.2f, 7.2f)),
        _ => throw new ArgumentOutOfRangeException(nameof(style)),
    };

    private static Vector3[] Axles(float front, float rear, float halfTrack, float radius) => new[]
    {
        new Vector3(halfTrack, radius, front), new Vector3(-halfTrack, radius, front),
        new Vector3(halfTrack, radius, rear), new Vector3(-halfTrack, radius, rear),
    };

    /// <summary>One merged mesh for a car body (wheels not included, see <see cref="Layout"/>).</summary>
    public static MeshData CarBody(CarBodyStyle style)
    {
        var b = new MeshBuilder();
        switch (style)
        {
            case CarBodyStyle.Sedan: Sedan(b); break;
            case CarBodyStyle.Pickup: Pickup(b); break;
            case CarBodyStyle.Sports: Sports(b); break;
            case CarBodyStyle.Buggy: Buggy(b); break;
            case CarBodyStyle.Truck: Truck(b); break;
            default: throw new ArgumentOutOfRangeException(nameof(style));
        }
        return b.Build();
    }

    // Face order for hexahedra: -x, +x, bottom, top, -z, +z.
    private static Color[] Cabin(Color roof) => new[] { Glass, Glass, Trim, roof, Glass, Glass };
    private static Color[] PaintedUnderside(Color paint) => new[] { paint, paint, Trim, paint, paint, paint };

    private static void Lamps(MeshBuilder b, float frontZ, float rearZ, float y, float halfX, float size = 0.36f)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * halfX, y, frontZ), new Vector3(size, 0.13f, 0.05f), HeadLamp);
            b.AddBox(new Vector3(side * halfX, y, rearZ), new Vector3(size, 0.12f, 0.05f), TailLamp);
        }
    }

    private static void Sedan(MeshBuilder b)
    {
        var p = MeshBuilder.Paint;
        // Lower body with a bevelled top edge and a sloping nose.
        b.AddTaperedBox(new Vector3(0, 0.64f, 0), new Vector3(1.8f, 0.52f, 4.3f), new Vector4(0.06f, 0.06f, 0.14f, 0.34f), p, PaintedUnderside(p));
        b.AddTaperedBox(new Vector3(0, 1.14f, -0.25f), new Vector3(1.62f, 0.48f, 2.35f), new Vector4(0.16f, 0.16f, 0.42f, 0.62f), p, Cabin(p));
        b.AddBox(new Vector3(0, 0.44f, 2.17f), new Vector3(1.86f, 0.2f, 0.16f), Trim);
        b.AddBox(new Vector3(0, 0.44f, -2.17f), new Vector3(1.86f, 0.2f, 0.16f), Trim);
        b.AddBox(new Vector3(0, 0.62f, 2.16f), new Vector3(0.7f, 0.14f, 0.04f), Trim); // grille
        Lamps(b, 2.155f, -2.155f, 0.74f, 0.62f);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * 0.91f, 0.5f, 0), new Vector3(0.04f, 0.1f, 1.5f), Trim); // sill
            b.AddBox(new Vector3(side * 0.92f, 0.98f, 0.55f), new Vector3(0.1f, 0.08f, 0.14f), p); // mirror
        }
    }

    private static void Pickup(MeshBuilder b)
    {
        var p = MeshBuilder.Paint;
        b.AddTaperedBox(new Vector3(0, 0.8f, 0), new Vector3(1.95f, 0.56f, 5.0f), new Vector4(0.05f, 0.05f, 0.05f, 0.22f), p, PaintedUnderside(p));
        b.AddTaperedBox(new Vector3(0, 1.42f, 0.72f), new Vector3(1.82f, 0.68f, 1.7f), new Vector4(0.12f, 0.12f, 0.12f, 0.42f), p, Cabin(p));
        // Bed: dark floor and three walls behind the cab.
        b.AddBox(new Vector3(0, 1.09f, -1.25f), new Vector3(1.78f, 0.02f, 2.4f), Trim);
        b.AddBox(new Vector3(0.93f, 1.27f, -1.25f), new Vector3(0.09f, 0.38f, 2.4f), p);
        b.AddBox(new Vector3(-0.93f, 1.27f, -1.25f), new Vector3(0.09f, 0.38f, 2.4f), p);
        b.AddBox(new Vector3(0, 1.27f, -2.45f), new Vector3(1.95f, 0.38f, 0.1f), p);
        b.AddBox(new Vector3(0, 1.27f, -0.08f), new Vector3(1.78f, 0.38f, 0.08f), p);
        b.AddBox(new Vector3(0, 0.55f, 2.53f), new Vector3(2.0f, 0.26f, 0.16f), Chrome);
        b.AddBox(new Vector3(0, 0.55f, -2.53f), new Vector3(2.0f, 0.22f, 0.14f), Trim);
        b.AddBox(new Vector3(0, 0.88f, 2.505f), new Vector3(0.9f, 0.24f, 0.04f), Trim);
        Lamps(b, 2.505f, -2.505f, 0.92f, 0.7f, 0.3f);
        b.AddBox(new Vector3(0, 1.8f, 0.6f), new Vector3(1.2f, 0.06f, 0.1f), Trim); // light bar
    }

    private static void Sports(MeshBuilder b)
    {
        var p = MeshBuilder.Paint;
        b.AddTaperedBox(new Vector3(0, 0.5f, 0), new Vector3(1.9f, 0.44f, 4.4f), new Vector4(0.1f, 0.1f, 0.25f, 1.0f), p, PaintedUnderside(p));
        b.AddTaperedBox(new Vector3(0, 0.9f, -0.35f), new Vector3(1.5f, 0.36f, 2.0f), new Vector4(0.2f, 0.2f, 0.55f, 0.72f), p, Cabin(p));
        b.AddBox(new Vector3(0, 0.34f, 2.16f), new Vector3(1.8f, 0.12f, 0.14f), Trim); // splitter
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * 0.6f, 1.02f, -2.0f), new Vector3(0.06f, 0.3f, 0.12f), Trim); // wing post
            b.AddBox(new Vector3(side * 0.955f, 0.5f, -0.1f), new Vector3(0.02f, 0.16f, 0.8f), Trim); // side intake
        }
        b.AddTaperedBox(new Vector3(0, 1.2f, -2.05f), new Vector3(1.8f, 0.06f, 0.42f), new Vector4(0, 0, 0, 0.12f), p);
        Lamps(b, 1.4f, -2.2f, 0.62f, 0.66f, 0.32f);
        b.AddBox(new Vector3(0, 0.42f, -2.21f), new Vector3(1.2f, 0.1f, 0.04f), Trim); // diffuser
    }

    private static void Buggy(MeshBuilder b)
    {
        var p = MeshBuilder.Paint;
        b.AddTaperedBox(new Vector3(0, 0.72f, 0.1f), new Vector3(1.25f, 0.42f, 2.8f), new Vector4(0.08f, 0.08f, 0.2f, 0.55f), p, PaintedUnderside(p));
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1.9f, 0.08f, 0.12f), Trim); // front-to-rear axle beams
        b.AddBox(new Vector3(0, 0.52f, 1.2f), new Vector3(1.8f, 0.08f, 0.1f), Trim);
        b.AddBox(new Vector3(0, 0.52f, -1.1f), new Vector3(1.8f, 0.08f, 0.1f), Trim);
        b.AddBox(new Vector3(0, 1.05f, -0.05f), new Vector3(0.9f, 0.26f, 0.5f), Trim); // seat
        b.AddBox(new Vector3(0, 1.0f, -1.0f), new Vector3(0.8f, 0.4f, 0.6f), Chrome); // engine
        // Roll cage: two hoops joined along the top.
        const float t = 0.07f;
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * 0.55f, 1.3f, -0.45f), new Vector3(t, 0.8f, t), Trim);
            b.AddBox(new Vector3(side * 0.52f, 1.25f, 0.55f), new Vector3(t, 0.7f, t), Trim);
            b.AddBox(new Vector3(side * 0.5f, 1.68f, 0.05f), new Vector3(t, t, 1.05f), Trim);
        }
        b.AddBox(new Vector3(0, 1.7f, -0.45f), new Vector3(1.17f, t, t), Trim);
        b.AddBox(new Vector3(0, 1.6f, 0.55f), new Vector3(1.1f, t, t), Trim);
        b.AddBox(new Vector3(0, 1.0f, 1.5f), new Vector3(1.1f, 0.09f, 0.09f), Chrome); // lamp bar
        b.AddBox(new Vector3(-0.3f, 1.0f, 1.56f), new Vector3(0.18f, 0.14f, 0.04f), HeadLamp);
        b.AddBox(new Vector3(0.3f, 1.0f, 1.56f), new Vector3(0.18f, 0.14f, 0.04f), HeadLamp);
    }

    private static void Truck(MeshBuilder b)
    {
        var p = MeshBuilder.Paint;
        var cargo = MeshBuilder.Fixed(226, 226, 220);
        b.AddBox(new Vector3(0, 0.75f, -0.3f), new Vector3(1.6f, 0.3f, 6.6f), Trim); // chassis
        b.AddTaperedBox(new Vector3(0, 1.3f, 2.7f), new Vector3(2.3f, 1.2f, 1.6f), new Vector4(0.04f, 0.04f, 0.04f, 0.05f), p, PaintedUnderside(p));
        b.AddTaperedBox(new Vector3(0, 2.25f, 2.62f), new Vector3(2.22f, 0.7f, 1.44f), new Vector4(0.05f, 0.05f, 0.05f, 0.22f), p, Cabin(p));
        b.AddTaperedBox(new Vector3(0, 2.7f, 2.6f), new Vector3(2.1f, 0.18f, 1.2f), new Vector4(0, 0, 0.1f, 0.2f), p); // roof fairing
        b.AddBox(new Vector3(0, 2.05f, -0.85f), new Vector3(2.3f, 2.3f, 5.0f), cargo);
        b.AddBox(new Vector3(0, 0.62f, 3.52f), new Vector3(2.34f, 0.3f, 0.12f), Chrome);
        b.AddBox(new Vector3(0, 1.25f, 3.51f), new Vector3(1.4f, 0.5f, 0.04f), Trim); // grille
        Lamps(b, 3.51f, -3.36f, 0.95f, 0.92f, 0.3f);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddCylinder(new Vector3(side * 0.95f, 0.7f, 1.2f), 0.22f, 0.22f, 0.02f, 8, Chrome); // fuel tank cap
            b.AddBox(new Vector3(side * 0.95f, 0.75f, 1.2f), new Vector3(0.35f, 0.4f, 0.9f), Chrome);
            b.AddBox(new Vector3(side * 1.0f, 0.98f, -2.1f), new Vector3(0.3f, 0.1f, 1.6f), Trim); // mudguards
        }
    }

    /// <summary>Pine: trunk and three stacked cones, about 4 units tall, standing on the origin.</summary>
    public static MeshData PineTree(int seed = 0)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        b.AddCylinder(Vector3.Zero, 0.2f, 0.16f, 1.0f, 6, MeshBuilder.Fixed(104, 74, 50));
        Color[] greens = { MeshBuilder.Fixed(52, 112, 60), MeshBuilder.Fixed(60, 126, 66), MeshBuilder.Fixed(72, 140, 74) };
        float y = 0.6f, r = 1.35f;
        for (int i = 0; i < 3; i++)
        {
            float h = 1.6f - i * 0.15f;
            b.Transform = Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.PI);
            b.AddCylinder(new Vector3(0, y, 0), r, 0f, h, 7, greens[i]);
            y += h * 0.55f;
            r *= 0.74f;
        }
        b.Transform = Matrix4x4.Identity;
        return b.Build();
    }

    /// <summary>Broadleaf tree: trunk and a lumpy low-poly crown.</summary>
    public static MeshData RoundTree(int seed = 0)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.2f, 0.15f, 1.7f, 6, MeshBuilder.Fixed(112, 80, 54));
        AddBlob(b, new Vector3(0, 2.6f, 0), new Vector3(1.45f, 1.25f, 1.45f), 0.18f, seed, MeshBuilder.Fixed(88, 150, 64));
        return b.Build();
    }

    /// <summary>Rock of about unit size resting on the origin.</summary>
    public static MeshData Rock(int seed = 0)
    {
        var b = new MeshBuilder();
        AddBlob(b, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.5f, 0.6f), 0.3f, seed, MeshBuilder.Paint);
        return b.Build();
    }

    /// <summary>Traffic cone 0.7 tall on a dark square foot; the cone takes the draw colour.</summary>
    public static MeshData TrafficCone()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f), Trim);
        b.AddCylinder(new Vector3(0, 0.05f, 0), 0.2f, 0.035f, 0.65f, 10, MeshBuilder.Paint);
        b.AddCylinder(new Vector3(0, 0.3f, 0), 0.143f, 0.118f, 0.12f, 10, MeshBuilder.Fixed(240, 240, 240));
        return b.Build();
    }

    /// <summary>Gate over a track: two posts and a banner, inner width 12, height 6, centred on the origin.</summary>
    public static MeshData Gate()
    {
        var b = new MeshBuilder();
        var post = MeshBuilder.Fixed(60, 62, 68);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * 6.3f, 3.0f, 0), new Vector3(0.6f, 6.0f, 0.6f), post);
            b.AddBox(new Vector3(side * 6.3f, 0.15f, 0), new Vector3(1.0f, 0.3f, 1.0f), post);
        }
        // The banner ends inside the posts: coinciding faces would flicker.
        b.AddBox(new Vector3(0, 5.4f, 0), new Vector3(12.9f, 1.2f, 0.4f), MeshBuilder.Paint);
        return b.Build();
    }

    /// <summary>Cloud: a cluster of flattened lumps, about 14 units long.</summary>
    public static MeshData Cloud(int seed = 0)
    {
        var b = new MeshBuilder();
        int lumps = 4 + (int)(Noise.Hash01(seed, 1, 3) * 3f);
        for (int i = 0; i < lumps; i++)
        {
            float x = (i - (lumps - 1) * 0.5f) * 2.6f + (Noise.Hash01(seed, i, 4) - 0.5f) * 1.5f;
            float z = (Noise.Hash01(seed, i, 5) - 0.5f) * 3f;
            float r = 2.2f + Noise.Hash01(seed, i, 6) * 1.8f;
            float middle = 1f - MathF.Abs(i - (lumps - 1) * 0.5f) / lumps;
            AddBlob(b, new Vector3(x, r * 0.25f * middle, z), new Vector3(r, r * (0.45f + 0.35f * middle), r * 0.85f), 0.12f, seed * 31 + i, MeshBuilder.Paint, 1);
        }
        return b.Build();
    }

    // Subdivided octahedron pushed to a sphere and jittered: faceted crowns and rocks.
    private static void AddBlob(MeshBuilder b, Vector3 center, Vector3 radii, float jitter, int seed, Color color, int levels = 2)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        Vector3[] v = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int[] f = { 2, 4, 0, 2, 0, 5, 2, 5, 1, 2, 1, 4, 3, 0, 4, 3, 5, 0, 3, 1, 5, 3, 4, 1 };
        for (int i = 0; i < f.Length; i += 3) tris.Add((v[f[i]], v[f[i + 1]], v[f[i + 2]]));
        for (int level = 0; level < levels; level++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(tris.Count * 4);
            foreach (var (a, c0, d) in tris)
            {
                var ab = Vector3.Normalize(a + c0);
                var bc = Vector3.Normalize(c0 + d);
                var ca = Vector3.Normalize(d + a);
                next.Add((a, ab, ca)); next.Add((ab, c0, bc)); next.Add((ca, bc, d)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        // Jitter by a hash of the direction so shared corners move together and the surface stays closed.
        Vector3 Displace(Vector3 dir)
        {
            uint h = Noise.Hash((int)MathF.Round(dir.X * 1000), (int)MathF.Round(dir.Y * 1000), (int)MathF.Round(dir.Z * 1000) ^ seed);
            float k = 1f + jitter * ((h & 0xffff) / 65535f - 0.5f) * 2f;
            return center + dir * radii * k;
        }
        foreach (var (a, c0, d) in tris) b.AddTriangle(Displace(a), Displace(c0), Displace(d), color);
    }
}
