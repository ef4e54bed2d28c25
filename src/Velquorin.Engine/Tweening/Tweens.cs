using System.Numerics;

namespace Velquorin.Engine.Tweening;

/// <summary>Easing curves by name.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
}

public static class Easing
{
    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            _ => t,
        };
    }
}

/// <summary>A running scale animation; also its handle (<see cref="Id"/>, <see cref="Cancel"/>).</summary>
public sealed class Tween
{
    private readonly TweenSystem _system;

    internal Tween(TweenSystem system, int id, SceneObject target, Vector3 from, Vector3 to, double duration, Ease ease, bool realTime, Action? onComplete)
    {
        _system = system;
        Id = id;
        Target = target;
        From = from;
        To = to;
        Duration = duration;
        Ease = ease;
        RealTime = realTime;
        OnComplete = onComplete;
    }

    /// <summary>Positive and unique for the run: the handle game code keeps.</summary>
    public int Id { get; }

    public SceneObject Target { get; }

    public Vector3 From { get; }

    public Vector3 To { get; }

    public double Duration { get; }

    public Ease Ease { get; }

    /// <summary>Counts real time (the time scale does not slow it) — the default.</summary>
    public bool RealTime { get; }

    public Action? OnComplete { get; }

    public double Elapsed { get; internal set; }

    public bool IsCompleted { get; internal set; }

    public bool IsCancelled { get; internal set; }

    public bool IsRunning => !IsCompleted && !IsCancelled;

    /// <summary>Stops the animation where it is; the completion callback is not called.</summary>
    public bool Cancel() => _system.Cancel(this);
}

/// <summary>
/// Scale animations of scene objects. They advance at the start of every frame by the frame's
/// real time (unless asked for scaled time), so they run on behind a paused or frozen game.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _running = new();
    // The frame's snapshot of _running, kept between frames so that stepping allocates nothing.
    private readonly List<Tween> _stepping = new();
    private int _nextId = 1;

    public int RunningCount => _running.Count;

    public IReadOnlyList<Tween> Running => _running;

    /// <summary>
    /// Scales <paramref name="target"/>'s local scale from what it is now to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds, then calls <paramref name="onComplete"/>. The animation
    /// first moves at the next frame start; a duration of 0 or less completes there.
    /// </summary>
    public Tween ScaleTo(SceneObject target, Vector3 to, float duration, Ease ease = Ease.InOutSine, Action? onComplete = null, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(this, _nextId++, target, target.Transform.LocalScale, to, Math.Max(0, duration), ease, realTime, onComplete);
        _running.Add(tween);
        return tween;
    }

    public Tween? Find(int id) => _running.FirstOrDefault(t => t.Id == id);

    /// <summary>Cancels the animation with this handle; false when none runs under it.</summary>
    public bool Cancel(int id) => Find(id) is { } t && Cancel(t);

    public bool Cancel(Tween tween)
    {
        if (!tween.IsRunning) return false;
        tween.IsCancelled = true;
        _running.Remove(tween);
        return true;
    }

    /// <summary>Cancels every animation of <paramref name="target"/>.</summary>
    public int CancelAll(SceneObject target)
    {
        var n = 0;
        foreach (var t in _running.Where(t => ReferenceEquals(t.Target, target)).ToArray()) n += Cancel(t) ? 1 : 0;
        return n;
    }

    public void OnFrame(Runtime runtime, FramePhase phase)
    {
        if (phase != FramePhase.FrameStart || _running.Count == 0) return;
        // Animations started by a completion callback first move in the next frame.
        _stepping.AddRange(_running);
        try
        {
            for (var i = 0; i < _stepping.Count; i++) Step(runtime, _stepping[i]);
        }
        finally
        {
            // Let go of the targets: a scene load must be able to collect them.
            _stepping.Clear();
        }
    }

    private void Step(Runtime runtime, Tween tween)
    {
        if (!tween.IsRunning) return;
        if (tween.Target.IsDestroyed)
        {
            tween.IsCancelled = true;
            _running.Remove(tween);
            return;
        }
        tween.Elapsed += tween.RealTime ? runtime.Clock.RealDeltaTime : runtime.Clock.DeltaTime;
        var done = tween.Elapsed >= tween.Duration - 1e-6;
        var t = done || tween.Duration <= 0 ? 1f : (float)(tween.Elapsed / tween.Duration);
        var k = Easing.Evaluate(tween.Ease, t);
        tween.Target.Transform.LocalScale = done ? tween.To : Vector3.Lerp(tween.From, tween.To, k);
        if (!done) return;
        tween.IsCompleted = true;
        _running.Remove(tween);
        if (tween.OnComplete is { } callback) runtime.Invoke(callback, null, "tween completion");
    }
}

/// <summary>The running game's tweens, for code that has no service reference at hand.</summary>
public static class Tweens
{
    private static TweenSystem System =>
        Runtime.Current?.Find<TweenSystem>() ?? throw new InvalidOperationException("No tween service is registered.");

    public static Tween ScaleTo(SceneObject target, Vector3 to, float duration, Ease ease = Ease.InOutSine, Action? onComplete = null) =>
        System.ScaleTo(target, to, duration, ease, onComplete);

    public static bool Cancel(int id) => Runtime.Current?.Find<TweenSystem>()?.Cancel(id) ?? false;
}
