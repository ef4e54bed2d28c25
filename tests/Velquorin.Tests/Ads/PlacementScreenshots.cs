using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Game.Ads;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Platform;
using Velquorin.Tests.Game;

namespace Velquorin.Tests.Ads;

/// <summary>
/// Pictures of the placements in a level, for looking at by eye: the banner at the top right
/// while driving, the native banner beside the pause panel, the won panel once its interstitial
/// has gone. Set VELQUORIN_SHOTS to a folder and run this class under xvfb-run.
/// </summary>
public class PlacementScreenshots
{
    private static string? Folder => Environment.GetEnvironmentVariable("VELQUORIN_SHOTS");

    private static AdsController Ads => AdsController.Instance;

    private static GamePlayManager Manager => GamePlayManager.instance!;

    private static void Close(Runtime r) => r.Get<SimulatedAdNetwork>().CloseShowing();

    // A level started directly: the adverts start and the native banner is asked for as the
    // launch and the menus would have done.
    private static readonly (double, Action<Runtime>)[] Launch =
    [
        (0.1, r =>
        {
            Ads.Initialize();
            r.Get<InputSystem>().SetKey(Key.Up, true);
        }),
        (1.5, _ =>
        {
            Ads.RequestBannerNative();
            Ads.HideBannerNative();
            ScreenBanners.LevelStarted();
        }),
    ];

    private static readonly AdScreenshots.Shot[] Shots =
    [
        new("ads_gameplay_banner.png", GamePlayManager.GameplaySceneName, 4.5, Launch),
        new("ads_native_on_pause.png", GamePlayManager.GameplaySceneName, 7.0,
            [.. Launch, (3.0, _ => Manager.Pause()), (5.3, Close)]),
        new("ads_won_after_interstitial.png", GamePlayManager.GameplaySceneName, 12.0,
            [.. Launch, (2.5, _ => Manager.LevelComplete()), (4.8, Close), (10.6, Close)]),
    ];

    [Fact]
    public void The_gameplay_banner_the_native_banner_on_pause_and_the_won_panel_after_its_interstitial()
    {
        if (Folder is not { } folder || !DesktopHost.HasDisplay()) return;
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
        {
            Raylib.InitWindow(width, height, "Velquorin placement screenshots");
            try
            {
                using var drawer = new SceneDrawer();
                using var canvas = new WindowCanvas();
                foreach (var shot in Shots) AdScreenshots.Take(drawer, canvas, shot with { File = $"{width}x{height}_{shot.File}" }, folder);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }
}
