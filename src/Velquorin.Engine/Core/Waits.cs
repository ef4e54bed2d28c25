using System.Collections;

namespace Velquorin.Engine;

/// <summary>
/// What a stepped routine yields to pause. Wait objects describe a wait and hold no progress
/// of their own, so one instance can be created once and yielded again and again (each yield
/// starts a fresh wait). Yielding <c>null</c> also means "the next frame".
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame, after every component's frame update.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of the current frame, after rendering and the overlay.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume right after the next physics step (which never comes while the time scale is 0).</summary>
    public static readonly Wait NextPhysicsStep = new PhysicsStepWait();

    /// <summary>Seconds of scaled time: stretched by slow motion, held while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledDelay(seconds);

    /// <summary>Seconds of wall-clock time: unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealDelay(seconds);

    /// <summary>Resume once the condition holds; it is tested once per frame, from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Resume once the condition stops holding; tested once per frame, from the next frame on.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    /// <summary>Resume when the other routine has ended (at once if it already has).</summary>
    public static Wait For(Routine routine) => new RoutineWait(routine);
}

internal sealed class NextFrameWait : Wait;

internal sealed class EndOfFrameWait : Wait;

internal sealed class PhysicsStepWait : Wait;

internal sealed class ScaledDelay(float seconds) : Wait
{
    public readonly float Duration = seconds;
}

internal sealed class RealDelay(float seconds) : Wait
{
    public readonly float Duration = seconds;
}

internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
{
    public readonly Func<bool> Condition = condition;
    public readonly bool Expected = expected;
}

internal sealed class RoutineWait(Routine routine) : Wait
{
    public readonly Routine Routine = routine;
}

/// <summary>A running stepped routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        EndOfFrame,
        PhysicsStep,
        ScaledTime,
        RealTime,
        Condition,
        OtherRoutine,
    }

    internal readonly IEnumerator Body;
    internal WaitKind Waiting;
    internal double Deadline;
    internal long YieldFrame;
    internal long YieldPhysicsStep;
    internal ConditionWait? Condition;
    internal Routine? Awaited;
    internal Routine? Nested;
    internal bool InsideStep;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal static Routine Finished(Component? owner, IEnumerator body) => new(owner, body) { IsFinished = true };

    /// <summary>The component whose deactivation or destruction ends this routine; null for none.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>The failure that ended the routine, if any.</summary>
    public Exception? Failure { get; internal set; }
}
