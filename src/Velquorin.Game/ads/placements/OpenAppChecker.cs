using Velquorin.Engine;

namespace Velquorin.Game.Ads;

/// <summary>
/// On an overlay or an advert's presentation: while it is up the banners stay hidden and no
/// app-open advert greets the player coming back, because something already covers the game.
/// </summary>
public sealed class OpenAppChecker : Component
{
    public bool isBannerShow;

    public bool isBannerNativeShow;

    protected override void OnEnabled()
    {
        var ads = AdSequences.Orchestrator();
        isBannerShow = ads is { isBannerAdUsed: true, banner.IsBannerShow: true };
        isBannerNativeShow = ads is { isNativeAdUsed: true, nativeBanner.IsBannerShow: true };
        AdsController.isAnyAdShowing = true;
        if (isBannerShow) ads!.HideBanner();
        if (isBannerNativeShow) ads!.HideBannerNative();
    }

    protected override void OnDisabled() => RestoreBanners();

    /// <summary>What closing the overlay does: the guard down, then the banners that were showing, the native one first.</summary>
    public void RestoreBanners()
    {
        AdsController.isAnyAdShowing = false;
        var ads = AdSequences.Orchestrator();
        if (isBannerNativeShow) ads?.ShowBannerNative();
        // The native banner, back up, takes the regular one's place.
        var nativeShowing = ads is { isNativeAdUsed: true, nativeBanner.IsBannerShow: true };
        if (isBannerShow && !nativeShowing) ads?.ShowBanner();
    }
}
