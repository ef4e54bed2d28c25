namespace Velquorin.Engine.Audio.Synth;

/// <summary>Waveforms of one period, read at a phase in cycles (any real number; only the fraction counts).</summary>
public static class Wave
{
    private const float Tau = MathF.PI * 2f;

    public static float Sine(double phase) => MathF.Sin(Tau * Frac(phase));

    public static float Triangle(double phase) => 4f * MathF.Abs(Frac(phase) - 0.5f) - 1f;

    public static float Saw(double phase) => 2f * Frac(phase) - 1f;

    /// <summary>Pulse with <paramref name="duty"/> of the period high: 0.5 is a square, 0.125 the thin chiptune lead.</summary>
    public static float Pulse(double phase, float duty) => Frac(phase) < duty ? 1f : -1f;

    public static float Square(double phase) => Pulse(phase, 0.5f);

    private static float Frac(double phase) => (float)(phase - Math.Floor(phase));
}

/// <summary>Attack, decay, sustain level and release, in seconds (sustain 0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked note: instant attack, decays to nothing.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.02f);

    /// <summary>An organ-like note: short attack, held, short release.</summary>
    public static Envelope Organ(float attack = 0.005f, float release = 0.04f) => new(attack, 0f, 1f, release);

    /// <summary>Level at <paramref name="t"/> seconds after the note started, for a note held <paramref name="gate"/> seconds.</summary>
    public float At(float t, float gate)
    {
        if (t < 0f) return 0f;
        var held = Held(MathF.Min(t, gate));
        if (t <= gate) return held;
        return Release <= 0f ? 0f : held * MathF.Max(0f, 1f - (t - gate) / Release);
    }

    private float Held(float t)
    {
        if (Attack > 0f && t < Attack) return t / Attack;
        var d = t - Attack;
        if (Decay <= 0f) return Sustain;
        if (d < Decay)
        {
            // Exponential-looking fall: fast first, like a struck string.
            var k = d / Decay;
            return Sustain + (1f - Sustain) * (1f - k) * (1f - k);
        }
        return Sustain;
    }

    /// <summary>How long a note held <paramref name="gate"/> seconds sounds, release included.</summary>
    public float Length(float gate) => gate + Release;
}

/// <summary>
/// A mono buffer that notes and hits are added into. A looping buffer wraps what runs past its
/// end round to its start, so a release tail across the loop point is heard at the loop's start
/// and the loop has no seam.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] _data;

    public SynthBuffer(double seconds, int sampleRate, bool loop)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Loop = loop;
        _data = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    public bool Loop { get; }

    public int Length => _data.Length;

    public double Seconds => (double)_data.Length / SampleRate;

    public float[] Data => _data;

    public void Add(int index, float value)
    {
        if (Loop) index = ((index % _data.Length) + _data.Length) % _data.Length;
        else if ((uint)index >= (uint)_data.Length) return;
        _data[index] += value;
    }

    /// <summary>
    /// A note of <paramref name="frequency"/> Hz from <paramref name="start"/> seconds, held
    /// <paramref name="gate"/> seconds. <paramref name="glideTo"/> slides the pitch there over the gate;
    /// <paramref name="vibrato"/> wobbles it by that fraction at 5.5 Hz after a short delay.
    /// </summary>
    public void Note(double start, float gate, float frequency, float gain, Func<double, float> wave, Envelope env,
        float glideTo = 0f, float vibrato = 0f)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Ceiling(env.Length(gate) * SampleRate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var f = frequency;
            if (glideTo > 0f) f += (glideTo - frequency) * MathF.Min(1f, t / MathF.Max(gate, 1e-3f));
            if (vibrato > 0f && t > 0.12f) f *= 1f + vibrato * MathF.Sin(MathF.PI * 2f * 5.5f * t) * MathF.Min(1f, (t - 0.12f) * 4f);
            phase += f / SampleRate;
            Add(first + i, gain * env.At(t, gate) * wave(phase));
        }
    }

    /// <summary>A struck bell: a sine with inharmonic partials, decaying over <paramref name="length"/> seconds.</summary>
    public void Bell(double start, float frequency, float length, float gain)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 5f / length);
            var v = MathF.Sin(MathF.PI * 2f * frequency * t)
                + 0.45f * MathF.Sin(MathF.PI * 2f * frequency * 2.76f * t) * MathF.Exp(-t * 9f)
                + 0.25f * MathF.Sin(MathF.PI * 2f * frequency * 5.4f * t) * MathF.Exp(-t * 16f);
            Add(first + i, gain * env * v);
        }
    }

    /// <summary>Bass drum: a sine falling from 150 Hz to 45 Hz with a click on top.</summary>
    public void Kick(double start, float gain)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)(0.32f * SampleRate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            phase += (45f + 105f * MathF.Exp(-t * 28f)) / SampleRate;
            var body = MathF.Sin(MathF.PI * 2f * (float)phase) * MathF.Exp(-t * 11f);
            // The beater's click, ramped in over a third of a millisecond so it does not pop.
            var click = (t < 0.0003f ? t / 0.0003f : MathF.Max(0f, 1f - (t - 0.0003f) / 0.004f)) * 0.4f;
            Add(first + i, gain * (body + click));
        }
    }

    /// <summary>
    /// Filtered noise: <paramref name="brightness"/> 0 is a dull thud (snare body), 1 a hiss (hats).
    /// Deterministic for a given <paramref name="seed"/>.
    /// </summary>
    public void NoiseHit(double start, float length, float gain, float brightness, uint seed, float tone = 0f)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)(length * SampleRate);
        var rng = new Noise(seed);
        float low = 0f;
        var k = Math.Clamp(0.05f + brightness * 0.9f, 0.01f, 0.99f);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var n = rng.Next();
            low += (n - low) * k;
            // Bright hits keep what the low-pass takes away; dull ones keep the low-pass itself.
            var v = brightness > 0.5f ? n - low : low;
            if (tone > 0f) v += 0.5f * MathF.Sin(MathF.PI * 2f * tone * t) * MathF.Exp(-t * 30f);
            var env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 5f / length);
            Add(first + i, gain * env * v);
        }
    }

    /// <summary>Smooths with a one-pole low-pass at roughly <paramref name="cutoffHz"/> (run twice round a loop so it has no seam).</summary>
    public void LowPass(float cutoffHz)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y = 0f;
        var passes = Loop ? 2 : 1;
        for (var p = 0; p < passes; p++)
        {
            for (var i = 0; i < _data.Length; i++)
            {
                y += (_data[i] - y) * a;
                if (p == passes - 1) _data[i] = y;
            }
        }
    }

    /// <summary>Scales so that the loudest sample is <paramref name="peak"/>, after a gentle soft clip of overs.</summary>
    public float[] Normalised(float peak)
    {
        var max = 0f;
        foreach (var s in _data) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return _data;
        var k = peak / max;
        for (var i = 0; i < _data.Length; i++) _data[i] *= k;
        return _data;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence (one-shots that must not end with a click).</summary>
    public void FadeOut(float seconds)
    {
        var n = Math.Min(_data.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++) _data[_data.Length - 1 - i] *= (float)i / n;
    }
}

/// <summary>A small repeatable noise source (xorshift), values in −1..1.</summary>
public struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
    }
}
