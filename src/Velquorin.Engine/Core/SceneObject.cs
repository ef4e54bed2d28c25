namespace Velquorin.Engine;

/// <summary>
/// An element of a scene: a name, a tag, an active flag, a transform, child objects in order
/// and components. Created through <see cref="Scene.CreateObject"/>, <see cref="Runtime.CreateObject"/>
/// or <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/> and its overloads.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Scene? _scene;

    internal SceneObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        _scene = scene;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object belongs to (through its root); null for templates.</summary>
    public Scene? Scene => Parent is null ? _scene : Root._scene;

    public SceneObject Root => Parent is null ? this : Parent.Root;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through every ancestor.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>True from the moment <see cref="Runtime.Destroy(SceneObject)"/> is called on it or an ancestor.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>In a loaded (not template, not building) scene, active in the hierarchy and not destroyed.</summary>
    public bool IsLive => !IsDestroyed && ActiveInHierarchy && Scene is { IsLive: true };

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasLive = IsLive;
        _activeSelf = active;
        Runtime.Lifecycle.RefreshSubtree(this, wasLive);
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---- Components ----

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before any callback, so fields can be
    /// set before the component's creation callback sees them.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        AddComponent(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Runtime.MainThread.Check("Adding a component");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        component.Attach(this);
        _components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.LifeDestroyRequested) return t;
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.LifeDestroyRequested) yield return t;
        }
    }

    /// <summary>The first component of type T on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) yield break;
        foreach (var own in GetComponents<T>()) yield return own;
        foreach (var child in _children)
        {
            foreach (var found in child.GetComponentsInChildren<T>(includeInactive)) yield return found;
        }
    }

    public T? GetComponentInParent<T>() where T : class =>
        GetComponent<T>() ?? Parent?.GetComponentInParent<T>();

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // ---- Hierarchy ----

    /// <summary>
    /// Re-parents this object (null: a root of its scene). With <paramref name="keepWorldPose"/>
    /// the world pose stays; otherwise the local pose stays and the world pose follows the new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        }

        var wasLive = IsLive;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var oldScene = Scene;

        if (Parent is null) oldScene?.RemoveRoot(this);
        else Parent._children.Remove(this);

        Parent = parent;
        if (parent is null)
        {
            _scene = oldScene;
            _scene?.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (keepWorldPose)
        {
            Transform.SetPose(position, rotation);
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = scale / parentScale;
        }
        Runtime.Lifecycle.RefreshSubtree(this, wasLive);
    }

    public SceneObject? FindChild(string name) => FindChild(name.AsSpan());

    /// <summary>Finds a descendant by a path relative to this object ("Panel/Buttons/Play").</summary>
    public SceneObject? FindByPath(string path)
    {
        // Walked in place: animators look their tracks' objects up each time a state plays (a
        // door at every pass, the flash at every checkpoint), and a split would leave garbage.
        var current = this;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current;
    }

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (name.SequenceEqual(child.Name)) return child;
        }
        return null;
    }

    /// <summary>This object, then every descendant depth-first (each before its own descendants).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
        {
            foreach (var d in child.SelfAndDescendants()) yield return d;
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent is not null) throw new InvalidOperationException("Only a root object can move between scenes.");
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is null) _scene?.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public override string ToString() => Path;
}
