namespace Velquorin.Engine.Storage;

/// <summary>
/// The data folder the host opened the preference store in, for the game's few files of its own
/// (the ghost runs). Hosts register it; a run without one (headless without <c>--data-dir</c>,
/// tests) keeps such files in memory for the run, as it does the preferences.
/// </summary>
public sealed class SaveFolder(string path)
{
    /// <summary>Full path of the folder; it may not exist yet.</summary>
    public string Path { get; } = System.IO.Path.GetFullPath(path);
}
