/*
 * Checks how the settings panel, the sound controller and the stored preferences agree on volumes,
 * mutes and the control scheme, and how the privacy button reaches the consent form. Values go
 * into the store first, then WithSoundController builds a controller that reads them, and
 * OpenSettings loads the menu and clicks its way to the panel. That order matters, because a
 * controller built earlier would already have read the older values. The tests then compare what
 * the sliders show, what the sources play and what the store holds.
 */
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Frontend;

public class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the world is created and
    /// disposed per case.
    /// </summary>
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A fresh sound controller in place of the setup's, reading the store as it stands now.</summary>
    private SoundController WithSoundController()
    {
        // The controller already in the world goes first, so that the new one becomes the instance
        // the panel talks to.
        WithoutSoundController();
        return SoundControllerSetup.Create(_world.Runtime.Scenes.PersistentScene);
    }

    private void WithoutSoundController()
    {
        // Destroys the whole owning object, not just the component, and does nothing when no
        // controller is present.
        if (SoundController.Instance.IsPresent()) _world.Runtime.Destroy(SoundController.Instance!.Owner);
    }

    /// <summary>Opens the menu's settings panel, which creates its component.</summary>
    private SoundScriptHolder OpenSettings()
    {
        _world.Load(SceneNames.MainMenu);
        Assert.True(_world.Click("SettingsButton"));
        return _world.Get<SoundScriptHolder>();
    }

    /// <summary>
    /// The order of the children is the scheme number: 0 buttons, 1 tilt, 2 wheel. A child without
    /// an Image would make this throw.
    /// </summary>
    private static Color4[] SchemeTints(SoundScriptHolder holder) =>
        holder.controlsImage!.Children.Select(c => c.GetComponent<Image>()!.Color).ToArray();

    [Fact]
    public void The_first_launch_writes_half_volumes_and_the_button_scheme()
    {
        var sound = WithSoundController();
        var holder = OpenSettings();
        Assert.Equal(0.5f, holder.musicSlider!.Value);
        Assert.Equal(0.5f, holder.sfxSlider!.Value);
        Assert.Equal(0.5f, sound.musicSource!.Volume);
        Assert.Equal(0.5f, sound.sfxSource!.Volume);
        Assert.Equal(0.5f, Preferences.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(0.5f, Preferences.GetFloat(PrefKeys.SfxVolume));
        Assert.Equal(0, Preferences.GetInt(PrefKeys.GameControll));
        // A stored 0 could be mistaken for a default returned for a missing key, so HasKey proves
        // that the scheme was written.
        Assert.True(Preferences.HasKey(PrefKeys.GameControll));
        Assert.Equal(0, CarController.MobileControllerMode);
        Assert.Equal([SoundScriptHolder.SelectedTint, SoundScriptHolder.UnselectedTint, SoundScriptHolder.UnselectedTint], SchemeTints(holder));
        Assert.Equal(new Color4(1f, 0.92156863f, 0.015686275f, 1f), SoundScriptHolder.SelectedTint);
    }

    [Fact]
    public void A_store_holding_only_the_scheme_keeps_both_volumes_absent_and_selects_the_wheel()
    {
        // The scheme key alone is enough to stop the first-launch write: the volumes stay absent
        // and are read as 0 instead of 0.5.
        Preferences.SetInt(PrefKeys.GameControll, 2);
        var sound = WithSoundController();
        var holder = OpenSettings();
        Assert.False(Preferences.HasKey(PrefKeys.MusicVolume));
        Assert.False(Preferences.HasKey(PrefKeys.SfxVolume));
        Assert.Equal(0f, holder.musicSlider!.Value);
        Assert.Equal(0f, sound.musicSource!.Volume);
        Assert.Equal(0f, sound.sfxSource!.Volume);
        Assert.Equal(2, CarController.MobileControllerMode);
        Assert.Equal([SoundScriptHolder.UnselectedTint, SoundScriptHolder.UnselectedTint, SoundScriptHolder.SelectedTint], SchemeTints(holder));
    }

    [Fact]
    public void The_joystick_is_only_tried_out_and_the_next_panel_restores_the_stored_scheme()
    {
        var holder = OpenSettings();
        _world.Click("SchemeTILT");
        Assert.Equal(1, Preferences.GetInt(PrefKeys.GameControll));
        // Mode 3 takes effect at once but is not stored, and the tints stay on the stored scheme,
        // 1.
        holder.SetMobileController(3);
        Assert.Equal(3, CarController.MobileControllerMode);
        Assert.Equal(1, Preferences.GetInt(PrefKeys.GameControll));
        Assert.Equal([SoundScriptHolder.UnselectedTint, SoundScriptHolder.SelectedTint, SoundScriptHolder.UnselectedTint], SchemeTints(holder));
        // An unknown mode is ignored, so the 3 set above stays in force.
        holder.SetMobileController(7);
        Assert.Equal(3, CarController.MobileControllerMode);

        // Loading the menu again builds a new panel, which puts the stored 1 back over the 3 still
        // in force.
        OpenSettings();
        Assert.Equal(1, CarController.MobileControllerMode);
    }

    [Fact]
    public void Sliders_store_their_value_only_with_a_sound_controller()
    {
        WithoutSoundController();
        var holder = OpenSettings();
        holder.musicSlider!.Value = 0.8f;
        // The 0.5 was written by opening the panel on an empty store, which needs no controller.
        // The move to 0.8 leaves it untouched.
        Assert.Equal(0.5f, Preferences.GetFloat(PrefKeys.MusicVolume));

        // The panel is already open when this controller appears, yet the next slider change
        // reaches it, so the panel must not depend on the controller present when it was opened.
        var sound = WithSoundController();
        holder.sfxSlider!.Value = 0.3f;
        Assert.Equal(0.3f, Preferences.GetFloat(PrefKeys.SfxVolume));
        Assert.Equal(0.3f, sound.sfxSource!.Volume);
    }

    [Fact]
    public void The_menu_toggles_mute_the_music_at_once_and_the_stored_setting_holds_on_the_next_visit()
    {
        var sound = WithSoundController();
        OpenSettings();
        _world.Click("MusicOFFButton");
        Assert.True(sound.musicSource!.Mute);
        _world.Click("SoundOFFButton");
        _world.Host.RunSeconds(0.3);
        Assert.True(sound.sfxSource!.Mute);

        // The same source is checked after each load. It survives because the controller was
        // created in the persistent scene.
        _world.Load(SceneNames.LevelSelection);
        Assert.True(sound.musicSource.Mute);
        _world.Load(SceneNames.MainMenu);
        Assert.True(sound.musicSource.Mute);
        Assert.False(_world.Active("MenuMusic"));
        _world.Click("SettingsButton");
        _world.Click("MusicONButton");
        Assert.False(sound.musicSource.Mute);
    }

    /// <summary>
    /// The second row is out of range: 2 and -1 are heard as 1 and 0, while the store keeps 2 and
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.7f, 0.2f, 0.7f)]
    [InlineData(2f, -1f, 1f, 0f)]
    public void Stored_volumes_play_from_the_start_and_opening_the_panel_writes_none_of_them(float music, float sfx, float heardMusic, float heardSfx)
    {
        Preferences.SetFloat(PrefKeys.MusicVolume, music);
        Preferences.SetFloat(PrefKeys.SfxVolume, sfx);
        var sound = WithSoundController();
        _world.Load(SceneNames.MainMenu);
        // Before the settings panel has ever been opened.
        Assert.Equal(heardMusic, sound.musicSource!.Volume);
        Assert.Equal(heardSfx, sound.sfxSource!.Volume);

        // Filling the slider must not count as a move by the player. If it did, the stored 2 would
        // be overwritten with the clamped 1.
        var holder = OpenSettings();
        Assert.Equal(heardMusic, holder.musicSlider!.Value);
        Assert.Equal(heardMusic, sound.musicSource.Volume);
        Assert.Equal(heardSfx, sound.sfxSource.Volume);
        Assert.Equal(music, Preferences.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(sfx, Preferences.GetFloat(PrefKeys.SfxVolume));

        // The player moving the slider still stores it.
        holder.musicSlider.Value = 0.4f;
        Assert.Equal(0.4f, Preferences.GetFloat(PrefKeys.MusicVolume));
    }

    [Fact]
    public void A_first_run_plays_at_the_defaults_the_panel_will_write_before_it_is_opened()
    {
        var sound = WithSoundController();
        _world.Load(SceneNames.MainMenu);
        Assert.Equal(SoundController.FirstLaunchVolume, sound.musicSource!.Volume);
        Assert.Equal(SoundController.FirstLaunchVolume, sound.sfxSource!.Volume);
        // The default volume is played without being stored. The key appears when the panel is
        // opened.
        Assert.False(Preferences.HasKey(PrefKeys.MusicVolume));
    }

    [Fact]
    public void Privacy_options_bring_the_consent_form_back_where_the_region_asks_and_say_why_not_elsewhere()
    {
        var consent = _world.Runtime.Get<Velquorin.Game.Platform.SimulatedConsentModule>();
        consent.Region = Velquorin.Game.Platform.ConsentRegion.Eea;
        // Consent has already been given, so the form can appear here only because the button asks
        // for it again.
        consent.SetStoredStatus(Velquorin.Game.Platform.ConsentStatus.Obtained);
        OpenSettings();
        Assert.True(_world.Click("GeneralTab"));
        Assert.True(_world.Click("PrivacyPRIVACYOPTIONS"));
        Assert.True(consent.IsFormShowing);
        Assert.True(_world.Get<Velquorin.Game.Platform.ConsentDialog>().declineButton!.Click());
        _world.Host.RunFrames(2);
        Assert.False(consent.IsFormShowing);
        // Declining changes the personalised ads answer to false, but the status stays Obtained.
        // The cast gives both tuples the same nullable element type.
        Assert.Equal((Velquorin.Game.Platform.ConsentStatus.Obtained, (bool?)false), (consent.ConsentStatus, consent.PersonalizedAds));

        // The same button in a region that asks for no consent shows a toast instead of the form.
        consent.Region = Velquorin.Game.Platform.ConsentRegion.Other;
        Assert.True(_world.Click("PrivacyPRIVACYOPTIONS"));
        _world.Host.RunFrames(2);
        Assert.False(consent.IsFormShowing);
        Assert.Equal(Velquorin.Game.Ads.ConsentController.NoChoiceNeeded, _world.Get<Velquorin.Game.Platform.ToastView>().Showing);
    }
}
