using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Services;

/// <summary>The service start-up chain's scenario scripts, run through the executable as a player's run would be.</summary>
public class ServiceScriptTests
{
    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("services");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_services_script_passes(string name) =>
        Scenario.AssertScriptPasses(name, "--headless", "--script", Path.Combine(Scenario.ScriptFolder("services"), name));
}
