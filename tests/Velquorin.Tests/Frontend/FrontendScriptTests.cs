using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Frontend;

/// <summary>The front end's scenario scripts, run through the executable as a player's run would be.</summary>
public class FrontendScriptTests
{
    private static string Folder => Scenario.ScriptFolder("frontend");

    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("frontend");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_front_end_script_passes(string name)
    {
        Scenario.AssertScriptPasses(name, Scenario.GameScriptArgs(Path.Combine(Folder, name)));
    }
}
