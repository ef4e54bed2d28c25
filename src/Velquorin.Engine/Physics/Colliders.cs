using System.Numerics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Engine.Physics;

/// <summary>
/// A collider with a shape in its object's own frame. Without a <see cref="Rigidbody"/> on the
/// object or above it, the collider is a fixed body that follows its object's pose; with one, it
/// becomes a part of that body. A trigger collider pushes nothing and reports entries instead.
/// The body appears when the collider becomes live and enabled and leaves when it stops being so
/// (the object deactivated or destroyed, the component disabled).
/// </summary>
public abstract class ShapeCollider : Collider
{
    private Vector3 _center;
    private float? _friction;
    private float? _restitution;

    /// <summary>Centre of the shape in the object's local frame (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Contact friction of the body; unset keeps the physics default (0.2).</summary>
    public float? Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            ShapeChanged();
        }
    }

    /// <summary>Bounciness of the body, 0 .. 1; unset keeps the physics default.</summary>
    public float? Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            ShapeChanged();
        }
    }

    /// <summary>The physics body this collider is part of at the moment, or null while it has none.</summary>
    public PhysicsBody? Body => World?.BodyOf(this);

    /// <summary>The rigid body this collider belongs to, or null for a fixed collider.</summary>
    public Rigidbody? AttachedRigidbody => World?.RigidbodyOf(this);

    /// <summary>Triangle meshes cannot move under simulation; such colliders stay out of dynamic bodies.</summary>
    internal virtual bool SupportsDynamic => true;

    /// <summary>
    /// The shape in the object's own frame with its scale applied, or null when there is nothing to
    /// collide with (an empty mesh).
    /// </summary>
    internal abstract PhysicsShape? BuildShape(Vector3 scale);

    // Null while the component is still being configured (not yet on an object).
    private PhysicsWorld? World => IsDestroyed ? null : Owner.Runtime.Find<PhysicsWorld>();

    protected void ShapeChanged()
    {
        if (LifeEnabled) World?.ColliderChanged(this);
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).ColliderChanged(this);

    protected override void OnDisabled() => Runtime.Find<PhysicsWorld>()?.ColliderChanged(this);

    internal static PhysicsShape At(PhysicsShape shape, Vector3 center, Vector3 scale) =>
        center == Vector3.Zero ? shape : PhysicsShape.Placed(shape, center * scale, Quaternion.Identity);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : ShapeCollider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the object's X, Y and Z.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box extents must be positive");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override PhysicsShape BuildShape(Vector3 scale) => At(PhysicsShape.Box(_size * Abs(scale)), Center, scale);
}

public sealed class SphereCollider : ShapeCollider
{
    private float _radius = 0.5f;

    /// <summary>Radius before scaling; the largest scale axis stretches it.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be positive");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override PhysicsShape BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        return At(PhysicsShape.Sphere(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))), Center, scale);
    }
}

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule along one of the object's axes; <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : ShapeCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be positive");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>End to end, caps included; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "height must be positive");
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override PhysicsShape BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        float along = _direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = _direction switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float radius = _radius * across;
        float straight = MathF.Max(_height * along - 2f * radius, 0f);
        var capsule = PhysicsShape.Capsule(radius, straight);
        // The physics capsule stands along Y; lay it along the chosen axis.
        Quaternion turn = _direction switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        if (turn == Quaternion.Identity) return At(capsule, Center, scale);
        return PhysicsShape.Placed(capsule, Center * scale, turn);
    }
}

/// <summary>
/// A ramp: a solid wedge filling the box of <see cref="Size"/> around <see cref="ShapeCollider.Center"/>, whose top
/// rises along +Z from the bottom of the box at its front edge to the top at its back face. The same
/// shape as the render model's wedge mesh scaled by <see cref="Size"/>.
/// </summary>
public sealed class WedgeCollider : ShapeCollider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Width (X), height (Y) and length (Z).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "wedge extents must be positive");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override PhysicsShape BuildShape(Vector3 scale)
    {
        var s = _size * Abs(scale);
        var ramp = PhysicsShape.Ramp(s.X, s.Z, s.Y);
        // The ramp's base sits at its origin; move it down so the box is centred like a box collider.
        return PhysicsShape.Placed(ramp, Center * scale - new Vector3(0, s.Y / 2, 0), Quaternion.Identity);
    }
}

/// <summary>
/// A fixed triangle mesh (terrain, track pieces). Front faces, counter-clockwise seen from outside,
/// collide. A mesh never becomes part of a simulated body; under a kinematic rigid body it moves with it.
/// </summary>
public sealed class MeshCollider : ShapeCollider
{
    private Vector3[]? _vertices;
    private int[]? _indices;
    private Mesh? _mesh;

    /// <summary>Collides with a render mesh: custom geometry or a plane.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _vertices = null;
            _indices = null;
            ShapeChanged();
        }
    }

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes, one triple per triangle", nameof(indices));
        foreach (int i in indices)
        {
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _mesh = null;
        ShapeChanged();
    }

    internal override bool SupportsDynamic => false;

    internal override PhysicsShape? BuildShape(Vector3 scale)
    {
        Vector3[]? vertices = _vertices;
        int[]? indices = _indices;
        if (_mesh is { } mesh) (vertices, indices) = Triangles(mesh);
        if (vertices is null || indices is null || indices.Length == 0) return null;
        return PhysicsShape.Placed(PhysicsShape.Mesh(vertices, indices), Center * scale, Quaternion.Identity, scale);
    }

    private static (Vector3[]?, int[]?) Triangles(Mesh mesh)
    {
        if (mesh.Positions is { } positions && mesh.Indices is { } indices16)
        {
            var indices = new int[indices16.Length];
            for (int i = 0; i < indices.Length; i++) indices[i] = indices16[i];
            return (positions, indices);
        }
        if (mesh.Kind == MeshKind.Plane)
        {
            float hw = mesh.Width / 2, hd = mesh.Depth / 2;
            // Wound so the face looks up (+Y), as the plane mesh does.
            return ([new(-hw, 0, -hd), new(hw, 0, -hd), new(hw, 0, hd), new(-hw, 0, hd)], [0, 2, 1, 0, 3, 2]);
        }
        return (null, null);
    }
}
