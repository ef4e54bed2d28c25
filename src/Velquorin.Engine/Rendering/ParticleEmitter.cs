using System.Numerics;
using System.Runtime.InteropServices;

namespace Velquorin.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>A camera-facing square.</summary>
    Billboard,
    /// <summary>A small cube that tumbles with its rotation (confetti, debris).</summary>
    Cube,
}

public enum ParticlePreset
{
    Flames,
    Sparks,
    Confetti,
}

/// <summary>One live particle, in world space (or the emitter's space when it simulates locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Euler degrees (cubes).</summary>
    public Vector3 Rotation;
    public Vector3 Spin;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Colour at the particle's present age.</summary>
    public Color4 Color;
    /// <summary>Palette colour picked at birth, when the emitter has a palette.</summary>
    public Color4 BaseColor;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Simple CPU particles. Emits from its object's position into a cone around its forward axis,
/// ages and moves them in scaled time every frame (nothing moves while the time scale is 0),
/// and is repeatable: the same seed and the same frames give the same particles.
/// Switching the emitter or its object off clears its particles.
/// </summary>
public sealed class ParticleEmitter : RenderComponent
{
    private List<Particle> _particles = new();
    private uint _rng;
    private int _seed = 1;
    private bool _playing;
    private float _elapsed;
    private float _emitDebt;

    public ParticleEmitter() => Reseed();

    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            Reseed();
        }
    }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Emits for ever while playing; otherwise for <see cref="Duration"/> seconds after <see cref="Play"/>.</summary>
    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second of scaled time while playing.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; }

    public int MaxParticles { get; set; } = 500;

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 2f;

    /// <summary>Half-angle of the emission cone around forward, in degrees (180: every direction).</summary>
    public float Spread { get; set; } = 15f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float StartRadius { get; set; }

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public Color4 StartColor { get; set; } = Color4.White;

    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    /// <summary>When set, each particle takes one of these colours, fading its alpha from <see cref="StartColor"/>'s to <see cref="EndColor"/>'s.</summary>
    public Color4[]? Palette { get; set; }

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    /// <summary>Largest random tumble, degrees per second on each axis.</summary>
    public float SpinSpeed { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Billboard;

    /// <summary>Drawn unlit and glowing (flames, sparks).</summary>
    public bool Emissive { get; set; }

    /// <summary>Particles move with the emitter (positions in its own space) instead of staying where they were born.</summary>
    public bool LocalSpace { get; set; }

    /// <summary>Emitting: from <see cref="Play"/> until <see cref="Stop"/> or the end of a one-shot's duration.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _particles.Count > 0;

    public int ParticleCount => _particles.Count;

    /// <summary>The live particles, valid until the emitter next updates.</summary>
    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(_particles);

    /// <summary>Maps particle positions to world space: identity unless <see cref="LocalSpace"/>.</summary>
    public Matrix4x4 ParticleToWorld => LocalSpace ? Transform.LocalToWorld : Matrix4x4.Identity;

    /// <summary>Starts emitting from the beginning (seed included) and emits the burst.</summary>
    public void Play()
    {
        Reseed();
        _playing = true;
        _elapsed = 0;
        _emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, else they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Makes room for <see cref="MaxParticles"/> now (while a level loads), so no emission has to grow the buffer.</summary>
    public void Reserve()
    {
        if (_particles.Capacity < MaxParticles) _particles.Capacity = MaxParticles;
    }

    /// <summary>Emits <paramref name="count"/> particles now, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        var origin = LocalSpace ? Vector3.Zero : Transform.Position;
        var rotation = LocalSpace ? Quaternion.Identity : Transform.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        // Room for the most it may ever hold, once: growing by doubling mid-drive would leave a
        // trail of discarded arrays for the collector.
        if (_particles.Count + count > _particles.Capacity) Reserve();
        for (var n = 0; n < count && _particles.Count < MaxParticles; n++)
        {
            // Uniform direction in the cone around +Z, then turned to the emitter's forward.
            var cosTheta = 1f - Next() * (1f - cosSpread);
            var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            var phi = Next() * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta), rotation);
            var offset = StartRadius > 0 ? RandomInSphere() * StartRadius : Vector3.Zero;
            var speed = Lerp(SpeedMin, SpeedMax, Next());
            var p = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Lifetime = MathF.Max(1e-3f, Lerp(LifetimeMin, LifetimeMax, Next())),
                Size = StartSize,
            };
            if (SpinSpeed != 0)
            {
                p.Rotation = new Vector3(Next(), Next(), Next()) * 360f;
                p.Spin = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * SpinSpeed;
            }
            p.BaseColor = Palette is { Length: > 0 } palette ? palette[(int)(Next() * palette.Length) % palette.Length] : StartColor;
            p.Color = ColorAt(p.BaseColor, 0f);
            _particles.Add(p);
        }
    }

    /// <summary>Sets the fields for a ready-made look.</summary>
    public void ApplyPreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Flames:
                Loop = true; Rate = 70; Burst = 0; LifetimeMin = 0.2f; LifetimeMax = 0.4f;
                SpeedMin = 2.5f; SpeedMax = 4.5f; Spread = 9; StartRadius = 0.05f;
                Gravity = new Vector3(0, 1.5f, 0); Drag = 0.5f;
                StartColor = new Color4(1f, 0.86f, 0.35f); EndColor = new Color4(0.95f, 0.2f, 0.05f, 0f); Palette = null;
                StartSize = 0.32f; EndSize = 0.06f; SpinSpeed = 0; Shape = ParticleShape.Billboard; Emissive = true;
                break;
            case ParticlePreset.Sparks:
                Loop = false; Duration = 0.1f; Rate = 0; Burst = 30; LifetimeMin = 0.3f; LifetimeMax = 0.7f;
                SpeedMin = 4; SpeedMax = 9; Spread = 60; StartRadius = 0;
                Gravity = new Vector3(0, -9.81f, 0); Drag = 0.2f;
                StartColor = new Color4(1f, 0.92f, 0.55f); EndColor = new Color4(1f, 0.4f, 0.1f, 0f); Palette = null;
                StartSize = 0.07f; EndSize = 0.02f; SpinSpeed = 0; Shape = ParticleShape.Billboard; Emissive = true;
                break;
            case ParticlePreset.Confetti:
                Loop = false; Duration = 0.1f; Rate = 0; Burst = 120; LifetimeMin = 2.5f; LifetimeMax = 3.5f;
                SpeedMin = 5; SpeedMax = 10; Spread = 35; StartRadius = 0.2f;
                Gravity = new Vector3(0, -4f, 0); Drag = 1.2f;
                StartColor = Color4.White; EndColor = Color4.White.WithAlpha(0.6f);
                Palette = new[]
                {
                    new Color4(0.95f, 0.26f, 0.21f), new Color4(1f, 0.76f, 0.03f), new Color4(0.3f, 0.69f, 0.31f),
                    new Color4(0.13f, 0.59f, 0.95f), new Color4(0.61f, 0.15f, 0.69f), new Color4(1f, 0.6f, 0f),
                };
                StartSize = 0.12f; EndSize = 0.12f; SpinSpeed = 360; Shape = ParticleShape.Cube; Emissive = false;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(preset), preset, null);
        }
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map)
    {
        // A field-by-field copy would share the original's particles; the copy gets its own,
        // with the room the original reserved (a level's copy is made while it loads).
        _particles = new List<Particle>(((ParticleEmitter)original)._particles.Capacity);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _playing = false;
        _particles.Clear();
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        if (dt <= 0f) return;

        var span = CollectionsMarshal.AsSpan(_particles);
        var kept = 0;
        var drag = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            var t = p.Age / p.Lifetime;
            p.Size = Lerp(StartSize, EndSize, t);
            p.Color = ColorAt(p.BaseColor, t);
            span[kept++] = p;
        }
        _particles.RemoveRange(kept, _particles.Count - kept);

        if (!_playing) return;
        var emitting = dt;
        if (!Loop)
        {
            emitting = MathF.Min(dt, MathF.Max(0f, Duration - _elapsed));
        }
        _elapsed += dt;
        _emitDebt += Rate * emitting;
        var whole = (int)_emitDebt;
        _emitDebt -= whole;
        if (whole > 0) Emit(whole);
        if (!Loop && _elapsed >= Duration) _playing = false;
    }

    private Color4 ColorAt(Color4 baseColor, float t)
    {
        if (Palette is { Length: > 0 })
            return baseColor.WithAlpha(baseColor.A * Lerp(StartColor.A, EndColor.A, t));
        return new Color4(Lerp(StartColor.R, EndColor.R, t), Lerp(StartColor.G, EndColor.G, t),
            Lerp(StartColor.B, EndColor.B, t), Lerp(StartColor.A, EndColor.A, t));
    }

    private Vector3 RandomInSphere()
    {
        // Rejection sampling: uniform in the ball, a handful of draws on average.
        while (true)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private void Reseed() => _rng = (uint)_seed * 2654435761u ^ 0x9E3779B9u | 1u;

    // xorshift32: tiny, allocation-free, and the same on every platform and runtime version.
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
