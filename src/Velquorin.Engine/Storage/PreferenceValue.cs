namespace Velquorin.Engine.Storage;

/// <summary>One stored number together with the type it was written with.</summary>
/// <remarks>Both stores share this so that cross-type reads convert identically.</remarks>
internal readonly record struct PreferenceValue
{
    private readonly int _int;
    private readonly float _float;

    public bool IsFloat { get; }

    private PreferenceValue(bool isFloat, int i, float f) => (IsFloat, _int, _float) = (isFloat, i, f);

    public static PreferenceValue FromInt(int value) => new(false, value, 0f);

    public static PreferenceValue FromFloat(float value) => new(true, 0, value);

    public int AsInt() => IsFloat ? SaturatingTruncate(_float) : _int;

    public float AsFloat() => IsFloat ? _float : _int;

    // Written out rather than left to a cast: float-to-int casts of NaN or out-of-range values
    // have differed between runtimes and CPUs, and progress must read back the same everywhere.
    private static int SaturatingTruncate(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= 2147483648f) return int.MaxValue;
        if (value <= -2147483648f) return int.MinValue;
        return (int)value;
    }
}
