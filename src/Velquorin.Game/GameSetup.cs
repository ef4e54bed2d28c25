using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Scripting;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;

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
        GameStatics.Reset();
        var data = runtime.Register(new GameData());
        ServiceObjects.Install(runtime);
        runtime.Register<IHostBridge>(HostBridge.CreateDesktop(runtime));
        PhysicsWorld.Install(runtime);
        AdPlatform.Install(runtime, ads ?? AdPlatformOptions.ScriptedInMemory);

        AdsTemplates.Register(runtime, data);
        GameplayScenes.Register(runtime, data);
        FrontendScenes.Register(runtime, data);
        AddScriptCommands(ScriptCommands.Of(runtime));
        GameServices.Create(runtime, data);
        return data;
    }

    /// <summary>The shipped data files, loaded and checked now; the problems, or null when every file is fine.</summary>
    public static Gameplay.Content.ContentException? CheckContent()
    {
        try
        {
            _ = Gameplay.Content.ContentLoader.Default;
            return null;
        }
        catch (Gameplay.Content.ContentException e)
        {
            return e;
        }
    }

    /// <summary>
    /// The game's own scenario-script commands, beside the built-in ones: each subsystem adds its
    /// verbs here (a parser of the line's arguments and an action against the host).
    /// </summary>
    private static void AddScriptCommands(ScriptCommands commands)
    {
        ServiceScriptCommands.Add(commands);
        AdScriptCommands.Add(commands);
    }
}
