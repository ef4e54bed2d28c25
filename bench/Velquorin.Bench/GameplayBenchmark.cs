using System.Diagnostics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Game;
using Velquorin.Game.Gameplay;

namespace Velquorin.Bench;

/// <summary>
/// The gameplay scene as a player meets it: the first load of a run (which builds every level's
/// template), later loads (a restart: one level copied in), and headless frames while driving
/// level 0 flat out with the HUD updating.
/// </summary>
internal static class GameplayBenchmark
{
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var scenes = host.Runtime.Scenes;

        var watch = Stopwatch.StartNew();
        scenes.LoadNow(GamePlayManager.GameplaySceneName);
        host.StepFrame();
        Program.Print("gameplay.first_load", watch.Elapsed.TotalMilliseconds, "ms");

        var reloads = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            watch.Restart();
            scenes.LoadNow(GamePlayManager.GameplaySceneName);
            host.StepFrame();
            reloads.Add(watch.Elapsed.TotalMilliseconds);
        }
        reloads.Sort();
        Program.Print("gameplay.reload_median", reloads[reloads.Count / 2], "ms");
        Program.Print("gameplay.objects_in_scene", host.Runtime.Scenes.ActiveScene.AllObjects().Count(), "objects");

        host.Runtime.Get<InputSystem>().SetKey(Key.Up, true);
        host.RunSeconds(2);
        var frames = new List<double>(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var steady = 0L;
        for (var i = 0; i < 600; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.StepFrame();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            if (i == 119) steady = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        frames.Sort();
        Program.Print("gameplay.drive_frame_median", frames[frames.Count / 2], "us");
        Program.Print("gameplay.drive_frame_p99", frames[(int)(frames.Count * 0.99)], "us");
        // The whole window takes in the first checkpoints and the finish (panels, texts, particles);
        // its first two seconds are plain driving.
        Program.Print("gameplay.drive_alloc_per_frame", allocated / (double)frames.Count, "B");
        Program.Print("gameplay.drive_alloc_per_frame_first_2s", steady / 120.0, "B");
        return 0;
    }
}
