using System.Numerics;

namespace Velquorin.Engine.Rendering;

public enum MeshKind
{
    /// <summary>Unit cube centred on the origin.</summary>
    Box,
    /// <summary>Ramp: a right-triangular prism in the unit cube whose slope rises along +Z to a vertical back face.</summary>
    Wedge,
    /// <summary>Cylinder along Y, diameter 1 and height 1, centred.</summary>
    Cylinder,
    /// <summary>Cone along Y, base diameter 1 and height 1, centred.</summary>
    Cone,
    /// <summary>Plane in XZ facing +Y, <see cref="Mesh.Width"/> by <see cref="Mesh.Depth"/>, centred.</summary>
    Plane,
    /// <summary>Sphere of diameter 1, centred.</summary>
    Sphere,
    /// <summary>A car body by style name; origin on the ground midway between the axles, +Z forward.</summary>
    CarBody,
    /// <summary>A wheel with its axle along X, centred.</summary>
    Wheel,
    /// <summary>Explicit vertex data.</summary>
    Custom,
}

/// <summary>
/// What to draw, without any GPU state: a procedural shape with its parameters, or explicit
/// vertex data. A mesh never changes after it is made, so a host builds the GPU copy once and
/// keeps it keyed by the mesh's identity (reference); shared shapes come from <see cref="MeshLibrary"/>.
/// </summary>
public sealed class Mesh
{
    private Mesh(MeshKind kind, string name, Bounds localBounds)
    {
        Kind = kind;
        Name = name;
        LocalBounds = localBounds;
    }

    public MeshKind Kind { get; }

    /// <summary>For logs and debugging; not an identity.</summary>
    public string Name { get; }

    /// <summary>Bounds in the mesh's own frame.</summary>
    public Bounds LocalBounds { get; }

    /// <summary>Segments around the axis (cylinder, cone, sphere, wheel).</summary>
    public int Segments { get; private init; }

    /// <summary>Rings from pole to pole (sphere).</summary>
    public int Rings { get; private init; }

    /// <summary>Plane width along X; wheel width along its axle.</summary>
    public float Width { get; private init; }

    /// <summary>Plane depth along Z.</summary>
    public float Depth { get; private init; }

    /// <summary>Plane subdivisions along X and Z.</summary>
    public int SegmentsX { get; private init; }

    public int SegmentsZ { get; private init; }

    /// <summary>Wheel radius.</summary>
    public float Radius { get; private init; }

    /// <summary>Car body style ("Sedan", "Pickup", "Sports", "Buggy", "Truck"); hosts draw an unknown one as a sedan.</summary>
    public string? Style { get; private init; }

    // Custom geometry.
    public Vector3[]? Positions { get; private init; }

    public Vector3[]? Normals { get; private init; }

    public Vector2[]? Uvs { get; private init; }

    public Color4[]? Colors { get; private init; }

    /// <summary>Three per triangle, counter-clockwise seen from outside.</summary>
    public ushort[]? Indices { get; private init; }

    public int VertexCount => Positions?.Length ?? 0;

    public override string ToString() => $"{Kind} '{Name}'";

    private static readonly Bounds Unit = new(new Vector3(-0.5f), new Vector3(0.5f));

    internal static Mesh Primitive(MeshKind kind, int segments = 0) =>
        new(kind, segments > 0 ? $"{kind}{segments}" : kind.ToString(), Unit) { Segments = segments };

    internal static Mesh CreateSphere(int segments, int rings) =>
        new(MeshKind.Sphere, $"Sphere{segments}x{rings}", Unit) { Segments = segments, Rings = rings };

    internal static Mesh CreatePlane(float width, float depth, int segmentsX, int segmentsZ) =>
        new(MeshKind.Plane, $"Plane{width}x{depth}",
            new Bounds(new Vector3(-width / 2, 0, -depth / 2), new Vector3(width / 2, 0, depth / 2)))
        {
            Width = width, Depth = depth, SegmentsX = segmentsX, SegmentsZ = segmentsZ,
        };

    internal static Mesh CreateWheel(float radius, float width, int segments)
    {
        // The hub caps stand a little proud of the tyre.
        var half = width / 2 + 0.035f;
        return new(MeshKind.Wheel, $"Wheel{radius}", new Bounds(new Vector3(-half, -radius, -radius), new Vector3(half, radius, radius)))
        {
            Radius = radius, Width = width, Segments = segments,
        };
    }

    internal static Mesh CreateCarBody(string style, Vector3 size) =>
        new(MeshKind.CarBody, style, new Bounds(new Vector3(-size.X / 2, 0, -size.Z / 2), new Vector3(size.X / 2, size.Y, size.Z / 2)))
        {
            Style = style,
        };

    /// <summary>Custom geometry. The arrays are copied, so later changes to them do not reach the mesh.</summary>
    public static Mesh Custom(string name, Vector3[] positions, Vector3[] normals, ushort[] indices, Vector2[]? uvs = null, Color4[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length == 0) throw new ArgumentException("A mesh needs at least one vertex.", nameof(positions));
        if (positions.Length > ushort.MaxValue + 1) throw new ArgumentException($"A mesh holds at most {ushort.MaxValue + 1} vertices (16-bit indices).", nameof(positions));
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(uvs));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triple per triangle.", nameof(indices));
        foreach (var i in indices)
        {
            if (i >= positions.Length) throw new ArgumentException($"Index {i} is past the last vertex ({positions.Length - 1}).", nameof(indices));
        }

        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Mesh(MeshKind.Custom, name, new Bounds(min, max))
        {
            Positions = (Vector3[])positions.Clone(),
            Normals = (Vector3[])normals.Clone(),
            Indices = (ushort[])indices.Clone(),
            Uvs = (Vector2[]?)uvs?.Clone(),
            Colors = (Color4[]?)colors?.Clone(),
        };
    }
}

/// <summary>
/// Shared meshes: the same request gives the same instance, so a host uploads each shape once.
/// </summary>
public static class MeshLibrary
{
    private static readonly Dictionary<(MeshKind, string, float, float, int, int), Mesh> Cache = new();
    private static readonly object Gate = new();

    public static Mesh Box { get; } = Mesh.Primitive(MeshKind.Box);

    public static Mesh Wedge { get; } = Mesh.Primitive(MeshKind.Wedge);

    public static Mesh Cylinder { get; } = Mesh.Primitive(MeshKind.Cylinder, 12);

    public static Mesh Cone { get; } = Mesh.Primitive(MeshKind.Cone, 10);

    public static Mesh Sphere { get; } = Mesh.CreateSphere(16, 10);

    /// <summary>A 1 by 1 plane in one quad.</summary>
    public static Mesh Plane { get; } = Mesh.CreatePlane(1, 1, 1, 1);

    public static Mesh Wheel { get; } = Mesh.CreateWheel(0.36f, 0.26f, 12);

    /// <summary>The car body styles the host builds.</summary>
    public static IReadOnlyList<string> CarStyles { get; } = new[] { "Sedan", "Pickup", "Sports", "Buggy", "Truck" };

    // Overall sizes of the bodies the host builds with their wheels, for bounds only.
    private static readonly Dictionary<string, Vector3> CarSizes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Sedan"] = new(2.01f, 1.38f, 4.5f),
        ["Pickup"] = new(2.19f, 1.83f, 5.22f),
        ["Sports"] = new(2.11f, 1.23f, 4.52f),
        ["Buggy"] = new(2.25f, 1.74f, 3.3f),
        ["Truck"] = new(2.49f, 3.2f, 7.2f),
    };

    public static Mesh CylinderWith(int segments) =>
        segments == Cylinder.Segments ? Cylinder : Get((MeshKind.Cylinder, "", 0, 0, Math.Max(3, segments), 0), k => Mesh.Primitive(MeshKind.Cylinder, k.Item5));

    public static Mesh SphereWith(int segments, int rings) =>
        Get((MeshKind.Sphere, "", 0, 0, Math.Max(3, segments), Math.Max(2, rings)), k => Mesh.CreateSphere(k.Item5, k.Item6));

    public static Mesh PlaneWith(float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        if (!(width > 0) || !(depth > 0)) throw new ArgumentOutOfRangeException(nameof(width), "A plane needs a positive width and depth.");
        return Get((MeshKind.Plane, "", width, depth, Math.Max(1, segmentsX), Math.Max(1, segmentsZ)),
            k => Mesh.CreatePlane(k.Item3, k.Item4, k.Item5, k.Item6));
    }

    public static Mesh WheelWith(float radius, float width, int segments = 12)
    {
        if (!(radius > 0) || !(width > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A wheel needs a positive radius and width.");
        return Get((MeshKind.Wheel, "", radius, width, Math.Max(3, segments), 0), k => Mesh.CreateWheel(k.Item3, k.Item4, k.Item5));
    }

    /// <summary>A car body by style name (case-insensitive); unknown styles get a sedan's bounds.</summary>
    public static Mesh CarBody(string style)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(style);
        var size = CarSizes.TryGetValue(style, out var s) ? s : CarSizes["Sedan"];
        var canonical = CarStyles.FirstOrDefault(n => string.Equals(n, style, StringComparison.OrdinalIgnoreCase)) ?? style;
        return Get((MeshKind.CarBody, canonical, 0, 0, 0, 0), k => Mesh.CreateCarBody(k.Item2, size));
    }

    private static Mesh Get((MeshKind, string, float, float, int, int) key, Func<(MeshKind, string, float, float, int, int), Mesh> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = make(key);
            return mesh;
        }
    }
}
