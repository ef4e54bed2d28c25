/*
 * Tests what is specific to the SQLite store: exact values after reopening, the journal settings,
 * and writes that fail on a full disk. FillDisk and FreeDisk simulate the disk by changing a page
 * limit on the store's own connection. A failed write stays in memory and in UnsavedKeys until a
 * later write or Dispose saves it, so the tests reopen the file to see what really reached the
 * disk.
 */
using Microsoft.Data.Sqlite;
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

[Collection(TestCollections.Stores)]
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
            // The key changes type before closing, so the reopened store must find only the later
            // float.
            store.SetInt("replaced", 1);
            store.SetFloat("replaced", 2.5f);
        }

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        foreach (var (k, v) in ints) Assert.Equal(v, reopened.GetInt(k));
        // Bits are compared because ordinary equality treats -0 and 0 as the same and would hide a
        // lost sign.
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

        // Synchronous is a setting of the connection and not of the file, so it has to be read
        // through the store's own connection.
        Assert.Equal("wal", Scalar(store.Connection, "PRAGMA journal_mode"));
        Assert.Equal(2L, Scalar(store.Connection, "PRAGMA synchronous")); // 2 = FULL
        Assert.True(File.Exists(DbPath + "-wal"), "the log must sit beside the database");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_writes_name_each_key_once_stay_in_memory_and_are_saved_later(bool writeAfterRecovery)
    {
        var errors = new List<string>();
        var store = SqlitePreferenceStore.Open(DbPath, errors.Add);
        store.SetInt("TotalEarning", 100);

        FillDisk(store);
        // Forty keys of 2000 characters need about 80,000 bytes of new space, which cannot fit in
        // the free room of the existing pages.
        var bigKeys = Enumerable.Range(0, 40).Select(i => $"Vehicle{i}".PadRight(2000, '.')).ToList();
        foreach (var key in bigKeys) store.SetInt(key, 1);
        store.SetInt("TotalEarning", 250);
        store.SetInt("TotalEarning", 300);

        // Every key that could not be saved is named, once however often it is rewritten.
        Assert.All(bigKeys.Append("TotalEarning"), k => Assert.Single(errors, e => e.Contains($"\"{k}\"", StringComparison.Ordinal)));
        Assert.All(errors, e => Assert.Contains(DbPath, e));
        Assert.All(bigKeys, k => Assert.Equal(1, store.GetInt(k)));
        Assert.Equal(300, store.GetInt("TotalEarning"));
        // The 40 big keys plus TotalEarning, which counts once although it was written twice.
        Assert.Equal(41, store.UnsavedKeys.Count);

        // Space comes back: the unsaved values must reach the disk, via the next write or at dispose.
        var reported = errors.Count;
        FreeDisk(store);
        if (writeAfterRecovery)
        {
            // Writing an unrelated key has to save the whole backlog too. In the other case
            // nothing is written, which leaves Dispose as the only chance to save it.
            store.SetInt("Sound", 1);
            Assert.Empty(store.UnsavedKeys);
        }
        store.Dispose();

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.All(bigKeys, k => Assert.Equal(1, reopened.GetInt(k)));
        Assert.Equal(300, reopened.GetInt("TotalEarning"));
        // Neither the recovery nor the dispose may report anything new, since no value was lost.
        Assert.Equal(reported, errors.Count);
    }

    [Fact]
    public void What_is_still_unsaved_at_exit_is_reported_as_lost()
    {
        var errors = new List<string>();
        var store = SqlitePreferenceStore.Open(DbPath, errors.Add);
        store.SetInt("TotalEarning", 100);
        FillDisk(store);
        // The 3000-character key does not fit, so the whole group fails, including the small
        // change to TotalEarning.
        store.SetAll(PreferenceWrite.Int("TotalEarning", 50), PreferenceWrite.Int("Vehicle3".PadRight(3000, '.'), 1));
        store.Dispose();

        var lost = Assert.Single(errors, e => e.Contains("lost", StringComparison.Ordinal));
        Assert.Contains("\"TotalEarning\"", lost);
        Assert.Contains("\"Vehicle3", lost);
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        // Still the value from before the group. Finding 50 here would mean that half of the group
        // had been saved.
        Assert.Equal(100, reopened.GetInt("TotalEarning"));
    }

    [Fact]
    public void Values_written_together_reach_the_disk_together_even_when_one_is_rewritten_alone()
    {
        var store = SqlitePreferenceStore.Open(DbPath);
        // Written while there is room, so the table and the TotalEarning row exist before the file
        // is capped.
        store.SetAll(PreferenceWrite.Int("TotalEarning", 1000), PreferenceWrite.Int("Vehicle1", 0));
        FillDisk(store);
        var bigKey = "Vehicle1".PadRight(3000, '.');
        store.SetAll(PreferenceWrite.Int("TotalEarning", 400), PreferenceWrite.Int(bigKey, 1));
        FreeDisk(store);
        // A later write of one key of the group carries the other along in its transaction.
        store.SetInt("TotalEarning", 450);
        Assert.Empty(store.UnsavedKeys);
        store.Connection.Close(); // no retry at dispose: what is on disk now is what a kill would leave

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        // The newer 450 replaces the group's 400, and the big key arrives with it. Coins without
        // the key would be a torn group.
        Assert.Equal(450, reopened.GetInt("TotalEarning"));
        Assert.Equal(1, reopened.GetInt(bigKey));
    }

    [Fact]
    public void A_group_write_survives_reopening_and_keeps_each_type()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetAll(
                PreferenceWrite.Int("TotalEarning", 150),
                PreferenceWrite.Float("BestTime0", 41.25f),
                PreferenceWrite.Int("TotalEarning", 300)); // the last value of a repeated key wins
            store.SetAll();
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(300, reopened.GetInt("TotalEarning"));
        Assert.Equal(41.25f, reopened.GetFloat("BestTime0"));
    }

    // Caps the file at its current size: SQLite then fails exactly as on a full disk.
    private static void FillDisk(SqlitePreferenceStore store)
    {
        // SQLite keeps this limit per connection and does not store it in the file, so a store
        // opened later on the same path is not capped.
        var pages = Scalar(store.Connection, "PRAGMA page_count");
        Scalar(store.Connection, $"PRAGMA max_page_count = {pages}");
    }

    /// <summary>
    /// The value is 2^30 - 1 pages, far more than these tests write, so the limit no longer
    /// matters.
    /// </summary>
    private static void FreeDisk(SqlitePreferenceStore store) =>
        Scalar(store.Connection, "PRAGMA max_page_count = 1073741823");

    [Fact]
    public void Zero_length_file_is_a_valid_empty_store()
    {
        // What a crash during the very first open can leave behind.
        File.WriteAllBytes(DbPath, []);
        // SQLite treats an empty file as a new database, so Open must accept it and not report it
        // as damaged.
        using var store = SqlitePreferenceStore.Open(DbPath);
        Assert.False(store.HasKey("TotalEarning"));
        store.SetInt("TotalEarning", 1);
        Assert.Equal(1, store.GetInt("TotalEarning"));
    }

    /// <summary>
    /// Returns the first column of the first row. SQLite integers arrive as long, which is why the
    /// synchronous check compares with 2L and not 2.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
