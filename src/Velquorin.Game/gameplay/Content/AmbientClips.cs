using Velquorin.Engine.Audio;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>
/// The sounds a level's "sound" pieces can name: crowd cheers at the finish, a horn, gulls over
/// the water, gunfire by a gun tower, a siren in town, thunder in a storm. Each is synthesised
/// once from a fixed recipe (seeded noise included), so it sounds the same on every run.
/// </summary>
public static class AmbientClips
{
    public const int SampleRate = 22050;

    private const float Tau = MathF.PI * 2f;

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["cheer"] = Cheer,
        ["horn"] = Horn,
        ["seagull"] = Seagull,
        ["gunfire"] = Gunfire,
        ["siren"] = Siren,
        ["thunder"] = Thunder,
    };

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    public static bool Exists(string name) => Recipes.ContainsKey(name);

    /// <summary>The clip of that name, made on first use; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe)) return null;
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var clip)) Made[name] = clip = new AudioClip(name, recipe(), SampleRate);
            return clip;
        }
    }

    // ---- Recipes ----

    private static float[] Cheer()
    {
        var s = Buffer(2.6f);
        var noise = new Noise(11);
        float low = 0, band = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Crowd: band-limited noise that swells and fades, with a few voices rising above it.
            var n = noise.Next();
            low += 0.08f * (n - low);
            band += 0.3f * (low - band);
            var swell = MathF.Sin(MathF.PI * Math.Clamp(t / 2.6f, 0f, 1f));
            s[i] = (low - band) * 2.2f * swell;
        }
        for (var v = 0; v < 6; v++)
        {
            var start = 0.2f + v * 0.33f;
            var pitch = 420f + v * 57f;
            AddTone(s, start, 0.5f, t => pitch * (1f + 0.35f * t), 0.12f);
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Horn()
    {
        var s = Buffer(0.7f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = Math.Clamp(t / 0.02f, 0f, 1f) * Math.Clamp((0.7f - t) / 0.08f, 0f, 1f);
            // Two slightly detuned square-ish tones, like a car's twin horn.
            s[i] = env * (Soft(MathF.Sin(Tau * 415f * t)) + Soft(MathF.Sin(Tau * 523f * t))) * 0.5f;
        }
        return Normalise(s, 0.75f);
    }

    private static float[] Seagull()
    {
        var s = Buffer(1.3f);
        AddTone(s, 0.0f, 0.35f, t => 1900f - 900f * t / 0.35f + 60f * MathF.Sin(Tau * 28f * t), 0.5f);
        AddTone(s, 0.45f, 0.25f, t => 2100f - 700f * t / 0.25f, 0.4f);
        AddTone(s, 0.8f, 0.4f, t => 1800f - 1000f * t / 0.4f + 50f * MathF.Sin(Tau * 30f * t), 0.45f);
        return Normalise(s, 0.6f);
    }

    private static float[] Gunfire()
    {
        var s = Buffer(1.1f);
        var noise = new Noise(23);
        const float interval = 1f / 14f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var sinceShot = t % interval;
            var shot = (int)(t / interval);
            var env = t < 0.95f ? MathF.Exp(-sinceShot * 70f) : 0f;
            var thump = MathF.Sin(Tau * (90f + 10f * (shot % 3)) * sinceShot) * MathF.Exp(-sinceShot * 40f);
            s[i] = env * (noise.Next() * 0.8f) + thump * 0.6f;
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Siren()
    {
        var s = Buffer(2.4f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 900f + 350f * MathF.Sin(Tau * 0.5f * t - MathF.PI / 2f);
            phase += Tau * f / SampleRate;
            var env = Math.Clamp(t / 0.1f, 0f, 1f) * Math.Clamp((2.4f - t) / 0.3f, 0f, 1f);
            s[i] = env * (MathF.Sin(phase) * 0.7f + MathF.Sin(2f * phase) * 0.2f);
        }
        return Normalise(s, 0.55f);
    }

    private static float[] Thunder()
    {
        var s = Buffer(3.2f);
        var noise = new Noise(37);
        float a = 0, b = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            a += 0.02f * (noise.Next() - a);
            b += 0.02f * (a - b);
            // A crack, then a long rolling rumble.
            var crack = t < 0.15f ? noise.Next() * MathF.Exp(-t * 30f) * 0.6f : 0f;
            var roll = 1f + 0.5f * MathF.Sin(Tau * 1.7f * t) * MathF.Sin(Tau * 0.6f * t);
            s[i] = crack + b * 14f * roll * MathF.Exp(-t * 0.9f) * Math.Clamp(t / 0.1f, 0f, 1f);
        }
        return Normalise(s, 0.85f);
    }

    // ---- Helpers ----

    private static float[] Buffer(float seconds) => new float[(int)(SampleRate * seconds)];

    private static float Soft(float x) => MathF.Tanh(3f * x);

    /// <summary>Adds a sine whose frequency follows <paramref name="frequency"/>(time into the tone), with a soft envelope.</summary>
    private static void AddTone(float[] s, float start, float length, Func<float, float> frequency, float gain)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0f;
        for (var k = 0; k < count && first + k < s.Length; k++)
        {
            var t = k / (float)SampleRate;
            phase += Tau * frequency(t) / SampleRate;
            var env = MathF.Sin(MathF.PI * t / length);
            s[first + k] += gain * env * MathF.Sin(phase);
        }
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (var i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }

    /// <summary>Deterministic white noise in -1..1 (xorshift).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
