using System.Collections;
using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Ads;

/// <summary>
/// The steps screens and the gameplay manager take around a full-screen advert: the presence
/// check, the interstitial behind the loading overlay and the rewarded video. The orchestrator
/// decides whether an advert may show; this is what its callers do before and after asking.
/// </summary>
public static class AdSequences
{
    /// <summary>Real seconds the loading overlay shows before the interstitial is asked for.</summary>
    public const float InterstitialLead = 2f;

    /// <summary>Real seconds the rewarded loading overlay shows before the video.</summary>
    public const float RewardedLead = 3f;

    /// <summary>
    /// The orchestrator, created from its template when none exists yet; null only when the
    /// game carries no "AdsController" template at all (then every caller runs without adverts).
    /// </summary>
    public static AdsController? Orchestrator()
    {
        if (AdsController.Registered is { } registered) return registered;
        var runtime = Runtime.Current;
        if (runtime is null) return null;
        if (!runtime.Templates.Contains(AdsController.TemplateName) && runtime.FindFirst<AdsController>() is null) return null;
        var ads = AdsController.Instance;
        return ads.IsPresent() ? ads : null;
    }

    /// <summary>
    /// Whether an interstitial of <paramref name="format"/> goes behind the overlay now: an
    /// orchestrator, adverts available, the format's remote switch on.
    /// </summary>
    public static bool InterstitialPermitted(RemoteConfigAdsKey_Admob format, out AdsController ads)
    {
        ads = Orchestrator()!;
        return ads is not null && PlayerIsHere() && ads.AdAvailability() && ads.remoteConfigAdsData!.AdmobAdstatus(format);
    }

    /// <summary>
    /// The window has the focus. A phone cannot show an advert to an app in the background; on the
    /// desktop the pause that losing the focus opens would otherwise play one to nobody, and the
    /// player would come back to an advert instead of the pause panel.
    /// </summary>
    private static bool PlayerIsHere() => Runtime.Current?.Find<Engine.Device.DeviceInfo>() is not { HasFocus: false };

    /// <summary>
    /// An interstitial behind the orchestrator's loading overlay when <see cref="InterstitialPermitted"/>:
    /// raise the overlay, wait <see cref="InterstitialLead"/> seconds of real time (the game may be
    /// slowed or stopped), ask for the advert, then wait frame by frame until the orchestrator
    /// lowers the overlay (it does in every outcome). Otherwise nothing, without waiting.
    /// <paramref name="format"/> is <c>Interstitial</c> or <c>Interstitial_Campaign</c>.
    /// </summary>
    /// <remarks>
    /// Callers yield the waits themselves (<c>foreach (var w in ...) yield return w;</c>) to go on
    /// in the frame the overlay drops; yielding the sequence as a nested routine resumes them a
    /// frame later.
    /// </remarks>
    public static IEnumerable InterstitialBehindLoading(RemoteConfigAdsKey_Admob format)
    {
        var show = ShowOperation(format);
        if (!InterstitialPermitted(format, out var ads)) yield break;
        foreach (var wait in Behind(ads._LoadingScreen, InterstitialLead, () => show(ads), waitForOutcome: true)) yield return wait;
    }

    /// <summary>The overlay, the lead, the show and the wait, for a caller that has already checked the permission.</summary>
    public static IEnumerable OverlayThenShow(AdsController ads, RemoteConfigAdsKey_Admob format) =>
        OverlayThenShow(ads, format, InterstitialLead);

    /// <summary>As <see cref="OverlayThenShow(AdsController, RemoteConfigAdsKey_Admob)"/>, with a lead of the caller's own.</summary>
    public static IEnumerable OverlayThenShow(AdsController ads, RemoteConfigAdsKey_Admob format, float lead)
    {
        var show = ShowOperation(format);
        return Behind(ads._LoadingScreen, lead, () => show(ads), waitForOutcome: true);
    }

    /// <summary>
    /// The one place an overlay goes up in front of a full-screen advert (the app-open unit's too). Until the advert is asked
    /// for, the sequence owns the overlay: a caller that goes away first (its panel closed, its
    /// object destroyed, its scene unloaded) ends the routine, and disposing it lowers the overlay
    /// here, since no advert outcome ever will. Once asked, the orchestrator lowers it in every
    /// outcome (opened, failed, not ready, no unit).
    /// </summary>
    internal static IEnumerable Behind(SceneObject? overlay, float lead, Action show, bool waitForOutcome)
    {
        overlay?.SetActive(true);
        var asked = false;
        try
        {
            yield return Wait.RealSeconds(lead);
            show();
            asked = true;
            if (!waitForOutcome) yield break;
            while (overlay is { } o && o.IsPresent() && o.ActiveSelf) yield return null;
        }
        finally
        {
            if (!asked && overlay.IsPresent() && overlay!.ActiveSelf) overlay.SetActive(false);
        }
    }

    private static Action<AdsController> ShowOperation(RemoteConfigAdsKey_Admob format) => format switch
    {
        RemoteConfigAdsKey_Admob.Interstitial => static ads => ads.ShowInterstitial(),
        RemoteConfigAdsKey_Admob.Interstitial_Campaign => static ads => ads.ShowInterstitialCampaign(),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not an interstitial format."),
    };

    /// <summary>Whether a rewarded video could be watched now (an orchestrator that has one loaded and may show it).</summary>
    public static bool RewardedVideoReady() => Orchestrator() is { } ads && ads.IsRewaredVideo();

    /// <summary>
    /// The rewarded video for a watch-video button: null when no video is ready (the button then
    /// does nothing); otherwise the routine for the caller to start (<see cref="WatchRewarded"/>).
    /// </summary>
    public static IEnumerator? RewardedVideo(Action reward)
    {
        var ads = Orchestrator();
        if (ads is null || !ads.IsRewaredVideo()) return null;
        return WatchRewarded(ads, reward);
    }

    /// <summary>
    /// Hands the orchestrator <paramref name="reward"/> (its only reward signal, replacing any
    /// earlier one), raises the rewarded loading overlay at once, waits <see cref="RewardedLead"/>
    /// seconds of real time and shows the video. Whether one is ready is the caller's to ask: the
    /// orchestrator lowers the overlay when none is.
    /// </summary>
    public static IEnumerator WatchRewarded(AdsController ads, Action reward)
    {
        ads.AddRewardEvent(reward);
        return RewardedBehindLoading(ads);
    }

    /// <summary>The rewarded overlay, the lead and the show, without a reward of the caller's (the orchestrator's own button).</summary>
    public static IEnumerator RewardedBehindLoading(AdsController ads) =>
        Behind(ads._RewardedLoading, RewardedLead, ads.ShowRewaredVideo, waitForOutcome: false).GetEnumerator();
}

/// <summary>
/// Which banners each screen shows and hides, and when. Screens say where they are; the
/// orchestrator's banner operations do the rest (and do nothing without a banner unit).
/// </summary>
public static class ScreenBanners
{
    /// <summary>The main menu opened: no top banner over the menu.</summary>
    public static void MainMenuOpened() => AdSequences.Orchestrator()?.HideBanner();

    /// <summary>A level started: the banner at the top right, over the driving view.</summary>
    public static void LevelStarted()
    {
        var ads = AdSequences.Orchestrator();
        if (ads is null) return;
        ads.ChangeBannerPosition(BannerPosition.TopRight);
        ads.ShowBanner();
    }

    /// <summary>The level is won: the banner goes before the result panel.</summary>
    public static void LevelWon() => AdSequences.Orchestrator()?.HideBanner();

    /// <summary>Leaving the level (next, restart, main menu): the native banner goes.</summary>
    public static void LeavingLevel() => AdSequences.Orchestrator()?.HideBannerNative();

    /// <summary>The player bought the removal of adverts: every banner goes at once.</summary>
    public static void AdsRemoved()
    {
        var ads = AdSequences.Orchestrator();
        if (ads is null) return;
        ads.HideBannerNative();
        ads.HideBanner();
    }
}
