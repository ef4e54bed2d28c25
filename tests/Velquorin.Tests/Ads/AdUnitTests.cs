/*
 * Drives the four full-screen advert units through a hand-operated SDK, so that loads, events and
 * the passing of time happen when a test says so. A unit's load is recorded in ScriptedSdk; the
 * test answers it with Fill or Done and then raises the advert's events on the FakeAd it got back.
 * Results are read from the captured log, the overlays' active state and the number of loads. The
 * SDK and banner fakes here also serve the banner tests. The constructor builds the whole setting
 * anew, and the calls inside a test must follow the order load, fill, show, event.
 */
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Ads;

/// <summary>An SDK whose loads the test answers by hand, and whose adverts the test plays.</summary>
internal sealed class ScriptedSdk : IMobileAdsSdk
{
    /// <summary>
    /// Entries are kept in call order and stay after being answered, so the last one is the newest
    /// load. Nothing completes until the test invokes Done.
    /// </summary>
    public readonly List<(AdFormat Format, string Id, Action<IFullScreenAd?, AdError?> Done)> Loads = new();

    /// <summary>
    /// Completes inside the call, so code waiting for initialisation goes on without a frame
    /// passing.
    /// </summary>
    public void Initialize(Action<InitializationStatus?> onComplete) => onComplete(new InitializationStatus());

    public bool RaiseAdEventsOnMainThread { get; set; }

    public void Load(AdFormat format, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) =>
        Loads.Add((format, adUnitId, onLoaded));

    public readonly List<FakeBannerView> Banners = new();

    /// <summary>
    /// The list keeps the same object the caller receives, in order of creation, which is how a
    /// test reaches the view behind a controller.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPosition position)
    {
        var view = new FakeBannerView(adUnitId, size, position);
        Banners.Add(view);
        return view;
    }

    public event Action<AppState>? AppStateChanged;

    /// <summary>
    /// Subscribers run before this returns; with no subscriber it does nothing.
    /// </summary>
    public void ChangeAppState(AppState state) => AppStateChanged?.Invoke(state);

    /// <summary>Completes the newest load of <paramref name="format"/> with a fresh advert.</summary>
    public FakeAd Fill(AdFormat format)
    {
        // Throws when no load of this format was recorded, so the unit must have asked for one
        // first. Newer loads of other formats are passed over.
        var load = Loads.Last(l => l.Format == format);
        var ad = new FakeAd(format, load.Id);
        load.Done(ad, null);
        return ad;
    }

    /// <summary>
    /// Counts answered and unanswered loads alike: a first load and one reload give 2.
    /// </summary>
    public int LoadCount(AdFormat format) => Loads.Count(l => l.Format == format);
}

/// <summary>
/// A full-screen advert that does nothing by itself. Show counts the call and keeps the reward
/// callback but raises no event; the test plays the rest with Open, Close, FailToOpen, Pay, Touch
/// and Earn.
/// </summary>
internal sealed class FakeAd(AdFormat format, string id) : IFullScreenAd
{
    public int Shows;
    public bool Destroyed;
    /// <summary>
    /// Set by Show, so Earn before a show has no effect.
    /// </summary>
    private Action<Reward>? _reward;

    public AdFormat Format { get; } = format;
    public string AdUnitId { get; } = id;
    /// <summary>
    /// Good for one show: false after the first Show or after Destroy.
    /// </summary>
    public bool CanShowAd() => Shows == 0 && !Destroyed;
    public void Show(Action<Reward>? onUserEarnedReward = null) { Shows++; _reward = onUserEarnedReward; }
    public void Destroy() => Destroyed = true;
    /// <summary>
    /// Built from fixed values, so a test can call it again to form the text it expects in the log.
    /// </summary>
    public ResponseInfo GetResponseInfo() => new("r1", "fake", AdUnitId, true);

    public void Open() => OnAdFullScreenContentOpened?.Invoke();
    public void Close() => OnAdFullScreenContentClosed?.Invoke();
    public void FailToOpen() => OnAdFullScreenContentFailed?.Invoke(new AdError(3, "no window"));
    public void Pay() => OnAdPaid?.Invoke(new AdValue(1500, "EUR"));
    public void Earn(double amount) => _reward?.Invoke(new Reward(amount, "coins"));

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// The impression comes before the click, and the test that compares the log as a sequence
    /// relies on that order.
    /// </summary>
    public void Touch()
    {
        OnAdImpressionRecorded?.Invoke();
        OnAdClicked?.Invoke();
    }
}

/// <summary>
/// A banner that records what its controller asks of it. Loading raises no event: LoadAd is just
/// counted, and the test calls Loaded, FailToLoad or Open for the outcome.
/// </summary>
internal sealed class FakeBannerView(string id, AdSize size, BannerPosition position) : IBannerView
{
    /// <summary>
    /// Stays at the constructor's position while Position follows SetPosition, so a view created in
    /// place can be told from one moved there later.
    /// </summary>
    public readonly BannerPosition CreatedAt = position;
    public int Loads;

    public string AdUnitId { get; } = id;
    public AdSize Size { get; } = size;
    public BannerPosition Position { get; private set; } = position;
    public bool IsVisible { get; private set; }
    public void LoadAd(AdRequest request) => Loads++;
    public void Show() => IsVisible = true;
    public void Hide() => IsVisible = false;
    public void Destroy() { }
    public void SetPosition(BannerPosition p) => Position = p;
    /// <summary>
    /// The factor makes pixels differ from the advert's own units (a height of 50 gives 75), so a
    /// controller that stored the plain size would be noticed.
    /// </summary>
    public float GetHeightInPixels() => Size.Height * 1.5f;
    public float GetWidthInPixels() => Size.Width * 1.5f;
    /// <summary>
    /// Null until LoadAd has been called, and available from then on even if Loaded was not raised.
    /// </summary>
    public ResponseInfo? GetResponseInfo() => Loads > 0 ? new ResponseInfo("b1", "fake", AdUnitId, true) : null;

    public void Loaded() => OnBannerAdLoaded?.Invoke();
    public void FailToLoad() => OnBannerAdLoadFailed?.Invoke(new AdError(3, "no fill"));
    public void Open() => OnAdFullScreenContentOpened?.Invoke();

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>
    /// Raises the events left over by Loaded, FailToLoad and Open. The payment is a default value,
    /// so its amount is zero.
    /// </summary>
    public void Quiet()
    {
        OnAdPaid?.Invoke(default);
        OnAdImpressionRecorded?.Invoke();
        OnAdClicked?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }
}

/// <summary>A time source the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Stands still until a test changes it. GetUtcNow alone is replaced, so this clock has no
    /// influence on TimeProvider's timers and timestamps.
    /// </summary>
    public DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The test framework creates a new instance for each test case, so the host, the SDK and the clock
/// are not shared between cases.
/// </summary>
public sealed class AdUnitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedSdk _sdk = new();
    private readonly ManualTime _time = new();
    private readonly AdsController _ads;

    /// <summary>
    /// Statics are reset before Instance is read, so the controller is not one left by an earlier
    /// test. The templates, clock and SDK are all in place before the first frame runs.
    /// </summary>
    public AdUnitTests()
    {
        AdsController.ResetStatics();
        var data = new GameData();
        AdsTemplates.Register(_host.Runtime, data);
        _host.Runtime.Register<TimeProvider>(_time);
        _ads = AdsController.Instance;
        _ads.Sdk = _sdk;
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each use, as the controller's fields have wider types. The casts throw if
    /// another kind of unit sits there.
    /// </summary>
    private InterstitialAdController Interstitial => (InterstitialAdController)_ads.interstitial!;
    private RewardedAdController Rewarded => (RewardedAdController)_ads.rewardedAd!;
    private AppOpenAdController AppOpen => (AppOpenAdController)_ads.openAdController!;
    /// <summary>
    /// Found by searching below the controller's object rather than through a field.
    /// </summary>
    private RewardedInterstitialAdController RewardedInterstitial => _ads.Owner.GetComponentInChildren<RewardedInterstitialAdController>()!;

    /// <summary>
    /// A copy of the log at the moment of the call; lines written later need a new read.
    /// </summary>
    private List<LogEntry> Lines => _host.Capture.Entries.ToList();

    /// <summary>
    /// Asks for at least one entry with this exact level and text; neither its place nor repeats
    /// matter.
    /// </summary>
    private void AssertLine(LogLevel level, string text) =>
        Assert.Contains(Lines, e => e.Level == level && e.Message == text);

    [Fact]
    public void The_units_live_on_the_orchestrators_copy_and_load_from_their_release_identifiers()
    {
        Assert.All(new FullScreenAdUnit[] { Interstitial, Rewarded, AppOpen, RewardedInterstitial }, u => Assert.Same(_ads.Owner, u.Owner.Parent));
        Interstitial.LoadAd();
        Assert.Equal((AdFormat.Interstitial, AdUnitObjects.Production.Interstitial), (_sdk.Loads[^1].Format, _sdk.Loads[^1].Id));
        AssertLine(LogLevel.Info, "Loading interstitial ad.");
    }

    [Fact]
    public void An_interstitial_shown_and_closed_starts_one_new_load_and_leaves_the_overlay_down()
    {
        Interstitial.LoadAd();
        var ad = _sdk.Fill(AdFormat.Interstitial);
        AssertLine(LogLevel.Info, "Interstitial ad loaded with response : " + ad.GetResponseInfo());
        Assert.Same(ad, Interstitial._interstitialAd);

        // Raised by hand, since the check that it is down would otherwise pass without the unit
        // doing anything.
        _ads._LoadingScreen!.SetActive(true);
        Interstitial.ShowAd();
        Assert.Equal(1, ad.Shows);
        AssertLine(LogLevel.Info, "Showing interstitial ad.");
        ad.Open();
        Assert.False(_ads._LoadingScreen.ActiveSelf);

        // Up again because opening has just lowered it, so closing is tested on its own.
        _ads._LoadingScreen.SetActive(true);
        ad.Close();
        // The load made above plus the one that closing starts.
        Assert.Equal(2, _sdk.LoadCount(AdFormat.Interstitial));
        Assert.False(_ads._LoadingScreen.ActiveSelf);
        AssertLine(LogLevel.Info, "Interstitial ad full screen content closed.");
    }

    [Fact]
    public void Showing_an_empty_interstitial_lowers_the_overlay_starts_a_load_and_says_it_is_not_ready()
    {
        _ads._LoadingScreen!.SetActive(true);
        // Nothing was loaded before this, so the single load counted below is the one ShowAd
        // starts.
        Interstitial.ShowAd();
        Assert.False(_ads._LoadingScreen.ActiveSelf);
        Assert.Equal(1, _sdk.LoadCount(AdFormat.Interstitial));
        AssertLine(LogLevel.Error, "Interstitial ad is not ready yet.");
    }

    [Fact]
    public void Load_failures_and_empty_loads_are_logged_in_each_units_words_and_keep_what_was_held()
    {
        Interstitial.LoadAd();
        var held = _sdk.Fill(AdFormat.Interstitial);
        // A second load while an advert is held; its failure must leave that advert in place.
        Interstitial.LoadAd();
        _sdk.Loads[^1].Done(null, new AdError(2, "no fill"));
        Assert.Same(held, Interstitial._interstitialAd);
        AssertLine(LogLevel.Error, "Interstitial ad failed to load an ad with error : Code: 2, Message: no fill");

        // Neither advert nor error is a case of its own. Answering right after LoadAd makes the
        // last entry this unit's load.
        foreach (var unit in new FullScreenAdUnit[] { Interstitial, Rewarded, AppOpen, RewardedInterstitial })
        {
            unit.LoadAd();
            _sdk.Loads[^1].Done(null, null);
        }
        AssertLine(LogLevel.Error, "Unexpected error: Interstitial load event fired with null ad and null error.");
        AssertLine(LogLevel.Error, "Unexpected error: Rewarded load event fired with null ad and null error.");
        // The two spaces before "null" are part of the text compared.
        AssertLine(LogLevel.Error, "Unexpected error: App open ad load event fired with  null ad and null error.");
        AssertLine(LogLevel.Error, "Unexpected error: Rewarded interstitial load event fired with null ad and null error.");
    }

    [Fact]
    public void Every_event_of_a_held_advert_is_logged()
    {
        Rewarded.LoadAd();
        var ad = _sdk.Fill(AdFormat.Rewarded);
        // No ShowAd has run, so the unit must already be listening once the load completes.
        ad.Pay();
        ad.Touch();
        ad.FailToOpen();
        Rewarded.LogResponseInfo();
        Rewarded.DestroyAd();
        Assert.True(ad.Destroyed);
        Assert.Null(Rewarded._rewardedAd);
        var expected = new[]
        {
            "Rewarded ad paid 1500 EUR.",
            "Rewarded ad recorded an impression.",
            "Rewarded ad was clicked.",
            "Rewarded ad failed to open full screen content with error : Code: 3, Message: no window",
            ad.GetResponseInfo().ToString(),
            "Destroying rewarded ad.",
        };
        // Skips the loading lines, then compares everything to the end, so an extra, missing or
        // misplaced line fails.
        Assert.Equal(expected, Lines.Select(e => e.Message).SkipWhile(l => l != expected[0]).ToArray());
    }

    [Fact]
    public void Low_memory_devices_load_from_the_alternative_identifiers_and_only_two_units_say_so()
    {
        _ads.lowRam = true;
        foreach (var unit in new FullScreenAdUnit[] { Interstitial, Rewarded, AppOpen, RewardedInterstitial }) unit.LoadAd();

        // Same order as the loop. The app open unit shares the interstitial's low-memory
        // identifier, and the rewarded interstitial keeps its usual one.
        Assert.Equal(
            new[] { AdUnitObjects.Production.InterstitialLowRam, AdUnitObjects.Production.RewardedLowRam, AdUnitObjects.Production.InterstitialLowRam, AdUnitObjects.Production.RewardedInterstitial },
            _sdk.Loads.Select(l => l.Id).ToArray());
        // Three units switch identifiers but two lines are expected, so one of the switches is
        // silent.
        Assert.Equal(2, Lines.Count(e => e.Message.StartsWith("LowRam Device ID ", StringComparison.Ordinal)));
        AssertLine(LogLevel.Info, "LowRam Device ID " + AdUnitObjects.Production.InterstitialLowRam);
        AssertLine(LogLevel.Info, "LowRam Device ID " + AdUnitObjects.Production.RewardedLowRam);
    }

    [Fact]
    public void An_earned_reward_runs_the_reward_once_before_the_granted_line()
    {
        var order = new List<string>();
        // The sink and the reward callback add to one list, which shows both their order and that
        // each ran once.
        _host.Runtime.Log.AddSink(new ActionSink(m => { if (m.StartsWith("Rewarded ad granted", StringComparison.Ordinal)) order.Add("line"); }));
        Rewarded.OnUserEarnedRewardEvent = () => order.Add("reward");
        Rewarded.LoadAd();
        var ad = _sdk.Fill(AdFormat.Rewarded);
        Assert.True(Rewarded.IsAdLoaded);

        Rewarded.ShowAd();
        ad.Earn(300);
        Assert.Equal(new[] { "reward", "line" }, order);
        AssertLine(LogLevel.Info, "Rewarded ad granted a reward: 300 coins");
        // The advert has had its one show, so CanShowAd now answers false.
        Assert.False(Rewarded.IsAdLoaded);
    }

    [Fact]
    public void A_rewarded_show_with_nothing_ready_also_lowers_the_rewarded_overlay()
    {
        _ads._RewardedLoading!.SetActive(true);
        Rewarded.ShowAd();
        Assert.False(_ads._RewardedLoading.ActiveSelf);
        Assert.Equal(1, _sdk.LoadCount(AdFormat.Rewarded));
        AssertLine(LogLevel.Error, "Rewarded ad is not ready yet.");
    }

    [Fact]
    public void A_rewarded_interstitial_reloads_on_close_letting_go_of_the_held_one()
    {
        RewardedInterstitial.LoadAd();
        var first = _sdk.Fill(AdFormat.RewardedInterstitial);
        RewardedInterstitial.ShowAd();
        first.Earn(5);
        AssertLine(LogLevel.Info, "Rewarded interstitial ad rewarded : 5");

        _ads._RewardedLoading!.SetActive(true);
        // Closing must release the shown advert as well as ask for the next; the count of 2
        // includes the first load.
        first.Close();
        Assert.True(first.Destroyed);
        Assert.Equal(2, _sdk.LoadCount(AdFormat.RewardedInterstitial));
        Assert.False(_ads._RewardedLoading.ActiveSelf);
    }

    [Fact]
    public void The_app_open_advert_shows_behind_its_overlay_after_two_real_seconds()
    {
        _ads.isAdmobInitialized = true;
        // Registering also starts a load, which is why Fill works with no LoadAd before it.
        AppOpen.OnAppStateRegister();
        var ad = _sdk.Fill(AdFormat.AppOpen);
        // Stops game time, so the wait can end only if it is measured in real time.
        _host.Clock.TimeScale = 0;

        _sdk.ChangeAppState(AppState.Foreground);
        AssertLine(LogLevel.Info, "App State changed to : Foreground IS Another Ad open : False");
        AssertLine(LogLevel.Info, "Showing app open ad.");
        _host.StepFrame();
        Assert.True(_ads._OpenAppLoadingScreen!.ActiveSelf);
        Assert.Equal(AppOpenAdController.ReturnTitle, _ads._OpenAppLoadingScreen.FindByPath("Card/Title")!.GetComponent<Velquorin.Engine.UI.Label>()!.Text);
        // 1.9 seconds falls short of the two-second wait; the 0.2 added next takes it to 2.1 and
        // past it.
        _host.RunSeconds(1.9);
        Assert.Equal(0, ad.Shows);
        _host.RunSeconds(0.2);
        Assert.Equal(1, ad.Shows);

        ad.Close();
        Assert.False(_ads._OpenAppLoadingScreen.ActiveSelf);
        Assert.Equal(2, _sdk.LoadCount(AdFormat.AppOpen));
    }

    [Fact]
    public void The_launchs_own_app_open_advert_is_not_a_welcome_back()
    {
        AppOpen.LoadAd();
        _sdk.Fill(AdFormat.AppOpen);
        // Called directly and not through a change of app state, which is what selects the launch
        // title.
        AppOpen.ShowAd();
        _host.StepFrame();
        Assert.Equal(AppOpenAdController.LaunchTitle, _ads._OpenAppLoadingScreen!.FindByPath("Card/Title")!.GetComponent<Velquorin.Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void An_app_open_advert_four_hours_old_is_replaced_on_return_and_nothing_shows()
    {
        _ads.isAdmobInitialized = true;
        AppOpen.OnAppStateRegister();
        var ad = _sdk.Fill(AdFormat.AppOpen);
        // Exactly four hours already counts as too old.
        _time.Now += TimeSpan.FromHours(4);

        _sdk.ChangeAppState(AppState.Foreground);
        // Longer than the two-second wait, so a show that had merely been delayed would be seen.
        _host.RunSeconds(3);
        Assert.Equal(0, ad.Shows);
        Assert.Equal(2, _sdk.LoadCount(AdFormat.AppOpen));
        AssertLine(LogLevel.Error, "App open ad is not ready yet.");
    }

    [Theory]
    [InlineData(true, false)]   // a panel's guard is up
    [InlineData(false, true)]   // adverts were never initialised
    public void Coming_back_shows_nothing_behind_a_guard_or_before_initialisation(bool anyAdShowing, bool uninitialised)
    {
        _ads.isAdmobInitialized = !uninitialised;
        // Registers and loads even in the uninitialised case, so an advert is ready and the guard
        // alone holds it back.
        AppOpen.OnAppStateRegister();
        var ad = _sdk.Fill(AdFormat.AppOpen);
        AdsController.isAnyAdShowing = anyAdShowing;

        _sdk.ChangeAppState(AppState.Foreground);
        _host.RunSeconds(3);
        Assert.Equal(0, ad.Shows);
        // The line is written in both cases, proving that the return was noticed and then turned
        // down.
        AssertLine(LogLevel.Info, "App State changed to : Foreground IS Another Ad open : " + (anyAdShowing ? "True" : "False"));
    }

    [Fact]
    public void Registering_twice_offers_the_advert_once_per_return_and_a_destroyed_unit_stops_listening()
    {
        _ads.isAdmobInitialized = true;
        AppOpen.OnAppStateRegister();
        // A second subscription would log the change below twice.
        AppOpen.OnAppStateRegister();
        _sdk.Fill(AdFormat.AppOpen);
        _sdk.ChangeAppState(AppState.Background);
        Assert.Equal(1, _host.Capture.Count("App State changed to : Background IS Another Ad open : False"));

        _host.Runtime.Destroy(AppOpen.Owner);
        // Gives the destruction a frame to take effect before the next change of state.
        _host.StepFrame();
        _sdk.ChangeAppState(AppState.Background);
        // The log still holds the earlier line, so an unchanged count of 1 means nothing was
        // added.
        Assert.Equal(1, _host.Capture.Count("App State changed to : Background IS Another Ad open : False"));
    }

    /// <summary>
    /// Passes each message on as it is written, so a log line can be ordered against other
    /// callbacks.
    /// </summary>
    private sealed class ActionSink(Action<string> onLine) : ILogSink
    {
        public void Write(in LogEntry entry) => onLine(entry.Message);
    }
}
