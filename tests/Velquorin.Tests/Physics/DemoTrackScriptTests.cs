using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Physics;

/// <summary>The physics demo scripts, run through the executable against the "DemoTrack" scene.</summary>
public class DemoTrackScriptTests
{
    private static string Folder => Path.Combine(Scenario.RepositoryRoot(), "scripts", "physics");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.vqs").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_physics_script_passes(string name)
    {
        var path = Path.Combine(Folder, name);
        var (code, output, err) = Scenario.RunCli(["--headless", "--scene", "DemoTrack", "--script", path]);
        Assert.True(code == 0, $"exit {code}\n{err}\n--- log ---\n{output}");
        Assert.Contains($"{name}: passed", err);
    }
}
