using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game;

/// <summary>
/// Installs the game into a runtime: its shared data, its host bridge, its object templates and
/// its scene table. Hosts call it once, then load <see cref="StartScene"/> (or the scene asked for).
/// </summary>
public static class GameSetup
{
    /// <summary>The first scene of a normal start.</summary>
    public const string StartScene = "SplashScreen";

    public static GameData Install(Runtime runtime)
    {
        var data = new GameData();
        AdsController.ResetStatics();
        HostBridge.Current = HostBridge.CreateDesktop(runtime);
        PhysicsWorld.Install(runtime);

        AdsTemplates.Register(runtime, data);
        GameplayScenes.Register(runtime, data);
        FrontendScenes.Register(runtime, data);
        DemoTrack.Register(runtime);
        return data;
    }
}

/// <summary>The "AdsController" template: the orchestrator with its overlays.</summary>
public static partial class AdsTemplates
{
    public static void Register(Runtime runtime, GameData data) =>
        runtime.Templates.Register(AdsController.TemplateName, scene => Build(scene, data));

    private static SceneObject Build(Scene scene, GameData data)
    {
        var root = scene.CreateObject(AdsController.TemplateName);
        // The overlays' look comes with the UI; here they are plain objects the callers toggle.
        var loading = scene.CreateObject("_LoadingScreen", root);
        var rewarded = scene.CreateObject("_RewardedLoading", root);
        var openApp = scene.CreateObject("_OpenAppLoadingScreen", root);
        foreach (var overlay in new[] { loading, rewarded, openApp }) overlay.SetActive(false);
        root.AddComponent<AdsController>(a =>
        {
            a._LoadingScreen = loading;
            a._RewardedLoading = rewarded;
            a._OpenAppLoadingScreen = openApp;
            a.AdsInitAddedEvents = data.AdsInitializerAdded;
            a.remoteConfigAdsData = data.RemoteConfigAdsData;
        });
        return root;
    }
}

/// <summary>The start-up, menu, level selection and garage scenes.</summary>
public static partial class FrontendScenes
{
    public static void Register(Runtime runtime, GameData data) => RegisterFrontend(runtime, data);
}
