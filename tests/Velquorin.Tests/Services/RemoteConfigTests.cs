using System.Text;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Services;

public class RemoteConfigTests
{
    private static ServiceOptions InFolder(TempFolder folder, string? document = null, double pollSeconds = 5)
    {
        if (document is not null) File.WriteAllText(folder.File(RemoteConfigService.FileName), document);
        return new ServiceOptions { DataFolder = folder.Path, Time = new TestClock(), PollSeconds = pollSeconds };
    }

    private static void AllOff(RemoteConfigAdsData data)
    {
        for (var i = 0; i < data.admobAd.Length; i++) data.admobAd[i].isUsed = false;
        data.isUpdateVersionUsed = 0;
        data.isInternetWarningUsed = false;
    }

    [Fact]
    public void A_fetch_with_every_key_set_on_fills_every_switch_after_the_loaded_line()
    {
        using var folder = new TempFolder();
        var options = InFolder(folder, """
            { "OpenApp": true, "Banner": true, "BannerNative": true, "Interstitial": true,
              "Interstitial_Campaign": true, "Rewarded": true, "VersionUpdate": 2.5, "InternetWarning": true }
            """);
        using var world = ServiceRuns.StartUp(options, w => AllOff(w.Data.RemoteConfigAdsData));
        var data = world.Data.RemoteConfigAdsData;

        Assert.All(Enum.GetValues<RemoteConfigAdsKey_Admob>(), key => Assert.True(data.AdmobAdstatus(key), key.ToString()));
        Assert.All(data.admobAd, ad => Assert.True(ad.isUsed));
        Assert.Equal(2.5, data.isUpdateVersionUsed);
        Assert.True(data.isInternetWarningUsed);
        var lines = world.Host.Capture.Lines.ToList();
        Assert.True(lines.IndexOf("Fetching data...") < lines.FindIndex(l => l.StartsWith("Remote data loaded and ready", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_adverts_start_while_the_switches_still_hold_their_earlier_values()
    {
        using var folder = new TempFolder();
        bool? bannerWhenAdsStarted = null;
        using var world = ServiceRuns.StartUp(InFolder(folder, """{ "Banner": false }"""),
            w => w.Data.AdsInitializerAdded.AddListener(() => bannerWhenAdsStarted = w.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner)));
        Assert.True(bannerWhenAdsStarted);
        Assert.False(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
    }

    [Fact]
    public void Two_entries_with_the_same_key_both_receive_the_remote_value_and_keys_left_out_read_as_shipped()
    {
        using var folder = new TempFolder();
        using var world = ServiceRuns.StartUp(InFolder(folder, """{ "Banner": false }"""), w =>
        {
            w.Data.RemoteConfigAdsData.admobAd =
            [
                new(RemoteConfigAdsKey_Admob.Banner, true),
                new(RemoteConfigAdsKey_Admob.Rewarded, false),
                new(RemoteConfigAdsKey_Admob.Banner, true),
            ];
        });
        var ads = world.Data.RemoteConfigAdsData.admobAd;
        Assert.False(ads[0].isUsed);
        Assert.False(ads[2].isUsed);
        Assert.True(ads[1].isUsed); // the shipped value: the document does not name it
        Assert.Equal(1.0, world.Data.RemoteConfigAdsData.isUpdateVersionUsed);
    }

    [Theory]
    [InlineData(FetchOutcome.Fail, "Failure")]
    [InlineData(FetchOutcome.Pending, "Pending")]
    public void A_fetch_that_does_not_succeed_logs_the_template_line_raises_analytics_and_keeps_the_switches(FetchOutcome outcome, string status)
    {
        using var world = ServiceRuns.StartUp(before: w =>
        {
            ServiceRuns.Cloud(w).RemoteConfig.NextFetches = outcome;
            w.Data.RemoteConfigAdsData.admobAd[1].isUsed = false;
            w.Data.RemoteConfigAdsData.isUpdateVersionUsed = 7;
        });
        Assert.Equal(1, world.Host.Capture.Count($"FetchComplete was unsuccessful\nLastFetchStatus: {status}"));
        Assert.Equal(Velquorin.Engine.Logging.LogLevel.Error, world.Host.Capture.Entries.Single(e => e.Message.StartsWith("FetchComplete", StringComparison.Ordinal)).Level);
        Assert.False(FirebaseRemoteConfigInitializer.Instance!._isRemoteConfigInitialized);
        Assert.False(world.Data.RemoteConfigAdsData.admobAd[1].isUsed);
        Assert.Equal(7, world.Data.RemoteConfigAdsData.isUpdateVersionUsed);
        Assert.Equal(["Analytics Trigger", "Crashlytics Trigger", "Ads Trigger"], ServiceRuns.ChainLines(world)[^3..]);
    }

    [Fact]
    public void A_live_update_of_Banner_to_false_turns_the_banner_switch_off_without_a_fetch()
    {
        using var world = ServiceRuns.StartUp();
        Assert.True(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        ServiceRuns.Cloud(world).RemoteConfig.Publish("Banner", "false");
        Assert.Equal(1, world.Host.Capture.Count("Updated keys: Banner"));
        // The switches are written on the main thread, in the next frame.
        Assert.True(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        world.Host.StepFrame();
        Assert.False(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.True(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Interstitial));
        Assert.Equal(1, world.Host.Capture.Count("Fetching data..."));
    }

    [Fact]
    public void A_change_to_the_data_folder_file_while_the_game_runs_is_heard_and_applied()
    {
        using var folder = new TempFolder();
        using var world = ServiceRuns.StartUp(InFolder(folder, """{ "Banner": true, "InternetWarning": false }""", pollSeconds: 1));
        world.Host.RunSeconds(2);
        Assert.DoesNotContain(world.Host.Capture.Lines, l => l.StartsWith("Updated keys", StringComparison.Ordinal));

        File.WriteAllText(folder.File(RemoteConfigService.FileName), """{ "Banner": false, "InternetWarning": true }""");
        world.Host.RunSeconds(1.5);
        Assert.Equal(1, world.Host.Capture.Count("Updated keys: Banner, InternetWarning"));
        Assert.False(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.True(world.Data.RemoteConfigAdsData.isInternetWarningUsed);
        Assert.Equal(1, world.Host.Capture.Count("Fetching data..."));

        // Removed, the file gives way to the shipped values: that is a change too.
        File.Delete(folder.File(RemoteConfigService.FileName));
        world.Host.RunSeconds(1.5);
        Assert.Equal(2, world.Host.Capture.Count("Updated keys: Banner, InternetWarning"));
        Assert.True(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.False(world.Data.RemoteConfigAdsData.isInternetWarningUsed);
    }

    [Fact]
    public void A_file_that_breaks_while_listening_is_reported_once_and_changes_nothing_until_it_is_mended()
    {
        using var folder = new TempFolder();
        var path = folder.File(RemoteConfigService.FileName);
        using var world = ServiceRuns.StartUp(InFolder(folder, """{ "Banner": true }""", pollSeconds: 1));
        File.WriteAllText(path, """{ "Banner": fal""");
        world.Host.RunSeconds(3.5);
        Assert.Equal(1, world.Host.Capture.Count("Error occurred while listening: MalformedDocument"));
        Assert.Single(world.Host.Capture.Lines, l => l.StartsWith($"Remote configuration: listening to {path} failed: it is not valid JSON", StringComparison.Ordinal));
        Assert.True(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));

        File.WriteAllText(path, """{ "Banner": false }""");
        world.Host.RunSeconds(1.5);
        Assert.Equal(1, world.Host.Capture.Count("Updated keys: Banner"));
        Assert.False(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
    }

    [Fact]
    public void A_malformed_document_at_start_up_is_a_failed_fetch_with_a_warning_naming_the_file_and_the_fault()
    {
        using var folder = new TempFolder();
        using var world = ServiceRuns.StartUp(InFolder(folder, """[ "Banner", false ]"""), w => w.Data.RemoteConfigAdsData.admobAd[1].isUsed = false);
        Assert.Equal(1, world.Host.Capture.Count("FetchComplete was unsuccessful\nLastFetchStatus: Failure"));
        var warning = world.Host.Capture.Entries.Single(e => e.Level == Velquorin.Engine.Logging.LogLevel.Warning && e.Message.StartsWith("Remote configuration", StringComparison.Ordinal));
        Assert.Equal($"Remote configuration: fetch from {folder.File(RemoteConfigService.FileName)} failed: the document must be a JSON object of keys and values, not an array.", warning.Message);
        Assert.False(world.Data.RemoteConfigAdsData.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.Contains("Ads Trigger", world.Host.Capture.Lines);
    }

    [Theory]
    [InlineData("""{ "Banner": { "on": true } }""", "key 'Banner' holds an object; values are booleans, numbers or strings")]
    [InlineData("""{ "Banner": [true] }""", "key 'Banner' holds an array; values are booleans, numbers or strings")]
    [InlineData("""{ "Banner": null }""", "key 'Banner' holds null; values are booleans, numbers or strings")]
    [InlineData("""{ "Banner": true, "Banner": false }""", "key 'Banner' is given twice")]
    [InlineData("""{ "": true }""", "key '' must have 1 to 128 characters and no control characters")]
    [InlineData("\"Banner\"", "the document must be a JSON object of keys and values, not a string")]
    [InlineData("{ \"Banner\": tru }", "it is not valid JSON")]
    [InlineData("", "it is not valid JSON")]
    public void Documents_that_cannot_be_used_say_what_is_wrong(string document, string error)
    {
        Assert.False(RemoteConfigDocument.TryParse(Encoding.UTF8.GetBytes(document), out _, out var why));
        Assert.StartsWith(error, why);
    }

    [Fact]
    public void Documents_are_refused_past_their_size_and_key_limits_and_comments_are_allowed()
    {
        var big = "{ \"k\": \"" + new string('x', RemoteConfigDocument.MaximumBytes) + "\" }";
        Assert.False(RemoteConfigDocument.TryParse(Encoding.UTF8.GetBytes(big), out _, out var why));
        Assert.Equal("the document is larger than 64 KiB", why);
        var many = "{" + string.Join(",", Enumerable.Range(0, RemoteConfigDocument.MaximumKeys + 1).Select(i => $"\"k{i}\":1")) + "}";
        Assert.False(RemoteConfigDocument.TryParse(Encoding.UTF8.GetBytes(many), out _, out why));
        Assert.Equal("the document has more than 512 keys", why);

        Assert.True(RemoteConfigDocument.TryParse("""
            // published today
            { "Banner": false, "VersionUpdate": 1.60, "Note": "hi", }
            """u8.ToArray(), out var values, out _));
        Assert.Equal("false", values["Banner"]);
        Assert.Equal("1.60", values["VersionUpdate"]);
        Assert.Equal("hi", values["Note"]);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" yes ", true)]
    [InlineData("1", true)]
    [InlineData("on", true)]
    [InlineData("y", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("no", false)]
    [InlineData("2", false)]
    [InlineData("1.0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Booleans_read_true_only_for_the_words_of_yes(string? text, bool expected) =>
        Assert.Equal(expected, new ConfigValue(text, ValueSource.RemoteValue).BooleanValue);

    [Theory]
    [InlineData("1.6", 1.6)]
    [InlineData("2", 2.0)]
    [InlineData("-0.5", -0.5)]
    [InlineData("1e3", 1000.0)]
    [InlineData("1,5", 0.0)]
    [InlineData("1.5.1", 0.0)]
    [InlineData("true", 0.0)]
    [InlineData("Infinity", 0.0)]
    [InlineData("NaN", 0.0)]
    [InlineData(null, 0.0)]
    public void Numbers_read_as_decimals_with_a_dot_and_anything_else_as_zero(string? text, double expected) =>
        Assert.Equal(expected, new ConfigValue(text, ValueSource.RemoteValue).DoubleValue);

    [Fact]
    public void A_key_no_source_defines_reads_false_and_zero_and_says_so()
    {
        using var world = ServiceRuns.StartUp();
        var value = ServiceRuns.Cloud(world).RemoteConfig.GetValue("NoSuchKey");
        Assert.Equal(ValueSource.StaticValue, value.Source);
        Assert.False(value.BooleanValue);
        Assert.Equal(0, value.DoubleValue);
        Assert.Equal("", value.StringValue);
    }

    [Fact]
    public void The_shipped_values_name_every_switch_and_turn_every_format_on()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", RemoteConfigService.FileName);
        Assert.True(RemoteConfigDocument.TryParse(File.ReadAllBytes(path), out var values, out var error), error);
        foreach (var key in Enum.GetNames<RemoteConfigAdsKey_Admob>()) Assert.Equal("true", values[key]);
        Assert.Equal("false", values[nameof(RemoteConfigAdsKey_Other.InternetWarning)]);
        Assert.Equal(1.0, RemoteConfigDocument.ReadDouble(values[nameof(RemoteConfigAdsKey_Other.VersionUpdate)]));
    }

    [Fact]
    public async Task The_cache_expiration_is_honoured_and_zero_always_reads_the_source()
    {
        using var folder = new TempFolder();
        var clock = new TestClock();
        var options = InFolder(folder, """{ "Banner": true }""") with { Time = clock };
        using var world = new FrontendWorld(services: options);
        var remote = ServiceRuns.Cloud(world).RemoteConfig;
        await remote.FetchAsync(TimeSpan.Zero);
        File.WriteAllText(folder.File(RemoteConfigService.FileName), """{ "Banner": false }""");

        clock.Now += TimeSpan.FromMinutes(5);
        await remote.FetchAsync(TimeSpan.FromHours(1));
        await remote.ActivateAsync();
        Assert.True(remote.GetValue("Banner").BooleanValue);
        Assert.Equal(TestClock.Start, remote.Info.FetchTime);

        await remote.FetchAsync(TimeSpan.Zero);
        await remote.ActivateAsync();
        Assert.False(remote.GetValue("Banner").BooleanValue);
        Assert.Equal(clock.Now, remote.Info.FetchTime);
        Assert.Equal(LastFetchStatus.Success, remote.Info.LastFetchStatus);
    }
}
