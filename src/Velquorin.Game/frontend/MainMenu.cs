/*
 * Runs the main menu by turning button presses into stored preferences, panel visibility and scene
 * loads. When the screen starts, it resets the garage route flag and fills in the balance and the
 * state of the advert button. Sound and music choices go to the glow pairs, the audio sources and
 * the preferences, and CheckSettings rebuilds the first two from the stored values. Leaving for
 * the garage or level selection goes through one shared routine that waits behind the loading
 * panel before it loads the scene.
 */
using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The hub every screen returns to: balance, menu music, the sound and music toggles, the
/// settings and exit dialogs, the routes to the garage and the career levels, links,
/// rewarded coins and ad removal. Its operations are the targets of the menu's buttons.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>The store's app-details page; only the identifier is ours.</summary>
    public const string StoreAppDetails = "https://play.google.com/store/apps/details";

    public const string StoreIdentifier = "com.velquorin.app";

    /// <summary>
    /// Element 0 is the highlight for on and element 1 the one for off. Entries may be null and the
    /// array may be shorter than two, since Show checks the bound and the null.
    /// </summary>
    public SceneObject?[] musicglow = new SceneObject?[2];
    public SceneObject?[] soundsGlow = new SceneObject?[2];
    public AudioSource? soundAudioSource;
    public AudioSource? musicAudioSource;
    public SceneObject? settingsPanel;
    public SceneObject? loading;
    public SceneObject? exitPanel;
    public SceneObject? watchVideoPanel;
    public Label? earning;
    public Button? removeAdsButton;

    /// <summary>The link <see cref="moreApps"/> opens: none yet.</summary>
    public string moreAppsLink = "";

    protected override void OnStart()
    {
        AudioListener.Volume = 1f;
        // Level selection reads this flag to pick its routes: at 0 play leads to the garage and
        // back leads here, otherwise play starts the gameplay scene and back returns to the
        // garage. Clearing it here makes a visit to level selection from this menu take the first
        // pair.
        Preferences.SetInt(PrefKeys.IsFromGarage, 0);
        GameTimeScale.EndAttempt();
        SetEarning(CoinBalance.Text);
        ShowAdsRemoved();
        var sound = SoundController.Instance;
        if (sound.IsPresent())
        {
            Log.Info("Run");
            sound!.ChangeBgClip(sound.mainmenuclip!);
        }
        ScreenBanners.MainMenuOpened();
    }

    private void SetEarning(string text)
    {
        if (earning is not null) earning.Text = text;
    }

    public void BtnClickSound() => SoundController.ClickIfPresent();

    /// <summary>
    /// Brings highlights and sources into line with the stored values, where 0 means on and 1 means
    /// off. Both highlights of a pair go dark first, so only the one matching the stored value ends
    /// up lit. Nothing is written back.
    /// </summary>
    public void CheckSettings()
    {
        foreach (var glow in soundsGlow) glow?.SetActive(false);
        var sound = Preferences.GetInt(PrefKeys.Sound);
        if (sound == 0)
        {
            Show(soundsGlow, 0, true);
            soundAudioSource?.Owner.SetActive(true);
            Log.Info("BG Sound ON");
            AudioListener.Volume = 1f;
        }
        else if (sound == 1)
        {
            Show(soundsGlow, 1, true);
            soundAudioSource?.Owner.SetActive(false);
            Log.Info("BG Sound OFF");
        }

        foreach (var glow in musicglow) glow?.SetActive(false);
        var music = Preferences.GetInt(PrefKeys.Music);
        if (music == 0)
        {
            Show(musicglow, 0, true);
            musicAudioSource?.Owner.SetActive(true);
            Log.Info("BG Music oN");
        }
        else if (music == 1)
        {
            Show(musicglow, 1, true);
            musicAudioSource?.Owner.SetActive(false);
            Log.Info("BG MUSIC oFF");
        }
    }

    private static void Show(SceneObject?[] glows, int index, bool active)
    {
        // An index past the end is ignored, so a one-element array still gets its on highlight.
        if (index < glows.Length) glows[index]?.SetActive(active);
    }

    /// <summary>Lights a toggle's ON highlight (element 0) or its OFF one (element 1), putting out the other.</summary>
    private static void Light(SceneObject?[] glows, bool on)
    {
        Show(glows, 0, on);
        Show(glows, 1, !on);
    }

    public void SettingPanelShow()
    {
        BtnClickSound();
        settingsPanel?.SetActive(true);
    }

    public void closeSettingPanel()
    {
        settingsPanel?.SetActive(false);
        BtnClickSound();
    }

    public void SoundOn()
    {
        Light(soundsGlow, on: true);
        // The source is woken before the click, the reverse of SoundOff, which clicks first and
        // silences afterwards.
        soundAudioSource?.Owner.SetActive(true);
        Preferences.SetInt(PrefKeys.Sound, 0);
        BtnClickSound();
    }

    public void SoundOff()
    {
        BtnClickSound();
        Light(soundsGlow, on: false);
        Preferences.SetInt(PrefKeys.Sound, 1);
        // The preference already says off while the source stays active for another 0.2 scaled
        // seconds.
        StartRoutine(wait());
    }

    /// <summary>
    /// Takes the stored coding directly: 0 switches on, 1 switches off with the same delayed
    /// silence as SoundOff, and the value is saved last.
    /// </summary>
    public void SetSound(int _index)
    {
        foreach (var glow in soundsGlow) glow?.SetActive(false);
        if (_index == 1)
        {
            BtnClickSound();
            Light(soundsGlow, on: false);
            StartRoutine(wait());
        }
        else if (_index == 0)
        {
            Light(soundsGlow, on: true);
            soundAudioSource?.Owner.SetActive(true);
            BtnClickSound();
        }
        Preferences.SetInt(PrefKeys.Sound, _index);
    }

    /// <summary>Lets the click of the switch-off button finish before its source goes quiet.</summary>
    private IEnumerator wait()
    {
        yield return Wait.Seconds(0.2f);
        soundAudioSource?.Owner.SetActive(false);
    }

    public void MusicOn()
    {
        BtnClickSound();
        Light(musicglow, on: true);
        musicAudioSource?.Owner.SetActive(true);
        Log.Info("Music ON");
        Preferences.SetInt(PrefKeys.Music, 0);
    }

    public void MusicOff()
    {
        BtnClickSound();
        Light(musicglow, on: false);
        musicAudioSource?.Owner.SetActive(false);
        Log.Info("Music OF");
        Preferences.SetInt(PrefKeys.Music, 1);
    }

    public void exit()
    {
        BtnClickSound();
        exitPanel?.SetActive(true);
    }

    public void Yes()
    {
        BtnClickSound();
        App.Quit();
    }

    public void No()
    {
        BtnClickSound();
        exitPanel?.SetActive(false);
    }

    public void garage()
    {
        loading?.SetActive(true);
        BtnClickSound();
        StartRoutine(Leave(SceneNames.GarageNew, toGarage: true));
    }

    public void career()
    {
        loading?.SetActive(true);
        BtnClickSound();
        StartRoutine(Leave(SceneNames.LevelSelection, toGarage: false));
    }

    /// <summary>
    /// The advert waits are yielded one by one here, and only then does the 2.5 second panel delay
    /// begin, so the two add up. The caller has raised the loading panel beforehand.
    /// </summary>
    private IEnumerator Leave(string scene, bool toGarage)
    {
        foreach (var wait in AdSequences.InterstitialBehindLoading(RemoteConfigAdsKey_Admob.Interstitial_Campaign))
            yield return wait;
        yield return Wait.Seconds(ScreenChange.LoadingPanelDelay);
        // Set only once the waits are over, right before the load. The career route leaves the 0
        // written in OnStart.
        if (toGarage) Preferences.SetInt(PrefKeys.IsFromGarage, 1);
        Runtime.Scenes.Load(scene);
    }

    public void rateUs()
    {
        BtnClickSound();
        Log.Info(App.Identifier);
        // The link is built from the constant, not from the running app's identifier, which is
        // only logged. Escaping leaves letters and dots as they are.
        App.OpenUrl(StoreAppDetails + "?id=" + Uri.EscapeDataString(StoreIdentifier));
    }

    public const string NoMoreGamesYet = "More games are on their way.";

    public void moreApps()
    {
        BtnClickSound();
        // Without a page to open the press would otherwise show nothing at all.
        if (string.IsNullOrWhiteSpace(moreAppsLink))
        {
            // With no controller registered the message is skipped, and the press gives just its
            // click.
            AdsController.Registered?._ShowAndroidToastMessage(NoMoreGamesYet);
            return;
        }
        OpenLink(moreAppsLink);
    }

    public void OpenLink(string link) => App.OpenUrl(link);

    public void showWatchVideoPanel() => watchVideoPanel?.SetActive(true);

    public void watchRewardVideo()
    {
        if (App.InternetReachability != NetworkReachability.NotReachable) return;
        Log.Info("show reward Video");
        SetEarning(CoinBalance.Text + " XP");
    }

    public void CoinAdd(int coins)
    {
        CoinBalance.Add(Log, coins);
        // The label is read back from the balance after the addition rather than computed from the
        // coins passed in.
        SetEarning(CoinBalance.Text);
        Game.Services.GameAnalytics.VideoRewarded("menu_coins");
    }

    public void RemoveAds()
    {
        // A non-zero flag means adverts are already off, so a repeated call does nothing, not even
        // a click.
        if (Preferences.GetInt(PrefKeys.IsAdsPlay) != 0) return;
        BtnClickSound();
        ScreenBanners.AdsRemoved();
        // Must be stored before ShowAdsRemoved runs, because that method returns early while the
        // flag is still 0.
        Preferences.SetInt(PrefKeys.IsAdsPlay, 1);
        ShowAdsRemoved();
    }

    // Once adverts are off the button says so and rests, rather than taking presses that change nothing.
    private void ShowAdsRemoved()
    {
        if (removeAdsButton is null || Preferences.GetInt(PrefKeys.IsAdsPlay) == 0) return;
        removeAdsButton.Interactable = false;
        // The caption is looked up by the child name "Label"; without such a child the button is
        // still disabled but keeps its text.
        if (removeAdsButton.Owner.FindChild("Label")?.GetComponent<Label>() is { } label) label.Text = "ADS REMOVED";
    }

    public void CustomEvent(string s) { }
}
