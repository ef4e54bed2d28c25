namespace Velquorin.Engine;

/// <summary>
/// Keeps components' creation, enabling, starting and destruction in step with their objects'
/// liveness, and holds the ordered list the frame passes walk.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;

    // Every component that has been created, in creation order: the order of every pass.
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    // With room from the start: a prop that removes its own component mid-drive (a sound played
    // once) is the first request of the run.
    private readonly List<SceneObject> _destroyObjects = new(16);
    private readonly List<Component> _destroyComponents = new(16);
    private bool _needsCompaction;

    // Made with the runtime: a lambda's delegate is otherwise made the first time its line runs,
    // which for a component's first teardown can be the middle of a drive.
    private readonly Action<Component> _raiseCreated = static c => c.RaiseCreated();
    private readonly Action<Component> _raiseEnabled = static c => c.RaiseEnabled();
    private readonly Action<Component> _raiseDisabled = static c => c.RaiseDisabled();
    private readonly Action<Component> _raiseStart = static c => c.RaiseStart();
    private readonly Action<Component> _raiseDestroyed = static c => c.RaiseDestroyed();

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    public List<Component> Components => _components;

    public void ObjectCreated(SceneObject obj)
    {
        if (obj.IsLive) BecameLive(obj);
    }

    public void ComponentAdded(Component component)
    {
        if (!component.Owner.IsLive) return;
        Create(component);
        if (component.Enabled && !component.IsDestroyed) Enable(component);
    }

    public void RefreshEnabled(Component component)
    {
        if (component.IsDestroyed || !component.Owner.IsLive) return;
        if (component.Enabled && !component.LifeEnabled) Enable(component);
        else if (!component.Enabled && component.LifeEnabled) Disable(component);
    }

    /// <summary>Called after an object's active flag, parent or scene changed.</summary>
    public void RefreshSubtree(SceneObject obj, bool wasLive)
    {
        var nowLive = obj.IsLive;
        if (wasLive == nowLive) return;
        if (nowLive)
        {
            MakeRoomFor(obj);
            BecameLive(obj);
        }
        else BecameDormant(obj);
    }

    /// <summary>
    /// Room for every part of the tree, those switched off for now included (a HUD's toasts, a
    /// level's finish celebration): in the frame's list, which they join when first shown in the
    /// middle of a drive, and in the arrays that showing a tree walks it with.
    /// </summary>
    private void MakeRoomFor(SceneObject obj)
    {
        var room = default(TreeRoom);
        Measure(obj, 1, ref room);
        if (room.Uncreated > 0) _components.EnsureCapacity(_components.Count + room.Uncreated);
        // One array of components is in use at a time, and one of children per level of nesting.
        Reserve(_componentCopies, 1, room.Components);
        Reserve(_childCopies, room.Depth, room.Children);
    }

    private struct TreeRoom
    {
        public int Uncreated;
        public int Components;
        public int Children;
        public int Depth;
    }

    private static void Measure(SceneObject obj, int depth, ref TreeRoom room)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].LifeCreated && !components[i].IsDestroyed) room.Uncreated++;
        }
        var children = obj.Children;
        room.Components = Math.Max(room.Components, components.Count);
        room.Children = Math.Max(room.Children, children.Count);
        room.Depth = Math.Max(room.Depth, depth);
        for (var i = 0; i < children.Count; i++) Measure(children[i], depth + 1, ref room);
    }

    private static void Reserve<T>(Stack<T[]> spare, int arrays, int length)
    {
        if (length == 0) return;
        var fit = 0;
        foreach (var array in spare) fit += array.Length >= length ? 1 : 0;
        if (fit == spare.Count && fit >= arrays) return;
        // Arrays in use by a walk further up come back with it; only the spares are replaced.
        arrays = Math.Max(arrays, spare.Count);
        spare.Clear();
        for (var i = 0; i < arrays; i++) spare.Push(new T[SnapshotLength(length)]);
    }

    private void BecameLive(SceneObject obj)
    {
        if (!obj.IsLive) return;
        // Copy: a creation callback may add components or children.
        var components = Snapshot(_componentCopies, obj.Components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = components[i];
                if (component.IsDestroyed || !obj.IsLive) continue;
                if (!component.LifeCreated) Create(component);
                if (component.Enabled && !component.LifeEnabled && obj.IsLive && !component.IsDestroyed) Enable(component);
            }
        }
        finally
        {
            Release(_componentCopies, components, count);
        }
        var children = Snapshot(_childCopies, obj.Children, out count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (children[i].ActiveSelf) BecameLive(children[i]);
            }
        }
        finally
        {
            Release(_childCopies, children, count);
        }
    }

    // Arrays the copies below reuse, one per level of nesting in use; only the main thread walks
    // object trees, and these are never trimmed the way a shared pool's are.
    private readonly Stack<Component[]> _componentCopies = new();
    private readonly Stack<SceneObject[]> _childCopies = new();

    /// <summary>
    /// A copy of the list in a reused array (hand it back with <see cref="Release"/>), so showing
    /// or hiding a panel, a toast or a banner mid-drive hands the collector nothing.
    /// </summary>
    private static T[] Snapshot<T>(Stack<T[]> spare, IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        if (!spare.TryPop(out var copy) || copy.Length < count) copy = new T[SnapshotLength(count)];
        for (var i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static int SnapshotLength(int count) => Math.Max(8, count * 2);

    private static void Release<T>(Stack<T[]> spare, T[] copy, int count)
    {
        if (copy.Length == 0) return;
        Array.Clear(copy, 0, count);
        spare.Push(copy);
    }

    private void BecameDormant(SceneObject obj)
    {
        var components = Snapshot(_componentCopies, obj.Components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = components[i];
                if (component.LifeEnabled) Disable(component);
                // Deactivation ends the routines a component owns (disabling the component alone does not).
                _runtime.Scheduler.StopOwnedBy(component);
            }
        }
        finally
        {
            Release(_componentCopies, components, count);
        }
        var children = Snapshot(_childCopies, obj.Children, out count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (children[i].ActiveSelf) BecameDormant(children[i]);
            }
        }
        finally
        {
            Release(_childCopies, children, count);
        }
    }

    private void Create(Component component)
    {
        component.LifeCreated = true;
        _components.Add(component);
        _runtime.Call(component, _raiseCreated, "created");
    }

    private void Enable(Component component)
    {
        component.LifeEnabled = true;
        if (!component.LifeStarted && !component.LifeStartQueued)
        {
            component.LifeStartQueued = true;
            _startQueue.Add(component);
        }
        _runtime.Call(component, _raiseEnabled, "enabled");
    }

    private void Disable(Component component)
    {
        component.LifeEnabled = false;
        _runtime.Call(component, _raiseDisabled, "disabled");
    }

    /// <summary>Runs <see cref="Component.OnStart"/> for every component that has not had it and is live and enabled.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may enable further components; those start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var component = _startQueue[i];
            component.LifeStartQueued = false;
            if (component.LifeStarted || !component.LifeEnabled || component.IsDestroyed) continue;
            component.LifeStarted = true;
            _runtime.Call(component, _raiseStart, "start");
        }
        _startQueue.Clear();
    }

    public void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var o in obj.SelfAndDescendants()) o.IsDestroyed = true;
        _destroyObjects.Add(obj);
    }

    public void RequestDestroy(Component component)
    {
        if (component.IsDestroyed) return;
        component.LifeDestroyRequested = true;
        _destroyComponents.Add(component);
    }

    public bool HasPendingDestruction => _destroyObjects.Count > 0 || _destroyComponents.Count > 0;

    /// <summary>Carries out every destruction requested so far (the frame's destruction point).</summary>
    public void ProcessDestruction()
    {
        // Destruction callbacks may destroy further objects: loop until nothing is pending.
        while (HasPendingDestruction)
        {
            // The batch in reused arrays: teardown code may ask for more, or even carry it out.
            var objects = Snapshot(_childCopies, _destroyObjects, out var objectCount);
            var components = Snapshot(_componentCopies, _destroyComponents, out var componentCount);
            _destroyObjects.Clear();
            _destroyComponents.Clear();
            try
            {
                for (var i = 0; i < componentCount; i++)
                {
                    var component = components[i];
                    Teardown(component);
                    if (component.Owner is { } owner) owner.RemoveComponent(component);
                }
                for (var i = 0; i < objectCount; i++)
                {
                    var obj = objects[i];
                    foreach (var o in obj.SelfAndDescendants().ToArray())
                    {
                        foreach (var component in o.Components.ToArray()) Teardown(component);
                    }
                    obj.DetachFromParentForDestroy();
                }
            }
            finally
            {
                Release(_componentCopies, components, componentCount);
                Release(_childCopies, objects, objectCount);
            }
        }
    }

    private void Teardown(Component component)
    {
        if (component.LifeDestroyed) return;
        component.LifeDestroyed = true;
        component.LifeDestroyRequested = true;
        component.TornDown();
        if (component.LifeEnabled)
        {
            component.LifeEnabled = false;
            _runtime.Call(component, _raiseDisabled, "disabled");
        }
        _runtime.Scheduler.StopOwnedBy(component);
        _runtime.Scheduler.CancelDelayed(component, null);
        if (component.LifeCreated) _runtime.Call(component, _raiseDestroyed, "destroyed");
        _needsCompaction = true;
    }

    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _components.RemoveAll(c => c.LifeDestroyed);
    }
}
