using System.Numerics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the coming step: the change of speed depends on the mass.</summary>
    Force,
    /// <summary>m/s², over the coming step, whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s, at once: the change of speed depends on the mass.</summary>
    Impulse,
    /// <summary>m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under simulation: the colliders on the object and below it (down to the next
/// rigid body) form one body that gravity, contacts and forces move, and the object's transform
/// follows that body after every physics step. A kinematic rigid body is the other way round: the
/// body follows the transform (an animated platform, a moving prop) and pushes what it meets.
/// A car controller or vehicle controller on the same object supplies the body itself.
/// </summary>
/// <remarks>
/// Forces, accelerations and velocity changes take effect in the next physics step. Setting the
/// transform of a simulated object moves its body there at the next step and keeps its speed;
/// <see cref="Teleport"/> also stops it.
/// </remarks>
public sealed class Rigidbody : Component, IRenderPoseSource
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Kilograms. A car takes its mass from its tuning instead.</summary>
    public float Mass
    {
        get => Body is { Kind: BodyKind.Dynamic } b ? b.Mass : _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            World?.RigidbodyChanged(this, rebuild: false);
        }
    }

    /// <summary>Driven by its transform instead of by the simulation.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.RigidbodyChanged(this, rebuild: false);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.RigidbodyChanged(this, rebuild: false);
        }
    }

    /// <summary>Linear drag, the fraction of speed lost per second at low rates (0 none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag cannot be negative");
            _drag = value;
            World?.RigidbodyChanged(this, rebuild: false);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag cannot be negative");
            _angularDrag = value;
            World?.RigidbodyChanged(this, rebuild: false);
        }
    }

    /// <summary>Sweeps the body between steps so that it cannot skip through thin walls at speed.</summary>
    public bool ContinuousCollision
    {
        get => Body?.ContinuousCollision ?? _continuous;
        set
        {
            _continuous = value;
            World?.RigidbodyChanged(this, rebuild: false);
        }
    }

    /// <summary>Draw the object between physics steps at a blend of its last two poses (on by default).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>The physics body, once the world has built it (the object live, with a collider or a vehicle controller).</summary>
    public PhysicsBody? Body => World?.BodyOf(this);

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b) b.Velocity = value;
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b) b.AngularVelocity = value;
        }
    }

    /// <summary>Pose of the body (the transform's between steps, apart from a vehicle's offset).</summary>
    public Vector3 Position => Body?.Position ?? Transform.Position;

    public Quaternion Rotation => Body?.Rotation ?? Transform.Rotation;

    /// <summary>Speed in metres per second.</summary>
    public float Speed => Velocity.Length();

    public bool IsSleeping => Body is { } b && b.Kind != BodyKind.Static && !b.IsAwake;

    public void Sleep() => Body?.Sleep();

    public void WakeUp() => Body?.WakeUp();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { Kind: BodyKind.Dynamic } b) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force); break;
            case ForceMode.Acceleration: b.AddAcceleration(force); break;
            case ForceMode.Impulse: b.AddVelocityChange(force / b.Mass); break;
            case ForceMode.VelocityChange: b.AddVelocityChange(force); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        b.WakeUp();
    }

    /// <summary>A force along the object's own axes (+Z forward).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>Torque in N·m over the coming step (<see cref="ForceMode.Force"/>), or its impulse at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { Kind: BodyKind.Dynamic } b) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddTorque(torque); break;
            case ForceMode.Impulse: b.AddTorque(torque / Runtime.Clock.FixedDeltaTime); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "torques are given as a force or an impulse");
        }
        b.WakeUp();
    }

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { Kind: BodyKind.Dynamic } b) return;
        Vector3 arm = worldPoint - b.Position;
        switch (mode)
        {
            case ForceMode.Force:
                b.AddForce(force);
                b.AddTorque(Vector3.Cross(arm, force));
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(force, worldPoint);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "a force at a point is given as a force or an impulse");
        }
        b.WakeUp();
    }

    /// <summary>
    /// Puts the object and its body at a new pose at rest: velocities and queued pushes are dropped,
    /// the drawn pose jumps too (no smear from the old place), a car's wheels and steering reset.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        var world = World;
        if (world is null || !world.Teleport(this, position, rotation)) Transform.SetPose(position, rotation);
    }

    bool IRenderPoseSource.TryGetRenderPose(float interpolation, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (!Interpolate || World is not { } world) return false;
        return world.TryGetRenderPose(this, interpolation, out position, out rotation);
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal bool StoredContinuous => _continuous;

    internal float StoredMass => _mass;

    // Null while the component is still being configured (not yet on an object).
    private PhysicsWorld? World => IsDestroyed ? null : Owner.Runtime.Find<PhysicsWorld>();

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).RigidbodyChanged(this, rebuild: true);

    protected override void OnDisabled()
    {
        // A deactivated body is parked: it comes back at rest where its transform then stands.
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        Runtime.Find<PhysicsWorld>()?.RigidbodyChanged(this, rebuild: true);
    }
}
