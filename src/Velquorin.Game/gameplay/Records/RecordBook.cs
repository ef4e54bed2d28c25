using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Gameplay.Records;

/// <summary>The medals of a level, worst to best, as stored under "BestMedal" + N.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>What one won attempt earned, as the won panel shows it.</summary>
public sealed record RunResult
{
    /// <summary>The run's time in hundredths of a second; 0 when the win was not timed (no run from the start to the line).</summary>
    public int Centiseconds { get; init; }

    /// <summary>The best time of this level and vehicle class after this run (0 when there is none).</summary>
    public int BestCentiseconds { get; init; }

    /// <summary>The best before this run (0 when this was the first timed win).</summary>
    public int PreviousBestCentiseconds { get; init; }

    /// <summary>The run beat the best time there was (the first timed win only sets it).</summary>
    public bool IsNewRecord { get; init; }

    /// <summary>The run set or beat the best time, so it becomes the ghost to race.</summary>
    public bool IsBestRun => IsTimed && Centiseconds == BestCentiseconds && (IsNewRecord || PreviousBestCentiseconds == 0);

    public Medal Medal { get; init; }

    /// <summary>No crash in the whole attempt.</summary>
    public bool IsClean { get; init; }

    public bool IsTimed => Centiseconds > 0;

    public string TimeText => IsTimed ? RunClock.Format(Centiseconds) : RunClock.NoTime;

    public string BestText => BestCentiseconds > 0 ? RunClock.Format(BestCentiseconds) : RunClock.NoTime;
}

/// <summary>Formats run times the way the HUD and the panels show them.</summary>
public static class RunClock
{
    public const string NoTime = "-:--.--";

    /// <summary>m:ss.cc, e.g. 0:41.38 or 12:05.00; minutes grow as needed.</summary>
    public static string Format(int centiseconds)
    {
        if (centiseconds < 0) centiseconds = 0;
        var minutes = centiseconds / 6000;
        var seconds = centiseconds / 100 % 60;
        var hundredths = centiseconds % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}.{hundredths:00}");
    }

    /// <summary>A split against the best run: "+0.42" slower, "-1.07" faster, "+0.00" level.</summary>
    public static string FormatDelta(int centiseconds)
    {
        var sign = centiseconds < 0 ? "-" : "+";
        var magnitude = Math.Abs((long)centiseconds);
        var minutes = magnitude / 6000;
        var rest = magnitude % 6000;
        return minutes > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{sign}{minutes}:{rest / 100:00}.{rest % 100:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{sign}{rest / 100}.{rest % 100:00}");
    }

    /// <summary>Whole hundredths from a time in seconds (a run is timed in 1/60 s steps; 1 step = 1.67 cs).</summary>
    public static int ToCentiseconds(double seconds) => (int)Math.Clamp(Math.Round(seconds * 100, MidpointRounding.AwayFromZero), 0, int.MaxValue);
}

/// <summary>
/// The player's records in the preference store: best time per level and vehicle class, best
/// medal and clean-run mark per level. A vehicle's class is its body style, so the two sports
/// cars share their records.
/// </summary>
public static class RecordBook
{
    /// <summary>The class name used in the keys ("sedan", "sports", ...).</summary>
    public static string VehicleClass(VehicleBodyStyle style) => style.ToString().ToLowerInvariant();

    /// <summary>The medal a time earns against a level's medal times (a time equal to a target earns it).</summary>
    public static Medal MedalFor(int centiseconds, MedalTimes? medals)
    {
        if (centiseconds <= 0 || medals is null) return Medal.None;
        if (centiseconds <= RunClock.ToCentiseconds(medals.Gold)) return Medal.Gold;
        if (centiseconds <= RunClock.ToCentiseconds(medals.Silver)) return Medal.Silver;
        if (centiseconds <= RunClock.ToCentiseconds(medals.Bronze)) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>The target time of a medal in seconds, or null.</summary>
    public static float? TargetOf(Medal medal, MedalTimes? medals) => medals is null ? null : medal switch
    {
        Medal.Gold => medals.Gold,
        Medal.Silver => medals.Silver,
        Medal.Bronze => medals.Bronze,
        _ => null,
    };

    /// <summary>
    /// The best time of a level with one vehicle class (hundredths), 0 when there is none or it
    /// was driven on another layout of the level (<paramref name="layout"/> 0: any layout).
    /// </summary>
    public static int BestTime(int levelIndex, string vehicleClass, int layout = 0)
    {
        var layoutKey = RecordKeys.BestLayout(levelIndex, vehicleClass);
        if (layout != 0 && Preferences.HasKey(layoutKey) && Preferences.GetInt(layoutKey) != layout) return 0;
        return Math.Max(0, Preferences.GetInt(RecordKeys.BestTime(levelIndex, vehicleClass)));
    }

    /// <summary>The level's best time over every class that has one, 0 when none has.</summary>
    public static int BestTimeOfLevel(int levelIndex, IEnumerable<string> vehicleClasses, int layout = 0)
    {
        var best = 0;
        foreach (var c in vehicleClasses.Distinct())
        {
            var t = BestTime(levelIndex, c, layout);
            if (t > 0 && (best == 0 || t < best)) best = t;
        }
        return best;
    }

    public static Medal BestMedal(int levelIndex) => (Medal)Math.Clamp(Preferences.GetInt(RecordKeys.BestMedal(levelIndex)), 0, 3);

    public static bool IsClean(int levelIndex) => Preferences.GetInt(RecordKeys.CleanRun(levelIndex)) == 1;

    /// <summary>
    /// Works out what a won attempt earned and the preference values that record it. Nothing is
    /// written here: the caller commits these together with the win's own writes, so a kill can
    /// never leave a best time without its win or a win without its best time.
    /// </summary>
    /// <param name="centiseconds">The run's time, 0 for a win that was not timed.</param>
    /// <param name="layout">The level's layout key (<see cref="LayoutId.Key"/>), stored with a new best; 0 leaves it out.</param>
    public static (RunResult Result, PreferenceWrite[] Writes) Evaluate(int levelIndex, string vehicleClass, int centiseconds,
        bool clean, MedalTimes? medals, int layout = 0)
    {
        var writes = new List<PreferenceWrite>();
        var previous = BestTime(levelIndex, vehicleClass, layout);
        var timed = centiseconds > 0;
        var improves = timed && (previous == 0 || centiseconds < previous);
        if (improves)
        {
            writes.Add(PreferenceWrite.Int(RecordKeys.BestTime(levelIndex, vehicleClass), centiseconds));
            if (layout != 0) writes.Add(PreferenceWrite.Int(RecordKeys.BestLayout(levelIndex, vehicleClass), layout));
        }
        var medal = MedalFor(centiseconds, medals);
        if (medal > BestMedal(levelIndex)) writes.Add(PreferenceWrite.Int(RecordKeys.BestMedal(levelIndex), (int)medal));
        if (clean && timed && !IsClean(levelIndex)) writes.Add(PreferenceWrite.Int(RecordKeys.CleanRun(levelIndex), 1));
        var result = new RunResult
        {
            Centiseconds = timed ? centiseconds : 0,
            PreviousBestCentiseconds = previous,
            BestCentiseconds = improves ? centiseconds : previous,
            // The first timed win sets the best; a record is beating one.
            IsNewRecord = improves && previous > 0,
            Medal = medal,
            IsClean = clean && timed,
        };
        return (result, writes.ToArray());
    }
}
