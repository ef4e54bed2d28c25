using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velquorin.Engine.Physics;

public enum BodyKind
{
    /// <summary>Never moves by simulation; may still be placed by hand.</summary>
    Static,
    /// <summary>Fully simulated: gravity, contacts, forces.</summary>
    Dynamic,
    /// <summary>Moved by the game through its velocity or <see cref="PhysicsBody.MoveKinematic"/>; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
}

/// <summary>
/// One rigid body of a <see cref="PhysicsScene"/>. Poses and velocities are exposed in System.Numerics
/// types; the Jitter body behind it is an implementation detail.
/// </summary>
public sealed class PhysicsBody
{
    internal readonly RigidBody Rigid;
    private BodyKind _kind;
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingVelocityChange;
    private Vector3 _pendingForce;
    private Vector3 _pendingTorque;
    private bool _hasKinematicTarget;
    private Vector3 _kinematicTargetPosition;
    private Quaternion _kinematicTargetRotation;

    internal PhysicsBody(PhysicsScene scene, RigidBody rigid, long id, BodyKind kind, bool isTrigger)
    {
        Scene = scene;
        Rigid = rigid;
        Id = id;
        _kind = kind;
        IsTrigger = isTrigger;
        rigid.Tag = this;
        CapturePose();
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;
    }

    public PhysicsScene Scene { get; }

    /// <summary>Creation order within the scene; stable across runs, so it orders events and hashes.</summary>
    public long Id { get; }

    /// <summary>Trigger volumes report overlaps and never push anything.</summary>
    public bool IsTrigger { get; }

    /// <summary>Whatever the game hangs on the body (a collider component, a car); never read by physics.</summary>
    public object? Owner { get; set; }

    public string? Name { get; set; }

    internal bool HasMesh { get; init; }

    /// <summary>The broad-phase keeper of a mesh body's triangles, for mesh bodies.</summary>
    internal SpinningMesh? Spinning { get; set; }

    /// <summary>Set once removal was requested; the body then takes part in nothing, even before it leaves the world.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Left out of every ray cast (the car's own chassis for its wheels, for example).</summary>
    public bool IgnoreRaycasts { get; set; }

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            Rigid.MotionType = ToMotionType(value);
            if (value != BodyKind.Dynamic)
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }
            else if (!IsRemoved)
            {
                // Turning platforms pair only with simulated bodies: pair this one anew.
                foreach (var shape in Rigid.Shapes) Scene.World.DynamicTree.Update(shape);
            }
            ContactRoom.Reserve(Rigid, value, IsTrigger, HasMesh);
        }
    }

    public float Mass => Rigid.Mass;

    /// <summary>New mass with the inertia of the body's shapes scaled to it (bodies made static get mass 1).</summary>
    public void SetMass(float mass)
    {
        if (!(mass > 0) || !float.IsFinite(mass)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "mass must be positive");
        Rigid.SetMassInertia(mass);
    }

    /// <summary>Setting it places the body there outright, drawn pose included; use <see cref="MoveKinematic"/> to sweep.</summary>
    public Vector3 Position
    {
        get => Rigid.Position;
        set
        {
            Rigid.Position = value;
            PreviousPosition = CurrentPosition = value;
        }
    }

    /// <summary>Setting it turns the body outright, drawn pose included.</summary>
    public Quaternion Rotation
    {
        get => Rigid.Orientation;
        set
        {
            var q = Quaternion.Normalize(value);
            Rigid.Orientation = q;
            PreviousRotation = CurrentRotation = q;
        }
    }

    public Vector3 Velocity
    {
        get => Rigid.Velocity;
        set { if (_kind != BodyKind.Static) Rigid.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Rigid.AngularVelocity;
        set { if (_kind != BodyKind.Static) Rigid.AngularVelocity = value; }
    }

    public float Friction
    {
        get => Rigid.Friction;
        set => Rigid.Friction = value;
    }

    public float Restitution
    {
        get => Rigid.Restitution;
        set => Rigid.Restitution = value;
    }

    public bool AffectedByGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    /// <summary>Fraction of linear and angular velocity lost every step (Jitter's per-step damping).</summary>
    public (float Linear, float Angular) Damping
    {
        get => Rigid.Damping;
        set => Rigid.Damping = value;
    }

    /// <summary>Continuous collision detection: sweeps the body between steps so it cannot skip through thin geometry.</summary>
    public bool ContinuousCollision
    {
        get => Rigid.EnableCcd;
        set => Rigid.EnableCcd = value;
    }

    /// <summary>Asleep bodies are skipped by the solver until something touches or moves them.</summary>
    public bool IsAwake => Rigid.IsActive;

    /// <summary>Wakes the body at the start of the next step (static bodies never sleep or wake).</summary>
    public void WakeUp()
    {
        if (_kind != BodyKind.Static && !IsRemoved) Rigid.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep at the start of the next step; a touch or a push wakes it.</summary>
    public void Sleep()
    {
        if (_kind != BodyKind.Static && !IsRemoved) Rigid.SetActivationState(false);
    }

    /// <summary>The component-layer record of this body (see <see cref="PhysicsWorld"/>); never read by the scene.</summary>
    internal object? Link { get; set; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The car convention is +Z forward and +Y up in a right-handed frame, so the right-hand side is local -X.</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    /// <summary>Pose at the start of the last step, for drawing between steps.</summary>
    public Vector3 PreviousPosition { get; private set; }
    public Quaternion PreviousRotation { get; private set; }

    /// <summary>Pose at the end of the last step (or after the last teleport).</summary>
    public Vector3 CurrentPosition { get; private set; }
    public Quaternion CurrentRotation { get; private set; }

    /// <summary>Pose between the last two steps; <paramref name="alpha"/> 0 is the previous step, 1 the current one.</summary>
    public (Vector3 Position, Quaternion Rotation) GetInterpolatedPose(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        return (Vector3.Lerp(PreviousPosition, CurrentPosition, alpha),
            Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha));
    }

    /// <summary>Velocity of the material point at <paramref name="worldPoint"/>.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>
    /// Puts the body at a new pose at rest: velocities and queued pushes are dropped and the drawn pose
    /// jumps too, so nothing smears between the old and the new place.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Rigid.Position = position;
        Rigid.Orientation = Quaternion.Normalize(rotation);
        if (_kind != BodyKind.Static)
        {
            Rigid.Velocity = JVector.Zero;
            Rigid.AngularVelocity = JVector.Zero;
        }
        ClearPending();
        _hasKinematicTarget = false;
        CapturePose();
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;
        if (_kind != BodyKind.Static) Rigid.SetActivationState(true);
        Teleported?.Invoke();
    }

    internal event Action? Teleported;

    /// <summary>A force in newtons, applied over the coming step (unlike Jitter's own AddForce, which lags a step).</summary>
    public void AddForce(Vector3 force) => _pendingForce += force;

    /// <summary>A torque in newton-metres, applied over the coming step.</summary>
    public void AddTorque(Vector3 torque) => _pendingTorque += torque;

    /// <summary>An acceleration in m/s², independent of mass, applied over the coming step.</summary>
    public void AddAcceleration(Vector3 acceleration) => _pendingAcceleration += acceleration;

    /// <summary>An instant change of velocity in m/s, independent of mass.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity) => _pendingVelocityChange += deltaVelocity;

    /// <summary>An impulse in N·s applied now at a world point (or the centre of mass).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3? worldPoint = null)
    {
        if (_kind != BodyKind.Dynamic || IsRemoved) return;
        JVector j = impulse;
        if (worldPoint is { } p)
        {
            JVector jp = p;
            Rigid.ApplyImpulse(j, jp);
        }
        else
        {
            Rigid.ApplyImpulse(j);
        }
    }

    /// <summary>
    /// Drives a kinematic body to reach the given pose at the end of the next step, through its
    /// velocities, so it pushes what it meets on the way.
    /// </summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        _hasKinematicTarget = true;
        _kinematicTargetPosition = position;
        _kinematicTargetRotation = Quaternion.Normalize(rotation);
    }

    internal void ApplyPending(float dt)
    {
        if (_hasKinematicTarget)
        {
            _hasKinematicTarget = false;
            if (_kind == BodyKind.Kinematic)
            {
                Rigid.Velocity = (JVector)((_kinematicTargetPosition - Position) / dt);
                Rigid.AngularVelocity = (JVector)PhysicsMath.AngularVelocityBetween(Rotation, _kinematicTargetRotation, dt);
            }
            else if (_kind == BodyKind.Static)
            {
                Rigid.Position = _kinematicTargetPosition;
                Rigid.Orientation = _kinematicTargetRotation;
            }
        }

        if (_kind != BodyKind.Dynamic)
        {
            ClearPending();
            return;
        }

        Vector3 dv = _pendingVelocityChange + _pendingAcceleration * dt;
        if (Rigid.Mass > 0) dv += _pendingForce * (dt / Rigid.Mass);
        if (dv != Vector3.Zero)
        {
            Rigid.Velocity = Rigid.Velocity + (JVector)dv;
        }
        if (_pendingTorque != Vector3.Zero)
        {
            JVector angular = Rigid.AngularVelocity;
            JVector torqueImpulse = _pendingTorque * dt;
            JSymmetricMatrix invInertiaWorld = WorldInverseInertia();
            angular += JVector.Transform(torqueImpulse, invInertiaWorld);
            Rigid.AngularVelocity = angular;
        }
        ClearPending();
    }

    /// <summary>Inverse inertia in world space; Jitter keeps it in body space.</summary>
    internal JSymmetricMatrix WorldInverseInertia()
    {
        JMatrix r = JMatrix.CreateFromQuaternion(Rigid.Orientation);
        return JSymmetricMatrix.Transform(Rigid.InverseInertia, r);
    }

    internal void ClearPending()
    {
        _pendingAcceleration = Vector3.Zero;
        _pendingVelocityChange = Vector3.Zero;
        _pendingForce = Vector3.Zero;
        _pendingTorque = Vector3.Zero;
    }

    /// <summary>Asleep when the step began; a body woken during the step is not yet re-tested by Jitter.</summary>
    internal bool AsleepAtStepStart { get; private set; }

    internal void BeginStep()
    {
        AsleepAtStepStart = _kind == BodyKind.Static || !Rigid.IsActive;
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;
    }

    internal void CapturePose()
    {
        CurrentPosition = Rigid.Position;
        CurrentRotation = Rigid.Orientation;
    }

    internal static MotionType ToMotionType(BodyKind kind) => kind switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    public override string ToString() => $"{Name ?? "body"}#{Id} ({_kind}{(IsTrigger ? ", trigger" : "")})";
}
