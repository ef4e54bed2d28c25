/*
 * Builds a synthetic ghost in memory, then measures its encoded size, repeated saves and loads
 * through a GhostStore in a temporary folder, and pose lookups straight from memory. The lookups
 * need no file, so they run after the folder is deleted.
 */
using System.Diagnostics;
using System.Numerics;
using Velquorin.Engine.Logging;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Bench;

/// <summary>
/// The ghost of a one-minute run: its file's size, writing it whole (flushed to disk, renamed over
/// the old one) as the won panel opens, reading and checking it as a level starts, and placing the
/// ghost car from it each frame.
/// </summary>
internal static class RecordsBenchmark
{
    public static int Run(string[] args)
    {
        // The extra pose closes the last interval, so samples cover both 0 s and 60 s, matching
        // the 6000 centiseconds below.
        var poses = Enumerable.Range(0, 60 * GhostRun.SampleRate + 1)
            .Select(i => new GhostPose(new Vector3(MathF.Sin(i * 0.01f) * 40, 1 + MathF.Sin(i * 0.2f), i * 1.9f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.02f, 0)))
            .ToArray();
        var run = new GhostRun { LevelIndex = 0, VehicleClass = "sedan", VehicleIndex = 0, Layout = 1, Centiseconds = 6000, Splits = [1500, 3000, 4500], Poses = poses };
        Program.Print("records.ghost_file_one_minute", GhostFile.Write(run).Length / 1024.0, "KB");

        var folder = Path.Combine(Path.GetTempPath(), "velquorin-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new GhostStore(folder, new Logger());
            // This untimed save puts a file in place, so every timed save replaces an existing
            // one.
            store.Save(run);
            var saves = new List<double>();
            var loads = new List<double>();
            for (var i = 0; i < 30; i++)
            {
                var watch = Stopwatch.StartNew();
                store.Save(run);
                saves.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                // The arguments repeat the run's level, class and layout. Throwing on null keeps a
                // failed load from being counted as a fast one.
                if (store.Load(0, "sedan", 1) is null) throw new InvalidOperationException("the ghost did not load");
                loads.Add(watch.Elapsed.TotalMilliseconds);
            }
            saves.Sort();
            loads.Sort();
            // Sorting makes index 15 of 30 the median and the last element the maximum.
            Program.Print("records.ghost_save_median", saves[saves.Count / 2], "ms");
            Program.Print("records.ghost_save_max", saves[^1], "ms");
            Program.Print("records.ghost_load_median", loads[loads.Count / 2], "ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        var sum = Vector3.Zero;
        const int lookups = 200_000;
        var start = Stopwatch.GetTimestamp();
        // Steps of 0.0003 s sweep from 0 to 59.9997 s, staying inside the run.
        for (var i = 0; i < lookups; i++) sum += run.PoseAt(i * (60.0 / lookups)).Position;
        // Microseconds times 1000 gives nanoseconds: 2000 us in total would be 10 ns a lookup.
        Program.Print("records.ghost_pose_lookup", Stopwatch.GetElapsedTime(start).TotalMicroseconds * 1000 / lookups, "ns");
        // Using the sum keeps the JIT from dropping the lookups as dead work.
        GC.KeepAlive(sum);
        return 0;
    }
}
