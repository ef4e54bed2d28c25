namespace Velquorin.Game.Platform;

/// <summary>
/// Work that comes back every few seconds for as long as the game runs (the remote
/// configuration's look at its source), run off the main thread as one work item made once. A
/// task per run would hand the collector a task, a closure and a continuation from the main
/// thread each time, in the middle of a drive; queueing the same item again costs nothing, and
/// a thread of its own would have to be woken, and on a busy machine the waking main thread
/// was measured waiting about as long as the whole look. A request while the work is asked for
/// or running is dropped, not queued: the next request looks again anyway.
/// </summary>
public sealed class RepeatedWork : IThreadPoolWorkItem, IDisposable
{
    private readonly object _gate = new();
    private readonly Action _work;
    private readonly Action<Exception> _failed;
    private bool _asked;
    private bool _running;
    private bool _ended;

    /// <param name="work">One run; it may wait for a network read (at most one run is ever in flight).</param>
    /// <param name="failed">Told of an exception a run let out (off the main thread); the next request runs again.</param>
    public RepeatedWork(Action work, Action<Exception> failed)
    {
        _work = work;
        _failed = failed;
    }

    /// <summary>Asked for or running.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _asked || _running;
        }
    }

    /// <summary>Asks for one run; false when one is already asked for or running, or the work has ended.</summary>
    public bool TryRequest()
    {
        lock (_gate)
        {
            if (_ended || _asked || _running) return false;
            _asked = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>Blocks until no run is asked for or running; false when one still is after <paramref name="limit"/>.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        // A run's hang is a matter of wall time, not of the game's clocks.
#pragma warning disable RS0030
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_asked || _running)
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
#pragma warning restore RS0030
    }

    void IThreadPoolWorkItem.Execute()
    {
        lock (_gate)
        {
            _asked = false;
            if (_ended)
            {
                Monitor.PulseAll(_gate);
                return;
            }
            _running = true;
        }
        try
        {
            _work();
        }
        catch (Exception e)
        {
            // What is torn down under a run (a client disposed at exit) is no news.
            if (!Volatile.Read(ref _ended)) _failed(e);
        }
        finally
        {
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Later requests are refused; a run already queued does nothing, one in progress finishes.</summary>
    public void Dispose()
    {
        lock (_gate) _ended = true;
    }
}
