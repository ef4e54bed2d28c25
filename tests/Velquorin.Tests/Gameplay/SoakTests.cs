using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;
using Xunit.Abstractions;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// A level restarted a hundred times, as a player retrying a jump does: nothing may pile up,
/// neither managed memory nor objects, physics bodies or the scenes of earlier attempts.
/// </summary>
public class SoakTests
{
    private const int Restarts = 100;

    // Managed memory may move a little (the allocator's own bookkeeping, a collection that came
    // early); what a leak of one level's objects per restart would add is far beyond this.
    private const long AllowedGrowthBytes = 3 * 1024 * 1024;

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    private static long SettledMemory()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void A_hundred_restarts_of_a_level_leave_no_growth_after_the_first_ten()
    {
        using var host = ShippedGame.NewHost();
        var runtime = host.Runtime;
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        host.RunFrames(2);
        var firstAttempt = NewWeakManager();
        var input = runtime.Get<InputSystem>();

        long memoryAt10 = 0, memoryAt100 = 0;
        (int Objects, int Bodies) countAt10 = default, countAt100 = default;
        for (var restart = 1; restart <= Restarts; restart++)
        {
            // A short drive, then the pause panel's restart.
            input.SetKey(Key.Up, true);
            host.RunFrames(20);
            input.SetKey(Key.Up, false);
            var manager = GamePlayManager.instance!;
            manager.Pause();
            manager.Restart();
            host.RunFrames(3);
            Assert.NotSame(manager, GamePlayManager.instance);

            if (restart is 10 or Restarts)
            {
                var counts = (runtime.FindAll<Component>(includeInactive: true).Count(), PhysicsWorld.Of(runtime).BodyCount);
                var memory = SettledMemory();
                if (restart == 10) (memoryAt10, countAt10) = (memory, counts);
                else (memoryAt100, countAt100) = (memory, counts);
            }
        }

        _output.WriteLine($"managed memory at restart 10: {memoryAt10 / 1024} KiB, at restart {Restarts}: {memoryAt100 / 1024} KiB; " +
                          $"components {countAt10.Objects} / {countAt100.Objects}, physics bodies {countAt10.Bodies} / {countAt100.Bodies}");
        Assert.Equal(countAt10, countAt100);
        Assert.True(memoryAt100 - memoryAt10 < AllowedGrowthBytes,
            $"managed memory grew by {(memoryAt100 - memoryAt10) / 1024} KiB from restart 10 to {Restarts}");
        Assert.False(firstAttempt.IsAlive, "the first attempt's manager is still reachable");
    }

    // Kept out of the test's own frame, so no local keeps the first manager alive.
    private static WeakReference NewWeakManager() => new(GamePlayManager.instance!);
}
