using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Game;
using Velquorin.Game.Ads;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;

using Velquorin.Tests.Desktop;

namespace Velquorin.Tests.Game;

/// <summary>
/// Pictures of the advert platform in the window, for looking at by eye: the consent form, an
/// interstitial, a rewarded advert mid-countdown and the no-internet panel, each over a real
/// screen. Set VELQUORIN_SHOTS to a folder and run this class under xvfb-run; without the
/// variable it does nothing. Fixed 1/60 s frames, so every run takes the same pictures.
/// </summary>
public class AdScreenshots
{

    /// <summary>A picture: the scene, what happens at which second, and when it is taken.</summary>
    internal sealed record Shot(string File, string Scene, double Seconds, params (double At, Action<Runtime> Do)[] Steps);

    private static AdsController Ads => AdsController.Instance;

    private static SimulatedAdNetwork Network(Runtime r) => r.Get<SimulatedAdNetwork>();

    private static readonly Shot[] Shots =
    [
        new("ads_consent_dialog.png", SceneNames.MainMenu, 1.2,
            (0.1, r => r.Get<SimulatedConsentModule>().Region = ConsentRegion.Eea),
            (0.2, _ => Ads.Initialize())),
        new("ads_interstitial.png", SceneNames.MainMenu, 5.5,
            (0.1, _ =>
            {
                // The network's test unit: the advert carries its "Test Ad" mark.
                Ads.interstitial!._adUnitId = HouseAdUnits.Interstitial;
                Ads.Initialize();
            }),
            (4.0, _ => Ads.ShowInterstitial())),
        new("ads_rewarded_mid_countdown.png", SceneNames.MainMenu, 11.5,
            (0.1, _ => Ads.Initialize()),
            (2.0, _ => Ads.RequestRewardBasedVideo()),
            (3.0, _ => Ads.ShowInterstitial()),
            (3.5, r => Network(r).CloseShowing()),
            (4.0, _ => Ads.ShowRewaredVideo())),
        new("ads_banner_in_level.png", "FinalScene", 3.5,
            (0.1, _ => Ads.Initialize()),
            (2.5, _ =>
            {
                Ads.ChangeBannerPosition(Velquorin.Game.Foundation.BannerPosition.TopRight);
                Ads.ShowBanner();
            })),
        new("ads_interstitial_over_level.png", "FinalScene", 6.0,
            (0.1, _ => Ads.Initialize()),
            (2.5, _ =>
            {
                Ads.ChangeBannerPosition(Velquorin.Game.Foundation.BannerPosition.TopRight);
                Ads.ShowBanner();
            }),
            (3.0, _ => Ads.ShowInterstitial())),
        new("ads_no_internet.png", "FinalScene", 6.5,
            (0.1, _ =>
            {
                Ads.remoteConfigAdsData!.isInternetWarningUsed = true;
                Ads.Initialize();
            }),
            (1.0, r => r.Get<DeviceInfo>().Offline = true),
            // Still offline: the retry says so in a toast.
            (6.1, _ => Ads.TryAgain())),
    ];

    [Fact]
    public void The_consent_form_an_interstitial_a_rewarded_countdown_and_the_no_internet_panel() =>
        ShotFrames.InWindow("Velquorin advert screenshots", (drawer, canvas, folder) =>
        {
            foreach (var shot in Shots) Take(drawer, canvas, shot, folder);
        });

    internal static void Take(SceneDrawer drawer, WindowCanvas canvas, Shot shot, string folder)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        GameSetup.Install(runtime);
        // The game lays out for the window it is drawn in.
        var device = runtime.Get<DeviceInfo>();
        device.ScreenWidth = Raylib.GetScreenWidth();
        device.ScreenHeight = Raylib.GetScreenHeight();
        runtime.Scenes.LoadNow(shot.Scene);
        var frames = (int)Math.Round(shot.Seconds * 60);
        for (var frame = 0; frame < frames; frame++)
        {
            foreach (var (at, act) in shot.Steps)
            {
                if ((int)Math.Round(at * 60) == frame) act(runtime);
            }
            var last = frame == frames - 1;
            ShotFrames.Run(drawer, canvas, runtime, () => last ? Path.Combine(folder, shot.File) : null);
        }
    }
}
