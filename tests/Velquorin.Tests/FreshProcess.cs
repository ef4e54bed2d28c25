using System.Diagnostics;

namespace Velquorin.Tests;

/// <summary>What a child process wrote and how it ended.</summary>
internal sealed record ProcessResult(int ExitCode, string Output, string Errors);

/// <summary>
/// Runs a child process to the end. Both streams are read while it runs, so a child that fills a
/// pipe cannot block, and the time-out really fires: a child still running then is killed with its
/// children and the test fails with what it had written so far.
/// </summary>
internal static class FreshProcess
{
    public static ProcessResult Run(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{start.FileName}' did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"'{start.FileName} {string.Join(' ', start.ArgumentList)}' did not finish within {timeout.TotalSeconds:0} s\n"
                + $"--- stdout ---\n{output.Result}\n--- stderr ---\n{errors.Result}");
        }
        // The exit is in; the streams close with it.
        return new ProcessResult(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs a probe command of this test assembly (<see cref="Physics.ProbeProgram"/>) in a fresh process.</summary>
    public static ProcessResult Probe(string command, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(FreshProcess).Assembly.Location);
        start.ArgumentList.Add(command);
        return Run(start, timeout);
    }
}
