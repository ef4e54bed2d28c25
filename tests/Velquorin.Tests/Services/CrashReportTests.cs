using Velquorin.Game.Platform;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Services;

public class CrashReportTests
{
    private static (int Code, string Err) RunChild(params string[] args)
    {
        var result = FreshProcess.Run(ServiceProbes.StartInfo(args), TimeSpan.FromSeconds(90));
        return (result.ExitCode, result.Errors);
    }

    [Fact]
    public void A_process_that_fails_after_the_start_up_leaves_a_report_that_the_next_start_names_once()
    {
        using var folder = new TempFolder();
        var (code, err) = RunChild(ServiceProbes.Crash, folder.Path, "configured");
        Assert.True(code != 0, "the probe was meant to fail");
        Assert.Contains("the probe's own failure", err);

        var report = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, CrashReporter.FolderName), "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.Matches(@"^time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} UTC\n", text);
        Assert.Contains("\nversion: 1.0\n", text);
        Assert.Contains("\nplatform: Linux\n", text);
        Assert.Contains("\nfatal: true\n", text);
        Assert.Contains("System.InvalidOperationException: the probe's own failure", text);
        Assert.Contains("ServiceProbes.CrashAfterStartUp", text); // the stack
        var tail = text[text.IndexOf("last log lines:", StringComparison.Ordinal)..];
        Assert.Contains("E Crashlytics Trigger", tail);
        Assert.EndsWith("I the probe fails now\n", tail);
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.Path, CrashReporter.FolderName), "*.partial"));

        using (var next = new FrontendWorld(services: new ServiceOptions { DataFolder = folder.Path }))
        {
            var line = Assert.Single(next.Host.Capture.Lines, l => l.StartsWith(CrashReporter.FoundLinePrefix, StringComparison.Ordinal));
            Assert.Equal(CrashReporter.FoundLinePrefix + report, line);
        }
        using (var later = new FrontendWorld(services: new ServiceOptions { DataFolder = folder.Path }))
        {
            Assert.DoesNotContain(later.Host.Capture.Lines, l => l.StartsWith(CrashReporter.FoundLinePrefix, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_failure_before_crash_reporting_is_configured_leaves_no_report()
    {
        using var folder = new TempFolder();
        var (code, _) = RunChild(ServiceProbes.Crash, folder.Path, "early");
        Assert.True(code != 0, "the probe was meant to fail");
        var crashes = Path.Combine(folder.Path, CrashReporter.FolderName);
        Assert.True(!Directory.Exists(crashes) || Directory.GetFiles(crashes).Length == 0);
    }

    [Fact]
    public void A_kill_in_the_middle_of_a_stream_of_events_leaves_every_line_whole()
    {
        using var folder = new TempFolder();
        var start = ServiceProbes.StartInfo(ServiceProbes.Flood, folder.Path);
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        using var child = System.Diagnostics.Process.Start(start)!;
        Assert.Equal("writing", child.StandardOutput.ReadLine());
        child.Kill();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)));

        // A kill can stop the kernel between the pages of the line being written, so that last
        // line may be cut short; every line before it must be whole, and only those are read.
        var raw = File.ReadAllText(Path.Combine(folder.Path, JsonLinesAnalytics.FileName));
        var complete = raw.Split('\n')[..^1];
        Assert.True(complete.Length > 200, $"only {complete.Length} lines");
        Assert.All(complete, line => Assert.EndsWith("}", line));
        Assert.Equal(complete.Length, JsonLinesAnalytics.ReadLines(Path.Combine(folder.Path, JsonLinesAnalytics.FileName)).Count);
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "I one", "W two" })]
    [InlineData(5, new[] { "E three", "I four", "W five" })]
    public void The_log_tail_keeps_the_last_lines_in_order_with_their_level(int written, string[] expected)
    {
        var tail = new LogTail(capacity: 3);
        var lines = new (Velquorin.Engine.Logging.LogLevel, string)[]
        {
            (Velquorin.Engine.Logging.LogLevel.Info, "one"), (Velquorin.Engine.Logging.LogLevel.Warning, "two"),
            (Velquorin.Engine.Logging.LogLevel.Error, "three"), (Velquorin.Engine.Logging.LogLevel.Info, "four"),
            (Velquorin.Engine.Logging.LogLevel.Warning, "five"),
        };
        for (var i = 0; i < written; i++) tail.Write(new Velquorin.Engine.Logging.LogEntry(lines[i].Item1, lines[i].Item2, i));
        Assert.Equal(expected, tail.Lines);
    }
}
