using Velquorin.Engine.Audio;
using Velquorin.Engine.Audio.Synth;

namespace Velquorin.Game.Foundation;

/// <summary>
/// The game's sounds, synthesised from fixed recipes (no files): interface and event effects,
/// an engine loop whose pitch follows the car's speed, and a menu and a gameplay music loop.
/// Clips are made on first use and shared for the run; the same recipe gives the same samples
/// on every machine, so headless runs hear (and measure) exactly what the desktop plays.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 44100;

    public const string ClickName = "click";
    public const string CoinName = "coin";
    public const string WinName = "win";
    public const string FailName = "fail";
    public const string HornName = "horn";
    public const string CheckpointName = "checkpoint";
    public const string NitroName = "nitro";
    public const string ThudName = "thud";
    public const string SplashName = "splash";
    public const string EngineName = "engine";
    public const string MenuMusicName = "menu music";
    public const string GameplayMusicName = "gameplay music";

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        [ClickName] = MakeClick,
        [CoinName] = MakeCoin,
        [WinName] = MakeWin,
        [FailName] = MakeFail,
        [HornName] = MakeHorn,
        [CheckpointName] = MakeCheckpoint,
        [NitroName] = MakeNitro,
        [ThudName] = MakeThud,
        [SplashName] = MakeSplash,
        [EngineName] = MakeEngine,
        [MenuMusicName] = MakeMenuMusic,
        [GameplayMusicName] = MakeGameplayMusic,
    };

    /// <summary>The clips meant to be played with looping on (their ends join without a click).</summary>
    public static IReadOnlyCollection<string> LoopNames { get; } = new[] { NitroName, EngineName, MenuMusicName, GameplayMusicName };

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Recipes.Keys.ToArray();

    public static AudioClip Click => Get(ClickName);
    public static AudioClip Coin => Get(CoinName);
    public static AudioClip Win => Get(WinName);
    public static AudioClip Fail => Get(FailName);
    public static AudioClip Horn => Get(HornName);
    public static AudioClip Checkpoint => Get(CheckpointName);
    public static AudioClip Nitro => Get(NitroName);
    public static AudioClip Thud => Get(ThudName);
    public static AudioClip Splash => Get(SplashName);
    public static AudioClip Engine => Get(EngineName);
    public static AudioClip MenuMusic => Get(MenuMusicName);
    public static AudioClip GameplayMusic => Get(GameplayMusicName);

    /// <summary>The clip of that name (any case), made on first use.</summary>
    /// <exception cref="KeyNotFoundException">No clip has that name.</exception>
    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound is named '{name}'. Known: {string.Join(", ", Names)}.");

    public static bool TryGet(string? name, out AudioClip clip)
    {
        clip = null!;
        if (name is null || !Recipes.TryGetValue(name, out var recipe)) return false;
        lock (Gate)
        {
            if (Made.TryGetValue(name, out var made))
            {
                clip = made;
                return true;
            }
        }
        // Made outside the lock: the start-up's warm-up synthesises the music on a worker, and a
        // clip the game asks for meanwhile must not wait for it. Should both make the same clip,
        // the first one stored is the one everybody gets.
        var canonical = CanonicalName(name);
        var fresh = new AudioClip(canonical, recipe(), SampleRate);
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var made)) Made[name] = made = fresh;
            clip = made;
            return true;
        }
    }

    // A loop, not a lambda over the name: the lambda's closure would be made at every call of
    // TryGet, found or not, and a landing's thud asks for its clip in the middle of a drive.
    private static string CanonicalName(string name)
    {
        var names = Names;
        for (var i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return names[i];
        }
        throw new KeyNotFoundException($"No sound is named '{name}'.");
    }

    /// <summary>Fresh samples of a clip, bypassing the cache (tests compare two makings).</summary>
    internal static float[] Synthesize(string name) => Recipes[name]();

    /// <summary>
    /// Playback pitch of the <see cref="Engine"/> loop for a car going <paramref name="speedKmh"/>:
    /// idle at about 1.1, rising to 2.2 at <paramref name="topSpeedKmh"/>, with a dip at two gear changes.
    /// </summary>
    public static float EnginePitch(float speedKmh, float topSpeedKmh = 180f)
    {
        if (!float.IsFinite(speedKmh) || !(topSpeedKmh > 0f)) speedKmh = 0f;
        if (!(topSpeedKmh > 0f)) topSpeedKmh = 180f;
        var x = Math.Clamp(MathF.Abs(speedKmh) / topSpeedKmh, 0f, 1f);
        // Three gears: the revs climb through each third of the range and fall back at the shift.
        const int gears = 3;
        var gear = Math.Min(gears - 1, (int)(x * gears));
        var within = x * gears - gear;
        var revs = 0.35f + 0.65f * within;
        var top = 0.5f + 0.5f * (gear + 1f) / gears;
        return 0.75f + 1.45f * revs * top;
    }

    // ---- Effects ----

    private static float[] MakeClick()
    {
        var b = new SynthBuffer(0.05, SampleRate, loop: false);
        b.NoiseHit(0, 0.012f, 0.5f, 1f, 17);
        b.Note(0, 0.001f, 1650f, 0.6f, Wave.Sine, new Envelope(0.0005f, 0f, 1f, 0.035f));
        b.Note(0, 0.001f, 3300f, 0.15f, Wave.Sine, new Envelope(0.0005f, 0f, 1f, 0.02f));
        b.FadeOut(0.004f);
        return b.Normalised(0.7f);
    }

    // The arcade pick-up: a short B5 jumping to a ringing E6.
    private static float[] MakeCoin()
    {
        var b = new SynthBuffer(0.5, SampleRate, loop: false);
        b.Note(0, 0.07f, 987.77f, 0.5f, Wave.Square, Envelope.Organ(0.001f, 0.005f));
        b.Note(0.07, 0.02f, 1318.51f, 0.5f, Wave.Square, new Envelope(0.001f, 0.38f, 0f, 0.01f));
        b.LowPass(7000f);
        b.FadeOut(0.01f);
        return b.Normalised(0.75f);
    }

    // A rising triplet to a held major chord with vibrato.
    private static float[] MakeWin()
    {
        var b = new SynthBuffer(2.0, SampleRate, loop: false);
        int[] run = { 72, 76, 79, 84 };
        const float step = 0.11f;
        for (var i = 0; i < run.Length - 1; i++)
        {
            b.Note(i * step, step * 0.85f, Note(run[i]), 0.32f, p => Wave.Pulse(p, 0.25f), Envelope.Organ(0.003f, 0.03f));
            b.Note(i * step, step * 0.85f, Note(run[i] - 12), 0.25f, Wave.Triangle, Envelope.Organ(0.003f, 0.03f));
        }
        var hold = run.Length - 1;
        foreach (var n in new[] { 84, 88, 91 })
            b.Note(hold * step, 1.1f, Note(n), 0.2f, p => Wave.Pulse(p, 0.25f), new Envelope(0.005f, 0.6f, 0.55f, 0.45f), vibrato: 0.006f);
        b.Note(hold * step, 1.1f, Note(60), 0.35f, Wave.Triangle, new Envelope(0.005f, 0.5f, 0.6f, 0.45f));
        b.Bell(hold * step, Note(96), 1.2f, 0.12f);
        b.LowPass(6000f);
        b.FadeOut(0.05f);
        return b.Normalised(0.8f);
    }

    // The sad trombone: four falling notes, the last one wobbling.
    private static float[] MakeFail()
    {
        var b = new SynthBuffer(2.1, SampleRate, loop: false);
        int[] notes = { 67, 66, 65 };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.36, 0.3f, Note(notes[i]), 0.45f, Brass, new Envelope(0.03f, 0.1f, 0.8f, 0.06f));
        b.Note(notes.Length * 0.36, 0.85f, Note(64), 0.45f, Brass, new Envelope(0.03f, 0.2f, 0.75f, 0.25f), glideTo: Note(63) * 0.99f, vibrato: 0.03f);
        b.LowPass(2200f);
        b.FadeOut(0.05f);
        return b.Normalised(0.8f);
    }

    // Two tones a major third apart (car horns pair about 400 and 500 Hz), buzzy and filtered.
    private static float[] MakeHorn()
    {
        var b = new SynthBuffer(0.75, SampleRate, loop: false);
        var env = new Envelope(0.015f, 0.05f, 0.85f, 0.08f);
        b.Note(0, 0.6f, 410f, 0.4f, p => 0.6f * Wave.Saw(p) + 0.4f * Wave.Square(p), env);
        b.Note(0, 0.6f, 516f, 0.35f, p => 0.6f * Wave.Saw(p) + 0.4f * Wave.Square(p), env);
        b.LowPass(1800f);
        b.FadeOut(0.02f);
        return b.Normalised(0.8f);
    }

    private static float[] MakeCheckpoint()
    {
        var b = new SynthBuffer(0.8, SampleRate, loop: false);
        b.Bell(0, Note(88), 0.45f, 0.5f);
        b.Bell(0.1, Note(93), 0.65f, 0.55f);
        b.Note(0.1, 0.05f, Note(81), 0.15f, Wave.Triangle, new Envelope(0.002f, 0.3f, 0f, 0.05f));
        b.FadeOut(0.03f);
        return b.Normalised(0.8f);
    }

    // A body hitting a wall: a dull crunch of noise over a low knock that drops in pitch.
    private static float[] MakeThud()
    {
        var b = new SynthBuffer(0.45, SampleRate, loop: false);
        b.NoiseHit(0, 0.16f, 0.8f, 0.35f, 29);
        b.Note(0, 0.02f, 95f, 0.9f, Wave.Sine, new Envelope(0.001f, 0.22f, 0f, 0.05f), glideTo: 45f);
        b.NoiseHit(0.03, 0.08f, 0.35f, 0.7f, 31);
        b.LowPass(1500f);
        b.FadeOut(0.03f);
        return b.Normalised(0.9f);
    }

    // A car going into water: a burst of bright noise that settles into a fizz.
    private static float[] MakeSplash()
    {
        var b = new SynthBuffer(0.9, SampleRate, loop: false);
        b.NoiseHit(0, 0.6f, 0.7f, 0.8f, 41);
        b.NoiseHit(0.05, 0.3f, 0.5f, 0.4f, 43);
        b.Note(0, 0.02f, 180f, 0.35f, Wave.Sine, new Envelope(0.002f, 0.15f, 0f, 0.05f), glideTo: 70f);
        b.LowPass(4200f);
        b.FadeOut(0.1f);
        return b.Normalised(0.8f);
    }

    // A steady rushing burn (band of noise over a low growl) that loops while the boost is held.
    private static float[] MakeNitro()
    {
        var b = new SynthBuffer(1.5, SampleRate, loop: true);
        var data = b.Data;
        // The noise repeats with the loop, and the filters run round it twice, so the second
        // pass starts in the state it ends in: the loop has no seam.
        var rng = new Noise(7);
        var noise = new float[data.Length];
        for (var i = 0; i < noise.Length; i++) noise[i] = rng.Next();
        float low = 0f, band = 0f, rumble = 0f;
        var f = 2f * MathF.Sin(MathF.PI * 1100f / SampleRate);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < data.Length; i++)
            {
                var n = noise[i];
                low += f * band;
                var high = n - low - 0.7f * band;
                band += f * high;
                rumble += (n - rumble) * 0.02f;
                var t = (double)i / SampleRate;
                // Flutter and growl make whole cycles in the 1.5 s loop.
                var flutter = 0.8f + 0.2f * Wave.Sine(t * 8);
                var growl = 0.25f * Wave.Saw(t * 60) + 0.15f * Wave.Sine(t * 120);
                if (pass == 1) data[i] = (0.6f * band + 1.8f * rumble + growl) * flutter;
            }
        }
        return b.Normalised(0.7f);
    }

    /// <summary>
    /// An engine at idle: 50 Hz firing with a 25 Hz lope, one second long, so every partial makes
    /// whole cycles in the loop. Played faster (<see cref="EnginePitch"/>) it revs.
    /// </summary>
    private static float[] MakeEngine()
    {
        var b = new SynthBuffer(1.0, SampleRate, loop: true);
        var data = b.Data;
        const float f0 = 50f;
        var phases = new float[14];
        var rng = new Noise(3);
        for (var h = 0; h < phases.Length; h++) phases[h] = (rng.Next() + 1f) * 0.5f;
        // Noise that repeats every firing pair gives the exhaust its rasp without breaking the loop.
        var rasp = new float[(int)(SampleRate / (f0 / 2f))];
        float lp = 0f;
        for (var i = 0; i < rasp.Length; i++)
        {
            lp += (rng.Next() - lp) * 0.3f;
            rasp[i] = lp;
        }
        for (var i = 0; i < data.Length; i++)
        {
            var t = (double)i / SampleRate;
            var v = 0f;
            for (var h = 1; h <= phases.Length; h++)
            {
                var amp = 1f / MathF.Pow(h, 1.1f) * (h % 2 == 0 ? 1f : 0.7f);
                v += amp * Wave.Sine(f0 * h * t + phases[h - 1]);
            }
            var lope = 0.75f + 0.25f * Wave.Sine(f0 / 2 * t);
            var firing = MathF.Pow(0.5f + 0.5f * Wave.Sine(f0 * t), 3f);
            data[i] = v * lope * (0.6f + 0.6f * firing) + 0.5f * rasp[i % rasp.Length] * firing;
        }
        b.LowPass(2500f);
        return b.Normalised(0.7f);
    }

    // ---- Music ----

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Brass(double phase) => 0.7f * Wave.Saw(phase) + 0.3f * Wave.Pulse(phase, 0.3f);

    private static float Lead(double phase) => Wave.Pulse(phase, 0.25f);

    // Bright, driving: A minor, i–VI–III–VII, 128 bpm, eight bars (15 s). Arpeggios for four bars,
    // then the tune; four-on-the-floor kick, backbeat snare, off-beat hats, pumping octave bass.
    private static float[] MakeGameplayMusic()
    {
        const float bpm = 128f;
        var beat = 60f / bpm;
        const int bars = 8;
        var b = new SynthBuffer(bars * 4 * beat, SampleRate, loop: true);
        int[][] chords = { new[] { 69, 72, 76 }, new[] { 65, 69, 72 }, new[] { 60, 64, 67 }, new[] { 67, 71, 74 } };
        int[] roots = { 33, 29, 36, 31 };
        int[][] tune =
        {
            new[] { 81, -1, 79, 81, -1, 76, -1, 72 },
            new[] { 77, -1, 76, 77, -1, 72, -1, 69 },
            new[] { 76, -1, 74, 76, -1, 79, -1, 84 },
            new[] { 83, -1, 81, 79, -1, 74, -1, 71 },
        };
        var eighth = beat / 2;
        var sixteenth = beat / 4;
        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            var chord = chords[bar % 4];
            var root = roots[bar % 4];
            for (var e = 0; e < 8; e++)
            {
                var n = e % 2 == 0 ? root : root + 12;
                b.Note(at + e * eighth, eighth * 0.7f, Note(n), 0.34f, Wave.Triangle, Envelope.Organ(0.002f, 0.03f));
                b.Note(at + e * eighth, eighth * 0.5f, Note(n + 12), 0.06f, Wave.Saw, Envelope.Pluck(0.12f));
            }
            foreach (var n in chord)
                b.Note(at, 4 * beat * 0.96f, Note(n - 12), 0.035f, Wave.Saw, new Envelope(0.12f, 0.5f, 0.6f, 0.2f));
            if (bar < 4)
            {
                int[] shape = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 1 };
                for (var s = 0; s < 16; s++)
                {
                    var n = shape[s] == 3 ? chord[0] + 12 : chord[shape[s]];
                    b.Note(at + s * sixteenth, sixteenth * 0.6f, Note(n), 0.1f, p => Wave.Pulse(p, 0.125f), Envelope.Pluck(0.14f));
                }
            }
            else
            {
                var line = tune[bar % 4];
                for (var s = 0; s < line.Length; s++)
                {
                    if (line[s] < 0) continue;
                    var held = s + 1 < line.Length && line[s + 1] < 0 ? 2 : 1;
                    b.Note(at + s * eighth, eighth * held * 0.9f, Note(line[s]), 0.16f, Lead, new Envelope(0.004f, 0.08f, 0.7f, 0.05f), vibrato: 0.004f);
                    // An echo an eighth and a half behind, quieter: space without a reverb.
                    b.Note(at + s * eighth + 0.75 * beat, eighth * held * 0.9f, Note(line[s]), 0.05f, Lead, new Envelope(0.004f, 0.08f, 0.6f, 0.05f));
                }
            }
            for (var q = 0; q < 4; q++)
            {
                b.Kick(at + q * beat, 0.55f);
                if (q % 2 == 1) b.NoiseHit(at + q * beat, 0.16f, 0.32f, 0.3f, (uint)(bar * 4 + q + 1), tone: 190f);
                b.NoiseHit(at + q * beat + eighth, 0.04f, 0.12f, 1f, (uint)(100 + bar * 4 + q));
            }
            if (bar == bars - 1)
            {
                // A snare fill into the loop point.
                for (var s = 12; s < 16; s++) b.NoiseHit(at + s * sixteenth, 0.09f, 0.22f, 0.35f, (uint)(500 + s), tone: 210f);
            }
        }
        return b.Normalised(0.75f);
    }

    // Relaxed: C major, I–V–vi–IV, 120 bpm, eight bars (16 s). Soft pad, plucked bass, a bell tune
    // over a light kick and hats.
    private static float[] MakeMenuMusic()
    {
        const float bpm = 120f;
        var beat = 60f / bpm;
        const int bars = 8;
        var b = new SynthBuffer(bars * 4 * beat, SampleRate, loop: true);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 } };
        int[] roots = { 36, 31, 33, 29 };
        int[][] tune =
        {
            new[] { 72, -1, 76, -1, 79, -1, 76, -1 },
            new[] { 74, -1, 79, -1, 83, -1, 79, -1 },
            new[] { 76, -1, 72, -1, 69, -1, 72, -1 },
            new[] { 77, -1, 76, -1, 74, -1, -1, -1 },
            new[] { 79, -1, 77, 76, -1, 74, 72, -1 },
            new[] { 74, -1, 76, 77, -1, 79, -1, -1 },
            new[] { 81, -1, 79, 76, -1, 72, -1, 74 },
            new[] { 72, -1, -1, -1, -1, -1, -1, -1 },
        };
        var eighth = beat / 2;
        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            var chord = chords[bar % 4];
            var root = roots[bar % 4];
            foreach (var n in chord)
            {
                b.Note(at, 4 * beat * 0.95f, Note(n), 0.06f, Wave.Triangle, new Envelope(0.25f, 0.8f, 0.7f, 0.5f));
                b.Note(at, 4 * beat * 0.95f, Note(n) * 1.004f, 0.03f, Wave.Saw, new Envelope(0.35f, 0.8f, 0.5f, 0.5f));
            }
            b.Note(at, beat * 1.6f, Note(root), 0.35f, Wave.Triangle, new Envelope(0.004f, 0.6f, 0.5f, 0.1f));
            b.Note(at + 2 * beat, beat * 0.8f, Note(root + 7), 0.25f, Wave.Triangle, new Envelope(0.004f, 0.4f, 0.4f, 0.1f));
            b.Note(at + 3 * beat, beat * 0.8f, Note(root + 12), 0.25f, Wave.Triangle, new Envelope(0.004f, 0.4f, 0.4f, 0.1f));
            var line = tune[bar];
            for (var s = 0; s < line.Length; s++)
            {
                if (line[s] < 0) continue;
                var held = 1;
                while (s + held < line.Length && line[s + held] < 0) held++;
                b.Bell(at + s * eighth, Note(line[s]), MathF.Min(1.6f, eighth * held + 0.35f), 0.2f);
                b.Note(at + s * eighth, eighth * held * 0.8f, Note(line[s]), 0.06f, Wave.Triangle, new Envelope(0.01f, 0.2f, 0.5f, 0.15f));
            }
            b.Kick(at, 0.35f);
            b.Kick(at + 2.5 * beat, 0.25f);
            for (var e = 0; e < 8; e++) b.NoiseHit(at + e * eighth, 0.03f, e % 2 == 1 ? 0.08f : 0.04f, 1f, (uint)(300 + bar * 8 + e));
            b.NoiseHit(at + beat, 0.12f, 0.1f, 0.4f, (uint)(700 + bar), tone: 220f);
            b.NoiseHit(at + 3 * beat, 0.12f, 0.1f, 0.4f, (uint)(800 + bar), tone: 220f);
        }
        b.LowPass(9000f);
        return b.Normalised(0.7f);
    }
}
