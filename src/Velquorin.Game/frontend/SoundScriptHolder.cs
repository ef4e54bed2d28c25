using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The settings panel: music and effect volumes and the driving control scheme. Applies the
/// stored values when the panel first comes up and stores every change for the next screens.
/// </summary>
public sealed class SoundScriptHolder : Component
{
    public static readonly Color4 UnselectedTint = new(1f, 1f, 1f, 1f);
    public static readonly Color4 SelectedTint = new(1f, 235f / 255f, 4f / 255f, 1f);

    public Slider? musicSlider;
    public Slider? sfxSlider;

    /// <summary>One image per scheme: child 0 touch buttons, 1 tilt, 2 steering wheel.</summary>
    public SceneObject? controlsImage;

    protected override void OnCreated()
    {
        MusicVolume();
        SfxVolume();
        if (!Preferences.HasKey(PrefKeys.MusicVolume) && !Preferences.HasKey(PrefKeys.SfxVolume) && !Preferences.HasKey(PrefKeys.GameControll))
        {
            Preferences.SetFloat(PrefKeys.MusicVolume, 0.5f);
            Preferences.SetFloat(PrefKeys.SfxVolume, 0.5f);
            Preferences.SetInt(PrefKeys.GameControll, 0);
        }
        MusicVolume();
        SfxVolume();
        SetMobileController(Preferences.GetInt(PrefKeys.GameControll));
    }

    // Applying a stored value must not write it back: a value the slider cannot show (2, say)
    // is clamped on the slider and for the volume, and stays in the store as the player left it.
    public void MusicVolume()
    {
        musicSlider!.SetValueWithoutNotify(Preferences.GetFloat(PrefKeys.MusicVolume));
        var sound = SoundController.Instance;
        if (sound.IsPresent()) sound!.changemusicVolume(musicSlider.Value);
    }

    public void SfxVolume()
    {
        sfxSlider!.SetValueWithoutNotify(Preferences.GetFloat(PrefKeys.SfxVolume));
        var sound = SoundController.Instance;
        if (sound.IsPresent()) sound!.changesfxVolume(sfxSlider.Value);
    }

    public void MusicChangeVolume()
    {
        var sound = SoundController.Instance;
        if (!sound.IsPresent()) return;
        Preferences.SetFloat(PrefKeys.MusicVolume, musicSlider!.Value);
        sound!.changemusicVolume(musicSlider.Value);
    }

    public void SfxChangeVolume()
    {
        var sound = SoundController.Instance;
        if (!sound.IsPresent()) return;
        Preferences.SetFloat(PrefKeys.SfxVolume, sfxSlider!.Value);
        sound!.changesfxVolume(sfxSlider.Value);
    }

    public void SetMobileController(int index)
    {
        switch (index)
        {
            case 0 or 1 or 2:
                CarController.MobileControllerMode = index;
                DefaultSelection();
                Tint(controlsImage!.Children[index], SelectedTint);
                Preferences.SetInt(PrefKeys.GameControll, index);
                break;
            case 3:
                // The joystick is a try-out: the stored scheme is applied again on the next load.
                CarController.MobileControllerMode = 3;
                break;
        }
    }

    public void DefaultSelection()
    {
        if (controlsImage is null) return;
        foreach (var child in controlsImage.Children) Tint(child, UnselectedTint);
    }

    private static void Tint(SceneObject target, Color4 color)
    {
        var image = target.GetComponent<Image>();
        if (image is not null) image.Color = color;
    }
}
