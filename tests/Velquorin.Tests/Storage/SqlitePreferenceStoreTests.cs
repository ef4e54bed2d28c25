using Microsoft.Data.Sqlite;
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private string DbPath => _dir.File(SqlitePreferenceStore.FileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_reopening_exactly()
    {
        var ints = new Dictionary<string, int>
        {
            ["TotalEarning"] = 1_234_567, ["LevelsCompleted"] = 0, ["Vehicle0"] = 1,
            ["Music"] = 1, ["music"] = 0, // same name in another case: must stay two keys
            ["min"] = int.MinValue, ["max"] = int.MaxValue,
            [""] = 5, ["Wagen für Ünïcødé 🚗"] = 9,
            ["x'); DROP TABLE prefs; --"] = 3, // keys are data, never SQL
        };
        var floats = new Dictionary<string, float>
        {
            ["MusicVolume"] = 0.5f, ["SfxVolume"] = 1f / 3f, ["tiny"] = float.Epsilon,
            ["negzero"] = -0f, ["nan"] = float.NaN, ["inf"] = float.NegativeInfinity,
        };

        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            foreach (var (k, v) in ints) store.SetInt(k, v);
            foreach (var (k, v) in floats) store.SetFloat(k, v);
            store.SetInt("replaced", 1);
            store.SetFloat("replaced", 2.5f);
        }

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        foreach (var (k, v) in ints) Assert.Equal(v, reopened.GetInt(k));
        foreach (var (k, v) in floats)
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(reopened.GetFloat(k)));
        Assert.Equal(2.5f, reopened.GetFloat("replaced"));
        Assert.False(reopened.HasKey("MUSIC"));
    }

    [Fact]
    public void Database_is_in_wal_mode_with_full_sync()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("Sound", 1);

        Assert.Equal("wal", Scalar(store.Connection, "PRAGMA journal_mode"));
        Assert.Equal(2L, Scalar(store.Connection, "PRAGMA synchronous")); // 2 = FULL
        Assert.True(File.Exists(DbPath + "-wal"), "the log must sit beside the database");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_writes_are_logged_once_kept_in_memory_and_saved_later(bool writeAfterRecovery)
    {
        var errors = new List<string>();
        var store = SqlitePreferenceStore.Open(DbPath, errors.Add);
        store.SetInt("TotalEarning", 100);

        // Cap the file at its current size: SQLite then fails exactly as on a full disk.
        var pages = Scalar(store.Connection, "PRAGMA page_count");
        Scalar(store.Connection, $"PRAGMA max_page_count = {pages}");
        var bigKeys = Enumerable.Range(0, 40).Select(i => $"Vehicle{i}".PadRight(2000, '.')).ToList();
        foreach (var key in bigKeys) store.SetInt(key, 1);
        store.SetInt("TotalEarning", 250);

        Assert.Single(errors);
        Assert.Contains(DbPath, errors[0]);
        Assert.All(bigKeys, k => Assert.Equal(1, store.GetInt(k)));
        Assert.Equal(250, store.GetInt("TotalEarning"));

        // Space comes back: the unsaved values must reach the disk, via the next write or at dispose.
        Scalar(store.Connection, "PRAGMA max_page_count = 1073741823");
        if (writeAfterRecovery) store.SetInt("Sound", 1);
        store.Dispose();

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.All(bigKeys, k => Assert.Equal(1, reopened.GetInt(k)));
        Assert.Equal(250, reopened.GetInt("TotalEarning"));
        Assert.Single(errors);
    }

    [Fact]
    public void Zero_length_file_is_a_valid_empty_store()
    {
        // What a crash during the very first open can leave behind.
        File.WriteAllBytes(DbPath, []);
        using var store = SqlitePreferenceStore.Open(DbPath);
        Assert.False(store.HasKey("TotalEarning"));
        store.SetInt("TotalEarning", 1);
        Assert.Equal(1, store.GetInt("TotalEarning"));
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
