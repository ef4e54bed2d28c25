/*
 * Links analytics to adverts in the start-up chain: while enabled, it answers one event channel by
 * setting the crash service's flag and raising the next.
 */
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Services;

/// <summary>Configures crash reporting once per run, then starts the adverts.</summary>
public sealed class FirebaseCrashlyticsInitializer : Component
{
    public OnFirebaseCrashlyticsAdded? FirebaseCrashlyticsAddedEvent;
    public OnAdsInitializerAdded? AdsInitializerAddedEvent;

    /// <summary>
    /// Disabling doesn't clear this, so enabling the component again doesn't repeat the set-up.
    /// </summary>
    public bool isInitialized;

    protected override void OnEnabled() => FirebaseCrashlyticsAddedEvent?.AddListener(InitializeFirebase_Crashlytics);

    protected override void OnDisabled() => FirebaseCrashlyticsAddedEvent?.RemoveListener(InitializeFirebase_Crashlytics);

    public void InitializeFirebase_Crashlytics()
    {
        if (isInitialized) return;
        Log.Error("Crashlytics Trigger");
        CloudServices.Current.Crashlytics.ReportUncaughtExceptionsAsFatal = true;
        // Set before the raise, so a listener that re-enters this method stops at the guard.
        isInitialized = true;
        AdsInitializerAddedEvent?.InvokeEvent();
    }
}
