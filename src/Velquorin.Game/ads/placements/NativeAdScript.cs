using System.Collections;
using Velquorin.Engine;

namespace Velquorin.Game.Ads;

/// <summary>
/// A panel that swaps the regular banner for the native one while it is open (or only hides the
/// regular one), once any advert in front of it has gone; closing it puts the banner back.
/// </summary>
public sealed class NativeAdScript : Component
{
    /// <summary>Real seconds after the loading overlay has gone.</summary>
    public float Delay = 0.1f;

    public bool IsNative;

    public bool IsCpBanner;

    /// <summary>Whether the regular banner was showing when the panel opened.</summary>
    public bool isbanner;

    protected override void OnEnabled()
    {
        var ads = AdSequences.Orchestrator();
        isbanner = ads is { isBannerAdUsed: true, banner.IsBannerShow: true };
        StartRoutine(SwapBanners());
    }

    private IEnumerator SwapBanners()
    {
        while (AdSequences.Orchestrator()?._LoadingScreen is { ActiveSelf: true }) yield return null;
        yield return Wait.RealSeconds(Delay);
        var ads = AdSequences.Orchestrator();
        if (IsNative && ads is not null)
        {
            ads.HideBanner();
            ads.ShowBannerNative();
        }
        if (IsCpBanner) ads?.HideBanner();
    }

    protected override void OnDisabled()
    {
        var ads = AdSequences.Orchestrator();
        if (isbanner) ads?.ShowBanner();
        if (IsNative) ads?.HideBannerNative();
        if (IsNative || IsCpBanner) ads?.ShowBanner();
    }
}
