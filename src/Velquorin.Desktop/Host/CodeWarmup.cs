using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velquorin.Desktop;

/// <summary>
/// Compiles the game's own code on a worker thread while the splash and the loading stages are
/// up. Without it the first main menu, the first level load and the first seconds of the first
/// drive each stop for the JIT (a level load by a quarter of a second), since each is the first
/// time its code runs in the process. Compiling runs none of the code: nothing in the game
/// changes but when the machine code gets made.
/// </summary>
internal static class CodeWarmup
{
    private static readonly string[] AssemblyNames = ["Velquorin.Engine", "Velquorin.Game", "Velquorin", "Jitter2", "Raylib-cs"];

    private static Thread? _worker;

    /// <summary>How many methods the worker compiled and how long it took, once it is done.</summary>
    public static (int Methods, TimeSpan Took)? Result { get; private set; }

    /// <summary>Starts the worker once for the process; later calls do nothing.</summary>
    public static void Start(Action<string>? log = null)
    {
        if (_worker is not null) return;
        _worker = new Thread(() => Run(log)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    private static void Run(Action<string>? log)
    {
        var watch = Stopwatch.StartNew();
        var count = 0;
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
            foreach (var type in LoadableTypes(assembly)) count += Prepare(type);
        }
        Result = (count, watch.Elapsed);
        log?.Invoke($"Code warm-up: {count} methods compiled in {watch.Elapsed.TotalSeconds:0.00} s.");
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

    private static int Prepare(Type type)
    {
        // Open generics have no code until they are given their arguments; the shared code for
        // reference-type arguments is still compiled on first use.
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        var count = 0;
        foreach (var method in type.GetMethods(Declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            if (Prepare(method.MethodHandle)) count++;
        }
        foreach (var ctor in type.GetConstructors(Declared))
        {
            // A type's static constructor is left to run where the game first touches the type.
            if (ctor.IsStatic) continue;
            if (Prepare(ctor.MethodHandle)) count++;
        }
        return count;
    }

    private static bool Prepare(RuntimeMethodHandle method)
    {
        try
        {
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
