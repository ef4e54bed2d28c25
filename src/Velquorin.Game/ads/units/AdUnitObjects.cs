using Velquorin.Engine;

namespace Velquorin.Game.Ads;

/// <summary>
/// The advert units on the orchestrator's template: one object each below it, so they are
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
    }

    public static void Add(Scene scene, SceneObject root, AdsController ads)
    {
        ads.openAdController = Unit<AppOpenAdController>(scene, root, Production.AppOpen, Production.InterstitialLowRam);
        ads.interstitial = Unit<InterstitialAdController>(scene, root, Production.Interstitial, Production.InterstitialLowRam);
        ads.rewardedAd = Unit<RewardedAdController>(scene, root, Production.Rewarded, Production.RewardedLowRam);
        Unit<RewardedInterstitialAdController>(scene, root, Production.RewardedInterstitial, Production.RewardedInterstitial);
    }

    private static T Unit<T>(Scene scene, SceneObject root, string id, string lowRamId) where T : FullScreenAdUnit, new() =>
        scene.CreateObject(typeof(T).Name, root).AddComponent<T>(u =>
        {
            u._adUnitId = id;
            u._adUnitIdStatic = lowRamId;
        });
}
