namespace Velquorin.Engine.Storage;

/// <summary>
/// Preference store that lives only as long as the process: used by tests, and as the
/// fallback when the data folder cannot be written, so the game still runs.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) ? v.AsInt() : 0;
    }

    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) ? v.AsFloat() : 0f;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetAll(params ReadOnlySpan<PreferenceWrite> writes)
    {
        // Nothing is stored unless every write is valid (a default-constructed one has no key).
        foreach (var write in writes) ArgumentNullException.ThrowIfNull(write.Key, nameof(writes));
        lock (_lock)
            foreach (var write in writes) _values[write.Key] = write.Value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void Dispose() { }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values[key] = value;
    }
}
