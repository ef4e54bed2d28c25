/*
 * Drives coroutines on a headless host frame by frame and checks when waits end, who may end a
 * routine and which cleanup then runs. Setup gives a test its host and owner; the test starts an
 * enumerator with Run, steps the host, then compares frame numbers or a journal of strings with
 * exact expected values. Run executes the first step at once, up to the first yield, so effects of
 * that step are visible before a frame has passed. The host advances 60 frames per simulated
 * second whatever the time scale, which is why scaled waits take more frames in slow motion.
 */
using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Sets the time scale before the owner exists, so a test's frames all run at that scale. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, RoutineHost Owner) Setup(float timeScale)
    {
        var host = new HeadlessHost();
        host.Clock.TimeScale = timeScale;
        var owner = host.Runtime.CreateObject("Owner").AddComponent<RoutineHost>();
        return (host, owner);
    }

    /// <summary>
    /// Calls mark in the step that follows the wait, so the frame in which mark runs is the frame
    /// in which the wait ended.
    /// </summary>
    private static IEnumerator WaitThenMark(Wait wait, Action mark)
    {
        yield return wait;
        mark();
    }

    /// <summary>Frames (at 60 fps) after which each wait ends, under each time scale; -1: not within 30 s.</summary>
    [Theory]
    [InlineData("scaled 1s", 1f, 60)]
    [InlineData("scaled 1s", 0.1f, 600)]
    [InlineData("scaled 1s", 0f, -1)]
    [InlineData("real 1s", 1f, 60)]
    [InlineData("real 1s", 0.1f, 60)]
    [InlineData("real 1s", 0f, 60)]
    [InlineData("next frame", 1f, 1)]
    [InlineData("next frame", 0.1f, 1)]
    [InlineData("next frame", 0f, 1)]
    [InlineData("end of frame", 1f, 0)]
    [InlineData("end of frame", 0.1f, 0)]
    [InlineData("end of frame", 0f, 0)]
    [InlineData("physics step", 1f, 1)]
    [InlineData("physics step", 0f, -1)]
    public void Each_wait_ends_when_its_own_clock_says_so(string kind, float timeScale, int expectedFrame)
    {
        // One scaled second at scale 0.1 needs ten real seconds, 10 * 60 = 600 frames, well inside
        // the 30 s limit. At scale 0 scaled time and physics stand still, so those waits run into
        // the limit and give -1, while real-time and frame waits are unaffected.
        var (host, owner) = Setup(timeScale);
        using var _ = host;
        Wait wait = kind switch
        {
            "scaled 1s" => Wait.Seconds(1),
            "real 1s" => Wait.RealSeconds(1),
            "next frame" => Wait.NextFrame,
            "end of frame" => Wait.EndOfFrame,
            "physics step" => Wait.NextPhysicsStep,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Stays null until the wait ends, because 0 frames is a valid result for the end-of-frame
        // wait.
        long? endedInFrame = null;
        long startFrame = 0;
        // Routines are started from inside a frame, as game code does.
        host.Runtime.CreateObject("Starter").AddComponent<Callback>(c => c.Update = () =>
        {
            // Update runs each frame but the routine must start once; 0 means not started, which
            // works because the frame count is already above 0 inside the first frame.
            if (startFrame != 0) return;
            startFrame = host.Clock.FrameCount;
            owner.Run(WaitThenMark(wait, () => endedInFrame = host.Clock.FrameCount));
            Assert.Null(endedInFrame); // the first step ran at once, up to the wait
        });
        host.RunUntil(() => endedInFrame.HasValue, 30);
        // The difference counts frames since the start: a wait begun in frame 1 and ended in frame
        // 61 gives 60.
        Assert.Equal(expectedFrame, endedInFrame.HasValue ? (int)(endedInFrame.Value - startFrame) : -1);
    }

    [Fact]
    public void In_slow_motion_a_physics_step_wait_ends_with_the_first_step_after_it()
    {
        var (host, owner) = Setup(0.1f);
        using var _ = host;
        // Starts the wait from a running clock, so the step count to compare with is read between
        // frames and not at the very beginning.
        host.RunFrames(3);
        var stepsAtStart = host.Clock.PhysicsStepCount;
        long? stepsAtEnd = null;
        owner.Run(WaitThenMark(Wait.NextPhysicsStep, () => stepsAtEnd = host.Clock.PhysicsStepCount));
        host.RunUntil(() => stepsAtEnd.HasValue, 1);
        // Equality matters here: at this scale most frames have no physics step, so ending on a
        // frame without one, or a step late, would give another count.
        Assert.Equal(stepsAtStart + 1, stepsAtEnd);
        // One step per ten frames at a tenth of the speed.
        var before = host.Clock.PhysicsStepCount;
        // 60 frames at one step per ten frames make exactly 6 steps.
        host.RunFrames(60);
        Assert.Equal(before + 6, host.Clock.PhysicsStepCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void A_condition_is_tested_once_per_frame_from_the_next_frame_on(float timeScale)
    {
        var (host, owner) = Setup(timeScale);
        using var _ = host;
        var tests = 0;
        var open = false;
        var done = false;
        // Run reaches the yield without testing the condition, so the count is still 0 here. The
        // five frames below bring it to 5, and the sixth test sees the open flag and resumes the
        // routine in that same frame, even at scale 0.
        owner.Run(WaitThenMark(Wait.Until(() => { tests++; return open; }), () => done = true));
        host.RunFrames(5);
        Assert.Equal(5, tests);
        open = true;
        host.StepFrame();
        Assert.True(done);
        Assert.Equal(6, tests);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.1f, 300)]
    public void A_routine_can_wait_for_another_and_nested_enumerators_run_as_routines(float timeScale, int framesPerWait)
    {
        // Half a second is 0.5 * 60 = 30 frames at full speed and 300 at a tenth of it.
        var (host, owner) = Setup(timeScale);
        using var _ = host;
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner start");
            yield return Wait.Seconds(0.5f);
            order.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator makes the runtime run it as a nested routine; Outer goes
            // on only when Inner has reached its end.
            yield return Inner();
            order.Add("outer after nested");
            // Here the inner routine is started explicitly and its handle is yielded. Its first
            // step runs inside Run, so "inner start" is logged before Outer begins to wait.
            var other = owner.Run(Inner());
            yield return other;
            order.Add("outer after other");
        }
        owner.Run(Outer());
        // Each inner wait is half a second; a waiter resumes at most one frame after the end it waits for.
        host.RunFrames(framesPerWait + 2);
        Assert.Equal(new[] { "inner start", "inner end", "outer after nested", "inner start" }, order);
        host.RunFrames(framesPerWait);
        Assert.Equal(new[] { "inner start", "inner end", "outer after nested", "inner start", "inner end", "outer after other" }, order);
    }

    [Fact]
    public void One_wait_object_can_be_yielded_many_times()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        // One object serves three yields, so each yield has to start its own half second. A
        // deadline kept from the first yield would let the later ones end too early.
        var delay = Wait.Seconds(0.5f);
        var ticks = new List<long>();
        IEnumerator Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return delay;
                ticks.Add(host.Clock.FrameCount);
            }
        }
        // Brings the frame count to 1 before the start, so the ticks fall at 1 + 30 = 31, then 61
        // and 91. The three seconds run below are 180 frames, enough to show a surplus tick.
        host.StepFrame();
        owner.Run(Loop());
        host.RunSeconds(3);
        Assert.Equal(new long[] { 31, 61, 91 }, ticks);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_its_routines_but_disabling_the_component_does_not()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var count = 0;
        IEnumerator Count()
        {
            // Endless on purpose: only an end from outside can finish this routine, and the count
            // shows how many steps it took.
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var r = owner.Run(Count());
        host.RunFrames(2);
        owner.Enabled = false;
        host.RunFrames(2);
        // One step inside Run, two frames while enabled and two while the component is disabled
        // make 5.
        Assert.Equal(5, count);
        Assert.False(r.IsFinished);

        owner.Owner.SetActive(false);
        host.RunFrames(2);
        Assert.True(r.IsFinished);
        // Still 5 after two more frames, so the routine took no further step once its object was
        // inactive.
        Assert.Equal(5, count);

        owner.Owner.SetActive(true);
        owner.Enabled = true;
        // The first routine has ended for good, so destruction is tested with a new one on the
        // reactivated owner.
        var r2 = owner.Run(Count());
        host.Runtime.Destroy(owner.Owner);
        host.RunFrames(2);
        Assert.True(r2.IsFinished);
    }

    [Fact]
    public void A_failing_routine_ends_and_is_reported()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        IEnumerator Fails()
        {
            // Puts the throw into the second step, which runs inside a frame and not inside the
            // Run call. RunFrames returns normally all the same; the exception ends up in Failure
            // and in the captured log.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = owner.Run(Fails());
        host.RunFrames(2);
        Assert.True(r.IsFinished);
        Assert.IsType<InvalidOperationException>(r.Failure);
        Assert.Contains(host.Capture.Lines, l => l.Contains("routine broke"));
    }

    /// <summary>Something a routine holds open; it notes when it is given back.</summary>
    private sealed class Held(List<string> journal, string name) : IDisposable
    {
        /// <summary>
        /// Adds an entry on each call, so a double release would show up as a second line in the
        /// journal.
        /// </summary>
        public void Dispose() => journal.Add($"{name} released");
    }

    /// <summary>A routine holding a resource in a using scope, waiting inside a nested routine that has a finally of its own.</summary>
    private static IEnumerator Holding(List<string> journal, Wait wait)
    {
        // A using declaration is released when the whole method body is left, hence after the
        // finally below: "outer finally" comes before "outer released".
        using var held = new Held(journal, "outer");
        try
        {
            // The nested routine is part of this one. When this one is ended during the wait,
            // Inner must be cleaned up first and neither "went on" entry may appear.
            yield return Inner(journal, wait);
            journal.Add("outer went on");
        }
        finally
        {
            journal.Add("outer finally");
        }

        static IEnumerator Inner(List<string> journal, Wait wait)
        {
            try
            {
                yield return wait;
                journal.Add("inner went on");
            }
            finally
            {
                journal.Add("inner finally");
            }
        }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    [InlineData("owner deactivated")]
    [InlineData("owner destroyed")]
    [InlineData("scene unloaded")]
    [InlineData("runtime disposed")]
    public void A_routine_ended_from_outside_runs_its_cleanup_once_innermost_first(string how)
    {
        // Builds its own host because the owner must live in a scene that can be unloaded, and
        // because disposing the host is itself one of the cases.
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Level", s => s.CreateObject("Owner").AddComponent<RoutineHost>());
        host.Runtime.Scenes.Register("Next", _ => { });
        host.Runtime.Scenes.LoadNow("Level");
        var owner = host.Runtime.FindFirst<RoutineHost>()!;
        var journal = new List<string>();
        // Ten seconds is far longer than the frames run here, so the wait cannot end by itself and
        // only the chosen case finishes the routine.
        var routine = owner.Run(Holding(journal, Wait.Seconds(10)));
        host.RunFrames(3);
        Assert.Empty(journal);

        switch (how)
        {
            case "stopped": owner.StopRoutine(routine); break;
            case "all stopped": owner.StopAllRoutines(); break;
            case "owner deactivated": owner.Owner.SetActive(false); break;
            case "owner destroyed": host.Runtime.Destroy(owner.Owner); break;
            // Load only takes effect at the end of a frame, so this case depends on the frames run
            // after the switch.
            case "scene unloaded": host.Runtime.Scenes.Load("Next"); break;
            case "runtime disposed": host.Dispose(); break;
        }
        // Disposing the host after the routine has already ended gives a second chance for cleanup
        // to run; the exact journal below proves that it does not.
        if (how != "runtime disposed")
        {
            host.RunFrames(2);
            host.Dispose();
        }

        Assert.True(routine.IsFinished);
        Assert.Equal(new[] { "inner finally", "outer finally", "outer released" }, journal);
    }

    [Fact]
    public void A_routine_that_runs_to_its_end_cleans_up_once_and_one_stopped_later_again_nothing()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var journal = new List<string>();
        // The wait ends in the next frame, so three frames are enough for Inner to finish and for
        // the outer routine to resume and finish too.
        var routine = owner.Run(Holding(journal, Wait.NextFrame));
        host.RunFrames(3);
        // Both calls hit a routine that is already finished. The journal must keep each cleanup
        // entry exactly once.
        owner.StopRoutine(routine);
        owner.Owner.SetActive(false);
        Assert.Equal(new[] { "inner went on", "inner finally", "outer went on", "outer finally", "outer released" }, journal);
    }

    [Fact]
    public void Stopping_a_waiter_leaves_a_routine_it_only_waits_for_running()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var journal = new List<string>();
        var other = owner.Run(Holding(journal, Wait.Seconds(1)));
        IEnumerator Waiter()
        {
            // Yields the handle of a routine started elsewhere, so this is only waiting and not
            // nesting: stopping the waiter must not reach through to the other routine.
            yield return other;
        }
        var waiter = owner.Run(Waiter());
        host.StepFrame();
        owner.StopRoutine(waiter);
        Assert.Empty(journal);
        // Covers the rest of the one-second wait with room to spare; the "went on" entries then
        // prove a normal end, not a cleanup forced by the stop.
        host.RunSeconds(1.5);
        Assert.True(other.IsFinished);
        Assert.Equal(new[] { "inner went on", "inner finally", "outer went on", "outer finally", "outer released" }, journal);
    }

    [Fact]
    public void A_routine_that_ends_itself_mid_step_finishes_the_step_then_cleans_up()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var journal = new List<string>();
        IEnumerator LeavesItsPanel()
        {
            try
            {
                yield return null;
                // Ends the routine from inside its own running step. The step still goes on to its
                // next yield, and only then does the finally run; "next step" is never reached.
                owner.Owner.SetActive(false);
                journal.Add("rest of the step");
                yield return null;
                journal.Add("next step");
            }
            finally
            {
                journal.Add("finally");
            }
        }
        var routine = owner.Run(LeavesItsPanel());
        host.RunFrames(3);
        Assert.True(routine.IsFinished);
        Assert.Equal(new[] { "rest of the step", "finally" }, journal);
    }

    [Theory]
    [InlineData("step throws")]
    [InlineData("condition throws")]
    public void A_routine_that_fails_runs_its_cleanup_and_is_reported(string where)
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var journal = new List<string>();
        IEnumerator Fails()
        {
            using var held = new Held(journal, "held");
            try
            {
                yield return null;
                // This exception leaves through the iterator body, so the finally and the using
                // scope unwind by themselves.
                if (where == "step throws") throw new InvalidOperationException("routine broke");
                // The condition is tested while the iterator is suspended at this yield, so its
                // exception does not pass through the body. The cleanup runs only if the runtime
                // disposes the iterator after the failure.
                yield return Wait.Until(() => throw new InvalidOperationException("routine broke"));
                journal.Add("went on");
            }
            finally
            {
                journal.Add("finally");
            }
        }
        var routine = owner.Run(Fails());
        host.RunFrames(3);
        Assert.True(routine.IsFinished);
        Assert.IsType<InvalidOperationException>(routine.Failure);
        // Both cases must give the same journal: each cleanup entry once, and no "went on".
        Assert.Equal(new[] { "finally", "held released" }, journal);
        Assert.Contains(host.Capture.Lines, l => l.Contains("routine broke"));
    }

    [Fact]
    public void Cleanup_that_fails_or_starts_a_routine_leaves_the_other_routines_cleanup_to_run()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var journal = new List<string>();
        // Sits on its own object, so a routine started on it outlives the deactivation of the
        // owner.
        var other = host.Runtime.CreateObject("Other").AddComponent<RoutineHost>();
        IEnumerator CleansUp(string name, Action cleanup)
        {
            try
            {
                yield return Wait.Seconds(10);
            }
            finally
            {
                journal.Add(name);
                cleanup();
            }
        }
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        // The three routines are cleaned up in the order they were started. The first throws and
        // the second adds a routine while the owner's routines are being ended; neither may keep
        // "last" from its cleanup or make SetActive throw.
        owner.Run(CleansUp("failing", () => throw new InvalidOperationException("cleanup broke")));
        owner.Run(CleansUp("starting", () => other.Run(Forever())));
        owner.Run(CleansUp("last", () => { }));
        host.StepFrame();

        owner.Owner.SetActive(false);
        Assert.Equal(new[] { "failing", "starting", "last" }, journal);
        Assert.Contains(host.Capture.Lines, l => l.Contains("cleanup broke"));
        host.RunFrames(2);
        // The one left is Forever, started during cleanup; the owner's three routines are gone
        // from the scheduler.
        Assert.Equal(1, host.Runtime.Scheduler.ActiveCount);
    }

    [Theory]
    [InlineData(1f, 120)]
    [InlineData(0.1f, 1200)]
    [InlineData(0f, -1)]
    public void Delayed_calls_run_once_after_scaled_seconds(float timeScale, int expectedFrames)
    {
        var (host, owner) = Setup(timeScale);
        using var _ = host;
        // A list and not a single value, so a call that repeats would be noticed. Two scaled
        // seconds take 2 * 60 = 120 frames at full speed and 1200 at a tenth; the 30 seconds run
        // below are 1800 frames, and at scale 0 the list stays empty.
        var calls = new List<long>();
        host.StepFrame();
        var start = host.Clock.FrameCount;
        owner.Invoke(() => calls.Add(host.Clock.FrameCount - start), 2f);
        host.RunSeconds(30);
        Assert.Equal(expectedFrames < 0 ? Array.Empty<long>() : new long[] { expectedFrames }, calls);
    }

    [Fact]
    public void Delayed_calls_by_name_can_be_cancelled_and_die_with_their_owner()
    {
        var (host, owner) = Setup(1f);
        using var _ = host;
        var named = host.Runtime.CreateObject("N").AddComponent<Named>();
        // This call is cancelled and then scheduled again. If the cancel had no effect, both would
        // fire and the count would be 2.
        named.Invoke(nameof(Named.Ping), 0.5f);
        Assert.True(named.IsInvoking(nameof(Named.Ping)));
        named.CancelInvoke(nameof(Named.Ping));
        named.Invoke(nameof(Named.Ping), 0.5f);
        host.RunSeconds(1);
        Assert.Equal(1, named.Pings);

        named.Invoke(nameof(Named.Ping), 0.5f);
        // Destroys the owner while a call is pending; the count must stay at 1 after the delay has
        // passed.
        host.Runtime.Destroy(named.Owner);
        host.RunSeconds(1);
        Assert.Equal(1, named.Pings);
    }

    private sealed class Named : Component
    {
        public int Pings;

        /// <summary>
        /// Invoked through its name as a string, so callers use nameof to keep a rename from
        /// breaking the lookup.
        /// </summary>
        public void Ping() => Pings++;
    }
}
