using System.Globalization;
using System.Text;
using Velquorin.Engine.Logging;

namespace Velquorin.Game.Platform;

/// <summary>Crash reporting: once asked, uncaught failures of the process are recorded as fatal crashes.</summary>
public interface ICrashReporting
{
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}

/// <summary>The last lines of the log, for a crash report.</summary>
public sealed class LogTail : ILogSink
{
    // The entries themselves, in a ring: a line is written as text only if a report asks for
    // it, not at every checkpoint of a drive.
    private readonly (LogLevel Level, string Message)[] _ring;
    private readonly object _gate = new();
    private int _next;
    private int _count;

    public LogTail(int capacity = 40) => _ring = new (LogLevel, string)[Math.Max(1, capacity)];

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _ring[_next] = (entry.Level, entry.Message);
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_count];
                var first = (_next - _count + _ring.Length) % _ring.Length;
                for (var i = 0; i < _count; i++)
                {
                    var (level, message) = _ring[(first + i) % _ring.Length];
                    var mark = level switch
                    {
                        LogLevel.Warning => "W",
                        LogLevel.Error => "E",
                        _ => "I",
                    };
                    lines[i] = $"{mark} {message}";
                }
                return lines;
            }
        }
    }
}

/// <summary>
/// Crash reports on the desktop: nothing is sent anywhere. Once told to report uncaught errors
/// as fatal, a failure that ends the process writes <c>crashes/crash-TIME.txt</c> in the data
/// folder (time, version, platform, the failure with its stack, the last log lines). At the
/// next start the first report not yet mentioned is named in one log line.
/// </summary>
public sealed class CrashReporter : ICrashReporting, IDisposable
{
    public const string FolderName = "crashes";
    public const string AnnouncedFileName = "announced.txt";
    public const string FoundLinePrefix = "Crash report from an earlier run: ";

    private readonly string? _folder;
    private readonly TimeProvider _time;
    private readonly Func<string> _version;
    private readonly string _platform;
    private readonly LogTail _tail;
    private bool _hooked;
    private bool _reportUncaught;

    public CrashReporter(string? dataFolder, TimeProvider time, Func<string> version, string platform, LogTail tail)
    {
        _folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        _time = time;
        _version = version;
        _platform = platform;
        _tail = tail;
    }

    public string? Folder => _folder;

    /// <summary>The report this process wrote, if it wrote one.</summary>
    public string? LastReport { get; private set; }

    public bool ReportUncaughtExceptionsAsFatal
    {
        get => _reportUncaught;
        set
        {
            _reportUncaught = value;
            if (value && !_hooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                _hooked = true;
            }
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        if (!_reportUncaught) return;
        if (args.ExceptionObject is Exception e) Write(e);
    }

    /// <summary>Writes a report for <paramref name="failure"/>; returns its path, or null without a data folder or when it cannot be written.</summary>
    public string? Write(Exception failure)
    {
        if (_folder is null) return null;
        try
        {
            var now = _time.GetUtcNow().UtcDateTime;
            Directory.CreateDirectory(_folder);
            var name = $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt";
            var path = Path.Combine(_folder, name);
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(_folder, $"{Path.GetFileNameWithoutExtension(name)}-{n}.txt");

            var text = new StringBuilder()
                .Append("time: ").AppendLine(now.ToString("yyyy-MM-dd HH:mm:ss.fff 'UTC'", CultureInfo.InvariantCulture))
                .Append("version: ").AppendLine(SafeVersion())
                .Append("platform: ").AppendLine(_platform)
                .AppendLine("fatal: true")
                .AppendLine()
                .AppendLine("failure:")
                .AppendLine(failure.ToString())
                .AppendLine()
                .AppendLine("last log lines:");
            foreach (var line in _tail.Lines) text.Append("  ").AppendLine(line.Replace("\n", "\n  "));

            // Written beside the final name and moved into place, so a report is whole or absent.
            var partial = path + ".partial";
            using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(text.ToString()));
                file.Flush(flushToDisk: true);
            }
            File.Move(partial, path);
            LastReport = path;
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
#pragma warning disable RS0030 // The game may be going down with its logger: the one line goes straight to standard error.
            Console.Error.WriteLine($"Crash report could not be written in '{_folder}': {e.Message}");
#pragma warning restore RS0030
            return null;
        }
    }

    private string SafeVersion()
    {
        try
        {
            return _version();
        }
        catch (Exception)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Names, in one log line, the newest report not mentioned before, and remembers it; returns
    /// its path, or null when there is none.
    /// </summary>
    public string? AnnounceEarlierCrash(Logger log)
    {
        if (_folder is null || !Directory.Exists(_folder)) return null;
        try
        {
            var announcedPath = Path.Combine(_folder, AnnouncedFileName);
            var announced = File.Exists(announcedPath)
                ? new HashSet<string>(File.ReadAllLines(announcedPath), StringComparer.Ordinal)
                : new HashSet<string>(StringComparer.Ordinal);
            var fresh = Directory.GetFiles(_folder, "crash-*.txt")
                .Select(Path.GetFileName)
                .OfType<string>()
                .Where(n => !announced.Contains(n))
                .Order(StringComparer.Ordinal)
                .ToArray();
            if (fresh.Length == 0) return null;
            var newest = Path.Combine(_folder, fresh[^1]);
            var more = fresh.Length > 1 ? $" (and {fresh.Length - 1} older)" : "";
            log.Warning($"{FoundLinePrefix}{newest}{more}");
            File.AppendAllLines(announcedPath, fresh);
            return newest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Crash reports in '{_folder}' cannot be read: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (_hooked) AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        _hooked = false;
    }
}
