/*
 * Shows the held interstitial or, when none can be shown, ends the attempt and requests a load for
 * a later one; FullScreenAdUnit does the loading, event wiring and reload on close.
 */
using Velquorin.Engine;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>The interstitial unit: shown behind the orchestrator's loading overlay, which it lowers.</summary>
public sealed class InterstitialAdController : FullScreenAdUnit, IFullScreenUnit
{
    private static readonly UnitWords Lines = UnitWords.For("Interstitial ad", "Unexpected error: Interstitial load event fired with null ad and null error.");

    public InterstitialAdController()
    {
        _adUnitId = HouseAdUnits.Interstitial;
        _adUnitIdStatic = HouseAdUnits.Interstitial;
    }

    public IFullScreenAd? _interstitialAd => Held;

    private protected override AdFormat Format => AdFormat.Interstitial;

    private protected override UnitWords Words => Lines;

    private protected override SceneObject? Overlay(AdsController ads) => ads._LoadingScreen;

    /// <summary>
    /// LoadAd calls this before reading _adUnitId, so the swap applies to that same request.
    /// </summary>
    private protected override void BeforeLoad() => UseStaticIdOnLowRam(logged: true);

    public override void ShowAd()
    {
        if (HeldCanShow)
        {
            Log.Info(Words.Showing);
            Held!.Show();
            return;
        }
        // A finished load only stores the advert, so nothing later in this attempt would lower the
        // overlay.
        LowerOverlay();
        LoadAd();
        Log.Error(Words.NotReady);
    }

    private protected override void Opened()
    {
        // Closed calls LowerOverlay again, which skips an overlay already inactive.
        LowerOverlay();
        base.Opened();
    }
}
