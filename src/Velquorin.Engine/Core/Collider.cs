namespace Velquorin.Engine;

/// <summary>
/// Base of every collider. A trigger collider pushes nothing; the physics layer reports each
/// entry into it to the components of both objects through <see cref="Component.OnTriggerEntered"/>.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
