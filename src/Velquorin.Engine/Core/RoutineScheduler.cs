using System.Collections;

namespace Velquorin.Engine;

/// <summary>
/// Runs stepped routines and delayed calls. The runtime calls the passes at fixed points of
/// the frame (see <see cref="Runtime.RunFrame"/>); a routine's first step runs at once, when
/// it is started.
/// </summary>
internal sealed class RoutineScheduler
{
    // Tolerance for deadlines: a 23 s wait in 1/60 s frames must end in frame 1380, not 1381,
    // whatever the rounding of the summed frame steps.
    private const double Epsilon = 1e-7;

    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _delayed = new();
    private bool _needsCompaction;
    private bool _inEndOfFramePass;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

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
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner)) Stop(routine);
        }
    }

    public void Schedule(Component owner, Action action, float seconds, string? name)
    {
        _delayed.Add(new DelayedCall(owner, action, _runtime.Clock.Time + Math.Max(0f, seconds), _runtime.Clock.FrameCount, name));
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
        _delayed.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);
    }

    private void Step(Routine routine)
    {
        var clock = _runtime.Clock;
        routine.Waiting = Routine.WaitKind.None;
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
        if (routine.IsFinished) return; // stopped from inside its own step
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
                routine.Awaited = Start(routine.Owner, nested);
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

    public void Clear()
    {
        foreach (var routine in _routines) routine.IsFinished = true;
        _routines.Clear();
        _delayed.Clear();
    }

    private sealed class DelayedCall(Component owner, Action action, double due, long frame, string? name)
    {
        public readonly Component Owner = owner;
        public readonly Action Action = action;
        public readonly double Due = due;
        public readonly long Frame = frame;
        public readonly string? Name = name;
        public bool Cancelled;
    }
}
