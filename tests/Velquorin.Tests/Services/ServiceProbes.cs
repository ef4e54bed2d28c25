using System.Diagnostics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Services;

/// <summary>
/// What the services' tests run in a child process (through the test assembly's entry point):
/// a game that fails after its start-up, and an analytics writer that is killed mid-stream.
/// </summary>
internal static class ServiceProbes
{
    public const string Crash = "services-crash";
    public const string Flood = "analytics-flood";

    /// <summary>The probe's exit code, or null when <paramref name="args"/> names none of these probes.</summary>
    public static int? Run(string[] args)
    {
        switch (args)
        {
            case [Crash, var folder, var when]:
                CrashAfterStartUp(folder, configured: when == "configured");
                return 0;
            case [Flood, var folder]:
                FloodUntilKilled(folder);
                return 0;
            default:
                return null;
        }
    }

    /// <summary>Starts the game in <paramref name="folder"/>, lets the chain run (or not), then fails outside every game callback.</summary>
    private static void CrashAfterStartUp(string folder, bool configured)
    {
        using var host = new HeadlessHost();
        host.Runtime.Register(new ServiceOptions { DataFolder = folder });
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadNow(SceneNames.StartUp);
        if (configured && !host.RunUntil(() => host.Capture.Count("Crashlytics Trigger") == 1, 10)) throw new TimeoutException("the chain never configured crash reporting");
        host.Runtime.Log.Info("the probe fails now");
        throw new InvalidOperationException("the probe's own failure");
    }

    /// <summary>Writes events as fast as it can after saying "writing", until the test kills it.</summary>
    private static void FloodUntilKilled(string folder)
    {
        var analytics = new JsonLinesAnalytics(folder, TimeProvider.System, new Logger());
        analytics.SetAnalyticsCollectionEnabled(true);
        var filler = new string('x', 3000);
        for (long i = 0; ; i++)
        {
            analytics.LogEvent("flood", [new("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("filler", filler)]);
            if (i == 200)
            {
                Console.Out.WriteLine("writing");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>A probe of this test assembly with its arguments, to start as a fresh process.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ServiceProbes).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
