using Velquorin.Engine;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Tests.Gameplay;

public class GameplayPreparationTests
{
    /// <summary>
    /// The start-up's warm-up builds a level, the cars and the HUD on a worker while the game runs:
    /// it must not take the running runtime's place, wake a component or replace the manager.
    /// </summary>
    [Fact]
    public void The_preparation_on_a_worker_leaves_the_running_game_alone()
    {
        using var host = ShippedGame.NewHost();
        host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        host.StepFrame();
        var manager = GamePlayManager.instance;
        var objects = host.Runtime.Scenes.ActiveScene.AllObjects().Count();

        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                GameplayPreparation.Run(ContentLoader.Default);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();

        Assert.Null(failure);
        Assert.Same(host.Runtime, Runtime.Current);
        Assert.Same(manager, GamePlayManager.instance);
        Assert.Equal(objects, host.Runtime.Scenes.ActiveScene.AllObjects().Count());
        host.StepFrame();
        Assert.Same(manager, GamePlayManager.instance);
    }
}
