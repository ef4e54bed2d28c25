using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Frontend;

/// <summary>The front end's scenario scripts, run through the executable as a player's run would be.</summary>
public class FrontendScriptTests
{
    private static string Folder => Path.Combine(Scenario.RepositoryRoot(), "scripts", "frontend");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.vqs").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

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
        WebviewWarmer.ResetForTests();
        CoroutineRunner.Instance = null;
        var path = Path.Combine(Folder, name);
        var scene = StartScene(path);
        string[] args = scene is null ? ["--headless", "--script", path] : ["--headless", "--scene", scene, "--script", path];
        var (code, output, err) = Scenario.RunCli(args);
        Assert.True(code == 0, $"exit {code}\n{err}\n--- log ---\n{output}");
        Assert.Contains($"{name}: passed", err);
    }
}
