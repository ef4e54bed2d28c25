/*
 * Renders a table of shots one after another in a single shared window. Each shot gets its own
 * headless host with the game installed, so it starts from its own runtime and preferences. Take
 * sets the sizes and preferences, loads the scene, then steps frames and fires the shot's clicks
 * on a fixed schedule, handing over a file path on the last frame.
 */
using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

using Velquorin.Tests.Desktop;

namespace Velquorin.Tests.Frontend;

/// <summary>
/// Pictures of the front-end screens, for looking at by eye: set VELQUORIN_SHOTS to a folder and
/// run this class under xvfb-run (one window per process). Without the variable it does nothing.
/// Fixed 1/60 s frames and scripted clicks, so every run takes the same pictures.
/// </summary>
public class FrontendScreenshots
{

    /// <summary>
    /// Seconds must leave room for the clicks, which fall on frames 10, 15, 20 and so on: 1.5 s is
    /// 90 frames, enough for 16 clicks.
    /// </summary>
    private sealed record Shot(string File, string Scene, double Seconds, (string Key, int Value)[] Prefs, params string[] Clicks)
    {
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;

        /// <summary>The latest published version, as remote configuration would bring it (the update notice).</summary>
        public double? PublishedVersion { get; init; }
    }

    private static readonly Shot[] Shots =
    [
        new("frontend_splash.png", SceneNames.StartUp, 0.8, []),
        new("frontend_loading.png", SceneNames.StartUp, 14.8, []),
        new("frontend_main_menu.png", SceneNames.MainMenu, 1.5, [(PrefKeys.TotalEarning, 1350), (PrefKeys.SelectedVehicleIndex, 3)]),
        new("frontend_settings.png", SceneNames.MainMenu, 1.5, [(PrefKeys.TotalEarning, 1350), (PrefKeys.GameControll, 2)], "SettingsButton"),
        new("frontend_settings_controls_rebinding.png", SceneNames.MainMenu, 1.5, [], "SettingsButton", "ControlsTab", "ThrottleKey2"),
        new("frontend_settings_camera.png", SceneNames.MainMenu, 1.5, [], "SettingsButton", "CameraTab", "CameraPresetFAR"),
        new("frontend_settings_graphics.png", SceneNames.MainMenu, 1.5, [], "SettingsButton", "GraphicsTab"),
        new("frontend_settings_general.png", SceneNames.MainMenu, 1.5, [], "SettingsButton", "GeneralTab"),
        new("frontend_level_selection.png", SceneNames.LevelSelection, 1.0, [(PrefKeys.TotalEarning, 1350), (PrefKeys.LevelsCompleted, 2)], "Level3"),
        new("frontend_garage_owned.png", SceneNames.GarageNew, 1.2, [(PrefKeys.TotalEarning, 1350)]),
        new("frontend_garage_locked.png", SceneNames.GarageNew, 1.2, [(PrefKeys.TotalEarning, 1350)], "RightButton", "RightButton", "RightButton"),
        new("frontend_update_notice.png", SceneNames.MainMenu, 1.5, [(PrefKeys.TotalEarning, 1350)]) { PublishedVersion = 1.6 },
        new("frontend_main_menu_1080p.png", SceneNames.MainMenu, 1.5, [(PrefKeys.TotalEarning, 1350)]) { Width = 1920, Height = 1080 },
    ];

    [Fact]
    public void The_splash_loading_menu_settings_levels_and_garage() =>
        ShotFrames.InWindow("Velquorin screenshots", (drawer, canvas, folder) =>
        {
            foreach (var shot in Shots) Take(drawer, canvas, shot, folder);
        }, resizable: true);

    private static void Take(SceneDrawer drawer, WindowCanvas canvas, Shot shot, string folder)
    {
        // The window, the device and the render world each hold a screen size, so all three are
        // set to the shot's size before the game is installed and lays out its screens.
        Raylib.SetWindowSize(shot.Width, shot.Height);
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var device = runtime.Get<Velquorin.Engine.Device.DeviceInfo>();
        device.ScreenWidth = shot.Width;
        device.ScreenHeight = shot.Height;
        var world = Velquorin.Engine.Rendering.RenderWorld.Of(runtime);
        world.ScreenWidth = shot.Width;
        world.ScreenHeight = shot.Height;
        var data = GameSetup.Install(runtime);
        if (shot.PublishedVersion is { } published) data.RemoteConfigAdsData.isUpdateVersionUsed = published;
        // Written before the scene loads, so that its start-up code already finds them.
        foreach (var (key, value) in shot.Prefs) runtime.Prefs.SetInt(key, value);
        runtime.Scenes.LoadNow(shot.Scene);
        // 0.8 s gives 48 frames. Rounding matters because a product just under a whole number
        // would lose a frame to the plain cast.
        var frames = (int)Math.Round(shot.Seconds * 60);
        for (var frame = 0; frame < frames; frame++)
        {
            // The clicks come one every five frames from the tenth on, as a player's would.
            var click = (frame - 10) / 5;
            // Frame 10 gives click 0, frame 15 click 1. The lower bound is needed because frame 5
            // also passes the remainder test, with index -1. A name that finds no button is passed
            // over, so a renamed button shows up as a wrong picture and not as a failure.
            if (frame >= 10 && (frame - 10) % 5 == 0 && click < shot.Clicks.Length)
                runtime.FindObject(shot.Clicks[click])?.GetComponent<Button>()?.Click();
            // Declared inside the loop, so the lambda below captures this frame's own value.
            var last = frame == frames - 1;
            ShotFrames.Run(drawer, canvas, runtime, () => last ? Path.Combine(folder, shot.File) : null);
        }
    }
}
