using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velquorin.Engine.UI;

/// <summary>
/// One operation bound to a UI event the way a scene editor binds it: a target (a component or
/// a scene object), the name of one of its public operations and, optionally, a constant argument
/// (a level index, a coin amount, a link, an object). Bindings stay inspectable, so a script can
/// click "the button bound to <c>LevelSelection.levelSelected(3)</c>".
/// </summary>
public sealed class UiBinding
{
    internal UiBinding(object target, MethodInfo method, BindingArgument kind, object? argument)
    {
        Target = target;
        Method = method;
        Kind = kind;
        Argument = argument;
        _call = MakeCall();
    }

    /// <summary>A <see cref="Component"/> or a <see cref="SceneObject"/>.</summary>
    public object Target { get; private set; }

    public MethodInfo Method { get; }

    public string MethodName => Method.Name;

    /// <summary>The target's type name as a script writes it (<c>MainMenu</c>, <c>SceneObject</c>).</summary>
    public string TargetTypeName => Target.GetType().Name;

    public BindingArgument Kind { get; }

    /// <summary>The constant argument when <see cref="Kind"/> is <see cref="BindingArgument.Constant"/>.</summary>
    public object? Argument { get; private set; }

    // A binding without an argument is called through a delegate made with the binding, when its
    // screen is built: a reflected call builds its own fast path at the second call and boxes
    // nothing after, but that build alone hands the collector over a kilobyte in the middle of a
    // drive (the nitro), and so did making the delegate at the first call.
    private Action? _call;

    private Action? MakeCall() =>
        Kind == BindingArgument.None && !Method.IsStatic && Method.ReturnType == typeof(void)
            ? (Action)Method.CreateDelegate(typeof(Action), Target)
            : null;

    internal void Invoke(object? eventValue)
    {
        if (_call is not null)
        {
            _call();
            return;
        }
        object?[]? args = Kind switch
        {
            BindingArgument.None => null,
            BindingArgument.Constant => new[] { Argument },
            _ => new[] { eventValue },
        };
        try
        {
            Method.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    internal UiBinding CopyWith(IReadOnlyDictionary<object, object> map)
    {
        var copy = (UiBinding)MemberwiseClone();
        if (map.TryGetValue(Target, out var t)) copy.Target = t;
        if (Argument is not null && map.TryGetValue(Argument, out var a)) copy.Argument = a;
        copy._call = copy.MakeCall();
        return copy;
    }

    /// <summary>The argument as scripts write it: invariant numbers, <c>true</c>/<c>false</c>, object names.</summary>
    public string ArgumentText => Kind == BindingArgument.Constant ? FormatArgument(Argument) : "";

    internal static string FormatArgument(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => s,
        SceneObject o => o.Name,
        Component c => c.Name,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public override string ToString() => Kind == BindingArgument.Constant
        ? $"{TargetTypeName}.{MethodName}({ArgumentText})"
        : $"{TargetTypeName}.{MethodName}";
}

public enum BindingArgument
{
    /// <summary>The operation takes no argument.</summary>
    None,
    /// <summary>The operation receives the constant set with the binding.</summary>
    Constant,
    /// <summary>The operation receives the event's value (a slider's new value, a toggle's state).</summary>
    EventValue,
}

/// <summary>
/// The listener list behind a button's click, a slider's value change and the like: bindings
/// (target + operation + argument) and plain delegates, called in the order they were added.
/// </summary>
/// <remarks>
/// A failing listener ends the invocation: the failure reaches whoever raised the event (the UI
/// dispatcher logs it and the game goes on); the listeners after it are not called.
/// </remarks>
public abstract class UiEventBase
{
    private protected readonly List<object> Entries = new();

    // The copy a raise walks, made as listeners are added (when the screen is built): the shared
    // array pool would do, but its first use on a thread and its trimming after a quiet minute
    // both allocate, and the first nitro of a drive is such a raise. Taken while a raise walks it,
    // so one raised from inside another (or from another thread) walks a copy of its own.
    private object[]? _walk;

    /// <summary>Adds a listener, with room for it in the copy a raise walks.</summary>
    private protected void AddEntry(object entry)
    {
        Entries.Add(entry);
        if ((_walk?.Length ?? 0) < Entries.Count) _walk = new object[Entries.Capacity];
    }

    /// <summary>The bound operations, in order.</summary>
    public IReadOnlyList<UiBinding> Bindings => Entries.OfType<UiBinding>().ToArray();

    /// <summary>Bindings and delegates together.</summary>
    public int ListenerCount => Entries.Count;

    /// <summary>Binds a public operation of <paramref name="target"/> taking no argument (or the event's value, for valued events).</summary>
    public UiBinding AddListener(object target, string methodName) => AddBinding(target, methodName, false, null);

    /// <summary>Binds a public operation of <paramref name="target"/> with a constant argument.</summary>
    public UiBinding AddListener(object target, string methodName, object? argument) => AddBinding(target, methodName, true, argument);

    public void RemoveBinding(UiBinding binding) => Entries.Remove(binding);

    /// <summary>Removes every bound operation (not the delegates).</summary>
    public void RemoveAllBindings() => Entries.RemoveAll(e => e is UiBinding);

    /// <summary>Removes every delegate listener; the bound operations stay, as scene bindings do.</summary>
    public void RemoveAllListeners() => Entries.RemoveAll(e => e is Delegate);

    private protected abstract Type? ValueType { get; }

    private UiBinding AddBinding(object target, string methodName, bool constant, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (target is not (Component or SceneObject))
            throw new ArgumentException("A UI binding targets a component or a scene object.", nameof(target));

        var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition).ToArray();
        if (methods.Length == 0)
            throw new ArgumentException($"{target.GetType().Name} has no public operation '{methodName}'.", nameof(methodName));

        UiBinding? binding = null;
        if (constant)
        {
            var m = methods.FirstOrDefault(x => x.GetParameters() is [var p] && Accepts(p.ParameterType, argument));
            if (m is not null) binding = new UiBinding(target, m, BindingArgument.Constant, Convert(m.GetParameters()[0].ParameterType, argument));
        }
        else
        {
            var none = methods.FirstOrDefault(x => x.GetParameters().Length == 0);
            var valued = ValueType is null ? null : methods.FirstOrDefault(x => x.GetParameters() is [var p] && p.ParameterType == ValueType);
            // A valued event prefers the operation that takes the value, as an editor's dynamic binding does.
            if (valued is not null) binding = new UiBinding(target, valued, BindingArgument.EventValue, null);
            else if (none is not null) binding = new UiBinding(target, none, BindingArgument.None, null);
        }
        if (binding is null)
        {
            var what = constant ? $"one argument of type {argument?.GetType().Name ?? "null"}" : "no argument";
            throw new ArgumentException($"{target.GetType().Name}.{methodName} has no public overload taking {what}.", nameof(methodName));
        }
        AddEntry(binding);
        return binding;
    }

    private static bool Accepts(Type parameter, object? argument)
    {
        if (argument is null) return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        if (parameter.IsInstanceOfType(argument)) return true;
        // Editors store small numbers loosely: an int constant may feed a float operation.
        return argument is int && (parameter == typeof(float) || parameter == typeof(double) || parameter == typeof(long));
    }

    private static object? Convert(Type parameter, object? argument) =>
        argument is int i && parameter != typeof(int) && !parameter.IsInstanceOfType(argument)
            ? System.Convert.ChangeType(i, parameter, CultureInfo.InvariantCulture)
            : argument;

    /// <summary>Calls a plain delegate listener with the raise's value.</summary>
    private protected abstract void CallDelegate(Delegate listener, object? value);

    private protected void InvokeEntries(object? value)
    {
        // A listener may add or remove listeners, or raise this event again: each call walks its
        // own copy of the list.
        var count = Entries.Count;
        if (count == 0) return;
        var entries = Interlocked.Exchange(ref _walk, null);
        if (entries is null || entries.Length < count) entries = new object[count];
        Entries.CopyTo(entries);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (entries[i] is UiBinding b) b.Invoke(value);
                else CallDelegate((Delegate)entries[i], value);
            }
        }
        finally
        {
            Array.Clear(entries, 0, count);
            // Kept for the next raise unless listeners added meanwhile made room of their own.
            if (entries.Length >= Entries.Count) Interlocked.CompareExchange(ref _walk, entries, null);
        }
    }

    private protected void CopyEntriesInto(UiEventBase copy, IReadOnlyDictionary<object, object> map)
    {
        foreach (var entry in Entries)
        {
            copy.AddEntry(entry switch
            {
                UiBinding b => b.CopyWith(map),
                Delegate d => RemapDelegate(d, map),
                _ => entry,
            });
        }
    }

    private static Delegate RemapDelegate(Delegate d, IReadOnlyDictionary<object, object> map) =>
        d.Target is { } target && map.TryGetValue(target, out var newTarget)
            ? Delegate.CreateDelegate(d.GetType(), newTarget, d.Method)
            : d;
}

/// <summary>A UI event without a value (a click, a press, a release).</summary>
public sealed class UiEvent : UiEventBase
{
    private protected override Type? ValueType => null;

    public void AddListener(Action listener) => AddEntry(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => Entries.Remove(listener);

    public void Invoke() => InvokeEntries(null);

    private protected override void CallDelegate(Delegate listener, object? value) => ((Action)listener)();

    /// <summary>A copy for a copied object: bindings and delegates aimed into the copied tree follow the copy.</summary>
    public UiEvent CopyWith(IReadOnlyDictionary<object, object> map)
    {
        var copy = new UiEvent();
        CopyEntriesInto(copy, map);
        return copy;
    }
}

/// <summary>A UI event carrying a value (a slider's new value, a toggle's new state).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    private protected override Type? ValueType => typeof(T);

    public void AddListener(Action<T> listener) => AddEntry(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => Entries.Remove(listener);

    public void Invoke(T value) => InvokeEntries(value);

    private protected override void CallDelegate(Delegate listener, object? value) => ((Action<T>)listener)((T)value!);

    public UiEvent<T> CopyWith(IReadOnlyDictionary<object, object> map)
    {
        var copy = new UiEvent<T>();
        CopyEntriesInto(copy, map);
        return copy;
    }
}
