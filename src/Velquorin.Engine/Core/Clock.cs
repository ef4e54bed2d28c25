namespace Velquorin.Engine;

/// <summary>
/// The engine's clocks. Scaled time is what the game plays in (waits, physics, animation);
/// real time is what the player's wall clock says and keeps running while the game is
/// frozen behind a panel or an advert.
/// </summary>
public sealed class Clock
{
    private readonly Threading.MainThreadDispatcher _mainThread;
    private float _timeScale = 1f;

    /// <summary>The runtime's clock checks that its time scale is set on the main thread.</summary>
    internal Clock(Threading.MainThreadDispatcher mainThread) => _mainThread = mainThread;

    /// <summary>Simulated seconds since the runtime started (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Simulated seconds of the current frame. Zero while the time scale is 0.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Wall-clock seconds since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Wall-clock seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Frames begun since the runtime started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since the runtime started.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Simulated seconds of one physics step.</summary>
    public float FixedDeltaTime => (float)FixedStep;

    /// <summary>
    /// Simulated seconds of one physics step, kept in double precision so that a 60 Hz host
    /// runs exactly one step per frame instead of drifting by rounding.
    /// </summary>
    public double FixedStep
    {
        get => _fixedStep;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be positive.");
            _fixedStep = value;
        }
    }

    private double _fixedStep = 1.0 / 60.0;

    /// <summary>
    /// The longest frame the simulation accepts. A stall (a breakpoint, a slow disk, a window
    /// drag) must not reach the simulation as one huge step: everything beyond is dropped.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps catch up in one frame.</summary>
    public int MaximumStepsPerFrame { get; set; } = 8;

    /// <summary>Simulated time consumed by physics steps (lags <see cref="Time"/> by under one step).</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Fraction of a physics step that scaled time has run past the last step; renderers interpolate with it.</summary>
    public float PhysicsInterpolation { get; internal set; }

    internal double Accumulator;

    /// <summary>Global multiplier of simulated time. 0 stops every scaled wait and every physics step.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _mainThread.Check("Setting the time scale");
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            _timeScale = value;
        }
    }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        RealDeltaTime = (float)realDelta;
        RealTime += realDelta;
        var capped = Math.Min(realDelta, MaximumDeltaTime);
        var scaled = capped * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        Accumulator += scaled;
    }
}
