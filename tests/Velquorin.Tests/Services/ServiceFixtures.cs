using System.Net;
using System.Net.Sockets;
using System.Text;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Services;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public DateTimeOffset Now = start;

    public TestClock() : this(Start) { }

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A folder of its own for a test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velquorin-services-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class ServiceRuns
{
    public static readonly string[] ChainPrefixes =
    [
        "Firebase Trigger", "Could not resolve all Firebase dependencies: ", "Remote Trigger", "Fetching data...",
        "Remote data loaded and ready (last fetch time ", "FetchComplete was unsuccessful", "Analytics Trigger", "Crashlytics Trigger", "Ads Trigger",
    ];

    /// <summary>The game from its start-up scene until the chain has had time to run (2.5 s).</summary>
    public static FrontendWorld StartUp(ServiceOptions? options = null, Action<FrontendWorld>? before = null, double seconds = 2.5)
    {
        var world = new FrontendWorld(services: options ?? new ServiceOptions { Time = new TestClock() });
        before?.Invoke(world);
        world.Load(SceneNames.StartUp);
        world.Host.RunSeconds(seconds);
        return world;
    }

    /// <summary>
    /// The log lines that belong to the start-up chain, in order, from its first link on (the
    /// start-up scene also starts the adverts on its own as it opens, before the chain).
    /// </summary>
    public static string[] ChainLines(FrontendWorld world) =>
        world.Host.Capture.Lines.SkipWhile(l => l != "Firebase Trigger").Where(l => ChainPrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    /// <summary>
    /// Keeps the adverts' connectivity watch from fetching the configuration on its own while a
    /// test looks at what the chain alone does.
    /// </summary>
    public static void QuietWatch(FrontendWorld world) => Velquorin.Game.Ads.AdsController.Instance.pingInterval = 3600f;

    public static CloudServices Cloud(FrontendWorld world) => world.Runtime.Get<CloudServices>();
}

/// <summary>
/// A document server on the loopback address: serves <see cref="Body"/> with an ETag, answers
/// 304 to a matching If-None-Match, and can be told to fail, to stall or to send too much.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _requests;
    private int _notModified;
    private int _conditional;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/config.json";

    public volatile string Body = "{}";

    /// <summary>Answer with this status (and a short text) instead of the document.</summary>
    public volatile int Status = 200;

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay = TimeSpan.Zero;

    public int Requests => Volatile.Read(ref _requests);

    public int NotModified => Volatile.Read(ref _notModified);

    public int Conditional => Volatile.Read(ref _conditional);

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        Interlocked.Increment(ref _requests);
        try
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token).ConfigureAwait(false);
            var response = context.Response;
            if (Status != 200)
            {
                response.StatusCode = Status;
                await Write(response, "{\"error\":true}").ConfigureAwait(false);
                return;
            }
            var body = Body;
            var etag = "\"" + ((uint)body.GetHashCode()).ToString("x8") + "\"";
            var ifNoneMatch = context.Request.Headers["If-None-Match"];
            if (ifNoneMatch is not null) Interlocked.Increment(ref _conditional);
            if (ifNoneMatch == etag)
            {
                Interlocked.Increment(ref _notModified);
                response.StatusCode = 304;
                response.Close();
                return;
            }
            response.Headers["ETag"] = etag;
            response.ContentType = "application/json";
            await Write(response, body).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A client that gave up, or the server stopping under a stalled answer.
        }
    }

    private static async Task Write(HttpListenerResponse response, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Abort();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }
}
