using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Ads;

/// <summary>
/// The level-won panel's interstitial: its buttons wait while the panel settles, an interstitial
/// plays behind the loading overlay when one may, and then the buttons come back and the
/// panel's own follow-up (its native banner) runs. Without an advert the buttons still wait.
/// </summary>
public sealed class InterstitalAdsLevelWin : Component
{
    /// <summary>Real seconds the buttons are held before anything else.</summary>
    public float waittime = 3f;

    public Button?[] btns = [];

    public UiEvent nativeadsload { get; private set; } = new();

    protected override void OnEnabled() => StartRoutine(WinSequence());

    public void CompletAdsWin() => StartRoutine(WinSequence());

    public void ButtonsIntreactableFalseorTrue(bool isActive)
    {
        foreach (var button in btns)
            if (button is not null) button.Interactable = isActive;
    }

    private readonly OverlayLease _overlay = new();

    private IEnumerator WinSequence()
    {
        ButtonsIntreactableFalseorTrue(false);
        yield return Wait.RealSeconds(waittime);
        if (AdSequences.InterstitialPermitted(RemoteConfigAdsKey_Admob.Interstitial, out var ads))
        {
            _overlay.Raise(ads._LoadingScreen);
            yield return Wait.RealSeconds(AdSequences.InterstitialLead);
            _overlay.HandOver();
            ads.ShowInterstitial();
            while (ads._LoadingScreen is { ActiveSelf: true } overlay && overlay.IsPresent()) yield return null;
        }
        ButtonsIntreactableFalseorTrue(true);
        nativeadsload.Invoke();
    }

    // Leaving the panel before the advert was asked for must not leave the overlay over the game.
    protected override void OnDisabled() => _overlay.Cancel();

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) =>
        nativeadsload = ((InterstitalAdsLevelWin)original).nativeadsload.CopyWith(map);
}
