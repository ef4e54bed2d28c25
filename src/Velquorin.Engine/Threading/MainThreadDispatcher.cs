using System.Collections.Concurrent;

namespace Velquorin.Engine.Threading;

/// <summary>
/// Hands continuations from worker threads to the main thread. Posted work runs at the start
/// of the next frame, before any component callback, in the order it was posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    internal void Drain(Runtime runtime)
    {
        // Work posted while draining waits for the next frame, so a continuation that posts
        // itself cannot stall the frame.
        var count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var action)) runtime.Invoke(action, null, "main-thread continuation");
    }
}
