using System.Globalization;
using Velquorin.Engine;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Services;

/// <summary>
/// The analytics events the game sends: what a level's attempt came to, what the player bought
/// and which rewarded videos were watched. Nothing is sent before the services are up
/// (<see cref="FirebaseHandler.isFirebaseEnabled"/>) and analytics is configured. Levels and
/// vehicles are numbered from 1 here, as the player sees them.
/// </summary>
public static class GameAnalytics
{
    public const string LevelStart = "level_start";
    public const string LevelWon = "level_won";
    public const string LevelFailed = "level_failed";
    public const string VehicleBought = "vehicle_bought";
    public const string VideoWatched = "video_watched";

    private static double? _attemptStart;

    /// <summary>An attempt at level <paramref name="levelIndex"/> (0-based) began; its time counts from now (scaled time).</summary>
    public static void LevelStarted(int levelIndex)
    {
        _attemptStart = Runtime.Current?.Clock.Time;
        Send(LevelStart, ("level", Number(levelIndex + 1)));
    }

    public static void LevelWonAt(int levelIndex) => Send(LevelWon, ("level", Number(levelIndex + 1)), ("seconds", AttemptSeconds()));

    public static void LevelFailedAt(int levelIndex) => Send(LevelFailed, ("level", Number(levelIndex + 1)), ("seconds", AttemptSeconds()));

    public static void VehiclePurchased(int vehicleIndex, int price) =>
        Send(VehicleBought, ("vehicle", Number(vehicleIndex + 1)), ("price", Number(price)));

    /// <summary>A rewarded video paid out at <paramref name="placement"/> ("menu_coins", "garage_coins", "continue").</summary>
    public static void VideoRewarded(string placement) => Send(VideoWatched, ("placement", placement));

    /// <summary>
    /// The attempt's time to the hundredth ("41.25"): the level's run timer when it has one (the
    /// time the player sees, counted while driving), else scaled seconds since the level started.
    /// </summary>
    private static string AttemptSeconds()
    {
        var runtime = Runtime.Current;
        double seconds;
        if (runtime?.FindFirst<RunTimer>() is { } timer) seconds = timer.Seconds;
        else seconds = runtime?.Clock.Time is { } n && _attemptStart is { } s ? Math.Max(0, n - s) : 0;
        return seconds.ToString("0.00", CultureInfo.InvariantCulture);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Send(string name, params (string Name, string Value)[] parameters)
    {
        var handler = FirebaseHandler.instance;
        var analytics = FirebaseAnalyticsInitializer.Instance;
        if (!handler.IsPresent() || !handler!.isFirebaseEnabled || !analytics.IsPresent()) return;
        // A loop, not a query: the query's code over these tuples is compiled at its first call,
        // which is the first level's start.
        var pairs = new KeyValuePair<string, string>[parameters.Length];
        for (var i = 0; i < pairs.Length; i++) pairs[i] = new KeyValuePair<string, string>(parameters[i].Name, parameters[i].Value);
        analytics!.LogFirebaseEvent(name, pairs);
    }

    internal static void ResetStatics() => _attemptStart = null;
}
