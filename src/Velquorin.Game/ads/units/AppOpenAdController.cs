using System.Collections;
using Velquorin.Engine;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>
/// The app-open unit: an advert offered each time the player comes back to the game, behind its
/// own "welcome back" overlay. Once registered it listens to the platform's foreground changes
/// and asks nothing more of the orchestrator's gates than that adverts were initialised.
/// </summary>
public sealed class AppOpenAdController : FullScreenAdUnit, IAppOpenUnit
{
    private static readonly UnitWords Lines = UnitWords.For("App open ad", "Unexpected error: App open ad load event fired with  null ad and null error.");

    /// <summary>How long a loaded app-open advert may be shown.</summary>
    public TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>When the held advert stops being shown; unset until the first load.</summary>
    public DateTimeOffset _expireTime = DateTimeOffset.MinValue;

    /// <summary>Real seconds the overlay shows before the advert.</summary>
    public float OpenAppDelaySeconds = 2f;

    private IMobileAdsSdk? _subscribed;

    /// <summary>What the overlay says: a player coming back is welcomed back; at the launch they are only about to start.</summary>
    public const string ReturnTitle = "WELCOME BACK", LaunchTitle = "GET READY";

    private bool _returning;

    public AppOpenAdController()
    {
        _adUnitId = HouseAdUnits.AppOpen;
        _adUnitIdStatic = HouseAdUnits.Interstitial;
    }

    public IFullScreenAd? _appOpenAd => Held;

    private protected override AdFormat Format => AdFormat.AppOpen;

    private protected override UnitWords Words => Lines;

    private protected override SceneObject? Overlay(AdsController ads) => ads._OpenAppLoadingScreen;

    private TimeProvider Time => Runtime.Find<TimeProvider>() ?? TimeProvider.System;

    private protected override void BeforeLoad() => UseStaticIdOnLowRam(logged: false);

    private protected override void AfterLoad() => _expireTime = Time.GetUtcNow() + TIMEOUT;

    public void OnAppStateRegister()
    {
        var sdk = Ads?.Sdk ?? Runtime.Find<IMobileAdsSdk>();
        // Registering twice must not offer the advert twice on one return.
        Unsubscribe();
        if (sdk is not null)
        {
            sdk.AppStateChanged += OnAppStateChanged;
            _subscribed = sdk;
        }
        LoadAd();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.AppStateChanged -= OnAppStateChanged;
        _subscribed = null;
    }

    private void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state + " IS Another Ad open : " + (AdsController.isAnyAdShowing ? "True" : "False"));
        if (state != AppState.Foreground || AdsController.isAnyAdShowing || Ads is not { isAdmobInitialized: true }) return;
        _returning = true;
        ShowAd();
        _returning = false;
    }

    public override void ShowAd()
    {
        if (HeldCanShow && Time.GetUtcNow() < _expireTime)
        {
            if (Ads is { } ads && ads.IsMemorySufficient())
            {
                StartRoutine(OpenAppDelay(_returning));
                Log.Info("Showing app open ad.");
            }
            else
            {
                Log.Info("Showing app open ad Memory Sufficient.");
            }
            return;
        }
        LoadAd();
        if (Held is not null && !Held.CanShowAd()) LowerOverlay();
        Log.Error(Words.NotReady);
    }

    private IEnumerator OpenAppDelay(bool returning)
    {
        if (Ads?._OpenAppLoadingScreen?.FindByPath("Card/Title")?.GetComponent<Velquorin.Engine.UI.Label>() is { } title)
            title.Text = returning ? ReturnTitle : LaunchTitle;
        foreach (var wait in AdSequences.Behind(Ads?._OpenAppLoadingScreen, OpenAppDelaySeconds, () => Held?.Show(), waitForOutcome: false))
            yield return wait;
    }

    private protected override void Closed()
    {
        Log.Info(Words.Closed);
        LowerOverlay();
        ReloadIfUsed();
    }
}
