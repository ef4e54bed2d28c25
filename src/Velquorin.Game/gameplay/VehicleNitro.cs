/*
 * Boosts the rigid body along its own forward axis while its speed is below a limit. The mode
 * decides which callback acts: Impulse pushes from the frame update on a key-down, Acceleration
 * from the physics step while the key is held.
 */
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;

namespace Velquorin.Game.Gameplay;

/// <summary>A key-operated boost for any rigid body (the N key by default).</summary>
public sealed class VehicleNitro : Component
{
    public enum Mode
    {
        Acceleration = 0,
        Impulse = 1,
    }

    public Mode mode = Mode.Acceleration;
    public float value = 10f;
    /// <summary>
    /// A gate tested before each push, not a clamp: at speed 49, an Impulse of 10 straight ahead
    /// still gives 59. Speed in any direction counts.
    /// </summary>
    public float maxVelocity = 50f;
    public Key key = Key.N;
    public Rigidbody? m_rigidbody;

    protected override void OnEnabled() => m_rigidbody = GetComponent<Rigidbody>();

    protected override void OnUpdate()
    {
        if (mode != Mode.Impulse || m_rigidbody is not { } body) return;
        if (GameInput.GetKeyDown(key) && body.Velocity.Length() < maxVelocity)
            body.AddForce(body.Transform.Forward * value, ForceMode.VelocityChange);
    }

    protected override void OnPhysicsStep()
    {
        if (mode != Mode.Acceleration || m_rigidbody is not { } body) return;
        if (GameInput.GetKey(key) && body.Velocity.Length() < maxVelocity)
            body.AddForce(body.Transform.Forward * value, ForceMode.Acceleration);
    }
}
