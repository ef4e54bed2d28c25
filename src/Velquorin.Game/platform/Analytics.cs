using System.Text;
using System.Text.Json;
using Velquorin.Engine.Logging;

namespace Velquorin.Game.Platform;

/// <summary>The analytics service: collection switch, user properties, session time-out, events.</summary>
public interface IAnalyticsService
{
    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string value);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    /// <summary>An event with several string parameters, in the order given.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>One recorded event, as written to the events file.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Session, string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

/// <summary>
/// Analytics on the desktop: nothing leaves the machine. Once collection is enabled, each event
/// becomes one JSON line in <c>analytics.jsonl</c> in the data folder (without a data folder
/// the events are only kept in memory). Each line is handed to the system in a single write, so
/// a kill at any moment leaves every earlier line whole; a line that a full disk cut short is
/// closed before the next one is written. A write that fails costs the event and one warning.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Predefined user property: how the player signed up.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    // Events kept in memory for a run without a file (and for a look from a script or test).
    private const int KeptEvents = 256;

    private readonly string? _path;
    private readonly TimeProvider _time;
    private readonly Logger _log;
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private readonly Queue<AnalyticsEvent> _recent = new();
    private readonly object _gate = new();
    private FileStream? _file;
    private bool _needsLineBreak;
    private bool _fileFailed;
    private DateTimeOffset _lastActivity;
    private int _sessionNumber;

    public JsonLinesAnalytics(string? dataFolder, TimeProvider time, Logger log)
    {
        _path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        _time = time;
        _log = log;
    }

    public bool CollectionEnabled { get; private set; }

    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    /// <summary>The current session; a new one starts after <see cref="SessionTimeout"/> without an event.</summary>
    public string Session { get; private set; } = "";

    public string? FilePath => _path;

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get
        {
            lock (_gate) return new Dictionary<string, string>(_userProperties);
        }
    }

    /// <summary>The latest events (at most 256), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents
    {
        get
        {
            lock (_gate) return _recent.ToArray();
        }
    }

    public int EventCount
    {
        get
        {
            lock (_gate) return _recent.Count;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate) CollectionEnabled = enabled;
    }

    public void SetUserProperty(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate) _userProperties[name] = value ?? "";
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "the session time-out must be positive");
        lock (_gate) SessionTimeout = timeout;
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<KeyValuePair<string, string>>());

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, [new KeyValuePair<string, string>(parameterName, parameterValue ?? "")]);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            if (!CollectionEnabled) return;
            var now = _time.GetUtcNow();
            if (Session.Length == 0 || now - _lastActivity >= SessionTimeout) Session = NewSession(now);
            _lastActivity = now;
            var e = new AnalyticsEvent(now, Session, name, Copy(parameters));
            _recent.Enqueue(e);
            if (_recent.Count > KeptEvents) _recent.Dequeue();
            Append(Line(e, _userProperties));
        }
    }

    private string NewSession(DateTimeOffset now) => $"{now.ToUnixTimeMilliseconds():x}-{++_sessionNumber}";

    private static KeyValuePair<string, string>[] Copy(IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var copy = new KeyValuePair<string, string>[parameters.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = parameters[i];
        return copy;
    }

    /// <summary>
    /// Writes one line that goes nowhere: the JSON writer's first use (its escaping tables and
    /// code) costs ~10 ms, and the first event the game writes is the first level's start.
    /// </summary>
    internal static void PrepareWriter() =>
        Line(new AnalyticsEvent(DateTimeOffset.UnixEpoch, "warm-up", "warm_up", [new("level", "1")]), new Dictionary<string, string> { ["install"] = "warm-up" });

    private static byte[] Line(AnalyticsEvent e, Dictionary<string, string> userProperties)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("session", e.Session);
            json.WriteString("name", e.Name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in e.Parameters) json.WriteString(key, value);
            json.WriteEndObject();
            if (userProperties.Count > 0)
            {
                json.WriteStartObject("user");
                foreach (var (key, value) in userProperties) json.WriteString(key, value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Append(byte[] line)
    {
        if (_path is null) return;
        try
        {
            _file ??= Open(_path);
            if (_needsLineBreak)
            {
                // The previous line was cut short: end it so that this one stands on its own.
                _file.Write("\n"u8);
                _needsLineBreak = false;
            }
            try
            {
                _file.Write(line);
            }
            catch (IOException)
            {
                // Part of the line may be on disk; an empty line is harmless where a joined one is not.
                _needsLineBreak = true;
                throw;
            }
            _fileFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One warning per run of failures, not one per event of a full disk.
            if (!_fileFailed) _log.Warning($"Analytics: an event was not recorded in '{_path}': {ex.Message}");
            _fileFailed = true;
        }
    }

    private FileStream Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // No buffer of ours: each line goes to the system in one write call.
        var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _needsLineBreak = EndsInsideALine(path);
        return file;
    }

    private static bool EndsInsideALine(string path)
    {
        try
        {
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            if (read.Length == 0) return false;
            read.Seek(-1, SeekOrigin.End);
            return read.ReadByte() != '\n';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Reads the whole lines of an events file (a torn last line is skipped), for tools and tests.</summary>
    public static IReadOnlyList<JsonElement> ReadLines(string path)
    {
        var result = new List<JsonElement>();
        foreach (var line in File.ReadAllText(path, Encoding.UTF8).Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                result.Add(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                // A line cut short by a full disk or a kill mid-write.
            }
        }
        return result;
    }
}
