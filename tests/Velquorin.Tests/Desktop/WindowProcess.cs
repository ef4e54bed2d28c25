using System.Diagnostics;

namespace Velquorin.Tests.Desktop;

/// <summary>
/// Runs the samples' executable (the game's host with the showcase and demo scenes) as a child process (one window per process: Raylib keeps global
/// state), under xvfb-run when there is no display.
/// </summary>
internal static class WindowProcess
{
    public static string AppHost => Path.Combine(AppContext.BaseDirectory, "Velquorin.Samples");

    public static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? NoWindowReason() =>
        XvfbRun() is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display and no xvfb-run (CI installs xvfb)"
            : null;

    /// <param name="window">Run under xvfb-run where there is no display; false runs the executable as it is.</param>
    public static (int Code, string Output) Run(IEnumerable<string> args, Action<ProcessStartInfo>? edit = null, bool window = true)
    {
        var xvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? XvfbRun() : null;
        var psi = new ProcessStartInfo(xvfb ?? AppHost);
        if (xvfb is not null)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", AppHost }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        edit?.Invoke(psi);
        var result = FreshProcess.Run(psi, TimeSpan.FromMinutes(3));
        return (result.ExitCode, result.Output + result.Errors);
    }
}

/// <summary>A test that opens a window: skipped, with the reason, where no display and no xvfb-run exist.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowProcess.NoWindowReason() is { } reason) Skip = reason;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowProcess.NoWindowReason() is { } reason) Skip = reason;
    }
}
