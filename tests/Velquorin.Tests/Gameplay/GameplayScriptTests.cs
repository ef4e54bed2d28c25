using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Gameplay;

/// <summary>The gameplay scenario scripts, run through the executable as a player's run would be.</summary>
public class GameplayScriptTests
{
    private static string Folder => Scenario.ScriptFolder("gameplay");

    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("gameplay");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_gameplay_script_passes(string name)
    {
        Scenario.AssertScriptPasses(name, "--headless", "--scene", "FinalScene", "--script", Path.Combine(Folder, name));
    }
}
