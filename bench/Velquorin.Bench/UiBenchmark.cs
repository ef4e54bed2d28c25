/*
 * Builds a scene of 20 overlapping button panels and times four things on it: drawing into a
 * recording canvas, frames with a changing pointer, idle frames, and a scripted frame with a text
 * check. The drawing loop calls the UI system directly, while the others step the whole host. The
 * exit code comes from the script run, so a failed expectation fails the benchmark.
 */
using System.Diagnostics;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Scripting;
using Velquorin.Engine.UI;

namespace Velquorin.Bench;

/// <summary>
/// The UI on a busy screen: 20 panels of 15 labelled buttons (about 600 graphics, like a level
/// grid), drawn every frame, tapped, and a scenario script's overhead per frame.
/// </summary>
internal static class UiBenchmark
{
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Busy", scene =>
        {
            var canvas = Ui.Canvas(scene);
            for (var p = 0; p < 20; p++)
            {
                var panel = Ui.Element(canvas, $"Panel{p}", Ui.Center, new Vector2(0, 0), new Vector2(1200, 680));
                panel.AddComponent<Image>(i => i.Color = new Color4(0, 0, 0, 0.1f));
                for (var b = 0; b < 15; b++)
                {
                    // Five columns 250 apart and three rows 200 apart: b = 7 is column 2, row 1,
                    // so x = 0 and y = 0.
                    var x = -500 + (b % 5) * 250;
                    var y = 200 - (b / 5) * 200;
                    Ui.Button(panel, $"B{p}_{b}", $"Level {b + 1}", Ui.Center, new Vector2(x, y), new Vector2(200, 120)).OnClick.AddListener(() => { });
                }
            }
        });
        host.Runtime.Scenes.LoadNow("Busy");
        var ui = host.Runtime.Get<UiSystem>();
        var input = host.Runtime.Get<InputSystem>();
        var canvas = new RecordingOverlayCanvas(1280, 720);

        for (var i = 0; i < 200; i++)
        {
            // Cleared before each draw, so the recording doesn't pile up from one frame to the
            // next.
            canvas.Clear();
            ui.Draw(canvas);
        }
        const int draws = 2000;
        var sw = new Stopwatch();
        // Read before anything is printed: the first figure's formatting is not the draw's.
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < draws; i++)
        {
            canvas.Clear();
            ui.Draw(canvas);
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Program.Print("ui_draw_600_graphics", sw.Elapsed.TotalMilliseconds * 1000 / draws, "us");
        Program.Print("ui_draw_allocated", (double)allocated / draws, "bytes");

        const int taps = 2000;
        host.RunFrames(10);
        sw.Restart();
        for (var i = 0; i < taps; i++)
        {
            // Even steps press and odd steps release, while x cycles through 140, 390, 640, 890
            // and 1140. Every frame therefore brings both a move and a button change.
            input.SetPointer(new Vector2(140 + (i % 5) * 250, 160), 0, i % 2 == 0);
            host.StepFrame();
        }
        sw.Stop();
        Program.Print("ui_frame_with_pointer_event", sw.Elapsed.TotalMilliseconds * 1000 / taps, "us");

        // Same frame count with no new pointer input, as a baseline for the figure above.
        var idle = Stopwatch.StartNew();
        host.RunFrames(taps);
        idle.Stop();
        Program.Print("ui_frame_idle", idle.Elapsed.TotalMilliseconds * 1000 / taps, "us");

        // Each repeat advances one frame and checks the last button of the last panel; b = 14
        // gives "Level 15".
        var script = string.Concat(Enumerable.Repeat("frames 1\nexpect-text Canvas/Panel19/B19_14 \"Level 15\"\n", 1000));
        sw.Restart();
        var result = new ScenarioRunner(host).Run(script, "bench.vqs");
        sw.Stop();
        if (!result.Passed) Console.Error.WriteLine(result.Message);
        // The first 1000 turns milliseconds into microseconds, the second divides by the script's
        // repeats.
        Program.Print("script_frame_plus_expectation", sw.Elapsed.TotalMilliseconds * 1000 / 1000, "us");
        return result.ExitCode;
    }
}
