using System.Collections.Concurrent;
using Velquorin.Engine.Threading;

namespace Velquorin.Game.Platform;

/// <summary>
/// The cloud services' background work: every task they run off the main thread is noted here,
/// and continuations come back to the main thread through the engine's dispatcher. A headless
/// run waits at the end of each frame until the work started so far has finished, so a scripted
/// run sees its outcome at the same frame every time; a window never waits.
/// </summary>
public sealed class ServiceWork
{
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private readonly MainThreadDispatcher _mainThread;
    private RepeatedWork[] _repeated = [];

    public ServiceWork(MainThreadDispatcher mainThread) => _mainThread = mainThread;

    /// <summary>Wait at the end of each frame for the work in flight (headless runs).</summary>
    public bool SettleEachFrame { get; set; }

    /// <summary>Longest a frame waits for service work before going on without it.</summary>
    public TimeSpan SettleLimit { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Tasks in flight, and repeated work asked for or running.</summary>
    public int Running
    {
        get
        {
            var busy = 0;
            foreach (var work in Volatile.Read(ref _repeated))
            {
                if (work.IsBusy) busy++;
            }
            return _running.Count + busy;
        }
    }

    /// <summary>Work run again and again off the main thread (see <see cref="RepeatedWork"/>), waited for by <see cref="Settle"/> like the tasks.</summary>
    public RepeatedWork Repeat(Action work, Action<Exception> failed)
    {
        var repeated = new RepeatedWork(work, failed);
        lock (_running) _repeated = [.. _repeated, repeated];
        return repeated;
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread and notes it until it ends.</summary>
    public Task Run(Action work) => Track(Task.Run(work));

    public Task<T> Run<T>(Func<Task<T>> work) => Track(Task.Run(work));

    public Task Run(Func<Task> work) => Track(Task.Run(work));

    public T Track<T>(T task) where T : Task
    {
        _running.TryAdd(task, 0);
        task.ContinueWith(t => _running.TryRemove(t, out _), TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>Runs <paramref name="continuation"/> with the ended task on the main thread; the result ends after it ran.</summary>
    public Task ContinueOnMainThread<TTask>(TTask task, Action<TTask> continuation) where TTask : Task
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The hand-off itself is noted as work, so a settling frame ends only once it is posted.
        Track(task.ContinueWith(_ => _mainThread.Post(() =>
        {
            try
            {
                continuation(task);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
                throw;
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        return done.Task;
    }

    /// <summary>
    /// Blocks until the work in flight has ended, work it starts on the way included; false when
    /// some of it is still running after <paramref name="limit"/> (per round of waiting).
    /// </summary>
    public bool Settle(TimeSpan limit)
    {
        // Work that ends by starting more work (a check that starts a fetch) takes a few rounds.
        // A repeated run that finds nothing new starts no task, so such a frame waits without
        // allocating (the tasks' list is only built when there are tasks).
        for (var round = 0; round < 16; round++)
        {
            var quiet = true;
            foreach (var work in Volatile.Read(ref _repeated))
            {
                if (!work.IsBusy) continue;
                quiet = false;
                if (!work.WaitIdle(limit)) return false;
            }
            Task[] running = _running.IsEmpty ? [] : _running.Keys.Where(t => !t.IsCompleted).ToArray();
            if (running.Length == 0)
            {
                if (quiet) return true;
                continue;
            }
            try
            {
                if (!Task.WhenAll(running).Wait(limit)) return false;
            }
            catch (AggregateException)
            {
                // A failed task is an outcome like any other; its continuation reports it.
            }
        }
        return _running.Keys.All(t => t.IsCompleted) && Volatile.Read(ref _repeated).All(w => !w.IsBusy);
    }
}
