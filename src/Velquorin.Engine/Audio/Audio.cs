namespace Velquorin.Engine.Audio;

/// <summary>A sound: mono float samples in −1..1 at a sample rate. The game's sounds are synthesised, never loaded.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels => 1;

    public int SampleCount => _samples.Length;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)_samples.Length / SampleRate;

    /// <summary>A clip made from a function of time in seconds.</summary>
    public static AudioClip Synthesize(string name, double seconds, Func<double, float> wave, int sampleRate = 22050)
    {
        var n = (int)Math.Max(0, Math.Round(seconds * sampleRate));
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = Math.Clamp(wave((double)i / sampleRate), -1f, 1f);
        return new AudioClip(name, samples, sampleRate);
    }

    public static AudioClip Silence(string name, double seconds, int sampleRate = 22050) =>
        new(name, new float[(int)Math.Max(0, Math.Round(seconds * sampleRate))], sampleRate);

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>One sound that is playing: a source's clip or a one-shot on top of it.</summary>
public readonly record struct AudioVoice(AudioSource Source, AudioClip Clip, double Position, float Volume, bool Loop, bool IsOneShot)
{
    /// <summary>
    /// Playback speed the voice last advanced at: 1 as recorded, 2 an octave up (twice as fast
    /// through the clip). A pitch set during a frame takes effect from the next frame's advance.
    /// </summary>
    public float Pitch { get; init; } = 1f;
}

/// <summary>
/// Plays clips. Playback runs in real time (the time scale does not slow sounds) and the
/// state is always observable: <see cref="IsPlaying"/>, <see cref="Time"/>, <see cref="OneShotCount"/>,
/// <see cref="AudibleVolume"/>. Headless, nothing is heard; a host with a sound device mixes the voices.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for a few overlapping one-shots, so the first bump on a source grows nothing.
    private List<(AudioClip Clip, double Position, float Scale)> _oneShots = new(4);
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _advancedPitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>
    /// Playback speed and pitch, 0.05..4 (1 as recorded): an engine loop follows the car's speed
    /// with it. The clip's <see cref="Time"/> and one-shots advance by real time × pitch.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the source without stopping it: it keeps playing (and its time runs) at volume 0.</summary>
    public bool Mute { get; set; }

    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled (scene start included).</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>The clip set with <see cref="Play"/> is playing (one-shots are not counted).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the playing clip.</summary>
    public double Time { get; private set; }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>What the listener hears of this source: 0 when muted, disabled, not playing or the listener is paused; else volume × master volume.</summary>
    public float AudibleVolume =>
        Mute || !IsActiveAndEnabled || (!IsPlaying && _oneShots.Count == 0) ? 0f : Volume * (Runtime.Find<AudioSystem>()?.HeardVolume ?? 1f);

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if it plays). Nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        IsPlaying = true;
        Time = 0;
        Runtime.Find<AudioSystem>()?.Track(this);
    }

    /// <summary>Stops the clip; one-shots already sounding play on.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        // A one-shot belongs to its moment: one asked for while the listener is paused would only sound late.
        if (Runtime.Find<AudioSystem>() is { IsPaused: true }) return;
        _oneShots.Add((clip, 0, Math.Clamp(volumeScale, 0f, 1f)));
        Runtime.Find<AudioSystem>()?.Track(this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnStart && Clip is not null) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        _oneShots.Clear();
    }

    /// <summary>Advances playback; false once nothing of this source sounds any more.</summary>
    internal bool Advance(double seconds)
    {
        // A mixer renders the stretch the voice just moved over: it must know the rate it moved at.
        _advancedPitch = _pitch;
        seconds *= _pitch;
        if (IsPlaying && Clip is { } clip)
        {
            Time += seconds;
            if (Time >= clip.Length - 1e-9)
            {
                if (Loop && clip.Length > 0) Time %= clip.Length;
                else Stop();
            }
        }
        else
        {
            IsPlaying = false;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (c, pos, scale) = _oneShots[i];
            pos += seconds;
            if (pos >= c.Length - 1e-9) _oneShots.RemoveAt(i);
            else _oneShots[i] = (c, pos, scale);
        }
        return IsPlaying || _oneShots.Count > 0;
    }

    internal void CollectVoices(List<AudioVoice> into, float master)
    {
        if (!IsActiveAndEnabled) return;
        var v = Mute ? 0f : Volume * master;
        if (IsPlaying && Clip is { } clip) into.Add(new AudioVoice(this, clip, Time, v, Loop, false) { Pitch = _advancedPitch });
        foreach (var (c, pos, scale) in _oneShots) into.Add(new AudioVoice(this, c, pos, v * scale, false, true) { Pitch = _advancedPitch });
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map)
    {
        // The copy starts silent and plays (when asked to) once it becomes enabled.
        _oneShots = new List<(AudioClip, double, float)>(4);
        IsPlaying = false;
        Time = 0;
    }
}

/// <summary>
/// The audio listener: the master volume and the playing sources, advanced in real time at the start of each frame.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    // Room for every source a level plays at once: growing it mid-drive (the finish's fanfare) leaves garbage.
    private readonly List<AudioSource> _playing = new(32);
    private readonly HashSet<object> _pausedBy = new();
    private float _master = 1f;

    /// <summary>The global volume every source is multiplied by; 0..1 (the game uses 0 or 1).</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Something outside the game has the player's ears (a full-screen advert): every source holds
    /// where it is, silent, and goes on from there once the last holder lets go. Sources, their
    /// volumes and mutes and the master volume are left as the game set them, so nothing has to be
    /// put back. One-shots asked for meanwhile are dropped.
    /// </summary>
    public bool IsPaused => _pausedBy.Count > 0;

    /// <summary>Pauses the listener for <paramref name="holder"/> (holders nest; pausing twice for one holder counts once).</summary>
    public void Pause(object holder) => _pausedBy.Add(holder);

    /// <summary>Lets go of <paramref name="holder"/>'s pause; one it does not hold changes nothing.</summary>
    public void Unpause(object holder) => _pausedBy.Remove(holder);

    /// <summary>What every source's volume is multiplied by for the listener: the master volume, 0 while paused.</summary>
    internal float HeardVolume => IsPaused ? 0f : _master;

    /// <summary>Sources with something sounding.</summary>
    public IReadOnlyList<AudioSource> PlayingSources => _playing;

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    /// <summary>Every sound playing now, with the volume the listener hears it at.</summary>
    public List<AudioVoice> Voices()
    {
        var voices = new List<AudioVoice>();
        Voices(voices);
        return voices;
    }

    /// <summary>As <see cref="Voices()"/>, into a list the caller keeps (a mixer asks every frame).</summary>
    public void Voices(List<AudioVoice> into)
    {
        into.Clear();
        // Paused voices stay in the list at volume 0, where they hold: a mixer glides them out and back in instead of clicking.
        foreach (var s in _playing) s.CollectVoices(into, HeardVolume);
    }

    public void OnFrame(Runtime runtime, FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        var paused = IsPaused;
        var dt = runtime.Clock.RealDeltaTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || (!paused && !s.Advance(dt))) _playing.RemoveAt(i);
        }
    }
}

/// <summary>The running game's audio listener, for code that has no service reference at hand.</summary>
public static class AudioListener
{
    /// <summary>The master volume (0 or 1 in this game). Without a running game it reads 1 and writes nothing.</summary>
    public static float Volume
    {
        get => Runtime.Current?.Find<AudioSystem>()?.MasterVolume ?? 1f;
        set
        {
            if (Runtime.Current?.Find<AudioSystem>() is { } audio) audio.MasterVolume = value;
        }
    }
}
