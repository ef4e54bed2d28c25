namespace Velquorin.Game.Gameplay.Content;

/// <summary>
/// A content file that cannot be used. Each line names the file, the entry and the field, e.g.
/// "content/levels/level03.json: pieces[12] (ramp): 'size.z' must be > 0".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}")
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
