using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Ads;

/// <summary>
/// A panel that plays an interstitial a moment after it opens, its buttons held until the
/// advert is over; with no advert it can show the native banner instead. Closing it brings the
/// banners back as they were.
/// </summary>
public sealed class ShowAdsOnPannels : Component
{
    public bool IsNative;

    public bool IsCpBanner = true;

    /// <summary>Real seconds between the panel opening and the loading overlay.</summary>
    public float _waitPlayAds = 2f;

    public Button?[] _buttons = [];

    /// <summary>Real seconds the overlay shows before the interstitial is asked for.</summary>
    public float overlayLead = 3f;

    protected override void OnEnabled()
    {
        if (AdSequences.InterstitialPermitted(RemoteConfigAdsKey_Admob.Interstitial, out _))
        {
            IsInteractableButton(false);
            StartRoutine(PlayAds());
        }
        else if (IsNative)
        {
            AdSequences.Orchestrator()?.ShowBannerNative();
        }
    }

    private IEnumerator PlayAds()
    {
        yield return Wait.RealSeconds(_waitPlayAds);
        var ads = AdSequences.Orchestrator();
        if (ads is not null)
        {
            // Closed before the advert was asked for: this routine ends, and the overlay goes with it.
            foreach (var wait in AdSequences.OverlayThenShow(ads, RemoteConfigAdsKey_Admob.Interstitial, overlayLead))
                yield return wait;
            if (IsNative) ads.ShowBannerNative();
            if (IsCpBanner) ads.HideBanner();
        }
        IsInteractableButton(true);
    }

    protected override void OnDisabled()
    {
        var ads = AdSequences.Orchestrator();
        if (IsNative) ads?.HideBannerNative();
        if (IsCpBanner) ads?.ShowBanner();
    }

    public void IsInteractableButton(bool status)
    {
        if (_buttons.Length == 0) return;
        foreach (var button in _buttons)
            if (button is not null) button.Interactable = status;
    }
}
