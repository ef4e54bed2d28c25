using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Platform;

/// <summary>The advert formats the network serves.</summary>
public enum AdFormat
{
    AppOpen,
    Banner,
    Native,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
}

public static class AdFormats
{
    public static readonly IReadOnlyList<AdFormat> All = Enum.GetValues<AdFormat>();

    /// <summary>The name used in settings files and scripts: "app-open", "rewarded-interstitial".</summary>
    public static string Name(AdFormat format) => format switch
    {
        AdFormat.AppOpen => "app-open",
        AdFormat.Banner => "banner",
        AdFormat.Native => "native",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        _ => "rewarded-interstitial",
    };

    public static bool TryParse(string name, out AdFormat format)
    {
        foreach (var f in All)
        {
            if (Name(f) != name) continue;
            format = f;
            return true;
        }
        format = default;
        return false;
    }

    public static bool IsFullScreen(AdFormat format) => format is not (AdFormat.Banner or AdFormat.Native);

    public static bool IsRewarded(AdFormat format) => format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
}

/// <summary>What the consent module reports about the player's consent.</summary>
public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

/// <summary>Initialisation state of one ad network adapter.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>One adapter's report at the end of initialisation.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int LatencyMillis);

/// <summary>What the ads SDK hands back when its initialisation has finished: adapter name to status, in the network's order.</summary>
public sealed class InitializationStatus
{
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap { get; init; } = Array.Empty<KeyValuePair<string, AdapterStatus>>();
}

/// <summary>An advert request. Consent decides whether it may be personalised.</summary>
public sealed class AdRequest
{
    public bool Personalized { get; init; } = true;

    public override string ToString() => Personalized ? "personalised" : "non-personalised";
}

/// <summary>A failure to load or open an advert. Its text form is what the game logs.</summary>
public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"Code: {Code.ToString(CultureInfo.InvariantCulture)}, Message: {Message}";
}

/// <summary>Where a served advert came from.</summary>
public sealed class ResponseInfo(string responseId, string adapter, string adUnitId, bool personalized)
{
    public string ResponseId { get; } = responseId;

    public string Adapter { get; } = adapter;

    public string AdUnitId { get; } = adUnitId;

    public bool Personalized { get; } = personalized;

    public override string ToString() =>
        $"{{ \"ResponseId\": \"{ResponseId}\", \"Adapter\": \"{Adapter}\", \"AdUnitId\": \"{AdUnitId}\", \"Personalized\": {(Personalized ? "true" : "false")} }}";
}

/// <summary>What an impression earned: micro-units of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>The reward a rewarded advert pays when it has played to its end.</summary>
public readonly record struct Reward(double Amount, string Type);

/// <summary>
/// A loaded full-screen advert (app-open, interstitial, rewarded, rewarded interstitial). It can
/// be shown once; its events arrive on the main thread when the orchestrator asked for that.
/// </summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }

    string AdUnitId { get; }

    /// <summary>Not yet shown, not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Puts the advert on screen. <paramref name="onUserEarnedReward"/> (rewarded formats) runs once, when it has played to its end.</summary>
    void Show(Action<Reward>? onUserEarnedReward = null);

    void Destroy();

    ResponseInfo GetResponseInfo();

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>A banner size in density-independent units (160 a inch).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);

    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive banner for a width: about a sixth of it high in landscape, bounded as networks bound it.</summary>
    public static AdSize AnchoredAdaptive(int width, bool landscape)
    {
        var height = landscape ? Math.Clamp(width / 6, 32, 90) : Math.Clamp(width * 15 / 100, 50, 90);
        return new AdSize(width, height);
    }
}

/// <summary>A banner view the network creates, places and fills. All its events arrive like a full-screen advert's.</summary>
public interface IBannerView
{
    string AdUnitId { get; }

    AdSize Size { get; }

    BannerPosition Position { get; }

    /// <summary>On screen now: loaded, shown and not hidden.</summary>
    bool IsVisible { get; }

    /// <summary>Loads a new advert into the view (each call a new request).</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();

    void SetPosition(BannerPosition position);

    float GetHeightInPixels();

    float GetWidthInPixels();

    /// <summary>The last served advert's response, or null before the first.</summary>
    ResponseInfo? GetResponseInfo();

    event Action? OnBannerAdLoaded;

    event Action<AdError>? OnBannerAdLoadFailed;

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;
}

/// <summary>The application moving to the foreground or the background.</summary>
public enum AppState
{
    Foreground,
    Background,
}

/// <summary>
/// The mobile advertising SDK as the game uses it: initialisation, full-screen loads, banner
/// views and foreground notifications. On the desktop <see cref="SimulatedAdNetwork"/> stands
/// in for it; <see cref="DormantAdsSdk"/> never finishes initialising.
/// </summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts initialisation; <paramref name="onComplete"/> receives null on failure.</summary>
    void Initialize(Action<InitializationStatus?> onComplete);

    /// <summary>Deliver every callback and advert event on the main thread (through the engine's dispatcher).</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Loads a full-screen advert of <paramref name="format"/>; exactly one of the callback's arguments is set.</summary>
    void Load(AdFormat format, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);

    /// <summary>Creates an empty banner view; <see cref="IBannerView.LoadAd"/> fills it.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPosition position);

    /// <summary>The application moved to the foreground or the background.</summary>
    event Action<AppState>? AppStateChanged;
}

/// <summary>An SDK that never finishes initialising and serves nothing: a game without adverts.</summary>
public sealed class DormantAdsSdk : IMobileAdsSdk
{
    public void Initialize(Action<InitializationStatus?> onComplete) { }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public void Load(AdFormat format, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) { }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPosition position) => new DormantBannerView(adUnitId, size, position);

    public event Action<AppState>? AppStateChanged
    {
        add { }
        remove { }
    }

    private sealed class DormantBannerView(string adUnitId, AdSize size, BannerPosition position) : IBannerView
    {
        public string AdUnitId { get; } = adUnitId;
        public AdSize Size { get; } = size;
        public BannerPosition Position { get; private set; } = position;
        public bool IsVisible => false;
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
        public void SetPosition(BannerPosition position) => Position = position;
        public float GetHeightInPixels() => 0;
        public float GetWidthInPixels() => 0;
        public ResponseInfo? GetResponseInfo() => null;
#pragma warning disable CS0067 // a dormant view raises nothing
        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067
    }
}

/// <summary>Device facts the advert rules look at.</summary>
public interface IAdDevice
{
    string DeviceModel { get; }

    /// <summary>Total memory in whole megabytes.</summary>
    int TotalMemoryMb { get; }

    bool IsInternetReachable { get; }

    /// <summary>The engine's name for the running platform ("Linux", "Windows", "Android", ...).</summary>
    string PlatformName { get; }

    /// <summary>Keeps the screen on while the game runs.</summary>
    void KeepScreenOn();
}

/// <summary>
/// The engine's device facts as the advert rules see them. Reads the runtime's
/// <see cref="DeviceInfo"/> at every call, so a script's <c>offline true</c> is seen at once.
/// </summary>
public sealed class EngineAdDevice : IAdDevice
{
    private static DeviceInfo? Info => Runtime.Current?.Find<DeviceInfo>();

    public string DeviceModel => Info?.DeviceModel ?? Environment.MachineName;

    public int TotalMemoryMb => Info?.SystemMemoryMB ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public bool IsInternetReachable => (Info?.InternetReachability ?? NetworkReachability.ReachableViaLocalAreaNetwork) != NetworkReachability.NotReachable;

    public string PlatformName => Info?.PlatformName ?? Environment.OSVersion.Platform.ToString();

    public void KeepScreenOn()
    {
        if (Info is { } info) info.SleepTimeout = SleepTimeout.NeverSleep;
    }
}
