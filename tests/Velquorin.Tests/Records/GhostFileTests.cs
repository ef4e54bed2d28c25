/*
 * Checks that a recorded run survives being turned into bytes and back, that damaged or foreign
 * bytes are refused, and that poses between samples are worked out correctly. Each test starts
 * from the same small generated run, changed through arguments or a `with` copy. The last test
 * goes through a store on a temporary folder, where a ghost that cannot be used must come back as
 * null, be renamed and leave one log line.
 */
using System.Numerics;
using Velquorin.Engine.Logging;
using Velquorin.Game.Gameplay.Records;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Records;

public class GhostFileTests
{
    /// <summary>
    /// The defaults match the `Load(0, "sedan", 77)` calls below, so a change of level, class or
    /// layout here breaks the store test. Positions and rotations vary with the index, so poses
    /// that were swapped or dropped would show.
    /// </summary>
    private static GhostRun Run(int level = 0, string vehicleClass = "sedan", ulong layout = 77, int poses = 40) => new()
    {
        LevelIndex = level,
        VehicleClass = vehicleClass,
        VehicleIndex = 3,
        Layout = layout,
        Centiseconds = 1234,
        Splits = [456, 901],
        Poses = Enumerable.Range(0, poses)
            .Select(i => new GhostPose(new Vector3(i * 0.5f, 1 + MathF.Sin(i), i * 2f), Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0.05f, -0.02f)))
            .ToArray(),
    };

    [Fact]
    public void A_ghost_file_round_trips_every_field()
    {
        var run = Run();
        var back = GhostFile.Read(GhostFile.Write(run));
        Assert.Equal((run.LevelIndex, run.VehicleClass, run.VehicleIndex, run.Layout, run.Centiseconds), (back.LevelIndex, back.VehicleClass, back.VehicleIndex, back.Layout, back.Centiseconds));
        Assert.Equal(run.Splits, back.Splits);
        Assert.Equal(run.Poses.Select(p => p.Position), back.Poses.Select(p => p.Position));
        // Positions must return exactly, but rotations only nearly: a dot product close to 1 means
        // almost the same orientation, so the file may round them.
        Assert.All(run.Poses.Zip(back.Poses), p => Assert.True(Quaternion.Dot(p.First.Rotation, p.Second.Rotation) > 0.99999f));
        // Small: a minute's run at 20 poses a second is some 34 KB.
        Assert.InRange(GhostFile.Write(Run(poses: 60 * GhostRun.SampleRate)).Length, 30_000, 40_000);
    }

    [Fact]
    public void A_file_cut_short_anywhere_or_with_any_byte_changed_is_refused()
    {
        // Four poses keep the file short, because both loops read it once for each of its bytes.
        var bytes = GhostFile.Write(Run(poses: 4));
        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<InvalidDataException>(() => GhostFile.Read(bytes.AsSpan(0, length)));
        // Each pass damages a fresh copy in one place. The XOR flips a single bit, so the byte is
        // certain to differ, whereas writing a fixed value could leave it as it was.
        for (var i = 0; i < bytes.Length; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[i] ^= 0x10;
            Assert.Throws<InvalidDataException>(() => GhostFile.Read(damaged));
        }
    }

    [Theory]
    [InlineData("an old version", "ghost file version 0")]
    [InlineData("a later version", "ghost file version 2")]
    [InlineData("not a ghost", "not a ghost file")]
    public void Another_version_or_another_kind_of_file_says_so(string kind, string message)
    {
        var bytes = GhostFile.Write(Run());
        // Byte 8 carries the version that the message quotes. A changed byte alone is enough for
        // refusal, so the reader has to report the version ahead of any general complaint of
        // damage.
        switch (kind)
        {
            case "an old version": bytes[8] = 0; break;
            case "a later version": bytes[8] = 2; break;
            default: bytes = "SQLite format 3\0 and so on"u8.ToArray(); break;
        }
        Assert.StartsWith(message, Assert.Throws<InvalidDataException>(() => GhostFile.Read(bytes)).Message);
    }

    [Fact]
    public void Between_poses_the_ghost_moves_smoothly_and_a_teleport_jumps()
    {
        // A car at 30 m/s in a straight line, then put back 200 m behind by a crash.
        var poses = Enumerable.Range(0, 10).Select(i => new GhostPose(new Vector3(0, 0, i * 1.5f), Quaternion.Identity))
            .Append(new GhostPose(new Vector3(0, 0, -200), Quaternion.Identity)).ToArray();
        var run = Run() with { Poses = poses };
        // Poses are 0.05 s apart, so 0.1125 s is 2.25 poses in: 3.0 plus a quarter of 1.5 gives
        // 3.375. Times before the start or after the end take the first or last pose.
        Assert.Equal(3.375f, run.PoseAt(0.1125).Position.Z, 3);
        Assert.Equal(0f, run.PoseAt(-1).Position.Z);
        // Between poses 9 and 10 the gap is too large to blend. At 0.47 s (9.4 poses) the ghost
        // still stands at 13.5, and at 0.48 s (9.6 poses) it is already at -200.
        Assert.Equal(13.5f, run.PoseAt(0.47).Position.Z);
        Assert.Equal(-200f, run.PoseAt(0.48).Position.Z);
        Assert.Equal(-200f, run.PoseAt(99).Position.Z);
    }

    [Fact]
    public void The_store_writes_whole_files_and_sets_aside_one_it_cannot_use_with_one_log_line()
    {
        using var data = new TempDirectory();
        var log = new Logger();
        var lines = new CapturingLogSink();
        log.AddSink(lines);
        var store = new GhostStore(data.File(GhostStore.FolderName), log);

        // A ghost that was never saved is an ordinary case: null and, as the empty log further
        // down confirms, no line.
        Assert.Null(store.Load(0, "sedan", 77));
        store.Save(Run());
        store.Save(Run() with { Centiseconds = 1111 });
        Assert.Equal(["level01-sedan.ghost"], Directory.GetFiles(store.Folder!).Select(Path.GetFileName));
        Assert.Equal(1111, store.Load(0, "sedan", 77)!.Centiseconds);
        Assert.Empty(lines.Entries);

        // Recorded before the level was reworked: the ghost would drive through the air.
        Assert.Null(store.Load(0, "sedan", 78));
        Assert.False(File.Exists(store.PathOf(0, "sedan")));
        var aside = Assert.Single(Directory.GetFiles(store.Folder!, "level01-sedan.ghost.unusable-*"));
        var line = Assert.Single(lines.Entries);
        Assert.Contains("earlier layout", line.Message);
        Assert.Contains(aside, line.Message);

        // A file copied in from another level, and one cut short.
        File.WriteAllBytes(store.PathOf(1, "truck"), GhostFile.Write(Run(level: 4, vehicleClass: "truck")));
        File.WriteAllBytes(store.PathOf(2, "truck"), GhostFile.Write(Run(level: 2, vehicleClass: "truck"))[..100]);
        // Setting the length makes a file one byte over the limit without writing its content. The
        // stream is closed before `Load` has to open and rename the file.
        using (var huge = File.Create(store.PathOf(3, "truck"))) huge.SetLength(GhostStore.MaxFileBytes + 1);
        Assert.Null(store.Load(1, "truck", 77));
        Assert.Null(store.Load(2, "truck", 77));
        Assert.Null(store.Load(3, "truck", 77));
        Assert.Equal(4, lines.Entries.Count);
        // Entries follow the order of the loads, after the layout line at index 0. Level index 4
        // reads as level 5 in the message, as index 0 gives `level01` in the file name.
        Assert.Contains("a run of level 5 with a truck", lines.Entries[1].Message);
        Assert.Contains("cut short", lines.Entries[2].Message);
        Assert.Contains("more than any run records", lines.Entries[3].Message);
        Assert.Equal(4, Directory.GetFiles(store.Folder!, "*.unusable-*").Length);
        Assert.Empty(Directory.GetFiles(store.Folder!, "*.tmp"));
    }
}
