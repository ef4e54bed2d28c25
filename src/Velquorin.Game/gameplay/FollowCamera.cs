using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// A chase camera for the camera rig: it hangs behind and above <see cref="Target"/>, swings round
/// after the target's heading with a lag, looks further ahead the faster the target goes, and keeps
/// out of the ground and out of walls between it and the target. In the air it follows the heading
/// much more lazily and never the target's pitch or roll, so a spinning jump does not spin the view.
/// The rig's child carries the <see cref="Velquorin.Engine.Rendering.Camera"/> (whose field of view the nitro changes).
/// </summary>
public sealed class FollowCamera : Component
{
    private Transform? _target;
    private bool _snap = true;
    private float _yaw;
    private Vector3 _position;
    private float _height;
    private Vector3 _lastTargetPosition;
    private float _lookAhead;

    public Transform? Target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            _target = value;
            _snap = true;
        }
    }

    /// <summary>Distance behind the target, metres.</summary>
    public float Distance { get; set; } = 7.5f;

    /// <summary>Height of the camera above the target's origin, metres.</summary>
    public float Height { get; set; } = 2.9f;

    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.2f;

    /// <summary>How far ahead the view aims per metre per second of speed, and at most.</summary>
    public float LookAheadPerSpeed { get; set; } = 0.12f;

    public float MaxLookAhead { get; set; } = 5f;

    /// <summary>Rate (1/s) at which the camera swings round after the heading on the ground, and in the air.</summary>
    public float YawFollowRate { get; set; } = 4f;

    public float AirYawFollowRate { get; set; } = 0.8f;

    /// <summary>Rate (1/s) at which the camera's position settles behind the target, across and along, then in height.</summary>
    public float PositionFollowRate { get; set; } = 10f;

    public float HeightFollowRate { get; set; } = 4f;

    /// <summary>
    /// Height follow rate while the target flies: the camera rises after a jump only lazily, so the
    /// car climbs in the picture instead of the view leaping up with it, and there is less to fall
    /// back down on landing.
    /// </summary>
    public float AirHeightFollowRate { get; set; } = 1.2f;

    /// <summary>
    /// However lazily it rises in a flight, the camera keeps this far above the car: over a long,
    /// high jump (a canyon cleared with the nitro) it would otherwise sink to the car's level and
    /// hide the landing behind it.
    /// </summary>
    public float AirMinimumHeight { get; set; } = 1.6f;

    /// <summary>The camera stays at least this far above whatever is under it.</summary>
    public float GroundClearance { get; set; } = 0.6f;

    /// <summary>Kept between the camera and a wall that hides the target.</summary>
    public float WallMargin { get; set; } = 0.3f;

    /// <summary>A jump of the target by more than this in one frame (a respawn) snaps the camera instead of sweeping.</summary>
    public float SnapDistance { get; set; } = 25f;

    /// <summary>The camera on the rig (the first in its children).</summary>
    public Camera? Camera => Owner.GetComponentInChildren<Camera>();

    private float _shake;
    private double _shakeStart = double.NegativeInfinity;

    /// <summary>Seconds a shake lasts; it fades out over that time.</summary>
    public float ShakeDuration { get; set; } = 0.35f;

    /// <summary>
    /// Shakes the view for a moment (a hard hit): <paramref name="strength"/> is the largest
    /// offset in metres. A stronger shake replaces a weaker one still running. Real time, so it
    /// runs out behind a slowed game too.
    /// </summary>
    public void Shake(float strength)
    {
        if (!(strength > 0f)) return;
        var now = Clock.RealTime;
        if (CurrentShake(now) > strength) return;
        _shake = strength;
        _shakeStart = now;
    }

    /// <summary>A shake is running.</summary>
    public bool IsShaking => CurrentShake(Clock.RealTime) > 0f;

    private float CurrentShake(double now)
    {
        var age = (float)(now - _shakeStart);
        if (age < 0f || age >= ShakeDuration) return 0f;
        return _shake * (1f - age / ShakeDuration);
    }

    private Vector3 ShakeOffset(SceneObject target)
    {
        var now = Clock.RealTime;
        var amount = CurrentShake(now);
        if (amount <= 0f) return Vector3.Zero;
        // Two incommensurate wobbles per axis: a jolt, not a sway.
        var t = (float)(now - _shakeStart);
        return new Vector3(MathF.Sin(t * 61f) + 0.5f * MathF.Sin(t * 97f), MathF.Sin(t * 73f + 1.3f) * 0.8f, MathF.Sin(t * 53f + 2.1f)) * (amount * 0.6f);
    }

    /// <summary>Puts the camera straight at its resting place behind the target at the next update.</summary>
    public void Snap() => _snap = true;

    protected override void OnEnabled() => _snap = true;

    protected override void OnLateUpdate()
    {
        if (_target is not { } target || target.Owner.IsDestroyed) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0f && !_snap) return;

        var (targetPos, targetRot) = DrawnPose(target);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, targetRot);
        Vector3 flat = new(forward.X, 0, forward.Z);
        // Nose straight up or down: keep the heading the camera already has.
        float headingYaw = flat.LengthSquared() > 0.01f ? MathF.Atan2(flat.X, flat.Z) : _yaw;

        bool airborne = IsAirborne(target.Owner);
        Vector3 velocity = Velocity(target.Owner, targetPos, dt);
        float flatSpeed = new Vector2(velocity.X, velocity.Z).Length();

        if (_snap || Vector3.Distance(targetPos, _lastTargetPosition) > SnapDistance)
        {
            _snap = false;
            _yaw = headingYaw;
            _height = targetPos.Y + Height;
            _lookAhead = 0f;
            _position = Desired(targetPos, _yaw, _height);
        }
        else
        {
            float rate = airborne ? AirYawFollowRate : YawFollowRate;
            _yaw += DeltaAngle(_yaw, headingYaw) * Blend(rate, dt);
            _height += (targetPos.Y + Height - _height) * Blend(airborne ? AirHeightFollowRate : HeightFollowRate, dt);
            if (airborne) _height = MathF.Max(_height, targetPos.Y + AirMinimumHeight);
            float ahead = Math.Min(flatSpeed * LookAheadPerSpeed, MaxLookAhead);
            _lookAhead += (ahead - _lookAhead) * Blend(2f, dt);
            _position = Vector3.Lerp(_position, Desired(targetPos, _yaw, _height), Blend(PositionFollowRate, dt));
            if (airborne) _position.Y = MathF.Max(_position.Y, targetPos.Y + AirMinimumHeight);
        }
        _lastTargetPosition = targetPos;

        Vector3 heading = new(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        Vector3 look = targetPos + Vector3.UnitY * LookHeight + heading * _lookAhead;
        Vector3 camera = KeepClear(target.Owner, targetPos + Vector3.UnitY * LookHeight, _position);
        Transform.Position = camera + ShakeOffset(target.Owner);
        Transform.LookAt(look);
    }

    private Vector3 Desired(Vector3 targetPos, float yaw, float height)
    {
        Vector3 heading = new(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Vector3 p = targetPos - heading * Distance;
        p.Y = height;
        return p;
    }

    /// <summary>
    /// Pulls the camera in front of a wall that hides the target and lifts it off the ground. Only
    /// fixed geometry counts: a crate tumbling past must not make the view lurch.
    /// </summary>
    private Vector3 KeepClear(SceneObject target, Vector3 pivot, Vector3 camera)
    {
        if (PhysicsWorld.Find(Runtime) is not { } world) return camera;
        var ignore = target.Root;
        Vector3 toCamera = camera - pivot;
        float distance = toCamera.Length();
        if (distance > 1e-3f && world.RayCast(pivot, toCamera / distance, distance + WallMargin, out var wall, ignore, fixedOnly: true))
        {
            camera = pivot + toCamera / distance * MathF.Max(wall.Distance - WallMargin, 0.5f);
        }
        const float probeHeight = 50f;
        Vector3 above = new(camera.X, MathF.Max(camera.Y, pivot.Y) + 2f, camera.Z);
        if (world.RayCast(above, -Vector3.UnitY, probeHeight, out var ground, ignore, fixedOnly: true))
        {
            float floor = ground.Point.Y + GroundClearance;
            if (camera.Y < floor) camera.Y = floor;
        }
        return camera;
    }

    private (Vector3, Quaternion) DrawnPose(Transform target)
    {
        // Follow the pose the target is drawn at, so the car does not shake against the view
        // when frames and physics steps fall out of phase.
        if (target.Owner.GetComponent<Rigidbody>() is IRenderPoseSource source &&
            source.TryGetRenderPose(Clock.PhysicsInterpolation, out var p, out var q))
            return (p, q);
        return (target.Position, target.Rotation);
    }

    private static bool IsAirborne(SceneObject target)
    {
        var car = target.GetComponent<WheeledCar>();
        return car is not null && car.Car is not null && car.GroundedWheelCount == 0;
    }

    private Vector3 Velocity(SceneObject target, Vector3 position, float dt)
    {
        if (target.GetComponent<Rigidbody>() is { Body: not null } r) return r.Velocity;
        return dt > 0f ? (position - _lastTargetPosition) / dt : Vector3.Zero;
    }

    /// <summary>Fraction of the way to close in one frame at a rate, the same whatever the frame rate.</summary>
    private static float Blend(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % MathF.Tau;
        if (d > MathF.PI) d -= MathF.Tau;
        if (d < -MathF.PI) d += MathF.Tau;
        return d;
    }
}
