using System.Diagnostics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Bench;

/// <summary>
/// The shipped content: loading and checking every file, building each level's tree, the size of
/// the trees, and a second of headless frames with the largest level shown (props, physics bodies).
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
        return 0;
    }
}
