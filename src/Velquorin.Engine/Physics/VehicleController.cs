using System.Numerics;

namespace Velquorin.Engine.Physics;

/// <summary>
/// A scripted vehicle for props and traffic: a kinematic box that drives like a bicycle, keeps to
/// the ground under it and shoves loose bodies aside without being pushed itself. Its box is the
/// object's first box collider when it has one, else <see cref="Size"/> around the object's origin.
/// </summary>
/// <remarks>
/// Steering follows the car's convention: positive <see cref="SteerInput"/> turns right, which
/// lowers <see cref="Yaw"/> (the yaw about world up grows counter-clockwise, seen from above).
/// </remarks>
public sealed class VehicleController : Component
{
    private SimpleVehicle? _vehicle;

    /// <summary>Steering lock in degrees.</summary>
    public float MaxSteerAngle = 30f;

    /// <summary>
    /// Steering request for the coming physics step, -1 left .. 1 right. Several components may add
    /// to it in their step callbacks; the sum (limited to ±1) steers that one step and is then cleared.
    /// </summary>
    public float SteerInput;

    /// <summary>-1 .. 1 of <see cref="MaxSpeed"/>; held until changed.</summary>
    public float ThrottleInput;

    /// <summary>Top speed in m/s.</summary>
    public float MaxSpeed = 12f;

    /// <summary>Speed change per second, m/s².</summary>
    public float Acceleration = 4f;

    public float WheelBase = 2.5f;

    /// <summary>Keep the body on the ground under it; off, it drives in a flat plane.</summary>
    public bool FollowGround = true;

    /// <summary>Box size used when the object has no box collider.</summary>
    public Vector3 Size = new(1.8f, 1.4f, 4f);

    /// <summary>Signed speed along the nose, m/s.</summary>
    public float Speed => _vehicle?.Speed ?? 0f;

    /// <summary>Steering angle used in the last step, degrees, positive right.</summary>
    public float CurrentSteerAngle { get; private set; }

    /// <summary>Heading about world up in degrees, (-180, 180]: 0 faces +Z, positive turns towards +X (left).</summary>
    public float Yaw => PhysicsMath.YawDegrees(_vehicle?.Body.Rotation ?? Transform.Rotation);

    public SimpleVehicle? Vehicle => _vehicle;

    protected override void OnCreated()
    {
        if (Owner.GetComponent<Rigidbody>() is null) Owner.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        if (Owner.GetComponent<BoxCollider>() is null)
        {
            // Reports and ray hits name a collider of the vehicle; this one describes its box.
            Owner.AddComponent<BoxCollider>(b => b.Size = Size);
        }
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).ControllerChanged(Owner);

    protected override void OnDisabled() => PhysicsWorld.Find(Runtime)?.ControllerChanged(Owner);

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) => _vehicle = null;

    internal void Attach(SimpleVehicle vehicle) => _vehicle = vehicle;

    internal void Detach() => _vehicle = null;

    /// <summary>Hands this step's requests to the simulation (after every component's step callback).</summary>
    internal void PushTo(SimpleVehicle v)
    {
        v.MaxSteerAngle = MaxSteerAngle;
        v.SteerInput = IsActiveAndEnabled ? SteerInput : 0f;
        v.ThrottleInput = IsActiveAndEnabled ? ThrottleInput : 0f;
        v.MaxSpeed = MaxSpeed;
        v.Acceleration = Acceleration;
        v.WheelBase = WheelBase;
        v.FollowGround = FollowGround;
        SteerInput = 0f;
    }

    internal void PullFrom()
    {
        if (_vehicle is { } v) CurrentSteerAngle = v.CurrentSteerAngle;
    }
}
