using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// Sits on a screen's own music or sound source object: while that object is shown the
/// persistent controller's matching source plays, while it is hidden the source is muted. So
/// the menus' toggles, which show and hide these objects, are heard at once. When the screen
/// comes up, the object follows the stored setting.
/// </summary>
public sealed class AudioSettingGate : Component
{
    public enum Channel
    {
        Music,
        Sound,
    }

    public Channel channel;

    private string Key => channel == Channel.Music ? PrefKeys.Music : PrefKeys.Sound;

    protected override void OnStart()
    {
        if (Preferences.GetInt(Key) == 1) Owner.SetActive(false);
    }

    protected override void OnEnabled() => Apply(true);

    protected override void OnDisabled()
    {
        // Leaving the screen destroys the object: that is no switch-off.
        if (!IsDestroyed) Apply(false);
    }

    private void Apply(bool on)
    {
        var sound = SoundController.Instance;
        if (!sound.IsPresent()) return;
        if (channel == Channel.Music)
        {
            if (on) sound!.unmutemusicSource();
            else sound!.mutemusicSource();
        }
        else
        {
            if (on) sound!.unmutesfxSource();
            else sound!.mutesfxSource();
        }
    }
}
