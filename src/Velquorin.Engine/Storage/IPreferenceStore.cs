namespace Velquorin.Engine.Storage;

/// <summary>
/// Small key/value store for everything the game keeps from one run to the next
/// (coins, progress, chosen level and vehicle, settings).
/// </summary>
/// <remarks>
/// <para>Keys are case-sensitive and compared ordinally. Each key holds one number,
/// either an integer or a float; writing replaces both the value and its type.</para>
/// <para>Reading a key with the other type never throws, it converts the stored number:
/// an int read as float is widened (exact up to 2^24, rounded beyond); a float read as
/// int is truncated toward zero and saturated to the int range, NaN reads as 0.
/// The game always writes each key with one type, so this is a safety net, not a feature.</para>
/// <para>Reads always see the latest write in this process. Implementations must be cheap to read
/// (some screens read every frame) and must never surface storage errors to the game.</para>
/// </remarks>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The stored value as an integer, or 0 when the key is absent.</summary>
    int GetInt(string key);

    /// <summary>The stored value as a float, or 0f when the key is absent.</summary>
    float GetFloat(string key);

    /// <summary>Creates or replaces the key with an integer value.</summary>
    void SetInt(string key, int value);

    /// <summary>Creates or replaces the key with a float value.</summary>
    void SetFloat(string key, float value);

    /// <summary>
    /// Writes several values as one unit: after a crash or a kill the store holds all of them or
    /// none. Progress that must not be torn (coins taken and the vehicle given, a level unlocked
    /// and its reward paid) goes through here. A key given twice keeps its last value; an
    /// empty list does nothing.
    /// </summary>
    void SetAll(params ReadOnlySpan<PreferenceWrite> writes);

    /// <summary>True when the key has been written (with either type).</summary>
    bool HasKey(string key);
}
