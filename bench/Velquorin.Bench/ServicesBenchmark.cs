/*
 * Runs four measurements in turn inside one temporary folder: appending analytics events, parsing
 * remote documents, polling an unchanged config source, and a conditional HTTP read against a
 * local listener. Each one warms its path before sampling and prints its own figures. The polling
 * and HTTP parts also check what they measure, throwing if an unchanged source is reported as
 * changed. The folder is deleted at the end even when a part throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Game.Platform;

namespace Velquorin.Bench;

/// <summary>
/// The cloud services' costs on the main thread and off it: one analytics event appended to the
/// events file (the game writes it where the event happens), reading a remote document, and one
/// conditional look at a document served over loopback HTTP (what live updates cost every 5 s),
/// and the live updates' look at a source that has not changed (the shipped values, a file in
/// the data folder), as the game asks for it every 5 s all through a drive.
/// </summary>
internal static class ServicesBenchmark
{
    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velquorin-bench-services-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            AnalyticsAppend(folder);
            DocumentParse();
            LiveUpdateLooks(folder);
            // Run is synchronous, so it blocks here; the listener must be finished with before the
            // method returns.
            HttpLook().GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static void AnalyticsAppend(string folder)
    {
        using var analytics = new JsonLinesAnalytics(folder, TimeProvider.System, new Logger());
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetUserProperty(JsonLinesAnalytics.UserPropertySignUpMethod, "Google");
        // Built once, outside the measured loop, so the array isn't counted in the bytes per
        // event.
        KeyValuePair<string, string>[] parameters = [new("level", "3"), new("seconds", "41.25")];
        for (var i = 0; i < 200; i++) analytics.LogEvent("warm_up", parameters);
        // Allocated before the byte count starts, so the sample buffer itself stays out of the
        // result.
        var samples = new double[5000];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < samples.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            analytics.LogEvent("level_won", parameters);
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Program.Print("analytics_event_median", samples[samples.Length / 2], "us");
        // With 5000 sorted samples this reads index 4950, so 49 samples lie above it.
        Program.Print("analytics_event_p99", samples[(int)(samples.Length * 0.99)], "us");
        Program.Print("analytics_event_allocated", (double)allocated / samples.Length, "bytes");
    }

    private static void DocumentParse()
    {
        var typical = Encoding.UTF8.GetBytes("""
            { "OpenApp": true, "Banner": true, "BannerNative": false, "Interstitial": true,
              "Interstitial_Campaign": true, "Rewarded": true, "VersionUpdate": 1.6, "InternetWarning": false }
            """);
        // Makes one flat JSON object of 500 members with 100-character values, to show how parsing
        // grows with size beside the small typical document.
        var large = Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, 500).Select(i => $"\"key{i}\": \"{new string('v', 100)}\"")) + "}");
        foreach (var (name, doc) in new[] { ("typical", typical), ("500_keys", large) })
        {
            // Each document gets its own warm-up, and the timed loop then gives an average, not a
            // median: 4000 us over 2000 runs prints 2 us.
            for (var i = 0; i < 100; i++) RemoteConfigDocument.TryParse(doc, out _, out _);
            const int runs = 2000;
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < runs; i++) RemoteConfigDocument.TryParse(doc, out _, out _);
            Program.Print($"document_parse_{name}", Stopwatch.GetElapsedTime(t).TotalMicroseconds / runs, "us");
        }
    }

    private static void LiveUpdateLooks(string folder)
    {
        // The "shipped" pass leaves its data folder without a config file, while the "file" pass
        // writes one before the services are installed. Each pass has its own folder and host, so
        // neither sees the other's state.
        foreach (var source in new[] { "shipped", "file" })
        {
            var data = Path.Combine(folder, "looks-" + source);
            Directory.CreateDirectory(data);
            if (source == "file") File.WriteAllText(Path.Combine(data, RemoteConfigService.FileName), """{ "Banner": false, "VersionUpdate": 1.6 }""");
            using var host = new HeadlessHost();
            // Looks are asked for by hand below, not by the frames.
            var services = CloudServices.Install(host.Runtime, new ServiceOptions { DataFolder = data, PollSeconds = 1e9 });
            var remote = services.RemoteConfig;
            // Counts change notifications over the whole pass; it has to be still zero after the
            // measured looks.
            var heard = 0;
            remote.OnConfigUpdateListener += (_, _) => heard++;
            // Waits for a first fetch, so the looks that follow compare against values already
            // read.
            remote.FetchAsync(TimeSpan.Zero).Wait();

            void Look()
            {
                // The returned value is discarded, and completion is seen through Work.Running
                // falling to zero. Waiting for that keeps one look from overlapping the next.
                _ = remote.PollForUpdates();
                while (services.Work.Running > 0) Thread.Sleep(0);
            }

            for (var i = 0; i < 20; i++) Look();
            const int looks = 500;
            var samples = new double[looks];
            var requests = new double[looks];
            long mainThread = 0;
            // This counter covers the threads of the whole process, because part of a look runs
            // off the main thread. The per-thread counter inside the loop catches the main
            // thread's share alone.
            var all = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < looks; i++)
            {
                var t = Stopwatch.GetTimestamp();
                var before = GC.GetAllocatedBytesForCurrentThread();
                _ = remote.PollForUpdates();
                // Taken before the wait below, so it covers just the time the caller is held up.
                // The sample after the wait runs from the same start and covers the whole look.
                requests[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                mainThread += GC.GetAllocatedBytesForCurrentThread() - before;
                while (services.Work.Running > 0) Thread.Sleep(0);
                samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            all = GC.GetTotalAllocatedBytes(precise: true) - all;
            // A notification would mean the loop had timed change handling, so the figures are
            // thrown away instead of printed.
            if (heard != 0) throw new InvalidOperationException("an unchanged source was heard as a change");
            // Sorting separately breaks the pairing by look, which is fine because the two medians
            // are reported independently.
            Array.Sort(samples);
            Array.Sort(requests);
            // The whole look (asked for until done, off the main thread), then the main thread's part.
            Program.Print($"live_update_look_{source}_median", samples[looks / 2], "us");
            Program.Print($"live_update_look_{source}_request_median", requests[looks / 2], "us");
            Program.Print($"live_update_look_{source}_main_thread_allocated", (double)mainThread / looks, "bytes");
            Program.Print($"live_update_look_{source}_allocated", (double)all / looks, "bytes");
        }
    }

    private static async Task HttpLook()
    {
        // Port 0 lets the system pick a free port. HttpListener needs an explicit number in its
        // prefix, so the probe reads the chosen port and releases it before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var body = Encoding.UTF8.GetBytes("""{ "Banner": true, "VersionUpdate": 1.6 }""");
        using var stop = new CancellationTokenSource();
        // Serves requests one at a time on the thread pool while this method acts as the client in
        // the same process, so the measured time includes the server's side too.
        var serve = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext c;
                try
                {
                    c = await listener.GetContextAsync();
                }
                catch (Exception)
                {
                    // Stopping the listener makes the pending GetContextAsync throw, which is how
                    // the loop normally ends: it is usually waiting there, not at the loop
                    // condition.
                    return;
                }
                // A request carrying the current tag gets 304 and no body; without it, the client
                // gets the full document along with the tag to send next time.
                if (c.Request.Headers["If-None-Match"] == "\"v1\"")
                {
                    c.Response.StatusCode = 304;
                }
                else
                {
                    c.Response.Headers["ETag"] = "\"v1\"";
                    c.Response.ContentLength64 = body.Length;
                    await c.Response.OutputStream.WriteAsync(body);
                }
                c.Response.Close();
            }
        });

        HttpSource.TryParseAddress($"http://127.0.0.1:{port}/config.json", out var uri, out _);
        using var source = new HttpSource(uri!, TimeSpan.FromSeconds(10));
        // The first read is unconditional, so the source receives the document and its tag.
        // Without that, the conditional reads after it would have no tag to send.
        await source.ReadAsync(ifChanged: false, CancellationToken.None);
        for (var i = 0; i < 20; i++) await source.ReadAsync(ifChanged: true, CancellationToken.None);
        var samples = new double[300];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            var read = await source.ReadAsync(ifChanged: true, CancellationToken.None);
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            // Checked after the sample is taken, so the check adds nothing to the time. A full 200
            // response would be a different cost from the one named in the output.
            if (!read.IsUnchanged) throw new InvalidOperationException("the look was expected to be a 304");
        }
        Array.Sort(samples);
        Program.Print("http_unchanged_look_median", samples[samples.Length / 2], "us");
        Program.Print("http_unchanged_look_p99", samples[(int)(samples.Length * 0.99)], "us");
        // Cancel first, then stop: the loop sees the flag if it is between requests, and the stop
        // ends a pending wait. The wait for the server task is capped at one second so shutdown
        // can't hang the run.
        stop.Cancel();
        listener.Stop();
        await Task.WhenAny(serve, Task.Delay(1000));
    }
}
