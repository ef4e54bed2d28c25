using System.Collections.Concurrent;
using Velquorin.Engine.Logging;

namespace Velquorin.Engine.Threading;

/// <summary>
/// A dedicated thread that runs posted runnables one at a time, standing in for a platform's
/// UI thread (toasts, web-view warm-up). Runnables never run on the main thread.
/// </summary>
public sealed class UiThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Logger _log;
    private readonly Thread _thread;

    public UiThread(Logger log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "UI thread" };
        _thread.Start();
    }

    private int _postedSinceSettle;

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>
    /// When set (the headless host sets it), the runtime waits at the end of every frame until
    /// the runnables posted during that frame have run, so a scripted run sees their outcome
    /// in the same frame every time. They still run on this thread, not the main one.
    /// </summary>
    public bool SettleEachFrame { get; set; }

    public bool IsCurrentThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Queues a runnable; false once the thread has shut down.</summary>
    public bool Post(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        if (!Enqueue(runnable)) return false;
        Interlocked.Increment(ref _postedSinceSettle);
        return true;
    }

    private bool Enqueue(Action runnable)
    {
        try
        {
            _queue.Add(runnable);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Blocks until every runnable posted so far has run (tests use it).</summary>
    public bool Flush(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        // The marker is not a post of its own: counted, it would make every later frame settle
        // (and allocate a marker) for ever after the first runnable.
        return Enqueue(done.Set) && done.Wait(timeout);
    }

    internal void SettleIfAsked()
    {
        if (!SettleEachFrame || Interlocked.Exchange(ref _postedSinceSettle, 0) == 0) return;
        if (!Flush(TimeSpan.FromSeconds(5))) _log.Warning("The UI thread did not finish its work within 5 s.");
    }

    private void Run()
    {
        foreach (var runnable in _queue.GetConsumingEnumerable())
        {
            try
            {
                runnable();
            }
            catch (Exception e)
            {
                _log.Exception(e, "UI thread");
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
