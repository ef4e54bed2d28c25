using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Ads;

/// <summary>
/// The advert units and banner controllers on the orchestrator's template: one object each below it, so they are
/// copied with it and live as long as it does.
/// </summary>
public static class AdUnitObjects
{
    /// <summary>Identifiers the release build loads; test mode swaps in the network's test units.</summary>
    public static class Production
    {
        public const string AppOpen = "vq-house/app-open";
        public const string Interstitial = "vq-house/interstitial";
        public const string InterstitialLowRam = "vq-house/interstitial-lite";
        public const string Rewarded = "vq-house/rewarded";
        public const string RewardedLowRam = "vq-house/rewarded-lite";
        public const string RewardedInterstitial = "vq-house/rewarded-interstitial";
        public const string Banner = "vq-house/banner";
        public const string Native = "vq-house/native";
    }

    public static void Add(Scene scene, SceneObject root, AdsController ads)
    {
        // While any of the three loading overlays is up the banners stay hidden and no app-open
        // advert greets a player coming back: something already covers the game.
        foreach (var overlay in new[] { ads._LoadingScreen, ads._RewardedLoading, ads._OpenAppLoadingScreen })
            overlay?.AddComponent<OpenAppChecker>();

        ads.openAdController = Unit<AppOpenAdController>(scene, root, Production.AppOpen, Production.InterstitialLowRam);
        ads.interstitial = Unit<InterstitialAdController>(scene, root, Production.Interstitial, Production.InterstitialLowRam);
        ads.rewardedAd = Unit<RewardedAdController>(scene, root, Production.Rewarded, Production.RewardedLowRam);
        Unit<RewardedInterstitialAdController>(scene, root, Production.RewardedInterstitial, Production.RewardedInterstitial);

        var plate = BannerPlate();
        ads.banner = Banner<BannerViewController, BannerCp>(scene, root, Production.Banner, BannerPosition.Top, plate);
        ads.nativeBanner = Banner<NativeBannerViewController, BannerNativeCp>(scene, root, Production.Native, BannerPosition.BottomLeft, plate);
    }

    private static T Banner<T, TMarker>(Scene scene, SceneObject root, string id, BannerPosition position, Texture2D plate)
        where T : BannerViewControllerBase, new()
        where TMarker : Component, new()
    {
        var obj = scene.CreateObject(typeof(T).Name, root);
        obj.AddComponent<TMarker>();
        return obj.AddComponent<T>(b =>
        {
            b._adUnitId = id;
            b._BannerPostions = position;
            b.tex = plate;
        });
    }

    /// <summary>The plate behind a banner: the game's card colour, lighter at the top edge.</summary>
    private static Texture2D BannerPlate() => new(4, 32, (_, y) =>
    {
        var t = y / 31f;
        var c = GameColors.Card;
        var e = GameColors.CardEdge;
        return new Color4(c.R + (e.R - c.R) * t * t, c.G + (e.G - c.G) * t * t, c.B + (e.B - c.B) * t * t, 0.96f);
    }, "banner plate");

    private static T Unit<T>(Scene scene, SceneObject root, string id, string lowRamId) where T : FullScreenAdUnit, new() =>
        scene.CreateObject(typeof(T).Name, root).AddComponent<T>(u =>
        {
            u._adUnitId = id;
            u._adUnitIdStatic = lowRamId;
        });
}
