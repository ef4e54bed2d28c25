namespace Velquorin.Game.Platform;

/// <summary>
/// Work that comes back every few seconds for as long as the game runs, on a thread of its own
/// made at the first request. A task per run would hand the collector a task, a closure and a
/// continuation from the main thread each time, in the middle of a drive; asking this thread to
/// run again costs the main thread nothing. A request while the work is asked for or running is
/// dropped, not queued: the next request looks again anyway.
/// </summary>
public sealed class RepeatedWork : IDisposable
{
    private readonly object _gate = new();
    private readonly string _name;
    private readonly Action _work;
    private readonly Action<Exception> _failed;
    private Thread? _thread;
    private bool _asked;
    private bool _running;
    private bool _ended;

    /// <param name="name">The thread's name, as a debugger or a dump shows it.</param>
    /// <param name="work">One run; it may block (a network read) without holding up anything else.</param>
    /// <param name="failed">Told of an exception a run let out (on the work's thread); the next request runs again.</param>
    public RepeatedWork(string name, Action work, Action<Exception> failed)
    {
        _name = name;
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
            if (_thread is null)
            {
                _thread = new Thread(Loop) { Name = _name, IsBackground = true };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Blocks until no run is asked for or running; false when one still is after <paramref name="limit"/>.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        // A thread's hang is a matter of wall time, not of the game's clocks.
#pragma warning disable RS0030
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_asked || _running)
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || _ended) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
#pragma warning restore RS0030
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_asked && !_ended) Monitor.Wait(_gate);
                if (_ended) return;
                _asked = false;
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
    }

    /// <summary>Ends the thread once a run in progress has finished; later requests are refused.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _ended = true;
            _asked = false;
            Monitor.PulseAll(_gate);
        }
    }
}
