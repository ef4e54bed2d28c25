using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Velquorin.Desktop;

/// <summary>
/// The start-up's warm-up, on a worker thread while the splash and the loading stages are up:
/// the game's own code compiled, then the first level load's one-off work done
/// (<see cref="Game.Gameplay.GameplayPreparation"/>). Without it the first main menu, the first
/// level load and the first seconds of the first drive each stop for the JIT and for the
/// procedural sounds, meshes and pictures (the level load by half a second), since each is the
/// first time in the process. Compiling runs none of the code, and the preparation only fills
/// caches: nothing in the game changes but when the work is done.
/// </summary>
internal static class CodeWarmup
{
    private static readonly string[] AssemblyNames = ["Velquorin.Engine", "Velquorin.Game", "Velquorin", "Jitter2", "Raylib-cs"];

    private static Thread? _worker;

    /// <summary>Starts the worker once for the process; later calls do nothing.</summary>
    public static void Start(Action<string>? log = null)
    {
        if (_worker is not null) return;
        _worker = new Thread(() => Run(log)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    private static readonly ManualResetEventSlim FirstFramesShown = new();

    /// <summary>
    /// Lets the preparation begin: its allocations would bring collections into the first
    /// frames, which already pay for the first text, pictures and swap. Without the call it
    /// begins a few seconds after the compiling.
    /// </summary>
    public static void AfterFirstFrames() => FirstFramesShown.Set();

    private static void Run(Action<string>? log)
    {
        try
        {
            var types = Compile(log);
            FirstFramesShown.Wait(TimeSpan.FromSeconds(3));
            CompileCalledInstances(types, log);
            var watch = Stopwatch.StartNew();
            Game.Gameplay.GameplayPreparation.Run(Game.Gameplay.Content.ContentLoader.Default);
            Rendering.ProceduralTextures.PreparePixels();
            log?.Invoke($"Warm-up: the first level load's sounds, meshes, pictures and surfaces made in {watch.Elapsed.TotalSeconds:0.00} s.");
        }
        catch (Exception e)
        {
            // A warm-up that fails costs only the time it would have saved; the game makes
            // whatever is missing when it first needs it (and reports a broken data file itself).
            log?.Invoke($"Warm-up stopped: {e.Message}");
        }
        finally
        {
            Done = true;
        }
    }

    /// <summary>True once the worker has finished (or given up).</summary>
    public static bool Done { get; private set; }

    /// <summary>Compiles the game's code; returns the types it went through.</summary>
    private static List<Type> Compile(Action<string>? log)
    {
        var watch = Stopwatch.StartNew();
        var count = 0;
        var types = new List<Type>(8192);
        foreach (var name in AssemblyNames)
        {
            Assembly assembly;
            try
            {
                assembly = Assembly.Load(name);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            foreach (var type in LoadableTypes(assembly))
            {
                count += Prepare(type);
                count += PrepareNamedInstances(type);
                types.Add(type);
            }
        }
        log?.Invoke($"Code warm-up: {count} methods compiled in {watch.Elapsed.TotalSeconds:0.00} s.");
        return types;
    }

    /// <summary>
    /// The generic instances method bodies call, after the window's first frames: reading the
    /// calls loads types, which the set-up and the first frame, loading their own, would wait for.
    /// </summary>
    private static void CompileCalledInstances(List<Type> types, Action<string>? log)
    {
        var watch = Stopwatch.StartNew();
        var count = 0;
        foreach (var type in types) count += PrepareCalledInstances(type);
        log?.Invoke($"Code warm-up: {count} generic instances the code calls compiled in {watch.Elapsed.TotalSeconds:0.00} s.");
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles the methods of <paramref name="type"/> (for a generic one, its code shared by reference types); returns how many.</summary>
    internal static int Prepare(Type type)
    {
        if (type.IsInterface) return 0;
        // Open generics have no code until they are given their arguments; the code every
        // reference-type argument shares is compiled through object.
        if (type.IsGenericTypeDefinition) return SharedInstance(type) is { } shared ? Prepare(shared) : 0;
        if (type.ContainsGenericParameters) return 0;
        var count = 0;
        foreach (var method in type.GetMethods(Declared))
        {
            if (method.IsAbstract) continue;
            var m = method;
            if (method.IsGenericMethodDefinition && SharedInstance(method) is { } shared) m = shared;
            if (m.ContainsGenericParameters) continue;
            if (Prepare(m.MethodHandle, m.IsVirtual)) count++;
        }
        // Static constructors too: compiling one does not run it, it still runs where the game
        // first touches its type.
        foreach (var ctor in type.GetConstructors(Declared))
        {
            if (Prepare(ctor.MethodHandle, virtualMethod: false)) count++;
        }
        return count;
    }

    /// <summary>
    /// The generic collections and helpers our fields are declared as (a set of keys, a list of
    /// draw items): each of those instances over a value type has code of its own, compiled at
    /// its first call unless it is compiled here. Their enumerators come with them.
    /// </summary>
    internal static int PrepareNamedInstances(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        var count = 0;
        foreach (var field in type.GetFields(Declared))
        {
            var t = field.FieldType;
            if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !NamedInstancesSeen.Add(t)) continue;
            count += Prepare(t);
            // Its own fields, given these arguments (a generic set of ours holding a list of T).
            count += PrepareNamedInstances(t);
            var args = t.GetGenericArguments();
            foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (nested.GetGenericArguments().Length != args.Length) continue;
                try
                {
                    count += Prepare(nested.MakeGenericType(args));
                }
                catch (ArgumentException)
                {
                    // A nested type with constraints of its own these arguments do not meet.
                }
            }
        }
        return count;
    }

    private static readonly HashSet<Type> NamedInstancesSeen = new();

    /// <summary>
    /// The generic methods our code calls with arguments of its own (a nullable rotation, a tuple
    /// of a position and a rotation, a span of particles, a sort of depths with indices), read
    /// from the calls in each method's body: no field names them, and each over a value type has
    /// code of its own that is otherwise compiled at its first call, mostly the first level's.
    /// </summary>
    internal static int PrepareCalledInstances(Type type)
    {
        var count = 0;
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            // A generic method's calls may name its own parameters: those have no code until it has arguments.
            if (method.IsGenericMethodDefinition || type.ContainsGenericParameters) continue;
            byte[]? il;
            try
            {
                il = method.GetMethodBody()?.GetILAsByteArray();
            }
            catch (Exception e) when (e is InvalidOperationException or BadImageFormatException or NotSupportedException)
            {
                continue;
            }
            if (il is null) continue;
            foreach (var token in CalledTokens(il))
            {
                MethodBase? called;
                try
                {
                    called = method.Module.ResolveMethod(token);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException or FileLoadException)
                {
                    continue;
                }
                if (called is null || called.ContainsGenericParameters || called.IsAbstract) continue;
                if (!called.IsGenericMethod && called.DeclaringType is not { IsConstructedGenericType: true }) continue;
                if (!CalledInstancesSeen.Add(called)) continue;
                if (Prepare(called.MethodHandle, called.IsVirtual)) count++;
            }
        }
        return count;
    }

    private static readonly HashSet<MethodBase> CalledInstancesSeen = new();

    /// <summary>The method tokens of a body's calls, object creations and delegate targets.</summary>
    private static IEnumerable<int> CalledTokens(byte[] il)
    {
        for (var i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length)
            {
                op = Ops.TwoByte[il[i + 1]];
                i += 2;
            }
            else
            {
                op = Ops.OneByte[il[i]];
                i += 1;
            }
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length) yield return BitConverter.ToInt32(il, i);
            i += OperandSize(op.OperandType, il, i);
        }
    }

    private static int OperandSize(OperandType operand, byte[] il, int at) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    // Made on the worker at its first use, not with the class on the main thread.
    private static class Ops
    {
        public static readonly OpCode[] OneByte = new OpCode[256];
        public static readonly OpCode[] TwoByte = new OpCode[256];

        static Ops()
        {
            foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.GetValue(null) is not OpCode op) continue;
                var value = (ushort)op.Value;
                if (op.Size == 1) OneByte[value] = op;
                else TwoByte[value & 0xFF] = op;
            }
        }
    }

    private static Type? SharedInstance(Type definition)
    {
        try
        {
            return definition.MakeGenericType(Objects(definition.GetGenericArguments().Length));
        }
        catch (ArgumentException)
        {
            return null; // a constraint object does not meet (a struct, an interface, a base class)
        }
    }

    private static MethodInfo? SharedInstance(MethodInfo definition)
    {
        try
        {
            return definition.MakeGenericMethod(Objects(definition.GetGenericArguments().Length));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type[] Objects(int count)
    {
        var types = new Type[count];
        Array.Fill(types, typeof(object));
        return types;
    }

    private static bool Prepare(RuntimeMethodHandle method, bool virtualMethod)
    {
        try
        {
            // The runtime compiles a virtual method (an override, an interface's method, an
            // iterator's steps) ahead of its first call only once it has an entry point of its
            // own, which asking for its address gives it; otherwise PrepareMethod leaves it, and
            // those are most of what a frame runs for the first time.
            if (virtualMethod) _ = method.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or InvalidOperationException or NotSupportedException or EntryPointNotFoundException or DllNotFoundException)
        {
            // Methods the runtime cannot compile ahead of a call (P/Invoke stubs of missing entry
            // points, methods of types that do not load): they are compiled when called, as before.
            return false;
        }
    }
}
