using Velquorin.Engine;

namespace Velquorin.Game.Platform;

/// <summary>A class or member the host does not have; carries the host's own error text.</summary>
public sealed class HostBridgeException(string message) : Exception(message);

/// <summary>
/// An object living on the host side of the bridge. Handles taken through the bridge are
/// released with <see cref="IDisposable.Dispose"/> when the caller is done with them.
/// </summary>
public interface IHostObject : IDisposable
{
    object? Call(string method, params object?[] args);

    /// <summary>A field of the object (a static field, on a class handle).</summary>
    object? Get(string field) => throw new HostBridgeException($"java.lang.NoSuchFieldError: {GetType().Name}.{field}");

    void IDisposable.Dispose()
    {
    }
}

/// <summary>
/// The bridge to the classes of the host application: static fields and methods by class
/// name, instance methods by name. On a phone these would be the activity's Java classes;
/// the desktop host registers small C# stand-ins under the same names.
/// </summary>
public interface IHostBridge
{
    object? GetStatic(string className, string field);

    void SetStatic(string className, string field, object? value);

    object? CallStatic(string className, string method, params object?[] args);

    /// <summary>A handle on a class: its static fields through <c>Get</c>, its static methods through <c>Call</c>.</summary>
    IHostObject GetClass(string className);

    /// <summary>A new instance of a class, from its constructor.</summary>
    IHostObject New(string className, params object?[] args);
}

/// <summary>A bridge whose classes are registered by name; a missing class or member fails like the host would.</summary>
public class HostBridge : IHostBridge
{
    /// <summary>The engine's player class; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.velquorin.engine.GamePlayer";

    private readonly Dictionary<string, HostClass> _classes = new(StringComparer.Ordinal);

    /// <summary>The bridge of the running game: the one registered with its runtime (setting it registers another).</summary>
    public static IHostBridge? Current
    {
        get => Runtime.Current?.Find<IHostBridge>();
        set
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
            if (value is null) runtime.Remove<IHostBridge>();
            else runtime.Replace(value);
        }
    }

    public HostClass Define(string className)
    {
        var c = new HostClass(className);
        _classes[className] = c;
        return c;
    }

    private HostClass Class(string className) =>
        _classes.TryGetValue(className, out var c)
            ? c
            : throw new HostBridgeException($"java.lang.ClassNotFoundException: {className}");

    public object? GetStatic(string className, string field) => Class(className).GetField(field);

    public void SetStatic(string className, string field, object? value) => Class(className).SetField(field, value);

    public object? CallStatic(string className, string method, params object?[] args) => Class(className).Call(method, args);

    public IHostObject GetClass(string className) => new ClassHandle(Class(className));

    public IHostObject New(string className, params object?[] args) => Class(className).Construct(args);

    private sealed class ClassHandle(HostClass c) : IHostObject
    {
        public object? Call(string method, params object?[] args) => c.Call(method, args);

        public object? Get(string field) => c.GetField(field);
    }

    /// <summary>
    /// The desktop's classes: the player class with an activity whose "runOnUiThread" runs on
    /// the engine's UI thread, and, when <paramref name="withWebViewWarmer"/>, the web-view
    /// warm-up plugin.
    /// </summary>
    public static HostBridge CreateDesktop(Runtime runtime, bool withWebViewWarmer = true)
    {
        var bridge = new HostBridge();
        var activity = new HostActivity(runtime);
        bridge.Define(PlayerClass).SetField("currentActivity", activity);
        HostToast.Define(bridge, runtime);
        if (withWebViewWarmer)
        {
            var plugin = bridge.Define(WebViewWarmupPlugin.ClassName);
            plugin.SetField("mainActivity", null);
            plugin.DefineMethod("getInstance", _ => WebViewWarmupPlugin.Instance);
        }
        return bridge;
    }
}

public sealed class HostClass(string name)
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private Func<object?[], IHostObject>? _constructor;

    public string Name { get; } = name;

    public object? GetField(string field) =>
        _fields.TryGetValue(field, out var v) ? v : throw new HostBridgeException($"java.lang.NoSuchFieldError: {Name}.{field}");

    public void SetField(string field, object? value) => _fields[field] = value;

    public HostClass DefineMethod(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public HostClass DefineConstructor(Func<object?[], IHostObject> body)
    {
        _constructor = body;
        return this;
    }

    public IHostObject Construct(object?[] args) =>
        _constructor is { } body ? body(args) : throw new HostBridgeException($"java.lang.NoSuchMethodError: {Name}.<init>");

    public object? Call(string method, object?[] args) =>
        _methods.TryGetValue(method, out var body)
            ? body(args)
            : throw new HostBridgeException($"java.lang.NoSuchMethodError: {Name}.{method}");
}

/// <summary>The running activity: "runOnUiThread" hands a runnable to the UI thread.</summary>
public sealed class HostActivity(Runtime runtime) : IHostObject
{
    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "runOnUiThread" when args is [Action runnable]:
                if (!runtime.UiThread.Post(runnable)) throw new HostBridgeException("java.lang.IllegalStateException: the UI thread has stopped");
                return null;
            default:
                throw new HostBridgeException($"java.lang.NoSuchMethodError: Activity.{method}");
        }
    }
}

/// <summary>
/// The desktop's warm-up plugin. There is no web view to create here; the plugin prepares what
/// the in-window advert and consent pages will need the first time (their text layout) and
/// returns a token for it.
/// </summary>
public sealed class WebViewWarmupPlugin : IHostObject
{
    public const string ClassName = "com.quillmere.androidviewwarmer.WebviewWarmup";

    public static readonly WebViewWarmupPlugin Instance = new();

    public object? Call(string method, params object?[] args) => method switch
    {
        "WamupTheWebview" => new WarmWebView(),
        _ => throw new HostBridgeException($"java.lang.NoSuchMethodError: {ClassName}.{method}"),
    };

    public sealed class WarmWebView;
}
