using System.Collections;
using System.Globalization;
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;

namespace Velquorin.Game.Ads;

/// <summary>
/// The one persistent advert orchestrator: decides at every request and show whether a format
/// may be used, and owns the loading overlays that screens raise in front of full-screen adverts.
/// Every operation tests its conditions left to right and stops at the first that fails.
/// </summary>
public sealed class AdsController : Component
{
    public const string TemplateName = "AdsController";

    /// <summary>The host's platform name when the game runs on a phone: the only one with an activity manager to ask for free memory.</summary>
    public const string AndroidPlatformName = "Android";

    private static AdsController? _instance;

    // ---- Configuration (assigned on the template) ----
    public bool _testAd;
    public bool isUmpUsed = true;
    public ConsentController? consentController;
    public bool isOpenAppAdUsed = true;
    public IAppOpenUnit? openAdController;
    public bool isBannerAdUsed = true;
    public IBannerUnit? banner;
    public bool isNativeAdUsed = true;
    public IBannerUnit? nativeBanner;
    public bool isInterstitialAdUsed_MM = true;
    public IFullScreenUnit? interstitial;
    public bool isRewardedAdUsed = true;
    public IRewardedUnit? rewardedAd;

    /// <summary>True while a panel carrying the open-app guard is enabled: no app-open advert on return to the foreground.</summary>
    public static bool isAnyAdShowing;

    public SceneObject? _OpenAppLoadingScreen;
    public SceneObject? _LoadingScreen;
    public SceneObject? _RewardedLoading;
    public OnAdsInitializerAdded? AdsInitAddedEvents;
    public RemoteConfigAdsData? remoteConfigAdsData;

    // ---- Device eligibility ----
    public bool StopShowingAdsOnLowEndMemoryThreshold = true;
    public long memoryThresholdLowRam_MB = 200;
    public long memoryThresholdMB = 300;
    public bool StopShowingVideoAdsOnLowEndDevices = true;
    public int minRamSize_GB = 1;
    public float deviceRam;
    public bool lowRam;
    public bool StopShowingAdsOnThisDevices;
    public string[]? ExculdeDevicesList;
    public string _deviceModel = "";
    public bool isDeviceExculded;

    // ---- SDK state ----
    public bool isAdmobInitialized;

    /// <summary>Absent: not started (or failed); false: in progress; true: done.</summary>
    public static bool? _isInitialized;

    private readonly Wait adRequestDealy = Wait.Seconds(0.3f);
    public float pingInterval = 5f;

    /// <summary>Hashed identifiers of test devices for the consent module's debug settings: the simulator and our test machine.</summary>
    public static readonly List<string> TestDeviceIds = new() { "SIMULATOR", "7A3F09C2D4E85B16A9C0F3E2D1B4A587" };

    /// <summary>The panel that tells the player why the game stands still while offline (its button runs <see cref="TryAgain"/>).</summary>
    public SceneObject? _NoInternetPanel;

    private IMobileAdsSdk? _sdk;
    private IConsentModule? _consent;
    private IHostBridge? _bridge;

    /// <summary>The ads SDK: the runtime's (the simulated network), else one that never initialises.</summary>
    public IMobileAdsSdk Sdk
    {
        get => _sdk ??= Runtime.Find<IMobileAdsSdk>() ?? new DormantAdsSdk();
        set => _sdk = value;
    }

    /// <summary>The consent module whose status the start-up reads: the consent controller's.</summary>
    public IConsentModule Consent
    {
        get => _consent ??= consentController?.Module ?? Runtime.Find<IConsentModule>() ?? NoConsentNeeded.Instance;
        set => _consent = value;
    }

    /// <summary>Device and network facts.</summary>
    public IAdDevice Device = new EngineAdDevice();

    /// <summary>The bridge to the host's classes (free memory on a phone, the toast): the running game's unless set.</summary>
    public IHostBridge? Bridge
    {
        get => _bridge ?? HostBridge.Current;
        set => _bridge = value;
    }

    /// <summary>The registered orchestrator: the instance, else the first in the loaded scenes, else a copy of the "AdsController" template.</summary>
    public static AdsController Instance
    {
        get
        {
            if (_instance.IsPresent()) return _instance!;
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
            var found = runtime.FindFirst<AdsController>();
            if (found is not null)
            {
                _instance = found;
                return found;
            }
            var copy = runtime.Instantiate(TemplateName);
            _instance = copy.GetComponent<AdsController>()
                ?? throw new InvalidOperationException($"The \"{TemplateName}\" template has no {nameof(AdsController)}.");
            return _instance;
        }
    }

    /// <summary>The registered orchestrator if one exists, without creating one (for presence checks of callers).</summary>
    public static AdsController? Registered => _instance.IsPresent() ? _instance : null;

    protected override void OnCreated()
    {
        if (_instance.IsPresent() && !ReferenceEquals(_instance, this))
        {
            Destroy(Owner);
        }
        else
        {
            _instance = this;
            Runtime.KeepAcrossLoads(Owner);
        }
        RamSetup();
    }

    protected override void OnEnabled() => AdsInitAddedEvents?.AddListener(Initialize);

    protected override void OnDisabled() => AdsInitAddedEvents?.RemoveListener(Initialize);

    protected override void OnStart()
    {
        if (_testAd) SetUpTestIDs();
        _deviceModel = Device.DeviceModel;
        isDeviceExculded = CheckExculdeDeviceModel();
        Device.KeepScreenOn();
        Sdk.RaiseAdEventsOnMainThread = true;
        if (!Preferences.HasKey(PrefKeys.IsAdsPlay)) Preferences.SetInt(PrefKeys.IsAdsPlay, 0);
    }

    /// <summary>The network's published test units in place of the primary identifiers; the low-RAM alternatives stay.</summary>
    private void SetUpTestIDs()
    {
        if (openAdController is not null) openAdController._adUnitId = HouseAdUnits.AppOpen;
        if (banner is not null) banner._adUnitId = HouseAdUnits.Banner;
        if (nativeBanner is not null) nativeBanner._adUnitId = HouseAdUnits.Banner;
        if (interstitial is not null) interstitial._adUnitId = HouseAdUnits.Interstitial;
        if (rewardedAd is not null) rewardedAd._adUnitId = HouseAdUnits.Rewarded;
    }

    /// <summary>An advert request as the player's consent allows: personalised unless they declined.</summary>
    public AdRequest NewAdRequest() => new() { Personalized = Consent.PersonalizedAds != false };

    // ---- Start-up ----

    public void Initialize()
    {
        Log.Error("Ads Trigger");
        InitializedSDK();
    }

    private bool ConsentAllowsAds => Consent.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    private void InitializedSDK()
    {
        if (ConsentAllowsAds) InitializeGoogleMobileAds();
        else InitializeGoogleMobileAdsConsent();
        StartRoutine(TestConnection());
    }

    private void InitializeGoogleMobileAdsConsent()
    {
        Log.Info("Google Mobile Ads gathering consent.");
        var consent = consentController ?? throw new InvalidOperationException("consentController is not assigned.");
        consent.GatherConsent(OnConsentGathered);
    }

    private void OnConsentGathered(string? error)
    {
        if (!string.IsNullOrEmpty(error)) Log.Error("Failed to gather consent with error: " + error);
        else Log.Info("Google Mobile Ads consent updated: " + Consent.ConsentStatus);
        // The form held the game at 0; it runs again whatever the answer.
        GameTimeScale.Clear(TimeScaleClaim.Consent);
        if (ConsentAllowsAds) InitializeGoogleMobileAds();
    }

    private void InitializeGoogleMobileAds()
    {
        if (_isInitialized.HasValue) return;
        _isInitialized = false;
        Log.Info("Google Mobile Ads Initializing.");
        Sdk.Initialize(OnInitialized);
    }

    private void OnInitialized(InitializationStatus? status)
    {
        if (status is null)
        {
            Log.Error("Google Mobile Ads initialization failed.");
            _isInitialized = null;
            return;
        }
        foreach (var (adapter, state) in status.AdapterStatusMap) Log.Info($"Adapter {adapter} is {state.InitializationState}");
        Log.Info("Google Mobile Ads initialization complete.");
        _isInitialized = true;
        isAdmobInitialized = true;
        StartRoutine(InitializeFullScreenAds());
    }

    public IEnumerator InitializeFullScreenAds()
    {
        yield return Wait.Seconds(0.1f);
        RequestOpenApp();
        yield return adRequestDealy;
        RequestInterstitial();
        yield return adRequestDealy;
        RequestBanner();
        HideBanner();
        yield return null;
    }

    // ---- Gates ----

    /// <summary>Adverts not removed, device not excluded, SDK ready, internet reachable.</summary>
    public bool AdAvailability() =>
        Preferences.GetInt(PrefKeys.IsAdsPlay) == 0 && !isDeviceExculded && isAdmobInitialized && IsInternetAvailable();

    private bool Switch(RemoteConfigAdsKey_Admob key) =>
        (remoteConfigAdsData ?? throw new InvalidOperationException("remoteConfigAdsData is not assigned.")).AdmobAdstatus(key);

    private void RequestOpenApp()
    {
        if (AdAvailability() && isOpenAppAdUsed) openAdController?.OnAppStateRegister();
    }

    private void RequestBanner()
    {
        if (AdAvailability() && isBannerAdUsed) banner?.LoadAd();
    }

    private void RequestInterstitial()
    {
        if (AdAvailability() && isInterstitialAdUsed_MM) interstitial?.LoadAd();
    }

    public void RequestBannerNative()
    {
        if (AdAvailability() && isNativeAdUsed) nativeBanner?.LoadAd();
    }

    public void RequestRewardBasedVideo()
    {
        if (AdAvailability() && isRewardedAdUsed) rewardedAd?.LoadAd();
    }

    public void ShowOpenApp()
    {
        if (!(AdAvailability() && isOpenAppAdUsed && Switch(RemoteConfigAdsKey_Admob.OpenApp))) DeactivateIfActive(_OpenAppLoadingScreen);
        else if (openAdController is { } unit) unit.ShowAd();
        else NoUnit("app-open", _OpenAppLoadingScreen);
    }

    public void ShowBanner()
    {
        if (AdAvailability() && isBannerAdUsed && Switch(RemoteConfigAdsKey_Admob.Banner)) banner?.ShowAd();
    }

    public void HideBanner()
    {
        if (isBannerAdUsed) banner?.HideAd();
    }

    public void ChangeBannerPosition(BannerPosition adPosition)
    {
        if (AdAvailability() && isBannerAdUsed) banner?.ChangeBannerPosition(adPosition);
    }

    public void ShowBannerNative()
    {
        if (AdAvailability() && isNativeAdUsed && Switch(RemoteConfigAdsKey_Admob.BannerNative)) nativeBanner?.ShowAd();
    }

    public void HideBannerNative()
    {
        if (isNativeAdUsed) nativeBanner?.HideAd();
    }

    public void ChangeNativeBannerPosition(BannerPosition adPosition)
    {
        if (AdAvailability() && isNativeAdUsed) nativeBanner?.ChangeBannerPosition(adPosition);
    }

    public bool IsBannerShow() => isBannerAdUsed && banner is { IsBannerShow: true };

    public bool IsNativeBannerShow() => isNativeAdUsed && nativeBanner is { IsBannerShow: true };

    public void ShowInterstitial()
    {
        if (!(AdAvailability() && isInterstitialAdUsed_MM && Switch(RemoteConfigAdsKey_Admob.Interstitial) && IsMemorySufficient())) DeactivateIfActive(_LoadingScreen);
        else if (interstitial is { } unit) unit.ShowAd();
        else NoUnit("interstitial", _LoadingScreen);
    }

    /// <summary>The campaign shares the interstitial unit but not its format switch.</summary>
    public void ShowInterstitialCampaign()
    {
        if (!(AdAvailability() && Switch(RemoteConfigAdsKey_Admob.Interstitial_Campaign) && IsMemorySufficient())) DeactivateIfActive(_LoadingScreen);
        else if (interstitial is { } unit) unit.ShowAd();
        else NoUnit("interstitial", _LoadingScreen);
    }

    public void ShowInterstitialWithLoading()
    {
        if (AdAvailability() && Switch(RemoteConfigAdsKey_Admob.Interstitial)) StartRoutine(ShowDelayAd());
    }

    public void ShowInterstitialCampaignWithLoading()
    {
        if (AdAvailability() && Switch(RemoteConfigAdsKey_Admob.Interstitial_Campaign)) StartRoutine(ShowDelayAd());
    }

    // The campaign's button shows through the plain interstitial's gate too, as it always has.
    private IEnumerator ShowDelayAd() => AdSequences.OverlayThenShow(this, RemoteConfigAdsKey_Admob.Interstitial).GetEnumerator();

    public void ShowRewaredVideo()
    {
        if (!(AdAvailability() && isRewardedAdUsed && Switch(RemoteConfigAdsKey_Admob.Rewarded) && IsMemorySufficient())) DeactivateIfActive(_RewardedLoading);
        else if (rewardedAd is { } unit) unit.ShowAd();
        else NoUnit("rewarded", _RewardedLoading);
    }

    public void ShowWatchVideoAD()
    {
        if (Switch(RemoteConfigAdsKey_Admob.Rewarded)) StartRoutine(AdSequences.RewardedBehindLoading(this));
    }

    public bool IsRewaredVideo() => AdAvailability() && rewardedAd is not null && isRewardedAdUsed && rewardedAd.IsAdLoaded;

    /// <summary>The given event replaces any earlier one and is invoked on every reward from now on.</summary>
    public void AddRewardEvent(Action rewardevent)
    {
        if (rewardedAd is not null) rewardedAd.OnUserEarnedRewardEvent = rewardevent;
    }

    public void IsUpdateVersionAvailable() => Log.Error("Call Version Update");

    private static void DeactivateIfActive(SceneObject? overlay)
    {
        if (overlay.IsPresent() && overlay!.ActiveInHierarchy) overlay.SetActive(false);
    }

    /// <summary>
    /// Every gate passed but no unit is assigned: nobody else would ever lower the overlay the
    /// caller raised, and the caller waits for it, so it goes here.
    /// </summary>
    private void NoUnit(string format, SceneObject? overlay)
    {
        if (!overlay.IsPresent() || !overlay!.ActiveSelf) return;
        Log.Warning($"No {format} unit is assigned: the loading overlay goes without an advert.");
        overlay.SetActive(false);
    }

    // ---- Device and network ----

    private bool IsInternetAvailable() => Device.IsInternetReachable;

    /// <summary>
    /// The free-memory check before a full-screen advert. On a phone the activity manager is asked
    /// through the host bridge; elsewhere there is none to ask, and the check passes with a warning.
    /// </summary>
    public bool IsMemorySufficient()
    {
        if (!StopShowingAdsOnLowEndMemoryThreshold || Device.PlatformName != AndroidPlatformName)
        {
            Log.Warning("Estimating available memory for platform: " + Device.PlatformName);
            return true;
        }
        var (availMem, totalMem) = QueryMemoryInfo();
        var availableMB = availMem / 1048576;
        var totalMB = totalMem / 1048576;
        Log.Info("Available Memory: " + availableMB.ToString(CultureInfo.InvariantCulture) + " MB");
        Log.Info("Total Memory: " + totalMB.ToString(CultureInfo.InvariantCulture) + " MB");
        var threshold = lowRam ? memoryThresholdLowRam_MB : memoryThresholdMB;
        var result = availableMB >= threshold;
        Log.Error((lowRam ? "LowRam" : "Ram") + (result ? "True" : "False"));
        return result;
    }

    /// <summary>
    /// The activity manager's memory figures in bytes. Every handle taken here is released when
    /// the query ends, newest first, also when a step fails (the failure then reaches the caller).
    /// </summary>
    private (long AvailMem, long TotalMem) QueryMemoryInfo()
    {
        var bridge = Bridge ?? throw new HostBridgeException("java.lang.IllegalStateException: no host bridge");
        var taken = new List<IHostObject>();
        T Keep<T>(T handle) where T : IHostObject
        {
            taken.Add(handle);
            return handle;
        }
        try
        {
            var player = Keep(bridge.GetClass(HostBridge.PlayerClass));
            var activity = Keep(player.Get("currentActivity") as IHostObject
                ?? throw new HostBridgeException("java.lang.NullPointerException: currentActivity"));
            var manager = Keep(activity.Call("getSystemService", "activity") as IHostObject
                ?? throw new HostBridgeException("java.lang.NullPointerException: getSystemService(\"activity\")"));
            var info = Keep(bridge.New("android.app.ActivityManager$MemoryInfo"));
            manager.Call("getMemoryInfo", info);
            return (Convert.ToInt64(info.Get("availMem"), CultureInfo.InvariantCulture), Convert.ToInt64(info.Get("totalMem"), CultureInfo.InvariantCulture));
        }
        finally
        {
            for (var i = taken.Count - 1; i >= 0; i--) taken[i].Dispose();
        }
    }

    /// <summary>The host's API level, read from the build class (phones only).</summary>
    private static int getSDKInt()
    {
        var bridge = HostBridge.Current ?? throw new HostBridgeException("java.lang.IllegalStateException: no host bridge");
        using var version = bridge.GetClass("android.os.Build$VERSION");
        return Convert.ToInt32(version.Get("SDK_INT"), CultureInfo.InvariantCulture);
    }

    private static bool IsWordInString(string mainString, string input)
    {
        foreach (var part in mainString.Split(' ', '-'))
        {
            if (string.Equals(part, input, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private bool CheckExculdeDeviceModel()
    {
        if (!StopShowingAdsOnThisDevices) return false;
        foreach (var word in ExculdeDevicesList ?? Array.Empty<string>())
        {
            if (IsWordInString(_deviceModel, word)) return true;
        }
        return Device.TotalMemoryMb < 600;
    }

    private void RamSetup()
    {
        if (!StopShowingVideoAdsOnLowEndDevices)
        {
            lowRam = false;
            return;
        }
        deviceRam = Device.TotalMemoryMb;
        lowRam = deviceRam <= minRamSize_GB * 1024f;
    }

    private bool IsLowRamDevice() => (float)Device.TotalMemoryMb <= minRamSize_GB * 1024f;

    private IEnumerator TestConnection()
    {
        var interval = Wait.Seconds(pingInterval);
        while (true)
        {
            yield return interval;
            if (remoteConfigAdsData is { isInternetWarningUsed: true } && !IsInternetAvailable())
                GameTimeScale.Set(TimeScaleClaim.OfflineFreeze, 0f);
            // Until a remote configuration has arrived, every watch asks for it again.
            if (IsInternetAvailable() && FirebaseRemoteConfigInitializer.Instance is { } remote && remote.IsPresent() && !remote._isRemoteConfigInitialized)
                remote.FetchRemoteConfigData();
        }
    }

    public void TryAgain()
    {
        if (!IsInternetAvailable())
        {
            _ShowAndroidToastMessage("No Internet Connection");
            return;
        }
        GameTimeScale.Clear(TimeScaleClaim.OfflineFreeze);
        if (!isAdmobInitialized) InitializedSDK();
    }

    /// <summary>A short system notice, shown from the host's UI thread.</summary>
    public void _ShowAndroidToastMessage(string message)
    {
        var bridge = Bridge ?? throw new HostBridgeException("java.lang.IllegalStateException: no host bridge");
        if (bridge.GetStatic(HostBridge.PlayerClass, "currentActivity") is not IHostObject activity) return;
        var toastClass = bridge.GetClass(HostToast.ClassName);
        activity.Call("runOnUiThread", (Action)(() =>
        {
            var toast = (IHostObject?)toastClass.Call("makeText", activity, message, HostToast.LengthShort)
                ?? throw new HostBridgeException("java.lang.NullPointerException: makeText returned null");
            toast.Call("show");
        }));
    }

    /// <summary>Forgets the static state of a previous run (tests start many runs in one process).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _isInitialized = null;
        isAnyAdShowing = false;
    }
}
