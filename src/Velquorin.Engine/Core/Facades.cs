namespace Velquorin.Engine;

/// <summary>
/// The running game's clocks and time scale, for code that has no component at hand
/// (shared data objects, static helpers).
/// </summary>
public static class GameTime
{
    private static Clock Clock => (Runtime.Current ?? throw new InvalidOperationException("No runtime is running.")).Clock;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static double Time => Clock.Time;

    public static float DeltaTime => Clock.DeltaTime;

    public static double RealTime => Clock.RealTime;

    public static float RealDeltaTime => Clock.RealDeltaTime;
}

/// <summary>The running game's logger, for code that has no component at hand.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current?.Log.Info(message);

    public static void Warning(string message) => Runtime.Current?.Log.Warning(message);

    public static void Error(string message) => Runtime.Current?.Log.Error(message);
}

/// <summary>The running game's preference store, for code that has no component at hand.</summary>
public static class Preferences
{
    private static Storage.IPreferenceStore Store =>
        (Runtime.Current ?? throw new InvalidOperationException("No runtime is running.")).Prefs;

    public static int GetInt(string key) => Store.GetInt(key);

    public static float GetFloat(string key) => Store.GetFloat(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Several values saved together or not at all (a purchase, a win).</summary>
    public static void SetAll(params ReadOnlySpan<Storage.PreferenceWrite> writes) => Store.SetAll(writes);
}
