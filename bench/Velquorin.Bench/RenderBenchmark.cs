using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.Storage;
using Velquorin.Engine.UI;
using Velquorin.Samples;

namespace Velquorin.Bench;

/// <summary>
/// Frame times at 1280 × 720 of the showcase scene filled to 300 lit, shadow-casting meshes with
/// its full menu, through the whole game path (engine frame, render world, renderer, UI, audio),
/// then the same meshes redrawn by the renderer alone (no engine, no UI) and by bare Raylib
/// (its default shader, no shadows): the ratios show what the engine and our lighting cost.
/// Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
internal static class RenderBenchmark
{
    private const int Casters = 300;

    public static int Run(string[] args)
    {
        var frames = 300;
        // Past the showcase's first jump and confetti, whose first bursts size their particle pools.
        var warmup = 240;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var ok = int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0;
            if (args[i] == "--frames" && ok) frames = v;
            else if (args[i] == "--warmup" && ok) warmup = v;
            else
            {
                Console.Error.WriteLine("usage: render [--frames N] [--warmup N]");
                return 2;
            }
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("render: needs a display to open a window. Run it as");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Velquorin.Bench -- render");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velquorin render benchmark");
        try
        {
            // Unlimited: the benchmark measures work, not the display's refresh.
            Raylib.SetTargetFPS(0);
            return Measure(frames, warmup);
        }
        finally
        {
            ShowcaseScene.ExtraCrates = 0;
            Raylib.CloseWindow();
        }
    }

    private static int Measure(int frames, int warmup)
    {
        var logger = new Logger();
        using var runtime = new Runtime(logger, new MemoryPreferenceStore());
        InteractionServices.Install(runtime, headless: true);
        runtime.Get<UiSystem>().TrackHover = true;
        ShowcaseScene.Register(runtime);

        // Fill the scene with crates until 300 meshes cast shadows.
        ShowcaseScene.ExtraCrates = 0;
        runtime.Scenes.LoadNow(ShowcaseScene.Name);
        var casters = CountCasters(runtime);
        ShowcaseScene.ExtraCrates = Math.Max(0, Casters - casters);
        runtime.Scenes.LoadNow(ShowcaseScene.Name);
        casters = CountCasters(runtime);

        using var host = new DesktopHost(runtime, new DesktopOptions(), Path.GetTempPath());
        // The renderer's first-time work (textures, every program's link and first draw), done
        // as the game's start-up does it before any level; the showcase opens without one.
        for (var step = 0; step < SceneDrawer.PrepareSteps; step++) host.Scene.Prepare(step);
        var clock = Stopwatch.StartNew();
        var engine = Time(frames, warmup, () => host.Frame(1.0 / 60.0), out var allocated);
        // Steady frames only: the warm-up's first-time work (fonts, textures, shaders) is left out.
        var perFrame = allocated / (double)frames;
        var items = host.Scene.LastItems.ToArray();
        var view = host.Scene.LastView;
        var stats = host.Scene.Renderer.LastStats;
        var widgets = runtime.Get<UiSystem>().DrawList().Count;

        // The same picture without the engine: a fixed list straight into the renderer, with the
        // still casters' depth cached and, in alternate runs of frames (so a busy machine weighs
        // on both alike), with every caster drawn every frame: what the cache saves.
        // And, in runs of their own, with the particles drawn each on its own instead of in batches.
        var single = items.Select(i => i with { Batch = null }).ToArray();
        var renderer = new double[frames];
        var uncached = new double[frames];
        var unbatched = new double[frames];
        var submit = new List<double>(frames * 2);
        var unbatchedSubmit = new List<double>(frames * 2);
        var uncachedSubmit = new List<double>(frames * 2);
        var list = items;
        var submitted = submit;
        var singleDraws = 0;
        var sw = new Stopwatch();
        void Direct()
        {
            Raylib.BeginDrawing();
            sw.Restart();
            host.Scene.Renderer.Render(view, list, 1f / 60f);
            submitted.Add(sw.Elapsed.TotalMilliseconds);
            Raylib.EndDrawing();
        }
        for (var i = 0; i < warmup; i++) Direct();
        submit.Clear();
        const int Run = 10;
        for (var done = 0; done < frames; done += Run)
        {
            var n = Math.Min(Run, frames - done);
            host.Scene.Renderer.CacheStillShadows = true;
            Array.Copy(Time(n, 1, Direct), 0, renderer, done, n);
            host.Scene.Renderer.CacheStillShadows = false;
            submitted = uncachedSubmit;
            Array.Copy(Time(n, 1, Direct), 0, uncached, done, n);
            host.Scene.Renderer.CacheStillShadows = true;
            (list, submitted) = (single, unbatchedSubmit);
            Array.Copy(Time(n, 1, Direct), 0, unbatched, done, n);
            singleDraws = host.Scene.Renderer.LastStats.LitDraws;
            (list, submitted) = (items, submit);
        }
        Array.Sort(renderer);
        Array.Sort(uncached);
        Array.Sort(unbatched);
        submit.Sort();
        unbatchedSubmit.Sort();

        // Bare Raylib: the same uploaded meshes, its default shader and material, no shadows.
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(view.Position, view.Target, view.Up, view.FovYDegrees, CameraProjection.Perspective);
        var bare = Time(frames, warmup, () => DrawBare(items, camera, material));
        unsafe
        {
            Raylib.MemFree(material.Maps);
        }

        Console.WriteLine($"scene: {stats.ShadowCasters} shadow casters in view of {casters} casting meshes, {items.Length} items drawn (particles included) in {stats.LitDraws} lit draw calls, {stats.Triangles} triangles, {widgets} UI graphics; {clock.Elapsed.TotalSeconds:0.0} s");
        Program.Print("render_engine_median", Percentile(engine, 0.5), "ms");
        Program.Print("render_engine_p99", Percentile(engine, 0.99), "ms");
        Program.Print("render_engine_allocated_per_frame", perFrame, "bytes");
        Program.Print("render_renderer_only_median", Percentile(renderer, 0.5), "ms");
        Program.Print("render_renderer_only_p99", Percentile(renderer, 0.99), "ms");
        Program.Print("render_renderer_uncached_shadows_median", Percentile(uncached, 0.5), "ms");
        Console.WriteLine($"particles one by one: {singleDraws} lit draw calls");
        Program.Print("render_renderer_unbatched_particles_median", Percentile(unbatched, 0.5), "ms");
        Program.Print("render_renderer_submit_median", submit[submit.Count / 2], "ms");
        Program.Print("render_renderer_unbatched_particles_submit_median", unbatchedSubmit[unbatchedSubmit.Count / 2], "ms");
        Program.Print("render_bare_raylib_median", Percentile(bare, 0.5), "ms");
        Program.Print("render_bare_raylib_p99", Percentile(bare, 0.99), "ms");
        Program.Print("render_engine_to_bare_ratio", Percentile(engine, 0.5) / Percentile(bare, 0.5), "x");
        Program.Print("render_engine_to_renderer_ratio", Percentile(engine, 0.5) / Percentile(renderer, 0.5), "x");
        return 0;
    }

    private static int CountCasters(Runtime runtime)
    {
        var n = 0;
        foreach (var item in RenderWorld.Of(runtime).Renderers)
        {
            if (item.Renderer.CastShadows) n++;
        }
        return n;
    }

    /// <summary>The bare loop: each mesh with Raylib's default shader and material, no shadows, sky, fog, culling, sorting or UI.</summary>
    internal static unsafe void DrawBare(DrawItem[] items, Camera3D camera, Raylib_cs.Material material)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(178, 212, 240, 255));
        Raylib.BeginMode3D(camera);
        foreach (var item in items)
        {
            material.Maps[0].Color = item.Color;
            Raylib.DrawMesh(item.Mesh.Mesh, material, GlMath.ToRaylib(item.World));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>Milliseconds of each measured frame, from its start to the picture handed to the display.</summary>
    private static double[] Time(int frames, int warmup, Action frame) => Time(frames, warmup, frame, out _);

    /// <param name="allocated">Bytes allocated on this thread by the measured frames (not the warm-up).</param>
    private static double[] Time(int frames, int warmup, Action frame, out long allocated)
    {
        for (var i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return times;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
}
