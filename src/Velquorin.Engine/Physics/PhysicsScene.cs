using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velquorin.Engine.Physics;

public sealed record PhysicsSettings
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public float FixedStep { get; init; } = 1f / 60f;

    /// <summary>Solver sub-steps per step; two keep fast landings from sinking into the ground.</summary>
    public int Substeps { get; init; } = 2;

    public Vector3 Gravity { get; init; } = new(0, -9.81f, 0);

    /// <summary>
    /// Contact solver passes per sub-step, then velocity relaxation passes. Jitter's own (6, 4) cost
    /// about 60 % more on a heap of props than these, and the props of a stunt track need no
    /// more precision than this gives.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations { get; init; } = (4, 2);

    /// <summary>
    /// Repeatable solve order, so a replay or a scripted run gives the same poses in every process.
    /// Costs a little speed; see the bench figures.
    /// </summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>Jitter's worker threads; at the size of a level they gain nothing, so off by default.</summary>
    public bool Multithreaded { get; init; }

    /// <summary>Let resting bodies sleep. Sleeping props cost nothing, and triggers remember them.</summary>
    public bool AllowSleeping { get; init; } = true;
}

/// <summary>Receives a callback around every step; cars and traffic use it to apply their own forces.</summary>
internal interface IStepHandler
{
    PhysicsBody Body { get; }

    /// <summary>Once per step, before the solver.</summary>
    void BeforeStep(float dt);

    /// <summary>
    /// At the start of every solver sub-step, inside the Jitter step: apply impulses and cast rays
    /// only; creating or removing bodies here is refused.
    /// </summary>
    void SubStep(float dt);

    /// <summary>Once per step, after the solver and before trigger events.</summary>
    void AfterStep(float dt);
}

public readonly record struct RayHit(PhysicsBody Body, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The physics world of one loaded level: bodies, triggers, ray casts and the cars' own stepping,
/// over a Jitter2 world. Everything runs on the calling thread.
/// </summary>
public sealed class PhysicsScene : IDisposable
{
    private readonly World _world;
    private readonly TriggerFilter _triggerFilter;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _pendingAdds = [];
    private readonly List<PhysicsBody> _pendingRemovals = [];
    private readonly List<IStepHandler> _handlers = [];
    private readonly List<IStepHandler> _pendingHandlers = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly List<IDynamicTreeProxy> _proxyScratch = [];
    private readonly List<SpinningMesh> _spinning = [];
    private readonly List<PhysicsBody> _stillTriggerScratch = [];
    private readonly List<PhysicsBody> _sleeperScratch = new(64);
    private readonly List<PhysicsBody> _awakeScratch = new(64);

    // Sized for the few triggers a car touches at once, so the first checkpoint grows nothing.
    private readonly Dictionary<(long Trigger, long Other), (PhysicsBody Trigger, PhysicsBody Other)> _activePairs = new(TriggerPairRoom);
    private readonly List<(PhysicsBody Trigger, PhysicsBody Other)> _entered = new(TriggerPairRoom);
    private readonly List<(PhysicsBody Trigger, PhysicsBody Other)> _exited = new(TriggerPairRoom);
    private readonly List<(long, long)> _pairScratch = new(TriggerPairRoom);
    internal const int TriggerPairRoom = 32;

    // Ray-cast filter state lives in fields so the delegate is built once; a method group
    // passed per call would allocate on every wheel of every car each step.
    private readonly DynamicTree.RayCastFilterPre _rayPreFilter;
    private PhysicsBody? _rayIgnore;
    private bool _rayHitTriggers;
    private Func<PhysicsBody, bool>? _rayAccept;

    private long _nextId = 1;
    private int _meshBodies;
    private bool _inWorldStep;
#pragma warning disable RS0030 // Measures what a step costs for the benchmarks; the simulation never reads it.
    private readonly Stopwatch _stepWatch = new();
#pragma warning restore RS0030

    public PhysicsScene(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        if (Settings.FixedStep <= 0) throw new ArgumentOutOfRangeException(nameof(settings), "the fixed step must be positive");
        _world = new World
        {
            SubstepCount = Math.Max(1, Settings.Substeps),
            Gravity = Settings.Gravity,
            SolveMode = Settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            AllowDeactivation = Settings.AllowSleeping,
            SolverIterations = Settings.SolverIterations,
        };
        _world.DynamicTree.Filter = PairFilter;
        _triggerFilter = new TriggerFilter(_world.NarrowPhaseFilter);
        // The pair sets compare keys through the runtime's shared comparer, made at its first
        // use: here, not in the step after the car first enters a checkpoint.
        _ = EqualityComparer<(long, long)>.Default.Equals(default, default);
        _world.NarrowPhaseFilter = _triggerFilter;
        _world.PreSubStep += OnPreSubStep;
        _rayPreFilter = RayPreFilter;
        WarmNarrowPhase();
        WarmContactLists();
    }

    /// <summary>
    /// Jitter's own pairing (never two shapes of one body), less the pairs of a turning platform's
    /// triangles with anything that is not simulated: Jitter makes no contact between two bodies
    /// neither of which is, and every triangle renewed in the tree would otherwise pair again
    /// with all the road and ground beneath it. A body made simulated later is put back in the
    /// tree (<see cref="PhysicsBody.Kind"/>), which pairs it anew.
    /// </summary>
    private static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is SpinTriangle && b is RigidBodyShape { RigidBody.MotionType: not MotionType.Dynamic }) return false;
        if (b is SpinTriangle && a is RigidBodyShape { RigidBody.MotionType: not MotionType.Dynamic }) return false;
        return true;
    }

    /// <summary>
    /// Jitter's lists of contacts to sort, islands to solve, new and retired arbiters and swept
    /// contacts start empty and grow the first time something touches: a kilobyte and a burst of
    /// first-time code at the car's first knock, mid-drive. A heap of boxes dropped on a slab,
    /// one of them fast enough to be swept, grows them here, far below anything a level holds,
    /// and is taken away again before the scene's own bodies arrive.
    /// </summary>
    private void WarmContactLists()
    {
        const int Boxes = 16;
        var below = new JVector(0f, -100_000f, 0f);
        var made = new List<RigidBody>(Boxes + 2);
        var slab = _world.CreateRigidBody();
        slab.AddShape(new BoxShape(4f * Boxes, 1f, 4f));
        slab.MotionType = MotionType.Static;
        slab.Position = below;
        made.Add(slab);
        for (int i = 0; i < Boxes; i++)
        {
            // Apart from one another, so each is an island of its own.
            var box = _world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = below + new JVector((i - Boxes / 2) * 4f, 0.95f, 0f);
            made.Add(box);
        }
        var swept = _world.CreateRigidBody();
        swept.AddShape(new SphereShape(0.5f));
        swept.EnableCcd = true;
        swept.Position = below + new JVector(0f, 4f, 2f);
        swept.Velocity = new JVector(0f, -600f, 0f);
        made.Add(swept);
        for (int i = 0; i < 2; i++) _world.Step(Settings.FixedStep, false);
        foreach (var body in made) _world.Remove(body);
        WarmArbiterTable();
        WarmSleep();
    }

    /// <summary>
    /// Jitter files its contacts in a table split into a part per processor or so, each started
    /// empty; the heap above fills only some of them, and the car's first knock against a ramp
    /// grew another mid-drive. Contacts made outright between two bodies with no shapes, under
    /// ids no shape will ever have, give every part room, and leave Jitter spare contact objects
    /// for the drive; they are taken away before any step.
    /// </summary>
    private void WarmArbiterTable()
    {
        var a = _world.CreateRigidBody();
        var b = _world.CreateRigidBody();
        var made = new List<Arbiter>(ArbiterRoom);
        for (int i = 0; i < ArbiterRoom; i++)
        {
            // Shape ids count up from 1 for the process; these count down from the top.
            ulong id = ulong.MaxValue - 2UL * (ulong)i;
            _world.GetOrCreateArbiter(id - 1, id, a, b, out var arbiter);
            made.Add(arbiter);
        }
        foreach (var arbiter in made) _world.Remove(arbiter);
        _world.Remove(a);
        _world.Remove(b);
    }

    /// <summary>Contacts filed while the scene is set up: about a dozen for each part of the table on a desktop processor.</summary>
    internal const int ArbiterRoom = 256;

    /// <summary>
    /// Room for as many bodies as a loaded level holds to fall asleep in one step. Every new body,
    /// still ones included, is its own island until it rests; a second after a level loads they
    /// all go to sleep together, and Jitter queues them on a stack that starts empty: about 4 KB
    /// grown mid-drive, in doublings. Bodies with no shape (nothing to pair or refit) and no
    /// waiting time fill that stack here, wake again (as a level's bodies do when the car comes
    /// by) and are taken away, which leaves the world empty as it was.
    /// </summary>
    private void WarmSleep()
    {
        if (!Settings.AllowSleeping) return;
        var made = new List<RigidBody>(SleepRoom);
        for (int i = 0; i < SleepRoom; i++)
        {
            var body = _world.CreateRigidBody();
            body.AffectedByGravity = false;
            body.DeactivationTime = TimeSpan.Zero;
            made.Add(body);
        }
        _world.Step(Settings.FixedStep, false);
        foreach (var body in made) body.SetActivationState(true);
        _world.Step(Settings.FixedStep, false);
        foreach (var body in made) _world.Remove(body);
    }

    /// <summary>
    /// Bodies that may fall asleep in one step without Jitter growing its stack: the game's levels
    /// hold up to ~190. A scene with more grows it once, a second after it is built.
    /// </summary>
    internal const int SleepRoom = 256;

    /// <summary>
    /// Jitter makes its penetration solvers (and their face buffers) lazily, per thread, on the
    /// first deep contact: a one-off allocation of tens of kilobytes that would otherwise land
    /// mid-drive. Two overlapping spheres make them here, while the scene is being set up.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        var a = new SphereShape(1f);
        var b = new SphereShape(1f);
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        var offset = new JVector(0.5f, 0f, 0f);
        NarrowPhase.MprEpa(a, b, identity, identity, origin, offset, out _, out _, out _, out _);
        NarrowPhase.Collision(a, b, identity, identity, origin, offset, out _, out _, out _, out _);
    }

    public PhysicsSettings Settings { get; }

    public float FixedStep => Settings.FixedStep;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>True from the start of <see cref="Step"/> until its events have been delivered.</summary>
    public bool IsStepping { get; private set; }

    public long StepCount { get; private set; }

    public double SimulatedSeconds { get; private set; }

    /// <summary>Wall-clock cost of the last step, in microseconds, including the cars' work and the events.</summary>
    public double LastStepMicroseconds { get; private set; }

    /// <summary>Bodies taking part in the simulation, in creation order.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Raised once when a body starts overlapping a trigger, after the step that found it.</summary>
    public event Action<PhysicsBody, PhysicsBody>? TriggerEntered;

    /// <summary>Raised once when a body stops overlapping a trigger. Removed bodies leave without it.</summary>
    public event Action<PhysicsBody, PhysicsBody>? TriggerExited;

    internal World World => _world;

    // ---- bodies --------------------------------------------------------------------------

    /// <summary>
    /// Creates a body. During a step (from a trigger event, say) it joins the scene's lists at the
    /// end of that step; it is simulated from the next step either way.
    /// </summary>
    public PhysicsBody CreateBody(PhysicsShape shape, BodyKind kind, Vector3 position, Quaternion? rotation = null,
        float mass = 1f, bool isTrigger = false, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ObjectDisposedException.ThrowIf(_world.IsDisposed, this);
        if (_inWorldStep) throw new InvalidOperationException("bodies cannot be created from inside the solver");
        if (kind == BodyKind.Dynamic && !shape.SupportsDynamic) throw new ArgumentException("triangle meshes can only be static or kinematic", nameof(shape));
        if (kind == BodyKind.Dynamic && !(mass > 0)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "a dynamic body needs a positive mass");

        _shapeScratch.Clear();
        shape.Build(_shapeScratch);
        RigidBody rigid = _world.CreateRigidBody();
        bool needsMass = kind == BodyKind.Dynamic;
        rigid.AddShapes(_shapeScratch, needsMass ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        SpinTriangle[]? triangles = null;
        if (!shape.SupportsDynamic)
        {
            int count = 0;
            foreach (var s in _shapeScratch) count += s is SpinTriangle ? 1 : 0;
            triangles = new SpinTriangle[count];
            count = 0;
            foreach (var s in _shapeScratch)
                if (s is SpinTriangle t) triangles[count++] = t;
        }
        _shapeScratch.Clear();
        if (needsMass) rigid.SetMassInertia(mass);
        rigid.MotionType = PhysicsBody.ToMotionType(kind);
        rigid.Position = position;
        rigid.Orientation = Quaternion.Normalize(rotation ?? Quaternion.Identity);

        var body = new PhysicsBody(this, rigid, _nextId++, kind, isTrigger) { Name = name, HasMesh = !shape.SupportsDynamic };
        ContactRoom.Reserve(rigid, kind, isTrigger, body.HasMesh);
        if (body.HasMesh) _meshBodies++;
        if (triangles is { Length: > 0 })
        {
            body.Spinning = new SpinningMesh(body, triangles);
            _spinning.Add(body.Spinning);
        }
        if (IsStepping) _pendingAdds.Add(body);
        else _bodies.Add(body);
        return body;
    }

    public PhysicsBody AddStaticBox(Vector3 center, Vector3 size, Quaternion? rotation = null, string? name = null) =>
        CreateBody(PhysicsShape.Box(size), BodyKind.Static, center, rotation, name: name);

    /// <summary>A wedge whose base centre sits at <paramref name="baseCenter"/>, rising along its local +Z.</summary>
    public PhysicsBody AddRamp(Vector3 baseCenter, float width, float length, float height, Quaternion? rotation = null, string? name = null) =>
        CreateBody(PhysicsShape.Ramp(width, length, height), BodyKind.Static, baseCenter, rotation, name: name);

    public PhysicsBody AddTerrain(Vector3[] vertices, int[] indices, Vector3 position = default, string? name = null) =>
        CreateBody(PhysicsShape.Mesh(vertices, indices), BodyKind.Static, position, null, name: name);

    public PhysicsBody AddDynamicBox(Vector3 center, Vector3 size, float mass, Quaternion? rotation = null, string? name = null) =>
        CreateBody(PhysicsShape.Box(size), BodyKind.Dynamic, center, rotation, mass, name: name);

    public PhysicsBody AddDynamicSphere(Vector3 center, float radius, float mass, string? name = null) =>
        CreateBody(PhysicsShape.Sphere(radius), BodyKind.Dynamic, center, null, mass, name: name);

    public PhysicsBody AddDynamicCapsule(Vector3 center, float radius, float length, float mass, Quaternion? rotation = null, string? name = null) =>
        CreateBody(PhysicsShape.Capsule(radius, length), BodyKind.Dynamic, center, rotation, mass, name: name);

    public PhysicsBody AddKinematic(PhysicsShape shape, Vector3 position, Quaternion? rotation = null, string? name = null) =>
        CreateBody(shape, BodyKind.Kinematic, position, rotation, name: name);

    /// <summary>A fixed trigger volume (checkpoint, hazard, finish line).</summary>
    public PhysicsBody AddTrigger(PhysicsShape shape, Vector3 position, Quaternion? rotation = null, string? name = null) =>
        CreateBody(shape, BodyKind.Static, position, rotation, isTrigger: true, name: name);

    public RaycastCar AddCar(CarTuning tuning, Vector3 position, Quaternion? rotation = null) =>
        new(this, tuning, position, rotation ?? Quaternion.Identity);

    public SimpleVehicle AddSimpleVehicle(Vector3 size, Vector3 position, Quaternion? rotation = null) =>
        new(this, size, position, rotation ?? Quaternion.Identity);

    /// <summary>
    /// Takes a body out of the scene. At once it stops taking part in ray casts and trigger reports;
    /// during a step it leaves the Jitter world at the end of that step.
    /// </summary>
    public void Remove(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Scene != this) throw new ArgumentException("the body belongs to another scene", nameof(body));
        if (body.IsRemoved) return;
        body.IsRemoved = true;
        if (IsStepping) _pendingRemovals.Add(body);
        else RemoveNow(body);
    }

    public void Remove(RaycastCar car) => Remove(car.Body);

    public void Remove(SimpleVehicle vehicle) => Remove(vehicle.Body);

    internal void RegisterHandler(IStepHandler handler)
    {
        if (IsStepping) _pendingHandlers.Add(handler);
        else _handlers.Add(handler);
    }

    private void RemoveNow(PhysicsBody body)
    {
        _world.Remove(body.Rigid);
        if (body.HasMesh)
        {
            _meshBodies--;
            for (int i = _spinning.Count - 1; i >= 0; i--)
                if (_spinning[i].Body == body) _spinning.RemoveAt(i);
        }
        _bodies.Remove(body);
        _pendingAdds.Remove(body);
        _handlers.RemoveAll(h => h.Body == body);
        _pendingHandlers.RemoveAll(h => h.Body == body);
        _pairScratch.Clear();
        foreach (var (key, pair) in _activePairs)
            if (pair.Trigger == body || pair.Other == body) _pairScratch.Add(key);
        foreach (var key in _pairScratch) _activePairs.Remove(key);
    }

    private void Flush()
    {
        if (_pendingRemovals.Count > 0)
        {
            foreach (var body in _pendingRemovals) RemoveNow(body);
            _pendingRemovals.Clear();
        }
        if (_pendingAdds.Count > 0)
        {
            _bodies.AddRange(_pendingAdds);
            _pendingAdds.Clear();
        }
        if (_pendingHandlers.Count > 0)
        {
            _handlers.AddRange(_pendingHandlers);
            _pendingHandlers.Clear();
        }
    }

    // ---- stepping ------------------------------------------------------------------------

    /// <summary>Runs whole steps of <see cref="FixedStep"/> covering <paramref name="seconds"/> (for tools and tests).</summary>
    public void Simulate(float seconds)
    {
        int steps = (int)MathF.Round(seconds / FixedStep);
        for (int i = 0; i < steps; i++) Step(FixedStep);
    }

    /// <summary>
    /// One physics step: queued pushes, the cars' suspension and tyres, the solver, then trigger
    /// reports. Bodies created or removed by event handlers are applied at the end.
    /// </summary>
    public void Step(float dt)
    {
        if (IsStepping) throw new InvalidOperationException("Step was called from inside a step");
        ObjectDisposedException.ThrowIf(_world.IsDisposed, this);
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "a step must move time forward");

#pragma warning disable RS0030 // the step's cost, as above
        _stepWatch.Restart();
#pragma warning restore RS0030
        IsStepping = true;
        try
        {
            Flush();
            foreach (var body in _bodies)
            {
                body.BeginStep();
                body.ApplyPending(dt);
            }
            foreach (var handler in _handlers) handler.BeforeStep(dt);

            if (_spinning.Count > 0) StepSpinningMeshes(dt);

            _triggerFilter.Clear();
            _inWorldStep = true;
            try
            {
                _world.Step(dt, Settings.Multithreaded);
            }
            finally
            {
                _inWorldStep = false;
            }

            foreach (var body in _bodies) body.CapturePose();
            foreach (var handler in _handlers) handler.AfterStep(dt);
            StepCount++;
            SimulatedSeconds += dt;

            CollectTriggerChanges();
            DeliverTriggerEvents();
        }
        finally
        {
            IsStepping = false;
            Flush();
#pragma warning disable RS0030 // the step's cost, as above
            _stepWatch.Stop();
            LastStepMicroseconds = _stepWatch.Elapsed.TotalMicroseconds;
#pragma warning restore RS0030
        }
    }

    private void StepSpinningMeshes(float dt)
    {
        var sleepers = _sleeperScratch;
        var awake = _awakeScratch;
        foreach (var spinning in _spinning)
        {
            if (spinning.Body.Kind != BodyKind.Kinematic) continue;
            foreach (var body in _bodies)
            {
                if (body.Kind != BodyKind.Dynamic || body.IsRemoved) continue;
                if (body.Rigid.IsActive) awake.Add(body);
                else sleepers.Add(body);
            }
            break;
        }
        foreach (var spinning in _spinning) spinning.BeforeStep(_world.DynamicTree, dt, sleepers, awake);
        sleepers.Clear();
        awake.Clear();
    }

    // Springs and tyre grip act per sub-step: applied once a step they would fight gravity, which
    // Jitter adds per sub-step, and a parked car would creep down slopes.
    private void OnPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        foreach (var handler in _handlers) handler.SubStep(h);
    }

    // Jitter stops testing pairs whose bodies all sleep, and a body woken this step is only tested
    // again from the next one; in both cases the pair is still inside.
    private static bool Untested(PhysicsBody body) =>
        body.Kind == BodyKind.Static || !body.Rigid.IsActive || body.AsleepAtStepStart;

    // Jitter never tests pairs in which neither body is dynamic, so a scripted vehicle would drive
    // through a checkpoint unseen; those pairs are tested here, after the solver has moved them.
    private void FindKinematicTriggerOverlaps()
    {
        var stillTriggers = _stillTriggerScratch;
        stillTriggers.Clear();
        foreach (var body in _bodies)
            if (body.IsTrigger && body.Kind == BodyKind.Static && !body.IsRemoved) stillTriggers.Add(body);
        foreach (var body in _bodies)
        {
            if (body.Kind != BodyKind.Kinematic || body.IsRemoved) continue;
            // A moving solid's pairs with moving triggers are found from the trigger's side (a
            // small box against the solid's nearby triangles); from its own side only still
            // triggers are left to find.
            if (!body.IsTrigger && stillTriggers.Count == 0) continue;
            var shapes = body.Rigid.Shapes;
            if (shapes.Count == 0) continue;
            // One box for the whole body (a moving mesh is a shape per triangle; its reach about
            // its origin bounds it in any pose), then only the candidates that can pair with it
            // are tested shape by shape.
            JBoundingBox box;
            if (body.Spinning is { } mesh) box = mesh.Bounds;
            else
            {
                box = shapes[0].WorldBoundingBox;
                for (var i = 1; i < shapes.Count; i++)
                {
                    JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out var merged);
                    box = merged;
                }
            }
            if (body.IsTrigger)
            {
                _proxyScratch.Clear();
                _world.DynamicTree.Query(_proxyScratch, in box);
                foreach (var proxy in _proxyScratch)
                {
                    if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody other } otherShape) continue;
                    if (other == body || other.IsRemoved || other.Kind == BodyKind.Dynamic || other.IsTrigger) continue;
                    TestTriggerPair(body, other, otherShape, in shapes, body, other);
                }
                continue;
            }
            // The still triggers are a level's few gates and zones: cheaper to look at each than
            // to ask the tree for everything under a platform.
            foreach (var trigger in stillTriggers)
            {
                foreach (var triggerShape in trigger.Rigid.Shapes)
                {
                    if (!Overlaps(box, triggerShape.WorldBoundingBox)) continue;
                    TestTriggerPair(body, trigger, triggerShape, in shapes, trigger, body);
                }
            }
        }
        _proxyScratch.Clear();
        stillTriggers.Clear();
    }

    private void TestTriggerPair(PhysicsBody body, PhysicsBody other, RigidBodyShape otherShape, in ReadOnlyList<RigidBodyShape> shapes,
        PhysicsBody trigger, PhysicsBody visitor)
    {
        if (_triggerFilter.Seen.Contains((trigger.Id, visitor.Id))) return;
        JBoundingBox otherBox = otherShape.WorldBoundingBox;
        RigidBodyShape b = otherShape;
        JQuaternion qa = body.Rigid.Orientation, qb = other.Rigid.Orientation;
        JVector pa = body.Rigid.Position, pb = other.Rigid.Position;
        for (var i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape a = shapes[i];
            if (!Overlaps(a.WorldBoundingBox, otherBox)) continue;
            if (a is SpinTriangle)
            {
                // Its box in the tree covers a whole arc of turning; the triangle where it stands
                // now is what meets the trigger or not.
                a.CalculateBoundingBox(in qa, in pa, out var now);
                if (!Overlaps(now, otherBox)) continue;
            }
            if (!NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb)) continue;
            _triggerFilter.Record(trigger, visitor);
            return;
        }
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void CollectTriggerChanges()
    {
        _entered.Clear();
        _exited.Clear();
        FindKinematicTriggerOverlaps();
        var seen = _triggerFilter.Seen;

        _pairScratch.Clear();
        foreach (var (key, pair) in _activePairs)
        {
            if (seen.Contains(key)) continue;
            if (!pair.Trigger.IsRemoved && !pair.Other.IsRemoved && Untested(pair.Trigger) && Untested(pair.Other)) continue;
            _pairScratch.Add(key);
            _exited.Add(pair);
        }
        foreach (var key in _pairScratch) _activePairs.Remove(key);

        foreach (var (key, pair) in _triggerFilter.Bodies)
        {
            if (_activePairs.TryAdd(key, pair)) _entered.Add(pair);
        }

        // Hash-set order is not part of the simulation; sort so handlers run in the same order every run.
        if (_entered.Count > 1) _entered.Sort(PairOrder);
        if (_exited.Count > 1) _exited.Sort(PairOrder);
    }

    // One delegate for the run, handed to Sort as it is: a method group would make one each time
    // two triggers are entered at once, and so would Sort itself, given a comparer object.
    private static readonly Comparison<(PhysicsBody Trigger, PhysicsBody Other)> PairOrder = ComparePairs;

    private static int ComparePairs((PhysicsBody Trigger, PhysicsBody Other) a, (PhysicsBody Trigger, PhysicsBody Other) b)
    {
        int c = a.Trigger.Id.CompareTo(b.Trigger.Id);
        return c != 0 ? c : a.Other.Id.CompareTo(b.Other.Id);
    }

    private void DeliverTriggerEvents()
    {
        foreach (var (trigger, other) in _exited)
            TriggerExited?.Invoke(trigger, other);
        foreach (var (trigger, other) in _entered)
        {
            // An earlier handler of this step may have removed either side.
            if (trigger.IsRemoved || other.IsRemoved) continue;
            TriggerEntered?.Invoke(trigger, other);
        }
    }

    /// <summary>True while <paramref name="other"/> is inside <paramref name="trigger"/>.</summary>
    public bool IsInside(PhysicsBody trigger, PhysicsBody other) => _activePairs.ContainsKey((trigger.Id, other.Id));

    // ---- queries -------------------------------------------------------------------------

    /// <summary>
    /// Nearest hit along a ray. Triggers are skipped unless asked for, since a suspension ray that
    /// lands on a checkpoint volume would launch the car.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        PhysicsBody? ignore = null, bool hitTriggers = false, Func<PhysicsBody, bool>? accept = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-8f) || !(maxDistance > 0)) return false;
        Vector3 dir = direction / len;

        _rayIgnore = ignore;
        _rayHitTriggers = hitTriggers;
        _rayAccept = accept;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPreFilter, null, out proxy, out normal, out lambda);
            if (!found && _meshBodies > 0)
            {
                // Jitter's ray-triangle test lets a ray slip through exactly along a shared edge,
                // which grid terrain invites (a wheel on a grid line drops through the road).
                // A second ray a tenth of a millimetre aside closes that gap.
                Vector3 aside = PhysicsMath.SafeNormalize(Vector3.Cross(dir, new Vector3(0.5773f, 0.3121f, 0.7546f)), Vector3.UnitX) * 1e-4f;
                found = _world.DynamicTree.RayCast(origin + aside, dir, maxDistance, _rayPreFilter, null, out proxy, out normal, out lambda);
            }
        }
        finally
        {
            _rayIgnore = null;
            _rayAccept = null;
        }
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body }) return false;
        hit = new RayHit(body, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body }) return false;
        if (body.IsRemoved || body.IgnoreRaycasts || body == _rayIgnore) return false;
        if (body.IsTrigger && !_rayHitTriggers) return false;
        return _rayAccept?.Invoke(body) ?? true;
    }

    /// <summary>
    /// A 64-bit digest of every body's pose and velocities, bit for bit; equal digests after the same
    /// inputs show the run repeated exactly.
    /// </summary>
    public ulong ComputeStateHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var body in _bodies)
        {
            Mix(ref h, (ulong)body.Id);
            Vector3 p = body.Position, v = body.Velocity, w = body.AngularVelocity;
            Quaternion q = body.Rotation;
            MixF(ref h, p.X); MixF(ref h, p.Y); MixF(ref h, p.Z);
            MixF(ref h, q.X); MixF(ref h, q.Y); MixF(ref h, q.Z); MixF(ref h, q.W);
            MixF(ref h, v.X); MixF(ref h, v.Y); MixF(ref h, v.Z);
            MixF(ref h, w.X); MixF(ref h, w.Y); MixF(ref h, w.Z);
        }
        return h;

        static void MixF(ref ulong hash, float value) => Mix(ref hash, (ulong)BitConverter.SingleToUInt32Bits(value));
        static void Mix(ref ulong hash, ulong value)
        {
            for (int i = 0; i < 8; i++)
            {
                hash ^= (value >> (i * 8)) & 0xFF;
                hash *= 1099511628211UL;
            }
        }
    }

    public void Dispose()
    {
        if (_world.IsDisposed) return;
        _world.Dispose();
        _bodies.Clear();
        _handlers.Clear();
        _activePairs.Clear();
    }
}
