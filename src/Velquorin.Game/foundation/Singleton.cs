using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>
/// A persistent single-instance component: the first instance registers itself and survives
/// every scene load; copies that later scenes bring along remove their own scene object.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    static Singleton() => SingletonInstances.Track(static () => Instance = null);

    /// <summary>The registered instance; cleared only by the game's setup, for a new run.</summary>
    public static T? Instance { get; set; }

    /// <summary>True when this component found an instance already registered and removed itself.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        if (Instance.IsPresent() && !ReferenceEquals(Instance, this))
        {
            IsDuplicate = true;
            Destroy(Owner);
            return;
        }
        Instance = (T)this;
        Runtime.KeepAcrossLoads(Owner);
    }
}

/// <summary>Every single-instance type in use, so that a new run can clear them all.</summary>
internal static class SingletonInstances
{
    private static readonly List<Action> Clears = new();

    internal static void Track(Action clear)
    {
        lock (Clears) Clears.Add(clear);
    }

    internal static void ClearAll()
    {
        lock (Clears)
        {
            foreach (var clear in Clears) clear();
        }
    }
}
