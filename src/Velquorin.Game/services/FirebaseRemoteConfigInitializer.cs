using System.Globalization;
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Services;

/// <summary>
/// Fetches the remote values at start-up, activates them and copies them into the advert
/// switches, then keeps listening for real-time updates. Every write of the switches happens on
/// the main thread; the start itself runs on the thread that raised the channel (the dependency
/// check's worker).
/// </summary>
public sealed class FirebaseRemoteConfigInitializer : Component
{
    public const string VersionUpdateKey = nameof(RemoteConfigAdsKey_Other.VersionUpdate);
    public const string InternetWarningKey = nameof(RemoteConfigAdsKey_Other.InternetWarning);

    /// <summary>A fetch has succeeded and its activation has completed; read by the orchestrator's connectivity watch.</summary>
    public bool _isRemoteConfigInitialized;

    public RemoteConfigAdsData? remoteConfigAdsData;
    public OnFirebaseRemoteConfigAdded? FirebaseRemoteConfigAddedEvent;
    public OnFirebaseAnalyticsAdded? FirebaseAnalyticsAddedEvent;

    public static FirebaseRemoteConfigInitializer? Instance;

    public bool isInitialized;

    private IRemoteConfigService? _listenedTo;

    private static IRemoteConfigService Service => CloudServices.Current.RemoteConfig;

    protected override void OnCreated()
    {
        if (Instance.IsPresent() && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnEnabled() => FirebaseRemoteConfigAddedEvent?.AddListener(InitializeFirebase_RemoteConfig);

    protected override void OnDisabled() => FirebaseRemoteConfigAddedEvent?.RemoveListener(InitializeFirebase_RemoteConfig);

    protected override void OnDestroyed()
    {
        if (_listenedTo is not null) _listenedTo.OnConfigUpdateListener -= ConfigUpdateListenerEventHandler;
        _listenedTo = null;
    }

    public void InitializeFirebase_RemoteConfig()
    {
        if (isInitialized) return;
        Log.Error("Remote Trigger");
        isInitialized = true;
        FetchDataAsync();
        var service = Service;
        service.OnConfigUpdateListener += ConfigUpdateListenerEventHandler;
        _listenedTo = service;
    }

    /// <summary>Starts a fetch like the start-up's own (the connectivity watch retries with it); safe at any time.</summary>
    public void FetchRemoteConfigData() => FetchDataAsync();

    private Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        // A cache expiration of zero: the values always come from the source, never from the cache.
        var fetch = Service.FetchAsync(TimeSpan.Zero);
        return fetch.ContinueWithOnMainThread(FetchComplete);
    }

    private void FetchComplete(Task fetchTask)
    {
        if (!fetchTask.IsCompleted)
        {
            Log.Error("Retrieval hasn't finished.");
            return;
        }
        var service = Service;
        var info = service.Info;
        if (info.LastFetchStatus == LastFetchStatus.Success)
        {
            // The adverts start (inside the raise) while the switches still hold their earlier
            // values; the new ones are copied in right after.
            service.ActivateAsync().ContinueWithOnMainThread(_ =>
            {
                _isRemoteConfigInitialized = true;
                Log.Info($"Remote data loaded and ready (last fetch time {FormatFetchTime(info.FetchTime)}).");
                FirebaseAnalyticsAddedEvent?.InvokeEvent();
                UpdateRemoteData();
            });
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2}", nameof(FetchComplete), "LastFetchStatus", info.LastFetchStatus));
            FirebaseAnalyticsAddedEvent?.InvokeEvent();
        }
    }

    /// <summary>The fetch time as the log shows it: "2026-12-24 10:36:23 UTC".</summary>
    public static string FormatFetchTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>Every switch is overwritten with what the service returns, also for a key no source defines.</summary>
    private void UpdateRemoteData()
    {
        var data = remoteConfigAdsData ?? throw new InvalidOperationException($"{nameof(remoteConfigAdsData)} is not assigned.");
        var service = Service;
        for (var i = 0; i < data.admobAd.Length; i++)
        {
            data.admobAd[i].isUsed = service.GetValue(data.admobAd[i].remoteConfigAdsKey.ToString()).BooleanValue;
        }
        data.isUpdateVersionUsed = service.GetValue(VersionUpdateKey).DoubleValue;
        data.isInternetWarningUsed = service.GetValue(InternetWarningKey).BooleanValue;
    }

    /// <summary>May run on any thread: it only logs and asks for activation; the switches are written on the main thread.</summary>
    private void ConfigUpdateListenerEventHandler(object? sender, ConfigUpdateEventArgs args)
    {
        var log = Runtime.Log;
        if (args.Error == RemoteConfigError.None)
        {
            log.Info("Updated keys: " + string.Join(", ", args.UpdatedKeys));
            Service.ActivateAsync().ContinueWithOnMainThread(_ => UpdateRemoteData());
        }
        else
        {
            log.Info($"Error occurred while listening: {args.Error}");
        }
    }
}
