// Tests that build a runtime share the game's statics (single instances, flags) and the engine's
// current runtime, so by default every test class sits in the assembly's one collection and they
// run one at a time. A class that builds no runtime and touches no static state moves into a
// collection of its own (see TestCollections), which runs beside that one.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Velquorin.Tests;

/// <summary>Collections that run beside the assembly's serial one.</summary>
internal static class TestCollections
{
    /// <summary>Child processes with a window: one at a time, as xvfb-run -a picks its display number racily.</summary>
    public const string Windows = "Windows in child processes";

    /// <summary>Plain child processes (shell scripts) and nothing in this process.</summary>
    public const string ChildProcesses = "Child processes";

    /// <summary>Child processes writing a store and killed mid-write.</summary>
    public const string StoreProbes = "Store probes";

    /// <summary>Preference stores on files of their own (temporary folders).</summary>
    public const string Stores = "Preference store files";
}
