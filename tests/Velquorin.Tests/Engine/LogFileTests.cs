/*
 * Checks how log lines reach a file when the disk fails and when messages come before the log is
 * opened. The first tests put a FileLogSink on an in-memory stream that throws on demand, with a
 * StringWriter as the console, and compare the text, the console notice and the Dropped count. The
 * last one runs the command line headless on a data folder with a broken preference file and reads
 * the log it leaves behind.
 */
using Velquorin.Desktop;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;
using Velquorin.Tests.Interaction;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Engine;

public sealed class LogFileTests
{
    /// <summary>A file that fills up and empties again on demand.</summary>
    private sealed class FlakyStream : MemoryStream
    {
        public bool Full { get; set; }

        public bool FailOnDispose { get; set; }

        /// <summary>
        /// Both Write overloads check Full, so the failure shows whichever one the sink's writer
        /// ends up calling.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Throws before the base is disposed, as a file can when its last buffered bytes do not
        /// fit on the disk.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (FailOnDispose) throw new IOException("No space left on device");
            base.Dispose(disposing);
        }

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    [Fact]
    public void Lines_that_cannot_be_written_are_dropped_counted_and_reported_once_when_writing_works_again()
    {
        var stream = new FlakyStream();
        var console = new StringWriter();
        var sink = new FileLogSink(stream, "velquorin.log", console);
        var log = new Logger();
        log.AddSink(sink);

        log.Info("before");
        stream.Full = true;
        for (var i = 0; i < 5; i++) log.Warning($"lost {i}");
        // One count for each warning that failed, and it is kept until the loss can be reported in
        // the file.
        Assert.Equal(5, sink.Dropped);
        // Said at once on the console, and once for the whole streak.
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("'velquorin.log' cannot be written (No space left on device)", console.ToString());

        stream.Full = false;
        log.Error("after");
        log.Info("later");
        var lines = stream.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four lines: "before", the notice, "after" and "later". The notice is written ahead of
        // the first line that succeeds, so the gap shows at its true place in the file.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" I before", lines[0]);
        Assert.Contains(" W Log: 5 line(s) could not be written to this file (No space left on device)", lines[1]);
        Assert.EndsWith(" E after", lines[2]);
        Assert.EndsWith(" I later", lines[3]);
        // Reporting the loss resets the count, which is why "later" follows without a second
        // notice.
        Assert.Equal(0, sink.Dropped);
    }

    [Fact]
    public void A_disk_that_stays_full_until_exit_never_throws_out_of_the_sink()
    {
        // Closing fails too, so neither the writes nor the dispose below ever succeed.
        var stream = new FlakyStream { Full = true, FailOnDispose = true };
        var sink = new FileLogSink(stream, "velquorin.log", new StringWriter());
        for (var i = 0; i < 3; i++) sink.Write(new LogEntry(LogLevel.Info, "x", i));
        // There is no assertion for this call: an exception escaping it would fail the test by
        // itself.
        sink.Dispose();
        // The count survives disposal, since no write succeeded that could have reported it.
        Assert.Equal(3, sink.Dropped);
    }

    [Fact]
    public void Store_messages_of_a_headless_run_reach_the_log_file()
    {
        using var dir = new TempDirectory();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // Not a database: moved aside at open, before the log exists.
        File.WriteAllText(Path.Combine(data, SqlitePreferenceStore.FileName), "this is not a preference store");
        var (code, output, _) = Scenario.RunCli("--headless", "--frames", "2", "--data-dir", data);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(data, HeadlessRun.LogFileName));
        // The store speaks up before the log file is open, so its message has to be held and
        // passed on later, with its error level intact.
        Assert.Contains(" E Preferences: '", log);
        Assert.Contains("moved it to", log);
        Assert.Contains("moved it to", output);
    }
}
