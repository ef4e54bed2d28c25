using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velquorin.Game.Gameplay.Records;

/// <summary>One recorded pose of the car.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A recorded run: the car's pose at a fixed rate of run time, the checkpoint splits and the
/// finishing time. Poses rather than inputs: a replay of inputs is exact only while every bit of
/// the physics, the car's tuning and the level's moving props stays the same, and any change to
/// them would send the ghost into a wall without a word; poses play back the same whatever
/// changes, and at 20 a second a minute's run is about 34 KB.
/// </summary>
public sealed record GhostRun
{
    /// <summary>Poses a second of run time.</summary>
    public const int SampleRate = 20;

    public required int LevelIndex { get; init; }

    /// <summary>Vehicle class (body style name), part of the record's key.</summary>
    public required string VehicleClass { get; init; }

    /// <summary>Garage index of the car that drove it, so the ghost looks like that car.</summary>
    public required int VehicleIndex { get; init; }

    /// <summary>The level's layout when the run was driven (<see cref="LayoutId"/>); a reworked level makes the ghost stale.</summary>
    public required ulong Layout { get; init; }

    public required int Centiseconds { get; init; }

    /// <summary>Run time at each checkpoint in the order they were reached (hundredths).</summary>
    public required IReadOnlyList<int> Splits { get; init; }

    /// <summary>Pose k is the car at run time k / <see cref="SampleRate"/> seconds.</summary>
    public required IReadOnlyList<GhostPose> Poses { get; init; }

    /// <summary>Run time covered by the poses, in seconds.</summary>
    public double Duration => Poses.Count == 0 ? 0 : (Poses.Count - 1) / (double)SampleRate;

    /// <summary>
    /// The pose at a run time: between two samples the position is interpolated along a smooth
    /// curve through its neighbours and the rotation blended; before the first sample the first,
    /// after the last the last.
    /// </summary>
    public GhostPose PoseAt(double seconds)
    {
        if (Poses.Count == 0) return new GhostPose(Vector3.Zero, Quaternion.Identity);
        var at = Math.Max(0, seconds) * SampleRate;
        var i = (int)Math.Floor(at);
        if (i >= Poses.Count - 1) return Poses[^1];
        var t = (float)(at - i);
        var a = Poses[i];
        var b = Poses[i + 1];
        // A teleport (a crash put the car back at a checkpoint) jumps instead of sliding across the map.
        if (Vector3.DistanceSquared(a.Position, b.Position) > TeleportDistance * TeleportDistance) return t < 0.5f ? a : b;
        var before = i > 0 ? Poses[i - 1].Position : a.Position;
        var after = i + 2 < Poses.Count ? Poses[i + 2].Position : b.Position;
        if (Vector3.DistanceSquared(before, a.Position) > TeleportDistance * TeleportDistance) before = a.Position;
        if (Vector3.DistanceSquared(after, b.Position) > TeleportDistance * TeleportDistance) after = b.Position;
        return new GhostPose(CatmullRom(before, a.Position, b.Position, after, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    /// <summary>Further than any car goes in one sample (a jump of 15 m in 1/20 s is 1,080 km/h).</summary>
    public const float TeleportDistance = 15f;

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>
/// The ghost file: a small binary file, little-endian, that says what it is and which version
/// wrote it, and ends with a checksum of everything before it, so a truncated or damaged file is
/// recognised instead of played.
/// </summary>
/// <remarks>
/// Layout (version 1): "VQGHOST\0", u16 version, i32 level, u8 class length + ASCII class,
/// i32 vehicle, u64 layout, i32 time (hundredths), u16 sample rate, u16 split count + i32 each,
/// i32 pose count + 7 × f32 each (position x y z, rotation x y z w), u32 FNV-1a of all the bytes before.
/// </remarks>
public static class GhostFile
{
    public const ushort Version = 1;
    public const string Extension = ".ghost";

    private static ReadOnlySpan<byte> Magic => "VQGHOST\0"u8;

    /// <summary>Longer than any run could be (an hour at 20 poses a second); a count beyond is damage.</summary>
    private const int MaxPoses = 3600 * GhostRun.SampleRate;
    private const int MaxSplits = 256;

    /// <summary>The file's name for a level and vehicle class: "level01-sedan.ghost".</summary>
    public static string FileName(int levelIndex, string vehicleClass) => $"level{levelIndex + 1:00}-{vehicleClass}{Extension}";

    public static byte[] Write(GhostRun run)
    {
        var classBytes = Encoding.ASCII.GetBytes(run.VehicleClass);
        if (classBytes.Length > byte.MaxValue) throw new ArgumentException("vehicle class name too long", nameof(run));
        if (run.Splits.Count > MaxSplits || run.Poses.Count > MaxPoses) throw new ArgumentException("run too long to record", nameof(run));
        var size = Magic.Length + 2 + 4 + 1 + classBytes.Length + 4 + 8 + 4 + 2 + 2 + run.Splits.Count * 4 + 4 + run.Poses.Count * 28 + 4;
        var bytes = new byte[size];
        var w = new Writer(bytes);
        w.Bytes(Magic);
        w.U16(Version);
        w.I32(run.LevelIndex);
        w.U8((byte)classBytes.Length);
        w.Bytes(classBytes);
        w.I32(run.VehicleIndex);
        w.U64(run.Layout);
        w.I32(run.Centiseconds);
        w.U16(GhostRun.SampleRate);
        w.U16((ushort)run.Splits.Count);
        for (var i = 0; i < run.Splits.Count; i++) w.I32(run.Splits[i]);
        w.I32(run.Poses.Count);
        for (var i = 0; i < run.Poses.Count; i++)
        {
            var pose = run.Poses[i];
            w.F32(pose.Position.X);
            w.F32(pose.Position.Y);
            w.F32(pose.Position.Z);
            w.F32(pose.Rotation.X);
            w.F32(pose.Rotation.Y);
            w.F32(pose.Rotation.Z);
            w.F32(pose.Rotation.W);
        }
        w.U32(Checksum(bytes.AsSpan(0, w.Offset)));
        return bytes;
    }

    /// <summary>Reads a ghost file; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static GhostRun Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new InvalidDataException("not a ghost file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != Version) throw new InvalidDataException($"ghost file version {version}, this game reads version {Version}");
        if (bytes.Length < Magic.Length + 2 + 4) throw new InvalidDataException("the file is cut short");
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (stored != Checksum(bytes[..^4])) throw new InvalidDataException("the file is damaged or cut short (checksum mismatch)");

        var r = new Reader(bytes[..^4], Magic.Length + 2);
        var level = r.I32();
        var classLength = r.U8();
        var vehicleClass = Encoding.ASCII.GetString(r.Bytes(classLength));
        var vehicle = r.I32();
        var layout = r.U64();
        var time = r.I32();
        var rate = r.U16();
        if (rate != GhostRun.SampleRate) throw new InvalidDataException($"recorded at {rate} poses a second, expected {GhostRun.SampleRate}");
        var splitCount = r.U16();
        if (splitCount > MaxSplits) throw new InvalidDataException($"{splitCount} splits");
        var splits = new int[splitCount];
        for (var i = 0; i < splitCount; i++) splits[i] = r.I32();
        var poseCount = r.I32();
        if (poseCount is < 0 or > MaxPoses) throw new InvalidDataException($"{poseCount} poses");
        var poses = new GhostPose[poseCount];
        for (var i = 0; i < poseCount; i++)
        {
            var position = new Vector3(r.F32(), r.F32(), r.F32());
            var rotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
            if (!IsFinite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 0.5f)
                throw new InvalidDataException($"pose {i} is not a valid pose");
            poses[i] = new GhostPose(position, Quaternion.Normalize(rotation));
        }
        if (!r.AtEnd) throw new InvalidDataException("unexpected bytes after the poses");
        if (level < 0 || vehicle < 0 || time <= 0 || poseCount < 2) throw new InvalidDataException("the run it holds is empty or invalid");
        return new GhostRun
        {
            LevelIndex = level,
            VehicleClass = vehicleClass,
            VehicleIndex = vehicle,
            Layout = layout,
            Centiseconds = time,
            Splits = splits,
            Poses = poses,
        };
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>FNV-1a, 32 bits: enough to tell a damaged file from a good one, and no dependency.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return hash;
    }

    private ref struct Writer(Span<byte> bytes)
    {
        private readonly Span<byte> _bytes = bytes;
        public int Offset;

        public void Bytes(ReadOnlySpan<byte> b)
        {
            b.CopyTo(_bytes[Offset..]);
            Offset += b.Length;
        }

        public void U8(byte v) => _bytes[Offset++] = v;

        public void U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes[Offset..], v);
            Offset += 2;
        }

        public void I32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_bytes[Offset..], v);
            Offset += 4;
        }

        public void U32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_bytes[Offset..], v);
            Offset += 4;
        }

        public void U64(ulong v)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_bytes[Offset..], v);
            Offset += 8;
        }

        public void F32(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_bytes[Offset..], v);
            Offset += 4;
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, int offset)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _offset = offset;

        public readonly bool AtEnd => _offset == _bytes.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _offset + n > _bytes.Length) throw new InvalidDataException("the file is cut short");
            var part = _bytes.Slice(_offset, n);
            _offset += n;
            return part;
        }

        public ReadOnlySpan<byte> Bytes(int n) => Take(n);

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    }
}
