using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Ads;

/// <summary>
/// A video offer tells the player when there is no video to watch: the watch button greys out
/// (and stops pulsing) and a line says so, instead of a bright button that does nothing when
/// pressed. The button stays pressable: a video may become ready while the offer is up.
/// </summary>
public sealed class VideoOfferState : Component
{
    public Image? videoButton;
    public Component? pulse;
    public SceneObject? unavailableNote;

    /// <summary>Optional: what the offer says while a video is ready, in the place the note takes otherwise.</summary>
    public SceneObject? readyNote;

    /// <summary>Optional: what it says once the player has removed the adverts (no video will ever come), instead of the note.</summary>
    public SceneObject? removedNote;
    public Color4 readyColor = Color4.White;
    public Color4 waitingColor = new(0.3f, 0.33f, 0.4f);

    public bool VideoReady { get; private set; }

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        VideoReady = AdSequences.RewardedVideoReady();
        var removed = removedNote is not null && Preferences.GetInt(Foundation.PrefKeys.IsAdsPlay) != 0;
        if (videoButton is not null) videoButton.Color = VideoReady ? readyColor : waitingColor;
        if (pulse is not null && pulse.Enabled != VideoReady) pulse.Enabled = VideoReady;
        var waiting = !VideoReady && !removed;
        if (unavailableNote is not null && unavailableNote.ActiveSelf != waiting) unavailableNote.SetActive(waiting);
        if (removedNote is not null && removedNote.ActiveSelf != removed) removedNote.SetActive(removed);
        if (readyNote is not null && readyNote.ActiveSelf != VideoReady) readyNote.SetActive(VideoReady);
    }
}
