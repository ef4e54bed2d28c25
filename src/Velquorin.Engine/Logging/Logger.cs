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

    public ConsoleLogSink(TextWriter? output = null) => _out = output ?? Console.Out;

    public void Write(in LogEntry entry)
    {
        _out.WriteLine(entry.Message);
        _out.Flush();
    }
}

/// <summary>
/// Appends to a log file in the data folder. A file that cannot be opened costs one warning on
/// standard error and the game goes on without it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file '{path}' cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        var level = entry.Level switch
        {
            LogLevel.Warning => "W",
            LogLevel.Error => "E",
            _ => "I",
        };
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {entry.Message}");
    }

    public void Dispose() => _writer?.Dispose();
}

/// <summary>Keeps every line for tests and for the scenario runner's log expectations.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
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
