using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velquorin.Engine.Threading;

/// <summary>
/// Hands continuations from worker threads to the main thread. Posted work runs at the start
/// of the next frame, before any component callback, in the order it was posted.
/// </summary>
/// <remarks>
/// The main thread is the one that runs the frames (until the first frame, the one that made the
/// runtime). Scene loads, object creation and destruction, adding components and the time scale
/// belong to it: debug builds check that (<see cref="Check"/>), so a worker-thread callback that
/// forgets to <see cref="Post"/> fails where it calls instead of corrupting a frame in flight.
/// </remarks>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the runtime's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Debug builds: throws unless called on the main thread.</summary>
    /// <exception cref="InvalidOperationException">Called from another thread.</exception>
    [Conditional("DEBUG")]
    public void Check(string operation)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException(
                $"{operation} belongs to the main thread (thread {Volatile.Read(ref _mainThreadId)}), but was called on thread " +
                $"{Environment.CurrentManagedThreadId}: hand it over with Runtime.MainThread.Post.");
        }
    }

    /// <summary>The thread that runs a frame is the main thread (a test may build a runtime on one thread and drive it on another).</summary>
    internal void ClaimForFrame() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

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
