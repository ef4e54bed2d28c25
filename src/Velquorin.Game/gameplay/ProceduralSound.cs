/*
 * Computes sound waveforms into float arrays, which ProceduralClips wraps as AudioClips and caches
 * at this class's sample rate. The effects and the two songs allocate a buffer sized in seconds,
 * and the Add methods then mix notes and hits into it by addition, so voices may overlap. That sum
 * can exceed 1, so the mixed buffers pass through Normalise last, while Click keeps its level low
 * enough by its own gains. No mutable state is shared: noise comes from Random objects created per
 * call with fixed seeds.
 */
namespace Velquorin.Game.Gameplay;

/// <summary>
/// Synthesises the game's music and effects as mono PCM samples (-1..1). Everything is made
/// from a fixed recipe, so a clip sounds the same on every run and costs no asset files.
/// </summary>
public static class ProceduralSound
{
    /// <summary>
    /// Buffer sizes, note positions and the filter in Nitro derive from this rate, and
    /// ProceduralClips hands it to the clip, so playback speed and pitch stay right only while both
    /// use the same value.
    /// </summary>
    public const int SampleRate = 22050;

    private const float Tau = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A short bright tick for buttons.</summary>
    public static float[] Click()
    {
        var samples = new float[(int)(SampleRate * 0.06f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 90f);
            // The two sine weights sum to 1, so the peak cannot pass 0.55 and no Normalise is
            // needed. At 0.06 s the envelope is down to exp(-5.4), about 0.005, so the clip ends
            // without an audible step.
            samples[i] = 0.55f * env * (MathF.Sin(Tau * 1800f * t) * 0.7f + MathF.Sin(Tau * 2700f * t) * 0.3f);
        }
        return samples;
    }

    /// <summary>A two-note rising chime for a checkpoint.</summary>
    public static float[] Checkpoint()
    {
        var samples = new float[(int)(SampleRate * 0.7f)];
        AddBell(samples, 0f, Note(79), 0.5f, 0.45f);
        // Starts while the first bell still rings; it ends at 0.12 + 0.55 = 0.67 s, inside the 0.7
        // s buffer.
        AddBell(samples, 0.12f, Note(84), 0.55f, 0.5f);
        return Normalise(samples, 0.8f);
    }

    /// <summary>A rising fanfare for a won level.</summary>
    public static float[] Win()
    {
        var samples = new float[(int)(SampleRate * 1.6f)];
        int[] notes = { 72, 76, 79, 84 };
        // Notes start 0.13 s apart but last 0.35 s, so they overlap into a chord; the last one
        // rings for 1.1 s and ends at 1.49 s of the 1.6 s buffer.
        for (var n = 0; n < notes.Length; n++) AddBell(samples, n * 0.13f, Note(notes[n]), n == notes.Length - 1 ? 1.1f : 0.35f, 0.5f);
        AddBell(samples, 0.52f, Note(88), 1.0f, 0.3f);
        return Normalise(samples, 0.85f);
    }

    /// <summary>A falling, muted phrase for a failed level.</summary>
    public static float[] Fail()
    {
        var samples = new float[(int)(SampleRate * 1.4f)];
        int[] notes = { 67, 63, 60, 55 };
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * 0.22f;
            var length = n == notes.Length - 1 ? 0.8f : 0.25f;
            AddTone(samples, start, Note(notes[n]), length, 0.45f, Triangle, attack: 0.01f, release: 0.15f);
        }
        return Normalise(samples, 0.8f);
    }

    /// <summary>A loopable rushing burner for the nitro: filtered noise over a low growl.</summary>
    public static float[] Nitro()
    {
        var samples = new float[SampleRate * 2];
        var rng = new Random(7);
        float low = 0f, band = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // State-variable filter: a hiss centred around 900 Hz.
            var f = 2f * MathF.Sin(MathF.PI * 900f / SampleRate);
            // The update order matters: low takes the band value of the previous sample, high uses
            // the new low with the old band, and band is updated last. Both carry over between
            // samples, so they must stay declared outside the loop.
            low += f * band;
            var high = noise - low - 0.6f * band;
            band += f * high;
            var growl = Saw(t * 55f) * 0.25f + MathF.Sin(Tau * 110f * t) * 0.15f;
            var flutter = 0.85f + 0.15f * MathF.Sin(Tau * 9f * t);
            samples[i] = (band * 0.5f + growl) * flutter;
        }
        // Cross-fade the ends so the loop has no click.
        var fade = SampleRate / 20;
        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            var end = samples.Length - fade + i;
            // The opening 1102 samples fade in over the closing 1102, which are then cut off.
            // Sample 0 becomes the old sample 42998, the one that followed the new last sample
            // 42997, so the jump back to the start continues the wave.
            samples[i] = samples[i] * w + samples[end] * (1 - w);
        }
        Array.Resize(ref samples, samples.Length - fade);
        return Normalise(samples, 0.7f);
    }

    /// <summary>Driving music: 120 bpm, eight bars in A minor with kick, hats, bass and a lead.</summary>
    public static float[] GameplayMusic() => Song(
        bpm: 124,
        chords: new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } },
        bassRoots: new[] { 33, 29, 36, 31 },
        lead: new[] { 76, -1, 74, 72, 74, -1, 69, -1, 72, -1, 71, 69, 67, -1, 69, 71 },
        drums: true,
        seed: 11);

    /// <summary>Menu music: slower, softer, no drums, in C major.</summary>
    public static float[] MenuMusic() => Song(
        bpm: 96,
        chords: new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } },
        bassRoots: new[] { 36, 33, 29, 31 },
        lead: new[] { 72, -1, 76, -1, 74, -1, 72, 71, 69, -1, 72, -1, 71, -1, -1, -1 },
        drums: false,
        seed: 5);

    /// <summary>
    /// Renders eight bars of four beats, repeating chords and bass roots by modulo: four chords
    /// play twice. At 96 bpm a beat is 0.625 s, a bar 2.5 s and the song 20 s. Releases that run
    /// past the last bar are dropped, not wrapped to the start.
    /// </summary>
    private static float[] Song(int bpm, int[][] chords, int[] bassRoots, int[] lead, bool drums, int seed)
    {
        const int bars = 8;
        var beat = 60f / bpm;
        var bar = beat * 4;
        var samples = new float[(int)(SampleRate * bar * bars)];
        var rng = new Random(seed);

        for (var b = 0; b < bars; b++)
        {
            var barStart = b * bar;
            var chord = chords[b % chords.Length];
            // Pad: the chord held for the bar.
            foreach (var note in chord) AddTone(samples, barStart, Note(note), bar, 0.07f, Triangle, attack: 0.08f, release: 0.25f);
            // Bass: root on eighth notes with an octave jump on the off-beats.
            var root = bassRoots[b % bassRoots.Length];
            for (var e = 0; e < 8; e++)
            {
                // The octave jump needs drums as well as an odd eighth, so the song without drums
                // holds the plain root.
                var note = e % 2 == 1 && drums ? root + 12 : root;
                AddTone(samples, barStart + e * beat / 2, Note(note), beat / 2 * 0.9f, drums ? 0.16f : 0.1f, SoftSaw, attack: 0.005f, release: 0.05f);
            }
            // Lead: the melody line every other bar pair, quarter-note arpeggio otherwise.
            if (b % 4 >= 2)
            {
                // The lead array covers two bars, its first half for even bars and its second for
                // odd ones. Steps are half a beat apart, so 16 entries give 8 per bar and fill it
                // exactly; a negative entry is a rest that still takes up its step.
                var half = lead.Length / 2;
                var offset = b % 2 == 0 ? 0 : half;
                for (var s = 0; s < half; s++)
                {
                    var note = lead[offset + s];
                    if (note < 0) continue;
                    AddTone(samples, barStart + s * beat / 2, Note(note), beat / 2 * 0.95f, 0.09f, Square, attack: 0.01f, release: 0.08f);
                }
            }
            else
            {
                for (var q = 0; q < 8; q++)
                {
                    // Cycles through the chord an octave up: a three-note chord gives notes 0, 1,
                    // 2, 0, 1, 2, 0, 1 over the bar.
                    var note = chord[q % chord.Length] + 12;
                    AddTone(samples, barStart + q * beat / 2, Note(note), beat / 2 * 0.6f, 0.05f, Square, attack: 0.005f, release: 0.06f);
                }
            }
            if (!drums) continue;
            for (var q = 0; q < 4; q++)
            {
                AddKick(samples, barStart + q * beat);
                // Odd q puts the snare on the second and fourth beats. Snare and hats draw from
                // the same rng, so adding or reordering hits changes the noise of those after
                // them.
                if (q % 2 == 1) AddNoiseHit(samples, barStart + q * beat, 0.12f, 0.22f, rng, bright: false);
            }
            // The extra quarter beat places the hats midway between the eighth notes.
            for (var e = 0; e < 8; e++) AddNoiseHit(samples, barStart + e * beat / 2 + beat / 4, 0.03f, 0.06f, rng, bright: true);
        }
        return Normalise(samples, 0.75f);
    }

    // ---- Voices ----

    private static float Triangle(float phase)
    {
        // Phase counts whole cycles, not radians, here and in the other wave functions;
        // subtracting the floor keeps the fraction. The wave runs from 1 at phase 0 through 0 at
        // 0.25 to -1 at 0.5.
        var p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 0.6f : -0.6f;

    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;

    private static float SoftSaw(float phase) => (Saw(phase) + MathF.Sin(Tau * phase)) * 0.5f;

    /// <summary>
    /// Mixes one note into the buffer, with times in seconds and wave called with a phase in
    /// cycles. The release follows length rather than fitting inside it: length 0.25 with release
    /// 0.15 sounds for 0.4 s. Only the buffer's end is checked, so start must not be negative.
    /// </summary>
    private static void AddTone(float[] buffer, float start, float frequency, float length, float gain, Func<float, float> wave, float attack, float release)
    {
        var first = (int)(start * SampleRate);
        var count = (int)((length + release) * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index >= buffer.Length) break;
            var t = i / (float)SampleRate;
            // Ramps up during attack, holds at 1 until length, then falls linearly to 0. The ramp
            // from zero hides the step of waves that do not begin at 0, such as Triangle.
            var env = t < attack ? t / attack : t < length ? 1f : Math.Max(0f, 1f - (t - length) / release);
            buffer[index] += gain * env * wave(frequency * t);
        }
    }

    private static void AddBell(float[] buffer, float start, float frequency, float length, float gain)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index >= buffer.Length) break;
            var t = i / (float)SampleRate;
            // Rises over 4 ms to avoid a click, then decays in proportion to length, reaching
            // exp(-4.5), about 1 percent, where the note stops.
            var env = Math.Min(1f, t / 0.004f) * MathF.Exp(-t * 4.5f / length);
            buffer[index] += gain * env * (MathF.Sin(Tau * frequency * t) + 0.35f * MathF.Sin(Tau * frequency * 2.01f * t) + 0.15f * MathF.Sin(Tau * frequency * 3f * t));
        }
    }

    private static void AddKick(float[] buffer, float start)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(0.25f * SampleRate);
        var phase = 0f;
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index >= buffer.Length) break;
            var t = i / (float)SampleRate;
            var frequency = 45f + 110f * MathF.Exp(-t * 30f);
            // Phase is accumulated because the pitch drops from 155 Hz towards 45 Hz; multiplying
            // the current frequency by t would bend the pitch wrongly.
            phase += frequency / SampleRate;
            buffer[index] += 0.5f * MathF.Exp(-t * 14f) * MathF.Sin(Tau * phase);
        }
    }

    private static void AddNoiseHit(float[] buffer, float start, float length, float gain, Random rng, bool bright)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var previous = 0f;
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index >= buffer.Length) break;
            var t = i / (float)SampleRate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // A one-pole high-pass for hats, low-pass for the snare body.
            var shaped = bright ? noise - previous : (noise + previous) * 0.5f;
            previous = noise;
            buffer[index] += gain * MathF.Exp(-t * (bright ? 60f : 18f)) * shaped;
        }
    }

    private static float[] Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = Math.Max(max, MathF.Abs(s));
        // A silent or empty buffer returns unchanged, which avoids dividing by zero.
        if (max <= 0f) return samples;
        // Scales in place so the loudest sample lands on peak, raising quiet mixes as well as
        // lowering loud ones: a maximum of 1.4 with peak 0.7 gives a gain of 0.5.
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }
}
