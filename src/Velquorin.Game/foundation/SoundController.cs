using Velquorin.Engine;
using Velquorin.Engine.Audio;

namespace Velquorin.Game.Foundation;

/// <summary>The game's effect names (vocabulary only: no operation takes one).</summary>
public enum sfxSounds
{
    clickSfx = 0,
    coinscoreSfx = 1,
    coincollectSfx = 2,
    hornSfx = 3,
    winSfx = 4,
    failsfx = 5,
}

/// <summary>
/// The persistent player of the background music and the interface effects. The first one
/// created registers itself and survives every scene load, so the music runs on across screens
/// until a screen changes the clip; copies that later scenes bring along remove themselves.
/// </summary>
public sealed class SoundController : Singleton<SoundController>
{
    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioClip? clicksfx;
    public AudioClip? mainmenuclip;
    public AudioClip? gameplayclip;

    /// <summary>The volume a first launch starts at, before the settings panel has written any.</summary>
    public const float FirstLaunchVolume = 0.5f;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsDuplicate) ApplyStoredVolumes();
    }

    /// <summary>
    /// Plays at the stored volumes from the start of the run, not only once the settings panel
    /// has been opened. Reads only: values out of 0..1 are clamped for the sources and left in
    /// the store; with no setting stored yet, the first launch's defaults apply.
    /// </summary>
    public void ApplyStoredVolumes()
    {
        var firstLaunch = !Preferences.HasKey(PrefKeys.MusicVolume) && !Preferences.HasKey(PrefKeys.SfxVolume) && !Preferences.HasKey(PrefKeys.GameControll);
        var music = firstLaunch ? FirstLaunchVolume : Preferences.GetFloat(PrefKeys.MusicVolume);
        var sfx = firstLaunch ? FirstLaunchVolume : Preferences.GetFloat(PrefKeys.SfxVolume);
        if (musicSource is not null) musicSource.Volume = Math.Clamp(music, 0f, 1f);
        if (sfxSource is not null) sfxSource.Volume = Math.Clamp(sfx, 0f, 1f);
    }

    public void mutemusicSource() => Music.Mute = true;

    public void unmutemusicSource() => Music.Mute = false;

    public void mutesfxSource() => Sfx.Mute = true;

    public void unmutesfxSource() => Sfx.Mute = false;

    public void changemusicVolume(float vol) => Music.Volume = vol;

    public void changesfxVolume(float vol) => Sfx.Volume = vol;

    public void PlaySfxOneShot(AudioClip sfxclip) => Sfx.PlayOneShot(sfxclip ?? throw new ArgumentNullException(nameof(sfxclip)));

    public void ClickSfx() => Sfx.PlayOneShot(clicksfx ?? throw Missing(nameof(clicksfx)));

    /// <summary>Every screen's button sound: the registered controller's click, silence without one.</summary>
    public static void ClickIfPresent()
    {
        var sound = Instance;
        if (sound.IsPresent()) sound!.ClickSfx();
    }

    /// <summary>Makes <paramref name="clip"/> the music and starts it from the beginning, even when it is already playing.</summary>
    public void ChangeBgClip(AudioClip clip)
    {
        var source = Music;
        source.Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        source.Play();
    }

    // An unassigned source or clip is a broken scene: fail at the call, naming what is missing.
    private AudioSource Music => musicSource ?? throw Missing(nameof(musicSource));

    private AudioSource Sfx => sfxSource ?? throw Missing(nameof(sfxSource));

    private InvalidOperationException Missing(string field) => new($"{nameof(SoundController)} on '{Owner.Path}' has no {field} assigned.");
}
