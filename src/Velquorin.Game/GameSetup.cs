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

    /// <param name="ads">
    /// Where the advert platform reads its settings and keeps consent; null: a scripted run's
    /// (nothing on disk, no consent form, every format fills).
    /// </param>
    public static GameData Install(Runtime runtime, AdPlatformOptions? ads = null)
    {
        var data = new GameData();
        AdsController.ResetStatics();
        HostBridge.Current = HostBridge.CreateDesktop(runtime);
        PhysicsWorld.Install(runtime);
        AdPlatform.Install(runtime, ads ?? AdPlatformOptions.ScriptedInMemory);

        AdsTemplates.Register(runtime, data);
        GameplayScenes.Register(runtime, data);
        FrontendScenes.Register(runtime, data);
        DemoTrack.Register(runtime);
        return data;
    }
}

/// <summary>The start-up, menu, level selection and garage scenes.</summary>
public static partial class FrontendScenes
{
    public static void Register(Runtime runtime, GameData data) => RegisterFrontend(runtime, data);
}
