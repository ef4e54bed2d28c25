using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Physics;

/// <summary>The physics demo scripts, run through the samples' executable against the "DemoTrack" scene.</summary>
public class DemoTrackScriptTests
{
    private static string Folder => Scenario.ScriptFolder("physics");

    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("physics");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_physics_script_passes(string name)
    {
        Scenario.AssertSampleScriptPasses(name, "--headless", "--scene", "DemoTrack", "--script", Path.Combine(Folder, name));
    }
}
