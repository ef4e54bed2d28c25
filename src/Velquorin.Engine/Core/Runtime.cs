using System.Numerics;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;
using Velquorin.Engine.Threading;

namespace Velquorin.Engine;

/// <summary>Phases of a frame at which engine systems (input, UI, audio, tweening) run.</summary>
public enum FramePhase
{
    /// <summary>After clocks advanced and thread hand-offs ran, before any component callback.</summary>
    FrameStart,
    /// <summary>After the late update, before rendering.</summary>
    BeforeRender,
    /// <summary>After end-of-frame routines and destruction.</summary>
    FrameEnd,
}

/// <summary>A part of the engine that runs at fixed phases of each frame.</summary>
public interface IFrameSystem
{
    void OnFrame(Runtime runtime, FramePhase phase);
}

/// <summary>A part of the engine that advances with every physics step (after components' step callbacks).</summary>
public interface IPhysicsSystem
{
    void Step(Runtime runtime, float deltaTime);
}

/// <summary>
/// One running game: clocks, scenes, objects, routines, the logger and the engine systems.
/// Hosts (the headless host, the desktop window) call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<IPhysicsSystem> _physicsSystems = new();
    private bool _inFrame;

    public Runtime(Logger? logger = null, IPreferenceStore? preferences = null) : this(logger, preferences, becomeCurrent: true)
    {
    }

    /// <param name="becomeCurrent">
    /// False for a scratch runtime that builds objects on another thread (a warm-up while the game
    /// runs): it never takes <see cref="Current"/> from the running one.
    /// </param>
    public Runtime(Logger? logger, IPreferenceStore? preferences, bool becomeCurrent)
    {
        Log = logger ?? new Logger();
        Prefs = preferences ?? new MemoryPreferenceStore();
        MainThread = new MainThreadDispatcher();
        Clock = new Clock(MainThread);
        Scheduler = new RoutineScheduler(this);
        Lifecycle = new Lifecycle(this);
        UiThread = new UiThread(Log);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary(this);
        if (becomeCurrent) Current = this;
    }

    /// <summary>
    /// The runtime that is running. Static registries of the game (single instances) treat
    /// objects of any other runtime as absent.
    /// </summary>
    public static Runtime? Current { get; private set; }

    public Clock Clock { get; }

    /// <summary>The persistent preference store: every lasting value of the player's progress and settings.</summary>
    public IPreferenceStore Prefs { get; }

    public Logger Log { get; }

    public SceneManager Scenes { get; }

    public TemplateLibrary Templates { get; }

    /// <summary>Hands work from other threads to the main thread (run at the start of the next frame).</summary>
    public MainThreadDispatcher MainThread { get; }

    /// <summary>A separate thread standing in for a platform UI thread.</summary>
    public UiThread UiThread { get; }

    internal RoutineScheduler Scheduler { get; }

    internal Lifecycle Lifecycle { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Set when the game asked to quit; hosts close at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>When true, a failure in a callback or routine is re-thrown at the end of the frame (tests).</summary>
    public bool RethrowFailures { get; set; }

    /// <summary>The first failure that a callback or routine reported.</summary>
    public Exception? FirstFailure { get; private set; }

    private Exception? _pendingRethrow;

    public event Action? Quitting;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    // ---- Services and systems ----

    /// <summary>
    /// Registers a service (input, audio, screen, preference store, physics...) under its type.
    /// Registering the same object again changes nothing; another one under a taken type is
    /// refused, so a second install cannot leave the first one running unseen: use
    /// <see cref="Replace{T}"/> to swap it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another service is registered under <typeparamref name="T"/>.</exception>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_services.TryGetValue(typeof(T), out var registered))
        {
            if (ReferenceEquals(registered, service)) return service;
            throw new InvalidOperationException(
                $"A {typeof(T).Name} is already registered with this runtime; Replace swaps it (and disposes the old one).");
        }
        _services[typeof(T)] = service;
        if (service is IFrameSystem frame && !_frameSystems.Contains(frame)) _frameSystems.Add(frame);
        if (service is IPhysicsSystem physics && !_physicsSystems.Contains(physics)) _physicsSystems.Add(physics);
        return service;
    }

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/> in place of the one there, which <see cref="Remove{T}"/> takes out.</summary>
    public T Replace<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (ReferenceEquals(Find<T>(), service)) return service;
        Remove<T>();
        return Register(service);
    }

    /// <summary>
    /// Takes the service under <typeparamref name="T"/> out of the runtime. Unless it is still
    /// registered under another type, it also leaves the frame and physics passes and is disposed.
    /// </summary>
    /// <returns>Whether a service was registered.</returns>
    public bool Remove<T>() where T : class
    {
        if (!_services.Remove(typeof(T), out var old)) return false;
        if (_services.Values.Any(s => ReferenceEquals(s, old))) return true;
        if (old is IFrameSystem frame) _frameSystems.Remove(frame);
        if (old is IPhysicsSystem physics) _physicsSystems.Remove(physics);
        if (old is IDisposable disposable) disposable.Dispose();
        return true;
    }

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this runtime.");

    // ---- Objects ----

    /// <summary>Creates an object under <paramref name="parent"/> or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.ActiveScene).CreateObject(name, parent);

    /// <summary>Destroys an object and its descendants at the end of the frame; it reads as absent at once.</summary>
    public void Destroy(SceneObject? obj)
    {
        MainThread.Check("Destroying an object");
        if (obj is null) return;
        Lifecycle.RequestDestroy(obj);
        if (!_inFrame) Lifecycle.ProcessDestruction();
    }

    public void Destroy(Component? component)
    {
        MainThread.Check("Removing a component");
        if (component is null) return;
        Lifecycle.RequestDestroy(component);
        if (!_inFrame) Lifecycle.ProcessDestruction();
    }

    /// <summary>Moves the object's root into the scene that survives every scene load.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene?.Kind == Scene.SceneKind.Persistent) return;
        root.MoveToScene(Scenes.PersistentScene);
    }

    /// <summary>
    /// Copies an object with its components and children. References inside the copied tree
    /// point into the copy; anything else (shared data, clips, objects outside) is shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject source, SceneObject? parent = null)
    {
        MainThread.Check("Instantiate");
        var copy = ObjectCopier.Copy(this, source);
        Place(copy, parent);
        return copy;
    }

    public SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        MainThread.Check("Instantiate");
        var copy = ObjectCopier.Copy(this, source);
        copy.Transform.SetLocalPose(position, rotation);
        Place(copy, parent);
        if (parent is not null) copy.Transform.SetPose(position, rotation);
        return copy;
    }

    /// <summary>Creates a copy of the named template from the game's resources.</summary>
    public SceneObject Instantiate(string templateName, SceneObject? parent = null) =>
        Instantiate(Templates.Get(templateName), parent);

    private void Place(SceneObject copy, SceneObject? parent)
    {
        if (parent is null)
        {
            copy.MoveToScene(Scenes.ActiveScene);
            Lifecycle.RefreshSubtree(copy, wasLive: false);
        }
        else
        {
            copy.SetParent(parent, keepWorldPose: false);
        }
    }

    /// <summary>Finds an object by name, or by path from a root ("Canvas/Panel/Play"), in the loaded scenes.</summary>
    public SceneObject? FindObject(string nameOrPath)
    {
        // By name, the walk allocates nothing: components look objects up this way mid-game.
        if (!nameOrPath.Contains('/')) return FindNamed(Scenes.ActiveScene, nameOrPath) ?? FindNamed(Scenes.PersistentScene, nameOrPath);
        var parts = nameOrPath.Split('/', 2);
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != parts[0]) continue;
                var found = root.FindByPath(parts[1]);
                if (found is not null && !found.IsDestroyed) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindNamed(Scene scene, string name)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindNamed(roots[i], name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The object or its first descendant (depth-first, each before its own) of that name.</summary>
    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (obj.Name == name && !obj.IsDestroyed) return obj;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindNamed(children[i], name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The first component of type T in the loaded scenes (live objects only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
                var c = obj.GetComponent<T>();
                if (c is not null) return c;
            }
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
                foreach (var c in obj.GetComponents<T>()) yield return c;
            }
        }
    }

    /// <summary>Starts a routine that no component owns: it ends only with its last step.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Scheduler.Start(null, body);

    // ---- The frame ----

    /// <summary>
    /// Runs one frame. The order, fixed:
    /// 1. clocks advance (scaled time by the time scale, capped after a stall);
    /// 2. a pending scene load requested outside a frame is applied; work handed over from other threads runs;
    /// 3. frame-start systems (input, UI events);
    /// 4. start callbacks of components live and enabled for the first time;
    /// 5. as many physics steps as scaled time allows: each runs components' step callbacks,
    ///    the physics systems (trigger reports), then routines waiting for a physics step;
    /// 6. frame updates, in creation order; 7. delayed calls that are due, then routines whose wait is over;
    /// 8. late updates; 9. before-render systems; 10. <paramref name="render"/> (the host draws);
    /// 11. the overlay pass on <paramref name="overlay"/>; 12. end-of-frame routines;
    /// 13. destruction of everything destroyed during the frame;
    /// 14. a scene load requested during the frame replaces the loaded scenes; 15. frame-end systems.
    /// </summary>
    public void RunFrame(double realDeltaSeconds, Action? render = null, IOverlayCanvas? overlay = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        MainThread.ClaimForFrame();
        Current = this;
        Clock.Advance(realDeltaSeconds);
        Log.Frame = Clock.FrameCount;
        _inFrame = true;
        try
        {
            Scenes.ApplyPendingLoad();
            MainThread.Drain(this);
            RunSystems(FramePhase.FrameStart);

            Lifecycle.RunStarts();
            RunPhysicsSteps();

            var components = Lifecycle.Components;
            var count = components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.LifeEnabled && c.LifeStarted && !c.IsDestroyed) Call(c, static x => x.RaiseUpdate(), "update");
            }

            Scheduler.RunFramePass();

            count = components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.LifeEnabled && c.LifeStarted && !c.IsDestroyed) Call(c, static x => x.RaiseLateUpdate(), "late update");
            }

            RunSystems(FramePhase.BeforeRender);
            render?.Invoke();

            if (overlay is not null)
            {
                count = components.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (!c.LifeEnabled || c.IsDestroyed) continue;
                    try
                    {
                        c.RaiseOverlay(overlay);
                    }
                    catch (Exception e)
                    {
                        ReportFailure(e, c, "overlay");
                    }
                }
            }

            Scheduler.RunEndOfFramePass(Clock.FrameCount);
            Lifecycle.ProcessDestruction();
            Lifecycle.Compact();
            Scenes.ApplyPendingLoad();
            Scenes.AdvanceAsyncLoads();
            UiThread.SettleIfAsked();
            RunSystems(FramePhase.FrameEnd);
        }
        finally
        {
            _inFrame = false;
        }

        if (_pendingRethrow is { } failure)
        {
            _pendingRethrow = null;
            throw new InvalidOperationException($"A game callback failed: {failure.Message}", failure);
        }
    }

    private void RunPhysicsSteps()
    {
        var clock = Clock;
        var step = clock.FixedStep;
        var stepSeconds = clock.FixedDeltaTime;
        var steps = 0;
        while (clock.Accumulator + 1e-9 >= step && steps < clock.MaximumStepsPerFrame)
        {
            clock.Accumulator -= step;
            clock.FixedTime += step;
            clock.PhysicsStepCount++;
            steps++;

            var components = Lifecycle.Components;
            var count = components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.LifeEnabled && c.LifeStarted && !c.IsDestroyed) Call(c, static x => x.RaisePhysicsStep(), "physics step");
            }
            foreach (var system in _physicsSystems)
            {
                try
                {
                    system.Step(this, stepSeconds);
                }
                catch (Exception e)
                {
                    ReportFailure(e, null, system.GetType().Name);
                }
            }
            Scheduler.RunPhysicsPass();
        }
        // After a stall, catch-up is capped: drop what could not be simulated rather than
        // carry a debt that would make every later frame run the maximum number of steps.
        if (steps == clock.MaximumStepsPerFrame && clock.Accumulator > step) clock.Accumulator = step;
        clock.PhysicsInterpolation = (float)Math.Clamp(clock.Accumulator / step, 0, 1);
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (var system in _frameSystems)
        {
            try
            {
                system.OnFrame(this, phase);
            }
            catch (Exception e)
            {
                ReportFailure(e, null, system.GetType().Name);
            }
        }
    }

    internal void Call(Component component, Action<Component> callback, string what)
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            ReportFailure(e, component, what);
        }
    }

    /// <summary>
    /// <see cref="Call(Component, Action{Component}, string)"/> with an argument handed through, so
    /// a callback that needs one (the collider a trigger report names) can be a static lambda
    /// rather than a closure made for every report.
    /// </summary>
    internal void Call<TArg>(Component component, Action<Component, TArg> callback, TArg arg, string what)
    {
        try
        {
            callback(component, arg);
        }
        catch (Exception e)
        {
            ReportFailure(e, component, what);
        }
    }

    internal void Invoke(Action action, Component? owner, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportFailure(e, owner, what);
        }
    }

    /// <summary>
    /// A failure in game code is logged and the game goes on: no single callback may stop the run.
    /// </summary>
    internal void ReportFailure(Exception e, Component? where, string what)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        FirstFailure ??= e;
        var context = where is null ? what : $"{where} in {what}";
        Log.Exception(e, context);
        if (RethrowFailures) _pendingRethrow ??= e;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        // Routines' cleanup runs while their objects still read as present, so it can put back what they raised.
        Scheduler.Clear();
        // Objects of a finished runtime must read as absent to static registries that outlive it.
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var obj in scene.AllObjects()) obj.IsDestroyed = true;
        }
        UiThread.Dispose();
        Prefs.Dispose();
        foreach (var service in _services.Values)
        {
            if (service is IDisposable d) d.Dispose();
        }
        IsDisposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
