/*
 * Pairs a key with a typed number through the Int and Float factories, so one SetAll span can mix
 * both types.
 */
namespace Velquorin.Engine.Storage;

/// <summary>
/// One value for <see cref="IPreferenceStore.SetAll"/>: an integer or a float under a key.
/// </summary>
public readonly struct PreferenceWrite
{
    private PreferenceWrite(string key, PreferenceValue value)
    {
        // A default-constructed value bypasses this check and has a null Key, so both stores'
        // SetAll test it again.
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
        Value = value;
    }

    public string Key { get; }

    internal PreferenceValue Value { get; }

    public bool IsFloat => Value.IsFloat;

    public static PreferenceWrite Int(string key, int value) => new(key, PreferenceValue.FromInt(value));

    public static PreferenceWrite Float(string key, float value) => new(key, PreferenceValue.FromFloat(value));

    /// <summary>
    /// The suffix shows the type: under key a, Int 3 gives "a = 3", Float 3 gives "a = 3f".
    /// </summary>
    public override string ToString() =>
        IsFloat ? $"{Key} = {Value.AsFloat().ToString("R", System.Globalization.CultureInfo.InvariantCulture)}f"
                : $"{Key} = {Value.AsInt().ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
