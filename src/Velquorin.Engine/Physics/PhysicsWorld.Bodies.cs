/*
 * Turns queued scene components into physics bodies and takes those bodies down again, with a
 * Binding tying a body to the components it came from. Flush drains _dirty in order, sending a
 * Rigidbody to RebuildRigidbody and a ShapeCollider to RebuildCollider, and both may queue further
 * work through MarkDirty. A collider at or below a live rigid body joins that body or follows it
 * as a trigger; otherwise it gets a static body of its own. Add and RemoveBinding keep _bindings,
 * _followers, _byRigidbody and _byCollider in agreement, so bodies must be registered and removed
 * through them.
 */
using System.Numerics;

namespace Velquorin.Engine.Physics;

// Building bodies from the live colliders, rigid bodies and vehicles, and taking them down.
public sealed partial class PhysicsWorld
{
    // ---- building bodies ----------------------------------------------------------------------

    private void FlushIfSafe()
    {
        if (!_stepping && !_flushing && _dirty.Count > 0) Flush();
    }

    /// <summary>Applies every queued change. Rebuilding one body may queue others; loop until none is left.</summary>
    public void Flush()
    {
        // Returns with the queue untouched during a physics step or a flush already under way, so
        // a nested call cannot disturb the head index of the outer loop.
        if (_stepping || _flushing) return;
        _flushing = true;
        int head = 0;
        try
        {
            // In the order the changes came, so bodies are numbered alike in every run.
            while (head < _dirty.Count)
            {
                // Stops a cycle in which two rebuilds keep queuing each other. With 50 bindings
                // the loop throws once more than 100,200 entries have been taken in one flush.
                if (head > 100_000 + 4 * _bindings.Count) throw new InvalidOperationException("physics bodies keep rebuilding each other");
                var next = _dirty[head++];
                // Leaves the set before the rebuild starts, so that the same component can be
                // queued again by the work it triggers.
                _dirtySet.Remove(next);
                switch (next)
                {
                    case Rigidbody r: RebuildRigidbody(r); break;
                    case ShapeCollider c: RebuildCollider(c); break;
                }
            }
        }
        finally
        {
            _flushing = false;
            // Entries are dropped in one go here rather than one by one in the loop. If a rebuild
            // throws, the entry that failed is dropped too, since head has already passed it,
            // while the unhandled ones behind it stay queued for the next flush.
            _dirty.RemoveRange(0, head);
        }
    }

    private static bool IsOn(Component c) => c.LifeEnabled && !c.IsDestroyed;

    /// <summary>The nearest live rigid body on the object or above it.</summary>
    private static Rigidbody? HostRigidbody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is Rigidbody r && IsOn(r)) return r;
            }
        }
        return null;
    }

    /// <summary>
    /// Decides who owns a collider. It never builds a compound itself: when a rigid body is
    /// involved it only queues that body, whose rebuild then collects the collider. A destroyed
    /// collider counts as having no host, so it ends up with its binding removed and nothing
    /// created.
    /// </summary>
    private void RebuildCollider(ShapeCollider collider)
    {
        var host = collider.IsDestroyed ? null : HostRigidbody(collider.Owner);
        _byCollider.TryGetValue(collider, out var current);
        if (current is { Rigidbody: { } previous } && previous != host)
        {
            // It left a compound body (re-parented, or that rigid body went away): the compound
            // is rebuilt without it, and that rebuild hands the collider back here.
            MarkDirty(previous);
            if (host is not null) MarkDirty(host);
            return;
        }
        if (host is not null)
        {
            // Only a static binding is removed here. One that already belongs to the host is left
            // for RebuildRigidbody, which reads the velocity from the old body before removing it.
            if (current is not null && current.Rigidbody is null) RemoveBinding(current);
            MarkDirty(host);
            return;
        }
        if (current is not null) RemoveBinding(current);
        if (IsOn(collider)) CreateStatic(collider);
    }

    private void CreateStatic(ShapeCollider collider)
    {
        var obj = collider.Owner;
        var t = obj.Transform;
        Vector3 scale = t.LossyScale;
        var shape = collider.BuildShape(scale);
        if (shape is null) return;
        var body = Scene.CreateBody(shape, BodyKind.Static, t.Position, t.Rotation, isTrigger: collider.IsTrigger, name: obj.Name);
        ApplyMaterial(body, collider);
        var binding = new Binding(BindingKind.Static, body, obj)
        {
            Collider = collider,
            IsTrigger = collider.IsTrigger,
            Scale = scale,
        };
        binding.Parts.Add(collider);
        Add(binding);
    }

    /// <summary>
    /// Replaces the rigid body's main binding and its trigger followers in full. The order matters:
    /// read the motion, remove the old bindings, collect the colliders, release them from other
    /// owners, build, then requeue the ones left over.
    /// </summary>
    private void RebuildRigidbody(Rigidbody rigidbody)
    {
        Vector3 velocity = rigidbody.StoredVelocity, angular = rigidbody.StoredAngularVelocity;
        bool keepMotion = false;
        var previousParts = new List<ShapeCollider>();
        if (_byRigidbody.TryGetValue(rigidbody, out var old))
        {
            if (old.Body.Kind != BodyKind.Static)
            {
                // The live velocities must be read before RemoveBinding takes the body out of the
                // scene; without them a moving body would fall back to its stored velocity on a
                // rebuild.
                velocity = old.Body.Velocity;
                angular = old.Body.AngularVelocity;
                keepMotion = true;
            }
            previousParts.AddRange(old.Parts);
            RemoveBinding(old);
        }
        // Followers are not in _byRigidbody, so they are found by scanning. The loop runs
        // backwards because RemoveBinding deletes the entry from this same list.
        for (int i = _followers.Count - 1; i >= 0; i--)
        {
            var f = _followers[i];
            if (f.Rigidbody != rigidbody) continue;
            previousParts.AddRange(f.Parts);
            RemoveBinding(f);
        }

        var group = _groupScratch;
        group.Clear();
        if (IsOn(rigidbody)) CollectGroup(rigidbody.Owner, rigidbody.Owner, group);

        foreach (var c in group)
        {
            if (!_byCollider.TryGetValue(c, out var elsewhere)) continue;
            // A collider held by another rigid body is not pulled out of that body here; the other
            // one is queued to rebuild without it. Until then Add points _byCollider at the new
            // binding, and the identity check in RemoveBinding keeps the later removal from
            // erasing that entry.
            if (elsewhere.Rigidbody is { } other && other != rigidbody) MarkDirty(other);
            else RemoveBinding(elsewhere);
        }

        if (IsOn(rigidbody)) BuildCompound(rigidbody, group, keepMotion ? velocity : rigidbody.StoredVelocity, keepMotion ? angular : rigidbody.StoredAngularVelocity);

        // Colliders that were part of this body and are not any more find their own way.
        foreach (var c in previousParts)
        {
            if (!_byCollider.ContainsKey(c)) MarkDirty(c);
        }
        group.Clear();
    }

    /// <summary>
    /// Gathers live colliders depth first, the object's own before its children's, and does not
    /// enter a descendant that has a live rigid body of its own. This matches the nearest-ancestor
    /// rule of HostRigidbody; if the two disagreed, a collider could be claimed by one body and
    /// routed to another.
    /// </summary>
    private static void CollectGroup(SceneObject obj, SceneObject host, List<ShapeCollider> into)
    {
        if (!obj.IsLive) return;
        if (!ReferenceEquals(obj, host))
        {
            foreach (var c in obj.Components)
            {
                if (c is Rigidbody r && IsOn(r)) return;
            }
        }
        foreach (var c in obj.Components)
        {
            if (c is ShapeCollider sc && IsOn(sc)) into.Add(sc);
        }
        foreach (var child in obj.Children) CollectGroup(child, host, into);
    }

    /// <summary>
    /// Builds one main body for the solid colliders and a separate one for each trigger. A
    /// WheeledCar takes precedence over a VehicleController, and either replaces the compound, so
    /// the group's solid shapes are built only when neither is present. Without a usable solid
    /// shape no main body is made, but triggers still get theirs.
    /// </summary>
    private void BuildCompound(Rigidbody rigidbody, List<ShapeCollider> group, Vector3 velocity, Vector3 angular)
    {
        var host = rigidbody.Owner;
        var t = host.Transform;
        Vector3 hostPos = t.Position;
        Quaternion hostRot = t.Rotation;
        var car = FirstOn<WheeledCar>(host);
        var vehicle = car is null ? FirstOn<VehicleController>(host) : null;

        Binding? main = null;
        if (car is not null)
        {
            var raycastCar = Scene.AddCar(car.Tuning, hostPos, hostRot);
            main = new Binding(BindingKind.Car, raycastCar.Body, host) { Car = car, RaycastCar = raycastCar };
            car.Attach(raycastCar);
        }
        else if (vehicle is not null)
        {
            Vector3 size = vehicle.Size, offset = Vector3.Zero;
            // The host's first live box sets the chassis size unless it is a trigger, in which
            // case vehicle.Size stands. A box of 2 x 1 x 4 under a scale of (1, 1, 2) gives 2 x 1
            // x 8; Abs keeps the extents positive under a mirroring scale.
            if (FirstOn<BoxCollider>(host) is { IsTrigger: false } box)
            {
                Vector3 s = ShapeCollider.Abs(t.LossyScale);
                size = box.Size * s;
                offset = box.Center * s;
            }
            var simple = Scene.AddSimpleVehicle(size, hostPos + Vector3.Transform(offset, hostRot), hostRot);
            main = new Binding(BindingKind.Vehicle, simple.Body, host) { Vehicle = vehicle, SimpleVehicle = simple, Offset = offset };
            vehicle.Attach(simple);
        }
        else
        {
            bool kinematic = rigidbody.IsKinematic;
            _partScratch.Clear();
            ShapeCollider? first = null;
            foreach (var c in group)
            {
                if (c.IsTrigger) continue;
                if (!kinematic && !c.SupportsDynamic)
                {
                    if (!_warnedMeshOnDynamic)
                    {
                        _warnedMeshOnDynamic = true;
                        _runtime.Log.Warning($"Mesh collider on '{c.Owner.Path}' is left out of a simulated body; make the rigid body kinematic to move it.");
                    }
                    continue;
                }
                if (PartShape(c, host) is not { } shape) continue;
                _partScratch.Add(shape);
                // The first collider that yields a shape supplies friction and restitution for the
                // whole body, so the order of CollectGroup decides the material.
                first ??= c;
            }
            if (first is not null)
            {
                var shape = _partScratch.Count == 1 ? _partScratch[0] : PhysicsShape.Compound([.. _partScratch]);
                var kind = kinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
                var body = Scene.CreateBody(shape, kind, hostPos, hostRot, rigidbody.StoredMass, name: host.Name);
                ApplyMaterial(body, first);
                main = new Binding(kinematic ? BindingKind.Kinematic : BindingKind.Dynamic, body, host) { Collider = first };
            }
            _partScratch.Clear();
        }

        if (main is not null)
        {
            main.Rigidbody = rigidbody;
            foreach (var c in group)
            {
                // Parts also lists solid colliders that gave no shape, such as a mesh left out of
                // a dynamic body. That marks them as owned, and lets ApplySettings notice that a
                // switch to kinematic needs a rebuild to bring the mesh in.
                if (!c.IsTrigger) main.Parts.Add(c);
            }
            // Vehicles report the collider that describes their body, when there is one.
            main.Collider ??= FirstSolid(host) ?? FirstSolid(group);
            ApplySettings(main);
            if (main.Body.Kind != BodyKind.Static)
            {
                main.Body.Velocity = velocity;
                main.Body.AngularVelocity = angular;
            }
            Add(main);
        }

        foreach (var c in group)
        {
            if (!c.IsTrigger || PartShape(c, host) is not { } shape) continue;
            // The trigger's shape is already in the host's frame, so its body takes the host's
            // pose rather than that of the collider's object.
            var body = Scene.CreateBody(shape, BodyKind.Kinematic, hostPos, hostRot, isTrigger: true, name: c.Owner.Name);
            var follower = new Binding(BindingKind.Follower, body, host)
            {
                Rigidbody = rigidbody,
                Collider = c,
                IsTrigger = true,
                Leader = main,
                Offset = main?.Offset ?? Vector3.Zero,
            };
            follower.Parts.Add(c);
            Add(follower);
        }
    }

    /// <summary>A collider's shape in its host's frame: the host's scale for its own colliders, the relative pose for a child's.</summary>
    private static PhysicsShape? PartShape(ShapeCollider c, SceneObject host)
    {
        if (ReferenceEquals(c.Owner, host)) return c.BuildShape(host.Transform.LossyScale);
        var ht = host.Transform;
        var ct = c.Owner.Transform;
        Quaternion inverse = Quaternion.Inverse(ht.Rotation);
        // Undoes the host's rotation on the world-space difference. With the host at (10, 0, 0)
        // turned 90 degrees about Y and the child at (10, 0, 2), the difference (0, 0, 2) becomes
        // the local offset (-2, 0, 0).
        Vector3 offset = Vector3.Transform(ct.Position - ht.Position, inverse);
        Quaternion rotation = Quaternion.Normalize(inverse * ct.Rotation);
        var shape = c.BuildShape(ct.LossyScale);
        // No scale is passed on, because BuildShape has already applied the child's own; passing
        // one would stretch the shape twice.
        return shape is null ? null : PhysicsShape.Placed(shape, offset, rotation);
    }

    private static T? FirstOn<T>(SceneObject obj) where T : Component
    {
        foreach (var c in obj.Components)
        {
            if (c is T t && IsOn(t)) return t;
        }
        return null;
    }

    private static ShapeCollider? FirstSolid(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is ShapeCollider { IsTrigger: false } sc && IsOn(sc)) return sc;
        }
        return null;
    }

    private static ShapeCollider? FirstSolid(List<ShapeCollider> group)
    {
        foreach (var c in group)
        {
            if (!c.IsTrigger) return c;
        }
        return null;
    }

    private static void ApplyMaterial(PhysicsBody body, ShapeCollider collider)
    {
        // A null friction or restitution leaves the value the body was created with.
        if (collider.Friction is { } f) body.Friction = f;
        if (collider.Restitution is { } r) body.Restitution = r;
    }

    /// <summary>Settings of the rigid body applied to its body in place; false when only a rebuild can do it.</summary>
    private bool ApplySettings(Binding binding)
    {
        if (binding.Rigidbody is not { } r) return true;
        var body = binding.Body;
        switch (binding.Kind)
        {
            case BindingKind.Dynamic or BindingKind.Kinematic:
            {
                // The kind can change in place only if the parts all support dynamics. The check
                // comes before any change, so a false result leaves the body as it was.
                if (r.IsKinematic != (binding.Kind == BindingKind.Kinematic))
                {
                    // A triangle mesh may move kinematically but never under simulation.
                    foreach (var part in binding.Parts)
                    {
                        if (!part.SupportsDynamic) return false;
                    }
                    if (r.IsKinematic)
                    {
                        body.Kind = BodyKind.Kinematic;
                        binding.Kind = BindingKind.Kinematic;
                    }
                    else
                    {
                        body.Kind = BodyKind.Dynamic;
                        body.SetMass(r.StoredMass);
                        binding.Kind = BindingKind.Dynamic;
                        body.WakeUp();
                    }
                }
                if (binding.Kind == BindingKind.Dynamic && body.Mass != r.StoredMass) body.SetMass(r.StoredMass);
                body.AffectedByGravity = r.UseGravity;
                float dt = _runtime.Clock.FixedDeltaTime;
                body.Damping = (PerStep(r.Drag, dt), PerStep(r.AngularDrag, dt));
                body.ContinuousCollision = r.StoredContinuous;
                return true;
            }
            case BindingKind.Car:
                // The car brings its own mass, damping and sweeping; only gravity is the rigid body's.
                body.AffectedByGravity = r.UseGravity;
                return true;
            default:
                return true;
        }

        // Turns a drag rate per second into a fraction for one fixed step. A drag of 1 at a step
        // of 0.02 s gives 1 - e^-0.02, about 0.0198; zero gives 0, and a negative drag is clamped
        // to 0. The result depends on the step length at the time of the call.
        static float PerStep(float perSecond, float dt) => Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);
    }

    /// <summary>
    /// Rigidbody, Kind and Parts must be filled in before this call, as the lookup tables are built
    /// from them. A follower goes to _followers only, so it cannot displace the main binding in
    /// _byRigidbody.
    /// </summary>
    private void Add(Binding binding)
    {
        binding.Body.Link = binding;
        _bindings.Add(binding);
        if (binding.Kind == BindingKind.Follower) _followers.Add(binding);
        else if (binding.Rigidbody is { } r) _byRigidbody[r] = binding;
        foreach (var c in binding.Parts) _byCollider[c] = binding;
        Subscribe(binding);
    }

    private void RemoveBinding(Binding binding)
    {
        if (binding.Removed) return;
        // Set before the teardown starts, so a repeated or nested call for the same binding does
        // nothing.
        binding.Removed = true;
        Unsubscribe(binding);
        Scene.Remove(binding.Body);
        _bindings.Remove(binding);
        if (binding.Kind == BindingKind.Follower) _followers.Remove(binding);
        else if (binding.Rigidbody is { } r && _byRigidbody.TryGetValue(r, out var b) && b == binding) _byRigidbody.Remove(r);
        foreach (var c in binding.Parts)
        {
            // Only entries that still point at this binding are cleared, as the collider may
            // already have been taken over by a newer one.
            if (_byCollider.TryGetValue(c, out var b) && b == binding) _byCollider.Remove(c);
        }
        binding.Car?.Detach();
        binding.Vehicle?.Detach();
        foreach (var f in _followers)
        {
            // Followers outlive their leader until their rigid body is rebuilt, so the reference
            // is cleared to keep them from following a removed body.
            if (f.Leader == binding) f.Leader = null;
        }
    }
}
