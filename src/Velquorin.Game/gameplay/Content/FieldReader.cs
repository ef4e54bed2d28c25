/*
 * Turns JSON objects into typed values while gathering every mistake rather than stopping at the
 * first. Callers make one ContentErrors per source, wrap each JSON object in a FieldReader, read
 * its fields, then call RejectUnknown and at the end ThrowIfAny. Each read goes through TryGet,
 * which notes the name as asked for and reports a required field that is absent; the kind and the
 * NumberRule are checked next. A failed check adds a message and yields a fallback, so returned
 * values can be used only once ThrowIfAny has passed. Nested readers share the same ContentErrors
 * but keep their own record of names read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>Collects every problem of one file so a designer sees them all at once.</summary>
internal sealed class ContentErrors
{
    private readonly List<string> _lines = new();

    public ContentErrors(string source) => Source = source;

    public string Source { get; }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// An empty entry means the problem belongs to the source as a whole, so that part of the
    /// message is left out instead of leaving a bare colon.
    /// </summary>
    public void Add(string entry, string field, string problem) =>
        _lines.Add(entry.Length == 0 ? $"{Source}: '{field}' {problem}" : $"{Source}: {entry}: '{field}' {problem}");

    public void AddEntry(string entry, string problem) =>
        _lines.Add(entry.Length == 0 ? $"{Source}: {problem}" : $"{Source}: {entry}: {problem}");

    /// <summary>
    /// Call this after all reading is done: until then a fallback value may stand in for a field
    /// that failed, and nothing else here stops it from being used.
    /// </summary>
    public void ThrowIfAny()
    {
        if (_lines.Count > 0) throw new ContentException(_lines);
    }
}

/// <summary>A check on a number, giving the words used when it fails (null when the number is fine).</summary>
internal readonly record struct NumberRule(Func<double, string?> Check)
{
    public static readonly NumberRule Any = new(_ => null);
    public static readonly NumberRule Positive = new(v => v > 0 ? null : "must be > 0");
    public static readonly NumberRule NonNegative = new(v => v >= 0 ? null : "must be >= 0");

    /// <summary>
    /// Both ends are allowed. Between(0, 1) accepts 0 and 1, and answers 1.5 with "must be between
    /// 0 and 1".
    /// </summary>
    public static NumberRule Between(double min, double max) =>
        new(v => v >= min && v <= max ? null : $"must be between {Text(min)} and {Text(max)}");

    /// <summary>This rule, and no more than <paramref name="max"/>.</summary>
    public NumberRule AtMost(double max)
    {
        // A lambda in a struct cannot capture the instance, so the delegate is copied to a local
        // first.
        var first = Check;
        // The earlier rule speaks first and the limit is tested only if it passes, giving one
        // message per number. With Positive.AtMost(10), -1 gives "must be > 0" and 12 gives "must
        // be at most 10".
        return new(v => first(v) ?? (v <= max ? null : $"must be at most {Text(max)}"));
    }

    /// <summary>This rule, and no less than <paramref name="min"/>.</summary>
    public NumberRule AtLeast(double min)
    {
        // Copied to a local for the same reason as in AtMost.
        var first = Check;
        return new(v => first(v) ?? (v >= min ? null : $"must be at least {Text(min)}"));
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages, as JSON writes it, whatever the
    /// language of the machine.
    /// </summary>
    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads the fields of one JSON object, recording a precise error for each missing, mistyped or
/// out-of-range field (and for fields nobody asked for, which are usually typos) and returning a
/// harmless default so reading can go on.
/// </summary>
internal sealed class FieldReader
{
    /// <summary>
    /// Must be a JSON object: TryGetProperty and EnumerateObject throw on any other kind. Object
    /// checks this before it makes a nested reader; other callers have to check it themselves.
    /// </summary>
    private readonly JsonElement _element;
    private readonly ContentErrors _errors;
    private readonly string _entry;
    /// <summary>
    /// Path of the enclosing objects, empty at the top level. With prefix "spin", the field "speed"
    /// is reported as "spin.speed".
    /// </summary>
    private readonly string _prefix;
    /// <summary>
    /// Names asked for so far, whether or not they were present. Ordinal comparison matches JSON,
    /// where names differ by case, so "Speed" stays unknown when only "speed" was read.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public FieldReader(ContentErrors errors, string entry, JsonElement element, string prefix = "")
    {
        _errors = errors;
        _entry = entry;
        _element = element;
        _prefix = prefix;
    }

    public string Entry => _entry;

    public ContentErrors Errors => _errors;

    private string Full(string name) => _prefix.Length == 0 ? name : _prefix + "." + name;

    /// <summary>The field's name as messages give it (with the path of the enclosing objects).</summary>
    public string FullName(string name) => Full(name);

    /// <summary>
    /// Takes the bare field name and adds the prefix itself. Helpers that already hold a full path
    /// call the error list directly, or the prefix would appear twice.
    /// </summary>
    public void Fail(string name, string problem) => _errors.Add(_entry, Full(name), problem);

    /// <summary>
    /// Counts an explicit null as absent, just as TryGet does. It does not mark the name as read,
    /// so a field that is only tested here is still reported by RejectUnknown.
    /// </summary>
    public bool Has(string name) => _element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    private bool TryGet(string name, bool required, out JsonElement value)
    {
        // Recorded before the lookup, and also when the read later fails, so that a field with a
        // bad value is not reported a second time as unknown.
        _read.Add(name);
        if (_element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        if (required) Fail(name, "is missing");
        return false;
    }

    // ---- Scalars ----

    public string String(string name) => StringOr(name, null) ?? "";

    /// <summary>A string; <paramref name="fallback"/> null makes the field required.</summary>
    public string? StringOr(string name, string? fallback)
    {
        // A null fallback has two effects: the field becomes required, and null is what comes back
        // when it is missing. A field of the wrong kind gives an empty string instead.
        if (!TryGet(name, fallback is null, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String)
        {
            Fail(name, $"must be a string, not {Describe(v)}");
            return fallback ?? "";
        }
        return v.GetString()!;
    }

    /// <summary>
    /// The 0 given here is returned after an error even where the rule forbids it, since fallbacks
    /// are not put through the rule.
    /// </summary>
    public float Float(string name, NumberRule rule) => FloatCore(name, true, 0f, rule);

    public float FloatOr(string name, float fallback, NumberRule rule) => FloatCore(name, false, fallback, rule);

    private float FloatCore(string name, bool required, float fallback, NumberRule rule)
    {
        if (!TryGet(name, required, out var v)) return fallback;
        return ReadNumber(v, Full(name), rule, fallback);
    }

    public int Int(string name, NumberRule rule) => IntCore(name, true, 0, rule);

    public int IntOr(string name, int fallback, NumberRule rule) => IntCore(name, false, fallback, rule);

    private int IntCore(string name, bool required, int fallback, NumberRule rule)
    {
        if (!TryGet(name, required, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number)
        {
            Fail(name, $"must be a whole number, not {Describe(v)}");
            return fallback;
        }
        // Fails for fractions and for values outside the 32-bit range: 3.5 and 3000000000 both end
        // here, and the message quotes the number as it was written.
        if (!v.TryGetInt32(out var i))
        {
            Fail(name, $"must be a whole number, not {v.GetRawText()}");
            return fallback;
        }
        if (rule.Check(i) is { } problem)
        {
            Fail(name, problem);
            return fallback;
        }
        return i;
    }

    public bool BoolOr(string name, bool fallback)
    {
        if (!TryGet(name, false, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Fail(name, $"must be true or false, not {Describe(v)}");
        return fallback;
    }

    /// <summary>A word out of a fixed set, matched without regard to case.</summary>
    public T Enum<T>(string name, T? fallback = null) where T : struct, System.Enum
    {
        // The fallback is turned into its name so that an absent field takes the same parsing path
        // as a written one. With no fallback the text is null, which makes StringOr treat the
        // field as required.
        var text = StringOr(name, fallback?.ToString());
        if (text is null) return default;
        // TryParse also accepts numbers and combinations of names. IsDefined drops results that
        // are no declared value, and the digit test refuses text such as "1" even where that
        // number is declared.
        if (System.Enum.TryParse<T>(text, ignoreCase: true, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(text.FirstOrDefault()))
        {
            return value;
        }
        Fail(name, $"must be one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not \"{text}\"");
        return fallback ?? default;
    }

    /// <summary>A word that must be one of <paramref name="allowed"/> exactly; <paramref name="fallback"/> null makes it required.</summary>
    public string OneOf(string name, IReadOnlyCollection<string> allowed, string? fallback = null)
    {
        if (!TryGet(name, fallback is null, out var v)) return fallback ?? "";
        if (v.ValueKind != JsonValueKind.String)
        {
            Fail(name, $"must be one of {string.Join(", ", allowed)}, not {Describe(v)}");
            return fallback ?? "";
        }
        var text = v.GetString()!;
        // Compared by the collection's own equality, so for a plain list or array of strings the
        // case must match, unlike in Enum.
        if (allowed.Contains(text)) return text;
        Fail(name, $"must be one of {string.Join(", ", allowed)}, not \"{text}\"");
        return fallback ?? "";
    }

    /// <summary>The JSON kind of a field without reading it (Undefined when absent).</summary>
    public JsonValueKind ProbeKind(string name) =>
        _element.TryGetProperty(name, out var v) ? v.ValueKind : JsonValueKind.Undefined;

    // ---- Vectors and colours ----

    public Vector3 Vector(string name, NumberRule rule) => VectorCore(name, true, Vector3.Zero, rule);

    public Vector3 VectorOr(string name, Vector3 fallback, NumberRule rule) => VectorCore(name, false, fallback, rule);

    private Vector3 VectorCore(string name, bool required, Vector3 fallback, NumberRule rule)
    {
        if (!TryGet(name, required, out var v)) return fallback;
        return ReadVector(v, Full(name), rule, fallback);
    }

    public IReadOnlyList<Vector3> VectorList(string name, NumberRule rule)
    {
        // The list is optional: absent or null gives an empty list without an error.
        if (!TryGet(name, false, out var v)) return Array.Empty<Vector3>();
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fail(name, $"must be a list of [x, y, z] points, not {Describe(v)}");
            return Array.Empty<Vector3>();
        }
        var list = new List<Vector3>();
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A bad point still adds an entry, with zero for what failed, so the index in later
            // messages matches the position in the source, as in "path[2]".
            list.Add(ReadVector(item, $"{Full(name)}[{i}]", rule, Vector3.Zero));
            i++;
        }
        return list;
    }

    public Color4 Color(string name) => ColorCore(name, true, Color4.White);

    public Color4 ColorOr(string name, Color4 fallback) => ColorCore(name, false, fallback);

    /// <summary>
    /// Null means no colour was given, which a caller can tell apart from white. A colour that is
    /// present but malformed is an error and yields white.
    /// </summary>
    public Color4? OptionalColor(string name) => Has(name) ? ColorCore(name, false, Color4.White) : MarkRead(name);

    private Color4? MarkRead(string name)
    {
        // Has leaves no trace, so the name is recorded here; the null and absent cases then count
        // as asked for.
        _read.Add(name);
        return null;
    }

    private Color4 ColorCore(string name, bool required, Color4 fallback)
    {
        if (!TryGet(name, required, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && TryParseColor(v.GetString()!, out var c)) return c;
        Fail(name, $"must be a colour like \"#3a6ea5\", not {Describe(v)}");
        return fallback;
    }

    public static bool TryParseColor(string text, out Color4 color)
    {
        color = Color4.White;
        // Accepts "#rrggbb" or "#rrggbbaa" only, which is 7 or 9 characters with the hash sign.
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        // Six digits carry no alpha, so they move up one byte and full alpha fills the gap: 3a6ea5
        // becomes 3a6ea5ff, read below as red 3a, green 6e, blue a5, alpha ff.
        if (text.Length == 7) bits = (bits << 8) | 0xFF;
        color = Color4.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    // ---- Nested objects and lists ----

    /// <summary>A nested object read with the same entry; null (and an error if required) when absent or not an object.</summary>
    public FieldReader? Object(string name, bool required)
    {
        if (!TryGet(name, required, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object)
        {
            Fail(name, $"must be an object, not {Describe(v)}");
            return null;
        }
        // The child starts with an empty record of names, and RejectUnknown does not descend into
        // it, so it has to be called on the child as well.
        return new FieldReader(_errors, _entry, v, Full(name));
    }

    /// <summary>The elements of a list field; an error (and nothing) when it is absent or not a list.</summary>
    public IReadOnlyList<JsonElement> List(string name, bool required)
    {
        if (!TryGet(name, required, out var v)) return Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fail(name, $"must be a list, not {Describe(v)}");
            return Array.Empty<JsonElement>();
        }
        // The elements still refer to the parsed document, so they are usable only as long as that
        // document is not disposed.
        return v.EnumerateArray().ToList();
    }

    /// <summary>Reports every field of the object that no read asked for.</summary>
    public void RejectUnknown()
    {
        // Run this after the last read of the object; a field read later would already have been
        // reported as unknown.
        foreach (var property in _element.EnumerateObject())
        {
            if (!_read.Contains(property.Name)) Fail(property.Name, "is not a known field");
        }
    }

    // ---- Helpers ----

    private float ReadNumber(JsonElement v, string field, NumberRule rule, float fallback)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            _errors.Add(_entry, field, $"must be a number, not {Describe(v)}");
            return fallback;
        }
        // A number can fit a double but not a float: 1e39 would turn into infinity in the cast at
        // the end, so it is refused here.
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            _errors.Add(_entry, field, $"must be a finite number, not {v.GetRawText()}");
            return fallback;
        }
        // The rule sees the double as it was parsed, before rounding to float can move it across a
        // limit.
        if (rule.Check(d) is { } problem)
        {
            _errors.Add(_entry, field, problem);
            return fallback;
        }
        return (float)d;
    }

    private static readonly string[] Axes = ["x", "y", "z"];

    private Vector3 ReadVector(JsonElement v, string field, NumberRule rule, Vector3 fallback)
    {
        // The length is checked first because the loop below writes to three slots by index.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            _errors.Add(_entry, field, $"must be a list of three numbers [x, y, z], not {Describe(v)}");
            return fallback;
        }
        Span<float> parts = stackalloc float[3];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Each axis is checked alone and falls back alone, so [1, "a", 3] keeps 1 and 3 and
            // reports only ".y".
            parts[i] = ReadNumber(item, field + "." + Axes[i], rule, i == 0 ? fallback.X : i == 1 ? fallback.Y : fallback.Z);
            i++;
        }
        return new Vector3(parts[0], parts[1], parts[2]);
    }

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Text of up to 24 characters stays whole; longer text is cut to 21 plus three dots, 24 again,
    /// so a long value cannot swamp a message.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 24 ? s : s[..21] + "...";
}
