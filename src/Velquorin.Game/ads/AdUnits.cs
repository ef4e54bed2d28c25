using Velquorin.Game.Foundation;

namespace Velquorin.Game.Ads;

/// <summary>What every advert unit has: the ad-unit identifier it loads from.</summary>
public interface IAdUnit
{
    /// <summary>The primary identifier; the orchestrator's test mode puts the network's test identifier here.</summary>
    string _adUnitId { get; set; }
}

/// <summary>The app-open advert unit as the orchestrator drives it.</summary>
public interface IAppOpenUnit : IAdUnit
{
    void OnAppStateRegister();

    void ShowAd();
}

/// <summary>A banner or native banner unit.</summary>
public interface IBannerUnit : IAdUnit
{
    bool IsBannerShow { get; }

    void LoadAd();

    void ShowAd();

    void HideAd();

    void ChangeBannerPosition(BannerPosition adPosition);
}

/// <summary>A full-screen unit: interstitial or rewarded video.</summary>
public interface IFullScreenUnit : IAdUnit
{
    void LoadAd();

    void ShowAd();
}

public interface IRewardedUnit : IFullScreenUnit
{
    /// <summary>Invoked each time the player earns the reward; replaced by every <see cref="AdsController.AddRewardEvent"/>.</summary>
    Action? OnUserEarnedRewardEvent { get; set; }

    /// <summary>A video is loaded and can be shown now.</summary>
    bool IsAdLoaded { get; }
}
