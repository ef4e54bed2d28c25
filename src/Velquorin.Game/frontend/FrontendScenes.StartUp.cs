/*
 * Builds the launch scene: one canvas with two full-screen panels, the splash and the loading
 * screen, both left inactive. A SplashScreen component on a separate object receives both panels
 * and the loading text, so it can work while they are hidden. LoadingStagesBar, on the progress
 * track, holds the same text together with the bar's fill. The order matters: panels and labels
 * are made first, because the components at the end store references to them.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

public static partial class FrontendScenes
{
    /// <summary>
    /// The first scene of a launch: the splash with its loading panel. What lives for the whole
    /// run (the routine runner, the sound controller, the ad orchestrator, the frame-time
    /// read-out) is already up: the game's setup made it (<see cref="GameServices"/>).
    /// </summary>
    private static void BuildStartUp(Scene scene, GameData data)
    {
        // The canvas needs no backdrop of its own, since each of the two panels paints a full one.
        var canvas = FrontendUi.Canvas(scene, "SplashCanvas", backdrop: false);
        canvas.AddComponent<EventSystemChecker>();

        var splash = FrontendUi.Stretched(canvas, "_SplashScreen");
        splash.AddComponent<Image>(i => i.Texture = FrontendArt.Backdrop);
        FrontendUi.Fill(splash, "Stripes", Color4.White, FrontendArt.Stripes).RaycastTarget = false;
        FrontendUi.Picture(splash, "Glow", Pin.Center, new Vector2(0, 40), new Vector2(900, 420), FrontendArt.Glow, FrontendArt.Orange.WithAlpha(0.25f));
        FrontendUi.Text(splash, "Game", "VELQUORIN", 120, Pin.Center, new Vector2(0, 60), new Vector2(1100, 150));
        FrontendUi.Panel(splash, "Rule", Pin.Center, new Vector2(0, -30), new Vector2(260, 8), FrontendArt.Orange, 4).RaycastTarget = false;
        FrontendUi.Text(splash, "Tagline", "STUNT DRIVING", 36, Pin.Center, new Vector2(0, -80), new Vector2(800, 50), FrontendArt.Gold);
        FrontendUi.Text(splash, "Credit", "Ramps. Jumps. No brakes.", FrontendUi.SmallSize, Pin.Bottom, new Vector2(0, 30), new Vector2(800, 30), FrontendArt.TextDim);
        splash.SetActive(false);

        var loading = FrontendUi.Stretched(canvas, "_Loading");
        loading.AddComponent<Image>(i => i.Texture = FrontendArt.Backdrop);
        FrontendUi.Fill(loading, "Stripes", Color4.White, FrontendArt.Stripes).RaycastTarget = false;
        FrontendUi.Text(loading, "Game", "VELQUORIN", 84, Pin.Center, new Vector2(0, 70), new Vector2(1000, 110));
        FrontendUi.Panel(loading, "Rule", Pin.Center, new Vector2(0, 0), new Vector2(200, 6), FrontendArt.Orange, 3).RaycastTarget = false;
        // Starts empty; the label is shared by LoadingStagesBar and SplashScreen, so a change to
        // how one writes it affects the other.
        var text = FrontendUi.Text(loading, "LoadingText", "", 30, Pin.Bottom, new Vector2(0, 126), new Vector2(900, 44), FrontendArt.Gold);
        var track = FrontendUi.Panel(loading, "ProgressTrack", Pin.Bottom, new Vector2(0, 96), new Vector2(600, 14), new Color4(0, 0, 0, 0.5f), 7);
        track.RaycastTarget = false;
        // Pinned to the track's left edge, so a growing width extends it to the right. At 14 by 14
        // with a radius of 7 it starts as a round dot.
        var fill = FrontendUi.Panel(track.Owner, "ProgressFill", Pin.Left, Vector2.Zero, new Vector2(14, 14), FrontendArt.Orange, 7);
        fill.RaycastTarget = false;
        track.Owner.AddComponent<LoadingStagesBar>(b =>
        {
            b.stageText = text;
            b.fill = fill.Owner.GetComponent<RectTransform>();
            // Must equal the track's width of 600 set above, or a full bar would not match its
            // track.
            b.width = 600f;
        });
        FrontendUi.Text(loading, "Hint", "Arrow keys or WASD to drive", FrontendUi.SmallSize, Pin.Bottom, new Vector2(0, 40), new Vector2(900, 30), FrontendArt.TextDim);
        loading.SetActive(false);

        scene.CreateObject("SplashScreen").AddComponent<SplashScreen>(s =>
        {
            s._SplashScreen = splash;
            s._Loading = loading;
            s._LoadingText = text;
            // Hands over the object from the GameData that Register captured when it registered
            // this scene.
            s.OnFirebaseAddedEvent = data.FirebaseAdded;
        });
        // The adverts start as the launch begins, as well as at the end of the service chain.
        scene.CreateObject("InitializeAds").AddComponent<InitializeAds>();
    }
}
