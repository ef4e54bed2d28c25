/*
 * Drives the main menu through a simulated world and checks what it stores, shows and loads. Most
 * tests call Enter to load the menu scene, then either call the menu's methods directly or click
 * scene objects by name, and let simulated time pass through the host. Results are read back from
 * the preferences, the scene objects, the recorded device calls and the captured log. Preferences
 * that the menu is expected to read on entry have to be set before Enter.
 */
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Tests.Frontend;

public class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case gets its own world and disposes it at the end.
    /// </summary>
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each access instead of being kept, so after a second load the world is asked
    /// again and a menu from the earlier load is not reused.
    /// </summary>
    private MainMenu Menu => _world.Get<MainMenu>();

    private MainMenu Enter()
    {
        _world.Load(SceneNames.MainMenu);
        return Menu;
    }

    /// <summary>
    /// The route flag, the clock, the volume and the balance all start away from the values
    /// expected later, so a menu that left them alone would fail here.
    /// </summary>
    [Fact]
    public void Entering_the_menu_resets_the_route_the_clock_and_the_volume_and_shows_the_balance()
    {
        Preferences.SetInt(PrefKeys.IsFromGarage, 1);
        Preferences.SetInt(PrefKeys.TotalEarning, 1350);
        GameTime.TimeScale = 0.1f;
        AudioListener.Volume = 0f;
        var menu = Enter();
        Assert.Equal(0, Preferences.GetInt(PrefKeys.IsFromGarage));
        // A zero can also be what a missing key reads as. HasKey shows that entering the menu
        // wrote the flag as zero and did not delete it.
        Assert.True(Preferences.HasKey(PrefKeys.IsFromGarage));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("1350", _world.Text(menu.earning));
    }

    [Fact]
    public void The_spaced_name_reaches_the_main_menu_too()
    {
        _world.Load(SceneNames.MainMenuSpaced);
        Assert.NotNull(Menu);
        Assert.Equal(SceneNames.MainMenuSpaced, _world.Scene);
    }

    /// <summary>
    /// Index 0 lights the first highlight and index 1 the second, which also hides the sound
    /// source. Indices 5 and -1 match neither highlight: both go dark, the source stays shown, and
    /// the number is still stored unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(1, false, true, false)]
    [InlineData(5, false, false, true)]
    [InlineData(-1, false, false, true)]
    public void SetSound_lights_the_matching_highlight_and_stores_any_index(int index, bool onLit, bool offLit, bool sourceShown)
    {
        var menu = Enter();
        // Both highlights are lit first, so the dark ones expected in the rows for 5 and -1 can
        // come about only if SetSound switches them off.
        menu.soundsGlow[0]!.SetActive(true);
        menu.soundsGlow[1]!.SetActive(true);
        menu.SetSound(index);
        _world.Host.RunSeconds(0.5); // past the delayed switch-off
        Assert.Equal(onLit, menu.soundsGlow[0]!.ActiveSelf);
        Assert.Equal(offLit, menu.soundsGlow[1]!.ActiveSelf);
        Assert.Equal(sourceShown, menu.soundAudioSource!.Owner.ActiveSelf);
        Assert.Equal(index, Preferences.GetInt(PrefKeys.Sound));
    }

    /// <summary>
    /// The source is still active at 0.15 s and inactive at 0.25 s, which puts the delayed
    /// switch-off between those two times. SoundOn brings it back with no time passing. The stored
    /// value is 1 for off and 0 for on.
    /// </summary>
    [Fact]
    public void SoundOff_silences_the_menu_source_only_after_its_click_had_time_to_play()
    {
        var menu = Enter();
        menu.SoundOff();
        Assert.True(menu.soundAudioSource!.Owner.ActiveSelf);
        _world.Host.RunSeconds(0.15);
        Assert.True(menu.soundAudioSource.Owner.ActiveSelf);
        _world.Host.RunSeconds(0.1);
        Assert.False(menu.soundAudioSource.Owner.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(PrefKeys.Sound));
        menu.SoundOn();
        Assert.True(menu.soundAudioSource.Owner.ActiveSelf);
        Assert.Equal(0, Preferences.GetInt(PrefKeys.Sound));
    }

    /// <summary>
    /// A stored 1 means off, so the second highlight of each pair is the lit one. Both values are
    /// written before the menu loads, and CheckSettings then has to turn them into highlights and
    /// source states.
    /// </summary>
    [Fact]
    public void CheckSettings_shows_the_stored_states()
    {
        Preferences.SetInt(PrefKeys.Sound, 1);
        Preferences.SetInt(PrefKeys.Music, 1);
        var menu = Enter();
        menu.CheckSettings();
        Assert.Equal([false, true], menu.soundsGlow.Select(g => g!.ActiveSelf));
        Assert.Equal([false, true], menu.musicglow.Select(g => g!.ActiveSelf));
        Assert.False(menu.musicAudioSource!.Owner.ActiveSelf);
        // The comparison is case-sensitive, so the uneven capitals belong to the expected text.
        Assert.Contains("BG Sound OFF", _world.Host.Capture.Lines);
        Assert.Contains("BG MUSIC oFF", _world.Host.Capture.Lines);

        menu.MusicOn();
        Assert.Equal([true, false], menu.musicglow.Select(g => g!.ActiveSelf));
        Assert.True(menu.musicAudioSource.Owner.ActiveSelf);
        Assert.Equal(0, Preferences.GetInt(PrefKeys.Music));
        Assert.Contains("Music ON", _world.Host.Capture.Lines);
    }

    /// <summary>
    /// Counts the hide calls and shows no real advert. HideAd leaves IsBannerShow as it was, so a
    /// test has to look at Hides to learn whether a hide took place.
    /// </summary>
    private sealed class CountingBanner : IBannerUnit
    {
        public int Hides;
        public string _adUnitId { get; set; } = "";
        public bool IsBannerShow { get; set; }
        public void LoadAd() { }
        public void ShowAd() => IsBannerShow = true;
        public void HideAd() => Hides++;
        public void ChangeBannerPosition(BannerPosition adPosition) { }
    }

    [Fact]
    public void RemoveAds_hides_both_banners_once_and_a_second_call_does_nothing()
    {
        var menu = Enter();
        var ads = AdsController.Instance;
        var banner = new CountingBanner();
        var native = new CountingBanner();
        // The two counters must be in place before RemoveAds runs, or its hides would go to other
        // banners. Separate instances show that each one was hidden, where a shared one could
        // reach 2 through a double call.
        ads.banner = banner;
        ads.nativeBanner = native;

        menu.RemoveAds();
        Assert.Equal(1, Preferences.GetInt(PrefKeys.IsAdsPlay));
        Assert.Equal((1, 1), (banner.Hides, native.Hides));
        Assert.False(ads.AdAvailability());

        // The counts staying at (1, 1) show that the repeat does not hide the banners again once
        // the preference holds 1.
        menu.RemoveAds();
        Assert.Equal(1, Preferences.GetInt(PrefKeys.IsAdsPlay));
        Assert.Equal((1, 1), (banner.Hides, native.Hides));
    }

    [Fact]
    public void Remove_ads_says_it_is_done_and_rests_then_and_on_every_later_visit()
    {
        Enter();
        var button = _world.Object("RemoveAdsButton").GetComponent<Velquorin.Engine.UI.Button>()!;
        Assert.True(button.Interactable);
        Assert.Equal("REMOVE ADS", _world.Text(button.Owner.FindChild("Label")!.GetComponent<Label>()));
        Assert.True(_world.Click("RemoveAdsButton"));
        Assert.False(button.Interactable);
        Assert.Equal("ADS REMOVED", _world.Text(button.Owner.FindChild("Label")!.GetComponent<Label>()));

        // The second Enter loads the scene anew, so the button is looked up again. Its disabled
        // state and changed label must come from something that outlasts the scene, not from the
        // button clicked before.
        Enter();
        var again = _world.Object("RemoveAdsButton").GetComponent<Velquorin.Engine.UI.Button>()!;
        Assert.False(again.Interactable);
        Assert.Equal("ADS REMOVED", _world.Text(again.Owner.FindChild("Label")!.GetComponent<Label>()));
    }

    /// <summary>
    /// The last value of each row is the route flag expected after the load: the garage route turns
    /// it to 1, while the career route leaves the 0 that entering the menu wrote.
    /// </summary>
    [Theory]
    [InlineData("GarageButton", SceneNames.GarageNew, 1)]
    [InlineData("CareerButton", SceneNames.LevelSelection, 0)]
    public void Each_route_shows_the_loading_panel_and_leaves_after_2_5_s(string button, string target, int fromGarage)
    {
        var menu = Enter();
        var start = _world.Runtime.Clock.Time;
        Assert.True(_world.Click(button));
        Assert.True(menu.loading!.ActiveSelf);
        // The flag is written just before the load, never earlier.
        _world.Host.RunUntil(() => _world.Runtime.Clock.Time - start >= 2.45, 3);
        Assert.Equal(0, Preferences.GetInt(PrefKeys.IsFromGarage));
        _world.RunUntilScene(target, 1);
        // Measured from the click to the recorded time of the load, so the frames spent in the two
        // waiting calls above do not distort the 2.5 s.
        Timing.Took(_world.Loads.Last().Time - start, 2.5);
        Assert.Equal(fromGarage, Preferences.GetInt(PrefKeys.IsFromGarage));
    }

    [Fact]
    public void Exit_asks_first_and_yes_quits_the_window()
    {
        var menu = Enter();
        _world.Click("ExitButton");
        Assert.True(menu.exitPanel!.ActiveSelf);
        _world.Click("NoButton");
        Assert.False(menu.exitPanel.ActiveSelf);
        // Checked between the two answers, so a No that closed the panel but also asked to quit
        // would be caught.
        Assert.False(_world.Runtime.QuitRequested);
        _world.Click("ExitButton");
        _world.Click("YesButton");
        Assert.True(_world.Runtime.QuitRequested);
    }

    [Fact]
    public void Rate_opens_the_store_page_of_the_game_and_more_games_opens_nothing()
    {
        var menu = Enter();
        menu.rateUs();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.velquorin.app"], _world.Device.OpenedUrls);
        Assert.Contains(DeviceInfo.DefaultAppIdentifier, _world.Host.Capture.Lines);
        // Neither call may add to the opened addresses: the one entry left by rateUs has to remain
        // the single one, even after OpenLink is handed a file address.
        menu.moreApps();
        menu.OpenLink("file:///etc/passwd");
        Assert.Single(_world.Device.OpenedUrls);
    }

    [Fact]
    public void More_games_without_a_page_to_open_says_so_in_a_toast()
    {
        Enter();
        Assert.True(_world.Click("MoreGamesButton"));
        _world.Host.RunSeconds(0.2);
        // With no toast view the left-hand value is null, so a missing toast fails as a plain
        // mismatch and not as a null reference.
        Assert.Equal(MainMenu.NoMoreGamesYet, _world.Runtime.FindFirst<Velquorin.Game.Platform.ToastView>()?.Showing);
        Assert.Empty(_world.Device.OpenedUrls);
    }

    /// <summary>
    /// The sums run 100 + 500 = 600, then 600 - 50 = 550, so a negative amount is taken as it is.
    /// The reward video call leaves the label at 550 while online and turns it into "550 XP" once
    /// the device is offline.
    /// </summary>
    [Fact]
    public void Coins_are_added_as_given_and_the_offline_video_button_marks_the_balance()
    {
        Preferences.SetInt(PrefKeys.TotalEarning, 100);
        var menu = Enter();
        menu.CoinAdd(500);
        Assert.Equal(600, Preferences.GetInt(PrefKeys.TotalEarning));
        Assert.Equal("600", _world.Text(menu.earning));
        Assert.Contains("100", _world.Host.Capture.Lines);
        menu.CoinAdd(-50);
        Assert.Equal(550, Preferences.GetInt(PrefKeys.TotalEarning));

        menu.watchRewardVideo();
        Assert.Equal("550", _world.Text(menu.earning));
        _world.Device.Offline = true;
        menu.watchRewardVideo();
        Assert.Equal("550 XP", _world.Text(menu.earning));
        Assert.Contains("show reward Video", _world.Host.Capture.Lines);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: with one
    /// spanning X 0 to 10 and the other starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_fps_switch_says_ON_while_the_read_out_shows_and_the_read_out_sits_on_a_plate_clear_of_the_title()
    {
        // The read-out comes up with the start-up scene and lives on.
        _world.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        _world.Host.StepFrame();
        Enter();
        _world.Key(Key.F3);
        Assert.True(FpsSwitch.Instance!.Shown);
        Assert.True(_world.Click("SettingsButton"));
        _world.Host.StepFrame();
        Assert.Equal("FPS: ON", _world.Object("FpsButton").GetComponentInChildren<Label>()!.Text);
        Assert.True(_world.Click("FpsButton"));
        _world.Host.StepFrame();
        Assert.False(FpsSwitch.Instance.Shown);
        Assert.Equal("FPS: OFF", _world.Object("FpsButton").GetComponentInChildren<Label>()!.Text);
        Assert.True(_world.Click("FpsButton"));
        _world.Host.RunFrames(2);

        var overlay = _world.Host.Overlay;
        // Single fails on none as well as on several, so exactly one label and one plate must have
        // been drawn.
        var label = Assert.Single(overlay.Labels);
        var plate = Assert.Single(overlay.Rectangles);
        // The font size serves as the text height, and 0.45 of it as a rough width per character:
        // 20 characters at size 20 need a plate wider than 180.
        var textHeight = label.Style.FontSize;
        // The plate covers the text, and neither reaches the title below it.
        Assert.True(plate.Rect.Height >= textHeight && plate.Rect.Width > label.Text.Length * textHeight * 0.45f);
        Assert.True(plate.Color.A > 0.5f);
        var title = _world.Object("Game").GetComponent<RectTransform>()!.ScreenRect!.Value;
        Assert.False(Overlap(plate.Rect, title), $"plate {plate.Rect} covers the title {title}");
    }

    /// <summary>
    /// Escape is pressed while the loading panel is up. The dialog must stay closed and the level
    /// selection must still arrive, so the key may not cancel the departure either.
    /// </summary>
    [Fact]
    public void Escape_under_the_loading_panel_of_a_leave_opens_no_exit_dialog()
    {
        Enter();
        Assert.True(_world.Click("CareerButton"));
        Assert.True(_world.Active("Loading"));
        _world.Key(Key.Escape);
        Assert.False(_world.Active("ExitPanel"));
        _world.RunUntilScene(SceneNames.LevelSelection, 5);

        // Without a loading panel Escape still asks to quit.
        Enter();
        _world.Key(Key.Escape);
        Assert.True(_world.Active("ExitPanel"));
    }

    [Fact]
    public void The_focus_ring_follows_a_rounded_button_in_a_colour_unlike_the_chosen_option_gold()
    {
        Enter();
        // Tab gives the keyboard a selected control. Without it Selected could be null and there
        // would be no ring to measure.
        _world.Key(Key.Tab);
        var ui = _world.Runtime.Get<UiSystem>();
        var selected = ui.Selected!;
        var canvas = new RecordingOverlayCanvas(1280, 720);
        ui.Draw(canvas);
        // The first outline drawn is taken as the focus ring, so drawing another outline before it
        // would make this test measure the wrong shape.
        var ring = canvas.Outlines.First();
        var rect = selected.Owner.GetComponent<RectTransform>()!.ScreenRect!.Value;
        var corner = selected.Owner.GetComponent<Image>()!.CornerRadius;
        Assert.True(corner > 0);
        Assert.True(ring.Radius >= corner, $"ring radius {ring.Radius} < the button's {corner}");
        Assert.True(ring.Rect.X < rect.X && ring.Rect.X + ring.Rect.Width > rect.X + rect.Width);
        Assert.True(ring.Thickness >= 2);
        foreach (var gold in new[] { SoundScriptHolder.SelectedTint, FrontendArt.Gold })
        {
            // Adds up the red, green and blue differences and leaves alpha out. Differences of
            // 0.3, 0.2 and 0.2 give 0.7 and pass, while 0.1 in each channel gives 0.3 and fails.
            var distance = MathF.Abs(ring.Color.R - gold.R) + MathF.Abs(ring.Color.G - gold.G) + MathF.Abs(ring.Color.B - gold.B);
            Assert.True(distance > 0.6f, $"ring {ring.Color} is too close to {gold}");
        }
    }
}
