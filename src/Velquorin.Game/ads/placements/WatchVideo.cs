using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Ads;

/// <summary>
/// A watch-video button: with a rewarded video ready it hands the orchestrator this button's
/// reward and plays the video behind the rewarded overlay. The reward reaches the game only when
/// the video has played to its end; with no video ready a click does nothing.
/// </summary>
public sealed class WatchVideo : Component
{
    public Button? WatchVideoButton;

    public UiEvent RewardFunction { get; private set; } = new();

    protected override void OnStart()
    {
        WatchVideoButton ??= GetComponent<Button>();
        WatchVideoButton?.OnClick.AddListener(Clicked);
    }

    private void Clicked()
    {
        if (AdSequences.Orchestrator() is { } ads && ads.IsRewaredVideo()) StartRoutine(Watch(ads));
    }

    /// <summary>Plays the video without asking whether one is ready (the orchestrator then lowers the overlay itself).</summary>
    public void DelayAds()
    {
        if (AdSequences.Orchestrator() is { } ads) StartRoutine(Watch(ads));
    }

    // A panel closed during the lead ends the routine, and the overlay goes with it.
    private IEnumerator Watch(AdsController ads) => AdSequences.WatchRewarded(ads, RewardFunction.Invoke);

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) =>
        RewardFunction = ((WatchVideo)original).RewardFunction.CopyWith(map);
}
