using Velquorin.Engine;
using Velquorin.Engine.Physics;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// Keeps a scripted vehicle on a compass heading: every physics step it adds a steering request
/// proportional to how far its yaw is off <see cref="heading"/>, full lock once the error reaches
/// the vehicle's steering lock.
/// </summary>
public sealed class FollowHeading : Component
{
    /// <summary>The yaw to keep, degrees about world up (the engine's yaw: growing towards +X).</summary>
    public float heading;

    public VehicleController? m_vehicle;

    protected override void OnEnabled() => m_vehicle = GetComponent<VehicleController>();

    protected override void OnPhysicsStep()
    {
        if (m_vehicle is null || m_vehicle.MaxSteerAngle <= 0f) return;
        var error = SignedAngle(Transform.EulerAngles.Y, heading);
        var s = Math.Clamp(error / m_vehicle.MaxSteerAngle, -1f, 1f);
        // The controller steers right for positive input, which lowers the engine's yaw: a heading
        // further round (positive error) needs steering to the left, so the request is negated.
        m_vehicle.SteerInput -= s;
    }

    /// <summary>The smallest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    public static float SignedAngle(float from, float to)
    {
        var a = (to - from) % 360f;
        if (a <= -180f) a += 360f;
        else if (a > 180f) a -= 360f;
        return a;
    }
}
