using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velquorin.Engine.Physics;

/// <summary>
/// Sits in front of Jitter's own narrow-phase filter: pairs that involve a trigger never become
/// contacts (so nothing is pushed), and overlapping trigger pairs are noted for the scene, which
/// works out entries and exits itself since filtered pairs raise no collision events.
/// </summary>
internal sealed class TriggerFilter(INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    private readonly object _gate = new();

    /// <summary>Pairs seen overlapping in the current step, keyed (trigger id, other id).</summary>
    public readonly HashSet<(long Trigger, long Other)> Seen = new(PhysicsScene.TriggerPairRoom);

    public readonly Dictionary<(long Trigger, long Other), (PhysicsBody Trigger, PhysicsBody Other)> Bodies = new(PhysicsScene.TriggerPairRoom);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = shapeA.RigidBody?.Tag as PhysicsBody;
        var b = shapeB.RigidBody?.Tag as PhysicsBody;
        bool aTrigger = a?.IsTrigger == true, bTrigger = b?.IsTrigger == true;
        if (!aTrigger && !bTrigger)
        {
            return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        // Two volumes overlapping mean nothing to the game; a touch that is only predicted
        // (negative depth) is not an entry yet.
        if (a is null || b is null || (aTrigger && bTrigger) || penetration < 0f) return false;
        if (a.IsRemoved || b.IsRemoved) return false;

        var (trigger, other) = aTrigger ? (a, b) : (b, a);
        Record(trigger, other);
        return false;
    }

    public void Record(PhysicsBody trigger, PhysicsBody other)
    {
        var key = (trigger.Id, other.Id);
        lock (_gate)
        {
            if (Seen.Add(key)) Bodies[key] = (trigger, other);
        }
    }

    public void Clear()
    {
        Seen.Clear();
        Bodies.Clear();
    }
}
