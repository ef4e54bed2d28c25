/*
 * Checks how the runtime registers, replaces and removes services by type, and when a service
 * takes part in the frame and physics passes. A counting service is registered under one or two
 * types, the host is stepped, and the counters show whether it ran and how often it was disposed.
 * The counts are compared before the host itself is disposed at the end of the test.
 */
using Velquorin.Engine;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Engine;

public class RuntimeServiceTests
{
    /// <summary>
    /// Has no members; it only gives the same service a second type to be registered under.
    /// </summary>
    private interface IClockSource
    {
    }

    /// <summary>A service that counts its frame passes, its steps and its disposal.</summary>
    private sealed class CountingSystem : IFrameSystem, IPhysicsSystem, IDisposable, IClockSource
    {
        public int Frames;
        public int Steps;
        public int Disposals;

        public void OnFrame(Runtime runtime, FramePhase phase)
        {
            // OnFrame is called with a phase, so counting a single phase makes Frames equal the
            // number of frames.
            if (phase == FramePhase.FrameStart) Frames++;
        }

        public void Step(Runtime runtime, float deltaTime) => Steps++;

        public void Dispose() => Disposals++;
    }

    [Fact]
    public void A_second_service_under_a_taken_type_is_refused_and_the_first_runs_on()
    {
        using var host = new HeadlessHost();
        var first = host.Runtime.Register(new CountingSystem());
        var second = new CountingSystem();

        var e = Assert.Throws<InvalidOperationException>(() => host.Runtime.Register(second));
        Assert.Contains("CountingSystem is already registered", e.Message);
        // Registering the same instance again is allowed and returns it; only a different instance
        // is refused. The counts of 1 below show that the repeat did not add it to a pass twice.
        Assert.Same(first, host.Runtime.Register(first));
        host.StepFrame();

        Assert.Same(first, host.Runtime.Get<CountingSystem>());
        Assert.Equal((1, 1, 0), (first.Frames, first.Steps, first.Disposals));
        Assert.Equal((0, 0), (second.Frames, second.Steps));
    }

    [Fact]
    public void A_replaced_service_leaves_the_frame_and_physics_passes_and_is_disposed_once()
    {
        using var host = new HeadlessHost();
        var old = host.Runtime.Register(new CountingSystem());
        host.StepFrame();
        var replacement = host.Runtime.Replace(new CountingSystem());
        host.StepFrame();

        Assert.Same(replacement, host.Runtime.Get<CountingSystem>());
        // The old service ran only in the frame before the swap and was disposed by it; the
        // replacement ran only in the frame after.
        Assert.Equal((1, 1, 1), (old.Frames, old.Steps, old.Disposals));
        Assert.Equal((1, 1, 0), (replacement.Frames, replacement.Steps, replacement.Disposals));
        // Replacing a service with itself changes nothing.
        host.Runtime.Replace(replacement);
        Assert.Equal(0, replacement.Disposals);
    }

    [Fact]
    public void A_service_still_registered_under_another_type_keeps_running_when_one_is_removed()
    {
        using var host = new HeadlessHost();
        var both = host.Runtime.Register(new CountingSystem());
        host.Runtime.Register<IClockSource>(both);

        // Another type still refers to the instance, so this removal must neither dispose it nor
        // take it out of the frame pass.
        Assert.True(host.Runtime.Remove<CountingSystem>());
        host.StepFrame();
        Assert.Null(host.Runtime.Find<CountingSystem>());
        Assert.Same(both, host.Runtime.Find<IClockSource>());
        Assert.Equal((1, 0), (both.Frames, both.Disposals));

        Assert.True(host.Runtime.Remove<IClockSource>());
        // Nothing is left under this type, so removal reports false. Disposal came with the last
        // registration, and the frame count stays at 1.
        Assert.False(host.Runtime.Remove<IClockSource>());
        host.StepFrame();
        Assert.Equal((1, 1), (both.Frames, both.Disposals));
    }
}
