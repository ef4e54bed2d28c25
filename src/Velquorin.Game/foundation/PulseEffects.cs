using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Tweening;

namespace Velquorin.Game.Foundation;

/// <summary>
/// A breathing pulse: shrink by <see cref="Factor"/>, grow back by its inverse, and again, each
/// half in real time so the pulse goes on behind paused or frozen levels. Each half starts from
/// the scale the object has at that moment.
/// </summary>
public abstract class PulseEffect : Component
{
    /// <summary>Handle of the shrinking half.</summary>
    public int id1;

    /// <summary>Handle of the growing half.</summary>
    public int id2;

    protected abstract float Factor { get; }

    protected abstract float InverseFactor { get; }

    protected abstract float HalfDuration { get; }

    protected override void OnEnabled() => bubbleEffect1();

    protected override void OnDisabled()
    {
        if (Runtime.Find<TweenSystem>() is not { } tweens) return;
        tweens.Cancel(id1);
        tweens.Cancel(id2);
    }

    public void bubbleEffect1()
    {
        if (Runtime.Find<TweenSystem>() is not { } tweens) return;
        id1 = tweens.ScaleTo(Owner, Transform.LocalScale * Factor, HalfDuration, Ease.InOutSine, bubbleEffect2, realTime: true).Id;
    }

    public void bubbleEffect2()
    {
        if (Runtime.Find<TweenSystem>() is not { } tweens) return;
        id2 = tweens.ScaleTo(Owner, Transform.LocalScale * InverseFactor, HalfDuration, Ease.InOutSine, bubbleEffect1, realTime: true).Id;
    }
}

/// <summary>Slow, deep pulse (12 % over 0.6 s a half) for large buttons.</summary>
public sealed class bubbleEffectBig : PulseEffect
{
    protected override float Factor => 0.88f;

    protected override float InverseFactor => 1.1363636f;

    protected override float HalfDuration => 0.6f;
}

/// <summary>
/// Quick, shallow pulse (2 % over 0.2 s a half). Every enable starts from a fixed scale: 1.37 on
/// the level selection screen, where the chosen level's button stands out, and 1 elsewhere.
/// </summary>
public sealed class BubbleFast : PulseEffect
{
    public const string LevelSelectionScene = "LevelSelection";

    protected override float Factor => 0.98f;

    protected override float InverseFactor => 1.0204081f;

    protected override float HalfDuration => 0.2f;

    protected override void OnEnabled()
    {
        var scale = Runtime.Scenes.ActiveSceneName == LevelSelectionScene ? 1.37f : 1f;
        Transform.LocalScale = new Vector3(scale);
        base.OnEnabled();
    }
}
