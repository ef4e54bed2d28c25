using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velquorin.Engine.Audio;

namespace Velquorin.Desktop;

/// <summary>
/// Mixes what the engine's audio model says is playing. The model advances every source's
/// position in real time at the start of a frame; after the frame the mixer renders, for each
/// voice, the stretch of its clip the voice moved over during that frame. Consecutive frames
/// thus render consecutive stretches, whatever the frame rate, and what is heard always follows
/// the model (volume, mute, master volume, pitch, loops, one-shots, stops).
/// </summary>
public sealed class VoiceMixer
{
    public VoiceMixer(int outputRate = 44100)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    private double _carry;

    // Each voice's volume in the previous mix: a change glides across the next stretch instead of
    // stepping (a step in gain is a click: mute, unmute, a volume slider being dragged). Sized for
    // more voices than a level plays at once, so a new sound (the nitro, the finish's fanfare)
    // grows neither.
    private Dictionary<(AudioSource, AudioClip, bool), float> _gains = new(MaxVoices);
    private Dictionary<(AudioSource, AudioClip, bool), float> _nextGains = new(MaxVoices);

    internal const int MaxVoices = 64;

    /// <summary>Output frames for a frame of <paramref name="seconds"/>, carrying the fraction over so no time is lost.</summary>
    public int FramesFor(double seconds)
    {
        if (!(seconds > 0)) return 0;
        var exact = seconds * OutputRate + _carry;
        var whole = (int)Math.Floor(exact);
        _carry = exact - whole;
        return whole;
    }

    /// <summary>
    /// Adds into <paramref name="output"/> (cleared first) the last <paramref name="seconds"/>
    /// of every voice, ending at its position; then softly limits the sum to −1..1.
    /// A voice at position 0 has only just started and sounds from the next frame on; a voice
    /// whose volume changed since the previous mix glides to the new volume over the stretch.
    /// </summary>
    public void Mix(IReadOnlyList<AudioVoice> voices, double seconds, Span<float> output)
    {
        output.Clear();
        if (output.Length == 0 || !(seconds > 0)) return;
        _nextGains.Clear();
        // By index: a foreach through the interface would box the list's enumerator, voice and
        // all, on every mix.
        for (var n = 0; n < voices.Count; n++)
        {
            var v = voices[n];
            var key = (v.Source, v.Clip, v.IsOneShot);
            var from = _gains.TryGetValue(key, out var g) ? g : v.Volume;
            _nextGains[key] = v.Volume;
            if ((v.Volume <= 0f && from <= 0f) || v.Clip.SampleCount == 0 || v.Position <= 0) continue;
            var glide = (v.Volume - from) / output.Length;
            var clip = v.Clip.Samples;
            var rate = v.Clip.SampleRate;
            var pitch = v.Pitch > 0 ? v.Pitch : 1f;
            // In clip samples: where the stretch starts and how far one output frame moves.
            var end = v.Position * rate;
            var step = seconds * pitch * rate / output.Length;
            var at = end - step * output.Length;
            var length = clip.Length;
            for (var i = 0; i < output.Length; i++, at += step)
            {
                float s;
                if (v.Loop)
                {
                    var p = at % length;
                    if (p < 0) p += length;
                    var i0 = (int)p;
                    var t = (float)(p - i0);
                    var i1 = i0 + 1 == length ? 0 : i0 + 1;
                    s = clip[i0] + (clip[i1] - clip[i0]) * t;
                }
                else
                {
                    if (at < 0 || at >= length) continue;
                    var i0 = (int)at;
                    var t = (float)(at - i0);
                    var next = i0 + 1 < length ? clip[i0 + 1] : 0f;
                    s = clip[i0] + (next - clip[i0]) * t;
                }
                output[i] += s * (from + glide * (i + 1));
            }
        }
        (_gains, _nextGains) = (_nextGains, _gains);
        for (var i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    /// <summary>Unchanged up to 0.7, then bending smoothly towards ±1: loud moments squash instead of crackle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Limit(float x)
    {
        var a = MathF.Abs(x);
        if (a <= 0.7f) return x;
        return MathF.Sign(x) * (0.7f + 0.3f * MathF.Tanh((a - 0.7f) / 0.3f));
    }
}

/// <summary>
/// The sound device: an audio stream that a callback on the device's thread fills from a ring
/// the main thread writes each frame. Without a device (no sound card, as under Xvfb) it warns
/// once and stays silent.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    public const int Rate = 44100;

    // The device callback is a static function: it reads this ring.
    private static SampleRing? s_ring;

    private readonly VoiceMixer _mixer = new(Rate);
    private readonly List<AudioVoice> _voices = new(VoiceMixer.MaxVoices);
    private float[] _chunk = new float[4096];
    private AudioStream _stream;
    private bool _disposed;

    private AudioOutput(bool ready) => IsReady = ready;

    /// <summary>False: no device; <see cref="Pump"/> does nothing.</summary>
    public bool IsReady { get; }

    /// <summary>Opens the device, or returns a silent output after calling <paramref name="warn"/> once.</summary>
    public static AudioOutput Open(Action<string> warn)
    {
        // Raylib and ALSA would print their own lines about a missing device; ours says it once.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("Audio: no sound device found; the game plays silently.");
            return new AudioOutput(false);
        }
        var output = new AudioOutput(true);
        // About 40 ms a device buffer, a quarter of a second of room in the ring.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        s_ring = new SampleRing(Rate / 4);
        s_ring.Write(new float[Rate / 20]); // 50 ms head start against frame-time jitter
        output._stream = Raylib.LoadAudioStream(Rate, 32, 1);
        Raylib.SetAudioStreamCallback(output._stream, &Fill);
        Raylib.PlayAudioStream(output._stream);
        return output;
    }

    /// <summary>Gives ALSA's error reports (a dozen lines on a machine without a sound card) a handler that drops them.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler = &DropAlsaError;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)handler);
    }

    // ALSA's handler is variadic; the fixed arguments are all a handler that ignores them needs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void DropAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <summary>Mixes the frame just run into the ring (call after each frame).</summary>
    public void Pump(AudioSystem? audio, double realDeltaSeconds)
    {
        if (!IsReady || audio is null || s_ring is not { } ring) return;
        var seconds = Math.Min(realDeltaSeconds, 0.25);
        var frames = _mixer.FramesFor(seconds);
        // The device's clock and the frame clock drift apart: a frame stretched or squeezed by
        // 2 % (inaudible) keeps the ring between 30 and 120 ms instead of running dry or full.
        var fill = ring.Count;
        if (fill > Rate * 0.12) frames -= frames / 50;
        else if (fill < Rate * 0.03) frames += frames / 50;
        if (frames <= 0) return;
        if (_chunk.Length < frames) _chunk = new float[frames];
        audio.Voices(_voices);
        var span = _chunk.AsSpan(0, frames);
        _mixer.Mix(_voices, seconds, span);
        ring.Write(span);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames);
        if (s_ring is { } ring) ring.Read(into);
        else into.Clear();
    }

    /// <summary>Samples the device has taken so far, and the times it found the ring short.</summary>
    public (long Played, long Underruns) Stats => s_ring is { } r ? (r.TotalRead, r.Underruns) : (0, 0);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_ring = null;
    }
}

/// <summary>
/// Samples passed from one writer thread to one reader thread without locks. A full ring drops
/// what does not fit; an empty one reads silence.
/// </summary>
public sealed class SampleRing
{
    private readonly float[] _buffer;
    private long _written;
    private long _read;

    public SampleRing(int capacity) => _buffer = new float[Math.Max(1, capacity)];

    public int Capacity => _buffer.Length;

    public int Count => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public long TotalRead => Volatile.Read(ref _read);

    /// <summary>Reads that found too little (the writer fell behind).</summary>
    public long Underruns { get; private set; }

    /// <returns>How many samples were taken (the rest did not fit).</returns>
    public int Write(ReadOnlySpan<float> samples)
    {
        var w = _written;
        var free = _buffer.Length - (int)(w - Volatile.Read(ref _read));
        var n = Math.Min(free, samples.Length);
        for (var i = 0; i < n; i++) _buffer[(w + i) % _buffer.Length] = samples[i];
        Volatile.Write(ref _written, w + n);
        return n;
    }

    public int Read(Span<float> into)
    {
        var r = _read;
        var available = (int)(Volatile.Read(ref _written) - r);
        var n = Math.Min(available, into.Length);
        for (var i = 0; i < n; i++) into[i] = _buffer[(r + i) % _buffer.Length];
        if (n < into.Length)
        {
            into[n..].Clear();
            Underruns++;
        }
        Volatile.Write(ref _read, r + n);
        return n;
    }
}
