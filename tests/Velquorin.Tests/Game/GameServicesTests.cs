/*
 * Checks what lives longer than a scene: the service objects in the persistent scene and the
 * static fields of the game. The first class compares the services after different entry scenes
 * and confirms that the same instances remain after further loads. The second dirties the statics
 * in one host, disposes it, and confirms that installing the game on a second host puts the start
 * values back. Both depend on one host or world being disposed before the next is made, because
 * the statics are shared by the whole process.
 */
using Velquorin.Engine;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Game;

public class GameServicesTests
{
    /// <summary>
    /// Destroyed roots are left out, so a duplicate that has removed itself does not count. The
    /// names keep their order, and the comparisons below depend on it.
    /// </summary>
    private static string[] PersistentRoots(FrontendWorld world) =>
        world.Runtime.Scenes.PersistentScene.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).ToArray();

    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.GarageNew)]
    public void A_run_started_in_any_scene_has_the_same_long_lived_services_as_a_real_start_up(string scene)
    {
        string[] startUp;
        // The reference world is closed before the direct one is created, so the names are copied
        // out to a variable that outlives it.
        using (var real = new FrontendWorld())
        {
            real.Load(SceneNames.StartUp);
            startUp = PersistentRoots(real);
        }

        using var direct = new FrontendWorld();
        direct.Load(scene);
        Assert.Equal(startUp, PersistentRoots(direct));
        // The names are also spelled out, since two runs lacking the same service would still
        // equal each other.
        Assert.Equal(["LogsManager", "FirebaseHandler", "CoroutineRunner", "SoundController", AdsController.TemplateName, "FPS"], startUp);
        Assert.True(CoroutineRunner.Instance.IsPresent());
        Assert.True(SoundController.Instance.IsPresent());
        Assert.True(AdsController.Registered.IsPresent());
        Assert.True(FpsSwitch.Instance.IsPresent());
    }

    [Fact]
    public void The_services_outlive_every_scene_load_and_a_scene_bringing_its_own_copy_keeps_the_first()
    {
        using var world = new FrontendWorld();
        world.Load(SceneNames.MainMenu);
        var sound = SoundController.Instance;
        var ads = AdsController.Registered;
        world.Load(SceneNames.GarageNew);
        world.Load(SceneNames.StartUp);
        // Adds a second controller on purpose, and the frame step after it gives the duplicate the
        // chance to go.
        SoundControllerSetup.Create(world.Runtime.Scenes.ActiveScene);
        world.Host.StepFrame();
        Assert.Same(sound, SoundController.Instance);
        Assert.Same(ads, AdsController.Registered);
        // Inactive objects are included, so a duplicate that was merely switched off would still
        // fail the test.
        Assert.Single(world.Runtime.FindAll<SoundController>(includeInactive: true));
    }
}

public class GameStaticsTests
{
    [Fact]
    public void The_setup_starts_every_run_from_the_game_statics_start_values()
    {
        using (var first = ShippedGameHost())
        {
            first.Runtime.Scenes.LoadNow(SceneNames.MainMenu);
            first.StepFrame();
            // Each static gets a value different from its start value, otherwise a missing reset
            // would go unnoticed. A new static that must be reset needs a line here and one below.
            GamePlayManager.isLevelComplete = true;
            GamePlayManager.isLevelFailed = true;
            GamePlayManager.checkpointTransform = first.Runtime.CreateObject("Checkpoint");
            LevelSelection.noOfLevelsCompleted = 7;
            StaticVariablesScript.isGameStart = true;
            GameUtils.isGameStarted = true;
            AdsController.isAnyAdShowing = true;
            AdsController._isInitialized = true;
            CarController.MobileControllerMode = 2;
            GameTimeScale.Set(TimeScaleClaim.OfflineFreeze, 0f);
        }
        // Read after the first host is disposed and before the second is installed, so it is
        // whatever the old run left behind.
        var oldSound = SoundController.Instance;

        using var second = ShippedGameHost();
        Assert.False(GamePlayManager.isLevelComplete);
        Assert.False(GamePlayManager.isLevelFailed);
        Assert.Null(GamePlayManager.checkpointTransform);
        Assert.Equal(0, LevelSelection.noOfLevelsCompleted);
        Assert.False(StaticVariablesScript.isGameStart);
        Assert.False(GameUtils.isGameStarted);
        Assert.False(AdsController.isAnyAdShowing);
        // The start value is null and not false, so this flag has three states and a reset to
        // false would be wrong.
        Assert.Null(AdsController._isInitialized);
        Assert.Equal(0, CarController.MobileControllerMode);
        Assert.False(GameTimeScale.Holds(TimeScaleClaim.OfflineFreeze));
        // The new run's own services, not the old run's.
        Assert.NotSame(oldSound, SoundController.Instance);
        // No scene has been loaded in the second host, so the services have to come from Install
        // itself.
        Assert.True(SoundController.Instance.IsPresent());
        Assert.True(CoroutineRunner.Instance.IsPresent());
    }

    /// <summary>
    /// Installs the game on a bare host. The caller owns the result and has to dispose it.
    /// </summary>
    private static Velquorin.Engine.Hosting.HeadlessHost ShippedGameHost()
    {
        var host = new Velquorin.Engine.Hosting.HeadlessHost();
        Velquorin.Game.GameSetup.Install(host.Runtime);
        return host;
    }
}
