using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The continue offer's video button: when a rewarded video is ready it hands the orchestrator
/// its reward event, raises the rewarded loading overlay and shows the video 3 seconds of real
/// time later. The reward (the continue) arrives only through <see cref="RewardEvent"/>; with no
/// video ready the button does nothing.
/// </summary>
public sealed class ContinueVideoButton : Component
{
    public UiEvent RewardEvent { get; private set; } = new();

    public void WatchVideo()
    {
        if (AdSequences.RewardedVideo(RewardEvent.Invoke) is { } video) StartRoutine(video);
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map) =>
        RewardEvent = ((ContinueVideoButton)original).RewardEvent.CopyWith(map);
}
