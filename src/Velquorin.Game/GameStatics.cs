using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Services;

namespace Velquorin.Game;

/// <summary>
/// Puts every static of the game back to its start value. The game keeps static instances and
/// flags as any engine game does, and they outlive a runtime: the setup calls this first, so each
/// run (a test's, or a second one in the same process) starts from the same state. A new static
/// gets its line here.
/// </summary>
/// <remarks>Caches of generated content (clips, meshes, sprites, textures) are not state and stay.</remarks>
public static class GameStatics
{
    public static void Reset()
    {
        // Single instances: every Singleton<T> (sound, routine runner, frame-time switch, ...).
        SingletonInstances.ClearAll();
        AdsController.ResetStatics();
        OpenAppChecker.ResetStatics();
        WebviewWarmer.ResetStatics();
        ServiceObjects.ResetStatics();

        GamePlayManager.instance = null;
        GamePlayManager.checkpointTransform = null;
        GamePlayManager.isLevelComplete = false;
        GamePlayManager.isLevelFailed = false;
        MainScript.instance = null;
        CarController.MobileControllerMode = 0;

        LevelSelection.noOfLevelsCompleted = 0;
        StaticVariablesScript.isGameStart = false;
        GameUtils.isGameStarted = false;
        EscapeButton.ResetStatics();

        GameTimeScale.Reset();
    }
}
