using System.Diagnostics;
using System.Reflection;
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

    private static void Run(Action<string>? log)
    {
        try
        {
            Compile(log);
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

    private static void Compile(Action<string>? log)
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
