namespace Velquorin.Engine.Physics;

// Trigger reports to the components of both objects, after the step.
public sealed partial class PhysicsWorld
{
    // ---- trigger reports --------------------------------------------------------------------

    private void DispatchTriggers()
    {
        foreach (var (triggerBody, otherBody) in _entered)
        {
            if (triggerBody.Link is not Binding tb || otherBody.Link is not Binding ob) continue;
            // A trigger riding on a body never reports that body, nor its other parts.
            if (tb.Rigidbody is not null && tb.Rigidbody == ob.Rigidbody) continue;
            if (tb.Collider is not { } trigger || ob.Collider is not { } other) continue;
            // An earlier report of this step may have switched either side off.
            if (!IsOn(trigger) || !IsOn(other) || tb.Removed || ob.Removed) continue;

            DispatchTo(trigger.Owner, other);
            if (!ReferenceEquals(tb.Host, trigger.Owner)) DispatchTo(tb.Host, other);
            if (!IsOn(trigger)) continue;
            DispatchTo(other.Owner, trigger);
            if (!ReferenceEquals(ob.Host, other.Owner)) DispatchTo(ob.Host, trigger);
        }
    }

    // Made with the world: a lambda's delegate is otherwise made at its first use, the first
    // checkpoint of the run.
    private readonly Action<Component, Collider> _raiseTriggerEntered = static (c, other) => c.RaiseTriggerEntered(other);

    private void DispatchTo(SceneObject obj, Collider other)
    {
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!IsOn(c)) continue;
            _runtime.Call(c, _raiseTriggerEntered, other, "trigger entered");
        }
    }
}
