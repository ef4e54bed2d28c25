using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velquorin.Engine.Physics;

/// <summary>
/// A collision shape described in plain numbers, turned into Jitter shapes only when a body is built.
/// Keeping the description separate lets colliders be declared before a scene exists and rebuilt
/// after a teleport or a change of kind without holding on to Jitter objects.
/// </summary>
public abstract record PhysicsShape
{
    /// <summary>Full extents along local X, Y and Z, centred on the body origin plus <paramref name="Offset"/>.</summary>
    public static PhysicsShape Box(Vector3 size, Vector3 offset = default) => new BoxDesc(size, offset);

    public static PhysicsShape Sphere(float radius, Vector3 offset = default) => new SphereDesc(radius, offset);

    /// <summary>Capsule standing along local Y; <paramref name="length"/> is the straight part between the caps.</summary>
    public static PhysicsShape Capsule(float radius, float length, Vector3 offset = default) => new CapsuleDesc(radius, length, offset);

    /// <summary>
    /// A solid wedge: its base spans X in [-w/2, w/2], Z in [-l/2, l/2] at Y = 0, and its top face rises
    /// from height 0 at Z = -l/2 to <paramref name="height"/> at Z = +l/2, so a car driving along +Z climbs it.
    /// </summary>
    public static PhysicsShape Ramp(float width, float length, float height) => new RampDesc(width, length, height);

    /// <summary>Triangle mesh for terrain; front faces (counter-clockwise seen from outside) collide and stop rays.</summary>
    public static PhysicsShape Mesh(Vector3[] vertices, int[] indices) => new MeshDesc(vertices, indices);

    /// <summary>Several convex parts on one body, for colliders spread over child objects.</summary>
    public static PhysicsShape Compound(params PhysicsShape[] parts) => new CompoundDesc(parts);

    /// <summary>Whether the shape may belong to a dynamic body (triangle meshes may not).</summary>
    public virtual bool SupportsDynamic => true;

    internal abstract void Build(List<RigidBodyShape> into);

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset) =>
        offset == Vector3.Zero ? shape : new TransformedShape(shape, (JVector)offset);

    private sealed record BoxDesc(Vector3 Size, Vector3 Offset) : PhysicsShape
    {
        internal override void Build(List<RigidBodyShape> into)
        {
            if (Size.X <= 0 || Size.Y <= 0 || Size.Z <= 0) throw new ArgumentOutOfRangeException(nameof(Size), Size, "box extents must be positive");
            into.Add(Place(new BoxShape(Size.X, Size.Y, Size.Z), Offset));
        }
    }

    private sealed record SphereDesc(float Radius, Vector3 Offset) : PhysicsShape
    {
        internal override void Build(List<RigidBodyShape> into)
        {
            if (Radius <= 0) throw new ArgumentOutOfRangeException(nameof(Radius), Radius, "radius must be positive");
            into.Add(Place(new SphereShape(Radius), Offset));
        }
    }

    private sealed record CapsuleDesc(float Radius, float Length, Vector3 Offset) : PhysicsShape
    {
        internal override void Build(List<RigidBodyShape> into)
        {
            if (Radius <= 0 || Length < 0) throw new ArgumentOutOfRangeException(nameof(Radius), "capsule needs a positive radius and a non-negative length");
            into.Add(Place(new CapsuleShape(Radius, Length), Offset));
        }
    }

    private sealed record RampDesc(float Width, float Length, float Height) : PhysicsShape
    {
        internal override void Build(List<RigidBodyShape> into)
        {
            if (Width <= 0 || Length <= 0 || Height <= 0) throw new ArgumentOutOfRangeException(nameof(Height), "ramp dimensions must be positive");
            float hw = Width / 2, hl = Length / 2;
            JVector[] points =
            [
                new(-hw, 0, -hl), new(hw, 0, -hl),
                new(-hw, 0, hl), new(hw, 0, hl),
                new(-hw, Height, hl), new(hw, Height, hl),
            ];
            into.Add(new PointCloudShape(points));
        }
    }

    private sealed record MeshDesc(Vector3[] Vertices, int[] Indices) : PhysicsShape
    {
        public override bool SupportsDynamic => false;

        internal override void Build(List<RigidBodyShape> into)
        {
            var verts = new JVector[Vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = Vertices[i];
            var mesh = new TriangleMesh(verts, Indices, ignoreDegenerated: true);
            into.AddRange(TriangleShape.CreateAllShapes(mesh));
        }
    }

    private sealed record CompoundDesc(PhysicsShape[] Parts) : PhysicsShape
    {
        public override bool SupportsDynamic => Parts.All(p => p.SupportsDynamic);

        internal override void Build(List<RigidBodyShape> into)
        {
            if (Parts.Length == 0) throw new ArgumentException("a compound shape needs at least one part", nameof(Parts));
            foreach (var part in Parts) part.Build(into);
        }
    }

    /// <summary>
    /// A regular grid of heights as a triangle mesh, centred on the origin in X and Z.
    /// <paramref name="heights"/> is row-major: <c>heights[z * columns + x]</c>.
    /// </summary>
    public static PhysicsShape Heightfield(int columns, int rows, float cellSize, float[] heights)
    {
        if (columns < 2 || rows < 2) throw new ArgumentOutOfRangeException(nameof(columns), "a heightfield needs at least 2 x 2 samples");
        if (heights.Length != columns * rows) throw new ArgumentException("one height per grid sample is required", nameof(heights));
        var vertices = new Vector3[columns * rows];
        float ox = (columns - 1) * cellSize / 2, oz = (rows - 1) * cellSize / 2;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
                vertices[z * columns + x] = new Vector3(x * cellSize - ox, heights[z * columns + x], z * cellSize - oz);
        var indices = new int[(columns - 1) * (rows - 1) * 6];
        int k = 0;
        for (int z = 0; z < rows - 1; z++)
        {
            for (int x = 0; x < columns - 1; x++)
            {
                int a = z * columns + x, b = a + 1, c = a + columns, d = c + 1;
                // Wound so the face normals point up (+Y): a, c, b and b, c, d.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        return Mesh(vertices, indices);
    }
}
