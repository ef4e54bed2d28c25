/*
 * Covers medal targets from the level file to the medal a time earns. Medals are spliced into a
 * valid fixture level and parsed, so a reported problem comes from the medals alone. Further tests
 * pin the exact limits of each medal and require targets in the shipped levels.
 */
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Records;
using Velquorin.Tests.Content;

namespace Velquorin.Tests.Records;

public class MedalTimesTests
{
    private const string Source = "content/levels/level02.json";

    /// <summary>
    /// Cuts the fixture at its last closing brace, the one that ends the root object, and adds the
    /// medals as its final field. The fixture must have no medals of its own.
    /// </summary>
    private static string WithMedals(string medals)
    {
        var level = LevelFileValidationTests.Level();
        return level[..level.LastIndexOf('}')] + ", \"medals\": " + medals + " }";
    }

    [Fact]
    public void Medal_times_load_from_the_end_of_the_level_file()
    {
        var level = ContentLoader.ParseLevel(WithMedals("""{ "gold": 40, "silver": 45.5, "bronze": 52 }"""), Source);
        Assert.Equal(new MedalTimes(40f, 45.5f, 52f), level.Medals);
        // Medals are optional to the parser: a level without them loads with null.
        Assert.Null(ContentLoader.ParseLevel(LevelFileValidationTests.Level(), Source).Medals);
    }

    /// <summary>
    /// Each row holds one fault and the start of its message. Equal times count as a fault too, as
    /// with silver and bronze both at 45. In the last row, 360 km/h is 100 m/s, so 95 m takes 0.95
    /// s and a gold of 0.9 s is refused.
    /// </summary>
    public static TheoryData<string, string> BadMedals => new()
    {
        { """{ "gold": 50, "silver": 45, "bronze": 60 }""", "'medals.silver' must be slower than 'medals.gold' (50.0 s), not 45.0 s" },
        { """{ "gold": 40, "silver": 45, "bronze": 45 }""", "'medals.bronze' must be slower than 'medals.silver' (45.0 s), not 45.0 s" },
        { """{ "gold": 0, "silver": 45, "bronze": 50 }""", "'medals.gold' must be a time in seconds above 0" },
        { """{ "gold": -3, "silver": 45, "bronze": 50 }""", "'medals.gold' must be a time in seconds above 0" },
        { """{ "gold": 40, "silver": 1e999, "bronze": 50 }""", "'medals.silver' must be a finite number, not 1e999" },
        { """{ "gold": 40, "silver": 45, "bronze": 99999 }""", "'medals.bronze' must be a time in seconds above 0 and at most 3600" },
        { """{ "gold": 40, "silver": 45 }""", "'medals.bronze' is missing" },
        { """{ "gold": 40, "silver": "45", "bronze": 50 }""", "'medals.silver' must be a number, not the text \"45\"" },
        { """{ "gold": 40, "silver": 45, "bronze": 50, "platinum": 30 }""", "'medals.platinum' is not a known field" },
        { "[40, 45, 50]", "'medals' must be an object, not a list of 3" },
        // The fixture's finish is 95 m from the start: under a second would need more than 360 km/h.
        { """{ "gold": 0.9, "silver": 45, "bronze": 50 }""", "'medals.gold' cannot be reached: the finish is 95 m from the start, at least 0.95 s even at 360 km/h" },
    };

    [Theory]
    [MemberData(nameof(BadMedals))]
    public void Bad_medal_times_are_load_errors_naming_the_file_and_the_field(string medals, string expected)
    {
        var error = Assert.Throws<ContentException>(() => ContentLoader.ParseLevel(WithMedals(medals), Source));
        var problem = Assert.Single(error.Problems);
        // Only the beginning is compared, so a row may leave out the end of a message, as the gold
        // rows stop before the upper limit. `Math.Min` keeps a shorter problem from throwing, and
        // the 2 counts the colon and space.
        Assert.Equal(Source + ": " + expected, problem[..Math.Min(problem.Length, Source.Length + 2 + expected.Length)]);
    }

    /// <summary>
    /// Targets are in seconds and times in hundredths, so 45.5 s is 4550: that still wins silver
    /// and 4551 drops to bronze. Zero means no time, not a very fast one.
    /// </summary>
    [Theory]
    [InlineData(3999, Medal.Gold)]
    [InlineData(4000, Medal.Gold)]
    [InlineData(4001, Medal.Silver)]
    [InlineData(4550, Medal.Silver)]
    [InlineData(4551, Medal.Bronze)]
    [InlineData(5200, Medal.Bronze)]
    [InlineData(5201, Medal.None)]
    [InlineData(0, Medal.None)]
    public void A_time_at_or_under_a_target_wins_that_medal(int centiseconds, Medal expected)
    {
        Assert.Equal(expected, RecordBook.MedalFor(centiseconds, new MedalTimes(40f, 45.5f, 52f)));
    }

    [Fact]
    public void Every_shipped_level_has_medal_times()
    {
        Assert.All(ContentLoader.Default.Levels, level => Assert.NotNull(level.Medals));
    }
}
