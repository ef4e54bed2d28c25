using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Gameplay;

/// <summary>Every level played to its finish from recorded keyboard input, through the executable.</summary>
public class LevelScriptTests
{
    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("levels");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_level_is_finished_by_its_recorded_keyboard_run(string name)
    {
        Scenario.AssertScriptPasses(name, "--headless", "--scene", "FinalScene", "--script", Path.Combine(Scenario.ScriptFolder("levels"), name));
    }
}
