using System.Globalization;
using Velquorin.Engine;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>The rewarded video unit: pays through the reward the orchestrator set, once the video has played to its end.</summary>
public sealed class RewardedAdController : FullScreenAdUnit, IRewardedUnit
{
    private static readonly UnitWords Lines = UnitWords.For("Rewarded ad", "Unexpected error: Rewarded load event fired with null ad and null error.");

    public RewardedAdController()
    {
        _adUnitId = HouseAdUnits.Rewarded;
        _adUnitIdStatic = HouseAdUnits.Rewarded;
    }

    public IFullScreenAd? _rewardedAd => Held;

    /// <summary>Runs when the player earns the reward; replaced by each new reward the orchestrator is given.</summary>
    public Action? OnUserEarnedRewardEvent { get; set; }

    public bool IsAdLoaded => HeldCanShow;

    private protected override AdFormat Format => AdFormat.Rewarded;

    private protected override UnitWords Words => Lines;

    private protected override SceneObject? Overlay(AdsController ads) => ads._RewardedLoading;

    private protected override void BeforeLoad() => UseStaticIdOnLowRam(logged: true);

    public override void ShowAd()
    {
        if (HeldCanShow)
        {
            Log.Info(Words.Showing);
            Held!.Show(reward =>
            {
                OnUserEarnedRewardEvent?.Invoke();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
            });
            return;
        }
        // The caller raised the rewarded overlay for this attempt; with nothing to show the
        // attempt is over, so the overlay goes as it does for an interstitial.
        LoadAd();
        LowerOverlay();
        Log.Error(Words.NotReady);
    }
}
