using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Game.Ads;

/// <summary>
/// A screen's start: the first-launch requests (the rewarded video and the native banner, kept
/// hidden) once per run, then the regular banner moved to the screen's place and shown.
/// </summary>
public sealed class AdRequestRemaining : Component
{
    public bool isUpdateVersionCheck;

    public BannerPosition adPosition = BannerPosition.Top;

    protected override void OnStart()
    {
        if (!GameUtils.isGameStarted)
        {
            GameUtils.isGameStarted = true;
            var first = AdSequences.Orchestrator();
            first?.RequestRewardBasedVideo();
            first?.RequestBannerNative();
            first?.HideBannerNative();
        }
        var ads = AdSequences.Orchestrator();
        if (ads is not null)
        {
            ads.ChangeBannerPosition(adPosition);
            ads.ShowBanner();
        }
        if (isUpdateVersionCheck) ads?.IsUpdateVersionAvailable();
    }
}

/// <summary>
/// A screen's start that keeps the banner off: the first-launch requests once per run (a flag
/// of its own, apart from <see cref="AdRequestRemaining"/>'s), then the banner hidden.
/// </summary>
public sealed class RequestRemainingAds : Component
{
    public bool isUpdateVersionCheck;

    protected override void OnStart()
    {
        var ads = AdSequences.Orchestrator();
        if (!StaticVariablesScript.isGameStart)
        {
            if (ads is not null)
            {
                ads.RequestRewardBasedVideo();
                ads.RequestBannerNative();
                ads.HideBannerNative();
                StaticVariablesScript.isGameStart = true;
            }
            if (isUpdateVersionCheck) ads?.IsUpdateVersionAvailable();
        }
        ads?.HideBanner();
    }
}

/// <summary>Starts the adverts as soon as the start-up scene is built, beside the service chain's own start.</summary>
public sealed class InitializeAds : Component
{
    protected override void OnCreated() => AdsController.Instance.Initialize();
}

/// <summary>Marks the objects that carry a campaign interstitial's controls.</summary>
public sealed class InterstitialCPController : Component { }
