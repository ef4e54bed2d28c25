using System.Diagnostics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Frontend;

namespace Velquorin.Bench;

/// <summary>
/// The front-end screens: how long loading each one takes (build plus its first frame), and a
/// steady frame on each (the garage redraws its labels every frame) with its UI drawn, with the
/// bytes allocated per frame.
/// </summary>
internal static class FrontendBenchmark
{
    private static readonly string[] Screens = [SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.GarageNew];

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var ui = host.Runtime.Get<UiSystem>();
        var canvas = new RecordingOverlayCanvas(1280, 720);

        // Warm up: every screen once, so first-use costs (icons, fonts of the layout) are paid.
        foreach (var s in Screens)
        {
            host.Runtime.Scenes.LoadNow(s);
            host.RunFrames(30);
        }

        foreach (var s in Screens)
        {
            const int loads = 20;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < loads; i++)
            {
                host.Runtime.Scenes.LoadNow(s);
                host.StepFrame();
            }
            var key = s.Replace(' ', '_');
            Program.Print($"{key}.load", watch.Elapsed.TotalMilliseconds / loads, "ms");

            // Steady frames only: the screen's first draws (its draw list growing to its size) are left out.
            for (var i = 0; i < 60; i++)
            {
                host.StepFrame();
                canvas.Clear();
                ui.Draw(canvas);
            }
            const int frames = 600;
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < frames; i++)
            {
                host.StepFrame();
                canvas.Clear();
                ui.Draw(canvas);
            }
            var elapsed = watch.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Program.Print($"{key}.frame_with_ui", elapsed * 1000 / frames, "us");
            Program.Print($"{key}.allocated_per_frame", (double)bytes / frames, "B");
        }
        return 0;
    }
}
