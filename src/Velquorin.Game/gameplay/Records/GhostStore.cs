using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Gameplay.Records;

/// <summary>
/// Keeps the best run of each level and vehicle class as a ghost file in the "ghosts" folder of
/// the data folder, or in memory for a run that has none. A file is written whole to a temporary
/// name and renamed over the old one, so a kill mid-write leaves the old ghost, never half a new
/// one. A file that cannot be played (damaged, cut short, another version, another level's or a
/// reworked level's) is moved aside with one log line and the level is raced without a ghost.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";

    /// <summary>An hour's run is about 2 MB; a bigger file is not read into memory at all.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Logger _log;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);

    public GhostStore(string? folder, Logger log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>Where the files go; null keeps them in memory for this run.</summary>
    public string? Folder { get; }

    /// <summary>The store of a runtime: in its data folder when the host gave one.</summary>
    public static GhostStore For(Runtime runtime) =>
        runtime.Find<GhostStore>() ?? runtime.Register(new GhostStore(
            runtime.Find<SaveFolder>() is { } save ? Path.Combine(save.Path, FolderName) : null, runtime.Log));

    public string PathOf(int levelIndex, string vehicleClass) =>
        Path.Combine(Folder ?? FolderName, GhostFile.FileName(levelIndex, vehicleClass));

    /// <summary>The stored ghost of a level and class, or null when there is none or it cannot be used.</summary>
    public GhostRun? Load(int levelIndex, string vehicleClass, ulong layout)
    {
        var name = GhostFile.FileName(levelIndex, vehicleClass);
        byte[] bytes;
        if (Folder is null)
        {
            if (!_memory.TryGetValue(name, out bytes!)) return null;
        }
        else
        {
            var path = Path.Combine(Folder, name);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) return null;
                if (info.Length > MaxFileBytes)
                {
                    SetAside(name, $"{info.Length} bytes, more than any run records");
                    return null;
                }
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Ghost: could not read '{path}' ({e.Message}); racing without a ghost.");
                return null;
            }
        }

        string problem;
        try
        {
            var run = GhostFile.Read(bytes);
            if (run.LevelIndex == levelIndex && run.VehicleClass == vehicleClass && run.Layout == layout) return run;
            problem = run.Layout != layout && run.LevelIndex == levelIndex && run.VehicleClass == vehicleClass
                ? "recorded on an earlier layout of the level"
                : $"holds a run of level {run.LevelIndex + 1} with a {run.VehicleClass}";
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        SetAside(name, problem);
        return null;
    }

    /// <summary>Saves a run as the ghost of its level and class, replacing the old one whole.</summary>
    public void Save(GhostRun run)
    {
        var name = GhostFile.FileName(run.LevelIndex, run.VehicleClass);
        var bytes = GhostFile.Write(run);
        if (Folder is null)
        {
            _memory[name] = bytes;
            return;
        }
        var path = Path.Combine(Folder, name);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                // On disk before the rename: otherwise a power cut could leave the new name on empty blocks.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Ghost: could not save '{path}' ({e.Message}); the best time is kept, its ghost is not.");
            TryDelete(temp);
        }
    }

    private void SetAside(string name, string problem)
    {
        if (Folder is null)
        {
            _memory.Remove(name);
            _log.Warning($"Ghost: '{name}' cannot be used ({problem}); racing without a ghost.");
            return;
        }
        var path = Path.Combine(Folder, name);
#pragma warning disable RS0030 // The set-aside file is named for when it broke, for the player to find it.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var aside = $"{path}.unusable-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.unusable-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            _log.Warning($"Ghost: '{path}' cannot be used ({problem}); moved it to '{aside}' and racing without a ghost.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Ghost: '{path}' cannot be used ({problem}) nor moved aside ({e.Message}); racing without a ghost.");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A fingerprint of a level's layout: where its pieces stand, not its look or its medal times.</summary>
public static class LayoutId
{
    /// <summary>The fingerprint folded into a preference value; never 0 (which means "any layout").</summary>
    public static int Key(LevelData level)
    {
        var id = Of(level);
        var folded = (int)(id ^ (id >> 32));
        return folded == 0 ? 1 : folded;
    }

    public static ulong Of(LevelData level)
    {
        var hash = 14695981039346656037UL;
        void Add(float v)
        {
            var bits = BitConverter.SingleToUInt32Bits(v == 0f ? 0f : v);
            for (var i = 0; i < 4; i++)
            {
                hash ^= (bits >> (i * 8)) & 0xff;
                hash *= 1099511628211UL;
            }
        }
        void AddText(string s)
        {
            foreach (var c in s)
            {
                hash ^= c;
                hash *= 1099511628211UL;
            }
        }
        void AddPose(System.Numerics.Vector3 p, System.Numerics.Vector3 r)
        {
            Add(p.X); Add(p.Y); Add(p.Z); Add(r.X); Add(r.Y); Add(r.Z);
        }
        AddPose(level.CarStart.Position, level.CarStart.Rotation);
        foreach (var piece in level.Pieces)
        {
            AddText(piece.Type);
            AddPose(piece.Position, piece.Rotation);
        }
        return hash;
    }
}
