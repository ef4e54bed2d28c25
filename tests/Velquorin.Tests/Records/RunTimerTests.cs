using System.Numerics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Storage;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Records;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Records;

/// <summary>The run clock and the ghost in the shipped game's first level, driven headless with the keyboard.</summary>
public class RunTimerTests : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly MemoryPreferenceStore _prefs = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _data.Dispose();
    }

    /// <summary>A fresh start of level 1 (the store and the data folder carry over, as between two attempts).</summary>
    private (HeadlessHost Host, GamePlayManager Manager, RunTimer Timer) Attempt()
    {
        _host?.Dispose();
        SoundController.Instance = null;
        GamePlayManager.instance = null;
        GamePlayManager.checkpointTransform = null;
        _host = new HeadlessHost(preferences: _prefs);
        _host.Runtime.RethrowFailures = true;
        _host.Runtime.Register(new SaveFolder(_data.Path));
        GameSetup.Install(_host.Runtime);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var manager = GamePlayManager.instance!;
        return (_host, manager, manager.GetComponent<RunTimer>()!);
    }

    private static void Throttle(HeadlessHost host, bool down) => host.Runtime.Get<InputSystem>().SetKey(Key.Up, down);

    [Fact]
    public void The_clock_waits_for_the_throttle_then_counts_driving_only_not_pause_slow_motion_or_the_continue_freeze()
    {
        var (host, m, timer) = Attempt();
        host.RunSeconds(2);
        Assert.False(timer.Started);
        Assert.Equal("0:00.00", timer.Text);

        Throttle(host, true);
        // The car takes up the throttle in its first step after the key: the clock starts with that step.
        Assert.True(host.RunUntil(() => timer.Started, 0.1));
        host.RunFrames(60 - timer.Steps);
        Assert.Equal(60, timer.Steps);
        Assert.Equal("0:01.00", timer.Text);

        // Paused: the game runs on at a tenth behind the panel; the clock does not.
        m.Pause();
        host.RunSeconds(5);
        Assert.Equal(60, timer.Steps);
        m.Resume();
        host.RunFrames(30);
        Assert.Equal(90, timer.Steps);

        // Any slow motion before the line, and the continue offer's freeze.
        GameTimeScale.Set(TimeScaleClaim.Finish, 0.4f);
        host.RunSeconds(3);
        GameTimeScale.Clear(TimeScaleClaim.Finish);
        m.reSpawn();
        m.reSpawn();
        m.reSpawn();
        Assert.True(m.watchVideoPanel!.ActiveSelf);
        host.RunSeconds(4);
        Assert.Equal(90, timer.Steps);
        m.watchRewardVide();
        host.RunFrames(12);
        Assert.Equal(102, timer.Steps);
        Assert.Equal("0:01.70", timer.Text);
    }

    /// <summary>
    /// The best run's ghost is written with the win, in the frame the panel opens: what that hands
    /// the collector is the file's own bytes and a little for its name, not a copy of the run too.
    /// </summary>
    [Fact]
    public void Saving_the_best_runs_ghost_allocates_little_beyond_its_file()
    {
        var (host, _, timer) = Attempt();
        Throttle(host, true);
        while (!GamePlayManager.isLevelComplete && host.Clock.FrameCount < 60 * 40) host.StepFrame();
        Assert.True(GamePlayManager.isLevelComplete, "not won");
        var file = new FileInfo(Path.Combine(_data.Path, GhostStore.FolderName, "level01-sedan.ghost"));
        Assert.True(file.Exists);
        Assert.True(timer.RecordedPoses.Count > 100, $"{timer.RecordedPoses.Count} poses");

        timer.SaveGhostIfBest();
        var before = GC.GetAllocatedBytesForCurrentThread();
        timer.SaveGhostIfBest();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        file.Refresh();
        Assert.InRange(allocated, file.Length, file.Length + 2048);
    }

    [Fact]
    public void A_won_run_stops_at_the_line_sets_the_best_and_its_ghost_follows_the_recorded_path()
    {
        var (host, m, timer) = Attempt();
        Throttle(host, true);
        var path = new List<(double T, Vector3 P)>();
        var steer = host.Runtime.Get<InputSystem>();
        while (!GamePlayManager.isLevelComplete && host.Clock.FrameCount < 60 * 40)
        {
            // A weave down the road, so the path is not a straight line.
            steer.SetKey(Key.Left, host.Clock.FrameCount % 120 is > 40 and < 46);
            steer.SetKey(Key.Right, host.Clock.FrameCount % 120 is > 80 and < 86);
            host.StepFrame();
            if (timer.Started && !timer.Finished) path.Add((timer.Seconds, m.rccCar!.Transform.Position));
        }
        Assert.True(GamePlayManager.isLevelComplete, $"not won; the car at {m.rccCar!.Transform.Position}, {m.respawnCount} crashes");
        Assert.True(timer.Finished);
        var result = timer.Result!;
        Assert.True(result.IsTimed);
        Assert.Equal(timer.Centiseconds, result.Centiseconds);
        Assert.Equal(result.Centiseconds, _prefs.GetInt(RecordKeys.BestTime(0, "sedan")));
        Assert.Equal(1, timer.SplitCount);
        Assert.True(File.Exists(Path.Combine(_data.Path, GhostStore.FolderName, "level01-sedan.ghost")));
        var finalTime = timer.Steps;
        host.RunSeconds(3);
        Assert.Equal(finalTime, timer.Steps);

        // The next attempt races it: the ghost waits at the line until the throttle, then drives the path.
        (host, m, timer) = Attempt();
        var ghost = timer.Ghost!;
        Assert.NotNull(timer.Rival);
        Assert.Equal(result.Centiseconds, timer.BestCentiseconds);
        Assert.True(ghost.Visible);
        Assert.True(Vector3.Distance(ghost.Position, path[0].P) < 0.5f);
        Throttle(host, true);
        var worst = 0f;
        var compared = 0;
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            host.StepFrame();
            var i = path.FindIndex(p => Math.Abs(p.T - ghost.Time) < 1e-6);
            if (i < 0) continue;
            worst = MathF.Max(worst, Vector3.Distance(ghost.Position, path[i].P));
            compared++;
        }
        Assert.True(compared > 300, $"{compared} frames compared");
        Assert.True(worst < 0.05f, $"the ghost strayed {worst:0.000} m from the recorded path");

        // The setting hides it.
        _prefs.SetInt(RecordKeys.GhostHidden, 1);
        host.StepFrame();
        Assert.False(ghost.Visible);
        Assert.False(ghost.model!.ActiveSelf);
    }
}
