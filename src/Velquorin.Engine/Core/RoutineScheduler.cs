using System.Collections;

namespace Velquorin.Engine;

/// <summary>
/// Runs stepped routines and delayed calls. The runtime calls the passes at fixed points of
/// the frame (see <see cref="Runtime.RunFrame"/>); a routine's first step runs at once, when
/// it is started.
/// </summary>
/// <remarks>
/// A routine that ends before its last step (stopped, its owner deactivated or destroyed, its
/// scene unloaded, the runtime disposed) is disposed: its pending <c>finally</c> blocks and
/// <c>using</c> scopes run then, innermost nested routine first, so whatever it raised or
/// opened is put back however it ends.
/// </remarks>
internal sealed class RoutineScheduler
{
    // Tolerance for deadlines: a 23 s wait in 1/60 s frames must end in frame 1380, not 1381,
    // whatever the rounding of the summed frame steps.
    private const double Epsilon = 1e-7;

    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _delayed = new(SpareCallRoom);
    private readonly Stack<DelayedCall> _spareCalls = new(SpareCallRoom);
    private bool _needsCompaction;
    private bool _inEndOfFramePass;

    // A drive's first checkpoint and its finish each schedule a call; made with the runtime, the
    // first of them is no allocation in the middle of a race.
    private const int SpareCallRoom = 16;

    public RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < SpareCallRoom; i++) _spareCalls.Push(new DelayedCall());
    }

    public int ActiveCount => _routines.Count(r => !r.IsFinished);

    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsFinished) return;
        routine.IsFinished = true;
        _needsCompaction = true;
        // An iterator cannot be disposed from inside its own MoveNext: Step does it on the way out.
        if (!routine.InsideStep) Unwind(routine);
    }

    public void StopOwnedBy(Component owner)
    {
        // Cleanup code may start routines of its own: those are not this pass's to stop.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (ReferenceEquals(routine.Owner, owner)) Stop(routine);
        }
    }

    /// <summary>Runs what the ended routine still owes: the nested body it waits in first, then its own.</summary>
    private void Unwind(Routine routine)
    {
        if (routine.Nested is { } nested)
        {
            routine.Nested = null;
            Stop(nested);
        }
        if (routine.Body is not IDisposable body) return;
        try
        {
            body.Dispose();
        }
        catch (Exception e)
        {
            _runtime.ReportFailure(e, routine.Owner, "routine cleanup");
        }
    }

    public void Schedule(Component owner, Action action, float seconds, string? name)
    {
        // Calls are reused: a checkpoint or a finish schedules one each, and none should leave garbage.
        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        call.Set(owner, action, _runtime.Clock.Time + Math.Max(0f, seconds), _runtime.Clock.FrameCount, name);
        _delayed.Add(call);
    }

    public void CancelDelayed(Component owner, string? name)
    {
        foreach (var call in _delayed)
        {
            if (ReferenceEquals(call.Owner, owner) && (name is null || call.Name == name)) call.Cancelled = true;
        }
    }

    public bool HasDelayed(Component owner, string? name) =>
        _delayed.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name));

    /// <summary>Delayed calls that are due, then every routine whose frame-level wait is over.</summary>
    public void RunFramePass()
    {
        RunDelayedCalls();
        var clock = _runtime.Clock;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsFinished || routine.InsideStep) continue;
            var frameLater = clock.FrameCount > routine.YieldFrame;
            var ready = routine.Waiting switch
            {
                Routine.WaitKind.NextFrame => frameLater,
                Routine.WaitKind.ScaledTime => frameLater && clock.Time + Epsilon >= routine.Deadline,
                Routine.WaitKind.RealTime => frameLater && clock.RealTime + Epsilon >= routine.Deadline,
                Routine.WaitKind.Condition => frameLater && ConditionMet(routine),
                Routine.WaitKind.OtherRoutine => routine.Awaited!.IsFinished,
                _ => false,
            };
            if (ready) Step(routine);
        }
        Compact();
    }

    public void RunPhysicsPass()
    {
        var step = _runtime.Clock.PhysicsStepCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && routine.Waiting == Routine.WaitKind.PhysicsStep && step > routine.YieldPhysicsStep)
                Step(routine);
        }
    }

    public void RunEndOfFramePass(long frame)
    {
        _inEndOfFramePass = true;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && routine.Waiting == Routine.WaitKind.EndOfFrame && routine.YieldFrame <= frame) Step(routine);
        }
        _inEndOfFramePass = false;
    }

    private bool ConditionMet(Routine routine)
    {
        var wait = routine.Condition!;
        try
        {
            return wait.Condition() == wait.Expected;
        }
        catch (Exception e)
        {
            Fail(routine, e);
            return false;
        }
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0) return;
        var clock = _runtime.Clock;
        var count = _delayed.Count;
        for (var i = 0; i < count; i++)
        {
            var call = _delayed[i];
            if (call.Cancelled || clock.FrameCount <= call.Frame || clock.Time + Epsilon < call.Due) continue;
            call.Cancelled = true;
            if (call.Owner.IsDestroyed) continue;
            _runtime.Invoke(call.Action, call.Owner, "delayed call");
        }
        // Done and cancelled calls go back to the spares, in place, keeping the others' order.
        var kept = 0;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var call = _delayed[i];
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                call.Set(null!, null!, 0, 0, null);
                _spareCalls.Push(call);
                continue;
            }
            _delayed[kept++] = call;
        }
        _delayed.RemoveRange(kept, _delayed.Count - kept);
    }

    private void Step(Routine routine)
    {
        var clock = _runtime.Clock;
        routine.Waiting = Routine.WaitKind.None;
        routine.Nested = null;
        routine.InsideStep = true;
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            routine.InsideStep = false;
            Fail(routine, e);
            return;
        }
        routine.InsideStep = false;
        if (routine.IsFinished)
        {
            // Stopped from inside its own step: its cleanup could not run then.
            Unwind(routine);
            return;
        }
        if (!more)
        {
            Stop(routine);
            return;
        }

        routine.YieldFrame = clock.FrameCount;
        switch (routine.Body.Current)
        {
            case null:
            case NextFrameWait:
                routine.Waiting = Routine.WaitKind.NextFrame;
                break;
            case EndOfFrameWait:
                routine.Waiting = Routine.WaitKind.EndOfFrame;
                // Yielded while this frame's end is being processed: wait for the next frame's end.
                if (_inEndOfFramePass) routine.YieldFrame++;
                break;
            case PhysicsStepWait:
                routine.Waiting = Routine.WaitKind.PhysicsStep;
                routine.YieldPhysicsStep = clock.PhysicsStepCount;
                break;
            case ScaledDelay d:
                routine.Waiting = Routine.WaitKind.ScaledTime;
                routine.Deadline = clock.Time + d.Duration;
                break;
            case RealDelay d:
                routine.Waiting = Routine.WaitKind.RealTime;
                routine.Deadline = clock.RealTime + d.Duration;
                break;
            case ConditionWait c:
                routine.Waiting = Routine.WaitKind.Condition;
                routine.Condition = c;
                break;
            case RoutineWait w:
                routine.Waiting = Routine.WaitKind.OtherRoutine;
                routine.Awaited = w.Routine;
                break;
            case Routine other:
                routine.Waiting = Routine.WaitKind.OtherRoutine;
                routine.Awaited = other;
                break;
            case IEnumerator nested:
                routine.Waiting = Routine.WaitKind.OtherRoutine;
                var child = Start(routine.Owner, nested);
                routine.Awaited = child;
                // The nested body is part of this routine: it ends with it.
                if (routine.IsFinished) Stop(child);
                else routine.Nested = child;
                break;
            default:
                _runtime.Log.Warning($"A routine yielded '{routine.Body.Current}', which is not a wait; it resumes next frame.");
                routine.Waiting = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Fail(Routine routine, Exception e)
    {
        routine.Failure = e;
        Stop(routine);
        _runtime.ReportFailure(e, routine.Owner, "routine");
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _routines.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Ends every routine (their cleanup runs) and drops every delayed call: the runtime is closing.</summary>
    public void Clear()
    {
        // Cleanup may start routines of its own; a few passes end those too, and cleanup that
        // keeps starting more cannot hold the runtime open.
        for (var pass = 0; pass < 4 && _routines.Count > 0; pass++)
        {
            var ending = _routines.ToArray();
            _routines.Clear();
            foreach (var routine in ending) Stop(routine);
        }
        foreach (var routine in _routines) routine.IsFinished = true;
        _routines.Clear();
        _needsCompaction = false;
        _delayed.Clear();
    }

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public long Frame;
        public string? Name;
        public bool Cancelled;

        public void Set(Component owner, Action action, double due, long frame, string? name)
        {
            Owner = owner;
            Action = action;
            Due = due;
            Frame = frame;
            Name = name;
            Cancelled = false;
        }
    }
}
