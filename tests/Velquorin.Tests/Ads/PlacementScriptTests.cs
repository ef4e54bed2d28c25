using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Ads;

/// <summary>The advert placements played as a player meets them, through the executable.</summary>
public class PlacementScriptTests
{
    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("placements");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_placement_script_passes(string name)
    {
        Scenario.AssertScriptPasses(name, Scenario.GameScriptArgs(Path.Combine(Scenario.ScriptFolder("placements"), name)));
    }
}
