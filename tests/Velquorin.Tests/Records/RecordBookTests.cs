/*
 * Exercises the rules for best times, medals and clean runs against the preferences of a headless
 * host. `RecordBook.Evaluate` judges a win and returns the preference writes without storing them.
 * The tests store them through `SetAll`, and later calls to `RecordBook` then see the new state,
 * so the order of wins within a test matters. The closing tests pin key names and time formats.
 */
using Velquorin.Engine.Hosting;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Tests.Records;

public class RecordBookTests : IDisposable
{
    private static readonly MedalTimes Times = new(40f, 45f, 52f);
    /// <summary>
    /// `RecordBook` is handed no store, so the host must exist before it is called. xUnit builds a
    /// new instance for each test, which gives each one its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays one win through to storage. Without `SetAll` the next win would be judged as if this
    /// one had never happened.
    /// </summary>
    private RunResult Win(int centiseconds, bool clean = false, int level = 2, string vehicleClass = "sedan")
    {
        var (result, writes) = RecordBook.Evaluate(level, vehicleClass, centiseconds, clean, Times);
        _host.Runtime.Prefs.SetAll(writes);
        return result;
    }

    [Fact]
    public void The_first_timed_win_sets_the_best_a_faster_one_replaces_it_a_slower_one_does_not()
    {
        var first = Win(5000);
        // With nothing stored there is no record to break, yet the run is the best so far. The two
        // flags differ only in this first-best case.
        Assert.False(first.IsNewRecord);
        Assert.True(first.IsBestRun);
        Assert.Equal(5000, _host.Runtime.Prefs.GetInt("BestTime2_sedan"));

        var faster = Win(4321);
        Assert.True(faster.IsNewRecord);
        Assert.Equal((4321, 5000), (faster.BestCentiseconds, faster.PreviousBestCentiseconds));
        Assert.Equal(4321, _host.Runtime.Prefs.GetInt("BestTime2_sedan"));

        var slower = Win(4500);
        Assert.False(slower.IsNewRecord);
        Assert.False(slower.IsBestRun);
        Assert.Equal(4321, slower.BestCentiseconds);
        Assert.Equal(4321, _host.Runtime.Prefs.GetInt("BestTime2_sedan"));

        // A tie is not a record: the best run stays the one that set it.
        Assert.False(Win(4321).IsBestRun);
    }

    [Fact]
    public void Records_are_kept_per_level_and_vehicle_class_and_the_tile_shows_the_best_of_any_class()
    {
        Win(5000, vehicleClass: "sedan");
        Win(4700, vehicleClass: "truck");
        Win(3900, level: 3, vehicleClass: "sedan");
        Assert.Equal(5000, RecordBook.BestTime(2, "sedan"));
        Assert.Equal(4700, RecordBook.BestTime(2, "truck"));
        Assert.Equal(0, RecordBook.BestTime(2, "sports"));
        // The class without a time gives 0 and has to be skipped, or it would win as the lowest. A
        // class listed twice does no harm, and the 3900 on level 3 stays out.
        Assert.Equal(4700, RecordBook.BestTimeOfLevel(2, ["sedan", "sports", "truck", "sedan"]));
        Assert.Equal(0, RecordBook.BestTimeOfLevel(4, ["sedan", "truck"]));
    }

    [Fact]
    public void A_best_driven_on_an_earlier_layout_of_the_level_no_longer_counts_and_the_next_win_replaces_it()
    {
        var (_, writes) = RecordBook.Evaluate(2, "sedan", 4000, clean: false, Times, layout: 111);
        _host.Runtime.Prefs.SetAll(writes);
        // The layout is stored beside the time under its own key. A best counts only while the two
        // agree, so asking with 222 gives 0 although 4000 is still stored.
        Assert.Equal(111, _host.Runtime.Prefs.GetInt("BestLayout2_sedan"));
        Assert.Equal(4000, RecordBook.BestTime(2, "sedan", 111));
        Assert.Equal(0, RecordBook.BestTime(2, "sedan", 222));
        Assert.Equal(0, RecordBook.BestTimeOfLevel(2, ["sedan"], 222));

        // The level was reworked: a slower time on the new layout is its first best, not a record.
        var (result, rewrites) = RecordBook.Evaluate(2, "sedan", 4500, clean: false, Times, layout: 222);
        _host.Runtime.Prefs.SetAll(rewrites);
        Assert.True(result.IsBestRun);
        Assert.False(result.IsNewRecord);
        Assert.Equal(4500, RecordBook.BestTime(2, "sedan", 222));
        // A best stored before layouts were recorded counts on any layout.
        _host.Runtime.Prefs.SetInt("BestTime5_truck", 3000);
        Assert.Equal(3000, RecordBook.BestTime(5, "truck", 222));
    }

    [Fact]
    public void The_best_medal_and_the_clean_mark_only_ever_go_up()
    {
        Assert.Equal(Medal.Silver, Win(4400).Medal);
        Assert.Equal(Medal.Silver, RecordBook.BestMedal(2));
        // 6000 is beyond the bronze limit of 5200, so this run earns no medal but does earn the
        // clean mark. The medal and the mark are kept separately, and neither one takes the other
        // down.
        Assert.Equal(Medal.None, Win(6000, clean: true).Medal);
        Assert.Equal(Medal.Silver, RecordBook.BestMedal(2));
        Assert.True(RecordBook.IsClean(2));
        // Not a clean run, but gold at 3990: the medal rises while the earlier clean mark stays.
        Win(3990);
        Assert.Equal(Medal.Gold, RecordBook.BestMedal(2));
        Assert.True(RecordBook.IsClean(2));
    }

    [Fact]
    public void A_win_that_was_not_timed_records_nothing()
    {
        // Zero hundredths marks a run without a time. Even `clean: true` is dropped, so the result
        // says not clean and there is nothing to store.
        var (result, writes) = RecordBook.Evaluate(0, "sedan", 0, clean: true, Times);
        Assert.Empty(writes);
        Assert.False(result.IsTimed);
        Assert.False(result.IsClean);
        Assert.Equal((Medal.None, RunClock.NoTime, RunClock.NoTime), (result.Medal, result.TimeText, result.BestText));
    }

    [Fact]
    public void The_keys_are_new_names_beside_the_progress_keys()
    {
        // The names are spelled out because players' stored values sit under them: a renamed key
        // would no longer find its old record.
        Assert.Equal("BestTime0_sedan", RecordKeys.BestTime(0, RecordBook.VehicleClass(VehicleBodyStyle.Sedan)));
        Assert.Equal("BestMedal7", RecordKeys.BestMedal(7));
        Assert.Equal("CleanRun3", RecordKeys.CleanRun(3));
        // Reads the public fields of `PrefKeys` by reflection, so a key added there later is
        // checked too. Each has to be a static string for the cast and the null target to work.
        var progress = typeof(PrefKeys).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
        Assert.DoesNotContain(RecordKeys.GhostHidden, progress);
        Assert.All(progress, key => Assert.False(key.StartsWith("BestTime") || key.StartsWith("BestMedal") || key.StartsWith("CleanRun")));
    }

    /// <summary>
    /// Minutes are not padded but seconds are: 72505 hundredths are 725.05 s, which is 12 minutes
    /// and 5.05 s.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(4138, "0:41.38")]
    [InlineData(6000, "1:00.00")]
    [InlineData(72505, "12:05.05")]
    public void Times_read_as_minutes_seconds_and_hundredths(int centiseconds, string text) => Assert.Equal(text, RunClock.Format(centiseconds));

    /// <summary>
    /// The minutes appear only from 60 s on: -6512 is 65.12 s and reads -1:05.12, while -107 stays
    /// -1.07. Zero takes the plus sign.
    /// </summary>
    [Theory]
    [InlineData(42, "+0.42")]
    [InlineData(-107, "-1.07")]
    [InlineData(0, "+0.00")]
    [InlineData(-6512, "-1:05.12")]
    public void Splits_read_with_their_sign(int centiseconds, string text) => Assert.Equal(text, RunClock.FormatDelta(centiseconds));
}
