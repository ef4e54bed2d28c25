/*
 * Drives the service start-up chain in a headless game world: the dependency check, remote
 * configuration, analytics, crash reporting and finally the adverts, linked by raised events. Most
 * tests begin with ServiceRuns.StartUp, which applies the test's changes, loads the start-up scene
 * and runs game time. Others load the main menu directly, so that the service components exist but
 * are not yet configured. Results are read from the captured log, the components' static instances
 * and the CloudServices object held by the world's runtime. Anything that alters the check or the
 * first fetch belongs in the callback, because the chain begins with the scene.
 */
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;
using Velquorin.Tests.Frontend;
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Services;

public class ServiceChainTests
{
    [Fact]
    public void The_chain_runs_link_by_link_from_the_splash_to_the_orchestrator_and_starts_remote_configuration_on_the_check_worker()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? remoteThread = null, adsThread = null;
        using var world = ServiceRuns.StartUp(before: w =>
        {
            // Both listeners are added before the scene loads, so they record the calling thread
            // of the chain's own raises.
            w.Data.FirebaseRemoteConfigAdded.AddListener(() => remoteThread = Environment.CurrentManagedThreadId);
            w.Data.AdsInitializerAdded.AddListener(() => adsThread = Environment.CurrentManagedThreadId);
        });

        // ChainLines drops everything before the first "Firebase Trigger", so the adverts'
        // separate start by the opening scene is left out and "Ads Trigger" appears once, at the
        // end. The fetch time can be compared exactly because TestClock stays at its start value
        // until a test moves it.
        Assert.Equal(
        [
            "Firebase Trigger", "Remote Trigger", "Fetching data...", "Remote data loaded and ready (last fetch time 2026-03-01 12:00:00 UTC).",
            "Analytics Trigger", "Crashlytics Trigger", "Ads Trigger",
        ], ServiceRuns.ChainLines(world));
        // The milestones are written at error level although they report no error.
        Assert.All(world.Host.Capture.Entries.Where(e => e.Message.EndsWith(" Trigger", StringComparison.Ordinal)),
            e => Assert.Equal(Velquorin.Engine.Logging.LogLevel.Error, e.Level));
        // NotEqual would also pass on null, so this first proves that the remote configuration
        // event was raised at all.
        Assert.NotNull(remoteThread);
        Assert.NotEqual(mainThread, remoteThread);
        // The adverts event is raised twice, by the opening scene and at the chain's end. The
        // listener overwrites its value, so this checks the last raise: by then the chain is back
        // on the main thread.
        Assert.Equal(mainThread, adsThread);
        Assert.True(FirebaseHandler.instance!.isFirebaseEnabled);
        Assert.True(FirebaseRemoteConfigInitializer.Instance!._isRemoteConfigInitialized);
        Assert.Equal(CloudApp.DefaultName, ServiceRuns.Cloud(world).DefaultInstance.Name);
        Assert.Equal(0, world.Host.Capture.Count(GameEvent.NoListenerLine));
    }

    [Fact]
    public void Analytics_is_configured_with_collection_on_the_sign_up_property_and_a_30_minute_session()
    {
        // The test configures nothing itself, so the values below are what an ordinary start-up
        // leaves behind.
        using var world = ServiceRuns.StartUp();
        var analytics = ServiceRuns.Cloud(world).Analytics;
        Assert.True(analytics.CollectionEnabled);
        Assert.Equal("Google", analytics.UserProperties[JsonLinesAnalytics.UserPropertySignUpMethod]);
        Assert.Equal(TimeSpan.FromMinutes(30), analytics.SessionTimeout);
        Assert.True(ServiceRuns.Cloud(world).Crashlytics.ReportUncaughtExceptionsAsFatal);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableDisabled)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void A_dependency_status_other_than_Available_stops_the_chain_after_its_line(DependencyStatus status)
    {
        // The status is forced before the scene loads, since the check runs during start-up.
        // QuietWatch stretches the adverts' ping interval to 3600 s, so within these 5 s no retry
        // can fetch the configuration and blur where the chain stopped.
        using var world = ServiceRuns.StartUp(before: w =>
        {
            ServiceRuns.Cloud(w).Dependencies.ForcedStatus = status;
            ServiceRuns.QuietWatch(w);
        }, seconds: 5);
        // The status name ends the line, as in "Could not resolve all Firebase dependencies:
        // UnavailableDisabled", and no later link may have written anything.
        Assert.Equal(["Firebase Trigger", $"Could not resolve all Firebase dependencies: {status}"], ServiceRuns.ChainLines(world));
        Assert.False(FirebaseHandler.instance!.isFirebaseEnabled);
        Assert.False(FirebaseRemoteConfigInitializer.Instance!.isInitialized);
        Assert.False(FirebaseAnalyticsInitializer.Instance!.isInitialized);
        Assert.False(ServiceRuns.Cloud(world).Crashlytics.ReportUncaughtExceptionsAsFatal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_makes_the_services_unavailable()
    {
        // Declared before the world, so it is disposed after it and the folder is deleted only
        // once the game has shut down.
        using var temp = new TempFolder();
        // A file where the folder should be: nothing can be created inside it.
        var blocked = temp.File("not-a-folder");
        File.WriteAllText(blocked, "");
        // Passing options replaces StartUp's default ones, so the test clock has to be supplied
        // again here.
        using var world = ServiceRuns.StartUp(new ServiceOptions { DataFolder = blocked, Time = new TestClock() }, ServiceRuns.QuietWatch);
        Assert.Equal(["Firebase Trigger", "Could not resolve all Firebase dependencies: UnavailableStorage"], ServiceRuns.ChainLines(world));
    }

    [Fact]
    public void A_second_analytics_raise_and_later_fetches_configure_nothing_again()
    {
        using var world = ServiceRuns.StartUp();
        // Counts entries of every kind, so the repeated raise below must not write even an
        // unrelated line.
        var lines = world.Host.Capture.Entries.Count;
        world.Data.FirebaseAnalyticsAdded.InvokeEvent();
        Assert.Equal(lines, world.Host.Capture.Entries.Count);

        // The connectivity watch's retry repeats the whole completion path, raise included.
        FirebaseRemoteConfigInitializer.Instance!.FetchRemoteConfigData();
        // Gives the fetch a few frames to complete; its result is not expected within the call
        // itself.
        world.Host.RunFrames(3);
        // One fetch comes from the chain and one from the call above. Both reach the "loaded and
        // ready" line, yet analytics and crash reporting stay at one trigger each.
        Assert.Equal(2, world.Host.Capture.Count("Fetching data..."));
        Assert.Equal(2, world.Host.Capture.Lines.Count(l => l.StartsWith("Remote data loaded and ready", StringComparison.Ordinal)));
        foreach (var line in new[] { "Analytics Trigger", "Crashlytics Trigger" }) Assert.Equal(1, world.Host.Capture.Count(line));
        // Once from the start-up scene itself, once at the chain's end; never again.
        Assert.Equal(2, world.Host.Capture.Count("Ads Trigger"));
    }

    [Fact]
    public void LogFirebaseEvent_before_analytics_is_configured_writes_its_line_and_sends_nothing()
    {
        // Skipping the start-up scene leaves the chain unstarted, so analytics is present but
        // unconfigured until the test configures it by hand.
        using var world = new FrontendWorld(services: new ServiceOptions { Time = new TestClock() });
        world.Load(SceneNames.MainMenu);
        var analytics = FirebaseAnalyticsInitializer.Instance!;
        var events = ServiceRuns.Cloud(world).Analytics;

        analytics.LogFirebaseEvent("x");
        analytics.LogFirebaseEvent("y", "level", "2");
        // The logged line has a space before the event name. Only the call without parameters
        // writes one; the call with "level" leaves no trace in the log.
        Assert.Equal(1, world.Host.Capture.Count(" x"));
        Assert.DoesNotContain(world.Host.Capture.Lines, l => l.Contains('y'));
        Assert.Equal(0, events.EventCount);

        // From here on the same two calls also reach the analytics store. The earlier pair was
        // dropped and not queued, which is why exactly one "x" and one "y" are found below, oldest
        // first.
        analytics.InitializeFirebase_Analytics();
        analytics.LogFirebaseEvent("x");
        analytics.LogFirebaseEvent("y", "level", "2");
        Assert.Equal(2, world.Host.Capture.Count(" x"));
        Assert.Equal(["x", "y"], events.RecentEvents.Select(e => e.Name));
        Assert.Equal([new KeyValuePair<string, string>("level", "2")], events.RecentEvents[1].Parameters);
    }

    [Fact]
    public void _SendEvents_sends_nothing_and_logs_nothing_until_the_services_are_up()
    {
        using var world = new FrontendWorld(services: new ServiceOptions { Time = new TestClock() });
        world.Load(SceneNames.MainMenu);
        // Analytics alone is ready now, which shows that _SendEvents depends on the handler's own
        // state and not just on analytics being configured.
        FirebaseAnalyticsInitializer.Instance!.InitializeFirebase_Analytics();
        var before = world.Host.Capture.Entries.Count;
        FirebaseHandler.instance!._SendEvents("menu_open");
        Assert.Equal(before, world.Host.Capture.Entries.Count);
        Assert.Equal(0, ServiceRuns.Cloud(world).Analytics.EventCount);

        // Raising the event runs the dependency check, and the frames let its result arrive before
        // the second attempt.
        world.Data.FirebaseAdded.InvokeEvent();
        world.Host.RunFrames(3);
        FirebaseHandler.instance!._SendEvents("menu_open");
        Assert.Equal(1, world.Host.Capture.Count(" menu_open"));
        // Single also proves that the event sent too early was discarded and not delivered later.
        Assert.Equal("menu_open", ServiceRuns.Cloud(world).Analytics.RecentEvents.Single().Name);
    }

    [Fact]
    public void A_second_FirebaseHandler_in_a_later_scene_removes_its_whole_object_and_the_first_keeps_working()
    {
        using var world = ServiceRuns.StartUp();
        var first = FirebaseHandler.instance!;
        world.Load(SceneNames.MainMenu);
        var copy = world.Runtime.Scenes.ActiveScene.CreateObject("LaterServices");
        // This component has nothing to do with the handler. It shares the object only to show
        // that the duplicate takes the whole object with it, neighbours included.
        var passenger = copy.AddComponent<LogsManager>(l => l.enableLogs = true);
        copy.AddComponent<FirebaseHandler>(h => h.FirebaseAddedEvent = world.Data.FirebaseAdded);
        // The duplicate is removed in the course of a frame, so the checks must follow this step.
        world.Host.StepFrame();

        Assert.False(copy.IsPresent());
        Assert.False(passenger.IsPresent());
        Assert.Same(first, FirebaseHandler.instance);
        // A count of one means the duplicate left no listener behind; a second one would run the
        // check twice for each raise.
        Assert.Equal(1, world.Data.FirebaseAdded.ListenerCount);
        // Raised again, the first handler runs another check, as every raise does.
        world.Data.FirebaseAdded.InvokeEvent();
        world.Host.RunFrames(2);
        Assert.Equal(2, world.Host.Capture.Count("Firebase Trigger"));
        Assert.True(first.isFirebaseEnabled);
    }

    [Fact]
    public void With_enableLogs_off_not_one_line_of_any_level_is_written_for_the_whole_start_up()
    {
        // Zero seconds only loads the scene; RunUntilScene below drives the frames, up to the main
        // menu.
        using var world = ServiceRuns.StartUp(new ServiceOptions { LogsEnabled = false, Time = new TestClock() }, w =>
        {
            // A failed fetch writes an error and a warning when the log is on.
            ServiceRuns.Cloud(w).RemoteConfig.NextFetches = FetchOutcome.Fail;
        }, seconds: 0);
        world.RunUntilScene(SceneNames.MainMenu, 30);
        Assert.Empty(world.Host.Capture.Entries);
        // Silenced, not stopped: the chain ran to the end.
        Assert.True(FirebaseAnalyticsInitializer.Instance!.isInitialized);
        Assert.True(ServiceRuns.Cloud(world).Crashlytics.ReportUncaughtExceptionsAsFatal);
    }

    [Fact]
    public void The_no_log_switch_silences_a_run_from_the_command_line()
    {
        // The second run, without the switch, shows that 200 frames are enough to reach the
        // chain's first line, so the empty output here is the switch's doing.
        var (code, output, _) = Scenario.RunCli("--headless", "--no-log", "--frames", "200");
        Assert.Equal(0, code);
        Assert.Equal("", output);
        (code, output, _) = Scenario.RunCli("--headless", "--frames", "200");
        Assert.Equal(0, code);
        Assert.Contains("Firebase Trigger", output);
    }

    [Fact]
    public void A_failure_in_what_the_check_starts_on_its_worker_is_logged_and_the_game_goes_on()
    {
        // The exception is thrown on the check's worker, outside the main loop, and must end as a
        // log line naming its type and message.
        using var world = ServiceRuns.StartUp(before: w => w.Data.FirebaseRemoteConfigAdded.AddListener(() => throw new InvalidOperationException("listener broke")));
        Assert.Contains(world.Host.Capture.Lines, l => l.StartsWith("service dependency check: InvalidOperationException: listener broke", StringComparison.Ordinal));
        // The listener added first (remote configuration) ran before the broken one.
        Assert.Contains("Ads Trigger", world.Host.Capture.Lines);
        // Reaching the main menu shows that the main loop outlived the failure.
        world.RunUntilScene(SceneNames.MainMenu, 30);
    }

    [Fact]
    public void Later_copies_of_the_remote_and_analytics_components_remove_only_themselves()
    {
        using var world = ServiceRuns.StartUp();
        var remote = FirebaseRemoteConfigInitializer.Instance;
        var analytics = FirebaseAnalyticsInitializer.Instance;
        world.Load(SceneNames.MainMenu);
        // Unlike a duplicate FirebaseHandler, these two must leave their host object in place, so
        // it is kept to be checked after the frame.
        var host = world.Runtime.Scenes.ActiveScene.CreateObject("SceneServices");
        var copyRemote = host.AddComponent<FirebaseRemoteConfigInitializer>(r => r.FirebaseRemoteConfigAddedEvent = world.Data.FirebaseRemoteConfigAdded);
        var copyAnalytics = host.AddComponent<FirebaseAnalyticsInitializer>(a => a.FirebaseAnalyticsAddedEvent = world.Data.FirebaseAnalyticsAdded);
        world.Host.StepFrame();

        Assert.True(host.IsPresent());
        Assert.False(copyRemote.IsPresent());
        Assert.False(copyAnalytics.IsPresent());
        Assert.Same(remote, FirebaseRemoteConfigInitializer.Instance);
        Assert.Same(analytics, FirebaseAnalyticsInitializer.Instance);
        // One listener on each event means the removed copies do not react to later raises.
        Assert.Equal(1, world.Data.FirebaseRemoteConfigAdded.ListenerCount);
        Assert.Equal(1, world.Data.FirebaseAnalyticsAdded.ListenerCount);
    }
}
