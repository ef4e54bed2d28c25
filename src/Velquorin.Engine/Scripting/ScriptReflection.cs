/*
 * Lets a script read, write and call public members by dotted path, and turns script text into
 * typed values and back. Reads and writes follow the path through WalkAll, which records a Place
 * for each step; Evaluate takes the last one, while Assign goes back over the list to store the
 * new value. Call resolves its target the same way, then binds the arguments to an overload. Names
 * resolve through one static type table, built on first use and shared by all instances. Failures
 * these steps detect are thrown as ScenarioFailure, with an expected and a found text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velquorin.Engine.Scripting;

/// <summary>An expectation or console command that did not hold: what was expected, what was found.</summary>
public sealed class ScenarioFailure(string expected, string found) : Exception($"expected {expected}, found {found}")
{
    /// <summary>
    /// The first half of the message; with "3 coins" here and "2 coins" in Found it reads "expected
    /// 3 coins, found 2 coins".
    /// </summary>
    public string Expected { get; } = expected;

    public string Found { get; } = found;
}

/// <summary>
/// The console side of scripts: reads, writes and calls public members by path, starting from
/// the first component of a type in the loaded scenes, a registered service, or a static member.
/// Only public types and public members are reachable.
/// </summary>
internal sealed class ScriptReflection(Runtime runtime)
{
    /// <summary>
    /// FlattenHierarchy is what lets a public static declared on a base class be found through a
    /// derived type; without it only inherited instance members would be.
    /// </summary>
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    /// <summary>
    /// Used only to word an error when the public lookup has failed. No member found with it is
    /// read, written or invoked, and that keeps scripts to public members.
    /// </summary>
    private const BindingFlags Any = Public | BindingFlags.NonPublic;

    /// <summary>
    /// Simple type name to every exported type that bears it; null means the table has to be built.
    /// Being static, it outlives any one ScriptReflection.
    /// </summary>
    private static Dictionary<string, List<Type>>? _types;

    // ---- Types ----

    private static Dictionary<string, List<Type>> Types()
    {
        if (_types is not null) return _types;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only assemblies whose name starts with "Velquorin" are scanned, so framework types
            // cannot be named as a path's root. Dynamic assemblies are passed over because
            // GetExportedTypes does not support them.
            if (assembly.IsDynamic || assembly.GetName().Name?.StartsWith("Velquorin", StringComparison.Ordinal) != true) continue;
            Type[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException)
            {
                // An assembly whose types cannot be listed is left out whole; the rest of the
                // table is still built.
                continue;
            }
            foreach (var t in types)
            {
                // An open generic such as a List<T> definition has no type arguments, so no
                // instance could be looked up and no static member read.
                if (t.IsGenericTypeDefinition) continue;
                // The key is the name without its namespace, so two namespaces can put several
                // types in one list; FindType chooses between them.
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        return _types = map;
    }

    /// <summary>Assemblies loaded after the first lookup (a test's, a game's) are picked up again.</summary>
    public static void ForgetTypes() => _types = null;

    /// <summary>
    /// Resolves a root name, case-sensitively, to one type. It fails when the name is unknown, or
    /// when several types share it and none of them has an instance.
    /// </summary>
    private Type FindType(string name)
    {
        if (!Types().TryGetValue(name, out var candidates))
        {
            // A miss may only mean that the assembly was loaded after the table was built, so the
            // table is rebuilt once before failing. A name that is already present does not cause
            // a rebuild.
            ForgetTypes();
            if (!Types().TryGetValue(name, out candidates))
                throw new ScenarioFailure($"a public component or type named '{name}'", "none");
        }
        if (candidates.Count == 1) return candidates[0];
        // Several types share the name: the one with an instance in the loaded scenes wins.
        foreach (var t in candidates)
        {
            if (FindInstance(t) is not null) return t;
        }
        throw new ScenarioFailure($"one public type named '{name}'", string.Join(", ", candidates.Select(c => c.FullName)));
    }

    /// <summary>The first live component of the type in the loaded scenes (then the first inactive one), or a registered service.</summary>
    private object? FindInstance(Type type)
    {
        // Interfaces are tested against components too, since a component may implement one. Other
        // classes skip the scan and go straight to the registered services.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            Component? inactive = null;
            foreach (var c in runtime.FindAll<Component>(includeInactive: true))
            {
                if (!type.IsInstanceOfType(c)) continue;
                if (c.Owner.ActiveInHierarchy) return c;
                // Keeps the first inactive match only; the loop goes on because an active one
                // found later takes precedence.
                inactive ??= c;
            }
            if (inactive is not null) return inactive;
        }
        if (type.IsClass)
        {
            // Runtime.Find takes its type as a type argument, but here the type is known only at
            // run time, so the method is closed by reflection. Looking it up by name alone needs
            // Find to have a single public overload; a second would make GetMethod throw an
            // ambiguous match.
            var find = typeof(Runtime).GetMethod(nameof(Runtime.Find))!.MakeGenericMethod(type);
            return find.Invoke(runtime, null);
        }
        // Reached by interfaces that no component implements and by value types: neither is looked
        // up among the services.
        return null;
    }

    // ---- Paths ----

    /// <summary>The value at the end of the path.</summary>
    public object? Evaluate(MemberPath path) => Walk(path, path.Steps.Count).Value;

    /// <summary>
    /// One stop on a path: the value found and where it was read from. The root has neither Member
    /// nor Index; every later place has exactly one of them. Owner is null for the root and for a
    /// static member read straight from the root type.
    /// </summary>
    private readonly record struct Place(object? Owner, Type OwnerType, MemberInfo? Member, int? Index, object? Value, Type ValueType);

    /// <summary>Follows the first <paramref name="count"/> steps; returns where the last one was read from.</summary>
    private Place Walk(MemberPath path, int count) => WalkAll(path, count)[^1];

    /// <summary>
    /// Gives the places in path order, root first. An indexed step adds two, one for the member and
    /// one for the item, so "Player.Items[2].Name" has three steps but four places.
    /// </summary>
    private List<Place> WalkAll(MemberPath path, int count)
    {
        var places = new List<Place>();
        var rootType = FindType(path.Root);
        if (path.Steps[0].Index is not null) throw new ScenarioFailure($"'{path.Root}' to be a type name", "an index");

        object? current = null;
        var currentType = rootType;
        var isStatic = true;
        if (count > 1)
        {
            // The first member decides whether an instance is needed: a static one is read from
            // the type alone, so it works with no such object in the scenes. It is looked up on
            // the named type, before the instance is known.
            var first = FindMember(rootType, path.Steps[1].Name, path);
            isStatic = IsStatic(first);
            if (!isStatic)
            {
                current = FindInstance(rootType)
                    ?? throw new ScenarioFailure($"a {rootType.Name} in the loaded scenes (or registered)", "none");
                // From here on the runtime type is used, so later lookups see members of a derived
                // class as well.
                currentType = current.GetType();
            }
        }
        places.Add(new Place(null, rootType, null, null, current, currentType));

        for (var i = 1; i < count; i++)
        {
            var step = path.Steps[i];
            // The path before this step, for messages: at "Name" in "Player.Items[2].Name" it is
            // "Player.Items[2]".
            var where = string.Join('.', path.Steps.Take(i).Select(s => s.Index is { } ix ? $"{s.Name}[{ix}]" : s.Name));
            // Only a static member at step 1 may be read without an object; a null met anywhere
            // later ends the walk here instead of in a reflection error.
            if (current is null && !(i == 1 && isStatic))
                throw new ScenarioFailure($"'{where}' to hold an object", "null");
            var member = FindMember(current?.GetType() ?? currentType, step.Name, path);
            var owner = current;
            var ownerType = current?.GetType() ?? currentType;
            var value = Read(member, IsStatic(member) ? null : owner);
            var valueType = MemberType(member);
            places.Add(new Place(owner, ownerType, member, null, value, valueType));
            if (step.Index is { } index)
            {
                var (item, itemType) = Index(value, index, $"{where}.{step.Name}");
                // The collection becomes the owner of the item, which is how Write later knows to
                // store through the index. The value cannot be null here, as Index has already
                // refused that.
                places.Add(new Place(value, value!.GetType(), null, index, item, itemType));
                value = item;
                valueType = itemType;
            }
            // For a struct this is the same boxed copy that the last place holds as its Value. The
            // next place gets it as Owner, and Assign depends on that shared box.
            current = value;
            currentType = value?.GetType() ?? valueType;
        }
        return places;
    }

    /// <summary>
    /// Reads one entry and the type declared for entries, which Assign needs even when the entry is
    /// null. Index 3 in a list of 3 fails.
    /// </summary>
    private static (object? Item, Type ItemType) Index(object? collection, int index, string where)
    {
        if (collection is not IList list) throw new ScenarioFailure($"'{where}' to be a list or array", collection?.GetType().Name ?? "null");
        if (index >= list.Count) throw new ScenarioFailure($"index {index} within '{where}'", $"{list.Count} entries");
        // An array gives its element type; other lists give their first generic argument, so
        // List<int> gives int, and a list without one falls back to object.
        var itemType = collection.GetType().IsArray
            ? collection.GetType().GetElementType()!
            : collection.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object);
        return (list[index], itemType);
    }

    /// <summary>
    /// Tries a field first, then a property that has a public getter and takes no index. The last
    /// lookup only picks the message: a member that exists but is out of reach, or none at all.
    /// </summary>
    private static MemberInfo FindMember(Type type, string name, MemberPath path)
    {
        var field = type.GetField(name, Public);
        if (field is not null) return field;
        var property = type.GetProperty(name, Public);
        if (property is not null && property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0) return property;
        var hidden = type.GetMember(name, Any).FirstOrDefault();
        if (hidden is not null && hidden.MemberType is MemberTypes.Field or MemberTypes.Property)
            throw new ScenarioFailure($"'{name}' of {type.Name} to be public (in '{path}')", "a non-public member; scripts reach public members only");
        throw new ScenarioFailure($"a public field or property '{name}' on {type.Name} (in '{path}')", "none");
    }

    /// <summary>
    /// A property counts as static by its getter, which FindMember has made sure exists.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => p.GetMethod?.IsStatic == true,
        _ => false,
    };

    private static Type MemberType(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => typeof(object),
    };

    /// <summary>
    /// Reflection wraps an exception thrown by a getter in TargetInvocationException; the inner one
    /// is reported, so the script's author sees the real cause.
    /// </summary>
    private static object? Read(MemberInfo m, object? owner)
    {
        try
        {
            return m switch
            {
                FieldInfo f => f.GetValue(owner),
                PropertyInfo p => p.GetValue(owner),
                _ => null,
            };
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new ScenarioFailure($"'{m.Name}' to be readable", $"{e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }

    /// <summary>Writes <paramref name="text"/>, converted to the member's type, at the end of the path (through structs too).</summary>
    public void Assign(MemberPath path, string text)
    {
        var places = WalkAll(path, path.Steps.Count);
        var last = places[^1];
        // Converted before anything is written, so text that does not fit the type leaves the
        // object untouched. The declared type is used, which works even when the present value is
        // null.
        var value = ConvertText(text, last.ValueType);
        // Write the value, then carry modified structs back up into their owners.
        for (var i = places.Count - 1; i >= 1; i--)
        {
            var p = places[i];
            Write(p, value, path);
            var owner = p.Owner;
            if (owner is null || !owner.GetType().IsValueType) return;
            value = owner;
        }
    }

    /// <summary>
    /// Stores a value where the place was read from: through the list for an index, otherwise
    /// through the field or property.
    /// </summary>
    private static void Write(Place p, object? value, MemberPath path)
    {
        if (p.Index is { } index)
        {
            ((IList)p.Owner!)[index] = value;
            return;
        }
        switch (p.Member)
        {
            case FieldInfo f:
                // IsInitOnly is a readonly field and IsLiteral a const; both are refused before
                // SetValue is tried.
                if (f.IsInitOnly || f.IsLiteral) throw new ScenarioFailure($"'{f.Name}' in '{path}' to be writable", "a read-only field");
                f.SetValue(f.IsStatic ? null : p.Owner, value);
                break;
            case PropertyInfo prop:
                // Struct write-back comes through here as well, so a struct held by a property
                // without a public setter cannot have its fields changed by path.
                if (prop.SetMethod is not { IsPublic: true })
                    throw new ScenarioFailure($"'{prop.Name}' in '{path}' to have a public setter", "a read-only property");
                try
                {
                    prop.SetValue(prop.SetMethod.IsStatic ? null : p.Owner, value);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    throw new ScenarioFailure($"'{path}' to accept the value", $"{e.InnerException.GetType().Name}: {e.InnerException.Message}");
                }
                break;
        }
    }

    // ---- Calls ----

    /// <summary>Runs a public operation; a routine it returns is started on its component.</summary>
    public object? Call(CallExpression call)
    {
        object? target = null;
        Type type;
        if (call.Target.Steps.Count == 1)
        {
            // Only the type is settled here. The instance is looked up after an overload is
            // chosen, so a static operation runs without one.
            type = FindType(call.Target.Root);
        }
        else
        {
            target = Evaluate(call.Target) ?? throw new ScenarioFailure($"'{call.Target}' to hold an object", "null");
            type = target.GetType();
        }

        // Generic methods are left out, as a script line gives no type arguments to close them
        // with.
        var methods = type.GetMethods(Public).Where(m => m.Name == call.Operation && !m.IsGenericMethodDefinition).ToArray();
        if (methods.Length == 0)
        {
            var hidden = type.GetMethods(Any).Any(m => m.Name == call.Operation);
            throw new ScenarioFailure($"a public operation '{call.Operation}' on {type.Name}",
                hidden ? "a non-public operation; scripts call public operations only" : "none");
        }

        MethodInfo? chosen = null;
        object?[]? args = null;
        // Static overloads are tried first, then instance ones, and the first that binds is used;
        // there is no ranking by closeness. With Set(int) and Set(float), the argument 3 fits
        // both, so their order decides.
        foreach (var m in methods.OrderBy(m => m.IsStatic ? 0 : 1))
        {
            if (TryBind(m, call.Arguments, out var bound))
            {
                chosen = m;
                args = bound;
                break;
            }
        }
        if (chosen is null)
        {
            var shapes = string.Join("; ", methods.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
            throw new ScenarioFailure($"an overload of {type.Name}.{call.Operation} taking ({string.Join(", ", call.Arguments)})", shapes);
        }

        if (!chosen.IsStatic && target is null)
        {
            target = FindInstance(type) ?? throw new ScenarioFailure($"a {type.Name} in the loaded scenes (or registered)", "none");
        }

        object? result;
        try
        {
            result = chosen.Invoke(chosen.IsStatic ? null : target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // A ScenarioFailure raised inside the operation already says what was expected, so it
            // goes on unchanged with its stack trace kept. Throw does not return, so the wrapping
            // below applies to other exceptions only.
            if (e.InnerException is ScenarioFailure) ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw new ScenarioFailure($"{call} to run", $"{e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }

        // Calling an iterator method runs none of its body, so the routine must be started to have
        // any effect. It belongs to the target component if there is one, otherwise to the
        // runtime.
        if (result is IEnumerator routine)
        {
            if (target is Component owner) owner.StartRoutine(routine);
            else runtime.StartRoutine(routine);
        }
        return result;
    }

    /// <summary>
    /// Matches values to parameters by position. Too many values fail; missing ones need a default,
    /// so Spawn(string name, int count = 1) called with one value gets count 1. The array is usable
    /// only when the result is true.
    /// </summary>
    private bool TryBind(MethodInfo m, IReadOnlyList<ScriptValue> values, out object?[] args)
    {
        var ps = m.GetParameters();
        args = new object?[ps.Length];
        if (values.Count > ps.Length) return false;
        for (var i = 0; i < ps.Length; i++)
        {
            if (i >= values.Count)
            {
                if (!ps[i].HasDefaultValue) return false;
                args[i] = ps[i].DefaultValue;
                continue;
            }
            if (!TryConvert(values[i], ps[i].ParameterType, out args[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns false for a value that does not fit, rather than throwing, so that Call can go on to
    /// the next overload.
    /// </summary>
    private bool TryConvert(ScriptValue v, Type type, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Null suits reference types and Nullable<T>, and value is already null at this point.
        if (v.Kind == ScriptValueKind.Null) return !type.IsValueType || underlying is not null;
        type = underlying ?? type;
        try
        {
            switch (v.Kind)
            {
                case ScriptValueKind.Boolean when type == typeof(bool) || type == typeof(object):
                    value = v.Integer != 0;
                    return true;
                case ScriptValueKind.Integer when type.IsEnum:
                    // The number is not checked against the enum's named members.
                    value = Enum.ToObject(type, v.Integer);
                    return true;
                case ScriptValueKind.Integer when IsNumeric(type):
                    value = Convert.ChangeType(v.Integer, type, CultureInfo.InvariantCulture);
                    return true;
                case ScriptValueKind.Integer when type == typeof(object):
                    value = (int)v.Integer;
                    return true;
                // A fractional literal binds to float, double or decimal only; it is not rounded
                // to suit an int parameter.
                case ScriptValueKind.Float when type == typeof(float) || type == typeof(double) || type == typeof(decimal):
                    value = Convert.ChangeType(v.Float, type, CultureInfo.InvariantCulture);
                    return true;
                case ScriptValueKind.String:
                    return TryFromString(v.Text, type, out value);
            }
        }
        catch (OverflowException)
        {
        }
        return false;
    }

    /// <summary>
    /// The types ChangeType is used for; bool, char and enums have their own handling.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Shared by call arguments and ConvertText. Besides plain text, a string can name an enum
    /// member (case matters), a one-letter char, or a scene object.
    /// </summary>
    private bool TryFromString(string s, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string) || type == typeof(object))
        {
            value = s;
            return true;
        }
        if (type.IsEnum && Enum.TryParse(type, s, ignoreCase: false, out var e))
        {
            value = e;
            return true;
        }
        if (type == typeof(char) && s.Length == 1)
        {
            value = s[0];
            return true;
        }
        if (type == typeof(SceneObject))
        {
            value = runtime.FindObject(s);
            return value is not null;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            // The text names the object, not the component; the first component on it that fits
            // the parameter's type is passed.
            value = runtime.FindObject(s)?.Components.FirstOrDefault(type.IsInstanceOfType);
            return value is not null;
        }
        return false;
    }

    /// <summary>Converts a script's text to a member's type (for set-field).</summary>
    public object? ConvertText(string text, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // For a type that can hold null, the word null is always the null value, even for a string
        // member. For a plain int it falls through and fails as a number.
        if (text == "null" && (!type.IsValueType || underlying is not null)) return null;
        var t = underlying ?? type;
        var inv = CultureInfo.InvariantCulture;
        object? result = null;
        var ok = true;
        if (t == typeof(string)) result = text;
        else if (t == typeof(bool))
        {
            ok = text is "true" or "false";
            result = text == "true";
        }
        else if (t.IsEnum)
        {
            ok = Enum.TryParse(t, text, false, out var e);
            result = e;
        }
        else if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            // Accepts "1, 2, 3" with or without round or angle brackets, so a vector in its
            // invariant text form can be read back. A part that does not parse becomes NaN, which
            // the finite check below rejects: "1, x, 3" fails as a whole.
            var parts = text.Trim('(', ')', '<', '>').Split(',').Select(p => float.TryParse(p.Trim(), NumberStyles.Float, inv, out var f) ? f : float.NaN).ToArray();
            var n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            ok = parts.Length == n && parts.All(float.IsFinite);
            if (ok) result = n switch
            {
                2 => new Vector2(parts[0], parts[1]),
                3 => new Vector3(parts[0], parts[1], parts[2]),
                _ => new Vector4(parts[0], parts[1], parts[2], parts[3]),
            };
        }
        else if (IsNumeric(t))
        {
            try
            {
                // Whole-number types are parsed as long, so "2.5" for an int fails rather than
                // being rounded, and the conversion then checks the range: "300" for a byte
                // overflows.
                result = t == typeof(float) || t == typeof(double) || t == typeof(decimal)
                    ? Convert.ChangeType(double.Parse(text, NumberStyles.Float, inv), t, inv)
                    : Convert.ChangeType(long.Parse(text, NumberStyles.AllowLeadingSign, inv), t, inv);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                ok = false;
            }
        }
        else if (!TryFromString(text, t, out result))
        {
            ok = false;
        }
        if (!ok) throw new ScenarioFailure($"a value of type {t.Name}", $"'{text}'");
        return result;
    }

    // ---- Text of values ----

    /// <summary>A value as scripts write it: invariant numbers, true/false, names of objects, null.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => s,
        // A destroyed object reads as absent, as it does to the game.
        SceneObject o => o.IsDestroyed ? "null" : o.Name,
        Component c => c.IsDestroyed ? "null" : c.Name,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
