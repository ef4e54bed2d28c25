using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Services;

/// <summary>Where the service start-up chain lives in the scenes, and the statics it keeps.</summary>
public static class ServiceObjects
{
    /// <summary>
    /// The start-up scene's services: the log switch first (so that it governs every line after
    /// it), then one persistent object with the four links of the chain, all listening before the
    /// splash raises the first channel.
    /// </summary>
    public static SceneObject Create(Scene scene, GameData data)
    {
        scene.CreateObject("LogsManager").AddComponent<LogsManager>(l => l.enableLogs = CloudServices.Current.Options.LogsEnabled);

        var services = scene.CreateObject("FirebaseHandler");
        services.AddComponent<FirebaseHandler>(h =>
        {
            h.FirebaseAddedEvent = data.FirebaseAdded;
            h.FirebaseRemoteConfigAddedEvent = data.FirebaseRemoteConfigAdded;
        });
        services.AddComponent<FirebaseRemoteConfigInitializer>(r =>
        {
            r.remoteConfigAdsData = data.RemoteConfigAdsData;
            r.FirebaseRemoteConfigAddedEvent = data.FirebaseRemoteConfigAdded;
            r.FirebaseAnalyticsAddedEvent = data.FirebaseAnalyticsAdded;
        });
        services.AddComponent<FirebaseAnalyticsInitializer>(a =>
        {
            a.FirebaseAnalyticsAddedEvent = data.FirebaseAnalyticsAdded;
            a.FirebaseCrashlyticsAddedEvent = data.FirebaseCrashlyticsAdded;
        });
        services.AddComponent<FirebaseCrashlyticsInitializer>(c =>
        {
            c.FirebaseCrashlyticsAddedEvent = data.FirebaseCrashlyticsAdded;
            c.AdsInitializerAddedEvent = data.AdsInitializerAdded;
        });
        return services;
    }

    /// <summary>Sets up the cloud services for a run and names a crash report an earlier run left.</summary>
    public static CloudServices Install(Runtime runtime)
    {
        var options = runtime.Find<ServiceOptions>() ?? new ServiceOptions();
        var services = CloudServices.Install(runtime, options);
        if (options.LogsEnabled) services.Crashlytics.AnnounceEarlierCrash(runtime.Log);
        return services;
    }

    /// <summary>Forgets the single instances of a previous run (tests start many runs in one process).</summary>
    public static void ResetStatics()
    {
        FirebaseHandler.instance = null;
        FirebaseRemoteConfigInitializer.Instance = null;
        FirebaseAnalyticsInitializer.Instance = null;
        GameAnalytics.ResetStatics();
    }
}
