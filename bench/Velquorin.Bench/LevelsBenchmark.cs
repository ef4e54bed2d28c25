using System.Diagnostics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Bench;

/// <summary>
/// The shipped content: loading and checking every file, building each level's tree, the size of
/// the trees, and a second of headless frames with the largest level shown (props, physics bodies);
/// then every level played headless in the gameplay scene, throttle held: its frame time, how many
/// times faster than real time it runs, and the level with the most moving platforms against the
/// first level.
/// </summary>
internal static class LevelsBenchmark
{
    public static int Run(string[] args)
    {
        var load = Stopwatch.StartNew();
        var content = ContentLoader.FromAppFolder().LoadAll();
        load.Stop();
        Program.Print("content load and check", load.Elapsed.TotalMilliseconds, "ms");

        using var host = new HeadlessHost();
        // Warm up: models are built once per run and shared.
        foreach (var (level, i) in content.Levels.Select((l, i) => (l, i))) host.Runtime.Destroy(LevelBuilder.Build(host.Runtime, level, i).Root);

        var objects = 0;
        var renderers = 0;
        var build = Stopwatch.StartNew();
        var roots = content.Levels.Select((l, i) => LevelBuilder.Build(host.Runtime, l, i).Root).ToList();
        build.Stop();
        foreach (var root in roots)
        {
            objects += root.SelfAndDescendants().Count();
            renderers += root.GetComponentsInChildren<MeshRenderer>(true).Count();
        }
        Program.Print("build, per level (warm)", build.Elapsed.TotalMilliseconds / roots.Count, "ms");
        Program.Print("objects, per level", (double)objects / roots.Count, "objects");
        Program.Print("mesh renderers, per level", (double)renderers / roots.Count, "renderers");

        var largest = roots.OrderByDescending(r => r.SelfAndDescendants().Count()).First();
        foreach (var root in roots) if (!ReferenceEquals(root, largest)) host.Runtime.Destroy(root);
        var copy = host.Runtime.Instantiate(largest);
        copy.SetActive(true);
        host.RunFrames(30);
        Program.Print("physics bodies, largest level", PhysicsWorld.Of(host.Runtime).BodyCount, "bodies");
        var frames = Stopwatch.StartNew();
        host.RunFrames(600);
        frames.Stop();
        Program.Print("headless frame, largest level shown", frames.Elapsed.TotalMilliseconds / 600, "ms");
        host.Dispose();

        PlayEveryLevel(content.Levels.Count);
        return 0;
    }

    private static void PlayEveryLevel(int levels)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var input = host.Runtime.Get<InputSystem>();
        const int frames = 300;
        var times = new double[levels];
        var moving = new int[levels];
        var slowest = double.PositiveInfinity;
        // Every level first, so the first one measured pays no more first-time work than the others,
        // and for three seconds at least: the runtime recompiles hot code (profiled, then optimised)
        // a while after it first runs, so a warm-up of so many frames would end sooner the faster
        // the levels play, and the first levels measured would read slower than they play.
        var warm = Stopwatch.StartNew();
        do
        {
            for (var level = 0; level < levels; level++)
            {
                host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
                host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
                input.SetKey(Key.Up, true);
                host.RunFrames(120);
                input.SetKey(Key.Up, false);
            }
        }
        while (warm.Elapsed < TimeSpan.FromSeconds(3));
        // Three rounds, the fastest kept, for what the runtime still compiles in the background.
        Array.Fill(times, double.PositiveInfinity);
        for (var round = 0; round < 3; round++)
        {
            for (var level = 0; level < levels; level++)
            {
                host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
                host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
                input.SetKey(Key.Up, true);
                // A second of driving first: the car off its marker.
                host.RunFrames(60);
                moving[level] = PhysicsWorld.Of(host.Runtime).Scene.Bodies.Count(b => b.Kind == BodyKind.Kinematic && !b.IsTrigger && !b.IsRemoved);
                var watch = Stopwatch.StartNew();
                host.RunFrames(frames);
                times[level] = Math.Min(times[level], watch.Elapsed.TotalMilliseconds / frames);
                input.SetKey(Key.Up, false);
            }
        }
        for (var level = 0; level < levels; level++)
        {
            var realTime = 1000.0 / 60.0 / times[level];
            slowest = Math.Min(slowest, realTime);
            Program.Print($"level {level + 1:00} headless frame ({moving[level]} moving platforms)", times[level], "ms");
            Program.Print($"level {level + 1:00} real time multiple", realTime, "x");
        }
        // The most moving platforms; of levels with as many, the slowest.
        var busiest = Enumerable.Range(0, levels).OrderByDescending(i => moving[i]).ThenByDescending(i => times[i]).First();
        Program.Print("slowest level real time multiple", slowest, "x");
        Program.Print($"busiest moving-platform level ({busiest + 1:00}) to level 01 frame ratio", times[busiest] / times[0], "x");
    }
}
