using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>
/// A persistent single-instance component: the first instance registers itself and survives
/// every scene load; copies that later scenes bring along remove their own scene object.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The registered instance; never cleared once set.</summary>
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
