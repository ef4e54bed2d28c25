using System.Globalization;
using System.Text.Json;

namespace Velquorin.Game.Platform;

/// <summary>How the network answers a load of one format.</summary>
public enum FillBehaviour
{
    /// <summary>An advert arrives after the latency and opens when shown.</summary>
    Fill,

    /// <summary>The load fails after the latency with "No fill.".</summary>
    NoFill,

    /// <summary>An advert arrives, but showing it fails to open.</summary>
    FailOpen,
}

/// <summary>Where the player is, as far as consent goes: the form is required only in the EEA.</summary>
public enum ConsentRegion
{
    Eea,
    Other,
}

public readonly record struct FormatBehaviour(FillBehaviour Result, double LatencySeconds);

/// <summary>
/// How the simulated ad network and the consent module behave: per format fill or no fill,
/// load latency and failure to open; initialisation; how long the house adverts play; the
/// consent region. Read from <c>ads-network.json</c> in the data folder or from
/// <c>--ads-network FILE</c>.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads-network.json";

    public const double DefaultLatencySeconds = 1.0;

    private readonly Dictionary<AdFormat, FormatBehaviour> _formats = new();

    public AdNetworkSettings()
    {
        foreach (var f in AdFormats.All) _formats[f] = new FormatBehaviour(FillBehaviour.Fill, DefaultLatencySeconds);
    }

    /// <summary>Initialisation reports an empty status (a failure) instead of its adapters.</summary>
    public bool InitializationFails { get; set; }

    /// <summary>Real seconds from the initialise call to its completion.</summary>
    public double InitializationSeconds { get; set; } = 0.5;

    /// <summary>Real seconds before an advert's close button appears.</summary>
    public double CloseButtonSeconds { get; set; } = 5;

    /// <summary>Real seconds a rewarded advert plays before it pays.</summary>
    public double RewardedSeconds { get; set; } = 15;

    /// <summary>The consent region; the player's default is the EEA, so a first launch asks.</summary>
    public ConsentRegion Region { get; set; } = ConsentRegion.Eea;

    public FormatBehaviour this[AdFormat format]
    {
        get => _formats[format];
        set => _formats[format] = value;
    }

    /// <summary>What a scripted run starts with: no consent form, every format fills after its latency.</summary>
    public static AdNetworkSettings Scripted() => new() { Region = ConsentRegion.Other };

    /// <summary>
    /// Reads <paramref name="path"/> over <paramref name="baseline"/> (the defaults when null). An
    /// absent file gives the baseline, silently unless <paramref name="mustExist"/>; an unreadable
    /// or malformed one gives a warning naming the file (and the field), and the baseline applies
    /// to what is wrong.
    /// </summary>
    public static AdNetworkSettings Load(string path, Action<string> warn, AdNetworkSettings? baseline = null, bool mustExist = false)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                if (mustExist) warn($"{path}: no such file; the advert network's defaults apply.");
                return baseline ?? new AdNetworkSettings();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{path}: cannot be read ({e.Message}); the advert network's defaults apply.");
            return baseline ?? new AdNetworkSettings();
        }
        return Parse(text, path, warn, baseline);
    }

    public static AdNetworkSettings Parse(string json, string fileName, Action<string> warn, AdNetworkSettings? baseline = null)
    {
        var settings = baseline ?? new AdNetworkSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            warn($"{fileName}: not valid JSON{where} ({e.Message.Split('.')[0]}); the advert network's defaults apply.");
            return settings;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                warn($"{fileName}: expected an object at the top, found {Kind(root)}; the advert network's defaults apply.");
                return settings;
            }
            var reader = new Reader(fileName, warn);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "formats":
                        ReadFormats(settings, p.Value, reader);
                        break;
                    case "initialization":
                        ReadInitialization(settings, p.Value, reader);
                        break;
                    case "closeButtonSeconds":
                        if (reader.Seconds(p.Value, "closeButtonSeconds", 0, 60) is { } close) settings.CloseButtonSeconds = close;
                        break;
                    case "rewardedSeconds":
                        if (reader.Seconds(p.Value, "rewardedSeconds", 1, 120) is { } rewarded) settings.RewardedSeconds = rewarded;
                        break;
                    case "consent":
                        ReadConsent(settings, p.Value, reader);
                        break;
                    default:
                        reader.Unknown(p.Name, "formats, initialization, closeButtonSeconds, rewardedSeconds, consent");
                        break;
                }
            }
        }
        return settings;
    }

    private static void ReadFormats(AdNetworkSettings settings, JsonElement formats, Reader reader)
    {
        if (!reader.IsObject(formats, "formats")) return;
        foreach (var f in formats.EnumerateObject())
        {
            var field = "formats." + f.Name;
            if (f.Name != "all" && !AdFormats.TryParse(f.Name, out _))
            {
                reader.Unknown(field, "all, " + string.Join(", ", AdFormats.All.Select(AdFormats.Name)));
                continue;
            }
            if (!reader.IsObject(f.Value, field)) continue;
            FillBehaviour? result = null;
            double? latency = null;
            foreach (var p in f.Value.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "result":
                        result = reader.Choice(p.Value, field + ".result", FillNames);
                        break;
                    case "latencySeconds":
                        latency = reader.Seconds(p.Value, field + ".latencySeconds", 0, 60);
                        break;
                    default:
                        reader.Unknown(field + "." + p.Name, "result, latencySeconds");
                        break;
                }
            }
            var targets = f.Name == "all" ? AdFormats.All : [Parse(f.Name)];
            foreach (var target in targets)
            {
                var old = settings[target];
                settings[target] = new FormatBehaviour(result ?? old.Result, latency ?? old.LatencySeconds);
            }
        }
    }

    private static AdFormat Parse(string name) => AdFormats.TryParse(name, out var f) ? f : throw new ArgumentException(name);

    private static void ReadInitialization(AdNetworkSettings settings, JsonElement init, Reader reader)
    {
        if (!reader.IsObject(init, "initialization")) return;
        foreach (var p in init.EnumerateObject())
        {
            switch (p.Name)
            {
                case "result":
                    if (reader.Choice(p.Value, "initialization.result", InitNames) is { } fails) settings.InitializationFails = fails;
                    break;
                case "latencySeconds":
                    if (reader.Seconds(p.Value, "initialization.latencySeconds", 0, 60) is { } s) settings.InitializationSeconds = s;
                    break;
                default:
                    reader.Unknown("initialization." + p.Name, "result, latencySeconds");
                    break;
            }
        }
    }

    private static void ReadConsent(AdNetworkSettings settings, JsonElement consent, Reader reader)
    {
        if (!reader.IsObject(consent, "consent")) return;
        foreach (var p in consent.EnumerateObject())
        {
            if (p.Name == "region")
            {
                if (reader.Choice(p.Value, "consent.region", RegionNames) is { } region) settings.Region = region;
            }
            else
            {
                reader.Unknown("consent." + p.Name, "region");
            }
        }
    }

    public static readonly IReadOnlyDictionary<string, FillBehaviour> FillNames = new Dictionary<string, FillBehaviour>
    {
        ["fill"] = FillBehaviour.Fill,
        ["no-fill"] = FillBehaviour.NoFill,
        ["fail-open"] = FillBehaviour.FailOpen,
    };

    public static readonly IReadOnlyDictionary<string, ConsentRegion> RegionNames = new Dictionary<string, ConsentRegion>
    {
        ["eea"] = ConsentRegion.Eea,
        ["other"] = ConsentRegion.Other,
    };

    private static readonly IReadOnlyDictionary<string, bool> InitNames = new Dictionary<string, bool>
    {
        ["ready"] = false,
        ["fail"] = true,
    };

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    /// <summary>Reads fields, warning once per bad one; a bad field keeps its default.</summary>
    private sealed class Reader(string fileName, Action<string> warn)
    {
        private void Bad(string field, string problem) => warn($"{fileName}: {field}: {problem}; its default applies.");

        public void Unknown(string field, string known) => warn($"{fileName}: {field}: unknown field (known here: {known}); ignored.");

        public bool IsObject(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Bad(field, $"expected an object, found {Kind(e)}");
            return false;
        }

        public T? Choice<T>(JsonElement e, string field, IReadOnlyDictionary<string, T> names) where T : struct
        {
            if (e.ValueKind == JsonValueKind.String && names.TryGetValue(e.GetString()!, out var v)) return v;
            Bad(field, $"expected {string.Join(", ", names.Keys.Select(k => $"\"{k}\""))}, found {Kind(e)}");
            return null;
        }

        public double? Seconds(JsonElement e, string field, double min, double max)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && v >= min && v <= max) return v;
            Bad(field, $"expected a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {Kind(e)}");
            return null;
        }
    }
}
