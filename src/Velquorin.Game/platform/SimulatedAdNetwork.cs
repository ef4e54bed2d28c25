using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Platform;

/// <summary>The network's own published test unit identifiers, one a format. Adverts served for them carry a "Test Ad" mark.</summary>
public static class HouseAdUnits
{
    public const string TestPrefix = "vq-house-test/";

    public const string AppOpen = TestPrefix + "app-open";
    public const string Banner = TestPrefix + "banner";
    public const string Native = TestPrefix + "native";
    public const string Interstitial = TestPrefix + "interstitial";
    public const string Rewarded = TestPrefix + "rewarded";
    public const string RewardedInterstitial = TestPrefix + "rewarded-interstitial";

    public static string TestId(AdFormat format) => TestPrefix + AdFormats.Name(format);

    public static bool IsTest(string adUnitId) => adUnitId.StartsWith(TestPrefix, StringComparison.Ordinal);
}

/// <summary>
/// What draws the network's adverts in the window. <see cref="HouseAdScreen"/> is the game's;
/// tests may use their own.
/// </summary>
public interface IHouseAdPresenter
{
    void ShowFullScreen(HouseFullScreenAd ad, HousePromotion promotion);

    void HideFullScreen(HouseFullScreenAd ad);

    void BannersChanged(IReadOnlyList<HouseBannerView> visible);
}

/// <summary>
/// The desktop's ad network: a house-ad network whose adverts promote this game's own vehicles
/// and levels, drawn in the window over everything. Loads take the configured latency of real
/// time (adverts arrive while the game is paused, as a phone's do) and answer as the settings
/// say; every callback and event goes through the engine's main-thread dispatcher once the
/// orchestrator asked for that, and through the thread pool otherwise, as the platform's would.
/// </summary>
public sealed class SimulatedAdNetwork : IMobileAdsSdk, IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<(double Due, Action Action)> _timers = new();

    // The timers that came due this frame, gathered without a query: the network waits on a
    // timer through many frames of a drive (a banner loading, a refresh), and a query per frame
    // was garbage in every one of them.
    private readonly List<Action> _due = new();
    private readonly List<HouseBannerView> _banners = new();
    private readonly HousePromotions _promotions;
    private int _responses;
    private bool _initializing;
    private bool _bannersDirty;

    public SimulatedAdNetwork(Runtime runtime, AdNetworkSettings settings, IHouseAdPresenter? presenter = null, HousePromotions? promotions = null)
    {
        _runtime = runtime;
        Settings = settings;
        Presenter = presenter ?? new HouseAdScreen.Presenter(runtime);
        _promotions = promotions ?? HousePromotions.FromShippedContent();
        if (runtime.Find<DeviceInfo>() is { } device) device.PauseChanged += paused => Deliver(() => AppStateChanged?.Invoke(paused ? AppState.Background : AppState.Foreground));
    }

    public AdNetworkSettings Settings { get; }

    public IHouseAdPresenter Presenter { get; set; }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen advert on screen, or null.</summary>
    public HouseFullScreenAd? Showing { get; private set; }

    /// <summary>Loads asked for so far, per format (tests and the log read them).</summary>
    public IReadOnlyDictionary<AdFormat, int> LoadCounts => _loadCounts;

    private readonly Dictionary<AdFormat, int> _loadCounts = AdFormats.All.ToDictionary(f => f, _ => 0);

    public event Action<AppState>? AppStateChanged;

    internal double Now => _runtime.Clock.RealTime;

    private bool Online => _runtime.Find<DeviceInfo>() is not { Offline: true };

    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _initializing = true;
        After(Settings.InitializationSeconds, () =>
        {
            _initializing = false;
            if (Settings.InitializationFails)
            {
                Deliver(() => onComplete(null));
                return;
            }
            IsInitialized = true;
            var status = new InitializationStatus
            {
                AdapterStatusMap =
                [
                    new("com.velquorin.ads.HouseAdapter", new AdapterStatus(AdapterState.Ready, "House adverts for this game's vehicles and levels.", 12)),
                    new("com.velquorin.ads.MediationAdapter", new AdapterStatus(AdapterState.NotReady, "No mediation partner is configured.", 0)),
                ],
            };
            Deliver(() => onComplete(status));
        });
    }

    /// <summary>Initialisation was asked for and has not completed.</summary>
    public bool IsInitializing => _initializing;

    public void Load(AdFormat format, string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!AdFormats.IsFullScreen(format)) throw new ArgumentException($"{format} is a banner format: create a banner view for it.", nameof(format));
        _loadCounts[format]++;
        // Its picture is painted while it loads, off the main thread.
        var promotion = _promotions.Next();
        promotion.PaintPosterInBackground();
        var behaviour = Settings[format];
        After(behaviour.LatencySeconds, () =>
        {
            var error = LoadError(Settings[format].Result);
            if (error is not null)
            {
                Deliver(() => onLoaded(null, error));
                return;
            }
            var ad = new HouseFullScreenAd(this, format, adUnitId, NewResponse(adUnitId, request), promotion);
            Deliver(() => onLoaded(ad, null));
        });
    }

    /// <summary>Why a load fails now, or null when it fills.</summary>
    internal AdError? LoadError(FillBehaviour result)
    {
        if (!Online) return new AdError(2, "Network error: the advert request needs an internet connection.");
        return result == FillBehaviour.NoFill ? new AdError(3, "No fill.") : null;
    }

    internal ResponseInfo NewResponse(string adUnitId, AdRequest request)
    {
        _responses++;
        return new ResponseInfo($"house-{_responses.ToString(CultureInfo.InvariantCulture)}", "com.velquorin.ads.HouseAdapter", adUnitId, request.Personalized);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPosition position)
    {
        var view = new HouseBannerView(this, adUnitId, size, position, _promotions.NextBanner());
        _banners.Add(view);
        return view;
    }

    /// <summary>The banner views that exist (not destroyed).</summary>
    public IReadOnlyList<HouseBannerView> Banners => _banners;

    /// <summary>Changes how later loads and shows of <paramref name="format"/> are answered (a script's <c>ad-network</c>).</summary>
    public void SetBehaviour(AdFormat format, FillBehaviour result) =>
        Settings[format] = Settings[format] with { Result = result };

    /// <summary>The advert on screen plays to its end (a rewarded one pays), then the player closes it. False when none is showing.</summary>
    public bool FinishShowing()
    {
        if (Showing is not { } ad) return false;
        ad.PlayToEnd();
        ad.Close();
        return true;
    }

    /// <summary>The player closes the advert on screen now (a rewarded one before its end pays nothing). False when none is showing.</summary>
    public bool CloseShowing()
    {
        if (Showing is not { } ad) return false;
        ad.Close();
        return true;
    }

    /// <remarks>
    /// On a phone a full-screen advert is an activity of its own in front of the game, which stops
    /// the game's sound; here it is drawn in the game's window, so the network pauses the game's
    /// listener itself while one is on screen. The listener's pause leaves the game's own volumes,
    /// mutes and stored settings alone, and every way off the screen (closed, destroyed) lets go.
    /// </remarks>
    internal void Present(HouseFullScreenAd ad)
    {
        Showing = ad;
        _runtime.Find<AudioSystem>()?.Pause(this);
        Presenter.ShowFullScreen(ad, ad.Promotion);
    }

    internal void Dismiss(HouseFullScreenAd ad)
    {
        if (!ReferenceEquals(Showing, ad)) return;
        Showing = null;
        _runtime.Find<AudioSystem>()?.Unpause(this);
        Presenter.HideFullScreen(ad);
    }

    internal void BannerChanged(HouseBannerView view)
    {
        if (view.IsDestroyed) _banners.Remove(view);
        _bannersDirty = true;
    }

    /// <summary>
    /// Window pixels per density-independent unit. The desktop draws a banner unit as one unit of
    /// the game's 1280 × 720 layout, so a banner keeps its proportion to the screens at any window size.
    /// </summary>
    internal float PixelsPerUnit => _runtime.Find<DeviceInfo>() is { } d
        ? Engine.UI.Canvas.ScaleFor(new System.Numerics.Vector2(d.ScreenWidth, d.ScreenHeight), Engine.UI.Canvas.DefaultReferenceResolution, 0.5f)
        : 1f;

    /// <summary>Runs <paramref name="action"/> on the network's side after <paramref name="seconds"/> of real time.</summary>
    internal void After(double seconds, Action action) => _timers.Add((Now + seconds, action));

    /// <summary>Hands a callback to the game: on the main thread when asked for, else on a pool thread.</summary>
    internal void Deliver(Action callback)
    {
        if (RaiseAdEventsOnMainThread) _runtime.MainThread.Post(callback);
        else ThreadPool.QueueUserWorkItem(_ => callback());
    }

    public void OnFrame(Runtime runtime, FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        if (_timers.Count > 0)
        {
            var now = Now;
            // Timers added while running wait for a later frame.
            _due.Clear();
            for (var i = 0; i < _timers.Count;)
            {
                if (_timers[i].Due <= now + 1e-9)
                {
                    _due.Add(_timers[i].Action);
                    _timers.RemoveAt(i);
                }
                else i++;
            }
            foreach (var action in _due)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // One broken callback must not stall the network's later work.
                    runtime.Log.Exception(e, "ad network");
                }
            }
            _due.Clear();
        }
        Showing?.Tick(Now);
        if (_bannersDirty)
        {
            _bannersDirty = false;
            Presenter.BannersChanged(_banners.Where(b => b.IsVisible).ToList());
        }
    }
}

/// <summary>The notional value of one impression of each format, in micro-units of US dollars.</summary>
internal static class HouseAdValues
{
    public const string Currency = "USD";

    public static long Micros(AdFormat format) => format switch
    {
        AdFormat.AppOpen => 900,
        AdFormat.Banner => 120,
        AdFormat.Native => 300,
        AdFormat.Interstitial => 1800,
        AdFormat.Rewarded => 4500,
        _ => 3200,
    };
}

/// <summary>A full-screen house advert: loaded, shown once, closed by the player.</summary>
public sealed class HouseFullScreenAd : IFullScreenAd
{
    private readonly SimulatedAdNetwork _network;
    private readonly ResponseInfo _response;
    private Action<Reward>? _onReward;
    private bool _used;
    private bool _destroyed;

    internal HouseFullScreenAd(SimulatedAdNetwork network, AdFormat format, string adUnitId, ResponseInfo response, HousePromotion promotion)
    {
        Promotion = promotion;
        _network = network;
        Format = format;
        AdUnitId = adUnitId;
        _response = response;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>What it promotes: chosen when it was asked for.</summary>
    public HousePromotion Promotion { get; }

    public bool IsTestAd => HouseAdUnits.IsTest(AdUnitId);

    public bool IsRewarded => AdFormats.IsRewarded(Format);

    /// <summary>Real time at which it opened.</summary>
    public double OpenedAt { get; private set; }

    /// <summary>Real seconds it has been on screen.</summary>
    public double Elapsed => _network.Now - OpenedAt;

    /// <summary>Seconds until the reward is paid (rewarded formats), 0 once paid.</summary>
    public double RewardRemaining => IsRewarded && !RewardPaid ? Math.Max(0, _network.Settings.RewardedSeconds - Elapsed) : 0;

    public bool RewardPaid { get; private set; }

    /// <summary>The player may close it: after a few seconds, or at once when a rewarded one has paid.</summary>
    public bool CanClose => Elapsed >= _network.Settings.CloseButtonSeconds || RewardPaid;

    public bool IsOnScreen => ReferenceEquals(_network.Showing, this);

    public bool CanShowAd() => !_used && !_destroyed;

    public void Show(Action<Reward>? onUserEarnedReward = null)
    {
        if (!CanShowAd())
        {
            var why = _destroyed ? "The advert was destroyed." : "The advert has already been shown.";
            _network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, why)));
            return;
        }
        _used = true;
        // Whether it opens is decided when it is shown: a script can change it after the load.
        var failsToOpen = _network.Settings[Format].Result == FillBehaviour.FailOpen;
        if (failsToOpen || _network.Showing is not null)
        {
            var why = failsToOpen ? "The house advert could not be opened." : "Another full-screen advert is on screen.";
            _network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(new AdError(4, why)));
            return;
        }
        _onReward = onUserEarnedReward;
        OpenedAt = _network.Now;
        _network.Present(this);
        _network.Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        _network.Deliver(() => OnAdImpressionRecorded?.Invoke());
        var value = new AdValue(HouseAdValues.Micros(Format), HouseAdValues.Currency);
        _network.Deliver(() => OnAdPaid?.Invoke(value));
    }

    internal void Tick(double now)
    {
        if (IsRewarded && !RewardPaid && now - OpenedAt >= _network.Settings.RewardedSeconds) PayReward();
    }

    /// <summary>Plays on to the end: a rewarded advert pays now.</summary>
    internal void PlayToEnd()
    {
        if (IsRewarded && !RewardPaid) PayReward();
    }

    private void PayReward()
    {
        RewardPaid = true;
        var reward = new Reward(Format == AdFormat.Rewarded ? 10 : 5, "coins");
        if (_onReward is { } pay) _network.Deliver(() => pay(reward));
    }

    /// <summary>The player taps the call to action.</summary>
    public void Click()
    {
        if (IsOnScreen) _network.Deliver(() => OnAdClicked?.Invoke());
    }

    /// <summary>The player closes it (a rewarded one before its end pays nothing).</summary>
    public void Close()
    {
        if (!IsOnScreen) return;
        _network.Dismiss(this);
        _network.Deliver(() => OnAdFullScreenContentClosed?.Invoke());
    }

    public void Destroy()
    {
        _destroyed = true;
        if (IsOnScreen) _network.Dismiss(this);
    }

    public ResponseInfo GetResponseInfo() => _response;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>
/// A house banner view. A load fills it after the banner format's latency (or fails as the
/// settings say); it shows once loaded unless hidden, like the platform's views.
/// </summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly SimulatedAdNetwork _network;
    private ResponseInfo? _response;
    private bool _hidden;
    private int _loadGeneration;

    internal HouseBannerView(SimulatedAdNetwork network, string adUnitId, AdSize size, BannerPosition position, HousePromotion promotion)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Promotion = promotion;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public BannerPosition Position { get; private set; }

    public HousePromotion Promotion { get; private set; }

    public bool IsTestAd => HouseAdUnits.IsTest(AdUnitId);

    public bool IsLoaded => _response is not null;

    public bool IsDestroyed { get; private set; }

    public bool IsVisible => IsLoaded && !_hidden && !IsDestroyed;

    /// <summary>The banner's format: the medium rectangle is the native slot.</summary>
    public AdFormat Format => Size == AdSize.MediumRectangle ? AdFormat.Native : AdFormat.Banner;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        if (Format == AdFormat.Native) Promotion.PaintPosterInBackground();
        var generation = ++_loadGeneration;
        var behaviour = _network.Settings[Format];
        _network.After(behaviour.LatencySeconds, () =>
        {
            if (IsDestroyed || generation != _loadGeneration) return;
            var error = _network.LoadError(_network.Settings[Format].Result);
            if (error is not null)
            {
                _network.Deliver(() => OnBannerAdLoadFailed?.Invoke(error));
                return;
            }
            var wasVisible = IsVisible;
            _response = _network.NewResponse(AdUnitId, request);
            _network.BannerChanged(this);
            _network.Deliver(() => OnBannerAdLoaded?.Invoke());
            if (!wasVisible && IsVisible) Impression();
        });
    }

    private void Impression()
    {
        var value = new AdValue(HouseAdValues.Micros(Format), HouseAdValues.Currency);
        _network.Deliver(() => OnAdImpressionRecorded?.Invoke());
        _network.Deliver(() => OnAdPaid?.Invoke(value));
    }

    public void Show()
    {
        if (IsDestroyed || !_hidden) return;
        _hidden = false;
        _network.BannerChanged(this);
        if (IsVisible) Impression();
    }

    public void Hide()
    {
        if (IsDestroyed || _hidden) return;
        _hidden = true;
        _network.BannerChanged(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _network.BannerChanged(this);
    }

    public void SetPosition(BannerPosition position)
    {
        Position = position;
        _network.BannerChanged(this);
    }

    public float GetHeightInPixels() => Size.Height * _network.PixelsPerUnit;

    public float GetWidthInPixels() => Size.Width * _network.PixelsPerUnit;

    public ResponseInfo? GetResponseInfo() => _response;

    /// <summary>The player taps the banner: the promoted page opens over the game and comes back.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        _network.Deliver(() => OnAdClicked?.Invoke());
        _network.Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        _network.Deliver(() => OnAdFullScreenContentClosed?.Invoke());
    }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;
}
