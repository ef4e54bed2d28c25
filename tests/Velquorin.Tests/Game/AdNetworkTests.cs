/*
 * Exercises the simulated advert network, its settings file, its consent form and the game's sound
 * under adverts, all without a window. The settings tests call the parser directly. The others
 * build an AdNetworkWorld, which owns a headless host and installs the network and consent module
 * on its runtime. A test typically starts an operation with a callback, advances the host by
 * frames or seconds until the callback has run, and then asserts. Time passes only when the host
 * is advanced, so latencies are checked by running to just before and just past them. Disposing
 * the world disposes its host.
 */
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Game;

/// <summary>
/// Covers how settings are layered: built-in defaults or a baseline first, then the fields the JSON
/// names. Bad input is expected to come back as warnings in the callback, with usable settings
/// still returned, so no test here expects an exception.
/// </summary>
public class AdNetworkSettingsTests
{
    /// <summary>
    /// Gathers warnings in a list so a test can check both their number and their text. The file
    /// name passed in is only a label for messages, since the JSON comes from the string; no
    /// baseline means the built-in defaults.
    /// </summary>
    private static (AdNetworkSettings Settings, List<string> Warnings) Parse(string json, AdNetworkSettings? baseline = null)
    {
        var warnings = new List<string>();
        return (AdNetworkSettings.Parse(json, "ads-network.json", warnings.Add, baseline), warnings);
    }

    [Fact]
    public void Without_a_file_every_format_fills_after_about_a_second_and_the_form_is_required()
    {
        var warnings = new List<string>();
        // The path does not exist and mustExist is left out, so a missing file is normal here:
        // defaults are returned and no warning is raised.
        var s = AdNetworkSettings.Load("/nonexistent/ads-network.json", warnings.Add);
        Assert.Empty(warnings);
        Assert.All(AdFormats.All, f => Assert.Equal(new FormatBehaviour(FillBehaviour.Fill, 1.0), s[f]));
        Assert.Equal(ConsentRegion.Eea, s.Region);
        // Scripted settings differ from the defaults in region, and later tests use that
        // difference to tell which of the two was applied.
        Assert.Equal(ConsentRegion.Other, AdNetworkSettings.Scripted().Region);
    }

    [Fact]
    public void A_file_sets_each_format_over_all_and_leaves_the_rest_alone()
    {
        // Fields merge one by one, from the defaults to "all" to the format's own entry.
        // Interstitial names only a result, so it takes 0.25 s from "all"; banner has no entry, so
        // it gets 0.25 s and the default Fill; rewarded names both and ignores "all".
        var (s, warnings) = Parse("""
            {
              // comments are allowed
              "formats": {
                "all": { "latencySeconds": 0.25 },
                "interstitial": { "result": "no-fill" },
                "rewarded": { "result": "fail-open", "latencySeconds": 3 }
              },
              "initialization": { "result": "fail", "latencySeconds": 2 },
              "closeButtonSeconds": 2, "rewardedSeconds": 8,
              "consent": { "region": "other" }
            }
            """);
        Assert.Empty(warnings);
        Assert.Equal(new FormatBehaviour(FillBehaviour.NoFill, 0.25), s[AdFormat.Interstitial]);
        Assert.Equal(new FormatBehaviour(FillBehaviour.FailOpen, 3), s[AdFormat.Rewarded]);
        Assert.Equal(new FormatBehaviour(FillBehaviour.Fill, 0.25), s[AdFormat.Banner]);
        Assert.True(s.InitializationFails);
        Assert.Equal(2, s.InitializationSeconds);
        Assert.Equal((2.0, 8.0), (s.CloseButtonSeconds, s.RewardedSeconds));
        Assert.Equal(ConsentRegion.Other, s.Region);
    }

    [Theory]
    [InlineData("""{ "formats": { "interstitial": { "result": "sometimes" } } }""", "formats.interstitial.result", "\"sometimes\"")]
    [InlineData("""{ "formats": { "banner": { "latencySeconds": -1 } } }""", "formats.banner.latencySeconds", "-1")]
    [InlineData("""{ "formats": { "video": {} } }""", "formats.video", "unknown field")]
    [InlineData("""{ "formats": [] }""", "formats", "a list")]
    [InlineData("""{ "consent": { "region": 3 } }""", "consent.region", "the number 3")]
    [InlineData("""{ "rewardedSeconds": "long" }""", "rewardedSeconds", "\"long\"")]
    [InlineData("""{ "colour": "red" }""", "colour", "unknown field")]
    public void A_bad_field_is_a_warning_naming_the_file_and_the_field_and_its_default_applies(string json, string field, string found)
    {
        // Each row holds exactly one bad field, so a second warning would mean that one mistake
        // was reported twice or had spoiled another field.
        var (s, warnings) = Parse(json);
        var warning = Assert.Single(warnings);
        // The colon right after the path pins the whole path. Without it, an expected "formats"
        // would also match a warning about "formats.banner".
        Assert.StartsWith("ads-network.json: " + field + ":", warning);
        Assert.Contains(found, warning);
        Assert.All(AdFormats.All, f => Assert.Equal(new FormatBehaviour(FillBehaviour.Fill, 1.0), s[f]));
        Assert.Equal(15, s.RewardedSeconds);
        Assert.Equal(ConsentRegion.Eea, s.Region);
    }

    [Theory]
    [InlineData("{ \"formats\": ")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void A_file_that_is_not_a_settings_object_warns_once_and_keeps_the_baseline(string json)
    {
        // The baseline's region is Other while the default is Eea, so the last assertion proves
        // that the baseline survived and was not replaced by the defaults.
        var (s, warnings) = Parse(json, AdNetworkSettings.Scripted());
        Assert.StartsWith("ads-network.json: ", Assert.Single(warnings));
        Assert.Contains("defaults apply", warnings[0]);
        Assert.Equal(ConsentRegion.Other, s.Region);
    }

    [Fact]
    public void A_settings_file_named_on_the_command_line_must_exist()
    {
        var warnings = new List<string>();
        // With mustExist the same kind of missing file yields one warning, not an exception, and
        // the message carries the full path as it was given.
        AdNetworkSettings.Load("/nonexistent/mine.json", warnings.Add, mustExist: true);
        Assert.Equal("/nonexistent/mine.json: no such file; the advert network's defaults apply.", Assert.Single(warnings));
    }
}

/// <summary>A runtime with the advert platform and nothing else: the network answers as its settings say.</summary>
public sealed class AdNetworkWorld : IDisposable
{
    /// <summary>
    /// Public so that tests can drive time, reach other runtime services and read the captured log
    /// and overlay.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly SimulatedAdNetwork Network;
    public readonly SimulatedConsentModule Consent;

    /// <summary>
    /// Without options the world uses the scripted, in-memory set, whose region is Other, so tests
    /// that need the consent form must set the region or pass their own options. Callbacks are then
    /// switched to the main thread, the one that steps the host, which lets tests write plain
    /// locals from a callback without locking.
    /// </summary>
    public AdNetworkWorld(AdPlatformOptions? options = null)
    {
        (Network, Consent) = AdPlatform.Install(Host.Runtime, options ?? AdPlatformOptions.ScriptedInMemory);
        Network.RaiseAdEventsOnMainThread = true;
    }

    public DeviceInfo Device => Host.Runtime.Get<DeviceInfo>();

    /// <summary>
    /// Turns the callback load into a direct call by running the host until the answer arrives. The
    /// nullable tuple separates "no answer yet" from an answer whose advert is null because the
    /// load failed. The limit is 5 seconds, so a format latency set above that fails the assertion
    /// here.
    /// </summary>
    public (IFullScreenAd? Ad, AdError? Error) LoadNow(AdFormat format, string id)
    {
        (IFullScreenAd?, AdError?)? result = null;
        Network.Load(format, id, new AdRequest(), (ad, error) => result = (ad, error));
        Assert.True(Host.RunUntil(() => result is not null, 5));
        return result!.Value;
    }

    public void Dispose() => Host.Dispose();
}

public class SimulatedAdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so settings changed on this network
    /// do not reach the next test.
    /// </summary>
    private readonly AdNetworkWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Initialisation_reports_its_adapters_on_the_main_thread_after_its_latency()
    {
        InitializationStatus? status = null;
        var thread = -1;
        _w.Network.Initialize(s =>
        {
            status = s;
            thread = Environment.CurrentManagedThreadId;
        });
        // Together with the next wait this brackets the latency: no answer at 0.4 s, and an answer
        // by 1.4 s at the latest.
        _w.Host.RunSeconds(0.4);
        Assert.Null(status);
        Assert.True(_w.Host.RunUntil(() => status is not null, 1));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(["com.velquorin.ads.HouseAdapter", "com.velquorin.ads.MediationAdapter"], status!.AdapterStatusMap.Select(a => a.Key));
        Assert.Equal(AdapterState.Ready, status.AdapterStatusMap[0].Value.InitializationState);
        Assert.True(_w.Network.IsInitialized);
    }

    [Fact]
    public void A_failing_initialisation_reports_an_empty_status()
    {
        _w.Network.Settings.InitializationFails = true;
        var called = false;
        // Starts as a real object so that the null found later must have come from the callback.
        // For the same reason the wait watches a separate flag and not the status.
        InitializationStatus? status = new();
        _w.Network.Initialize(s =>
        {
            called = true;
            status = s;
        });
        Assert.True(_w.Host.RunUntil(() => called, 2));
        Assert.Null(status);
        Assert.False(_w.Network.IsInitialized);
    }

    [Fact]
    public void Without_the_main_thread_switch_callbacks_arrive_on_another_thread()
    {
        _w.Network.RaiseAdEventsOnMainThread = false;
        // The callback runs on a thread that host frames do not control, so the test needs a real
        // signal. The thread id is written before Set, which makes it visible once Wait returns.
        using var done = new ManualResetEventSlim();
        var thread = -1;
        _w.Network.Initialize(_ =>
        {
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        });
        _w.Host.RunSeconds(0.6);
        // Running the host gets past the simulated latency; this wait is in wall-clock time, for
        // the other thread to be scheduled.
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_load_fills_after_the_formats_latency_in_real_time_even_with_the_game_stopped()
    {
        // A stopped game clock must not stop the load. With the default latency of 1 s, nothing
        // has arrived after 0.9 s and the advert is there by 1.2 s, so the latency is counted in
        // unscaled time.
        _w.Host.Clock.TimeScale = 0;
        IFullScreenAd? ad = null;
        _w.Network.Load(AdFormat.Interstitial, HouseAdUnits.Interstitial, new AdRequest { Personalized = false }, (a, _) => ad = a);
        _w.Host.RunSeconds(0.9);
        Assert.Null(ad);
        Assert.True(_w.Host.RunUntil(() => ad is not null, 0.3));
        Assert.True(ad!.CanShowAd());
        Assert.Equal(AdFormat.Interstitial, ad.Format);
        // Its picture was painted off the main thread while it loaded.
        var promotion = ((HouseFullScreenAd)ad).Promotion;
        // Painting is not driven by host frames, so this waits in wall-clock time and not by
        // stepping the host.
        Assert.True(SpinWait.SpinUntil(() => promotion.IsPosterPainted, TimeSpan.FromSeconds(5)));
        Assert.Contains("\"Personalized\": false", ad.GetResponseInfo().ToString());
    }

    [Theory]
    [InlineData(FillBehaviour.NoFill, false, "Code: 3, Message: No fill.")]
    [InlineData(FillBehaviour.Fill, true, "Code: 2, Message: Network error: the advert request needs an internet connection.")]
    public void A_load_that_cannot_fill_reports_an_error_with_a_text_form(FillBehaviour result, bool offline, string text)
    {
        // In the second row the format is set to fill and the device is offline, which shows that
        // a missing connection wins over the configured result.
        _w.Network.SetBehaviour(AdFormat.Rewarded, result);
        _w.Device.Offline = offline;
        var (ad, error) = _w.LoadNow(AdFormat.Rewarded, HouseAdUnits.Rewarded);
        Assert.Null(ad);
        Assert.Equal(text, error!.ToString());
    }

    /// <summary>
    /// Writes every full-screen event into one list so that tests can compare order as well as
    /// content. Attach it before Show, or the opening events are missed, and step a frame before
    /// reading it, as the callers do.
    /// </summary>
    private List<string> Record(IFullScreenAd ad)
    {
        var events = new List<string>();
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Message);
        return events;
    }

    [Fact]
    public void An_interstitial_opens_records_its_impression_and_value_can_be_clicked_and_closes_only_once()
    {
        var (ad, _) = _w.LoadNow(AdFormat.Interstitial, HouseAdUnits.Interstitial);
        var events = Record(ad!);
        ad!.Show();
        Assert.False(ad.CanShowAd());
        Assert.Same(ad, _w.Network.Showing);
        ((HouseFullScreenAd)ad).Click();
        _w.Host.StepFrame();
        // The click was made before the frame was stepped, yet it comes last: opening, impression
        // and payment are reported in that order ahead of it.
        Assert.Equal(["opened", "impression", "paid 1800 USD", "clicked"], events);

        Assert.True(_w.Network.CloseShowing());
        // The first close already cleared the advert on screen, so a second one finds nothing,
        // returns false and must not add another "closed".
        Assert.False(_w.Network.CloseShowing());
        _w.Host.StepFrame();
        Assert.Equal("closed", events[^1]);
        Assert.Null(_w.Network.Showing);

        // An advert can be used once. Showing it again is reported through the failed event and
        // does not throw.
        ad.Show();
        _w.Host.StepFrame();
        Assert.Equal("failed The advert has already been shown.", events[^1]);
    }

    [Fact]
    public void Fail_open_is_decided_when_the_advert_is_shown_and_nothing_stays_on_screen()
    {
        var (ad, _) = _w.LoadNow(AdFormat.AppOpen, HouseAdUnits.AppOpen);
        var events = Record(ad!);
        // Changed only after the load has filled, so the load itself cannot be what fails. Show
        // has to read the behaviour in force at that moment.
        _w.Network.SetBehaviour(AdFormat.AppOpen, FillBehaviour.FailOpen);
        ad!.Show();
        _w.Host.StepFrame();
        // Comparing the whole list also proves that neither "opened" nor an impression was
        // reported for an advert that failed to open.
        Assert.Equal(["failed The house advert could not be opened."], events);
        Assert.Null(_w.Network.Showing);
    }

    [Fact]
    public void A_rewarded_advert_pays_once_at_the_end_of_its_countdown_and_not_when_closed_early()
    {
        // Shortens the countdown to 4 s before either advert is loaded. After 3 s about 1 s
        // remains, and the upper bound of 1.1 leaves room for frame rounding.
        _w.Network.Settings.RewardedSeconds = 4;
        var (early, _) = _w.LoadNow(AdFormat.Rewarded, HouseAdUnits.Rewarded);
        var rewards = new List<Reward>();
        early!.Show(rewards.Add);
        _w.Host.RunSeconds(3);
        Assert.True(((HouseFullScreenAd)early).RewardRemaining is > 0 and <= 1.1);
        _w.Network.CloseShowing();
        // Runs on to 5 s after the show, past the 4 s mark, to prove that closing cancelled the
        // countdown and did not merely hide the advert.
        _w.Host.RunSeconds(2);
        Assert.Empty(rewards);

        var (full, _) = _w.LoadNow(AdFormat.Rewarded, HouseAdUnits.Rewarded);
        full!.Show(rewards.Add);
        _w.Host.RunSeconds(4.1);
        Assert.Equal([new Reward(10, "coins")], rewards);
        Assert.True(((HouseFullScreenAd)full).CanClose);
        // The reward was already paid when the countdown ended at 4 s, so finishing now may only
        // close the advert. The list must still hold one reward a second later.
        Assert.True(_w.Network.FinishShowing());
        _w.Host.RunSeconds(1);
        Assert.Single(rewards);
    }

    [Fact]
    public void Finishing_a_rewarded_advert_pays_it_before_it_closes()
    {
        var (ad, _) = _w.LoadNow(AdFormat.RewardedInterstitial, HouseAdUnits.RewardedInterstitial);
        var order = new List<string>();
        ad!.OnAdFullScreenContentClosed += () => order.Add("closed");
        ad.Show(r => order.Add($"reward {r.Amount}"));
        // No time has been run since Show, so the reward comes from finishing and not from an
        // elapsed countdown. The order matters to game code that reads the reward in its closed
        // handler.
        Assert.True(_w.Network.FinishShowing());
        _w.Host.StepFrame();
        Assert.Equal(["reward 5", "closed"], order);
        Assert.False(_w.Network.FinishShowing());
    }

    [Fact]
    public void The_advert_is_drawn_over_everything_with_a_test_mark_only_for_test_units_and_a_late_close_button()
    {
        _w.Network.Settings.CloseButtonSeconds = 2;
        var (test, _) = _w.LoadNow(AdFormat.Interstitial, HouseAdUnits.Interstitial);
        test!.Show();
        _w.Host.StepFrame();
        var screen = _w.Host.Runtime.FindFirst<HouseAdScreen>()!;
        // The screen lives in the persistent scene, so it does not belong to the game scene that
        // the advert covers.
        Assert.Equal("Persistent", screen.Owner.Scene!.Name);
        Assert.True(screen.root!.ActiveInHierarchy);
        Assert.True(screen.testMark!.ActiveSelf);
        Assert.False(screen.closeButton!.Owner.ActiveSelf);
        Assert.Equal(screen.Promotion!.Title, screen.title!.Text);
        Assert.Equal(screen.Promotion.CallToAction, screen.callToAction!.Owner.GetComponentInChildren<Velquorin.Engine.UI.Label>()!.Text);
        // The button was inactive on the first frame; 2.1 s more takes the advert past its 2 s
        // delay.
        _w.Host.RunSeconds(2.1);
        Assert.True(screen.closeButton.Owner.ActiveSelf);
        Assert.True(screen.closeButton.Click());
        // Checked without stepping a frame: the click hides the screen at once.
        Assert.False(screen.root.ActiveSelf);

        // This id is not one of the test units, so the mark must go. The same screen object is
        // checked again, which also shows that it is updated for each advert and keeps nothing
        // from the last one.
        var (real, _) = _w.LoadNow(AdFormat.Interstitial, "vq-house/level-won");
        real!.Show();
        _w.Host.StepFrame();
        Assert.False(screen.testMark.ActiveSelf);
    }

    [Fact]
    public void A_banner_view_loads_shows_hides_moves_and_reports_its_size_in_pixels()
    {
        var view = _w.Network.CreateBannerView(HouseAdUnits.Banner, AdSize.Banner, BannerPosition.Top);
        var events = new List<string>();
        view.OnBannerAdLoaded += () => events.Add("loaded");
        view.OnAdImpressionRecorded += () => events.Add("impression");
        view.OnAdPaid += v => events.Add($"paid {v.Value}");
        Assert.Null(view.GetResponseInfo());
        view.LoadAd(new AdRequest());
        // Hidden while the load is still under way. The load completes all the same, but the
        // impression and its payment wait until the banner is really shown.
        view.Hide();
        Assert.True(_w.Host.RunUntil(() => events.Contains("loaded"), 2));
        Assert.Equal(["loaded"], events);
        Assert.False(view.IsVisible);

        view.Show();
        _w.Host.StepFrame();
        Assert.True(view.IsVisible);
        Assert.Equal(["loaded", "impression", "paid 120"], events);
        view.SetPosition(BannerPosition.BottomRight);
        Assert.Equal(BannerPosition.BottomRight, view.Position);
        Assert.Equal((320f, 50f), (view.GetWidthInPixels(), view.GetHeightInPixels()));
        (_w.Device.ScreenWidth, _w.Device.ScreenHeight) = (1920, 1080);
        // The size follows the screen. Going from 1280 to 1920 pixels wide is a factor of 1.5, so
        // 320 by 50 becomes 480 by 75.
        Assert.Equal((480f, 75f), (view.GetWidthInPixels(), view.GetHeightInPixels()));
        Assert.NotNull(view.GetResponseInfo());

        view.Destroy();
        _w.Host.StepFrame();
        Assert.False(view.IsVisible);
        // Destroy must also take the view off the network's list, not just hide it.
        Assert.Empty(_w.Network.Banners);
    }

    [Fact]
    public void A_visible_banner_is_drawn_at_its_corner_above_the_screens_and_hidden_under_a_full_screen_advert()
    {
        var view = (HouseBannerView)_w.Network.CreateBannerView(HouseAdUnits.Banner, AdSize.Banner, BannerPosition.TopRight);
        view.LoadAd(new AdRequest());
        Assert.True(_w.Host.RunUntil(() => view.IsVisible, 2));
        _w.Host.RunFrames(2);
        var title = Assert.Single(_w.Host.Overlay.Labels, l => l.Text == view.Promotion.Title);
        // For the right-hand corner the title has to start within the banner's 320 pixels, so at x
        // = 960 or beyond on a screen 1280 wide, and within the top 50 pixels.
        Assert.InRange(title.Rect.X, 1280 - 320, 1280);
        Assert.InRange(title.Rect.Y, 0, 50);
        Assert.Contains(_w.Host.Overlay.Labels, l => l.Text == "Test Ad");

        var (ad, _) = _w.LoadNow(AdFormat.Interstitial, HouseAdUnits.Interstitial);
        ad!.Show();
        _w.Host.StepFrame();
        Assert.DoesNotContain(_w.Host.Overlay.Labels, l => l.Text == view.Promotion.Title);
        _w.Network.CloseShowing();
        // Hidden right after the advert closes and before any frame is drawn, so the missing label
        // below is due to Hide and no longer to the advert.
        view.Hide();
        _w.Host.RunFrames(2);
        Assert.DoesNotContain(_w.Host.Overlay.Labels, l => l.Text == view.Promotion.Title);
    }

    [Fact]
    public void The_application_going_to_the_background_and_back_is_reported()
    {
        var states = new List<AppState>();
        _w.Network.AppStateChanged += states.Add;
        _w.Device.SetFocus(false);
        // Frames are run after each focus change so that both are seen as separate transitions.
        // Without them the loss and return of focus could fall between two updates.
        _w.Host.RunFrames(2);
        _w.Device.SetFocus(true);
        _w.Host.RunFrames(2);
        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }
}

public class ConsentModuleTests : IDisposable
{
    /// <summary>
    /// Stands in for the game's data folder. Worlds opened on it one after another act as
    /// successive launches that share only what was written to disk.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// One shared instance, so the test can check by reference that the module keeps the very
    /// request it was given.
    /// </summary>
    private static readonly ConsentRequestParameters Request = new() { ConsentDebugSettings = new ConsentDebugSettings { TestDeviceHashedIds = ["SIMULATOR"] } };

    /// <summary>
    /// Runs a consent call to completion and returns its error, null meaning success. Completion
    /// needs its own flag because a successful callback also passes null. Not suited to a form that
    /// waits for an answer, as the 2 second limit would run out.
    /// </summary>
    private static FormError? Run(AdNetworkWorld w, Action<Action<FormError?>> call)
    {
        var done = false;
        FormError? error = null;
        call(e =>
        {
            done = true;
            error = e;
        });
        Assert.True(w.Host.RunUntil(() => done, 2));
        return error;
    }

    [Fact]
    public void In_the_eea_the_form_is_required_and_either_answer_is_stored_across_launches()
    {
        // These options name only the folder, so the default region, Eea, applies and the form is
        // required.
        var options = new AdPlatformOptions { DataFolder = _dir.Path };
        using (var w = new AdNetworkWorld(options))
        {
            Assert.Equal(ConsentStatus.Unknown, w.Consent.ConsentStatus);
            Assert.Null(Run(w, d => w.Consent.Update(Request, d)));
            Assert.Equal(ConsentStatus.Required, w.Consent.ConsentStatus);
            Assert.Same(Request, w.Consent.LastRequest);

            // Starts non-null so that the null asserted after the click proves the callback
            // replaced it.
            FormError? error = new(0, "not yet");
            var done = false;
            w.Consent.LoadAndShowConsentFormIfRequired(e =>
            {
                done = true;
                error = e;
            });
            w.Host.StepFrame();
            // The form is open but unanswered, so the callback must still be held back.
            Assert.False(done);
            var dialog = w.Host.Runtime.FindFirst<ConsentDialog>()!;
            Assert.True(dialog.IsOpen);
            Assert.True(dialog.declineButton!.Click());
            Assert.True(w.Host.RunUntil(() => done, 1));
            Assert.Null(error);
            Assert.False(dialog.IsOpen);
            // Declining also counts as consent obtained; the answer itself is kept in
            // PersonalizedAds, which is false here and not null.
            Assert.Equal((ConsentStatus.Obtained, (bool?)false), (w.Consent.ConsentStatus, w.Consent.PersonalizedAds));
        }

        using (var again = new AdNetworkWorld(options))
        {
            // Read before any Update call, so the values can only come from the stored file.
            Assert.Equal((ConsentStatus.Obtained, (bool?)false), (again.Consent.ConsentStatus, again.Consent.PersonalizedAds));
            Assert.Null(Run(again, d => again.Consent.Update(Request, d)));
            Assert.Equal(ConsentStatus.Obtained, again.Consent.ConsentStatus);
            // Reset must clear the stored copy too, which the third launch below confirms by
            // starting at Unknown.
            again.Consent.Reset();
        }

        using var reset = new AdNetworkWorld(options);
        Assert.Equal(ConsentStatus.Unknown, reset.Consent.ConsentStatus);
    }

    [Fact]
    public void Outside_the_eea_nothing_is_asked_and_the_privacy_options_complete_at_once()
    {
        // The scripted options put the region at Other, so the update ends in NotRequired and
        // adverts may be requested with no answer given.
        using var w = new AdNetworkWorld();
        Assert.Null(Run(w, d => w.Consent.Update(Request, d)));
        Assert.Equal(ConsentStatus.NotRequired, w.Consent.ConsentStatus);
        Assert.True(w.Consent.CanRequestAds);
        Assert.Null(Run(w, w.Consent.LoadAndShowConsentFormIfRequired));
        Assert.Null(Run(w, w.Consent.ShowPrivacyOptionsForm));
        // Neither call created a dialog at all, which is stronger than finding one that is closed.
        Assert.Null(w.Host.Runtime.FindFirst<ConsentDialog>());
    }

    [Fact]
    public void An_update_offline_and_a_form_that_fails_report_their_messages()
    {
        using var w = new AdNetworkWorld();
        // The scripted world starts in region Other; without this change the second update would
        // end in NotRequired and no form would open.
        w.Consent.Region = ConsentRegion.Eea;
        w.Device.Offline = true;
        Assert.Contains("without an internet connection", Run(w, d => w.Consent.Update(Request, d))!.Message);
        // A failed update leaves the status as it was, so it can simply be tried again once the
        // device is online.
        Assert.Equal(ConsentStatus.Unknown, w.Consent.ConsentStatus);

        w.Device.Offline = false;
        Run(w, d => w.Consent.Update(Request, d));
        FormError? error = null;
        var done = false;
        w.Consent.LoadAndShowConsentFormIfRequired(e =>
        {
            done = true;
            error = e;
        });
        Assert.True(w.Consent.IsFormShowing);
        w.Consent.FailForm();
        Assert.True(w.Host.RunUntil(() => done, 1));
        Assert.Equal("The consent form could not be loaded.", error!.Message);
        // A form that fails is not an answer: consent stays Required and the dialog is closed.
        Assert.Equal(ConsentStatus.Required, w.Consent.ConsentStatus);
        Assert.False(w.Host.Runtime.FindFirst<ConsentDialog>()!.IsOpen);
    }

    [Fact]
    public void An_unreadable_stored_consent_warns_and_asks_again()
    {
        // The JSON is well formed but its status is not a known one, so the test reaches the check
        // on the value and not just the parser. The file must exist before the world is built,
        // since the store is read during construction.
        File.WriteAllText(Path.Combine(_dir.Path, FileConsentStore.FileName), "{ \"status\": \"maybe\" }");
        using var w = new AdNetworkWorld(new AdPlatformOptions { DataFolder = _dir.Path });
        Assert.Equal(ConsentStatus.Unknown, w.Consent.ConsentStatus);
        Assert.Contains(w.Host.Capture.Entries, e => e.Message.Contains("consent.json: the stored consent cannot be read"));
    }
}

/// <summary>The game's sound under the network's full-screen adverts, read from the audio model.</summary>
public sealed class AdvertAudioTests : IDisposable
{
    private readonly AdNetworkWorld _w = new();
    private readonly SoundController _sound;
    private readonly AudioSystem _audio;

    /// <summary>
    /// Static game state is cleared first, then preferences are written before the controller is
    /// created so that it starts from them. The music then plays for 1 s, which gives it a position
    /// other than zero; the tests need that to tell a resumed clip from a restarted one.
    /// </summary>
    public AdvertAudioTests()
    {
        GameStatics.Reset();
        var prefs = _w.Host.Runtime.Prefs;
        prefs.SetFloat(PrefKeys.MusicVolume, 0.7f);
        prefs.SetFloat(PrefKeys.SfxVolume, 0.4f);
        prefs.SetInt(PrefKeys.Music, 0);
        _sound = SoundControllerSetup.Create(_w.Host.Runtime.Scenes.PersistentScene);
        _audio = _w.Host.Runtime.Get<AudioSystem>();
        _w.Host.StepFrame();
        _sound.ChangeBgClip(_sound.mainmenuclip!);
        _w.Host.RunSeconds(1);
    }

    public void Dispose() => _w.Dispose();

    private AudioSource Music => _sound.musicSource!;

    /// <summary>
    /// A snapshot of volumes, mutes and stored preferences, compared by value before and after an
    /// advert. It catches any silencing done by changing the player's settings instead of pausing
    /// the audio.
    /// </summary>
    private (float, float, bool, bool, float, float, int) Settings() =>
        (Music.Volume, _sound.sfxSource!.Volume, Music.Mute, _sound.sfxSource.Mute,
         _w.Host.Runtime.Prefs.GetFloat(PrefKeys.MusicVolume), _w.Host.Runtime.Prefs.GetFloat(PrefKeys.SfxVolume), _w.Host.Runtime.Prefs.GetInt(PrefKeys.Music));

    [Theory]
    [InlineData(AdFormat.Interstitial, "closed", 1f)]
    [InlineData(AdFormat.Interstitial, "closed", 0f)]
    [InlineData(AdFormat.Rewarded, "reward paid", 1f)]
    [InlineData(AdFormat.Rewarded, "reward forfeited", 1f)]
    [InlineData(AdFormat.RewardedInterstitial, "destroyed on screen", 1f)]
    [InlineData(AdFormat.AppOpen, "closed", 1f)]
    public void The_game_s_sound_holds_under_a_full_screen_advert_and_comes_back_as_it_was(AdFormat format, string outcome, float master)
    {
        AudioListener.Volume = master;
        var (ad, _) = _w.LoadNow(format, HouseAdUnits.TestId(format));
        var settings = Settings();
        // Taken before the show, as the level to return to. It depends on the master volume: 0.7
        // at master 1 and 0 at master 0.
        var heard = Music.AudibleVolume;
        ad!.Show();
        var held = Music.Time;

        _w.Host.RunSeconds(3);
        // A click sound requested under the advert must be dropped, not queued to play afterwards;
        // the one-shot count below checks this.
        _sound.ClickSfx();
        Assert.Equal(held, Music.Time);
        Assert.Equal(0f, Music.AudibleVolume);
        Assert.All(_audio.Voices(), v => Assert.Equal(0f, v.Volume));
        Assert.Equal(0, _sound.sfxSource!.OneShotCount);

        switch (outcome)
        {
            // For a rewarded advert this close comes after 3 s of the default 15 s countdown, so
            // the reward is forfeited.
            case "closed": case "reward forfeited": Assert.True(_w.Network.CloseShowing()); break;
            case "reward paid": Assert.True(_w.Network.FinishShowing()); break;
            case "destroyed on screen": ad.Destroy(); break;
        }
        _w.Host.StepFrame();

        Assert.Null(_w.Network.Showing);
        Assert.False(_audio.IsPaused);
        // One frame of 1/60 s has been stepped since the advert went, so the music stands exactly
        // one frame past where it was held: neither restarted nor moved on by the 3 s under the
        // advert.
        Assert.Equal(held + 1 / 60.0, Music.Time, 6);
        Assert.Equal(heard, Music.AudibleVolume);
        Assert.Equal(master, AudioListener.Volume);
        Assert.Equal(settings, Settings());
    }

    [Fact]
    public void An_advert_that_fails_to_open_never_touches_the_sound()
    {
        var (ad, _) = _w.LoadNow(AdFormat.Interstitial, HouseAdUnits.Interstitial);
        _w.Network.SetBehaviour(AdFormat.Interstitial, FillBehaviour.FailOpen);
        var before = Music.Time;
        ad!.Show();
        _w.Host.RunSeconds(1);
        Assert.False(_audio.IsPaused);
        // The music has moved on by the full second that was run, so it was not paused even
        // briefly.
        Assert.Equal(before + 1, Music.Time, 3);
        Assert.Equal(0.7f, Music.AudibleVolume);
    }

    [Fact]
    public void Music_the_game_changes_under_the_advert_starts_from_its_beginning_when_the_advert_goes()
    {
        var (ad, _) = _w.LoadNow(AdFormat.Interstitial, HouseAdUnits.Interstitial);
        ad!.Show();
        // The next screen loads behind the advert, as leaving the main menu does once it has opened.
        _sound.ChangeBgClip(_sound.gameplayclip!);
        // The new clip is assigned but held at zero, so none of it is lost behind the advert.
        _w.Host.RunSeconds(2);
        Assert.Equal(0, Music.Time);
        Assert.Equal(0f, Music.AudibleVolume);

        _w.Network.CloseShowing();
        _w.Host.StepFrame();
        Assert.Same(_sound.gameplayclip, Music.Clip);
        // One frame after the advert closes, the new clip is one frame in. The old clip's
        // position, more than 1 s, has not carried over.
        Assert.Equal(1 / 60.0, Music.Time, 6);
        Assert.Equal(0.7f, Music.AudibleVolume);
    }
}
