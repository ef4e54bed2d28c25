namespace Velquorin.Engine;

/// <summary>A loaded screen: a name and its root objects, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name, SceneKind kind)
    {
        Runtime = runtime;
        Name = name;
        Kind = kind;
    }

    internal enum SceneKind
    {
        /// <summary>A scene the player is in.</summary>
        Loaded,
        /// <summary>Objects that survive every scene load.</summary>
        Persistent,
        /// <summary>Holds object templates; nothing in it is ever live.</summary>
        Templates,
    }

    public Runtime Runtime { get; }

    /// <summary>The name the scene was loaded by.</summary>
    public string Name { get; }

    internal SceneKind Kind { get; }

    /// <summary>False while the scene is being assembled and for templates: no callbacks run there.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in this scene; with a parent, under it (the parent's scene wins).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        Runtime.MainThread.Check("Creating an object");
        var obj = new SceneObject(Runtime, name, parent is null ? this : null);
        if (parent is null)
        {
            _roots.Add(obj);
            Runtime.Lifecycle.ObjectCreated(obj);
        }
        else
        {
            obj.SetParent(parent, keepWorldPose: false);
        }
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var obj in root.SelfAndDescendants()) yield return obj;
        }
    }

    public override string ToString() => Name;
}
