/*
 * Checks particle emission, ageing, limits and memory use by stepping a headless host frame by
 * frame. Emitters are set up in the AddComponent callback, which runs before the component is
 * enabled, so PlayOnEnable and Burst already apply when play would start. Tests that need exact
 * counts switch off automatic emission and call Emit themselves. Fixed lifetimes and speeds, with
 * minimum equal to maximum, take the randomness out of the expected numbers.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Rendering;

public class ParticleEmitterTests
{
    private static Particle[] RunEmitter(int seed, ParticlePreset preset, int frames)
    {
        using var host = new HeadlessHost();
        var emitter = host.Runtime.CreateObject("Fx").AddComponent<ParticleEmitter>(e => { e.ApplyPreset(preset); e.Seed = seed; });
        host.RunFrames(frames);
        // The particles are copied out before the host is disposed, so two runs can be compared
        // afterwards.
        return emitter.Particles.ToArray();
    }

    [Theory]
    [InlineData(ParticlePreset.Flames)]
    [InlineData(ParticlePreset.Sparks)]
    [InlineData(ParticlePreset.Confetti)]
    public void The_same_seed_gives_the_same_particles_and_another_seed_different_ones(ParticlePreset preset)
    {
        var a = RunEmitter(7, preset, 20);
        var b = RunEmitter(7, preset, 20);
        var c = RunEmitter(8, preset, 20);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        // Only positions are compared for the other seed, since that is enough to show that the
        // runs differ.
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bursts_up_to_the_cap_allocate_nothing_once_the_buffer_is_made(bool reservedAtLoad)
    {
        using var host = new HeadlessHost();
        var emitter = host.Runtime.CreateObject("Dust").AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnEnable = false;
            // With no automatic emission, the particles in this test come from the Emit calls
            // alone.
            e.Rate = 0;
            e.MaxParticles = 300;
            e.LifetimeMin = e.LifetimeMax = 0.5f;
        });
        // Work done only in the first frames must not count towards the measurement.
        host.RunFrames(2);
        // The buffer can be made ahead by Reserve or by the first emission, and either has to be
        // enough for the full cap later.
        if (reservedAtLoad) emitter.Reserve();
        else emitter.Emit(1);

        // Bursts of every size, the cap reached, particles dying and the buffer refilled (the
        // counts are checked after the measured frames: an assertion allocates).
        int[] bursts = [1, 7, 60, 500];
        // The result arrays are made before the first reading, as they would otherwise count as
        // allocations themselves.
        var full = new int[3];
        var left = new int[3];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < bursts.Length; i++)
            {
                // The first three bursts ask for 68 particles, so the burst of 500 goes over the
                // cap of 300 and the surplus is dropped without growing the buffer.
                emitter.Emit(bursts[i]);
                host.StepFrame();
            }
            full[round] = emitter.ParticleCount;
            // 40 frames outlast the lifetime of 0.5 seconds, so each round starts from an empty
            // buffer.
            for (var i = 0; i < 40; i++) host.StepFrame();
            left[round] = emitter.ParticleCount;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal([300, 300, 300], full);
        Assert.Equal([0, 0, 0], left);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_copied_emitter_has_particles_of_its_own_and_keeps_the_room_its_original_reserved()
    {
        using var host = new HeadlessHost();
        var original = host.Runtime.CreateObject("Confetti").AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnEnable = false;
            e.Rate = 0;
            e.MaxParticles = 200;
            e.LifetimeMin = e.LifetimeMax = 5f;
        });
        original.Reserve();
        var copy = host.Runtime.Instantiate(original.Owner).GetComponent<ParticleEmitter>()!;
        host.StepFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The copy never had Reserve called on it. Emitting 150 without allocating shows that it
        // got its room when it was instantiated.
        copy.Emit(150);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        original.Emit(10);
        host.StepFrame();

        Assert.Equal(0, allocated);
        Assert.Equal(150, copy.ParticleCount);
        Assert.Equal(10, original.ParticleCount);
        // If the two shared a buffer or a count, clearing the original would empty the copy as
        // well.
        original.Clear();
        Assert.Equal(150, copy.ParticleCount);
    }

    [Fact]
    public void Particles_live_their_lifetime_move_under_gravity_and_fade()
    {
        using var host = new HeadlessHost();
        var emitter = host.Runtime.CreateObject("Sparks").AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnEnable = false;
            e.Rate = 0;
            e.LifetimeMin = e.LifetimeMax = 0.5f;
            // With no starting speed, any movement comes from gravity alone.
            e.SpeedMin = e.SpeedMax = 0;
            e.Gravity = new Vector3(0, -10, 0);
            e.StartColor = Color4.White;
            e.EndColor = Color4.White.WithAlpha(0);
        });
        Assert.False(emitter.IsPlaying);
        emitter.Emit(5);
        Assert.Equal(5, emitter.ParticleCount);

        // Half of the 0.5 second lifetime: the normalised age is 0.5, and alpha is halfway from 1
        // to 0.
        host.RunSeconds(0.25);
        var p = emitter.Particles[0];
        Assert.True(p.Position.Y < 0);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(0.5f, p.NormalizedAge, 2);

        // 0.55 seconds in total, just past the lifetime. With no particles left and play never
        // started, the emitter is no longer alive.
        host.RunSeconds(0.3);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Nothing_moves_ages_or_is_emitted_while_the_time_scale_is_zero()
    {
        using var host = new HeadlessHost();
        var emitter = host.Runtime.CreateObject("Flames").AddComponent<ParticleEmitter>(e => e.ApplyPreset(ParticlePreset.Flames));
        host.RunFrames(10);
        var before = emitter.Particles.ToArray();
        Assert.NotEmpty(before);

        // Frames still run, but game time stands still. The emitter stays in its playing state, so
        // it can go on when the scale is raised again.
        host.Clock.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(before, emitter.Particles.ToArray());
        Assert.True(emitter.IsPlaying);
    }

    [Fact]
    public void Rate_burst_duration_cap_and_switching_off()
    {
        using var host = new HeadlessHost();
        var obj = host.Runtime.CreateObject("Fx");
        var emitter = obj.AddComponent<ParticleEmitter>(e =>
        {
            // Play that does not loop ends after 0.5 seconds, and the lifetime of 10 keeps every
            // particle alive through the counts below.
            e.Rate = 60; e.Burst = 10; e.Loop = false; e.Duration = 0.5f;
            e.LifetimeMin = e.LifetimeMax = 10; e.MaxParticles = 1000;
        });
        // The burst comes with the start of play (on enabling), the rate for the duration only.
        Assert.Equal(10, emitter.ParticleCount);
        host.RunSeconds(1);
        // The burst of 10 plus 60 per second for 0.5 seconds makes 40. One fewer is accepted, as
        // the last particle falls right on the end of the duration.
        Assert.InRange(emitter.ParticleCount, 10 + 29, 10 + 30);
        Assert.False(emitter.IsPlaying);
        // Playing and alive are separate: emission has ended, but its particles still exist.
        Assert.True(emitter.IsAlive);

        emitter.MaxParticles = 45;
        // Emit works after play has ended, yet only fills the few places left up to the new cap of
        // 45.
        emitter.Emit(100);
        Assert.Equal(45, emitter.ParticleCount);

        // Deactivating the object (nitro released) takes its flames away at once.
        obj.SetActive(false);
        Assert.Equal(0, emitter.ParticleCount);
        obj.SetActive(true);
        // Enabling starts play afresh, so the burst comes again even though the earlier play had
        // run out.
        Assert.Equal(10, emitter.ParticleCount);

        // Without clearing, the 10 particles of the burst would keep the emitter alive.
        emitter.Stop(clear: true);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Emission_follows_the_emitters_pose_or_moves_with_it_in_local_space()
    {
        using var host = new HeadlessHost();
        var obj = host.Runtime.CreateObject("Exhaust");
        obj.Transform.SetPose(new Vector3(5, 0, 0), EulerMath.FromEulerDegrees(0, 90, 0));
        var emitter = obj.AddComponent<ParticleEmitter>(e =>
        {
            // No spread and a single speed make the velocity exactly predictable: 2 units per
            // second straight ahead.
            e.PlayOnEnable = false; e.Spread = 0; e.SpeedMin = e.SpeedMax = 2; e.LifetimeMin = e.LifetimeMax = 5;
        });
        emitter.Emit(1);
        var p = emitter.Particles[0];
        Assert.Equal(new Vector3(5, 0, 0), p.Position);
        // Yaw 90 turns forward (+Z) to +X.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), p.Velocity) < 1e-4f);

        emitter.Clear();
        emitter.LocalSpace = true;
        emitter.Emit(1);
        // In local space the position is relative to the emitter, so it is zero although the
        // object stands at (5, 0, 0).
        Assert.Equal(Vector3.Zero, emitter.Particles[0].Position);
        obj.Transform.Position = new Vector3(0, 3, 0);
        // The object moved after the emission, and ParticleToWorld carries the existing particle
        // along with it. In world space it would have stayed where it was emitted.
        var world = Vector3.Transform(emitter.Particles[0].Position, emitter.ParticleToWorld);
        Assert.Equal(new Vector3(0, 3, 0), world);
    }
}
