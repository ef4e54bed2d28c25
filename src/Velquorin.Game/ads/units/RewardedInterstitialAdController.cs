using System.Globalization;
using Velquorin.Engine;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>
/// The rewarded interstitial unit. No game flow asks for it; it lives with the others so a
/// control can load and show it. It always starts afresh: a load lets go of the held advert.
/// </summary>
public sealed class RewardedInterstitialAdController : FullScreenAdUnit, IFullScreenUnit
{
    private static readonly UnitWords Lines = UnitWords.For("Rewarded interstitial ad", "Unexpected error: Rewarded interstitial load event fired with null ad and null error.");

    public RewardedInterstitialAdController() => _adUnitId = HouseAdUnits.RewardedInterstitial;

    public IFullScreenAd? _rewardedInterstitialAd => Held;

    private protected override AdFormat Format => AdFormat.RewardedInterstitial;

    private protected override UnitWords Words => Lines;

    private protected override SceneObject? Overlay(AdsController ads) => ads._RewardedLoading;

    private protected override void BeforeLoad()
    {
        if (Held is not null) DestroyAd();
    }

    public override void ShowAd()
    {
        if (HeldCanShow)
        {
            Held!.Show(reward => Log.Info("Rewarded interstitial ad rewarded : " + reward.Amount.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        LoadAd();
        Log.Error(Words.NotReady);
    }

    private protected override void Closed()
    {
        LoadAd();
        LowerOverlay();
        Log.Info(Words.Closed);
    }
}
