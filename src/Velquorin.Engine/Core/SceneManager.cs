namespace Velquorin.Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    internal int FramesLeft;
}

/// <summary>
/// The scene table and the loaded scene. Every load replaces all loaded scenes; objects kept
/// across loads live in a separate persistent scene that is always searched too.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load takes before it replaces the loaded scenes.</summary>
    public const int AsyncLoadFrames = 3;

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private string? _pendingLoad;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene(runtime, "Persistent", Scene.SceneKind.Persistent) { IsLive = true };
        ActiveScene = new Scene(runtime, "", Scene.SceneKind.Loaded) { IsLive = true };
    }

    /// <summary>The scene the player is in; its name is the name it was loaded by.</summary>
    public Scene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>The name of the first of the loaded scenes (only one is ever loaded at a time).</summary>
    public string FirstLoadedSceneName => ActiveScene.Name;

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been assembled and made live.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene under one or more names; each name loads the same scene.</summary>
    public void Register(string name, Action<Scene> build, params string[] otherNames)
    {
        _builders[name] = build;
        foreach (var other in otherNames) _builders[other] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Loads a scene: it replaces every loaded scene at the end of the current frame.</summary>
    public void Load(string name)
    {
        _runtime.MainThread.Check("A scene load");
        EnsureRegistered(name);
        _pendingLoad = name;
    }

    /// <summary>Loads a scene in the background: it replaces the loaded scenes a few frames later.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        _runtime.MainThread.Check("A scene load");
        EnsureRegistered(name);
        var op = new SceneLoadOperation(name) { FramesLeft = AsyncLoadFrames };
        _asyncLoads.Add(op);
        return op;
    }

    private void EnsureRegistered(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not in the scene table.", nameof(name));
    }

    /// <summary>Replaces the loaded scenes with <paramref name="name"/> now (hosts and tests use it at start-up).</summary>
    public Scene LoadNow(string name)
    {
        _runtime.MainThread.Check("A scene load");
        EnsureRegistered(name);
        _pendingLoad = null;
        return Replace(name);
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        Replace(name);
    }

    internal void AdvanceAsyncLoads()
    {
        for (var i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            op.FramesLeft--;
            op.Progress = Math.Min(0.9f, 1f - op.FramesLeft / (float)AsyncLoadFrames);
            if (op.FramesLeft > 0) continue;
            _asyncLoads.RemoveAt(i--);
            Replace(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private Scene Replace(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _runtime.Lifecycle.RequestDestroy(root);
        _runtime.Lifecycle.ProcessDestruction();
        old.IsLive = false;

        var scene = new Scene(_runtime, name, Scene.SceneKind.Loaded);
        ActiveScene = scene;
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            _runtime.ReportFailure(e, null, $"building scene '{name}'");
        }
        // Only now, with every field of the scene assigned, do creation callbacks run.
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) _runtime.Lifecycle.RefreshSubtree(root, wasLive: false);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal IEnumerable<Scene> LoadedScenesAndPersistent()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal IEnumerable<Scene> AllScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
        yield return _runtime.Templates.Storage;
    }
}

/// <summary>
/// Named object templates of the game's resources. A template is built once, on first use,
/// into a scene that is never live, and copied by <see cref="Runtime.Instantiate(string, SceneObject?)"/>.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Func<Scene, SceneObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _built = new(StringComparer.Ordinal);

    internal TemplateLibrary(Runtime runtime) =>
        Storage = new Scene(runtime, "Templates", Scene.SceneKind.Templates) { IsLive = false };

    internal Scene Storage { get; }

    public void Register(string name, Func<Scene, SceneObject> build)
    {
        _builders[name] = build;
        _built.Remove(name);
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>The template itself (never live); copy it with <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/>.</summary>
    public SceneObject Get(string name)
    {
        if (_built.TryGetValue(name, out var template)) return template;
        if (!_builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"No object template named '{name}' in the game's resources.");
        template = build(Storage);
        _built[name] = template;
        return template;
    }
}
