/*
 * Checks the script commands and command-line options that steer the simulated advert network and
 * consent form. The first class runs short scripts in process on one headless host with the game
 * installed, then reads the result or the state left on the runtime. The second goes through the
 * command-line entry point with settings, scripts and data folders written to a temporary
 * directory, and judges each run by its exit code and output.
 */
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Scripting;
using Velquorin.Game;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Game;

public class AdScriptCommandTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Installs the game on the runtime first, because the tests read the network and consent
    /// module from it after a script has run.
    /// </summary>
    public AdScriptCommandTests() => GameSetup.Install(_host.Runtime);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call makes a new runner on the same host, so what a script changed can still be
    /// inspected after it returns. The second argument only names the script.
    /// </summary>
    private ScenarioResult Run(string script) => new ScenarioRunner(_host).Run(script, "t.vqs");

    [Theory]
    [InlineData("ad-network video fill", "'video' is not a format")]
    [InlineData("ad-network interstitial maybe", "expected fill, no-fill, fail-open, not 'maybe'")]
    [InlineData("ad-network interstitial", "fill|no-fill|fail-open is missing")]
    [InlineData("expect-ad banner", "'banner' is not a full-screen format")]
    [InlineData("consent-status granted", "expected undetermined, required, obtained, not-required, not 'granted'")]
    [InlineData("consent-region us", "expected eea, other, not 'us'")]
    [InlineData("consent-answer yes", "expected consent, decline, fail, not 'yes'")]
    [InlineData("ad-close now", "unexpected 'now'")]
    public void A_bad_line_is_malformed_before_anything_runs(string line, string reason)
    {
        // The valid "frames 1" comes first on purpose. If lines were checked only as they were
        // reached, a frame would have run by the time the bad one was found; a frame count of 0
        // proves that the whole script is checked up front.
        var result = Run("frames 1\n" + line);
        Assert.Equal(ScenarioExit.Malformed, result.ExitCode);
        Assert.Contains(reason, result.Message);
        Assert.Equal(0, _host.Clock.FrameCount);
    }

    [Theory]
    [InlineData("ad-finish", "a full-screen advert on screen to play to its end")]
    [InlineData("ad-close", "a full-screen advert on screen to close")]
    [InlineData("consent-answer consent", "the consent form on screen")]
    [InlineData("expect-ad interstitial", "an interstitial advert on screen")]
    [InlineData("expect-consent-form true", "the consent form on screen")]
    public void With_nothing_on_screen_the_advert_and_form_commands_fail(string line, string expected)
    {
        // These lines are well formed, so the outcome is Failed and not Malformed: the command ran
        // and did not find what it needs on screen.
        var result = Run(line);
        Assert.Equal(ScenarioExit.Failed, result.ExitCode);
        Assert.Contains(expected, result.Message);
    }

    [Fact]
    public void The_network_and_consent_commands_change_what_later_loads_and_updates_meet()
    {
        // Order matters: "all" sets every format, then the rewarded line replaces its own entry.
        // Banner is read below to show the value that came from "all".
        Assert.True(Run("ad-network all no-fill\nad-network rewarded fail-open\nconsent-region eea\nconsent-status obtained\nexpect-ad none\nexpect-consent-form false").Passed);
        var network = _host.Runtime.Get<SimulatedAdNetwork>();
        var consent = _host.Runtime.Get<SimulatedConsentModule>();
        Assert.Equal(FillBehaviour.NoFill, network.Settings[AdFormat.Banner].Result);
        Assert.Equal(FillBehaviour.FailOpen, network.Settings[AdFormat.Rewarded].Result);
        Assert.Equal((ConsentRegion.Eea, ConsentStatus.Obtained), (consent.Region, consent.ConsentStatus));
    }
}

public class AdPlatformCommandLineTests : IDisposable
{
    private readonly Velquorin.Tests.Storage.TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Passes only when two settings have arrived: region eea, or no form would appear, and no-fill
    /// for interstitials, or the log line would be missing. Consent is answered before the longer
    /// run, which leaves time for the load to be tried and to fail.
    /// </summary>
    private const string ConsentThenNoFill = """
        frames 2
        call AdsController.Instance.Initialize()
        run 0.5
        expect-consent-form true
        consent-answer consent
        run 2.5
        expect-log-start "Interstitial ad failed to load an ad with error : Code: 3, Message: No fill."
        """;

    /// <summary>
    /// Reuses one file name, so a later call overwrites the earlier script. That works because each
    /// run has finished before the next script is written.
    /// </summary>
    private string Script(string text)
    {
        var path = _dir.File("s.vqs");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_settings_file_named_with_ads_network_overrides_a_scripted_runs_own_settings()
    {
        var settings = _dir.File("mine.json");
        File.WriteAllText(settings, """{ "formats": { "interstitial": { "result": "no-fill" } }, "consent": { "region": "eea" } }""");
        var (code, output, err) = Velquorin.Tests.Interaction.Scenario.RunCli("--headless", "--scene", "MainMenu", "--ads-network", settings, "--script", Script(ConsentThenNoFill));
        // Exit code 0 means that every expectation in the script held; the program's output is the
        // message if one did not.
        Assert.True(code == 0, err + output);
    }

    [Fact]
    public void A_data_folder_without_the_file_keeps_the_scripted_runs_settings_and_one_with_it_is_read()
    {
        // Expecting no form shows that the scripted region still applies: a data folder alone must
        // not bring back the default region, which would ask for consent.
        const string noForm = "frames 2\ncall AdsController.Instance.Initialize()\nrun 0.5\nexpect-consent-form false\n";
        var (code, output, err) = Velquorin.Tests.Interaction.Scenario.RunCli("--headless", "--scene", "MainMenu", "--data-dir", _dir.Path, "--script", Script(noForm));
        Assert.True(code == 0, err + output);

        // A fresh folder: the first run left its status (not required) in its own.
        var other = Directory.CreateDirectory(_dir.File("other")).FullName;
        // Placed under the expected file name, with no --ads-network option, so the settings must
        // be found through the data folder. Here "all" is what makes the interstitial fail to
        // fill.
        File.WriteAllText(Path.Combine(other, AdNetworkSettings.FileName), """{ "formats": { "all": { "result": "no-fill" } }, "consent": { "region": "eea" } }""");
        (code, output, err) = Velquorin.Tests.Interaction.Scenario.RunCli("--headless", "--scene", "MainMenu", "--data-dir", other, "--script", Script(ConsentThenNoFill));
        Assert.True(code == 0, err + output);
        // The answer was kept in the data folder.
        Assert.Contains("\"obtained\"", File.ReadAllText(Path.Combine(other, FileConsentStore.FileName)));
    }

    [Fact]
    public void A_missing_settings_file_is_a_warning_and_ads_network_without_a_file_is_a_bad_command_line()
    {
        // The run goes on with defaults and exits with 0 after its single frame, the warning going
        // to normal output. An option with no value is different: it ends with code 2 and a
        // message on the error output.
        var (code, output, _) = Velquorin.Tests.Interaction.Scenario.RunCli("--headless", "--scene", "MainMenu", "--ads-network", _dir.File("none.json"), "--frames", "1");
        Assert.Equal(0, code);
        Assert.Contains("none.json: no such file; the advert network's defaults apply.", output);

        (code, _, var err) = Velquorin.Tests.Interaction.Scenario.RunCli("--headless", "--ads-network");
        Assert.Equal(2, code);
        Assert.Contains("--ads-network needs a settings file", err);
    }
}
