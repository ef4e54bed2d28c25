using System.Globalization;
using Velquorin.Engine;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>
/// What the four full-screen units share: one advert held at a time, loaded from the unit's
/// identifier, its events logged, the unit's loading overlay kept in step with it. Each unit
/// says what it does differently (its words, its low-memory rule, its show and close steps).
/// </summary>
/// <remarks>
/// A new advert replaces the held one without destroying it, and nothing tracks a load in
/// flight: a second load simply races the first and the last to complete is kept. Handlers stay
/// on a replaced advert, so its late events still act on the unit as the held one's would.
/// </remarks>
public abstract class FullScreenAdUnit : Component
{
    /// <summary>The identifier loads use; test mode and low-memory devices overwrite it.</summary>
    public string _adUnitId { get; set; } = "";

    /// <summary>The alternative identifier for low-memory devices.</summary>
    public string _adUnitIdStatic { get; set; } = "";

    private protected IFullScreenAd? Held;

    private protected abstract AdFormat Format { get; }

    private protected abstract UnitWords Words { get; }

    /// <summary>The orchestrator's overlay this unit lowers when an attempt to show ends.</summary>
    private protected abstract SceneObject? Overlay(AdsController ads);

    /// <summary>The registered orchestrator, if any; units never create one.</summary>
    private protected static AdsController? Ads => AdsController.Registered;

    public void LoadAd()
    {
        BeforeLoad();
        Log.Info(Words.Loading);
        var ads = Ads;
        var sdk = ads?.Sdk ?? Runtime.Find<IMobileAdsSdk>();
        if (sdk is null) return;
        sdk.Load(Format, _adUnitId, NewRequest(ads), OnLoaded);
    }

    public abstract void ShowAd();

    public void DestroyAd()
    {
        if (Held is null) return;
        Log.Info(Words.Destroying);
        Held.Destroy();
        Held = null;
    }

    public void LogResponseInfo()
    {
        if (Held is not null) Log.Info(Held.GetResponseInfo().ToString());
    }

    /// <summary>The unit's low-memory rule (or, for one unit, letting go of the held advert).</summary>
    private protected virtual void BeforeLoad() { }

    private protected virtual void AfterLoad() { }

    /// <summary>Low-memory devices load from the alternative identifier.</summary>
    private protected void UseStaticIdOnLowRam(bool logged)
    {
        if (Ads is not { lowRam: true }) return;
        _adUnitId = _adUnitIdStatic;
        if (logged) Log.Info("LowRam Device ID " + _adUnitId);
    }

    private static AdRequest NewRequest(AdsController? ads) =>
        new() { Personalized = ads?.Consent.PersonalizedAds ?? true };

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Log.Error(Words.FailedToLoad + error);
            return;
        }
        if (ad is null)
        {
            Log.Error(Words.EmptyLoad);
            return;
        }
        Log.Info(Words.Loaded + ad.GetResponseInfo());
        Held = ad;
        AfterLoad();
        RegisterEventHandlers(ad);
    }

    private void RegisterEventHandlers(IFullScreenAd ad)
    {
        ad.OnAdPaid += value => Log.Info(string.Format(CultureInfo.InvariantCulture, Words.Paid, value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info(Words.Impression);
        ad.OnAdClicked += () => Log.Info(Words.Clicked);
        ad.OnAdFullScreenContentOpened += Opened;
        ad.OnAdFullScreenContentClosed += Closed;
        ad.OnAdFullScreenContentFailed += error =>
        {
            LowerOverlay();
            Log.Error(Words.FailedToOpen + error);
        };
    }

    private protected virtual void Opened() => Log.Info(Words.Opened);

    /// <summary>The pattern's close: the next advert when this one is used up, the overlay down, the line.</summary>
    private protected virtual void Closed()
    {
        ReloadIfUsed();
        LowerOverlay();
        Log.Info(Words.Closed);
    }

    private protected void ReloadIfUsed()
    {
        if (Held is not null && !Held.CanShowAd()) LoadAd();
    }

    private protected bool HeldCanShow => Held is not null && Held.CanShowAd();

    private protected void LowerOverlay()
    {
        if (Ads is { } ads && Overlay(ads) is { ActiveSelf: true } overlay) overlay.SetActive(false);
    }
}

/// <summary>Every line a unit writes; most follow from the format's name.</summary>
internal sealed record UnitWords(
    string Loading,
    string FailedToLoad,
    string EmptyLoad,
    string Loaded,
    string Showing,
    string NotReady,
    string Paid,
    string Impression,
    string Clicked,
    string Opened,
    string Closed,
    string FailedToOpen,
    string Destroying)
{
    /// <param name="name">As it starts a sentence: "Interstitial ad".</param>
    /// <param name="emptyLoad">The load-with-nothing line, whose wording differs from unit to unit.</param>
    public static UnitWords For(string name, string emptyLoad)
    {
        var lower = char.ToLowerInvariant(name[0]) + name[1..];
        return new UnitWords(
            Loading: $"Loading {lower}.",
            FailedToLoad: $"{name} failed to load an ad with error : ",
            EmptyLoad: emptyLoad,
            Loaded: $"{name} loaded with response : ",
            Showing: $"Showing {lower}.",
            NotReady: $"{name} is not ready yet.",
            Paid: name + " paid {0} {1}.",
            Impression: $"{name} recorded an impression.",
            Clicked: $"{name} was clicked.",
            Opened: $"{name} full screen content opened.",
            Closed: $"{name} full screen content closed.",
            FailedToOpen: $"{name} failed to open full screen content with error : ",
            Destroying: $"Destroying {lower}.");
    }
}
