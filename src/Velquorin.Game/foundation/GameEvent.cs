using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>
/// A shared, parameterless notification channel. Components that must act after another has
/// finished a step both hold the same channel: one raises it, the other listens while enabled.
/// One instance per channel type lives for the whole run (see <see cref="GameData"/>).
/// </summary>
public class GameEvent
{
    public const string NoListenerLine = "GameEvent: doesn't have any listener.... ";

    // Delegates compare by (target, method): exactly the (receiving object, operation) pair.
    private readonly List<Action> _listeners = new();

    public string DescriptionText = "Please Enter This Event's Description";

    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener in the order added, on the raising thread.</summary>
    public void InvokeEvent()
    {
        if (_listeners.Count == 0)
        {
            Log.Info(NoListenerLine);
            return;
        }
        // A listener may remove itself (or others) while the raise runs.
        foreach (var listener in _listeners.ToArray()) listener();
    }

    /// <summary>Appends a listener; the same pair may be added more than once and is then called once per addition.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added entry equal to <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index >= 0) _listeners.RemoveAt(index);
    }
}

/// <summary>Raised by the loading screen once the web-view warm-up is over: starts the service dependency check.</summary>
public sealed class OnFirebaseAdded : GameEvent;

/// <summary>Raised when the service dependency check succeeded: starts remote configuration.</summary>
public sealed class OnFirebaseRemoteConfigAdded : GameEvent;

/// <summary>Raised each time a remote configuration fetch has ended: starts analytics.</summary>
public sealed class OnFirebaseAnalyticsAdded : GameEvent;

/// <summary>Raised at the end of the analytics start-up: starts crash reporting.</summary>
public sealed class OnFirebaseCrashlyticsAdded : GameEvent;

/// <summary>Raised at the end of the crash-reporting start-up: starts the advertising start-up.</summary>
public sealed class OnAdsInitializerAdded : GameEvent;
