using System.Collections;
using Velquorin.Engine;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>How the screens reach the ad orchestrator and the sound controller.</summary>
internal static class Services
{
    /// <summary>Scaled seconds the loading panel stays up before a screen loads the next one.</summary>
    public const float LeaveDelay = 2.5f;

    /// <summary>Real seconds the orchestrator's loading overlay shows before the interstitial is asked for.</summary>
    public const float InterstitialLead = 2f;

    /// <summary>
    /// The orchestrator, created from its template when none exists yet; null only when the
    /// game carries no "AdsController" template at all (then screens run without adverts).
    /// </summary>
    public static AdsController? Ads()
    {
        if (AdsController.Registered is { } registered) return registered;
        var runtime = Runtime.Current;
        if (runtime is null) return null;
        if (!runtime.Templates.Contains(AdsController.TemplateName) && runtime.FindFirst<AdsController>() is null) return null;
        var ads = AdsController.Instance;
        return ads.IsPresent() ? ads : null;
    }

    /// <summary>Every screen's button sound: the controller's click, silence without a controller.</summary>
    public static void Click() => SoundController.ClickIfPresent();

    /// <summary>
    /// An interstitial behind the orchestrator's loading overlay, when adverts are available and
    /// the format's remote switch is on: raise the overlay, wait in real time, ask for the advert
    /// with <paramref name="show"/>, then wait until the orchestrator lowers the overlay (it does
    /// in every outcome). Otherwise nothing, without waiting.
    /// </summary>
    /// <remarks>
    /// The caller yields each of these waits itself (<c>foreach (var w in ...) yield return w;</c>)
    /// rather than yielding a nested routine, which may resume the caller a frame later.
    /// </remarks>
    public static IEnumerable InterstitialBehindLoading(RemoteConfigAdsKey_Admob format, Action<AdsController> show)
    {
        var ads = Ads();
        if (ads is null || !ads.AdAvailability() || !ads.remoteConfigAdsData!.AdmobAdstatus(format)) yield break;
        ads._LoadingScreen?.SetActive(true);
        yield return Wait.RealSeconds(InterstitialLead);
        show(ads);
        while (ads._LoadingScreen is { ActiveSelf: true }) yield return null;
    }
}
