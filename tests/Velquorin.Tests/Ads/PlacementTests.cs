/*
 * Runs the advert placements on a headless host, with an SDK whose adverts are filled, opened,
 * failed and closed by hand. A typical test builds an inactive panel, attaches and configures a
 * placement, activates the panel as its opening, runs the clock to a chosen moment and checks the
 * overlay, buttons and banners. The chosen times sit just before or after a placement's waits, so
 * changing a wait means changing the seconds here too. The advert controller and several flags are
 * static, so each test starts by resetting them. The smaller classes at the end check the shipped
 * main menu's video offer and privacy button, and the keyboard focus around the consent dialog.
 */
using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Ads;

/// <summary>The placement components on panels and buttons, over an orchestrator whose adverts the test serves by hand.</summary>
public sealed class PlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedSdk _sdk = new();
    private readonly GameData _data = new();
    private readonly AdsController _ads;

    /// <summary>
    /// The order matters: the statics left by an earlier test are cleared first, the templates are
    /// registered before the controller is read from Instance, and the scripted SDK goes in before
    /// the first frame runs. Marking the controller initialised by hand spares the tests the
    /// start-up sequence.
    /// </summary>
    public PlacementTests()
    {
        AdsController.ResetStatics();
        GameUtils.isGameStarted = false;
        StaticVariablesScript.isGameStart = false;
        AdsTemplates.Register(_host.Runtime, _data);
        _ads = AdsController.Instance;
        _ads.Sdk = _sdk;
        _ads.isAdmobInitialized = true;
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cast and the null-forgiving mark rely on the constructor having registered the
    /// templates. Reading through the controller each time means that a replaced banner is picked
    /// up.
    /// </summary>
    private BannerViewController Banner => (BannerViewController)_ads.banner!;
    private NativeBannerViewController Native => (NativeBannerViewController)_ads.nativeBanner!;
    private SceneObject Loading => _ads._LoadingScreen!;

    /// <summary>
    /// Turns one remote advert switch on or off. The with expression makes a changed copy, so it
    /// has to be stored back in the array to take effect. An unknown key gives index -1 and throws,
    /// which stops a test from passing on a switch that isn't there.
    /// </summary>
    private void Switch(RemoteConfigAdsKey_Admob key, bool on)
    {
        var switches = _data.RemoteConfigAdsData.admobAd;
        var i = Array.FindIndex(switches, a => a.remoteConfigAdsKey == key);
        switches[i] = switches[i] with { isUsed = on };
    }

    /// <summary>Both banners with a view, the regular one showing.</summary>
    private void BannersUp(bool native = false)
    {
        // The regular banner loads first so that its view is number 0 in the SDK's list and the
        // native one number 1; tests that read a position from _sdk.Banners depend on this order.
        Banner.LoadAd();
        Native.LoadAd();
        Banner.ShowAd();
        if (native) Native.ShowAd();
    }

    /// <summary>
    /// Requests the interstitial, then fills that request so it is ready to show. The returned
    /// advert counts its showings and lets the test decide when it opens, fails or closes.
    /// </summary>
    private FakeAd ReadyInterstitial()
    {
        _ads.interstitial!.LoadAd();
        return _sdk.Fill(AdFormat.Interstitial);
    }

    /// <summary>
    /// The panel is made inactive before it gets its buttons or a placement, so a component can be
    /// configured first and the later SetActive(true) counts as the player opening the panel.
    /// </summary>
    private (SceneObject Panel, Button[] Buttons) Panel(string name)
    {
        var panel = _host.Runtime.CreateObject(name);
        panel.SetActive(false);
        var buttons = Enumerable.Range(0, 2).Select(i => _host.Runtime.CreateObject($"{name}Button{i}", panel).AddComponent<Button>()).ToArray();
        return (panel, buttons);
    }

    [Fact]
    public void The_won_panel_without_adverts_holds_its_buttons_three_real_seconds_then_calls_its_follow_up()
    {
        // Undoes the constructor's flag, so the panel runs its path without adverts: the overlay
        // must stay down, yet the hold on the buttons still applies.
        _ads.isAdmobInitialized = false;
        var (panel, buttons) = Panel("Won");
        var followUps = 0;
        panel.AddComponent<InterstitalAdsLevelWin>(w =>
        {
            // The gap in the middle checks that an unassigned button is passed over and the one
            // after it is still held and released.
            w.btns = [buttons[0], null, buttons[1]];
            w.nativeadsload.AddListener(() => followUps++);
        });
        // At a tenth of normal speed, 3.1 real seconds are only 0.31 game seconds, so the buttons
        // can come back in time only if the hold is measured in real time.
        _host.Clock.TimeScale = 0.1f;
        panel.SetActive(true);
        _host.RunSeconds(2.9);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        _host.RunSeconds(0.2);
        Assert.All(buttons, b => Assert.True(b.Interactable));
        Assert.Equal(1, followUps);
        Assert.False(Loading.ActiveSelf);
    }

    [Fact]
    public void The_won_panel_with_an_interstitial_ready_shows_it_behind_the_overlay_and_gives_the_buttons_back_when_it_goes()
    {
        var ad = ReadyInterstitial();
        var (panel, buttons) = Panel("Won");
        panel.AddComponent<InterstitalAdsLevelWin>(w => w.btns = buttons);
        panel.SetActive(true);

        // Just past the three-second hold the overlay is up but the advert has not been asked for.
        // Two more seconds bring the total to 5.05, past the overlay's own wait, and the advert
        // has then been shown once.
        _host.RunSeconds(3.05);
        Assert.True(Loading.ActiveSelf);
        Assert.Equal(0, ad.Shows);
        _host.RunSeconds(2);
        Assert.Equal(1, ad.Shows);
        ad.Open();
        // The overlay drops as soon as the advert opens, with no frame in between, while the
        // buttons are checked only after the next frame.
        Assert.False(Loading.ActiveSelf);
        _host.StepFrame();
        Assert.All(buttons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_won_panel_left_before_its_advert_was_asked_for_takes_its_overlay_down_with_it()
    {
        ReadyInterstitial();
        var (panel, buttons) = Panel("Won");
        panel.AddComponent<InterstitalAdsLevelWin>(w => w.btns = buttons);
        panel.SetActive(true);
        // Half a second into the overlay's wait: it rose at about 3 seconds and the advert would
        // be asked for at about 5, so the panel closes between the two.
        _host.RunSeconds(3.5);
        Assert.True(Loading.ActiveSelf);

        panel.SetActive(false);
        Assert.False(Loading.ActiveSelf);
    }

    /// <summary>
    /// Starts a placement on a panel of the loaded scene and runs until its overlay is up; returns
    /// the panel (what closing or destroying ends) and the overlay.
    /// </summary>
    private (SceneObject Panel, SceneObject Overlay) RaiseThrough(string placement)
    {
        // Each case stops the clock after the overlay has risen and before the advert is asked
        // for. The won panel waits 3 seconds before its overlay and the panel advert 2, hence 3.5
        // and 2.5; the other two need only one second.
        var (panel, buttons) = Panel(placement);
        switch (placement)
        {
            case "won panel":
                panel.AddComponent<InterstitalAdsLevelWin>(w => w.btns = buttons);
                panel.SetActive(true);
                _host.RunSeconds(3.5);
                return (panel, Loading);
            case "panel advert":
                panel.AddComponent<ShowAdsOnPannels>(p => p._buttons = buttons);
                panel.SetActive(true);
                _host.RunSeconds(2.5);
                return (panel, Loading);
            case "watch video":
                panel.SetActive(true);
                // The component goes on the button, a child of the panel, so closing the panel has
                // to end a routine running further down. The frame before the click gives the new
                // component its start.
                buttons[0].Owner.AddComponent<WatchVideo>();
                _host.StepFrame();
                buttons[0].OnClick.Invoke();
                _host.RunSeconds(1);
                return (panel, _ads._RewardedLoading!);
            case "nested sequence":
                // As the gameplay manager leaves a level: the sequence yielded as a nested routine.
                panel.SetActive(true);
                panel.AddComponent<Velquorin.Tests.Engine.RoutineHost>().Run(Nested());
                _host.RunSeconds(1);
                return (panel, Loading);
            default:
                throw new ArgumentOutOfRangeException(nameof(placement));
        }

        IEnumerator Nested()
        {
            // The enumerator is yielded inside another routine, so ending the outer one must also
            // end the inner one and run the clean-up that lowers the overlay.
            yield return AdSequences.OverlayThenShow(_ads, RemoteConfigAdsKey_Admob.Interstitial_Campaign).GetEnumerator();
        }
    }

    [Theory]
    [InlineData("won panel", "closed")]
    [InlineData("won panel", "scene unloaded")]
    [InlineData("panel advert", "destroyed")]
    [InlineData("panel advert", "scene unloaded")]
    [InlineData("watch video", "closed")]
    [InlineData("watch video", "scene unloaded")]
    [InlineData("nested sequence", "destroyed")]
    [InlineData("nested sequence", "scene unloaded")]
    public void A_placement_gone_before_its_advert_was_asked_for_takes_its_overlay_down_and_no_advert_follows(string placement, string how)
    {
        // Both an interstitial and a rewarded video are filled, so the zero showings checked at
        // the end cannot come from having nothing to show.
        var interstitial = ReadyInterstitial();
        _ads.rewardedAd!.LoadAd();
        var video = _sdk.Fill(AdFormat.Rewarded);
        _host.Runtime.Scenes.Register("Elsewhere", _ => { });
        var (panel, overlay) = RaiseThrough(placement);
        Assert.True(overlay.ActiveSelf);

        switch (how)
        {
            case "closed": panel.SetActive(false); break;
            case "destroyed": _host.Runtime.Destroy(panel); break;
            // Unlike the other two cases this leaves the panel alone and replaces its whole scene
            // with the empty one registered above; the frame stepped after the switch lets the
            // change take effect.
            case "scene unloaded": _host.Runtime.Scenes.Load("Elsewhere"); break;
        }
        _host.StepFrame();

        // The controller must outlive the unloaded scene, otherwise the overlay would be gone only
        // because its owner was.
        Assert.True(_ads.IsPresent());
        Assert.False(overlay.ActiveSelf);
        // Six seconds is longer than any wait left in these placements, so a request that had
        // survived the panel would show up in the counts.
        _host.RunSeconds(6);
        Assert.Equal(0, interstitial.Shows + video.Shows);
        Assert.False(Loading.ActiveSelf || _ads._RewardedLoading!.ActiveSelf);
    }

    [Theory]
    [InlineData("not ready")]
    [InlineData("no unit")]
    [InlineData("fails to open")]
    [InlineData("opens and closes")]
    public void Once_asked_for_the_advert_s_outcome_lowers_the_overlay_and_the_won_panel_goes_on(string outcome)
    {
        // A null advert stands for the two outcomes in which nothing can be shown. "not ready"
        // keeps the interstitial unit but never loads it, and "no unit" removes the unit
        // altogether.
        FakeAd? ad = outcome is "fails to open" or "opens and closes" ? ReadyInterstitial() : null;
        if (outcome == "no unit") _ads.interstitial = null;
        var (panel, buttons) = Panel("Won");
        var followUps = 0;
        panel.AddComponent<InterstitalAdsLevelWin>(w =>
        {
            w.btns = buttons;
            w.nativeadsload.AddListener(() => followUps++);
        });
        panel.SetActive(true);
        // Three seconds of hold and two of overlay, plus a margin: the request has been made by
        // now, whatever its outcome.
        _host.RunSeconds(5.1);

        if (ad is null)
        {
            Assert.False(Loading.ActiveSelf);
        }
        else
        {
            // Asked for and on its way: the overlay stays until the advert answers.
            Assert.Equal(1, ad.Shows);
            Assert.True(Loading.ActiveSelf);
            if (outcome == "fails to open") ad.FailToOpen();
            else ad.Open();
            Assert.False(Loading.ActiveSelf);
            if (outcome == "opens and closes") ad.Close();
        }
        // The panel's routine goes on in the frame after the outcome. The follow-up must have run
        // exactly once in all four cases, so a failed or missing advert neither blocks the player
        // nor repeats the call.
        _host.StepFrame();
        Assert.All(buttons, b => Assert.True(b.Interactable));
        Assert.Equal(1, followUps);
        Assert.False(Loading.ActiveSelf);
    }

    [Fact]
    public void No_interstitial_starts_while_the_window_is_in_the_background()
    {
        // With an interstitial ready and its switch untouched, the lost focus is what denies
        // permission. A frame follows each focus change before permission is read, and the second
        // half shows that the denial ends when focus returns.
        ReadyInterstitial();
        var device = _host.Runtime.Get<Velquorin.Engine.Device.DeviceInfo>();
        device.SetFocus(false);
        _host.StepFrame();
        Assert.False(AdSequences.InterstitialPermitted(RemoteConfigAdsKey_Admob.Interstitial, out _));
        device.SetFocus(true);
        _host.StepFrame();
        Assert.True(AdSequences.InterstitialPermitted(RemoteConfigAdsKey_Admob.Interstitial, out _));
    }

    [Fact]
    public void Adverts_pass_over_what_the_player_already_has()
    {
        var promotions = HousePromotions.FromShippedContent();
        var firstCar = promotions.All.First(p => p.VehicleIndex == 0);
        var firstLevel = promotions.All.First(p => p.LevelIndex == 0);
        // The first vehicle is marked as owned and one level as completed. The completed count is
        // compared with a zero-based index: 1 rules out level index 0 and leaves index 1 on offer,
        // as the last check of this group confirms.
        _host.Runtime.Prefs.SetInt(PrefKeys.Vehicle(0), 1);
        _host.Runtime.Prefs.SetInt(PrefKeys.LevelsCompleted, 1);
        // Asking for twice as many promotions as exist gives the rotation room to come round to
        // each one that is still eligible.
        var served = Enumerable.Range(0, promotions.All.Count * 2).Select(_ => promotions.Next()).ToList();
        Assert.DoesNotContain(firstCar, served);
        Assert.DoesNotContain(firstLevel, served);
        Assert.Contains(promotions.All.First(p => p.LevelIndex == 1), served);

        // Everything owned and cleared: the game itself.
        foreach (var p in promotions.All.Where(p => p.VehicleIndex >= 0)) _host.Runtime.Prefs.SetInt(PrefKeys.Vehicle(p.VehicleIndex), 1);
        _host.Runtime.Prefs.SetInt(PrefKeys.LevelsCompleted, 99);
        // With nothing left to offer, an index of -1 for both vehicle and level marks the
        // promotion for the game itself. Three requests check that it keeps being served.
        Assert.All(Enumerable.Range(0, 3).Select(_ => promotions.NextBanner()), p => Assert.True(p is { VehicleIndex: -1, LevelIndex: -1 }));
    }

    [Fact]
    public void A_panel_advert_with_the_interstitial_switch_off_changes_nothing_on_open_and_shows_the_banner_on_close()
    {
        Switch(RemoteConfigAdsKey_Admob.Interstitial, false);
        BannersUp();
        // Hidden before the panel opens, so the banner seen after closing can only have been
        // brought back by the placement.
        Banner.HideAd();
        var (panel, buttons) = Panel("Pause");
        panel.AddComponent<ShowAdsOnPannels>(p => p._buttons = buttons);
        panel.SetActive(true);
        // Longer than the 5 seconds or so that a permitted advert needs, so neither an overlay nor
        // a hold on the buttons is merely late.
        _host.RunSeconds(6);
        Assert.False(Loading.ActiveSelf);
        Assert.All(buttons, b => Assert.True(b.Interactable));
        Assert.False(Banner.IsBannerShow);

        panel.SetActive(false);
        Assert.True(Banner.IsBannerShow);
    }

    [Fact]
    public void A_panel_advert_plays_after_its_waits_and_closing_early_lowers_the_overlay_it_raised()
    {
        var ad = ReadyInterstitial();
        var (panel, buttons) = Panel("Exit");
        var pannels = panel.AddComponent<ShowAdsOnPannels>(p =>
        {
            p._buttons = buttons;
            p.IsNative = true;
        });
        panel.SetActive(true);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        // This placement raises its overlay after 2 seconds, not the won panel's 3. Three more
        // seconds carry it past the overlay's wait to the single showing.
        _host.RunSeconds(2.05);
        Assert.True(Loading.ActiveSelf);
        _host.RunSeconds(3);
        Assert.Equal(1, ad.Shows);
        ad.Close();
        _host.StepFrame();
        Assert.All(buttons, b => Assert.True(b.Interactable));

        // Again, closed while the overlay waits for the advert.
        ReadyInterstitial();
        // Closing and opening again starts the placement afresh. The first advert has been used
        // up, so a second one was filled before this, and 2.5 seconds again lands in the overlay's
        // wait.
        panel.SetActive(false);
        panel.SetActive(true);
        _host.RunSeconds(2.5);
        Assert.True(Loading.ActiveSelf);
        panel.SetActive(false);
        Assert.False(Loading.ActiveSelf);
    }

    [Fact]
    public void A_native_swap_opened_over_the_banner_swaps_after_its_delay_and_puts_the_banner_back_on_close()
    {
        BannersUp();
        var (panel, _) = Panel("Fail");
        var swap = panel.AddComponent<NativeAdScript>(n => n.IsNative = true);
        panel.SetActive(true);
        // The placement notes at opening that the regular banner was showing; that is what tells
        // it to put the banner back on close.
        Assert.True(swap.isbanner);
        // The swap must fall between 0.05 and 0.15 seconds after opening: at the first check the
        // regular banner is still up, at the second the native one has replaced it.
        _host.RunSeconds(0.05);
        Assert.True(Banner.IsBannerShow);
        _host.RunSeconds(0.1);
        Assert.False(Banner.IsBannerShow);
        Assert.True(Native.IsBannerShow);

        // Counted after the swap, so only the closing is measured. Closing logs this line twice,
        // and the exact count makes a dropped or added show call visible.
        var shownBefore = _host.Capture.Count("Showing banner view.");
        panel.SetActive(false);
        Assert.True(Banner.IsBannerShow);
        Assert.False(Native.IsBannerShow);
        Assert.Equal(shownBefore + 2, _host.Capture.Count("Showing banner view."));
    }

    [Fact]
    public void The_open_app_guard_hides_both_banners_and_on_close_only_the_native_one_returns()
    {
        BannersUp(native: true);
        var (panel, _) = Panel("Overlay");
        var guard = panel.AddComponent<OpenAppChecker>();
        panel.SetActive(true);
        Assert.True(AdsController.isAnyAdShowing);
        Assert.False(Banner.IsBannerShow || Native.IsBannerShow);

        panel.SetActive(false);
        Assert.False(AdsController.isAnyAdShowing);
        Assert.True(Native.IsBannerShow);
        Assert.False(Banner.IsBannerShow);
        // The guard's two flags record what was showing when it opened and stay set after closing.
        // The regular banner was therefore known to have been up, and still it does not return
        // when the native one does.
        Assert.True(guard.isBannerShow && guard.isBannerNativeShow);
    }

    [Fact]
    public void Nested_guards_keep_the_app_open_advert_away_until_the_last_closes_and_only_then_bring_the_banner_back()
    {
        BannersUp();
        var (overlay, _) = Panel("Overlay");
        overlay.AddComponent<OpenAppChecker>();
        var (advert, _) = Panel("Advert");
        advert.AddComponent<OpenAppChecker>();

        // The second guard opens when the banner is already hidden, so its own view of the screen
        // cannot tell it to restore the banner. The open guards go from two to one to none, and
        // both the flag and the banner must wait for none, whichever guard closes first.
        overlay.SetActive(true);
        advert.SetActive(true);
        // The advert opens and its loading overlay goes, while the advert is still on screen.
        overlay.SetActive(false);
        Assert.True(AdsController.isAnyAdShowing);
        Assert.False(Banner.IsBannerShow);

        advert.SetActive(false);
        Assert.False(AdsController.isAnyAdShowing);
        Assert.True(Banner.IsBannerShow);
    }

    [Fact]
    public void The_loading_overlays_carry_the_open_app_guard()
    {
        foreach (var overlay in new[] { _ads._LoadingScreen, _ads._RewardedLoading, _ads._OpenAppLoadingScreen })
            Assert.NotNull(overlay!.GetComponent<OpenAppChecker>());
        // Activating the overlay by itself is enough to raise the flag, so any code that shows it
        // gets the guard without asking.
        _ads._RewardedLoading!.SetActive(true);
        Assert.True(AdsController.isAnyAdShowing);
        _ads._RewardedLoading.SetActive(false);
        Assert.False(AdsController.isAnyAdShowing);
    }

    [Fact]
    public void A_second_screen_start_makes_no_first_launch_requests_but_still_moves_and_shows_the_banner()
    {
        BannersUp();
        _host.Runtime.CreateObject("Screen1").AddComponent<AdRequestRemaining>(a => a.adPosition = BannerPosition.Bottom);
        _host.StepFrame();
        // The constructor cleared the game-started flag, so the first screen counts as the first
        // launch and requests the one rewarded advert. The second screen must leave this count at
        // 1.
        Assert.Equal(1, _sdk.LoadCount(AdFormat.Rewarded));
        Assert.Equal(BannerPosition.Bottom, Banner._BannerPostions);

        // Hidden by hand so that the second screen has something to bring back; its move is then
        // checked on the SDK's own view and not just on the controller's field.
        Banner.HideAd();
        _host.Runtime.CreateObject("Screen2").AddComponent<AdRequestRemaining>(a => a.adPosition = BannerPosition.TopRight);
        _host.StepFrame();
        Assert.Equal(1, _sdk.LoadCount(AdFormat.Rewarded));
        Assert.Equal(BannerPosition.TopRight, _sdk.Banners[0].Position);
        Assert.True(Banner.IsBannerShow);
    }

    [Fact]
    public void The_banner_hiding_screen_start_requests_once_on_its_own_flag_and_hides_the_banner()
    {
        // Set to show that this component ignores the flag used by AdRequestRemaining: it still
        // makes its first request and then sets StaticVariablesScript.isGameStart. Two components
        // starting in the same frame share that one request.
        GameUtils.isGameStarted = true;
        BannersUp();
        _host.Runtime.CreateObject("Menu").AddComponent<RequestRemainingAds>();
        _host.Runtime.CreateObject("Menu2").AddComponent<RequestRemainingAds>();
        _host.StepFrame();
        Assert.True(StaticVariablesScript.isGameStart);
        Assert.Equal(1, _sdk.LoadCount(AdFormat.Rewarded));
        Assert.False(Banner.IsBannerShow);
    }

    [Fact]
    public void A_watch_video_click_with_nothing_ready_does_nothing_and_a_ready_video_pays_only_at_its_end()
    {
        var button = _host.Runtime.CreateObject("Watch").AddComponent<Button>();
        var paid = 0;
        button.Owner.AddComponent<WatchVideo>(v => v.RewardFunction.AddListener(() => paid += 300));
        _host.StepFrame();

        // Nothing has been loaded yet. The click must neither raise the overlay nor start a
        // request, and 4 seconds leave time for a delayed one to show itself.
        button.OnClick.Invoke();
        _host.RunSeconds(4);
        Assert.False(_ads._RewardedLoading!.ActiveSelf);
        Assert.Equal(0, _sdk.LoadCount(AdFormat.Rewarded));

        _ads.rewardedAd!.LoadAd();
        var video = _sdk.Fill(AdFormat.Rewarded);
        button.OnClick.Invoke();
        _host.StepFrame();
        Assert.True(_ads._RewardedLoading.ActiveSelf);
        _host.RunSeconds(3);
        Assert.Equal(1, video.Shows);
        // The video is closed without a reward having been earned, so the listener's 300 is not
        // added, and the overlay comes down all the same.
        video.Close();
        Assert.Equal(0, paid);
        Assert.False(_ads._RewardedLoading.ActiveSelf);
    }

    [Fact]
    public void A_native_banner_panel_shows_it_at_its_place_and_gives_the_strip_back_on_close()
    {
        BannersUp();
        var (panel, _) = Panel("Pause");
        panel.AddComponent<NativeBanner>(n => n._BannerPostions = BannerPosition.BottomLeft);
        panel.SetActive(true);
        Assert.True(Native.IsBannerShow);
        Assert.Equal(BannerPosition.BottomLeft, _sdk.Banners[1].Position);
        panel.SetActive(false);
        Assert.False(Native.IsBannerShow);
        Assert.True(Banner.IsBannerShow);
    }
}

/// <summary>The menus' free-coins offer in the shipped main menu.</summary>
public sealed class MenuVideoOfferTests : IDisposable
{
    /// <summary>
    /// Built by the shipped game's helper and not as a bare host, because the test looks up objects
    /// by path in the real main menu.
    /// </summary>
    private readonly HeadlessHost _host = Velquorin.Tests.Gameplay.ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_offer_says_when_no_video_is_ready_and_lights_its_button_when_one_is()
    {
        _host.Runtime.Scenes.LoadNow(SceneNames.MainMenu);
        _host.RunFrames(2);
        var panel = _host.Runtime.FindFirst<MainMenu>()!.watchVideoPanel!;
        panel.SetActive(true);
        _host.StepFrame();
        var note = panel.FindByPath("Window/Card/NoVideo")!;
        var body = panel.FindByPath("Window/Card/Body")!;
        Assert.True(note.ActiveSelf);
        Assert.False(body.ActiveSelf);

        AdsController.Instance.Initialize();
        // Initialisation finishes some frames later, so the host is stepped until the flag is set
        // or 5 seconds pass. The reward request has to wait for it, and the offer then changes by
        // itself while the panel stays open.
        Assert.True(_host.RunUntil(() => AdsController.Instance.isAdmobInitialized, 5));
        AdsController.Instance.RequestRewardBasedVideo();
        Assert.True(_host.RunUntil(() => body.ActiveSelf, 5));
        Assert.False(note.ActiveSelf);

        // Adverts removed: no video will come, and the offer says so rather than "try again".
        var removed = panel.FindByPath("Window/Card/NoAdverts")!;
        Assert.False(removed.ActiveSelf);
        // The offer has three faces, NoVideo, Body and NoAdverts. After the removal only NoAdverts
        // may be active, even though a video was ready a moment earlier.
        _host.Runtime.FindFirst<MainMenu>()!.RemoveAds();
        _host.StepFrame();
        Assert.True(removed.ActiveSelf);
        Assert.False(note.ActiveSelf);
        Assert.False(body.ActiveSelf);
    }
}

/// <summary>
/// Checks the fit of the caption through its font size: 18 is the size it should have, so a caption
/// shrunk to fit a narrow button would fail. Inactive objects are searched as well, since the
/// settings are not open when the menu loads.
/// </summary>
public sealed class PrivacyButtonTests : IDisposable
{
    private readonly HeadlessHost _host = Velquorin.Tests.Gameplay.ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_privacy_options_button_is_wide_enough_for_its_caption_at_the_settings_text_size()
    {
        _host.Runtime.Scenes.LoadNow(SceneNames.MainMenu);
        _host.RunFrames(2);
        var caption = _host.Runtime.FindAll<Label>(includeInactive: true).First(l => l.Text == "PRIVACY OPTIONS");
        Assert.Equal(18, caption.FontSize);
    }
}

/// <summary>
/// Follows the keyboard selection through the consent dialog. The opening button is selected
/// beforehand so there is something to return to; opening moves the selection to consentButton, and
/// Close must bring back the very same button. The dialog lives in the persistent scene, apart from
/// the button's canvas.
/// </summary>
public sealed class ConsentDialogFocusTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Closing_the_form_gives_the_keyboard_back_to_the_control_that_opened_it()
    {
        var ui = _host.Runtime.Get<UiSystem>();
        var canvas = _host.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var privacy = _host.Runtime.CreateObject("Privacy", canvas).AddComponent<Button>();
        var dialog = ConsentDialog.Build(_host.Runtime.Scenes.PersistentScene);
        _host.StepFrame();
        ui.Select(privacy);

        dialog.Open(_ => { });
        Assert.Same(dialog.consentButton, ui.Selected);
        dialog.Close();
        Assert.Same(privacy, ui.Selected);
    }
}
