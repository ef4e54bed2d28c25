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
public sealed partial class PhysicsWorld : IPhysicsSystem, IFrameSystem, IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Binding> _bindings = [];
    private readonly Dictionary<ShapeCollider, Binding> _byCollider = [];
    private readonly Dictionary<Rigidbody, Binding> _byRigidbody = [];
    private readonly List<Binding> _followers = [];
    private readonly List<Component> _dirty = [];
    private readonly HashSet<Component> _dirtySet = [];
    private readonly List<(PhysicsBody Trigger, PhysicsBody Other)> _entered = new(PhysicsScene.TriggerPairRoom);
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
