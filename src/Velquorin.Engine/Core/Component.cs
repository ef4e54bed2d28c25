using System.Collections;
using System.Reflection;
using Velquorin.Engine.Logging;

namespace Velquorin.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the virtual callbacks at fixed
/// moments; see <see cref="Runtime.RunFrame"/> for their order within a frame.
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the component first becomes live (its object is in a loaded scene and active in the hierarchy), after the whole scene or copy it came with is assembled.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time it becomes live and enabled, or stops being so (also just before destruction).</item>
/// <item><see cref="OnStart"/>: once, inside the first frame in which it is live and enabled, before any frame update of that frame.</item>
/// <item><see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>, <see cref="OnPhysicsStep"/>, <see cref="OnOverlay"/>, <see cref="OnTriggerEntered"/>: while live and enabled.</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which it or its object was destroyed, if it was ever created.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // Lifecycle bookkeeping; reset on a copy so the copy starts its own life.
    internal bool LifeCreated;
    internal bool LifeStarted;
    internal bool LifeEnabled;
    internal bool LifeStartQueued;
    internal bool LifeDestroyRequested;
    internal bool LifeDestroyed;
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Owner.Transform;

    public Runtime Runtime => Owner.Runtime;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    public Clock Clock => Runtime.Clock;

    public Logger Log => Runtime.Log;

    /// <summary>Whether the engine calls this component's frame and step callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Not attached yet (set while configuring a new component): nothing to refresh.
            _owner?.Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Live (in a loaded scene, active in the hierarchy) and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is { IsLive: true };

    /// <summary>True from the moment this component or its object is destroyed.</summary>
    public bool IsDestroyed => LifeDestroyRequested || _owner is null || _owner.IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnStart() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnTriggerEntered(Collider other) { }

    protected virtual void OnOverlay(IOverlayCanvas canvas) { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    // The engine calls the protected callbacks through these.
    internal void RaiseCreated() => OnCreated();
    internal void RaiseEnabled() => OnEnabled();
    internal void RaiseStart() => OnStart();
    internal void RaiseUpdate() => OnUpdate();
    internal void RaiseLateUpdate() => OnLateUpdate();
    internal void RaisePhysicsStep() => OnPhysicsStep();
    internal void RaiseTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void RaiseOverlay(IOverlayCanvas canvas) => OnOverlay(canvas);
    internal void RaiseDisabled() => OnDisabled();
    internal void RaiseDestroyed() => OnDestroyed();
    internal void RaiseCopied(Component original, IReadOnlyDictionary<object, object> map) => OnCopied(original, map);

    /// <summary>A copy has just been attached to its copied object, which is in no scene yet.</summary>
    internal virtual void CopyAttached() { }

    /// <summary>Being destroyed, whether or not it was ever live.</summary>
    internal virtual void TornDown() { }

    // ---- Scene-object conveniences ----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new() => Owner.AddComponent(configure);

    /// <summary>Destroys a scene object at the end of this frame.</summary>
    public void Destroy(SceneObject target) => Runtime.Destroy(target);

    /// <summary>Destroys a component at the end of this frame.</summary>
    public void Destroy(Component target) => Runtime.Destroy(target);

    // ---- Stepped routines ----

    /// <summary>Starts a routine owned by this component. Its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!Owner.IsLive || IsDestroyed)
        {
            Log.Warning($"Routine not started: '{Owner.Name}' is inactive or destroyed.");
            return Routine.Finished(this, body);
        }
        return Runtime.Scheduler.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Runtime.Scheduler.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Scheduler.StopOwnedBy(this);

    // ---- Delayed calls ----

    /// <summary>Runs <paramref name="action"/> once after this many seconds of scaled time (no sooner than next frame).</summary>
    public void Invoke(Action action, float seconds) => Runtime.Scheduler.Schedule(this, action, seconds, null);

    /// <summary>
    /// As <see cref="Invoke(string, float)"/> (cancelled and asked after by that name) for a
    /// delegate made once: no reflection and no garbage per call.
    /// </summary>
    public void Invoke(Action action, float seconds, string name) => Runtime.Scheduler.Schedule(this, action, seconds, name);

    /// <summary>
    /// Runs this component's public or private parameterless operation <paramref name="methodName"/>
    /// once after this many seconds of scaled time.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        Runtime.Scheduler.Schedule(this, () => method.Invoke(this, null), seconds, methodName);
    }

    public void CancelInvoke() => Runtime.Scheduler.CancelDelayed(this, null);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelDelayed(this, methodName);

    public bool IsInvoking(string? methodName = null) => Runtime.Scheduler.HasDelayed(this, methodName);

    /// <summary>
    /// Called on the copy after <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/> (or one of its overloads) has copied this component's
    /// fields and re-pointed references into the copied tree. Override to copy state that a
    /// field-by-field copy would share by mistake.
    /// </summary>
    protected virtual void OnCopied(Component original, IReadOnlyDictionary<object, object> map) { }

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.LifeCreated = copy.LifeStarted = copy.LifeEnabled = copy.LifeStartQueued = copy.LifeDestroyRequested = copy.LifeDestroyed = false;
        return copy;
    }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}

public static class PresenceExtensions
{
    /// <summary>Present: assigned and not destroyed.</summary>
    public static bool IsPresent(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Present: assigned and not destroyed.</summary>
    public static bool IsPresent(this Component? component) => component is not null && !component.IsDestroyed;
}
