using Velquorin.Engine.Hosting;
using Velquorin.Engine.Scripting;
using Velquorin.Game;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Game;

public class AdScriptCommandTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AdScriptCommandTests() => GameSetup.Install(_host.Runtime);

    public void Dispose() => _host.Dispose();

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
        var result = Run(line);
        Assert.Equal(ScenarioExit.Failed, result.ExitCode);
        Assert.Contains(expected, result.Message);
    }

    [Fact]
    public void The_network_and_consent_commands_change_what_later_loads_and_updates_meet()
    {
        Assert.True(Run("ad-network all no-fill\nad-network rewarded fail-open\nconsent-region eea\nconsent-status obtained\nexpect-ad none\nexpect-consent-form false").Passed);
        var network = _host.Runtime.Get<SimulatedAdNetwork>();
        var consent = _host.Runtime.Get<SimulatedConsentModule>();
        Assert.Equal(FillBehaviour.NoFill, network.Settings[AdFormat.Banner].Result);
        Assert.Equal(FillBehaviour.FailOpen, network.Settings[AdFormat.Rewarded].Result);
        Assert.Equal((ConsentRegion.Eea, ConsentStatus.Obtained), (consent.Region, consent.ConsentStatus));
    }
}
