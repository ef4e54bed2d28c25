using Velquorin.Engine;
using Velquorin.Engine.Device;

namespace Velquorin.Game.Platform;

/// <summary>How the host wants the cloud services set up (from the command line).</summary>
public sealed record ServiceOptions
{
    /// <summary>The data folder for the services' files; null keeps everything in memory (headless runs without <c>--data-dir</c>).</summary>
    public string? DataFolder { get; init; }

    /// <summary>An http or https address of the remote document (<c>--remote-config URL</c>); checked with <see cref="HttpSource.TryParseAddress"/>.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>The shipped game writes its log; <c>--no-log</c> turns it off for the run.</summary>
    public bool LogsEnabled { get; init; } = true;

    /// <summary>Longest wait for the remote document's server.</summary>
    public TimeSpan FetchTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Real seconds between two looks at the remote document while an update listener is registered.</summary>
    public double PollSeconds { get; init; } = 5;

    /// <summary>The real date and time: the analytics event time, the fetch time, crash report names.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>The SDK's app object; only its existence matters to the game.</summary>
public sealed class CloudApp
{
    public const string DefaultName = "[DEFAULT]";

    public string Name { get; } = DefaultName;
}

/// <summary>
/// The cloud services of one run: dependency check, default app, analytics, crash reporting,
/// remote configuration. Nothing is sent over the network except the remote configuration's
/// own GET of the address it was given. Installed by the game's setup; it goes with its runtime.
/// </summary>
public sealed class CloudServices : IDisposable
{
    private readonly Runtime _runtime;
    private readonly HttpSource? _http;
    private readonly FileSource? _file;
    private readonly FixedSource _shipped;
    private CloudApp? _app;
    private double _lastPoll;

    private CloudServices(Runtime runtime, ServiceOptions options)
    {
        _runtime = runtime;
        Options = options;
        Work = new ServiceWork(runtime.MainThread)
        {
            SettleEachFrame = runtime.Find<DeviceInfo>()?.IsHeadless ?? true,
            SettleLimit = options.FetchTimeout + TimeSpan.FromSeconds(5),
        };
        Tail = new LogTail();
        runtime.Log.AddSink(Tail);

        Dependencies = new ServiceDependencies(options.DataFolder, Work, runtime.Log);
        Analytics = new JsonLinesAnalytics(options.DataFolder, options.Time, runtime.Log);
        var device = runtime.Find<DeviceInfo>();
        Crashlytics = new CrashReporter(options.DataFolder, options.Time, () => device?.AppVersion ?? DeviceInfo.DefaultAppVersion,
            device?.PlatformName ?? Environment.OSVersion.Platform.ToString(), Tail);

        var shippedValues = ShippedValues(runtime);
        _shipped = new FixedSource("the values shipped with the game", shippedValues);
        if (options.RemoteConfigUrl is { } url)
        {
            if (!HttpSource.TryParseAddress(url, out var uri, out var why))
                throw new ArgumentException($"--remote-config: {why}", nameof(options));
            _http = new HttpSource(uri!, options.FetchTimeout);
        }
        if (options.DataFolder is { } folder) _file = new FileSource(Path.Combine(folder, RemoteConfigService.FileName));
        RemoteConfig = new RemoteConfigService(shippedValues, CurrentSource, Work, options.Time, runtime.Log);
    }

    /// <summary>The services of the running runtime; a runtime that the game's setup did not prepare gets in-memory ones.</summary>
    public static CloudServices Current
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
            return runtime.Find<CloudServices>() ?? Install(runtime, new ServiceOptions());
        }
    }

    /// <summary>Sets up the services for <paramref name="runtime"/> (registered with it) in place of any earlier ones.</summary>
    /// <exception cref="ArgumentException">The remote configuration address is not an http or https address.</exception>
    public static CloudServices Install(Runtime runtime, ServiceOptions options)
    {
        runtime.Remove<CloudServices>();
        var services = new CloudServices(runtime, options);
        runtime.Register(services);
        if (runtime.Find<FrameHook>() is null) runtime.Register(new FrameHook());
        return services;
    }

    public ServiceOptions Options { get; }

    public ServiceWork Work { get; }

    /// <summary>The last log lines, for crash reports.</summary>
    public LogTail Tail { get; }

    public ServiceDependencies Dependencies { get; }

    public JsonLinesAnalytics Analytics { get; }

    public CrashReporter Crashlytics { get; }

    public RemoteConfigService RemoteConfig { get; }

    /// <summary>Creates the default app on first use and returns it after.</summary>
    public CloudApp DefaultInstance => _app ??= new CloudApp();

    /// <summary>Where the remote document is read from now.</summary>
    public IRemoteConfigSource CurrentSource() => _http is not null ? _http : _file is { Exists: true } ? _file : _shipped;

    /// <summary>The values in <c>content/remote-config.json</c>; a missing or broken file is reported and reads as none.</summary>
    private static IReadOnlyDictionary<string, string> ShippedValues(Runtime runtime)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", RemoteConfigService.FileName);
        try
        {
            if (RemoteConfigDocument.TryParse(File.ReadAllBytes(path), out var values, out var error)) return values;
            runtime.Log.Warning($"content/{RemoteConfigService.FileName}: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"content/{RemoteConfigService.FileName}: cannot be read ({e.Message})");
        }
        return new Dictionary<string, string>();
    }

    /// <summary>Drives the installed services at the end of each frame.</summary>
    private sealed class FrameHook : IFrameSystem
    {
        public void OnFrame(Runtime runtime, FramePhase phase)
        {
            if (phase == FramePhase.FrameEnd) runtime.Find<CloudServices>()?.EndOfFrame(runtime);
        }
    }

    /// <summary>Looks for remote changes now and then, and in headless runs lets the frame's service work finish.</summary>
    private void EndOfFrame(Runtime runtime)
    {
        var now = runtime.Clock.RealTime;
        if (now - _lastPoll >= Options.PollSeconds)
        {
            _lastPoll = now;
            RemoteConfig.PollForUpdates();
        }
        if (Work.SettleEachFrame && Work.Running > 0 && !Work.Settle(Work.SettleLimit))
            runtime.Log.Warning($"Cloud services: work still running after {Work.SettleLimit.TotalSeconds:0} s; the run goes on without it.");
    }

    public void Dispose()
    {
        _runtime.Log.RemoveSink(Tail);
        Analytics.Dispose();
        Crashlytics.Dispose();
        RemoteConfig.Dispose();
        _http?.Dispose();
    }
}

/// <summary>Continuations of the services' tasks on the main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/> has ended, whether it succeeded or not.</summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        CloudServices.Current.Work.ContinueOnMainThread(task, continuation);

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        CloudServices.Current.Work.ContinueOnMainThread(task, continuation);
}
