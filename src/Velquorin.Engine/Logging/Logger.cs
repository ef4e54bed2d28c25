namespace Velquorin.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>Somewhere log lines end up: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The run's logger. Lines are written exactly as given, with no prefix of ours: the game's
/// start-up milestones and scripted expectations compare whole lines.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    /// <summary>Switches the whole logger on or off for the run.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frame number stamped on each entry; the runtime keeps it current.</summary>
    public long Frame { get; set; }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string? context = null)
    {
        var head = context is null ? "" : context + ": ";
        Write(LogLevel.Error, $"{head}{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
    }

    public void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        var entry = new LogEntry(level, message, Frame);
        // Lines come from the main thread, the UI thread and service workers; sinks are not
        // expected to be thread-safe themselves.
        lock (_gate)
        {
            foreach (var sink in _sinks) sink.Write(entry);
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;

    public ConsoleLogSink(TextWriter output) => _out = output;

    public void Write(in LogEntry entry)
    {
        try
        {
            _out.WriteLine(entry.Message);
            _out.Flush();
        }
        catch (IOException)
        {
            // A closed pipe or a full disk behind a redirect: the line is lost, the game goes on.
        }
    }
}

/// <summary>
/// Appends to a log file in the data folder. Logging never stops the game: a file that cannot be
/// opened costs one warning on standard error; a line that cannot be written (a full disk) is
/// dropped and counted, said at once on standard error, and the count goes into the file as soon
/// as writing works again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Stream? _stream;
    private readonly string _name;
    private readonly TextWriter _errors;
    private long _dropped;
    private string? _dropReason;

    /// <param name="errors">Where the sink says that the file cannot be written (the host's standard error).</param>
    public FileLogSink(string path, TextWriter errors)
    {
        _name = path;
        _errors = errors;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Unbuffered: a write that fails leaves nothing pending to fail again at the next
            // line or at dispose.
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportToConsole($"Log file '{path}' cannot be written ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>A sink over any stream (tests hand it one that fails on demand).</summary>
    public FileLogSink(Stream stream, string name, TextWriter errors)
    {
        _stream = stream;
        _name = name;
        _errors = errors;
    }

    /// <summary>Lines dropped since the last line that reached the file.</summary>
    public long Dropped => _dropped;

    public void Write(in LogEntry entry)
    {
        if (_stream is null) return;
        var level = entry.Level switch
        {
            LogLevel.Warning => "W",
            LogLevel.Error => "E",
            _ => "I",
        };
#pragma warning disable RS0030 // People read the log file: its lines carry the local wall time, which no game logic sees.
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        if (_dropped > 0)
        {
            var count = _dropped.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!TryAppend($"{stamp} W Log: {count} line(s) could not be written to this file ({_dropReason}) and are missing here.\n"))
            {
                _dropped++;
                return;
            }
            _dropped = 0;
        }
        if (!TryAppend($"{stamp} {level} {entry.Message}\n")) _dropped++;
    }

    private bool TryAppend(string text)
    {
        try
        {
            _stream!.Write(System.Text.Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (_dropped == 0)
            {
                _dropReason = e.Message;
                ReportToConsole($"Log file '{_name}' cannot be written ({e.Message}); dropping lines until it can.");
            }
            return false;
        }
    }

    private void ReportToConsole(string line)
    {
        try
        {
            _errors.WriteLine(line);
            _errors.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to say it.
        }
    }

    public void Dispose()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk at exit must not turn a clean run into a crash.
        }
    }
}

/// <summary>Keeps every line for tests and for the scenario runner's log expectations.</summary>
public sealed class CapturingLogSink : ILogSink
{
    // Room for a run's worth of lines from the start: a line logged mid-drive (a checkpoint)
    // should not be what grows the list.
    private readonly List<LogEntry> _entries = new(256);
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return _entries.ToArray();
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Message);

    public int Count(string line) => Entries.Count(e => e.Message == line);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
