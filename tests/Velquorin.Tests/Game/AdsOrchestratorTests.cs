/*
 * Runs the advert orchestrator inside a headless host and checks what it asks of its ad units, the
 * consent module and the game clock. OrchestratorWorld installs the game and swaps recording units
 * into the orchestrator; tests then flip switches, advance simulated time, and read the recorded
 * calls, log lines and overlay states. The device tests skip that installation: they put a bare
 * AdsController on a fake device and, where free memory is read, give it a fake Android bridge.
 * The orchestrator is reached through a static Instance, so a fresh world or a reset of the
 * statics comes before its use. Tests that call Initialize step one frame first, after their
 * switches on the device and consent module are set.
 */
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;

namespace Velquorin.Tests.Game;

/// <summary>An advert unit of any format that records what the orchestrator asks of it, with the scaled time.</summary>
internal sealed class RecordingUnit(Clock clock, string name) : IAppOpenUnit, IBannerUnit, IRewardedUnit
{
    /// <summary>
    /// Kept in call order. Start-up requests land here too, so a test that expects an exact list
    /// clears it first or allows for them.
    /// </summary>
    public readonly List<(string Call, double Time)> Calls = new();
    /// <summary>
    /// The two ids start with different prefixes, so a test can tell whether the main id was
    /// overwritten while the alternative stayed as it was.
    /// </summary>
    public string _adUnitId { get; set; } = "prod/" + name;
    public string _adUnitIdStatic = "prod-lowram/" + name;
    public bool IsBannerShow { get; set; }
    public Action? OnUserEarnedRewardEvent { get; set; }
    public bool IsAdLoaded { get; set; }

    /// <summary>
    /// The stamp is taken from the clock at the moment of the call, which lets the start-up test
    /// measure delays between requests.
    /// </summary>
    private void Add(string call) => Calls.Add((call, clock.Time));

    public IEnumerable<string> Names => Calls.Select(c => c.Call);
    public void OnAppStateRegister() => Add("register");
    public void LoadAd() => Add("load");
    public void ShowAd() => Add("show");

    /// <summary>
    /// Hiding lowers IsBannerShow, but ShowAd above does not raise it. A test that needs a showing
    /// banner sets the flag by hand.
    /// </summary>
    public void HideAd()
    {
        Add("hide");
        IsBannerShow = false;
    }

    public void ChangeBannerPosition(BannerPosition adPosition) => Add("position " + adPosition);
}

/// <summary>The shipped game installed headless: the orchestrator from its template, the simulated network and consent module.</summary>
internal sealed class OrchestratorWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly GameData Data;
    public readonly RecordingUnit OpenApp, Banner, Native, Interstitial, Rewarded;

    /// <summary>
    /// Builds the world without stepping a frame, so the units are in place before the
    /// orchestrator's first frame. Passing units as false assigns null to all five slots, which
    /// exercises the paths that find nothing to show.
    /// </summary>
    public OrchestratorWorld(Action<DeviceInfo>? device = null, bool units = true)
    {
        // Set before the installation so that it is already in force while the game is being set
        // up.
        Host.Runtime.RethrowFailures = true;
        // The device is changed before the game is installed, so that whatever reads its memory or
        // connection from then on sees the test's values.
        device?.Invoke(Device);
        Data = GameSetup.Install(Host.Runtime);
        var clock = Host.Clock;
        OpenApp = new RecordingUnit(clock, "app-open");
        Banner = new RecordingUnit(clock, "banner");
        Native = new RecordingUnit(clock, "native");
        Interstitial = new RecordingUnit(clock, "interstitial");
        Rewarded = new RecordingUnit(clock, "rewarded");
        if (!units)
        {
            Ads.openAdController = null;
            Ads.banner = null;
            Ads.nativeBanner = null;
            Ads.interstitial = null;
            Ads.rewardedAd = null;
        }
        else
        {
            Ads.openAdController = OpenApp;
            Ads.banner = Banner;
            Ads.nativeBanner = Native;
            Ads.interstitial = Interstitial;
            Ads.rewardedAd = Rewarded;
        }
    }

    /// <summary>
    /// Looked up through the static at each use, not stored. With two worlds alive, both would
    /// return whatever Instance holds at that moment.
    /// </summary>
    public AdsController Ads => AdsController.Instance;
    public SimulatedAdNetwork Network => Host.Runtime.Get<SimulatedAdNetwork>();
    public SimulatedConsentModule Consent => Host.Runtime.Get<SimulatedConsentModule>();
    public DeviceInfo Device => Host.Runtime.Get<DeviceInfo>();
    public CapturingLogSink Log => Host.Capture;
    public RemoteConfigAdsData Switches => Data.RemoteConfigAdsData;

    /// <summary>
    /// Sets the switch on all entries with this key and does nothing if the key is absent.
    /// Assigning through the array index changes the stored entry itself, so the orchestrator sees
    /// it when it shares this data.
    /// </summary>
    public void SetSwitch(RemoteConfigAdsKey_Admob key, bool on)
    {
        for (var i = 0; i < Switches.admobAd.Length; i++)
        {
            if (Switches.admobAd[i].remoteConfigAdsKey == key) Switches.admobAd[i].isUsed = on;
        }
    }

    /// <summary>Start-up through to a ready SDK (consent not required).</summary>
    public OrchestratorWorld Ready()
    {
        // The first frame has to pass before Initialize, as in the tests that start up by hand.
        Host.StepFrame();
        Ads.Initialize();
        Assert.True(Host.RunUntil(() => Ads.isAdmobInitialized, 3), "the SDK did not become ready");
        // Start-up requests follow readiness at about 0.1, 0.4 and 0.7 s. One more second lets
        // them finish, so they cannot slip into the calls a test records later.
        Host.RunSeconds(1);
        return this;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// These tests start from an uninitialised world, because the start-up sequence is itself what they
/// observe.
/// </summary>
public class AdsStartUpTests : IDisposable
{
    private readonly OrchestratorWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Start-up can be triggered by the game event and by a direct call. Both run their own watch,
    /// but the SDK must be initialised a single time: two triggers give two fetch lines and one
    /// initialising line.
    /// </summary>
    [Fact]
    public void Two_triggers_with_consent_obtained_initialise_once_and_run_two_watches()
    {
        // With consent already stored, start-up goes straight to the SDK, which is why the count
        // of consent-gathering lines below is zero.
        _w.Consent.SetStoredStatus(ConsentStatus.Obtained);
        _w.Host.StepFrame();
        var remote = FirebaseRemoteConfigInitializer.Instance!;
        // The watches fetch while no remote configuration has arrived, so the fetch count below
        // depends on this being false at the start.
        Assert.False(remote._isRemoteConfigInitialized);
        _w.Data.AdsInitializerAdded.InvokeEvent();
        _w.Ads.Initialize();
        Assert.Equal(2, _w.Log.Entries.Count(e => e is { Message: "Ads Trigger", Level: LogLevel.Error }));

        // Long enough for both watches to make their first pass and for the SDK to finish.
        _w.Host.RunSeconds(5.1);
        Assert.Equal(1, _w.Log.Count("Google Mobile Ads Initializing."));
        Assert.Equal(0, _w.Log.Count("Google Mobile Ads gathering consent."));
        Assert.True(_w.Ads.isAdmobInitialized);
        // Each watch asks for the remote configuration while none has arrived.
        Assert.Equal(2, _w.Log.Count("Fetching data..."));
    }

    [Fact]
    public void A_ready_sdk_logs_its_adapters_then_requests_app_open_interstitial_and_a_hidden_banner_at_0_1_0_4_and_0_7_s()
    {
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        Assert.True(_w.Host.RunUntil(() => _w.Ads.isAdmobInitialized, 2));
        // Readiness is noticed at a frame boundary, so this time can be off by about a frame. The
        // ranges below allow for that.
        var ready = _w.Host.Clock.Time;
        _w.Host.RunSeconds(1);

        // Lines logged before initialisation are skipped, and the later Take(4) ignores matching
        // lines that come after completion. What remains is the order of the four start-up lines.
        var lines = _w.Log.Entries.Select(e => e.Message).SkipWhile(m => m != "Google Mobile Ads Initializing.").ToList();
        Assert.Equal(
            ["Google Mobile Ads Initializing.", "Adapter com.velquorin.ads.HouseAdapter is Ready", "Adapter com.velquorin.ads.MediationAdapter is NotReady", "Google Mobile Ads initialization complete."],
            lines.Where(l => l.StartsWith("Google Mobile Ads") || l.StartsWith("Adapter")).Take(4));
        // The field is a nullable bool with three states: true here, and null when initialisation
        // has not started or has failed.
        Assert.Equal(true, AdsController._isInitialized);

        // With a frame of about 0.0167 s, the app-open window runs from 0.083 to 0.133 s after
        // readiness, the interstitial one from 0.383 to 0.433 s, and the banner one, which is a
        // frame wider at the top, from 0.683 to 0.75 s.
        const double frame = 1.0 / 60;
        Assert.Equal(["register"], _w.OpenApp.Names);
        Assert.InRange(_w.OpenApp.Calls[0].Time - ready, 0.1 - frame, 0.1 + 2 * frame);
        Assert.Equal(["load"], _w.Interstitial.Names);
        Assert.InRange(_w.Interstitial.Calls[0].Time - ready, 0.4 - frame, 0.4 + 2 * frame);
        // The banner is loaded and then hidden at once, so it is ready without appearing on the
        // screen.
        Assert.Equal(["load", "hide"], _w.Banner.Names);
        Assert.InRange(_w.Banner.Calls[0].Time - ready, 0.7 - frame, 0.7 + 3 * frame);
        Assert.Empty(_w.Rewarded.Calls);
        Assert.Empty(_w.Native.Calls);
    }

    /// <summary>
    /// A failed initialisation must not block later attempts. The state goes back to null, and
    /// TryAgain then starts a second run, which is why the initialising line is counted twice at
    /// the end.
    /// </summary>
    [Fact]
    public void An_empty_initialisation_status_returns_to_not_started_and_try_again_online_initialises()
    {
        _w.Network.Settings.InitializationFails = true;
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        Assert.True(_w.Host.RunUntil(() => _w.Log.Count("Google Mobile Ads initialization failed.") == 1, 2));
        Assert.Null(AdsController._isInitialized);
        Assert.False(_w.Ads.AdAvailability());

        _w.Network.Settings.InitializationFails = false;
        _w.Ads.TryAgain();
        Assert.True(_w.Host.RunUntil(() => _w.Ads.isAdmobInitialized, 2));
        Assert.Equal(2, _w.Log.Count("Google Mobile Ads Initializing."));
        Assert.True(_w.Ads.AdAvailability());
    }

    [Fact]
    public void Test_mode_on_a_low_ram_device_puts_the_networks_test_units_in_and_keeps_the_alternatives()
    {
        // This second world is built while the fixture's own world still exists, so the static
        // Instance has to come from this later installation. 1024 MB is the highest amount that
        // still counts as low RAM.
        using var w = new OrchestratorWorld(d => d.SystemMemoryMB = 1024);
        // The flag is raised before the first frame, and the swapped ids are read after it.
        w.Ads._testAd = true;
        w.Host.StepFrame();
        Assert.True(w.Ads.lowRam);
        // The native slot receives the banner test unit, so that id is expected twice.
        Assert.Equal(
            [HouseAdUnits.AppOpen, HouseAdUnits.Banner, HouseAdUnits.Banner, HouseAdUnits.Interstitial, HouseAdUnits.Rewarded],
            new[] { w.OpenApp, w.Banner, w.Native, w.Interstitial, w.Rewarded }.Select(u => u._adUnitId));
        Assert.Equal("prod-lowram/interstitial", w.Interstitial._adUnitIdStatic);
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each one begins with a ready SDK and start-up
/// calls already recorded on the app-open, interstitial and banner units.
/// </summary>
public class AdsGateTests : IDisposable
{
    private readonly OrchestratorWorld _w = new OrchestratorWorld().Ready();

    public void Dispose() => _w.Dispose();

    private SceneObject Loading => _w.Ads._LoadingScreen!;

    /// <summary>
    /// Setting the ads flag to 1 closes the gates for requests and shows. A blocked show must still
    /// lower the overlay its caller raised, or the player would be stuck behind it, and hiding must
    /// still reach the unit so that a visible banner can go away.
    /// </summary>
    [Fact]
    public void With_adverts_removed_nothing_is_requested_or_shown_the_overlays_drop_and_hiding_still_works()
    {
        foreach (var u in new[] { _w.OpenApp, _w.Banner, _w.Native, _w.Interstitial, _w.Rewarded }) u.Calls.Clear();
        // With an advert reported as loaded, the false from IsRewaredVideo below must come from
        // the closed gate, not from a missing advert.
        _w.Rewarded.IsAdLoaded = true;
        Preferences.SetInt(PrefKeys.IsAdsPlay, 1);

        Loading.SetActive(true);
        _w.Ads._RewardedLoading!.SetActive(true);
        _w.Ads._OpenAppLoadingScreen!.SetActive(true);
        _w.Ads.RequestBannerNative();
        _w.Ads.RequestRewardBasedVideo();
        _w.Ads.ShowBanner();
        _w.Ads.ShowBannerNative();
        _w.Ads.ChangeBannerPosition(BannerPosition.Top);
        _w.Ads.ChangeNativeBannerPosition(BannerPosition.Top);
        _w.Ads.ShowInterstitialCampaign();
        Assert.False(Loading.ActiveSelf);
        // The campaign call has already lowered this overlay, so it is raised again to check
        // ShowInterstitial separately.
        Loading.SetActive(true);
        _w.Ads.ShowInterstitial();
        _w.Ads.ShowRewaredVideo();
        _w.Ads.ShowOpenApp();
        Assert.False(_w.Ads.IsRewaredVideo());
        Assert.False(Loading.ActiveSelf);
        Assert.False(_w.Ads._RewardedLoading.ActiveSelf);
        Assert.False(_w.Ads._OpenAppLoadingScreen.ActiveSelf);

        _w.Ads.HideBanner();
        _w.Ads.HideBannerNative();
        // An exact list with one entry also proves that the earlier load, show and position
        // requests never reached the unit.
        Assert.Equal(["hide"], _w.Banner.Names);
        Assert.Equal(["hide"], _w.Native.Names);
        Assert.All(new[] { _w.OpenApp, _w.Interstitial, _w.Rewarded }, u => Assert.Empty(u.Calls));
    }

    /// <summary>
    /// The campaign has its own switch and ignores the interstitial format flag. The ordinary
    /// ShowInterstitial obeys the flag, so the second call leaves the record at one entry.
    /// </summary>
    [Fact]
    public void The_campaign_shows_the_interstitial_even_with_the_interstitial_format_unused()
    {
        _w.Ads.isInterstitialAdUsed_MM = false;
        _w.SetSwitch(RemoteConfigAdsKey_Admob.Interstitial_Campaign, true);
        _w.Interstitial.Calls.Clear();
        _w.Ads.ShowInterstitialCampaign();
        Assert.Equal(["show"], _w.Interstitial.Names);
        _w.Ads.ShowInterstitial();
        Assert.Single(_w.Interstitial.Calls);
    }

    /// <summary>
    /// The campaign switch lets the overlay rise, but the interstitial switch still blocks the
    /// advert at the end of the wait. The checks at 1.9 s and 2.1 s fall either side of the
    /// two-second lead.
    /// </summary>
    [Fact]
    public void The_campaign_with_loading_and_the_interstitial_switch_off_shows_the_overlay_for_2_s_then_drops_it_without_an_advert()
    {
        _w.SetSwitch(RemoteConfigAdsKey_Admob.Interstitial_Campaign, true);
        _w.SetSwitch(RemoteConfigAdsKey_Admob.Interstitial, false);
        _w.Interstitial.Calls.Clear();
        _w.Host.Clock.TimeScale = 0; // the lead counts real time
        _w.Ads.ShowInterstitialCampaignWithLoading();
        _w.Host.RunSeconds(1.9);
        Assert.True(Loading.ActiveSelf);
        _w.Host.RunSeconds(0.2);
        Assert.False(Loading.ActiveSelf);
        Assert.Empty(_w.Interstitial.Calls);
    }

    /// <summary>
    /// No clearing is needed before the final check, because start-up makes no call on the rewarded
    /// unit.
    /// </summary>
    [Fact]
    public void Watching_a_video_with_the_rewarded_switch_off_raises_no_overlay()
    {
        _w.SetSwitch(RemoteConfigAdsKey_Admob.Rewarded, false);
        _w.Ads.ShowWatchVideoAD();
        _w.Host.RunSeconds(3.5);
        Assert.False(_w.Ads._RewardedLoading!.ActiveSelf);
        Assert.Empty(_w.Rewarded.Calls);
    }

    /// <summary>
    /// A new reward handler replaces the previous one and is not added to it, so one earned reward
    /// can never pay out twice through a leftover handler.
    /// </summary>
    [Fact]
    public void Only_the_last_reward_event_handed_over_is_the_units()
    {
        var paid = new List<string>();
        _w.Ads.AddRewardEvent(() => paid.Add("first"));
        _w.Ads.AddRewardEvent(() => paid.Add("second"));
        _w.Rewarded.OnUserEarnedRewardEvent!();
        Assert.Equal(["second"], paid);
    }

    /// <summary>
    /// Both conditions must hold. Turning the native format off makes the answer false even though
    /// its unit still reports that it is showing.
    /// </summary>
    [Fact]
    public void Banner_state_is_the_format_in_use_and_the_unit_showing()
    {
        _w.Banner.IsBannerShow = true;
        _w.Native.IsBannerShow = true;
        Assert.True(_w.Ads.IsBannerShow());
        Assert.True(_w.Ads.IsNativeBannerShow());
        _w.Ads.isNativeAdUsed = false;
        Assert.False(_w.Ads.IsNativeBannerShow());
    }

    [Fact]
    public void A_declined_consent_makes_later_requests_non_personalised()
    {
        // Taken before the answer, this shows that requests start out personalised, so the later
        // false is caused by the refusal.
        Assert.True(_w.Ads.NewAdRequest().Personalized);
        _w.Consent.SetStoredStatus(ConsentStatus.Obtained);
        _w.Consent.Region = ConsentRegion.Eea;
        var done = false;
        _w.Consent.ShowPrivacyOptionsForm(_ => done = true);
        _w.Consent.Answer(false);
        // The callback may arrive on a later frame than the answer, so the test waits for it
        // before building the next request.
        Assert.True(_w.Host.RunUntil(() => done, 1));
        Assert.False(_w.Ads.NewAdRequest().Personalized);
    }
}

/// <summary>
/// Reaching Ready here already proves something: start-up makes its requests with no units assigned
/// and does not throw.
/// </summary>
public class AdsWithoutUnitsTests : IDisposable
{
    private readonly OrchestratorWorld _w = new OrchestratorWorld(units: false).Ready();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void With_every_gate_open_and_no_unit_assigned_each_show_still_lowers_the_overlay_its_caller_raised()
    {
        // Pairs each show method with the overlay it is responsible for. Building the array calls
        // nothing, so the campaign switch can still be turned on before the loop runs.
        var shows = new (Action Show, SceneObject Overlay)[]
        {
            (_w.Ads.ShowInterstitial, _w.Ads._LoadingScreen!),
            (_w.Ads.ShowInterstitialCampaign, _w.Ads._LoadingScreen!),
            (_w.Ads.ShowRewaredVideo, _w.Ads._RewardedLoading!),
            (_w.Ads.ShowOpenApp, _w.Ads._OpenAppLoadingScreen!),
        };
        _w.SetSwitch(RemoteConfigAdsKey_Admob.Interstitial_Campaign, true);
        foreach (var (show, overlay) in shows)
        {
            overlay.SetActive(true);
            show();
            Assert.False(overlay.ActiveSelf);
        }
        // Lowering the overlay silently would hide a wiring mistake, so the missing interstitial
        // unit must also leave a warning.
        Assert.Contains(_w.Log.Entries, e => e is { Level: LogLevel.Warning, Message: "No interstitial unit is assigned: the loading overlay goes without an advert." });
    }
}

/// <summary>
/// The world is not made ready in advance, because the stored status, region or connection has to
/// be set before consent is gathered.
/// </summary>
public class AdsConsentFlowTests : IDisposable
{
    private readonly OrchestratorWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Consent_already_obtained_shows_no_form_and_leaves_time_alone()
    {
        _w.Consent.SetStoredStatus(ConsentStatus.Obtained);
        _w.Host.StepFrame();
        // An unusual scale shows that time was neither stopped nor reset to 1 on this path.
        _w.Host.Clock.TimeScale = 0.4f;
        var result = "pending";
        // The callback passes null when there is no error. Mapping that to another word separates
        // a finished call from one that has not answered yet.
        _w.Ads.consentController!.GatherConsent(m => result = m ?? "none");
        Assert.True(_w.Host.RunUntil(() => result != "pending", 1));
        Assert.Equal("none", result);
        Assert.Equal(0.4f, _w.Host.Clock.TimeScale);
        Assert.False(_w.Consent.IsFormShowing);
        var request = _w.Consent.LastRequest!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.Disabled, request.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(AdsController.TestDeviceIds, request.ConsentDebugSettings.TestDeviceHashedIds);
    }

    /// <summary>
    /// While a required form is open the time scale is 0 and the SDK must wait, even if two more
    /// seconds pass. The answer restores the scale to 1 and lets initialisation go on.
    /// </summary>
    [Fact]
    public void A_required_form_stops_the_game_until_the_answer_then_the_sdk_initialises()
    {
        _w.Consent.Region = ConsentRegion.Eea;
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        _w.Host.RunFrames(3);
        Assert.Equal(1, _w.Log.Count("Google Mobile Ads gathering consent."));
        Assert.Equal(1, _w.Log.Count("Gathering consent."));
        Assert.True(_w.Consent.IsFormShowing);
        Assert.Equal(0f, _w.Host.Clock.TimeScale);
        _w.Host.RunSeconds(2);
        Assert.False(_w.Ads.isAdmobInitialized);

        var dialog = _w.Host.Runtime.FindFirst<ConsentDialog>()!;
        // The answer goes through the dialog's own button, so the link from the button to the
        // consent module is tested as well.
        Assert.True(dialog.consentButton!.Click());
        Assert.True(_w.Host.RunUntil(() => _w.Ads.isAdmobInitialized, 2));
        Assert.Equal(1, _w.Log.Count("Google Mobile Ads consent updated: Obtained"));
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
        Assert.True(_w.Ads.NewAdRequest().Personalized);
    }

    /// <summary>
    /// Two triggers gather consent separately but must share one form. The single answer completes
    /// both, giving two updated lines, while the SDK is still initialised once. Neither request may
    /// fail because a form is already open.
    /// </summary>
    [Fact]
    public void Two_start_ups_that_both_need_consent_share_one_form_and_the_game_waits_for_its_answer()
    {
        _w.Consent.Region = ConsentRegion.Eea;
        _w.Host.StepFrame();
        _w.Data.AdsInitializerAdded.InvokeEvent();
        _w.Ads.Initialize();
        _w.Host.RunFrames(5);
        Assert.Equal(2, _w.Log.Count("Gathering consent."));
        Assert.True(_w.Consent.IsFormShowing);
        Assert.Equal(0f, _w.Host.Clock.TimeScale);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.StartsWith("Failed to gather consent"));

        _w.Consent.Answer(true);
        Assert.True(_w.Host.RunUntil(() => _w.Ads.isAdmobInitialized, 2));
        Assert.Equal(2, _w.Log.Count("Google Mobile Ads consent updated: Obtained"));
        Assert.Equal(1, _w.Log.Count("Google Mobile Ads Initializing."));
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
    }

    /// <summary>
    /// The same message is logged at error level with a prefix and at info level without it. Since
    /// no consent was obtained, initialisation is never started, but the time scale must be 1 so
    /// that play continues.
    /// </summary>
    [Fact]
    public void An_update_error_is_logged_twice_time_runs_and_the_game_stays_without_adverts()
    {
        _w.Consent.Region = ConsentRegion.Eea;
        _w.Device.Offline = true;
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        _w.Host.RunSeconds(1);
        var error = _w.Log.Entries.Single(e => e.Message.StartsWith("Failed to gather consent with error: "));
        Assert.Equal(LogLevel.Error, error.Level);
        // Cuts off the prefix so that the bare message can be looked for among the info lines.
        var message = error.Message["Failed to gather consent with error: ".Length..];
        Assert.Contains(_w.Log.Entries, e => e is { Level: LogLevel.Info } && e.Message == message);
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
        Assert.Equal(0, _w.Log.Count("Google Mobile Ads Initializing."));
        Assert.False(_w.Ads.AdAvailability());
    }

    /// <summary>
    /// A form that fails after opening must release the stopped clock. The status stays Required,
    /// so the SDK is not initialised.
    /// </summary>
    [Fact]
    public void A_form_that_fails_lets_the_game_run_on_without_adverts()
    {
        _w.Consent.Region = ConsentRegion.Eea;
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        _w.Host.RunFrames(3);
        _w.Consent.FailForm();
        _w.Host.RunFrames(2);
        Assert.Equal(1, _w.Log.Count("Failed to gather consent with error: The consent form could not be loaded."));
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
        Assert.Equal(ConsentStatus.Required, _w.Consent.ConsentStatus);
        Assert.Equal(0, _w.Log.Count("Google Mobile Ads Initializing."));
    }

    /// <summary>
    /// Opening the privacy options leaves the time scale at 1, unlike the form shown while consent
    /// is gathered. A null callback is accepted here. After the reset the status is Unknown and
    /// adverts may no longer be requested.
    /// </summary>
    [Fact]
    public void The_privacy_options_and_the_reset_go_to_the_module()
    {
        _w.Consent.Region = ConsentRegion.Eea;
        _w.Consent.SetStoredStatus(ConsentStatus.Obtained);
        _w.Host.StepFrame();
        _w.Ads.consentController!.ShowPrivacyOptionsForm(null);
        Assert.Equal(1, _w.Log.Count("Showing privacy options form."));
        Assert.True(_w.Consent.IsFormShowing);
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
        _w.Consent.Answer(true);
        _w.Ads.consentController.ResetConsentInformation();
        Assert.Equal(ConsentStatus.Unknown, _w.Consent.ConsentStatus);
        Assert.False(_w.Ads.consentController.CanRequestAds);
    }
}

public class AdsConnectivityTests : IDisposable
{
    private readonly OrchestratorWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Null covers two cases: no toast view exists, or one exists and is showing nothing.
    /// </summary>
    private string? Toast => _w.Host.Runtime.FindFirst<ToastView>()?.Showing;

    /// <summary>
    /// Follows the whole cycle: going offline freezes the game, a retry while offline leaves it
    /// frozen and raises a toast, and a retry once online resumes it.
    /// </summary>
    [Fact]
    public void Offline_with_the_warning_on_the_game_freezes_behind_a_panel_that_try_again_clears_once_online()
    {
        _w.Switches.isInternetWarningUsed = true;
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        _w.Host.RunSeconds(1);
        _w.Device.Offline = true;
        var panel = _w.Ads._NoInternetPanel!;
        Assert.True(_w.Host.RunUntil(() => _w.Host.Clock.TimeScale == 0f, 5.1));
        // One further frame passes before the panel is checked, as the loop above stops as soon as
        // the clock is frozen.
        _w.Host.StepFrame();
        Assert.True(panel.ActiveInHierarchy);

        var retry = panel.GetComponentInChildren<Velquorin.Engine.UI.Button>()!;
        Assert.True(retry.Click());
        _w.Host.RunFrames(2);
        Assert.Equal("No Internet Connection", Toast);
        Assert.Equal(0f, _w.Host.Clock.TimeScale);
        Assert.True(panel.ActiveSelf);
        // The toast disappears while the time scale is 0, so its duration must not depend on
        // scaled time.
        _w.Host.RunSeconds(2.5);
        Assert.Null(Toast);

        _w.Device.Offline = false;
        Assert.True(retry.Click());
        _w.Host.StepFrame();
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
        Assert.False(panel.ActiveSelf);
        // The watch goes on: offline again, frozen again within its interval.
        _w.Device.Offline = true;
        Assert.True(_w.Host.RunUntil(() => _w.Host.Clock.TimeScale == 0f, 5.1));
    }

    [Fact]
    public void Offline_with_the_warning_off_the_game_runs_on_and_adverts_are_unavailable()
    {
        _w.Switches.isInternetWarningUsed = false;
        _w.Host.StepFrame();
        _w.Ads.Initialize();
        _w.Host.RunSeconds(1);
        _w.Device.Offline = true;
        // Covers two passes of the watch at the 5.1 s limit used above, so a freeze that came late
        // would still be caught.
        _w.Host.RunSeconds(11);
        Assert.Equal(1f, _w.Host.Clock.TimeScale);
        Assert.False(_w.Ads._NoInternetPanel!.ActiveSelf);
        Assert.False(_w.Ads.AdAvailability());
    }
}

/// <summary>A phone's host as the bridge sees it: the activity, its activity manager and the memory info, each handle recording its release.</summary>
internal sealed class AndroidBridge(long availMem, long totalMem) : IHostBridge
{
    /// <summary>
    /// Handle names in order of release. A handle released twice would appear twice, so comparing
    /// the full list checks both the order and the count.
    /// </summary>
    public readonly List<string> Released = new();
    /// <summary>
    /// Name of the method whose call should throw, or null for no failure. Field reads do not
    /// consult it.
    /// </summary>
    public string? FailAt;

    /// <summary>
    /// Both delegates are optional. A missing delegate or a null result counts as an unknown member
    /// and throws, so a misspelt Java name fails the test and does not pass unnoticed.
    /// </summary>
    private sealed class Handle(AndroidBridge bridge, string name, Func<string, object?[], object?>? call = null, Func<string, object?>? get = null) : IHostObject
    {
        public object? Call(string method, params object?[] args)
        {
            // Checked before the delegate runs, so a call chosen to fail has no effect on the
            // fake.
            if (bridge.FailAt == method) throw new HostBridgeException($"java.lang.SecurityException: {method}");
            return call?.Invoke(method, args) ?? throw new HostBridgeException($"java.lang.NoSuchMethodError: {name}.{method}");
        }

        public object? Get(string field) => get?.Invoke(field) ?? throw new HostBridgeException($"java.lang.NoSuchFieldError: {name}.{field}");

        public void Dispose() => bridge.Released.Add(name);
    }

    /// <summary>
    /// The memory query is expected to use instance handles alone; these static routes throw if it
    /// takes them.
    /// </summary>
    public object? GetStatic(string className, string field) => throw new NotSupportedException();

    public void SetStatic(string className, string field, object? value) => throw new NotSupportedException();

    public object? CallStatic(string className, string method, params object?[] args) => throw new NotSupportedException();

    /// <summary>
    /// Provides the chain the query must walk: player class, current activity, the service named
    /// "activity", then getMemoryInfo. A different name or argument list at any step yields null,
    /// which Handle turns into an exception.
    /// </summary>
    public IHostObject GetClass(string className)
    {
        Assert.Equal(HostBridge.PlayerClass, className);
        return new Handle(this, "player class", get: f => f == "currentActivity"
            ? new Handle(this, "activity", (m, a) => m == "getSystemService" && a is ["activity"]
                ? new Handle(this, "activity manager", (m2, a2) =>
                {
                    // The memory info handle must be passed as the single argument. The value
                    // returned has to be non-null, since null would be reported as a missing
                    // method.
                    if (m2 != "getMemoryInfo" || a2 is not [Handle]) return null;
                    _filled = true;
                    return "";
                })
                : null)
            : null);
    }

    /// <summary>
    /// Enforces the order of the query: the memory fields cannot be read until getMemoryInfo has
    /// been called.
    /// </summary>
    private bool _filled;

    public IHostObject New(string className, params object?[] args)
    {
        Assert.Equal("android.app.ActivityManager$MemoryInfo", className);
        return new Handle(this, "memory info", get: f => !_filled ? null : f switch
        {
            "availMem" => availMem,
            "totalMem" => totalMem,
            _ => null,
        });
    }
}

public class DeviceEligibilityTests
{
    /// <summary>
    /// The default platform is Android, so the free-memory check goes through the bridge unless a
    /// test names another platform.
    /// </summary>
    private sealed class Phone(int totalMb, string model = "Test", string platform = AdsController.AndroidPlatformName) : IAdDevice
    {
        public string DeviceModel => model;
        public int TotalMemoryMb => totalMb;
        public bool IsInternetReachable => true;
        public string PlatformName => platform;
        public void KeepScreenOn() { }
    }

    /// <summary>An orchestrator on a device of its own, past its first frame.</summary>
    private static (HeadlessHost Host, AdsController Ads) Orchestrator(IAdDevice device, Action<AdsController>? configure = null)
    {
        // Without the reset, an orchestrator left from an earlier test could still be held in the
        // statics and affect this one.
        AdsController.ResetStatics();
        var host = new HeadlessHost();
        var ads = host.Runtime.CreateObject("Ads").AddComponent<AdsController>(a =>
        {
            // The device and the test's settings are applied as the component is added, before the
            // frame in which they are used.
            a.Device = device;
            configure?.Invoke(a);
        });
        // The results of the device checks, such as isDeviceExculded and lowRam, are read after
        // this frame. The caller takes over the host and must dispose of it.
        host.StepFrame();
        return (host, ads);
    }

    /// <summary>
    /// The model is compared word by word, ignoring case, with both spaces and hyphens as
    /// separators. So "a12b" matches the second word of "XY-A12B", while the entry "XY-A12B"
    /// matches no single word, and "bra" is not accepted as the start of "Brand".
    /// </summary>
    [Theory]
    [InlineData("XY-A12B", "a12b", true)]
    [InlineData("XY-A12B", "XY-A12B", false)]
    [InlineData("Brand A10", "brand", true)]
    [InlineData("Brand A10", "bra", false)]
    [InlineData("Brand  A10", "", true)]
    public void A_listed_word_excludes_a_model_only_as_a_whole_word(string model, string entry, bool excluded)
    {
        var (host, ads) = Orchestrator(new Phone(4096, model), a =>
        {
            a.StopShowingAdsOnThisDevices = true;
            a.ExculdeDevicesList = [entry];
        });
        using (host) Assert.Equal(excluded, ads.isDeviceExculded);
    }

    /// <summary>
    /// The limit is exclusive: 599 MB is excluded and 600 MB is not. The third row shows that 512
    /// MB is accepted when exclusion is off.
    /// </summary>
    [Theory]
    [InlineData(true, 599, true)]
    [InlineData(true, 600, false)]
    [InlineData(false, 512, false)]
    public void Below_600_mb_of_memory_a_device_is_excluded_when_exclusion_is_on(bool on, int totalMb, bool excluded)
    {
        var (host, ads) = Orchestrator(new Phone(totalMb), a =>
        {
            a.StopShowingAdsOnThisDevices = on;
            // An empty list rules out a match on the model name, leaving memory as the sole reason
            // for exclusion.
            a.ExculdeDevicesList = [];
        });
        using (host)
        {
            Assert.Equal(excluded, ads.isDeviceExculded);
            // Marks the SDK as ready by hand, so that the availability result depends on the
            // exclusion.
            ads.isAdmobInitialized = true;
            Assert.Equal(!excluded, ads.AdAvailability());
        }
    }

    /// <summary>
    /// The limit is inclusive: 1024 MB is low RAM and 1025 MB is not. With classification off, even
    /// 512 MB is not treated as low.
    /// </summary>
    [Theory]
    [InlineData(true, 1024, true)]
    [InlineData(true, 1025, false)]
    [InlineData(false, 512, false)]
    public void At_or_below_the_configured_gigabyte_a_device_is_low_ram(bool classOn, int totalMb, bool lowRam)
    {
        var (host, ads) = Orchestrator(new Phone(totalMb), a => a.StopShowingVideoAdsOnLowEndDevices = classOn);
        using (host)
        {
            Assert.Equal(lowRam, ads.lowRam);
            if (classOn) Assert.Equal(totalMb, ads.deviceRam);
        }
    }

    /// <summary>
    /// An ordinary device needs at least 300 MB free and a low-RAM one at least 200 MB. Both limits
    /// are inclusive, as the rows on either side of them show.
    /// </summary>
    [Theory]
    [InlineData(false, 299, false, "RamFalse")]
    [InlineData(false, 300, true, "RamTrue")]
    [InlineData(true, 200, true, "LowRamTrue")]
    [InlineData(true, 199, false, "LowRamFalse")]
    public void The_free_memory_check_on_a_phone_compares_against_its_class_threshold(bool lowRamDevice, long availMb, bool passes, string verdict)
    {
        var (host, ads) = Orchestrator(new Phone(lowRamDevice ? 1024 : 4096));
        using (host)
        {
            // Adds one byte less than a full megabyte to show that the division rounds down. For
            // 299 this gives 314,572,799 bytes, one byte short of 300 MB, which must still be
            // logged as 299 and fail.
            var bridge = new AndroidBridge(availMb * 1048576 + 1048575, 3800L * 1048576);
            ads.Bridge = bridge;
            Assert.Equal(passes, ads.IsMemorySufficient());
            var lines = host.Capture.Entries.Select(e => (e.Level, e.Message)).TakeLast(3).ToList();
            Assert.Equal([(LogLevel.Info, $"Available Memory: {availMb} MB"), (LogLevel.Info, "Total Memory: 3800 MB"), (LogLevel.Error, verdict)], lines);
            // Handles are released in the reverse of the order in which they were obtained.
            Assert.Equal(["memory info", "activity manager", "activity", "player class"], bridge.Released);
        }
    }

    /// <summary>
    /// The failure comes at the last call, when all four handles have been taken, so the release
    /// list must be complete even though the query throws. The two memory figures are never read.
    /// </summary>
    [Fact]
    public void A_failing_memory_query_releases_what_it_took_newest_first_and_reaches_the_caller()
    {
        var (host, ads) = Orchestrator(new Phone(4096));
        using (host)
        {
            var bridge = new AndroidBridge(0, 0) { FailAt = "getMemoryInfo" };
            ads.Bridge = bridge;
            Assert.Throws<HostBridgeException>(() => ads.IsMemorySufficient());
            Assert.Equal(["memory info", "activity manager", "activity", "player class"], bridge.Released);

            // Behind a show request the failure ends the show: no advert, and the caller's routine ends there.
            ads.isAdmobInitialized = true;
            // An orchestrator created directly has no configuration from a template, so the
            // defaults are supplied to let the show request get as far as the memory check.
            ads.remoteConfigAdsData = RemoteConfigAdsData.CreateDefault();
            Assert.Throws<HostBridgeException>(() => ads.ShowInterstitial());
        }
    }

    /// <summary>
    /// Covers the two ways around the bridge: a platform other than Android, and an Android device
    /// with the check turned off. Both return true and leave the estimate warning as the last log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("Linux", true)]
    [InlineData(AdsController.AndroidPlatformName, false)]
    public void Off_a_phone_or_with_the_check_switched_off_memory_passes_with_a_warning(string platform, bool checkOn)
    {
        var (host, ads) = Orchestrator(new Phone(4096, platform: platform), a => a.StopShowingAdsOnLowEndMemoryThreshold = checkOn);
        using (host)
        {
            Assert.True(ads.IsMemorySufficient());
            var last = host.Capture.Entries[^1];
            Assert.Equal((LogLevel.Warning, "Estimating available memory for platform: " + platform), (last.Level, last.Message));
        }
    }

    /// <summary>
    /// Uses the device from the real installation. Its platform name depends on the machine running
    /// the tests, so the assertions check just the prefix and that the name is not Android.
    /// </summary>
    [Fact]
    public void The_desktop_names_its_own_platform_so_the_check_passes()
    {
        using var host = new HeadlessHost();
        AdsController.ResetStatics();
        GameSetup.Install(host.Runtime);
        host.StepFrame();
        Assert.True(AdsController.Instance.IsMemorySufficient());
        Assert.StartsWith("Estimating available memory for platform: ", host.Capture.Entries[^1].Message);
        Assert.NotEqual("Estimating available memory for platform: Android", host.Capture.Entries[^1].Message);
    }
}
