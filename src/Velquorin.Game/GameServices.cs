using Velquorin.Engine;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Game;

/// <summary>
/// The game's long-lived services: created once by <see cref="GameSetup.Install"/> in the
/// persistent scene, before any scene loads, so a run started in any scene (<c>--scene X</c>, a
/// test loading one screen) has the same world as a real start-up. Each finds itself again
/// through its own <c>Instance</c>; copies a scene brings along remove themselves.
/// </summary>
public static class GameServices
{
    /// <summary>
    /// One line per service, in the order they are created (and so called each frame). A creator
    /// builds its object in the persistent scene it is given; the single-instance base keeps it
    /// there for the run.
    /// </summary>
    private static readonly Action<Scene, GameData>[] LongLived =
    [
        // The log switch and the service start-up chain first: the switch governs every later line.
        static (scene, data) => Services.ServiceObjects.Create(scene, data),
        static (scene, _) => scene.CreateObject("CoroutineRunner").AddComponent<CoroutineRunner>(),
        static (scene, _) => SoundControllerSetup.Create(scene),
        // Listening before the start-up chain reaches it.
        static (scene, _) => AdsTemplates.CreateOrchestrator(scene.Runtime),
        static (scene, _) => FpsSwitch.Create(scene),
    ];

    internal static void Create(Runtime runtime, GameData data)
    {
        var scene = runtime.Scenes.PersistentScene;
        foreach (var create in LongLived) create(scene, data);
    }
}
