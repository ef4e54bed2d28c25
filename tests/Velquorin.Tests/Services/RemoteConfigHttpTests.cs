using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Services;

/// <summary>The remote document served over HTTP by a real server on the loopback address.</summary>
public class RemoteConfigHttpTests
{
    private static ServiceOptions Remote(string url, double pollSeconds = 5, double timeoutSeconds = 10) =>
        new() { RemoteConfigUrl = url, PollSeconds = pollSeconds, FetchTimeout = TimeSpan.FromSeconds(timeoutSeconds), Time = new TestClock() };

    [Fact]
    public void A_served_document_fills_the_switches_and_a_change_while_the_game_runs_is_heard_through_the_validator()
    {
        using var server = new LoopbackServer { Body = """{ "Banner": false, "VersionUpdate": 1.6 }""" };
        using var world = ServiceRuns.StartUp(Remote(server.Url, pollSeconds: 1));
        var data = world.Data.RemoteConfigAdsData;
        Assert.True(FirebaseRemoteConfigInitializer.Instance!._isRemoteConfigInitialized);
        Assert.False(data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.True(data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Rewarded));
        Assert.Equal(1.6, data.isUpdateVersionUsed);

        // Unchanged, the looks cost a 304 each and notify nobody.
        world.Host.RunSeconds(3);
        Assert.True(server.NotModified >= 2, $"{server.NotModified} answers 304 of {server.Requests}");
        Assert.DoesNotContain(world.Host.Capture.Lines, l => l.StartsWith("Updated keys", StringComparison.Ordinal));

        server.Body = """{ "Banner": true, "VersionUpdate": 1.6 }""";
        world.Host.RunSeconds(1.5);
        Assert.Equal(1, world.Host.Capture.Count("Updated keys: Banner"));
        Assert.True(data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.Equal(1, world.Host.Capture.Count("Fetching data..."));
    }

    private static void Break(LoopbackServer server, string fault)
    {
        switch (fault)
        {
            case "server error": server.Status = 500; break;
            case "not found": server.Status = 404; break;
            case "malformed": server.Body = "{ \"Banner\": "; break;
            case "not an object": server.Body = "[true]"; break;
            case "too large": server.Body = "{ \"k\": \"" + new string('x', 70_000) + "\" }"; break;
            case "no answer": server.Delay = TimeSpan.FromSeconds(4); break;
            default: throw new ArgumentException(fault);
        }
    }

    [Theory]
    [InlineData("server error", "the server answered 500 Internal Server Error")]
    [InlineData("not found", "the server answered 404 Not Found")]
    [InlineData("malformed", "it is not valid JSON")]
    [InlineData("not an object", "the document must be a JSON object of keys and values, not an array")]
    [InlineData("too large", "the document is larger than 64 KiB")]
    [InlineData("no answer", "no answer within 1 s")]
    public void A_server_that_fails_is_a_failed_fetch_with_a_warning_and_the_switches_keep_their_values(string fault, string why)
    {
        using var server = new LoopbackServer();
        Break(server, fault);
        using var world = ServiceRuns.StartUp(Remote(server.Url, timeoutSeconds: 1), w => w.Data.RemoteConfigAdsData.admobAd[1].isUsed = false);

        Assert.Equal(1, world.Host.Capture.Count("FetchComplete was unsuccessful\nLastFetchStatus: Failure"));
        Assert.Contains(world.Host.Capture.Lines, l => l.StartsWith($"Remote configuration: fetch from {server.Url} failed: {why}", StringComparison.Ordinal));
        Assert.False(FirebaseRemoteConfigInitializer.Instance!._isRemoteConfigInitialized);
        Assert.False(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.True(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Rewarded));
        Assert.Equal("Ads Trigger", ServiceRuns.ChainLines(world)[^1]);
    }

    [Fact]
    public void A_server_nobody_listens_on_is_a_failed_fetch_and_one_that_comes_up_later_is_heard()
    {
        var port = LoopbackServer.FreePort();
        var url = $"http://127.0.0.1:{port}/config.json";
        using var world = ServiceRuns.StartUp(Remote(url, pollSeconds: 1));
        Assert.Equal(1, world.Host.Capture.Count("FetchComplete was unsuccessful\nLastFetchStatus: Failure"));
        Assert.Contains(world.Host.Capture.Lines, l => l.StartsWith($"Remote configuration: fetch from {url} failed: the server cannot be reached", StringComparison.Ordinal));
        world.Host.RunSeconds(1.5);
        Assert.Equal(1, world.Host.Capture.Count("Error occurred while listening: Unavailable"));
    }

    [Fact]
    public void The_warning_names_the_address_without_its_query()
    {
        using var server = new LoopbackServer { Status = 503 };
        using var world = ServiceRuns.StartUp(Remote(server.Url + "?token=secret"));
        Assert.Contains(world.Host.Capture.Lines, l => l.StartsWith($"Remote configuration: fetch from {server.Url} failed: the server answered 503", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Host.Capture.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/config.json", "only http and https addresses are opened, not 'ftp'")]
    [InlineData("file:///etc/passwd", "it is not an absolute web address")]
    [InlineData("http://user:pass@127.0.0.1/config.json", "the address must not carry a user name or password")]
    [InlineData("config.json", "it is not an absolute web address")]
    public void Addresses_other_than_plain_http_or_https_are_refused_on_the_command_line(string url, string why)
    {
        var (code, _, err) = Scenario.RunCli("--headless", "--remote-config", url, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains($"--remote-config: {why}", err);
    }
}
