using Velquorin.Engine;

namespace Velquorin.Game.Ads;

/// <summary>
/// On an overlay or an advert's presentation: while it is up the banners stay hidden and no
/// app-open advert greets the player coming back, because something already covers the game.
/// </summary>
/// <remarks>
/// Guards nest: the loading overlay is still up when the advert's own presentation opens, and
/// goes down while the advert shows. The guard is down only when the last one closes, and the
/// banners come back then, not under an advert that is still on screen.
/// </remarks>
public sealed class OpenAppChecker : Component
{
    public bool isBannerShow;

    public bool isBannerNativeShow;

    private static readonly List<OpenAppChecker> Raised = new();

    protected override void OnEnabled()
    {
        var ads = AdSequences.Orchestrator();
        isBannerShow = ads is { isBannerAdUsed: true, banner.IsBannerShow: true };
        isBannerNativeShow = ads is { isNativeAdUsed: true, nativeBanner.IsBannerShow: true };
        Raised.Add(this);
        AdsController.isAnyAdShowing = true;
        if (isBannerShow) ads!.HideBanner();
        if (isBannerNativeShow) ads!.HideBannerNative();
    }

    protected override void OnDisabled() => RestoreBanners();

    /// <summary>What closing the overlay does: the guard down, then the banners that were showing, the native one first.</summary>
    public void RestoreBanners()
    {
        Raised.Remove(this);
        Raised.RemoveAll(c => !c.IsActiveAndEnabled);
        if (Raised.Count > 0)
        {
            // Another guard is still up: it brings back what this one hid when it closes.
            var next = Raised[^1];
            next.isBannerShow |= isBannerShow;
            next.isBannerNativeShow |= isBannerNativeShow;
            return;
        }
        AdsController.isAnyAdShowing = false;
        var ads = AdSequences.Orchestrator();
        if (isBannerNativeShow) ads?.ShowBannerNative();
        // The native banner, back up, takes the regular one's place.
        var nativeShowing = ads is { isNativeAdUsed: true, nativeBanner.IsBannerShow: true };
        if (isBannerShow && !nativeShowing) ads?.ShowBanner();
    }

    internal static void ResetStatics() => Raised.Clear();
}
