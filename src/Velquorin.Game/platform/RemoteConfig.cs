using Velquorin.Engine.Logging;

namespace Velquorin.Game.Platform;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>How later fetches end: from the source as usual, failed, or left pending (scenario scripts).</summary>
public enum FetchOutcome
{
    Ok,
    Fail,
    Pending,
}

/// <summary>The record of the last fetch.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, DateTimeOffset FetchTime);

public enum ValueSource
{
    /// <summary>No source defines the key.</summary>
    StaticValue,
    RemoteValue,
}

/// <summary>One remote value and its readings (see <see cref="RemoteConfigDocument.ReadBoolean"/> and <see cref="RemoteConfigDocument.ReadDouble"/>).</summary>
public readonly record struct ConfigValue(string? Text, ValueSource Source)
{
    public bool BooleanValue => RemoteConfigDocument.ReadBoolean(Text);

    public double DoubleValue => RemoteConfigDocument.ReadDouble(Text);

    public string StringValue => Text ?? "";
}

public enum RemoteConfigError
{
    None,
    /// <summary>The source could not be read while listening.</summary>
    Unavailable,
    /// <summary>The source gave a document that cannot be used.</summary>
    MalformedDocument,
}

/// <summary>A real-time update: the keys whose values changed, or the error that kept it from being read.</summary>
public sealed class ConfigUpdateEventArgs(RemoteConfigError error, IReadOnlyList<string> updatedKeys) : EventArgs
{
    public RemoteConfigError Error { get; } = error;

    public IReadOnlyList<string> UpdatedKeys { get; } = updatedKeys;
}

/// <summary>The remote configuration service as the game uses it.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches the document unless the last successful fetch is younger than <paramref name="cacheExpiration"/>. The task ends when the fetch has; <see cref="Info"/> says how.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    ConfigInfo Info { get; }

    /// <summary>Makes the fetched values the ones read; true when that changed them.</summary>
    Task<bool> ActivateAsync();

    ConfigValue GetValue(string key);

    /// <summary>Real-time updates; may be raised on any thread.</summary>
    event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener;
}

/// <summary>
/// Remote configuration on the desktop. The document comes from the first source present: the
/// address given with <c>--remote-config URL</c>, <c>remote-config.json</c> in the data folder,
/// or the values shipped with the game; keys a source leaves out read as the shipped values.
/// While an update listener is registered the source is looked at again every few seconds of
/// real time, and a change notifies the listeners with the names of the keys that changed.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService, IDisposable
{
    public const string FileName = "remote-config.json";

    private readonly IReadOnlyDictionary<string, string> _shipped;
    private readonly Func<IRemoteConfigSource> _source;
    private readonly ServiceWork _work;
    private readonly TimeProvider _time;
    private readonly Logger _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _published = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string>? _fetched;
    private IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();
    private ConfigInfo _info = new(LastFetchStatus.Pending, DateTimeOffset.UnixEpoch);
    private DateTimeOffset? _lastSuccess;
    private EventHandler<ConfigUpdateEventArgs>? _listeners;
    // One read of the source at a time: a fetch waits for a look in progress, a look skips while a fetch runs.
    private readonly SemaphoreSlim _reading = new(1, 1);
    private readonly RepeatedWork _poller;
    private bool _listeningFailed;
    // The source the fetched values came from: only its own "unchanged" means they are current
    // (a data-folder file put back as it was, after the shipped values took over, is news).
    private IRemoteConfigSource? _documentSource;

    /// <param name="shipped">The values shipped with the game: the last source, and what a key missing elsewhere reads.</param>
    /// <param name="source">The source to read now (chosen at each read, so a file that appears is noticed).</param>
    public RemoteConfigService(IReadOnlyDictionary<string, string> shipped, Func<IRemoteConfigSource> source, ServiceWork work, TimeProvider time, Logger log)
    {
        _shipped = shipped;
        _source = source;
        _work = work;
        _time = time;
        _log = log;
        _poller = work.Repeat(PollOnce, e => _log.Exception(e, "remote configuration poll"));
    }

    /// <summary>How later fetches end (scenario scripts); <see cref="FetchOutcome.Ok"/> reads the source.</summary>
    public FetchOutcome NextFetches { get; set; } = FetchOutcome.Ok;

    public ConfigInfo Info
    {
        get
        {
            lock (_gate) return _info;
        }
    }

    public bool HasListeners
    {
        get
        {
            lock (_gate) return _listeners is not null;
        }
    }

    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add
        {
            lock (_gate) _listeners += value;
        }
        remove
        {
            lock (_gate) _listeners -= value;
        }
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => _work.Run(() => Fetch(cacheExpiration));

    private async Task Fetch(TimeSpan cacheExpiration)
    {
        var now = _time.GetUtcNow();
        switch (NextFetches)
        {
            case FetchOutcome.Pending:
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
                return;
            case FetchOutcome.Fail:
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure };
                _log.Warning("Remote configuration: the fetch was set to fail.");
                return;
        }
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _lastSuccess is { } last && now - last < cacheExpiration)
            {
                _info = new ConfigInfo(LastFetchStatus.Success, last);
                return;
            }
        }

        await _reading.WaitAsync().ConfigureAwait(false);
        try
        {
            var source = _source();
            var read = await source.ReadAsync(ifChanged: ReferenceEquals(source, _documentSource), CancellationToken.None).ConfigureAwait(false);
            if (read.Failure is { } why)
            {
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure };
                _log.Warning($"Remote configuration: fetch from {source.Description} failed: {why}.");
                return;
            }
            lock (_gate)
            {
                _documentSource = source;
                if (read.Values is { } values) _fetched = Layer(values);
                else _fetched ??= Layer(_shipped);
                _lastSuccess = now;
                _info = new ConfigInfo(LastFetchStatus.Success, now);
            }
        }
        finally
        {
            _reading.Release();
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null || ReferenceEquals(_fetched, _active)) return Task.FromResult(false);
            var changed = ChangedKeys(_active, _fetched).Count > 0;
            _active = _fetched;
            return Task.FromResult(changed);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            return _active.TryGetValue(key, out var text) ? new ConfigValue(text, ValueSource.RemoteValue) : new ConfigValue(null, ValueSource.StaticValue);
        }
    }

    /// <summary>
    /// Publishes <paramref name="value"/> for <paramref name="key"/> as if the server had, and
    /// notifies the listeners on this thread (a scenario's <c>remote-config KEY VALUE</c>). The
    /// value stays published over whatever the source says for the rest of the run.
    /// </summary>
    public void Publish(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EventHandler<ConfigUpdateEventArgs>? listeners;
        lock (_gate)
        {
            _published[key] = value;
            var baseline = _fetched ?? _active;
            var next = new Dictionary<string, string>(baseline.Count == 0 ? Layer(_shipped) : baseline, StringComparer.Ordinal) { [key] = value };
            _fetched = next;
            listeners = _listeners;
        }
        Notify(listeners, new ConfigUpdateEventArgs(RemoteConfigError.None, [key]));
    }

    /// <summary>
    /// Asks for a look at the source again, off the main thread; a changed document becomes the
    /// fetched one and the listeners hear which keys changed (on the look's thread). Skipped without
    /// listeners or while a read runs; false when skipped.
    /// </summary>
    public bool PollForUpdates()
    {
        if (!HasListeners || !_reading.Wait(0)) return false;
        if (_poller.TryRequest()) return true;
        _reading.Release();
        return false;
    }

    /// <summary>One look at the source, holding the read that <see cref="PollForUpdates"/> took.</summary>
    private void PollOnce()
    {
        try
        {
            Poll();
        }
        finally
        {
            _reading.Release();
        }
    }

    /// <summary>
    /// Looks at the source once, on the calling thread. An unchanged file or the shipped values
    /// cost no garbage: nothing is parsed, layered or compared unless the source says it changed.
    /// </summary>
    internal void Poll()
    {
        var source = _source();
        // Off the main thread, and only one look is ever in flight: waiting here for a network
        // read holds up nothing else.
        var read = source.ReadAsync(ifChanged: ReferenceEquals(source, _documentSource), CancellationToken.None).GetAwaiter().GetResult();
        EventHandler<ConfigUpdateEventArgs>? listeners;
        ConfigUpdateEventArgs args;
        lock (_gate)
        {
            listeners = _listeners;
            if (read.Failure is not null)
            {
                // Said once when listening starts failing, not at every look while the source is down.
                if (_listeningFailed) return;
                _listeningFailed = true;
                args = new ConfigUpdateEventArgs(read.IsMalformed ? RemoteConfigError.MalformedDocument : RemoteConfigError.Unavailable, []);
            }
            else
            {
                _listeningFailed = false;
                _documentSource = source;
                if (read.Values is not { } values) return;
                var next = Layer(values);
                var changed = ChangedKeys(_fetched ?? _active, next);
                if (changed.Count == 0) return;
                _fetched = next;
                args = new ConfigUpdateEventArgs(RemoteConfigError.None, changed);
            }
        }
        if (read.Failure is { } why) _log.Warning($"Remote configuration: listening to {source.Description} failed: {why}.");
        Notify(listeners, args);
    }

    /// <summary>Calls each listener; one that fails is logged and the others still hear of the update.</summary>
    private void Notify(EventHandler<ConfigUpdateEventArgs>? listeners, ConfigUpdateEventArgs args)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<EventHandler<ConfigUpdateEventArgs>>())
        {
            try
            {
                listener(this, args);
            }
            catch (Exception e)
            {
                _log.Exception(e, "remote configuration update listener");
            }
        }
    }

    /// <summary>The shipped values, then the source's, then what a script published.</summary>
    private Dictionary<string, string> Layer(IReadOnlyDictionary<string, string> values)
    {
        var result = new Dictionary<string, string>(_shipped, StringComparer.Ordinal);
        foreach (var (k, v) in values) result[k] = v;
        foreach (var (k, v) in _published) result[k] = v;
        return result;
    }

    private static List<string> ChangedKeys(IReadOnlyDictionary<string, string> before, IReadOnlyDictionary<string, string> after)
    {
        var changed = new List<string>();
        foreach (var (k, v) in after)
        {
            if (!before.TryGetValue(k, out var old) || old != v) changed.Add(k);
        }
        foreach (var k in before.Keys)
        {
            if (!after.ContainsKey(k)) changed.Add(k);
        }
        return changed;
    }

    public void Dispose()
    {
        lock (_gate) _listeners = null;
        _poller.Dispose();
    }
}
