using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Frontend;

/// <summary>The front end's scenario scripts, run through the executable as a player's run would be.</summary>
public class FrontendScriptTests
{
    private static string Folder => Scenario.ScriptFolder("frontend");

    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("frontend");

    /// <summary>A script names the scene it starts in on a "# scene: NAME" line; without one it starts at the start-up scene.</summary>
    private static string? StartScene(string path)
    {
        var line = File.ReadLines(path).FirstOrDefault(l => l.StartsWith("# scene: ", StringComparison.Ordinal));
        var name = line?["# scene: ".Length..].Trim();
        return name is null || name.StartsWith('(') ? null : name;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_front_end_script_passes(string name)
    {
        var path = Path.Combine(Folder, name);
        var scene = StartScene(path);
        string[] args = scene is null ? ["--headless", "--script", path] : ["--headless", "--scene", scene, "--script", path];
        Scenario.AssertScriptPasses(name, args);
    }
}
