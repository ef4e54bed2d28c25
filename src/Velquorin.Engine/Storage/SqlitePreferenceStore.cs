using Microsoft.Data.Sqlite;

namespace Velquorin.Engine.Storage;

/// <summary>
/// The default preference store: one embedded SQLite file, with every write committed
/// durably before the call returns, so a crash or a kill right after a write loses nothing.
/// </summary>
/// <remarks>
/// <para>The database is read once at open and mirrored in memory; reads never touch the disk,
/// which matters because some screens read preferences every frame.</para>
/// <para>A write that fails at run time (disk full, file made read-only, locked by another copy
/// of the game) is reported once through the error callback, kept in memory for this run and
/// retried after the next successful write and at dispose. The game never sees the failure.</para>
/// <para>Most callers should go through <see cref="PreferenceStoreFactory"/>, which also recovers
/// from unreadable files and unwritable folders.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    // Floats are stored as their IEEE-754 bit pattern, not as REAL: SQLite turns NaN into NULL
    // and may drop the sign of -0.0, and a value must read back exactly as it was written.
    private const string CreateTableSql = """
        CREATE TABLE prefs (
            key   TEXT    NOT NULL PRIMARY KEY,
            kind  TEXT    NOT NULL CHECK (kind IN ('int', 'float')),
            value INTEGER NOT NULL
        ) STRICT, WITHOUT ROWID
        """;

    private const string UpsertSql = """
        INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value)
        ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
        """;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _kindParameter;
    private readonly SqliteParameter _valueParameter;
    private readonly Dictionary<string, PreferenceValue> _cache;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Action<string> _error;
    private readonly Lock _lock = new();
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection,
        Dictionary<string, PreferenceValue> cache, Action<string> error)
    {
        DatabasePath = path;
        _connection = connection;
        _cache = cache;
        _error = error;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Text);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Opens (or creates) the database at <paramref name="databasePath"/>.</summary>
    /// <param name="databasePath">The database file; its folder must exist.</param>
    /// <param name="error">Receives one line when a write cannot be saved.</param>
    /// <exception cref="InvalidDataException">The file exists but is not a readable preference
    /// database (corrupt, not SQLite, or another schema). The file is left untouched.</exception>
    /// <exception cref="SqliteException">The file cannot be opened or created (permissions, locks).</exception>
    public static SqlitePreferenceStore Open(string databasePath, Action<string>? error = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        RejectNonSqliteFile(databasePath);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be moved or reopened at once.
            Pooling = false,
            // Another copy of the game may hold the write lock for a moment; don't stall a frame for long.
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            var cache = PrepareAndLoad(connection);
            return new SqlitePreferenceStore(databasePath, connection, cache, error ?? (_ => { }));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            throw new InvalidDataException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var v) ? v.AsInt() : 0;
        }
    }

    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var v) ? v.AsFloat() : 0f;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => SetAll(PreferenceWrite.Int(key, value));

    public void SetFloat(string key, float value) => SetAll(PreferenceWrite.Float(key, value));

    public void SetAll(params ReadOnlySpan<PreferenceWrite> writes)
    {
        foreach (var write in writes) ArgumentNullException.ThrowIfNull(write.Key, nameof(writes));
        if (writes.IsEmpty) return;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            foreach (var write in writes) _cache[write.Key] = write.Value;
            // Values that failed earlier ride along in the same transaction: a group written
            // together must never reach the disk in part because one of its keys was saved since.
            var keys = new HashSet<string>(_unsaved, StringComparer.Ordinal);
            foreach (var write in writes) keys.Add(write.Key);
            TryCommit(keys.ToArray());
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            // Last chance for values that could not be saved earlier (e.g. space was freed since).
            RetryUnsaved();
            if (_unsaved.Count > 0)
                _error($"Preferences: could not save {KeyList(_unsaved)} to '{DatabasePath}' before exit; " +
                       "those changes are lost.");
            _upsert.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>Keys changed in this run that are not on disk yet.</summary>
    public IReadOnlyCollection<string> UnsavedKeys
    {
        get
        {
            lock (_lock) return _unsaved.ToArray();
        }
    }

    /// <summary>The open connection, for tests that provoke write failures.</summary>
    internal SqliteConnection Connection => _connection;

    private void RetryUnsaved()
    {
        if (_unsaved.Count > 0) TryCommit(_unsaved.ToArray());
    }

    /// <summary>The current values of <paramref name="keys"/> in one durable transaction.</summary>
    private bool TryCommit(string[] keys)
    {
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            foreach (var key in keys)
            {
                var value = _cache[key];
                _keyParameter.Value = key;
                _kindParameter.Value = value.IsFloat ? "float" : "int";
                _valueParameter.Value = value.IsFloat ? BitConverter.SingleToInt32Bits(value.AsFloat()) : value.AsInt();
                _upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            RollBack(transaction);
            Failed(keys, e);
            return false;
        }
        finally
        {
            _upsert.Transaction = null;
            transaction?.Dispose();
        }
        foreach (var key in keys)
        {
            _unsaved.Remove(key);
            _reported.Remove(key);
        }
        return true;
    }

    private static void RollBack(SqliteTransaction? transaction)
    {
        try
        {
            transaction?.Rollback();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // SQLite may already have rolled back by itself (a full disk does that); either way
            // nothing of this transaction is on disk.
        }
    }

    // Each key is named once while it stays unsaved: a full disk would otherwise add a line on
    // every button press, but a key that starts failing later is still reported.
    private void Failed(string[] keys, SqliteException e)
    {
        var fresh = new List<string>();
        foreach (var key in keys)
        {
            _unsaved.Add(key);
            if (_reported.Add(key)) fresh.Add(key);
        }
        if (fresh.Count > 0)
            _error($"Preferences: could not save {KeyList(fresh)} to '{DatabasePath}' ({e.Message}); " +
                   "keeping the changes in memory and retrying on the next change.");
    }

    private static string KeyList(IEnumerable<string> keys) =>
        string.Join(", ", keys.Order(StringComparer.Ordinal).Select(k => $"\"{k}\""));

    private static Dictionary<string, PreferenceValue> PrepareAndLoad(SqliteConnection connection)
    {
        // Everything up to the journal switch only reads: a file that turns out not to be ours
        // is moved aside byte for byte as it was found.
        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (check != "ok")
            throw new InvalidDataException($"integrity check failed: {check}");

        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table'";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }

        var isNew = !tables.Contains("prefs");
        if (isNew && tables.Count > 0)
            throw new InvalidDataException("the file is an SQLite database of another kind");
        var cache = isNew ? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal) : Load(connection);

        // WAL + FULL: the commit returns only after the log is on disk, and a kill mid-write is
        // rolled back or forward by the next open, which needs the -wal file beside the database.
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = FULL");
        if (isNew) Execute(connection, CreateTableSql);
        return cache;
    }

    private static Dictionary<string, PreferenceValue> Load(SqliteConnection connection)
    {
        var cache = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        SqliteDataReader reader;
        try
        {
            reader = command.ExecuteReader();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            throw new InvalidDataException($"unexpected preferences table: {e.Message}", e);
        }
        using (reader)
        {
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key
                    || reader.GetValue(1) is not ("int" or "float")
                    || reader.GetValue(2) is not long raw
                    || raw is < int.MinValue or > int.MaxValue)
                    throw new InvalidDataException("the preferences table holds a malformed row");
                cache[key] = reader.GetString(1) == "float"
                    ? PreferenceValue.FromFloat(BitConverter.Int32BitsToSingle((int)raw))
                    : PreferenceValue.FromInt((int)raw);
            }
        }
        return cache;
    }

    // Caught before SQLite sees the file: on such a file SQLite may discard the -wal beside it,
    // which could hold the only good copy of recent writes. A missing or empty file is a new store.
    private static void RejectNonSqliteFile(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        if (read > 0 && !header[..read].SequenceEqual(magic))
            throw new InvalidDataException("file is not an SQLite database");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
