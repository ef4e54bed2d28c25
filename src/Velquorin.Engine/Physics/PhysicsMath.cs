using System.Numerics;

namespace Velquorin.Engine.Physics;

internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds, the short way round.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    /// <summary>Velocity change at a point of a body from an impulse at that point, along one direction.</summary>
    public static float InverseEffectiveMass(PhysicsBody body, Vector3 point, Vector3 direction)
    {
        if (body.Kind != BodyKind.Dynamic) return 0f;
        Vector3 r = point - body.Position;
        Vector3 rn = Vector3.Cross(r, direction);
        Vector3 angular = (Vector3)Jitter2.LinearMath.JVector.Transform(rn, body.WorldInverseInertia());
        return 1f / body.Mass + Vector3.Dot(rn, angular);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - normal * Vector3.Dot(v, normal);

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Yaw about world +Y in degrees, (-180, 180], with 0 facing +Z and positive turning +Z towards +X.</summary>
    public static float YawDegrees(Quaternion rotation)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(f.X, f.Z) * RadToDeg;
    }
}
