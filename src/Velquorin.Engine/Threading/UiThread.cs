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

    public int ManagedThreadId => _thread.ManagedThreadId;

    public bool IsCurrentThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Queues a runnable; false once the thread has shut down.</summary>
    public bool Post(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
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
        return Post(done.Set) && done.Wait(timeout);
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
