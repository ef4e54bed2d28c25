using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Bench;

/// <summary>
/// Frame times of a level being driven at 1280 × 720 through the whole game path, with the
/// graphics settings of each preset and of each setting alone: what the "low" preset buys and
/// what each switch costs. No frame cap, no vsync. Needs a display: run under xvfb-run.
/// </summary>
internal static class GraphicsBenchmark
{
    private sealed record Case(string Name, float Scale, ShadowQuality Shadows, bool Blur);

    private static readonly Case[] Cases =
    [
        new("high", 1f, ShadowQuality.High, true),
        new("shadows_low", 1f, ShadowQuality.Low, true),
        new("shadows_off", 1f, ShadowQuality.Off, true),
        new("scale_0_5", 0.5f, ShadowQuality.High, true),
        new("low", DesktopSettings.LowGraphics.ResolutionScale, DesktopSettings.LowGraphics.Shadows, DesktopSettings.LowGraphics.MotionBlur),
    ];

    /// <summary>Frames driven before the measured ones.</summary>
    private const int Warmup = 120;

    public static int Run(string[] args)
    {
        var frames = 240;
        var level = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var ok = int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v);
            if (args[i] == "--frames" && ok && v > 0) frames = v;
            else if (args[i] == "--level" && ok) level = v;
            else
            {
                Console.Error.WriteLine("usage: graphics [--frames N] [--level INDEX]");
                return 2;
            }
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("graphics: needs a display to open a window. Run it as");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Velquorin.Bench -- graphics");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velquorin graphics benchmark");
        _bare = null;
        try
        {
            Console.WriteLine($"level {level + 1} driven at 1280x720, {frames} frames a case after {Warmup} of warm-up, no frame cap");
            foreach (var c in Cases) Measure(c, frames, level);
            // The floor under every case: a cleared window handed to the display, nothing drawn.
            var empty = new double[frames];
            var sw = new Stopwatch();
            for (var i = -60; i < frames; i++)
            {
                sw.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
                if (i >= 0) empty[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(empty);
            Program.Print("graphics_present_only_median", empty[frames / 2], "ms");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Measure(Case c, int frames, int level)
    {
        SoundController.Instance = null;
        GamePlayManager.instance = null;
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.SelectedLevelNumber, level);
        store.SetInt(PrefKeys.LevelsCompleted, 9);
        store.SetInt(DesktopSettings.FrameCapKey, 0);
        store.SetInt(DesktopSettings.VSyncKey, 0);
        store.SetFloat(DesktopSettings.ResolutionScaleKey, c.Scale);
        store.SetInt(DesktopSettings.ShadowQualityKey, (int)c.Shadows);
        store.SetInt(DesktopSettings.MotionBlurKey, c.Blur ? 1 : 0);
        using var runtime = new Runtime(new Logger(), store);
        InteractionServices.Install(runtime, headless: true);
        GameSetup.Install(runtime);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        using var host = new DesktopHost(runtime, new DesktopOptions(), Path.GetTempPath());
        host.ApplyGraphics();
        // What the garage's PLAY queues behind its loading panel (the level's meshes, the car's,
        // the HUD's pictures, the arrow to the next gate), taken by the warm-up's frames: a
        // player's drive finds them uploaded, so the measured frames should too.
        var prepare = GameplayScenes.PrepareGameplayScene(runtime);
        while (prepare.MoveNext()) { }
        if (c.Name == "high") Console.WriteLine($"sound {(Raylib.IsAudioDeviceReady() ? "mixed (a sound device is open)" : "not mixed (no sound device)")}");
        // The keys go through the X server, as a player's do: keys fed straight into the engine
        // are released again by the window's own poll, and the car would stand at the line.
        using var keyboard = XKeyboard.TryOpen();
        var input = runtime.Get<InputSystem>();
        bool gas = false, nitro = false;
        void Keys(bool throttle, bool boost)
        {
            if (keyboard is null)
            {
                input.SetKey(Key.Up, throttle);
                input.SetKey(Key.LeftShift, boost);
                return;
            }
            // Only on a change: a repeated press would read as the key auto-repeating.
            if (throttle != gas) keyboard.Set(XKeyboard.Up, throttle);
            if (boost != nitro) keyboard.Set(XKeyboard.LeftShift, boost);
            (gas, nitro) = (throttle, boost);
        }
        var times = new double[frames];
        var boosted = new bool[frames];
        var sw = new Stopwatch();
        var cpu = TimeSpan.Zero;
        var allocated = 0L;
        try
        {
            for (var i = -Warmup; i < frames; i++)
            {
                // The nitro on now and then, so the motion blur has its share; its first use
                // (the blur's targets made, the HUD's and the mixer's first sight of it) falls in
                // the warm-up, with the level's first second.
                var boost = (i + Warmup) % 120 is > 40 and < 90;
                Keys(true, boost);
                if (i >= 0) boosted[i] = boost;
                if (i == 0)
                {
                    cpu = CpuTime();
                    allocated = GC.GetAllocatedBytesForCurrentThread();
                }
                sw.Restart();
                host.Frame(1.0 / 60.0);
                if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        finally
        {
            Keys(false, false);
        }
        var cpuPerFrame = (CpuTime() - cpu).TotalMilliseconds / frames;
        // The frames with the nitro key held draw the motion blur on top (with the high preset),
        // which the bare loop has no part of: the plain frames' median is printed apart.
        var plainMedian = Median(times.Where((_, i) => !boosted[i]));
        var nitroMedian = Median(times.Where((_, i) => boosted[i]));
        Array.Sort(times);
        if (c.Name == "high")
        {
            // Where a frame of the full picture goes: the UI alone, the 3D scene alone (its commands; the software renderer finishes them at the swap).
            var ui = new double[frames];
            var windowCanvas = new Velquorin.Desktop.WindowCanvas();
            for (var i = 0; i < frames; i++)
            {
                Raylib.BeginDrawing();
                sw.Restart();
                runtime.Find<Velquorin.Engine.UI.UiSystem>()?.Draw(windowCanvas);
                Rlgl.DrawRenderBatchActive();
                ui[i] = sw.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                windowCanvas.EndFrame();
            }
            Array.Sort(ui);
            Program.Print("graphics_ui_only_median", ui[frames / 2], "ms");
            var scene = new double[frames];
            var sceneAllocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                Raylib.BeginDrawing();
                sw.Restart();
                host.Scene.Draw(runtime, 1f / 60f);
                Rlgl.DrawRenderBatchActive();
                scene[i] = sw.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
            }
            sceneAllocated = GC.GetAllocatedBytesForCurrentThread() - sceneAllocated;
            Array.Sort(scene);
            Program.Print("graphics_scene_only_median", scene[frames / 2], "ms");
            Program.Print("graphics_scene_only_allocated_per_frame", sceneAllocated / (double)frames, "bytes");
            Console.WriteLine($"scene: {host.Scene.LastItemCount} items, {host.Scene.Renderer.LastStats}");
            CompareShadowReads(host, runtime, frames);

            // Bare Raylib on the same meshes from the same camera (see RenderBenchmark.DrawBare).
            var items = host.Scene.LastItems.ToArray();
            var view = host.Scene.LastView;
            var material = Raylib.LoadMaterialDefault();
            var camera = new Camera3D(view.Position, view.Target, view.Up, view.FovYDegrees, CameraProjection.Perspective);
            var bare = new double[frames];
            var bareCpu = TimeSpan.Zero;
            for (var i = -60; i < frames; i++)
            {
                if (i == 0) bareCpu = CpuTime();
                sw.Restart();
                RenderBenchmark.DrawBare(items, camera, material);
                if (i >= 0) bare[i] = sw.Elapsed.TotalMilliseconds;
            }
            unsafe
            {
                Raylib.MemFree(material.Maps);
            }
            var bareCpuPerFrame = (CpuTime() - bareCpu).TotalMilliseconds / frames;
            Array.Sort(bare);
            Program.Print("graphics_bare_raylib_median", bare[frames / 2], "ms");
            Program.Print("graphics_bare_raylib_cpu_per_frame", bareCpuPerFrame, "ms");
            _bare = (bare[frames / 2], bareCpuPerFrame);
        }
        var median = times[frames / 2];
        var p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        Program.Print($"graphics_{c.Name}_median", median, "ms");
        Program.Print($"graphics_{c.Name}_p99", p99, "ms");
        Program.Print($"graphics_{c.Name}_fps", 1000.0 / median, "fps");
        Program.Print($"graphics_{c.Name}_plain_median", plainMedian, "ms");
        Program.Print($"graphics_{c.Name}_nitro_median", nitroMedian, "ms");
        Program.Print($"graphics_{c.Name}_cpu_per_frame", cpuPerFrame, "ms");
        Program.Print($"graphics_{c.Name}_allocated_per_frame", allocated / (double)frames, "bytes");
        if (_bare is var (bareMedian, bareCpuTime))
        {
            // Every case against the same bare loop: shadows off shows how much of the gap is the
            // shadow lookups, which the bare loop leaves out.
            Program.Print($"graphics_{c.Name}_to_bare_ratio", median / bareMedian, "x");
            Program.Print($"graphics_{c.Name}_to_bare_cpu_ratio", cpuPerFrame / bareCpuTime, "x");
            Program.Print($"graphics_{c.Name}_plain_to_bare_ratio", plainMedian / bareMedian, "x");
        }
    }

    /// <summary>
    /// The shadow lookups' reads of four texels at a time against single reads, on the last view
    /// of the drive, in alternating blocks of frames so a busy machine weighs on both alike.
    /// </summary>
    private static void CompareShadowReads(DesktopHost host, Runtime runtime, int frames)
    {
        var renderer = host.Scene.Renderer;
        const int Block = 10;
        var wall = new[] { new List<double>(), new List<double>() };
        var cpu = new[] { new List<double>(), new List<double>() };
        var sw = new Stopwatch();
        try
        {
            // The first two rounds link the single reads' programs and are not counted.
            for (var round = -2; round < Math.Max(8, frames / 5); round++)
            {
                for (var side = 0; side < 2; side++)
                {
                    renderer.GatherShadowTexels = side == 1;
                    var start = CpuTime();
                    sw.Restart();
                    for (var i = 0; i < Block; i++)
                    {
                        Raylib.BeginDrawing();
                        host.Scene.Draw(runtime, 1f / 60f);
                        Raylib.EndDrawing();
                    }
                    if (round < 0) continue;
                    wall[side].Add(sw.Elapsed.TotalMilliseconds / Block);
                    cpu[side].Add((CpuTime() - start).TotalMilliseconds / Block);
                }
            }
        }
        finally
        {
            renderer.GatherShadowTexels = true;
        }
        static double PairedRatio(List<double>[] sides) => Median(sides[1].Zip(sides[0], (gathered, single) => gathered / single));
        Program.Print("graphics_single_reads_median", Median(wall[0]), "ms");
        Program.Print("graphics_gathered_reads_median", Median(wall[1]), "ms");
        Program.Print("graphics_single_reads_cpu_per_frame", Median(cpu[0]), "ms");
        Program.Print("graphics_gathered_reads_cpu_per_frame", Median(cpu[1]), "ms");
        Program.Print("graphics_gathered_to_single_reads_ratio", PairedRatio(wall), "x");
        Program.Print("graphics_gathered_to_single_reads_cpu_ratio", PairedRatio(cpu), "x");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>The bare loop's median frame and processor time per frame, measured in the first case.</summary>
    private static (double Median, double Cpu)? _bare;

    /// <summary>
    /// Processor time of the whole process, the software rasteriser's threads included: steadier
    /// than the wall clock on a machine others share, as it leaves out the time spent waiting for a core.
    /// </summary>
    private static TimeSpan CpuTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}
