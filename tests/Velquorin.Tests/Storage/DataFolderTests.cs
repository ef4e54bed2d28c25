/*
 * Checks how DataFolder.Resolve chooses between an override, XDG_DATA_HOME and HOME. Variables
 * reach it through a lookup delegate, so the tests pass their own values instead of changing the
 * process environment.
 */
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

[Collection(TestCollections.Stores)]
public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/srv/override", "/xdg", "/home/p", "/srv/override")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/velquorin")]
    [InlineData("", "/xdg", "/home/p", "/xdg/velquorin")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/velquorin")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/velquorin")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/velquorin")] // invalid per XDG, ignored
    public void Resolves_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        // GetValueOrDefault gives null for a null entry, so a null xdg plays an unset variable and
        // "" one that is set but empty.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Relative_override_is_made_absolute()
    {
        // The game may change its working directory later; the store must not move with it.
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves", _ => null));
    }
}
