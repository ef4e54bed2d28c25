using System.Numerics;

namespace Velquorin.Engine.Physics;

/// <summary>
/// A scripted vehicle for props and traffic: a kinematic box that drives like a bicycle model,
/// follows the ground beneath it and shoves dynamic bodies aside without being pushed itself.
/// Frame as for the player's car: +Z forward, positive steering to the right.
/// </summary>
public sealed class SimpleVehicle : IStepHandler
{
    private readonly PhysicsScene _scene;
    private float _fallSpeed;

    internal SimpleVehicle(PhysicsScene scene, Vector3 size, Vector3 position, Quaternion rotation)
    {
        _scene = scene;
        Size = size;
        Body = scene.CreateBody(PhysicsShape.Box(size), BodyKind.Kinematic, position, rotation, name: "vehicle");
        Body.Owner = this;
        RideHeight = size.Y / 2;
        Body.Teleported += () =>
        {
            Speed = 0;
            _fallSpeed = 0;
            SteerInput = 0;
        };
        scene.RegisterHandler(this);
    }

    public PhysicsBody Body { get; }

    public Vector3 Size { get; }

    /// <summary>Steering lock in degrees.</summary>
    public float MaxSteerAngle = 30f;

    /// <summary>
    /// Steering request, -1 left .. 1 right. Several controllers may add to it during a step; the
    /// vehicle uses the sum (limited to ±1) and clears it, so a request lasts one step.
    /// </summary>
    public float SteerInput;

    /// <summary>-1 .. 1 of <see cref="MaxSpeed"/>; held until changed.</summary>
    public float ThrottleInput;

    /// <summary>Top speed in m/s.</summary>
    public float MaxSpeed = 12f;

    /// <summary>Speed change per second, m/s².</summary>
    public float Acceleration = 4f;

    public float WheelBase = 2.5f;

    /// <summary>Height of the body's centre above the ground it follows.</summary>
    public float RideHeight;

    /// <summary>Keep the body on the ground under it; off, it drives in a flat plane.</summary>
    public bool FollowGround = true;

    /// <summary>Current signed speed along the nose, m/s.</summary>
    public float Speed { get; private set; }

    /// <summary>Steering angle used in the last step, degrees, positive right.</summary>
    public float CurrentSteerAngle { get; private set; }

    /// <summary>Heading about world up in degrees: 0 faces +Z, positive turns towards +X.</summary>
    public float Yaw => PhysicsMath.YawDegrees(Body.Rotation);

    void IStepHandler.BeforeStep(float dt)
    {
        if (Body.IsRemoved) return;
        float steer = Math.Clamp(SteerInput, -1f, 1f);
        SteerInput = 0f;
        CurrentSteerAngle = steer * MaxSteerAngle;

        float target = Math.Clamp(ThrottleInput, -1f, 1f) * MaxSpeed;
        Speed = PhysicsMath.MoveTowards(Speed, target, Acceleration * dt);

        Quaternion rot = Body.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 flatForward = PhysicsMath.SafeNormalize(new Vector3(forward.X, 0, forward.Z), Vector3.UnitZ);

        // Bicycle model: turning right is a negative rotation about +Y in this right-handed frame.
        float yawRate = WheelBase > 0 ? Speed * MathF.Tan(CurrentSteerAngle * PhysicsMath.DegToRad) / WheelBase : 0f;
        Vector3 velocity = flatForward * Speed;

        if (FollowGround)
        {
            Vector3 pos = Body.Position;
            float probe = RideHeight + 2f;
            if (_scene.RayCast(pos + Vector3.UnitY, -Vector3.UnitY, probe + 1f, out var hit, ignore: Body))
            {
                float targetY = hit.Point.Y + RideHeight;
                velocity.Y = (targetY - pos.Y) / dt;
                _fallSpeed = 0f;
            }
            else
            {
                _fallSpeed += _scene.Gravity.Y * dt;
                velocity.Y = _fallSpeed;
            }
        }

        Body.Velocity = velocity;
        Body.AngularVelocity = new Vector3(0, -yawRate, 0);
    }

    void IStepHandler.SubStep(float dt)
    {
    }

    void IStepHandler.AfterStep(float dt)
    {
    }
}
