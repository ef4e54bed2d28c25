/*
 * Covers what PreferenceStoreFactory.Open does with good, unreadable and unusable locations. A
 * good one gives a SQLite store; an unreadable file is renamed to a prefs.db.corrupt-* copy,
 * reported as an error and replaced by an empty store; an unusable location gives a memory store
 * and a warning. The two lists collect the messages passed to the callbacks, and they keep growing
 * across several opens within one test.
 */
using Microsoft.Data.Sqlite;
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

[Collection(TestCollections.Stores)]
public sealed class PreferenceStoreFactoryTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<string> _warnings = [];
    private readonly List<string> _errors = [];

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(SqlitePreferenceStore.FileName);

    private IPreferenceStore Open(string? dir = null) => PreferenceStoreFactory.Open(dir ?? _dir.Path, _warnings.Add, _errors.Add);

    [Fact]
    public void Creates_missing_folders_and_keeps_values_between_runs()
    {
        // None of these three levels exists yet, so the first open has to create the whole chain.
        var nested = Path.Combine(_dir.Path, "a", "b", "velquorin");
        using (var store = Open(nested))
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            store.SetInt("isAdsPlay", 1);
        }
        using (var store = Open(nested))
            Assert.Equal(1, store.GetInt("isAdsPlay"));

        Assert.Empty(_warnings);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Each name selects a case in WriteUnreadable, so a name added here needs a matching case
    /// there or the switch throws.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => ["garbage", "text", "truncated", "foreign database", "other prefs table", "malformed row"];

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_moved_aside_and_the_store_starts_empty(string kind)
    {
        WriteUnreadable(kind);
        // A log beside a non-SQLite file may hold the last good pages: it must follow its database.
        // (SQLite itself may discard an invalid log beside a real database, so only these cases have one.)
        var withLog = kind is "garbage" or "text";
        if (withLog) File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);
        // Taken before the open, because afterwards DbPath holds the new store and only the moved
        // copy can be compared with this.
        var original = File.ReadAllBytes(DbPath);

        using (var store = Open())
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            Assert.False(store.HasKey("TotalEarning"));
            Assert.False(store.HasKey("Vehicle0"));
            store.SetInt("TotalEarning", 300);
        }

        Assert.Empty(_warnings);
        var error = Assert.Single(_errors);
        // The pattern also matches the moved log, whose name ends in -wal, so the filter leaves
        // only the database copy.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Contains(DbPath, error);
        Assert.Contains(aside, error);
        Assert.Equal(original, File.ReadAllBytes(aside)); // left exactly as found, for inspection
        if (withLog) Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));

        // The replacement must be a lasting store: 300 is read back from disk, and the error count
        // stays at one because this open finds a readable file.
        using (var store = Open())
            Assert.Equal(300, store.GetInt("TotalEarning"));
        Assert.Single(_errors);
    }

    [Fact]
    public void Repeated_corruption_within_a_second_keeps_every_copy()
    {
        File.WriteAllText(DbPath, "first");
        Open().Dispose();
        File.WriteAllText(DbPath, "second");
        Open().Dispose();

        // Both copies can be made within the same second, so a name built from the time alone
        // would collide and lose one. The contents are sorted because the order of the file
        // listing is not guaranteed.
        var contents = Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], contents);
        Assert.Equal(2, _errors.Count);
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("database path is a folder")]
    public void Unusable_location_gives_a_memory_store_and_one_warning(string kind)
    {
        string dataDir;
        if (kind == "parent is a file")
        {
            // A file where a folder is needed defeats even root, unlike permissions.
            File.WriteAllText(_dir.File("blocker"), "");
            dataDir = Path.Combine(_dir.File("blocker"), "velquorin");
        }
        else
        {
            dataDir = _dir.Path;
            // A folder with the database's own name cannot be opened as a file, although its
            // parent is usable.
            Directory.CreateDirectory(DbPath);
        }

        using var store = Open(dataDir);

        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.Contains(dataDir, Assert.Single(_warnings));
        Assert.Empty(_errors);
        // The fallback still has to work as a store for the rest of the session.
        store.SetInt("Sound", 1);
        Assert.Equal(1, store.GetInt("Sound"));
    }

    private void WriteUnreadable(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(42).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "text":
                File.WriteAllText(DbPath, "TotalEarning=999999\n");
                break;
            case "truncated":
                // A real store cut short, as a failing disk or a bad copy would leave it.
                using (var store = SqlitePreferenceStore.Open(DbPath))
                    for (var i = 0; i < 300; i++) store.SetInt($"Vehicle{i}".PadRight(200, '_'), i);
                // The store is closed by now. Its 300 keys of 200 characters make at least 60,000
                // bytes, so the file has many pages and the half that is kept misses a good part
                // of them.
                var full = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, full[..(full.Length / 2)]);
                break;
            case "foreign database":
                // A sound SQLite database with no prefs table at all.
                Sql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                break;
            case "other prefs table":
                // The table name matches but the columns are name and data, so looking for a table
                // called prefs is not enough to recognise a store.
                Sql("CREATE TABLE prefs (name TEXT PRIMARY KEY, data BLOB); INSERT INTO prefs VALUES ('Sound', x'01')");
                break;
            case "malformed row":
                // The kind says int but the value is text. The value column has no declared type,
                // so SQLite stores the text unchanged and the mismatch shows only when the row
                // itself is examined.
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT, value); INSERT INTO prefs VALUES ('TotalEarning', 'int', 'lots')");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private void Sql(string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled connection
        // would keep it open while the factory tries to move it.
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
