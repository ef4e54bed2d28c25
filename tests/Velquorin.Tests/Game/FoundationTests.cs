/*
 * Checks the basic building blocks of the game: event channels, deferred execution, object and
 * list helpers, remote switches, and the rules for coins, levels and vehicles. Tests that need a
 * running world create a HeadlessHost, put components into its runtime and advance it with
 * StepFrame or RunSeconds. The progress tests also create a host, then seed the static
 * Preferences, call Progress and read the stored values back. Disposal at the end of each test
 * closes that host before another test makes its own.
 */
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;

namespace Velquorin.Tests.Game;

public class GameEventTests
{
    /// <summary>
    /// Ties its subscription to its enabled state and writes its label to a shared journal, so the
    /// journal shows who was called and in what order. Channel must be set in the AddComponent
    /// callback, because OnEnabled uses it without a null check.
    /// </summary>
    private sealed class Listener : Component
    {
        public GameEvent? Channel;
        public List<string>? Journal;
        public string Label = "";

        public void Handle() => Journal!.Add(Label);

        protected override void OnEnabled() => Channel!.AddListener(Handle);

        /// <summary>
        /// Each use of Handle as an argument may make a new delegate, but delegates with the same
        /// target and method compare equal, so the removal can find what OnEnabled added.
        /// </summary>
        protected override void OnDisabled() => Channel!.RemoveListener(Handle);
    }

    [Fact]
    public void A_raise_without_listeners_writes_exactly_one_line()
    {
        using var host = new HeadlessHost();
        new OnFirebaseAdded().InvokeEvent();
        // The whole text is compared, including the trailing space, so any change to the message
        // breaks this test.
        Assert.Equal(new[] { "GameEvent: doesn't have any listener.... " }, host.Capture.Lines);
    }

    [Fact]
    public void Listeners_are_called_in_order_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var channel = new OnAdsInitializerAdded();
        var journal = new List<string>();
        var a = host.Runtime.CreateObject("A").AddComponent<Listener>(l => { l.Channel = channel; l.Journal = journal; l.Label = "A"; });
        host.Runtime.CreateObject("B").AddComponent<Listener>(l => { l.Channel = channel; l.Journal = journal; l.Label = "B"; });
        channel.InvokeEvent();
        Assert.Equal(new[] { "A", "B" }, journal);

        a.Enabled = false;
        channel.InvokeEvent();
        Assert.Equal(new[] { "A", "B", "B" }, journal);

        a.Enabled = true;
        channel.InvokeEvent();
        // Enabling A again adds it at the end of the list, so B now comes first. A listener does
        // not get its old place back.
        Assert.Equal(new[] { "A", "B", "B", "B", "A" }, journal);
    }

    [Fact]
    public void A_handler_added_twice_and_removed_once_is_called_once_per_raise()
    {
        var channel = new GameEvent();
        var calls = 0;
        void Handler() => calls++;
        channel.AddListener(Handler);
        channel.AddListener(Handler);
        channel.RemoveListener(Handler);
        // This lambda is a different method from Handler, so it equals nothing in the list. Two
        // adds less one matching removal leave one call.
        channel.RemoveListener(() => { }); // not in the list: nothing changes
        channel.InvokeEvent();
        Assert.Equal(1, calls);
    }
}

public class DeferredExecutionTests
{
    private static CoroutineRunner CreateRunner(HeadlessHost host, string name = "Runner") =>
        host.Runtime.CreateObject(name).AddComponent<CoroutineRunner>();

    [Fact]
    public void A_second_runner_removes_itself_and_routines_of_the_first_go_on_across_loads()
    {
        using var host = new HeadlessHost();
        // Both scenes bring a runner of their own, so loading the second one creates the duplicate
        // that has to give way.
        host.Runtime.Scenes.Register("Start", s => s.CreateObject("Runner").AddComponent<CoroutineRunner>());
        host.Runtime.Scenes.Register("Next", s => s.CreateObject("Runner").AddComponent<CoroutineRunner>());
        host.Runtime.Scenes.LoadNow("Start");
        var first = CoroutineRunner.Instance!;
        var ran = false;
        // The one-second wait starts before the scene change. Had the first runner been replaced
        // or its routines stopped by the load, the flag would stay false.
        first.WaitForRealTimeDelayAndExecute(() => ran = true, 1f);
        host.Runtime.Scenes.Load("Next");
        host.StepFrame();
        Assert.Same(first, CoroutineRunner.Instance);
        Assert.Single(host.Runtime.FindAll<CoroutineRunner>());
        host.RunSeconds(1.1);
        Assert.True(ran);
    }

    [Fact]
    public void The_real_time_deferral_runs_while_the_game_is_frozen()
    {
        using var host = new HeadlessHost();
        var runner = CreateRunner(host);
        // With a scale of 0 game time stands still, so a wait counted in scaled time would not
        // end.
        host.Clock.TimeScale = 0;
        // A value of -1 stands for "not run yet", since the clock's time at the call is expected
        // to be about 2.
        var ranAt = -1.0;
        runner.WaitForRealTimeDelayAndExecute(() => ranAt = host.Clock.RealTime, 2f);
        host.RunSeconds(1.9);
        Assert.Equal(-1.0, ranAt);
        host.RunSeconds(0.2);
        // The action can run only on a frame, so it may come slightly after 2 seconds. The small
        // margin below 2 allows for rounding in the summed frame times.
        Assert.InRange(ranAt, 2.0 - 1e-6, 2.05);
    }

    [Fact]
    public void Frame_step_and_end_of_frame_deferrals_run_at_their_points()
    {
        using var host = new HeadlessHost();
        var runner = CreateRunner(host);
        var order = new List<string>();
        host.Runtime.CreateObject("Late").AddComponent<Tests.Engine.Callback>(c => c.Update = () => order.Add("update"));
        runner.WaitForUpdateAndExecute(() => order.Add("next frame"));
        runner.WaitForFixedUpdateAndExecute(() => order.Add("physics"));
        runner.WaitTillFrameEndAndExecute(() => order.Add("frame end"));
        host.StepFrame();
        // The deferrals were requested as next frame, physics, frame end, but run by phase of the
        // frame. "next frame" comes after the ordinary update of the same step.
        Assert.Equal(new[] { "physics", "update", "next frame", "frame end" }, order);
    }

    [Fact]
    public void The_descendant_walk_is_depth_first_and_stops_at_a_failing_handler()
    {
        using var host = new HeadlessHost();
        var root = host.Runtime.CreateObject("Root");
        var a = host.Runtime.CreateObject("A", root);
        host.Runtime.CreateObject("A1", a);
        host.Runtime.CreateObject("B", root);
        var seen = new List<string>();
        GameUtils.IterateChildren(root, c => seen.Add(c.Name));
        // The root itself is not visited, and A1 comes before B because a child's own children are
        // walked before its next sibling.
        Assert.Equal(new[] { "A", "A1", "B" }, seen);

        seen.Clear();
        Assert.Throws<InvalidOperationException>(() => GameUtils.IterateThroughChildren(root, c =>
        {
            seen.Add(c.Name);
            if (c.Name == "A1") throw new InvalidOperationException();
        }));
        // The exception passes out of the walk to the caller, so B is not reached.
        Assert.Equal(new[] { "A", "A1" }, seen);
    }

    /// <summary>
    /// Counts the draws made through Next(int). Calls to other overloads are not counted, so the
    /// shuffle tests depend on Shuffle using this one. The fixed seed makes the sequence
    /// repeatable.
    /// </summary>
    private sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws;

        public override int Next(int maxValue)
        {
            Draws++;
            return base.Next(maxValue);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_element_draws_nothing(int count)
    {
        var rng = new CountingRandom(1);
        var list = Enumerable.Range(0, count).ToList();
        GameUtils.Shuffle(rng, list);
        Assert.Equal(0, rng.Draws);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    [Fact]
    public void Shuffling_permutes_with_one_draw_per_position()
    {
        var rng = new CountingRandom(7);
        var list = Enumerable.Range(0, 10).ToList();
        GameUtils.Shuffle(rng, list);
        // Ten elements need nine draws, because the last one left has nowhere else to go. A
        // different count would also shift whatever is drawn next from the same generator.
        Assert.Equal(9, rng.Draws);
        // Order returns a sorted sequence, so this shows that no element was lost or doubled, and
        // says nothing about the new order.
        Assert.Equal(Enumerable.Range(0, 10), list.Order());
    }
}

public class RemoteSwitchTests
{
    [Fact]
    public void A_switch_reads_the_first_entry_with_its_key_and_false_without_one()
    {
        var data = new RemoteConfigAdsData
        {
            admobAd = new[]
            {
                new AdmobAd(RemoteConfigAdsKey_Admob.Banner, true),
                new AdmobAd(RemoteConfigAdsKey_Admob.Banner, false),
            },
        };
        // Banner is listed twice, first true and then false. Getting true shows that the later
        // entry does not override the earlier one.
        Assert.True(data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        Assert.False(data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Rewarded));
        data.UpdateVersionStatus(1.5);
        data.InternetWarningStatus(true);
        // The name is overloaded: with an argument it stores the value, without one it returns it.
        Assert.Equal(1.5, data.UpdateVersionStatus());
        Assert.True(data.InternetWarningStatus());
    }
}

public class ProgressRuleTests
{
    [Theory]
    // level played, LevelsCompleted before, levels in the game, LevelsCompleted after
    [InlineData(0, 0, 8, 1)]
    [InlineData(3, 3, 8, 4)]
    [InlineData(1, 3, 8, 3)] // a replay unlocks nothing
    [InlineData(6, 6, 8, 7)]
    [InlineData(7, 7, 8, 7)] // the last level stays the last
    [InlineData(0, -5, 8, 1)] // a negative count reads as 0: level 0 is the frontier
    public void Completing_a_level_pays_and_unlocks_the_next_only_from_the_frontier(int level, int before, int levels, int after)
    {
        using var host = new HeadlessHost();
        Preferences.SetInt(PrefKeys.LevelsCompleted, before);
        Preferences.SetInt(PrefKeys.TotalEarning, 40);
        var (unlocked, reward) = Progress.CompleteLevel(level, levels);
        Assert.Equal(after, Preferences.GetInt(PrefKeys.LevelsCompleted));
        Assert.Equal(after != before, unlocked);
        // The pay depends on the level alone, so a replay pays too: level 1 with 3 completed earns
        // 300 and moves the balance from 40 to 340, with nothing unlocked.
        Assert.Equal(150 * (level + 1), reward);
        Assert.Equal(40 + reward, Preferences.GetInt(PrefKeys.TotalEarning));
    }

    /// <summary>
    /// The sum has to be formed in a wider type or checked first: int.MinValue plus -1 would wrap
    /// to int.MaxValue. In the last row -5 + 150 gives 145, so the limit applies to the result and
    /// not to the stored balance beforehand.
    /// </summary>
    [Theory]
    // stored balance, coins added, balance after
    [InlineData(int.MaxValue - 100, 150, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -250, 0)]
    [InlineData(int.MinValue, -1, 0)]
    [InlineData(-5, 150, 145)]
    public void Coin_arithmetic_saturates_instead_of_wrapping(int balance, int amount, int after)
    {
        using var host = new HeadlessHost();
        Preferences.SetInt(PrefKeys.TotalEarning, balance);
        Progress.AddCoins(amount);
        Assert.Equal(after, Preferences.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void A_win_near_the_top_of_the_balance_stays_at_the_top()
    {
        using var host = new HeadlessHost();
        Preferences.SetInt(PrefKeys.TotalEarning, int.MaxValue - 10);
        // Level 7 pays 1200 while there is room for 10, so the reward has to be cut at the limit.
        Progress.CompleteLevel(7, 8);
        Assert.Equal(int.MaxValue, Preferences.GetInt(PrefKeys.TotalEarning));
        // Here even level + 1 would overflow an int before the multiplication.
        Assert.Equal(int.MaxValue, Progress.LevelReward(int.MaxValue));
    }

    [Fact]
    public void A_win_writes_extra_values_in_the_same_transaction()
    {
        using var host = new HeadlessHost();
        Progress.CompleteLevel(0, 8, PreferenceWrite.Float("BestTime0", 41.5f));
        Assert.Equal(41.5f, Preferences.GetFloat("BestTime0"));
        // Nothing was stored beforehand, so the balance starts at 0 and holds just the reward for
        // level 0.
        Assert.Equal(150, Preferences.GetInt(PrefKeys.TotalEarning));
    }

    /// <summary>
    /// A balance equal to the price is enough and leaves 0. One coin short changes neither the
    /// balance nor the ownership.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(100, -5, false, 100)] // a negative price is never a gift
    public void A_purchase_needs_the_whole_price(int balance, int price, bool bought, int left)
    {
        using var host = new HeadlessHost();
        Preferences.SetInt(PrefKeys.TotalEarning, balance);
        Assert.Equal(bought, Progress.TryPurchase(2, price));
        Assert.Equal(left, Preferences.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(bought, Progress.IsVehicleOwned(2));
    }

    [Fact]
    public void Only_the_value_1_means_owned()
    {
        using var host = new HeadlessHost();
        // A 2 tells the exact comparison apart from a test for any non-zero value.
        Preferences.SetInt(PrefKeys.Vehicle(3), 2);
        Assert.False(Progress.IsVehicleOwned(3));
        Assert.Equal("Vehicle0", PrefKeys.Vehicle(0));
    }
}
