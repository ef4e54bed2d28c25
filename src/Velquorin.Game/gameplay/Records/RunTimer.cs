using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Gameplay.Records;

/// <summary>
/// Times one attempt, from the first touch of the throttle to the finish line, and records it as
/// a ghost. The clock is the physics step: each step of driving adds exactly 1/60 s, so the time
/// is the same however fast the machine draws, and nothing counts while the game holds the time
/// scale below normal (the pause panel's slow motion, the continue offer's freeze, an advert, the
/// offline freeze: any claim of <see cref="GameTimeScale"/>); past the line the time is final. Crashes do count:
/// the car is put back and the clock runs on. At each new checkpoint the time so far is a split,
/// compared with the best run's split at the same checkpoint.
/// </summary>
public sealed class RunTimer : Component
{
    public const int StepsPerSecond = 60;
    private const int StepsPerPose = StepsPerSecond / GhostRun.SampleRate;

    /// <summary>The ghost keeps recording this long past the line, so it rolls through the finish instead of stopping on it.</summary>
    public const float RunOutSeconds = 2f;

    /// <summary>The levels and vehicles of the scene, for medal times, vehicle classes and the ghost car's look.</summary>
    public GameContent? content;

    // Room for two minutes of run from the start, so recording does not grow the list while driving.
    private readonly List<GhostPose> _poses = new(120 * GhostRun.SampleRate);
    private readonly List<int> _splits = new(32);
    private SceneObject? _lastCheckpoint;
    private int _runOutPoses;
    private int _runOutSteps;
    private int _layout;
    private GhostCar? _ghostCar;

    public bool Started { get; private set; }

    /// <summary>The car has crossed the finish line: the time is final.</summary>
    public bool Finished { get; private set; }

    /// <summary>Physics steps of driving counted so far.</summary>
    public int Steps { get; private set; }

    public double Seconds => Steps / (double)StepsPerSecond;

    public int Centiseconds => RunClock.ToCentiseconds(Seconds);

    /// <summary>The clock as the HUD shows it (m:ss.cc).</summary>
    public string Text => Steps < StepTexts.Length ? StepTexts[Steps] : RunClock.Format(Centiseconds);

    // The clock's text changes every step; written out once for the first minutes of a run, the
    // HUD shows it without making a string a frame. The table is made when the first level loads,
    // unless the start-up's warm-up made it on its worker (10 ms of formatting in that frame).
    private const int StepTextMinutes = 3;
    private static string[]? _stepTexts;

    private static string[] StepTexts => Volatile.Read(ref _stepTexts) ?? PrepareStepTexts();

    /// <summary>Makes the clock's texts once for the process, on whichever thread asks first.</summary>
    internal static string[] PrepareStepTexts()
    {
        Interlocked.CompareExchange(ref _stepTexts, BuildStepTexts(), null);
        return _stepTexts!;
    }

    private static string[] BuildStepTexts()
    {
        var texts = new string[StepTextMinutes * 60 * StepsPerSecond];
        for (var i = 0; i < texts.Length; i++) texts[i] = RunClock.Format(RunClock.ToCentiseconds(i / (double)StepsPerSecond));
        return texts;
    }

    public int LevelIndex { get; private set; }

    public string VehicleClass { get; private set; } = "";

    /// <summary>This level's best with this class of car when the attempt began (hundredths, 0 = none).</summary>
    public int BestCentiseconds { get; private set; }

    public string BestText => BestCentiseconds > 0 ? RunClock.Format(BestCentiseconds) : RunClock.NoTime;

    public MedalTimes? Medals { get; private set; }

    /// <summary>The best run raced as a ghost, when one is stored and playable.</summary>
    public GhostRun? Rival { get; private set; }

    /// <summary>Times at the checkpoints reached so far (hundredths).</summary>
    public IReadOnlyList<int> Splits => _splits;

    /// <summary>Number of splits taken; the newest is <see cref="LastSplit"/>.</summary>
    public int SplitCount => _splits.Count;

    public int LastSplit => _splits.Count > 0 ? _splits[^1] : 0;

    /// <summary>The newest split against the best run's (hundredths, negative = ahead), null when the best run has no such split.</summary>
    public int? LastSplitDelta { get; private set; }

    /// <summary>"+0.42" / "-1.07" for the newest split, or "" without a comparison.</summary>
    public string LastSplitText => LastSplitDelta is { } d ? RunClock.FormatDelta(d) : "";

    /// <summary>What the won attempt earned; null until the level is won.</summary>
    public RunResult? Result { get; private set; }

    /// <summary>The recorded poses of this attempt so far.</summary>
    public IReadOnlyList<GhostPose> RecordedPoses => _poses;

    public GhostCar? Ghost => _ghostCar;

    protected override void OnStart()
    {
        _ = StepTexts;
        var manager = GamePlayManager.instance;
        LevelIndex = manager?.currentLevel ?? 0;
        var vehicle = VehicleOf(manager?.carIndex ?? 0);
        VehicleClass = vehicle is null ? "car" : RecordBook.VehicleClass(vehicle.BodyStyle);
        var level = LevelOf(LevelIndex);
        Medals = level?.Medals;
        _layout = level is null ? 0 : LayoutId.Key(level);
        BestCentiseconds = RecordBook.BestTime(LevelIndex, VehicleClass, _layout);
        if (level is null || BestCentiseconds == 0) return;
        Rival = GhostStore.For(Runtime).Load(LevelIndex, VehicleClass, LayoutId.Of(level));
        // A ghost slower than the stored best is from before the best (its save failed): its splits would mislead.
        if (Rival is not null && Rival.Centiseconds != BestCentiseconds) Rival = null;
        if (Rival is not null && VehicleOf(Rival.VehicleIndex) is { } look) _ghostCar = GhostCar.Build(Owner.Scene!, this, look);
    }

    protected override void OnPhysicsStep()
    {
        var car = GamePlayManager.instance?.rccCar;
        if (car is null || !car.Owner.ActiveInHierarchy) return;
        if (Finished)
        {
            // Past the line the game runs slowed: keep the ghost's run-out at the run's own rate.
            if (_runOutPoses < RunOutSeconds * GhostRun.SampleRate && Clock.TimeScale > 0f && ++_runOutSteps % StepsPerPose == 0)
            {
                _poses.Add(PoseOf(car.Owner.Transform));
                _runOutPoses++;
            }
            return;
        }
        if (!Started)
        {
            if (GamePlayManager.isLevelComplete || GamePlayManager.isLevelFailed || car.Throttle <= 0.01f) return;
            Started = true;
        }
        // Any claim on the time scale (pause, continue offer, an advert, the offline freeze) holds the clock.
        if (GamePlayManager.isLevelFailed || GameTimeScale.Current < 1f) return;

        var checkpoint = GamePlayManager.checkpointTransform;
        if (checkpoint is not null && !ReferenceEquals(checkpoint, _lastCheckpoint))
        {
            _lastCheckpoint = checkpoint;
            TakeSplit();
        }
        if (Steps % StepsPerPose == 0) _poses.Add(PoseOf(car.Owner.Transform));
        Steps++;
    }

    /// <summary>The car has touched the finish line; the step that reached it has been counted.</summary>
    public void CrossFinishLine()
    {
        if (!Started || Finished) return;
        Finished = true;
    }

    private void TakeSplit()
    {
        _splits.Add(Centiseconds);
        var i = _splits.Count - 1;
        LastSplitDelta = Rival is { } rival && i < rival.Splits.Count ? _splits[i] - rival.Splits[i] : null;
    }

    /// <summary>
    /// What this won attempt earned and the preference values that record it, for the win to
    /// commit together with its own. A win without a timed run (the level won from a script, say)
    /// records nothing.
    /// </summary>
    public PreferenceWrite[] EvaluateWin(bool clean)
    {
        var time = Finished ? Centiseconds : 0;
        var (result, writes) = RecordBook.Evaluate(LevelIndex, VehicleClass, time, clean, Medals, _layout);
        Result = result;
        return writes;
    }

    /// <summary>After the win is stored: a best run becomes the ghost of the level.</summary>
    public void SaveGhostIfBest()
    {
        if (Result is not { IsBestRun: true } || LevelOf(LevelIndex) is not { } level || _poses.Count < 2) return;
        GhostStore.For(Runtime).Save(new GhostRun
        {
            LevelIndex = LevelIndex,
            VehicleClass = VehicleClass,
            VehicleIndex = Math.Max(0, GamePlayManager.instance?.carIndex ?? 0),
            Layout = LayoutId.Of(level),
            Centiseconds = Result.Centiseconds,
            // The run's own lists, not copies: the store writes them out here and keeps none of
            // them, and a copy of a whole run's poses was most of what a win handed the collector.
            Splits = _splits,
            Poses = _poses,
        });
    }

    private static GhostPose PoseOf(Transform t) => new(t.Position, t.Rotation);

    private LevelData? LevelOf(int index) => content is { } c && index >= 0 && index < c.Levels.Count ? c.Levels[index] : null;

    private VehicleData? VehicleOf(int index) => content is { } c && index >= 0 && index < c.Vehicles.Count ? c.Vehicles[index] : null;
}

/// <summary>
/// The best run driven again beside the player: a see-through copy of the car that drove it,
/// placed every frame at the recorded pose for the run clock's time, so it waits at the line
/// until the player sets off and stops when the player pauses. It touches nothing. Hidden while
/// the ghost setting is off ("GhostHidden" = 1), and once its run (and run-out) is over.
/// </summary>
public sealed class GhostCar : Component
{
    public RunTimer? timer;
    public SceneObject? model;

    /// <summary>The ghost is showing this frame.</summary>
    public bool Visible { get; private set; }

    public Vector3 Position => Transform.Position;

    /// <summary>The run time of the recorded pose it shows (seconds).</summary>
    public double Time { get; private set; }

    public static GhostCar Build(Scene scene, RunTimer timer, VehicleData look)
    {
        var root = scene.CreateObject("GhostCar");
        var model = VehicleFactory.BuildGhostModel(scene, look, root);
        var ghost = root.AddComponent<GhostCar>(g =>
        {
            g.timer = timer;
            g.model = model;
        });
        ghost.Place();
        return ghost;
    }

    protected override void OnLateUpdate() => Place();

    private double _afterFinish;

    private void Place()
    {
        if (timer?.Rival is not { } run) return;
        var t = timer.Seconds;
        if (timer.Finished)
        {
            // The player's clock has stopped; the ghost drives on through the line in the game's time.
            _afterFinish += Clock.DeltaTime;
            t += _afterFinish;
        }
        else if (timer.Started && Clock.TimeScale >= 1f)
        {
            // The player's car is drawn part-way between its last two steps: keep level with it.
            t -= (1f - Clock.PhysicsInterpolation) / RunTimer.StepsPerSecond;
        }
        Time = t;
        var pose = run.PoseAt(t);
        Transform.SetPose(pose.Position, pose.Rotation);
        var visible = Preferences.GetInt(RecordKeys.GhostHidden) != 1 && t <= run.Duration;
        if (model is not null && model.ActiveSelf != visible) model.SetActive(visible);
        Visible = visible;
    }
}
