using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Gameplay;

/// <summary>The gameplay scenario scripts, run through the executable as a player's run would be.</summary>
public class GameplayScriptTests
{
    private static string Folder => Path.Combine(Scenario.RepositoryRoot(), "scripts", "gameplay");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.vqs").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_gameplay_script_passes(string name)
    {
        WebviewWarmer.ResetForTests();
        CoroutineRunner.Instance = null;
        var path = Path.Combine(Folder, name);
        var (code, output, err) = Scenario.RunCli(["--headless", "--scene", "FinalScene", "--script", path]);
        Assert.True(code == 0, $"exit {code}\n{err}\n--- log ---\n{output}");
        Assert.Contains($"{name}: passed", err);
    }
}
