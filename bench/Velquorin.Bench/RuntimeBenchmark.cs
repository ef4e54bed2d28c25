/*
 * Measures two costs: stepping a headless runtime that holds 2000 Spinner components, and writing
 * an integer preference to a store on disk. The frame part warms up first, then prints frame rate,
 * frame time and allocation per frame from one timed run. The store part samples 500 single writes
 * in a temporary folder and prints their median and 99th percentile.
 */
using System.Diagnostics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Storage;

namespace Velquorin.Bench;

internal static class RuntimeBenchmark
{
    /// <summary>A typical light component: moves its object a little every frame.</summary>
    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnUpdate()
        {
            // Physics steps add to the same angle, so the position set here reflects both
            // callbacks.
            _angle += Clock.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_angle), 0, MathF.Cos(_angle));
        }

        protected override void OnPhysicsStep() => _angle += 0.0001f;
    }

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 2000; i++)
        {
            // Each multiple of ten makes a root group, and the next nine objects look it up as
            // their parent: 10 creates Group1, 11 to 19 go under it. The group must therefore be
            // created before its items.
            var parent = i % 10 == 0 ? null : host.Runtime.FindObject($"Group{i / 10}");
            var obj = host.Runtime.CreateObject(i % 10 == 0 ? $"Group{i / 10}" : $"Item{i}", parent);
            obj.AddComponent<Spinner>();
        }

        host.RunFrames(600); // warm up: JIT, first-frame starts
        const int frames = 20_000;
        // The stopwatch is made before the count starts: its own 40 bytes are not the frames'.
        var sw = new Stopwatch();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.RunFrames(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Program.Print("headless_fps_2000_components", frames / sw.Elapsed.TotalSeconds, "fps");
        Program.Print("frame_time_2000_components", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        Program.Print("allocated_per_frame", (double)allocated / frames, "bytes");

        var dir = Path.Combine(Path.GetTempPath(), "velquorin-bench-" + Environment.ProcessId);
        try
        {
            using var store = PreferenceStoreFactory.Open(dir, Console.Error.WriteLine, Console.Error.WriteLine);
            for (var i = 0; i < 50; i++) store.SetInt("warm", i);
            var samples = new double[500];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                store.SetInt("TotalEarning", i);
                samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            // The percentiles are read by index, which needs sorted samples: 250 for the median,
            // 495 for p99.
            Array.Sort(samples);
            Program.Print("durable_pref_write_median", samples[samples.Length / 2], "ms");
            Program.Print("durable_pref_write_p99", samples[(int)(samples.Length * 0.99)], "ms");
        }
        finally
        {
            // The store is disposed at the end of the try block, before this delete. An
            // IOException here, such as a missing folder, doesn't fail the benchmark.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}
