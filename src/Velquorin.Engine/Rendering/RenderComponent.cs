using System.Numerics;

namespace Velquorin.Engine.Rendering;

/// <summary>
/// Something whose opacity an animation can drive: a mesh renderer's material colour, a UI image.
/// </summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>
/// A component (a physics body) that knows where its object should be drawn between two
/// physics steps. The render world asks the first one on a renderer's object or its ancestors
/// instead of reading the transform, so bodies stepped at a fixed rate move smoothly.
/// </summary>
public interface IRenderPoseSource
{
    /// <summary>
    /// World pose to draw at <paramref name="interpolation"/> (0 = the previous physics step,
    /// 1 = the latest one; the clock's <see cref="Clock.PhysicsInterpolation"/>). False: use the transform.
    /// </summary>
    bool TryGetRenderPose(float interpolation, out Vector3 position, out Quaternion rotation);
}

/// <summary>
/// A component the render world lists while it is live and enabled, in creation order (so
/// "the first camera" means the same thing however often cameras are switched on and off).
/// </summary>
public abstract class RenderComponent : Component
{
    internal long RenderSequence;

    /// <summary>Made or copied in and not switched on yet: its render list keeps room for it.</summary>
    internal bool AwaitingAttach;

    protected override void OnCreated()
    {
        var world = RenderWorld.Of(Runtime);
        RenderSequence = world.NextSequence();
        world.Expect(this);
    }

    protected override void OnEnabled() => RenderWorld.Of(Runtime).Attach(this);

    protected override void OnDisabled() => RenderWorld.Of(Runtime).Detach(this);

    internal override void CopyAttached() => RenderWorld.Of(Runtime).Expect(this);

    internal override void TornDown() => RenderWorld.Find(Runtime)?.Forget(this);
}
