using System.Numerics;

namespace Velquorin.Engine.Physics;

/// <summary>A ray-cast hit seen from the component side.</summary>
public readonly record struct PhysicsHit(PhysicsBody Body, Collider? Collider, Rigidbody? Rigidbody, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject? Object => Collider?.Owner ?? Rigidbody?.Owner;
}

/// <summary>
/// The physics of one running game: keeps a <see cref="PhysicsScene"/> in step with the live
/// colliders, rigid bodies and vehicle controllers, runs it on every engine physics step of scaled
/// time (time scale 0: no step, nothing moves, no trigger fires), copies simulated poses back to the
/// transforms and reports trigger entries to the components of both objects.
/// </summary>
/// <remarks>
/// Bodies are built and removed at safe points only: before a step, after it (changes made by
/// trigger handlers wait until every report of the step is out), at the start of a frame, before
/// rendering, and when code asks for a body that is due. So a scene whose components come alive
/// one by one is built once, and nothing touches the physics scene while it steps.
/// </remarks>
public sealed class PhysicsWorld : IPhysicsSystem, IFrameSystem, IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Binding> _bindings = [];
    private readonly Dictionary<ShapeCollider, Binding> _byCollider = [];
    private readonly Dictionary<Rigidbody, Binding> _byRigidbody = [];
    private readonly List<Binding> _followers = [];
    private readonly List<Component> _dirty = [];
    private readonly HashSet<Component> _dirtySet = [];
    private readonly List<(PhysicsBody Trigger, PhysicsBody Other)> _entered = [];
    private readonly List<ShapeCollider> _groupScratch = [];
    private readonly List<PhysicsShape> _partScratch = [];
    private readonly Func<PhysicsBody, bool> _rayAccept;
    private SceneObject? _rayIgnoreRoot;
    private bool _rayFixedOnly;
    private bool _stepping;
    private bool _flushing;
    private bool _writingBack;
    private bool _warnedMeshOnDynamic;

    private PhysicsWorld(Runtime runtime, PhysicsSettings? settings)
    {
        _runtime = runtime;
        Scene = new PhysicsScene(settings);
        Scene.TriggerEntered += (trigger, other) => _entered.Add((trigger, other));
        _rayAccept = AcceptForRay;
    }

    /// <summary>
    /// Adds physics to a runtime (once; later calls return the same world). Colliders made in a
    /// runtime without it install the default world themselves.
    /// </summary>
    public static PhysicsWorld Install(Runtime runtime, PhysicsSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Find<PhysicsWorld>() ?? runtime.Register(new PhysicsWorld(runtime, settings));
    }

    public static PhysicsWorld Of(Runtime runtime) => Install(runtime);

    public static PhysicsWorld? Find(Runtime runtime) => runtime.Find<PhysicsWorld>();

    /// <summary>The simulation underneath, for queries, benchmarks and the determinism digest.</summary>
    public PhysicsScene Scene { get; }

    public Vector3 Gravity
    {
        get => Scene.Gravity;
        set => Scene.Gravity = value;
    }

    /// <summary>True while a step runs, its poses are copied back and its trigger reports go out.</summary>
    public bool IsStepping => _stepping;

    /// <summary>Bodies built for components (changes due are applied first, outside a step).</summary>
    public int BodyCount
    {
        get
        {
            FlushIfSafe();
            return _bindings.Count;
        }
    }

    /// <summary>Component changes waiting for the next safe point.</summary>
    public int PendingChanges => _dirty.Count;

    // ---- notifications from components -------------------------------------------------------

    internal void ColliderChanged(ShapeCollider collider) => MarkDirty(collider);

    internal void RigidbodyChanged(Rigidbody rigidbody, bool rebuild)
    {
        if (rebuild || !_byRigidbody.TryGetValue(rigidbody, out var binding) || !ApplySettings(binding))
            MarkDirty(rigidbody);
    }

    /// <summary>A car or vehicle controller came or went: its rigid body is rebuilt around it.</summary>
    internal void ControllerChanged(SceneObject host)
    {
        if (host.GetComponent<Rigidbody>() is { } rigidbody) MarkDirty(rigidbody);
    }

    private void MarkDirty(Component component)
    {
        if (_dirtySet.Add(component)) _dirty.Add(component);
    }

    // ---- lookups ----------------------------------------------------------------------------

    internal PhysicsBody? BodyOf(ShapeCollider collider)
    {
        FlushIfSafe();
        return _byCollider.TryGetValue(collider, out var b) ? b.Body : null;
    }

    internal Rigidbody? RigidbodyOf(ShapeCollider collider)
    {
        FlushIfSafe();
        return _byCollider.TryGetValue(collider, out var b) ? b.Rigidbody : null;
    }

    internal PhysicsBody? BodyOf(Rigidbody rigidbody)
    {
        FlushIfSafe();
        return _byRigidbody.TryGetValue(rigidbody, out var b) ? b.Body : null;
    }

    /// <summary>The collider reported for a body in trigger events and ray hits.</summary>
    public Collider? ColliderOf(PhysicsBody body) => (body.Link as Binding)?.Collider;

    public Rigidbody? RigidbodyOf(PhysicsBody body) => (body.Link as Binding)?.Rigidbody;

    /// <summary>
    /// Nearest solid hit along a ray; triggers only when asked. <paramref name="ignore"/> leaves out
    /// the bodies of an object and everything below it (the car a camera follows, say);
    /// <paramref name="fixedOnly"/> sees only what never moves by itself (no props, no vehicles).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsHit hit,
        SceneObject? ignore = null, bool hitTriggers = false, bool fixedOnly = false)
    {
        FlushIfSafe();
        hit = default;
        _rayIgnoreRoot = ignore;
        _rayFixedOnly = fixedOnly;
        bool found;
        RayHit raw;
        try
        {
            found = Scene.RayCast(origin, direction, maxDistance, out raw, hitTriggers: hitTriggers,
                accept: ignore is null && !fixedOnly ? null : _rayAccept);
        }
        finally
        {
            _rayIgnoreRoot = null;
            _rayFixedOnly = false;
        }
        if (!found) return false;
        var binding = raw.Body.Link as Binding;
        hit = new PhysicsHit(raw.Body, binding?.Collider, binding?.Rigidbody, raw.Point, raw.Normal, raw.Distance);
        return true;
    }

    private bool AcceptForRay(PhysicsBody body)
    {
        if (_rayFixedOnly && body.Kind != BodyKind.Static) return false;
        if (body.Link is not Binding b || _rayIgnoreRoot is not { } root) return true;
        for (var o = b.Host; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, root)) return false;
        }
        return true;
    }

    // ---- the engine's hooks ------------------------------------------------------------------

    void IFrameSystem.OnFrame(Runtime runtime, FramePhase phase) => FlushIfSafe();

    void IPhysicsSystem.Step(Runtime runtime, float deltaTime) => Step(deltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the engine calls it; tools may too).</summary>
    public void Step(float dt)
    {
        if (_stepping) throw new InvalidOperationException("a physics step cannot start inside another");
        PollChanges();
        Flush();
        _stepping = true;
        try
        {
            BeforeStep(dt);
            _entered.Clear();
            Scene.Step(dt);
            WriteBack();
            AfterStep();
            DispatchTriggers();
        }
        finally
        {
            _entered.Clear();
            _stepping = false;
        }
        Flush();
    }

    // ---- building bodies ----------------------------------------------------------------------

    private void FlushIfSafe()
    {
        if (!_stepping && !_flushing && _dirty.Count > 0) Flush();
    }

    /// <summary>Applies every queued change. Rebuilding one body may queue others; loop until none is left.</summary>
    public void Flush()
    {
        if (_stepping || _flushing) return;
        _flushing = true;
        int head = 0;
        try
        {
            // In the order the changes came, so bodies are numbered alike in every run.
            while (head < _dirty.Count)
            {
                if (head > 100_000 + 4 * _bindings.Count) throw new InvalidOperationException("physics bodies keep rebuilding each other");
                var next = _dirty[head++];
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

    private void RebuildRigidbody(Rigidbody rigidbody)
    {
        Vector3 velocity = rigidbody.StoredVelocity, angular = rigidbody.StoredAngularVelocity;
        bool keepMotion = false;
        var previousParts = new List<ShapeCollider>();
        if (_byRigidbody.TryGetValue(rigidbody, out var old))
        {
            if (old.Body.Kind != BodyKind.Static)
            {
                velocity = old.Body.Velocity;
                angular = old.Body.AngularVelocity;
                keepMotion = true;
            }
            previousParts.AddRange(old.Parts);
            RemoveBinding(old);
        }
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
        Vector3 offset = Vector3.Transform(ct.Position - ht.Position, inverse);
        Quaternion rotation = Quaternion.Normalize(inverse * ct.Rotation);
        var shape = c.BuildShape(ct.LossyScale);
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

        static float PerStep(float perSecond, float dt) => Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);
    }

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
        binding.Removed = true;
        Unsubscribe(binding);
        Scene.Remove(binding.Body);
        _bindings.Remove(binding);
        if (binding.Kind == BindingKind.Follower) _followers.Remove(binding);
        else if (binding.Rigidbody is { } r && _byRigidbody.TryGetValue(r, out var b) && b == binding) _byRigidbody.Remove(r);
        foreach (var c in binding.Parts)
        {
            if (_byCollider.TryGetValue(c, out var b) && b == binding) _byCollider.Remove(c);
        }
        binding.Car?.Detach();
        binding.Vehicle?.Detach();
        foreach (var f in _followers)
        {
            if (f.Leader == binding) f.Leader = null;
        }
    }

    // ---- following transforms ------------------------------------------------------------------

    private void Subscribe(Binding binding)
    {
        int depth = 0;
        for (var o = binding.Host; o is not null; o = o.Parent) depth++;
        var chain = new Transform[depth];
        int i = 0;
        for (var o = binding.Host; o is not null; o = o.Parent) chain[i++] = o.Transform;
        binding.Chain = chain;
        binding.OnChanged ??= () =>
        {
            if (!_writingBack) binding.PoseDirty = true;
        };
        foreach (var t in chain) t.Changed += binding.OnChanged;
    }

    private static void Unsubscribe(Binding binding)
    {
        if (binding.OnChanged is null) return;
        foreach (var t in binding.Chain) t.Changed -= binding.OnChanged;
        binding.Chain = [];
    }

    private static bool ChainIntact(Binding binding)
    {
        var chain = binding.Chain;
        int i = 0;
        for (var o = binding.Host; o is not null; o = o.Parent)
        {
            if (i >= chain.Length || !ReferenceEquals(chain[i], o.Transform)) return false;
            i++;
        }
        return i == chain.Length;
    }

    /// <summary>Changes the components do not announce: a collider switched to a trigger, a re-parented object, a new scale.</summary>
    private void PollChanges()
    {
        foreach (var b in _bindings)
        {
            if (!ChainIntact(b))
            {
                Unsubscribe(b);
                Subscribe(b);
                b.PoseDirty = true;
                // A re-parented part may now belong to another body.
                foreach (var c in b.Parts) MarkDirty(c);
            }
            if (b.Kind is BindingKind.Static or BindingKind.Follower)
            {
                if (b.Collider is { } c && c.IsTrigger != b.IsTrigger) MarkDirty(c);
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
        _writingBack = true;
        try
        {
            foreach (var b in _bindings)
            {
                if (b.Kind is not (BindingKind.Dynamic or BindingKind.Car or BindingKind.Vehicle)) continue;
                var body = b.Body;
                if (body.CurrentPosition == body.PreviousPosition && body.CurrentRotation == body.PreviousRotation) continue;
                Quaternion q = body.CurrentRotation;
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
        b.PoseDirty = false;
        b.Moving = false;
        return true;
    }

    internal bool TryGetRenderPose(Rigidbody rigidbody, float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (!_byRigidbody.TryGetValue(rigidbody, out var b) || b.PoseDirty) return false;
        if (b.Kind is not (BindingKind.Dynamic or BindingKind.Car or BindingKind.Vehicle)) return false;
        var (p, q) = b.Body.GetInterpolatedPose(alpha);
        position = p - Vector3.Transform(b.Offset, q);
        rotation = q;
        return true;
    }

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

    private void DispatchTo(SceneObject obj, Collider other)
    {
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!IsOn(c)) continue;
            _runtime.Call(c, x => x.RaiseTriggerEntered(other), "trigger entered");
        }
    }

    public void Dispose() => Scene.Dispose();

    private enum BindingKind
    {
        /// <summary>A collider without a rigid body: fixed, moved only with its transform.</summary>
        Static,
        Dynamic,
        Kinematic,
        Car,
        Vehicle,
        /// <summary>A trigger collider riding on a rigid body's object.</summary>
        Follower,
    }

    private sealed class Binding(BindingKind kind, PhysicsBody body, SceneObject host)
    {
        public BindingKind Kind = kind;
        public readonly PhysicsBody Body = body;
        public readonly SceneObject Host = host;
        public Rigidbody? Rigidbody;
        /// <summary>The collider reported for this body in trigger events and ray hits.</summary>
        public ShapeCollider? Collider;
        public readonly List<ShapeCollider> Parts = [];
        public WheeledCar? Car;
        public RaycastCar? RaycastCar;
        public VehicleController? Vehicle;
        public SimpleVehicle? SimpleVehicle;
        public Binding? Leader;
        /// <summary>Body origin in the host's frame (a vehicle's box centre).</summary>
        public Vector3 Offset;
        public bool IsTrigger;
        public Vector3 Scale;
        public bool PoseDirty;
        public bool Moving;
        public bool Removed;
        public Transform[] Chain = [];
        public Action? OnChanged;
    }
}
