using System.Globalization;
using System.Text.Json;

namespace Velquorin.Game.Platform;

/// <summary>
/// A remote configuration document: one JSON object of keys to booleans, numbers or strings,
/// e.g. <c>{ "Banner": true, "VersionUpdate": 1.6 }</c>. Comments and trailing commas are
/// allowed; nested objects, arrays, repeated keys and oversized documents are refused.
/// </summary>
public static class RemoteConfigDocument
{
    public const int MaximumBytes = 64 * 1024;
    public const int MaximumKeys = 512;
    public const int MaximumKeyLength = 128;
    public const int MaximumValueLength = 4096;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 4,
    };

    /// <summary>Reads the document into key → text; false with <paramref name="error"/> saying what is wrong.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> json, out IReadOnlyDictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>();
        if (json.Length > MaximumBytes)
        {
            error = $"the document is larger than {MaximumBytes / 1024} KiB";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            error = $"it is not valid JSON ({FirstSentence(e.Message)})";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the document must be a JSON object of keys and values, not {Describe(doc.RootElement.ValueKind)}";
                return false;
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var key = property.Name;
                if (key.Length == 0 || key.Length > MaximumKeyLength || key.Any(char.IsControl))
                {
                    error = $"key '{Shorten(key)}' must have 1 to {MaximumKeyLength} characters and no control characters";
                    return false;
                }
                if (result.ContainsKey(key))
                {
                    error = $"key '{key}' is given twice";
                    return false;
                }
                if (result.Count == MaximumKeys)
                {
                    error = $"the document has more than {MaximumKeys} keys";
                    return false;
                }
                var v = property.Value;
                string text;
                switch (v.ValueKind)
                {
                    case JsonValueKind.True: text = "true"; break;
                    case JsonValueKind.False: text = "false"; break;
                    case JsonValueKind.Number: text = v.GetRawText(); break;
                    case JsonValueKind.String: text = v.GetString()!; break;
                    default:
                        error = $"key '{key}' holds {Describe(v.ValueKind)}; values are booleans, numbers or strings";
                        return false;
                }
                if (text.Length > MaximumValueLength)
                {
                    error = $"the value of key '{key}' is longer than {MaximumValueLength} characters";
                    return false;
                }
                result[key] = text;
            }
            values = result;
            error = "";
            return true;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => "a boolean",
    };

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message.TrimEnd('.') : message[..end];
    }

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "...";

    /// <summary>
    /// How a value reads as a boolean: "true", "1", "yes", "y" and "on" (any case, spaces
    /// around ignored) are true; everything else, a missing value included, is false.
    /// </summary>
    public static bool ReadBoolean(string? text)
    {
        if (text is null) return false;
        var t = text.Trim();
        return t.Equals("true", StringComparison.OrdinalIgnoreCase)
            || t == "1"
            || t.Equals("yes", StringComparison.OrdinalIgnoreCase)
            || t.Equals("y", StringComparison.OrdinalIgnoreCase)
            || t.Equals("on", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// How a value reads as a 64-bit number: a decimal number written with a dot ("1.6", "2",
    /// "1e3"); anything else (a word, a boolean, a missing value, infinity or NaN) reads 0.
    /// </summary>
    public static double ReadDouble(string? text)
    {
        if (text is null) return 0;
        return double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
    }
}
