using Microsoft.Data.Sqlite;

namespace Velquorin.Engine.Storage;

/// <summary>
/// Opens the game's preference store in a data folder, and makes sure the game gets a working
/// store whatever state the folder is in.
/// </summary>
public static class PreferenceStoreFactory
{
    /// <summary>
    /// Opens <c>prefs.db</c> in <paramref name="dataDirectory"/>, creating the folder if needed.
    /// </summary>
    /// <remarks>
    /// <para>An unreadable file (corrupt, not a database, another schema) is moved aside as
    /// <c>prefs.db.corrupt-&lt;UTC timestamp&gt;</c>, together with its -wal/-shm files, so that
    /// it can still be inspected; one line goes to <paramref name="error"/> and the store starts empty.</para>
    /// <para>When the folder or file cannot be created or opened, one line goes to
    /// <paramref name="warn"/> and a <see cref="MemoryPreferenceStore"/> is returned: the game runs,
    /// but nothing is kept after it exits.</para>
    /// </remarks>
    /// <param name="error">Also receives run-time write failures of the returned store.</param>
    public static IPreferenceStore Open(string dataDirectory, Action<string> warn, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(warn);
        ArgumentNullException.ThrowIfNull(error);

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDirectory), SqlitePreferenceStore.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            return InMemory(dataDirectory, e, warn);
        }

        try
        {
            return SqlitePreferenceStore.Open(path, error);
        }
        catch (InvalidDataException e)
        {
            return StartOver(path, e.Message, warn, error);
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            return InMemory(dataDirectory, e, warn);
        }
    }

    private static IPreferenceStore StartOver(string path, string reason, Action<string> warn, Action<string> error)
    {
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Deleting the player's data is never an option; run without saving instead.
            error($"Preferences: '{path}' could not be read ({reason}) and could not be moved aside " +
                  $"({e.Message}); progress and settings will not be kept after this run.");
            return new MemoryPreferenceStore();
        }

        error($"Preferences: '{path}' could not be read ({reason}); moved it to '{aside}' " +
              "and started with empty preferences.");
        try
        {
            return SqlitePreferenceStore.Open(path, error);
        }
        catch (Exception e) when (e is InvalidDataException || IsEnvironmentFailure(e))
        {
            return InMemory(Path.GetDirectoryName(path)!, e, warn);
        }
    }

    /// <summary>Renames the database and its companion files to a fresh "corrupt-" name.</summary>
    /// <returns>The new path of the database file.</returns>
    private static string MoveAside(string path)
    {
#pragma warning disable RS0030 // The moved-aside file is named for when it broke, for the player to find it.
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
#pragma warning restore RS0030
        var aside = stem;
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{stem}-{n}";

        // Companions go first and keep their suffix: a -wal left behind would be replayed into
        // the new empty database, and the aside copy stays openable as a pair.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        File.Move(path, aside);
        return aside;
    }

    private static IPreferenceStore InMemory(string dataDirectory, Exception e, Action<string> warn)
    {
        warn($"Preferences: cannot use data folder '{dataDirectory}' ({e.Message}); " +
             "progress and settings will not be kept after this run.");
        return new MemoryPreferenceStore();
    }

    private static bool IsEnvironmentFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or SqliteException
            or ArgumentException or NotSupportedException;
}
