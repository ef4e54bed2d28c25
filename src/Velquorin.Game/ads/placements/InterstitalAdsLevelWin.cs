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

    private IEnumerator WinSequence()
    {
        ButtonsIntreactableFalseorTrue(false);
        yield return Wait.RealSeconds(waittime);
        // Leaving the panel before the advert was asked for ends this routine, and the overlay goes with it.
        foreach (var wait in AdSequences.InterstitialBehindLoading(RemoteConfigAdsKey_Admob.Interstitial))
            yield return wait;
        ButtonsIntreactableFalseorTrue(true);
        nativeadsload.Invoke();
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) =>
        nativeadsload = ((InterstitalAdsLevelWin)original).nativeadsload.CopyWith(map);
}
