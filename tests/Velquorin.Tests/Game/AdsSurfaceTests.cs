/*
 * Checks how the orchestrator is created and found, and how it behaves with few or no units
 * attached. The main fixture registers a small template of its own, with one loading overlay and
 * the shared game data, so that reading AdsController.Instance builds from it. Tests then step
 * frames, raise the start-up event or swap the device, and read flags, logs and the time scale. A
 * separate test installs the real game to inspect the shipped overlays.
 */
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Game;

public class AdsSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared with the template below, so a switch or event used by a test is the same object the
    /// orchestrator holds.
    /// </summary>
    private readonly GameData _data = new();

    public AdsSurfaceTests()
    {
        // Clears static state left by earlier tests before this host's template is registered.
        GameStatics.Reset();
        // The callback runs when the template is instantiated, not here. The overlay starts
        // hidden, and the ad units and the other two overlays are not assigned.
        _host.Runtime.Templates.Register(AdsController.TemplateName, scene =>
        {
            var root = scene.CreateObject("AdsController");
            var loading = scene.CreateObject("_LoadingScreen", root);
            loading.SetActive(false);
            root.AddComponent<AdsController>(a =>
            {
                a.remoteConfigAdsData = _data.RemoteConfigAdsData;
                a.AdsInitAddedEvents = _data.AdsInitializerAdded;
                a._LoadingScreen = loading;
            });
            return root;
        });
    }

    public void Dispose() => _host.Dispose();

    private sealed class FakeBanner : IBannerUnit
    {
        /// <summary>
        /// Starts as showing, so that a hide has something to change.
        /// </summary>
        public bool IsBannerShow { get; set; } = true;
        public string _adUnitId { get; set; } = "";
        public int Hides;
        public void LoadAd() { }
        public void ShowAd() => IsBannerShow = true;
        public void HideAd() { Hides++; IsBannerShow = false; }
        public void ChangeBannerPosition(BannerPosition adPosition) { }
    }

    /// <summary>
    /// The first read of Instance builds the orchestrator in the persistent scene, and later reads
    /// return the same object. A second copy made from the template is already gone when
    /// Instantiate returns, leaving the first in charge.
    /// </summary>
    [Fact]
    public void Instance_comes_from_the_template_once_and_later_copies_remove_themselves()
    {
        var first = AdsController.Instance;
        Assert.Same(first, AdsController.Instance);
        Assert.Equal("Persistent", first.Owner.Scene!.Name);

        var copy = _host.Runtime.Instantiate(AdsController.TemplateName);
        Assert.False(copy.IsPresent());
        Assert.Same(first, AdsController.Instance);
    }

    /// <summary>
    /// The template is registered here as well, so getting the placed object back proves that the
    /// scene is searched first.
    /// </summary>
    [Fact]
    public void An_orchestrator_already_in_the_scene_is_found_before_the_template_is_used()
    {
        var placed = _host.Runtime.CreateObject("Placed").AddComponent<AdsController>(a => a.remoteConfigAdsData = _data.RemoteConfigAdsData);
        Assert.Same(placed, AdsController.Instance);
    }

    /// <summary>
    /// The flag is seeded with 0 when missing, but a stored 1 must survive, or a player who had
    /// adverts removed would get them back at the next start.
    /// </summary>
    [Fact]
    public void Before_its_first_frame_it_seeds_the_ads_flag_only_when_absent()
    {
        _ = AdsController.Instance;
        _host.StepFrame();
        Assert.True(Preferences.HasKey(PrefKeys.IsAdsPlay));
        Assert.Equal(0, Preferences.GetInt(PrefKeys.IsAdsPlay));

        // Forgets the first orchestrator, so that the next one is not treated as a surplus copy
        // and removed.
        AdsController.ResetStatics();
        Preferences.SetInt(PrefKeys.IsAdsPlay, 1);
        _host.Runtime.CreateObject("Other").AddComponent<AdsController>();
        _host.StepFrame();
        Assert.Equal(1, Preferences.GetInt(PrefKeys.IsAdsPlay));
    }

    /// <summary>
    /// The SDK is never started here and the ads flag is 1, so no advert is available. The overlay
    /// must still be lowered, and HideBanner must still reach the unit exactly once.
    /// </summary>
    [Fact]
    public void Without_adverts_every_show_gives_up_at_once_and_clears_its_overlay_while_hiding_still_works()
    {
        var ads = AdsController.Instance;
        var banner = new FakeBanner();
        ads.banner = banner;
        _host.StepFrame();
        Preferences.SetInt(PrefKeys.IsAdsPlay, 1);

        Assert.False(ads.AdAvailability());
        ads._LoadingScreen!.SetActive(true);
        ads.ShowInterstitial();
        Assert.False(ads._LoadingScreen.ActiveSelf);

        ads.ShowBanner();
        ads.HideBanner();
        Assert.Equal(1, banner.Hides);
        Assert.False(ads.IsRewaredVideo());
    }

    /// <summary>
    /// The event and the direct call both log a trigger, but the SDK starts initialising once.
    /// </summary>
    [Fact]
    public void Two_start_up_triggers_initialise_the_sdk_once_and_start_two_watches()
    {
        var ads = AdsController.Instance;
        _host.StepFrame();
        _data.AdsInitializerAdded.InvokeEvent();
        ads.Initialize();
        Assert.Equal(2, _host.Capture.Entries.Count(e => e is { Message: "Ads Trigger", Level: LogLevel.Error }));
        Assert.Equal(1, _host.Capture.Count("Google Mobile Ads Initializing."));
        // The dormant SDK never finishes: no advert is ever available.
        _host.RunSeconds(6);
        Assert.False(ads.AdAvailability());
    }

    /// <summary>
    /// Offline, the watch sets the time scale to 0 within 5.1 s. A retry while still offline shows
    /// the toast and changes nothing else; a retry once online resumes time.
    /// </summary>
    [Fact]
    public void The_watch_freezes_the_game_offline_when_the_internet_warning_is_on()
    {
        var ads = AdsController.Instance;
        var device = new OfflineDevice();
        ads.Device = device;
        _data.RemoteConfigAdsData.isInternetWarningUsed = true;
        _host.StepFrame();
        ads.Initialize();
        _host.RunSeconds(5.1);
        Assert.Equal(0f, _host.Clock.TimeScale);

        // A desktop bridge is put in place before the offline retry, whose toast is looked up in
        // the runtime below.
        HostBridge.Current = HostBridge.CreateDesktop(_host.Runtime, withWebViewWarmer: false);
        ads.TryAgain();
        _host.RunFrames(2);
        Assert.Equal("No Internet Connection", _host.Runtime.FindFirst<ToastView>()?.Showing);
        Assert.Equal(0f, _host.Clock.TimeScale);
        device.Online = true;
        // The time scale is back to 1 as soon as this call returns, with no frame stepped in
        // between.
        ads.TryAgain();
        Assert.Equal(1f, _host.Clock.TimeScale);
    }

    [Fact]
    public void The_version_check_only_logs()
    {
        AdsController.Instance.IsUpdateVersionAvailable();
        Assert.Contains(_host.Capture.Entries, e => e is { Message: "Call Version Update", Level: LogLevel.Error });
    }

    private sealed class OfflineDevice : Velquorin.Game.Platform.IAdDevice
    {
        /// <summary>
        /// Starts as false, so the device is offline until a test changes it.
        /// </summary>
        public bool Online;
        public string DeviceModel => "Test Device";
        public int TotalMemoryMb => 8192;
        public bool IsInternetReachable => Online;
        public string PlatformName => "Linux";
        public void KeepScreenOn() { }
    }
}

public class AdsTemplateTests
{
    /// <summary>
    /// The overlays must start hidden, or they would cover the game from launch, and each needs its
    /// own canvas with the shared sorting order to be drawn over other screens.
    /// </summary>
    [Fact]
    public void The_shipped_template_brings_three_hidden_overlays_drawn_above_every_screen()
    {
        using var host = new Velquorin.Engine.Hosting.HeadlessHost();
        Velquorin.Game.GameSetup.Install(host.Runtime);
        var ads = AdsController.Instance;
        foreach (var overlay in new[] { ads._LoadingScreen, ads._RewardedLoading, ads._OpenAppLoadingScreen })
        {
            Assert.NotNull(overlay);
            Assert.False(overlay!.ActiveSelf);
            Assert.Equal(AdsTemplates.OverlaySortingOrder, overlay.GetComponent<Velquorin.Engine.UI.Canvas>()!.SortingOrder);
        }
        // They go wherever the orchestrator goes: across every scene load.
        Assert.Equal("Persistent", ads._LoadingScreen!.Scene!.Name);
    }
}
