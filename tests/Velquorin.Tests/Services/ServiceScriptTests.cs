/*
 * Runs scenario scripts through the command line: each script in the services folder must pass,
 * and malformed service commands must be refused before the script starts.
 */
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Services;

/// <summary>The service start-up chain's scenario scripts, run through the executable as a player's run would be.</summary>
public class ServiceScriptTests
{
    /// <summary>
    /// Scripts are found by listing the folder, so a new one becomes a test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Scripts() => Scenario.ScriptsIn("services");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_services_script_passes(string name) =>
        Scenario.AssertScriptPasses(name, "--headless", "--script", Path.Combine(Scenario.ScriptFolder("services"), name));
}

public class ServiceScriptCommandTests
{
    /// <summary>
    /// The "0" case matters because .NET enum parsing accepts numbers, while the command takes
    /// names only.
    /// </summary>
    [Theory]
    [InlineData("remote-config-fetch maybe", "remote-config-fetch: expected ok, fail or pending, not 'maybe'")]
    [InlineData("remote-config-fetch", "remote-config-fetch")]
    [InlineData("service-dependencies Broken", "service-dependencies: unknown status 'Broken'; one of Available, UnavailableStorage, UnavailableDisabled, UnavailableUpdating, UnavailableOther")]
    [InlineData("service-dependencies 0", "service-dependencies: unknown status '0'")]
    [InlineData("remote-config", "remote-config")]
    public void Malformed_service_commands_are_reported_before_anything_runs(string line, string message)
    {
        using var folder = new TempFolder();
        var script = folder.File("bad.vqs");
        File.WriteAllText(script, "run 1\n" + line + "\n");
        var (code, output, err) = Scenario.RunCli("--headless", "--script", script);
        Assert.Equal(2, code);
        Assert.Contains($"bad.vqs:2: malformed script: {message}", err);
        Assert.Equal("", output);
    }
}
