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
    /// <summary>Full extents along local X, Y and Z, centred on the body origin plus <paramref name="offset"/>.</summary>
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

    /// <summary>
    /// The shape moved, turned and stretched within its body: <paramref name="scale"/> applies along the
    /// shape's own axes first, then <paramref name="rotation"/>, then <paramref name="offset"/>.
    /// Colliders on child objects and scaled objects are built this way.
    /// </summary>
    public static PhysicsShape Placed(PhysicsShape shape, Vector3 offset, Quaternion rotation, Vector3? scale = null)
    {
        ArgumentNullException.ThrowIfNull(shape);
        Vector3 s = scale ?? Vector3.One;
        if (!(MathF.Abs(s.X) > 1e-6f && MathF.Abs(s.Y) > 1e-6f && MathF.Abs(s.Z) > 1e-6f))
            throw new ArgumentOutOfRangeException(nameof(scale), s, "a shape cannot be scaled to nothing");
        return new PlacedDesc(shape, offset, Quaternion.Normalize(rotation), s);
    }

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
        internal override void Build(List<RigidBodyShape> into) => BuildPlaced(into, Matrix4x4.Identity);

        internal void BuildPlaced(List<RigidBodyShape> into, Matrix4x4 placement)
        {
            if (Width <= 0 || Length <= 0 || Height <= 0) throw new ArgumentOutOfRangeException(nameof(Height), "ramp dimensions must be positive");
            float hw = Width / 2, hl = Length / 2;
            Vector3[] corners =
            [
                new(-hw, 0, -hl), new(hw, 0, -hl),
                new(-hw, 0, hl), new(hw, 0, hl),
                new(-hw, Height, hl), new(hw, Height, hl),
            ];
            // The corners themselves move, so the wedge stays one exact convex hull.
            var points = new JVector[corners.Length];
            for (int i = 0; i < corners.Length; i++) points[i] = Vector3.Transform(corners[i], placement);
            into.Add(new PointCloudShape(points));
        }
    }

    private sealed record MeshDesc(Vector3[] Vertices, int[] Indices) : PhysicsShape
    {
        public override bool SupportsDynamic => false;

        internal override void Build(List<RigidBodyShape> into) => BuildPlaced(into, Matrix4x4.Identity);

        internal void BuildPlaced(List<RigidBodyShape> into, Matrix4x4 placement)
        {
            var verts = new JVector[Vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(Vertices[i], placement);
            // A mirroring scale turns every triangle inside out; swap the winding back.
            bool mirrored = placement.GetDeterminant() < 0;
            int[] indices = Indices;
            if (mirrored)
            {
                indices = (int[])Indices.Clone();
                for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
            var mesh = new TriangleMesh(verts, indices, ignoreDegenerated: true);
            // Jitter's own triangles, in its order; they only add their bounds while spinning.
            for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new SpinTriangle(mesh, i));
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

    private sealed record PlacedDesc(PhysicsShape Inner, Vector3 Offset, Quaternion Rotation, Vector3 Scale) : PhysicsShape
    {
        public override bool SupportsDynamic => Inner.SupportsDynamic;

        internal override void Build(List<RigidBodyShape> into) => BuildPlaced(into, Matrix4x4.Identity);

        internal void BuildPlaced(List<RigidBodyShape> into, Matrix4x4 outer)
        {
            Matrix4x4 placement = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * outer;
            BuildWith(Inner, into, placement);
        }

        private static void BuildWith(PhysicsShape shape, List<RigidBodyShape> into, Matrix4x4 placement)
        {
            switch (shape)
            {
                case PlacedDesc placed:
                    placed.BuildPlaced(into, placement);
                    return;
                case MeshDesc mesh:
                    mesh.BuildPlaced(into, placement);
                    return;
                case RampDesc ramp:
                    ramp.BuildPlaced(into, placement);
                    return;
                case CompoundDesc compound:
                    if (compound.Parts.Length == 0) throw new ArgumentException("a compound shape needs at least one part", nameof(shape));
                    foreach (var part in compound.Parts) BuildWith(part, into, placement);
                    return;
            }
            int first = into.Count;
            shape.Build(into);
            if (placement.IsIdentity) return;
            // Jitter's matrices act on column vectors; System.Numerics' on row vectors, hence the transpose.
            var m = new JMatrix(
                placement.M11, placement.M21, placement.M31,
                placement.M12, placement.M22, placement.M32,
                placement.M13, placement.M23, placement.M33);
            JVector t = placement.Translation;
            for (int i = first; i < into.Count; i++) into[i] = new TransformedShape(into[i], t, m);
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
