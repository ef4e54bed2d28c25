namespace Velquorin.Engine.Storage;

/// <summary>Where the game keeps the player's data on this machine.</summary>
public static class DataFolder
{
    /// <summary>Folder name under the user's data directory.</summary>
    public const string AppFolderName = "velquorin";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given (e.g. from the command line),
    /// otherwise <c>$XDG_DATA_HOME/velquorin</c>, otherwise <c>~/.local/share/velquorin</c>.
    /// The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);

        var home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
