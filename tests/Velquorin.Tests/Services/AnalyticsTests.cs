using Velquorin.Engine.Logging;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Services;

public class AnalyticsTests
{
    private static (JsonLinesAnalytics Analytics, TestClock Clock, CapturingLogSink Log) Open(string folder)
    {
        var clock = new TestClock();
        var capture = new CapturingLogSink();
        var logger = new Logger();
        logger.AddSink(capture);
        var analytics = new JsonLinesAnalytics(folder, clock, logger);
        analytics.SetAnalyticsCollectionEnabled(true);
        return (analytics, clock, capture);
    }

    [Fact]
    public void Events_are_appended_as_json_lines_with_their_time_session_name_and_parameters()
    {
        using var folder = new TempFolder();
        var (analytics, clock, _) = Open(folder.Path);
        using (analytics)
        {
            analytics.SetUserProperty(JsonLinesAnalytics.UserPropertySignUpMethod, "Google");
            analytics.LogEvent("level_start", "level", "1");
            clock.Now += TimeSpan.FromMinutes(29);
            analytics.LogEvent("level_won", [new("level", "1"), new("seconds", "41.25")]);
            // Half an hour without an event ends the session.
            clock.Now += TimeSpan.FromMinutes(30);
            analytics.LogEvent("menu");
        }

        var lines = JsonLinesAnalytics.ReadLines(folder.File(JsonLinesAnalytics.FileName));
        Assert.Equal(3, File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName)).Length);
        Assert.Equal(["level_start", "level_won", "menu"], lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(["2026-03-01T12:00:00.000Z", "2026-03-01T12:29:00.000Z", "2026-03-01T12:59:00.000Z"], lines.Select(l => l.GetProperty("time").GetString()));
        var sessions = lines.Select(l => l.GetProperty("session").GetString()).ToArray();
        Assert.Equal(sessions[0], sessions[1]);
        Assert.NotEqual(sessions[1], sessions[2]);
        Assert.Equal("41.25", lines[1].GetProperty("parameters").GetProperty("seconds").GetString());
        Assert.Empty(lines[2].GetProperty("parameters").EnumerateObject());
        Assert.Equal("Google", lines[0].GetProperty("user").GetProperty(JsonLinesAnalytics.UserPropertySignUpMethod).GetString());
    }

    [Fact]
    public void Nothing_is_recorded_while_collection_is_off()
    {
        using var folder = new TempFolder();
        var (analytics, _, _) = Open(folder.Path);
        using (analytics)
        {
            analytics.SetAnalyticsCollectionEnabled(false);
            analytics.LogEvent("ignored");
        }
        Assert.False(File.Exists(folder.File(JsonLinesAnalytics.FileName)));
        Assert.Equal(0, analytics.EventCount);
    }

    [Fact]
    public void A_full_disk_loses_the_events_with_one_warning_and_nothing_is_thrown()
    {
        // Linux's always-full device stands in for a full disk.
        if (!File.Exists("/dev/full")) return;
        using var folder = new TempFolder();
        File.CreateSymbolicLink(folder.File(JsonLinesAnalytics.FileName), "/dev/full");
        var (analytics, _, log) = Open(folder.Path);
        using (analytics)
        {
            analytics.LogEvent("a");
            analytics.LogEvent("b");
        }
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Analytics: an event was not recorded in '{folder.File(JsonLinesAnalytics.FileName)}': ", warning.Message);
        Assert.Equal(2, analytics.EventCount);
    }

    [Fact]
    public void A_line_an_earlier_run_left_cut_short_stays_on_its_own_and_the_next_event_is_whole()
    {
        using var folder = new TempFolder();
        var path = folder.File(JsonLinesAnalytics.FileName);
        File.WriteAllText(path, "{\"name\":\"before\"}\n{\"name\":\"cut");
        var (analytics, _, _) = Open(folder.Path);
        using (analytics) analytics.LogEvent("after");

        Assert.Equal(["before", "after"], JsonLinesAnalytics.ReadLines(path).Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(["{\"name\":\"before\"}", "{\"name\":\"cut"], File.ReadAllLines(path)[..2]);
    }

    [Fact]
    public void The_game_sends_its_level_purchase_and_video_events_once_the_services_are_up()
    {
        using var world = new FrontendWorld(services: new ServiceOptions { Time = new TestClock() });
        world.Load(SceneNames.MainMenu);
        GameAnalytics.LevelStarted(0);
        Assert.Equal(0, ServiceRuns.Cloud(world).Analytics.EventCount);
        world.Dispose();

        using var started = ServiceRuns.StartUp();
        var events = ServiceRuns.Cloud(started).Analytics;
        GameAnalytics.LevelStarted(2);
        started.Host.RunSeconds(3);
        GameAnalytics.LevelWonAt(2);
        GameAnalytics.LevelStarted(3);
        started.Host.RunSeconds(1.5);
        GameAnalytics.LevelFailedAt(3);
        GameAnalytics.VehiclePurchased(1, 5000);
        GameAnalytics.VideoRewarded("menu_coins");

        Assert.Equal(
        [
            "level_start level=3", "level_won level=3 seconds=3.00", "level_start level=4", "level_failed level=4 seconds=1.50",
            "vehicle_bought vehicle=2 price=5000", "video_watched placement=menu_coins",
        ], events.RecentEvents.Select(e => string.Join(' ', [e.Name, .. e.Parameters.Select(p => $"{p.Key}={p.Value}")])));
    }

    [Fact]
    public void Entering_a_level_and_winning_it_are_recorded()
    {
        using var world = ServiceRuns.StartUp(before: w => w.Runtime.Prefs.SetInt(Velquorin.Game.Foundation.PrefKeys.SelectedLevelNumber, 1));
        var events = ServiceRuns.Cloud(world).Analytics;
        world.Load(SceneNames.FinalScene);
        Assert.Equal("level_start", events.RecentEvents.Last().Name);
        Assert.Equal("2", events.RecentEvents.Last().Parameters.Single().Value);
        // Two seconds of driving, then the level is won.
        var input = world.Runtime.Get<Velquorin.Engine.Input.InputSystem>();
        input.SetKey(Velquorin.Engine.Input.Key.Up, true);
        world.Host.RunSeconds(2);
        input.SetKey(Velquorin.Engine.Input.Key.Up, false);
        GamePlayManager.instance!.LevelComplete();
        var won = events.RecentEvents.Last();
        Assert.Equal("level_won", won.Name);
        Assert.Equal(new KeyValuePair<string, string>("level", "2"), won.Parameters[0]);
        // The level's own run timer, the time the player saw.
        var timer = world.Get<Velquorin.Game.Gameplay.Records.RunTimer>();
        Assert.InRange(timer.Seconds, 1.5, 2.0);
        Assert.Equal(new KeyValuePair<string, string>("seconds", timer.Seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)), won.Parameters[1]);
    }
}
