using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Services;

/// <summary>
/// First link of the service start-up chain: runs the cloud services' dependency check and, when
/// they are available, starts remote configuration. One instance lives for the whole run; a copy
/// that a later scene brings along removes its whole object.
/// </summary>
public sealed class FirebaseHandler : Component
{
    public static FirebaseHandler? instance;

    /// <summary>Written once on the check's worker thread, read later on the main thread.</summary>
    public volatile bool isFirebaseEnabled;

    public OnFirebaseAdded? FirebaseAddedEvent;
    public OnFirebaseRemoteConfigAdded? FirebaseRemoteConfigAddedEvent;

    protected override void OnCreated()
    {
        if (instance.IsPresent() && !ReferenceEquals(instance, this))
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        Runtime.KeepAcrossLoads(Owner);
    }

    protected override void OnEnabled() => FirebaseAddedEvent?.AddListener(InitilizedFirebase);

    protected override void OnDisabled() => FirebaseAddedEvent?.RemoveListener(InitilizedFirebase);

    /// <summary>Every call starts another check: the chain may be raised again on purpose.</summary>
    public void InitilizedFirebase()
    {
        var log = Log;
        var services = CloudServices.Current;
        log.Error("Firebase Trigger");
        services.Dependencies.CheckAndFixDependenciesAsync(status =>
        {
            // On the check's worker thread: remote configuration starts here too.
            if (status != DependencyStatus.Available)
            {
                log.Error($"Could not resolve all Firebase dependencies: {status}");
                return;
            }
            _ = services.DefaultInstance;
            isFirebaseEnabled = true;
            FirebaseRemoteConfigAddedEvent?.InvokeEvent();
        });
    }

    /// <summary>Sends one analytics event by name, once the services are up; nothing before.</summary>
    public void _SendEvents(string _event)
    {
        if (isFirebaseEnabled) FirebaseAnalyticsInitializer.Instance?.LogFirebaseEvent(_event);
    }
}
