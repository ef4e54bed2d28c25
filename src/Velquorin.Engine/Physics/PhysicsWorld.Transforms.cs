/*
 * Carries poses between scene-object transforms and physics bodies in both directions. Change
 * handlers on a host's transform and its ancestors set PoseDirty on the binding, and each step
 * consumes that flag. Step calls PollChanges, flushes queued rebuilds, then runs BeforeStep, the
 * scene step, WriteBack and AfterStep in that order. WriteBack and Teleport hold _writingBack
 * while they set transforms, so the handlers don't mistake simulated poses for manual moves.
 */
using System.Numerics;

namespace Velquorin.Engine.Physics;

// Keeping bodies and transforms in step: moved transforms into the scene, simulated poses back out.
public sealed partial class PhysicsWorld
{
    // ---- following transforms ------------------------------------------------------------------

    private void Subscribe(Binding binding)
    {
        // Ancestors count because moving a parent moves the host in the world too. A host two
        // levels below its root gives depth 3 and the chain [host, parent, root].
        int depth = 0;
        for (var o = binding.Host; o is not null; o = o.Parent) depth++;
        var chain = new Transform[depth];
        int i = 0;
        for (var o = binding.Host; o is not null; o = o.Parent) chain[i++] = o.Transform;
        binding.Chain = chain;
        // Created once and kept, so that Unsubscribe removes the same delegate that was added.
        binding.OnChanged ??= () =>
        {
            if (!_writingBack) binding.PoseDirty = true;
        };
        foreach (var t in chain) t.Changed += binding.OnChanged;
    }

    private static void Unsubscribe(Binding binding)
    {
        if (binding.OnChanged is null) return;
        // Walks the stored chain, not the current parents: after a re-parent the old ancestors
        // still hold the handler.
        foreach (var t in binding.Chain) t.Changed -= binding.OnChanged;
        binding.Chain = [];
    }

    private static bool ChainIntact(Binding binding)
    {
        var chain = binding.Chain;
        int i = 0;
        for (var o = binding.Host; o is not null; o = o.Parent)
        {
            // A longer or different ancestry fails here; a shorter one ends the loop early and
            // fails the length check below.
            if (i >= chain.Length || !ReferenceEquals(chain[i], o.Transform)) return false;
            i++;
        }
        return i == chain.Length;
    }

    /// <summary>Changes the components do not announce: a collider switched to a trigger, a re-parented object, a new scale.</summary>
    private void PollChanges()
    {
        // MarkDirty only queues, so the binding list stays unchanged during this loop; Step
        // flushes the queue right after.
        foreach (var b in _bindings)
        {
            if (!ChainIntact(b))
            {
                // Must come before Subscribe, which overwrites the chain needed to detach the old
                // handlers.
                Unsubscribe(b);
                Subscribe(b);
                b.PoseDirty = true;
                // A re-parented part may now belong to another body.
                foreach (var c in b.Parts) MarkDirty(c);
            }
            if (b.Kind is BindingKind.Static or BindingKind.Follower)
            {
                if (b.Collider is { } c && c.IsTrigger != b.IsTrigger) MarkDirty(c);
                // Scale is compared only while PoseDirty is set, so this has to run before
                // BeforeStep clears the flag.
                if (b.Kind == BindingKind.Static && b.PoseDirty && b.Host.Transform.LossyScale != b.Scale && b.Collider is { } sc) MarkDirty(sc);
            }
            else
            {
                foreach (var c in b.Parts)
                {
                    if (c.IsTrigger) MarkDirty(c);
                }
            }
        }
    }

    private void BeforeStep(float dt)
    {
        foreach (var b in _bindings)
        {
            var body = b.Body;
            switch (b.Kind)
            {
                case BindingKind.Static:
                    if (b.PoseDirty)
                    {
                        b.PoseDirty = false;
                        var t = b.Host.Transform;
                        body.Position = t.Position;
                        body.Rotation = t.Rotation;
                    }
                    break;
                case BindingKind.Kinematic:
                    if (b.PoseDirty)
                    {
                        b.PoseDirty = false;
                        var t = b.Host.Transform;
                        body.MoveKinematic(t.Position, t.Rotation);
                        // Remembers that a stop is due. A transform moved once gives a move in
                        // this step, zeroed velocities in the next, and nothing after that.
                        b.Moving = true;
                    }
                    else if (b.Moving)
                    {
                        b.Moving = false;
                        body.Velocity = Vector3.Zero;
                        body.AngularVelocity = Vector3.Zero;
                    }
                    break;
                case BindingKind.Dynamic or BindingKind.Car or BindingKind.Vehicle:
                    if (b.PoseDirty)
                    {
                        // Someone placed the object by hand: the body goes there and keeps its speed.
                        b.PoseDirty = false;
                        var t = b.Host.Transform;
                        Quaternion q = t.Rotation;
                        // Offset is in the host's frame, so it is rotated before being added;
                        // WriteBack subtracts it the same way.
                        body.Position = t.Position + Vector3.Transform(b.Offset, q);
                        body.Rotation = q;
                        body.WakeUp();
                    }
                    if (b.Kind == BindingKind.Vehicle && b.Vehicle is { } vc && b.SimpleVehicle is { } sv) vc.PushTo(sv);
                    break;
                case BindingKind.Follower:
                {
                    b.PoseDirty = false;
                    Vector3 p;
                    Quaternion q;
                    // A follower with a leader takes its pose from the leader's body, not from its
                    // own transform, removing the leader's offset to get back to the host's
                    // origin.
                    if (b.Leader is { } leader)
                    {
                        q = leader.Body.Rotation;
                        p = leader.Body.Position - Vector3.Transform(leader.Offset, q);
                    }
                    else
                    {
                        p = b.Host.Transform.Position;
                        q = b.Host.Transform.Rotation;
                    }
                    if (p != body.Position || q != body.Rotation) body.MoveKinematic(p, q);
                    else if (body.Velocity != Vector3.Zero || body.AngularVelocity != Vector3.Zero)
                    {
                        body.Velocity = Vector3.Zero;
                        body.AngularVelocity = Vector3.Zero;
                    }
                    break;
                }
            }
        }
    }

    private void WriteBack()
    {
        // Without this flag every simulated pose would set PoseDirty, and the next BeforeStep
        // would push it back and wake the body.
        _writingBack = true;
        try
        {
            foreach (var b in _bindings)
            {
                if (b.Kind is not (BindingKind.Dynamic or BindingKind.Car or BindingKind.Vehicle)) continue;
                var body = b.Body;
                // A body that did not move in this step leaves its transform untouched, so no
                // change is raised for it.
                if (body.CurrentPosition == body.PreviousPosition && body.CurrentRotation == body.PreviousRotation) continue;
                Quaternion q = body.CurrentRotation;
                // With offset (0, 1, 0), an upright body at height 3 puts the host at 2; rolled
                // upside down, it puts it at 4.
                b.Host.Transform.SetPose(body.CurrentPosition - Vector3.Transform(b.Offset, q), q);
            }
        }
        finally
        {
            _writingBack = false;
        }
    }

    private void AfterStep()
    {
        foreach (var b in _bindings)
        {
            if (b.Kind == BindingKind.Vehicle) b.Vehicle?.PullFrom();
        }
    }

    internal bool Teleport(Rigidbody rigidbody, Vector3 position, Quaternion rotation)
    {
        // Applies due changes first, so a body still waiting to be built can be found.
        FlushIfSafe();
        if (!_byRigidbody.TryGetValue(rigidbody, out var b)) return false;
        rotation = Quaternion.Normalize(rotation);
        b.Body.Teleport(position + Vector3.Transform(b.Offset, rotation), rotation);
        _writingBack = true;
        try
        {
            b.Host.Transform.SetPose(position, rotation);
        }
        finally
        {
            _writingBack = false;
        }
        // Drops any earlier manual move and pending kinematic stop, as body and transform now
        // agree.
        b.PoseDirty = false;
        b.Moving = false;
        return true;
    }

    internal bool TryGetRenderPose(Rigidbody rigidbody, float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        // While a manual move is pending the body still has the old pose, so the caller gets false
        // and default outputs.
        if (!_byRigidbody.TryGetValue(rigidbody, out var b) || b.PoseDirty) return false;
        if (b.Kind is not (BindingKind.Dynamic or BindingKind.Car or BindingKind.Vehicle)) return false;
        var (p, q) = b.Body.GetInterpolatedPose(alpha);
        // Uses the interpolated rotation, so the offset matches the blended pose and not the
        // latest step.
        position = p - Vector3.Transform(b.Offset, q);
        rotation = q;
        return true;
    }
}
