/*
 * Runs the start-up scene, the smaller timed splashes and the loading bar frame by frame on a
 * simulated clock, and checks when and in what state the main menu is reached. A typical test
 * loads the scene, steps one frame to get its time origin, and lets RunStartUp step on until the
 * scene changes. Times are taken from the clock and from the world's list of scene loads, with a
 * tolerance of a few frames. Several tests set GameTime.TimeScale to 0 to separate what waits on
 * scaled time from what goes on regardless.
 */
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Frontend;

public class StartUpTests : IDisposable
{
    /// <summary>
    /// One step at 60 frames per second, used as the unit for the timing tolerances.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Runs the start-up scene and notes, per frame, the loading text whenever it changes.</summary>
    private List<(double Time, string Text)> RunStartUp(double maxSeconds, Action<double>? eachFrame = null)
    {
        var changes = new List<(double, string)>();
        // The start-up scene must be loaded before this call. The label is kept in a local so that
        // it can still be read after the frame that replaces the scene.
        var splash = _world.Get<SplashScreen>();
        var label = splash._LoadingText!;
        // The text present at the start is the baseline and is not recorded, so an empty label
        // adds no entry.
        var last = label.Text;
        var start = _world.Runtime.Clock.Time;
        // Ends at the scene change or at the time limit, whichever comes first, and reports
        // neither. Callers therefore assert the scene themselves.
        for (var i = 0; i < _world.Host.FramesFor(maxSeconds) && _world.Scene == SceneNames.StartUp; i++)
        {
            // The callback gets the time since this call and runs before the frame is stepped,
            // whereas the returned list holds absolute clock times.
            eachFrame?.Invoke(_world.Runtime.Clock.Time - start);
            _world.Host.StepFrame();
            if (label.Text != last)
            {
                last = label.Text;
                changes.Add((_world.Runtime.Clock.Time, last));
            }
        }
        return changes;
    }

    [Fact]
    public void The_start_up_reaches_the_main_menu_23_s_after_the_first_frame_with_the_six_stages_in_order()
    {
        var scene = _world.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        Assert.Equal(SceneNames.StartUp, scene.Name);
        _world.Host.StepFrame();
        var firstFrame = _world.Runtime.Clock.Time;
        Assert.Equal(SleepTimeout.NeverSleep, _world.Device.SleepTimeout);
        Assert.True(_world.Active("_SplashScreen"));
        Assert.False(_world.Active("_Loading"));

        var stages = RunStartUp(30);

        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        var menuAt = _world.Loads.Last().Time - firstFrame;
        // 23 s of waits plus the frames the warm-up needs to report back (a handful at most).
        Timing.Took(menuAt, 23.0, 4 * Frame);
        Assert.Equal(SplashScreen.LoadingStages, stages.Select(s => s.Text));
        Assert.Equal(["Initialize Game... ", "Loading Shaders... ", "Update Materials... ", "Loading Scene Setting... ", "Update Player Setting... ", "Scene Ready... "], stages.Select(s => s.Text));
        // Six stages of 1.5 s follow the 14 s lead-in: the sixth begins at 14 + 5 × 1.5 = 21.5 s
        // and the menu loads at 23 s.
        for (var i = 1; i < stages.Count; i++) Assert.Equal(1.5, stages[i].Time - stages[i - 1].Time, 3);
        Assert.Equal(1.5, _world.Loads.Last().Time - stages[^1].Time, 3);
        // The first stage comes 14 s (plus the warm-up) after the first frame: 1 + 1 + 12.
        Timing.Took(stages[0].Time - firstFrame, 14.0, 4 * Frame);

        // The service chain is listened to from its first link to the orchestrator.
        Assert.Equal(0, _world.Host.Capture.Count(GameEvent.NoListenerLine));
        Assert.Equal(1, _world.Host.Capture.Count("Firebase Trigger"));
        // Twice: the start-up scene starts the adverts, and so does the end of the chain.
        Assert.Equal(2, _world.Host.Capture.Count("Ads Trigger"));
        Assert.True(WebviewWarmer.isWarmedUP);
        // What the start-up scene brought up lives on in the menu.
        Assert.True(CoroutineRunner.Instance.IsPresent());
        Assert.True(AdsController.Registered.IsPresent());
        Assert.True(FpsSwitch.Instance.IsPresent());
    }

    [Fact]
    public void An_unassigned_service_channel_is_skipped_silently_and_the_timing_holds()
    {
        _world.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        // Cleared between the load and the first frame, before the splash gets to raise it. The
        // later steps must keep their times although this link does nothing.
        _world.Get<SplashScreen>().OnFirebaseAddedEvent = null;
        _world.Host.StepFrame();
        var firstFrame = _world.Runtime.Clock.Time;
        RunStartUp(30);
        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        Timing.Took(_world.Loads.Last().Time - firstFrame, 23.0, 4 * Frame);
        Assert.Equal(0, _world.Host.Capture.Count(GameEvent.NoListenerLine));
    }

    [Fact]
    public void A_failed_warm_up_is_logged_and_the_start_up_goes_on()
    {
        // The bridge is swapped before the scene loads, so that the warm-up meets a host with no
        // web view warmer.
        HostBridge.Current = HostBridge.CreateDesktop(_world.Runtime, withWebViewWarmer: false);
        _world.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        _world.Host.StepFrame();
        var firstFrame = _world.Runtime.Clock.Time;
        RunStartUp(30);
        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        // The failure costs no extra time: the limits are the same as for a successful warm-up.
        Timing.Took(_world.Loads.Last().Time - firstFrame, 23.0, 4 * Frame);
        Assert.Contains(_world.Host.Capture.Lines, l => l.StartsWith("Exception occurred while creating webview ", StringComparison.Ordinal));
        // The first flag agrees with isWarmedUP staying false below. The failure is still reported
        // back, which lets the splash go on.
        Assert.Contains("Warmed Up Success False and True", _world.Host.Capture.Lines);
        Assert.False(WebviewWarmer.isWarmedUP);
    }

    [Fact]
    public void A_frozen_clock_holds_the_splash_but_not_the_warm_up()
    {
        _world.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        _world.Host.StepFrame();
        var firstFrame = _world.Runtime.Clock.Time;
        // Freeze just after the warm-up was started (1 s in).
        _world.Host.RunUntil(() => _world.Runtime.Clock.Time - firstFrame >= 1.0, 2);
        GameTime.TimeScale = 0f;
        // 40 s is well beyond the 23 s the sequence needs, so a wait on unscaled time would have
        // reached the menu by now.
        _world.Host.RunSeconds(40);
        Assert.True(WebviewWarmer.IsOpertaionCompleted);
        Assert.Equal(SceneNames.StartUp, _world.Scene);
        Assert.Equal(0, _world.Host.Capture.Count(GameEvent.NoListenerLine));
        // The freeze came about 1 s in, long before the first stage at 14 s, so no stage text has
        // been set.
        Assert.Equal("", _world.Get<SplashScreen>()._LoadingText!.Text);

        GameTime.TimeScale = 1f;
        RunStartUp(30);
        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        // Scaled time did not move while frozen: still 23 s of it in all.
        Timing.Took(_world.Loads.Last().Time - firstFrame, 23.0, 4 * Frame);
    }

    /// <summary>
    /// Each row gives the component to build, its delay in seconds and whether it is expected to
    /// keep the screen on.
    /// </summary>
    public static TheoryData<string, double, bool> TimedSplashes => new()
    {
        { nameof(PreSplash), 3.0, false },
        { nameof(Splash), 4.0, false },
        { nameof(SplsahHandler), 2.0, true },
    };

    [Theory]
    [MemberData(nameof(TimedSplashes))]
    public void A_timed_splash_waits_its_time_only_while_the_clock_runs(string kind, double delay, bool keepsScreenOn)
    {
        // Registers a scene whose builder makes one object with the splash under test, so nothing
        // else in that scene can load the menu.
        _world.Runtime.Scenes.Register("TimedSplash", scene =>
        {
            var obj = scene.CreateObject(kind);
            switch (kind)
            {
                case nameof(PreSplash): obj.AddComponent<PreSplash>(); break;
                case nameof(Splash): obj.AddComponent<Splash>(); break;
                default: obj.AddComponent<SplsahHandler>(); break;
            }
        });
        // The run's ad orchestrator keeps the screen on at its first frame; what counts is the splash.
        _world.Host.StepFrame();
        _world.Device.SleepTimeout = SleepTimeout.SystemSetting;
        var before = _world.Device.SleepTimeout;
        _world.Runtime.Scenes.LoadNow("TimedSplash");
        // Stopped before any frame of the new scene is stepped, so none of the delay has elapsed
        // when the clock is released below.
        GameTime.TimeScale = 0f;
        _world.Host.RunSeconds(delay + 30);
        Assert.Equal("TimedSplash", _world.Scene);
        // A splash that leaves the screen alone must keep the value set above, which is why it was
        // moved away from NeverSleep first.
        Assert.Equal(keepsScreenOn ? SleepTimeout.NeverSleep : before, _world.Device.SleepTimeout);

        GameTime.TimeScale = 1f;
        var start = _world.Runtime.Clock.Time;
        Assert.True(_world.Host.RunUntil(() => _world.Scene == SceneNames.MainMenu, delay + 1));
        var took = _world.Loads.Last().Time - start;
        // The background load of PreSplash replaces the scene a few frames after it starts.
        var slack = kind == nameof(PreSplash) ? (SceneManager.AsyncLoadFrames + 1) * Frame : 2 * Frame;
        Timing.Took(took, delay, slack);
    }

    [Fact]
    public void The_loading_bar_fills_through_the_six_stages_and_holds_while_the_clock_is_stopped()
    {
        _world.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        _world.Host.StepFrame();
        var bar = _world.Get<LoadingStagesBar>();
        var seen = new List<float>();
        var label = _world.Get<SplashScreen>()._LoadingText!;
        string? last = null;
        for (var i = 0; i < _world.Host.FramesFor(30) && _world.Scene == SceneNames.StartUp; i++)
        {
            _world.Host.StepFrame();
            // Comparing with the previous text makes this true on the first frame of the third
            // stage only, so the clock is stopped once.
            if (label.Text == "Update Materials... " && last != label.Text)
            {
                // Frozen in the third stage: the bar stays where it is.
                GameTime.TimeScale = 0f;
                // The bar gets two frames with the clock stopped before its value is taken as the
                // reference for the next 5 s.
                _world.Host.RunFrames(2);
                var frozen = bar.Progress;
                _world.Host.RunSeconds(5);
                Assert.Equal(frozen, bar.Progress);
                // Two of six stages are done, so the bar stands at 2/6 ≈ 0.333. The upper limit of
                // 2.2/6 ≈ 0.367 allows a fifth of a stage, or 0.3 s of 1.5 s.
                Assert.InRange(frozen, 2f / 6f, 2.2f / 6f);
                GameTime.TimeScale = 1f;
            }
            last = label.Text;
            // Sampling is limited to frames where the bar is enabled and the start-up scene is
            // still loaded. The first sample is thus near 0 and the last near 1.
            if (_world.Scene == SceneNames.StartUp && bar.IsActiveAndEnabled) seen.Add(bar.Progress);
        }
        Assert.Equal(SceneNames.MainMenu, _world.Scene);
        Assert.NotEmpty(seen);
        Assert.InRange(seen[0], 0f, 0.05f);
        Assert.InRange(seen[^1], 0.97f, 1f);
        // Never backwards, and the fill's width follows.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"the bar went back at frame {i}");
    }
}
