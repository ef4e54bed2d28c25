using Velquorin.Desktop;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Desktop;

public class MixerTests
{
    private const int Rate = 1000;

    /// <summary>A ramp 0, 0.001, 0.002 … so a rendered sample says where in the clip it came from.</summary>
    private static AudioClip Ramp(int samples) => new("ramp", Enumerable.Range(0, samples).Select(i => i / 1000f).ToArray(), Rate);

    private static AudioSource Source(HeadlessHost host) => host.Runtime.CreateObject("s").AddComponent<AudioSource>(a => a.PlayOnStart = false);

    [Fact]
    public void Frames_render_consecutive_stretches_of_a_clip_following_the_model()
    {
        using var host = new HeadlessHost(frameStep: 0.01);
        var source = Source(host);
        source.Clip = Ramp(600);
        host.StepFrame();
        source.Play();
        var mixer = new VoiceMixer(Rate);
        var audio = host.Runtime.Get<AudioSystem>();
        var heard = new List<float>();
        var voices = new List<AudioVoice>();
        for (var f = 0; f < 8; f++)
        {
            // Mixed after the frame, as the host does: a source started in a frame sounds from the next.
            audio.Voices(voices);
            var chunk = new float[mixer.FramesFor(0.01)];
            mixer.Mix(voices, 0.01, chunk);
            heard.AddRange(chunk);
            host.StepFrame();
        }
        Assert.Equal(80, heard.Count);
        Assert.All(heard.Take(10), s => Assert.Equal(0f, s));
        // Then the clip from its start, with no gap or repeat between frames.
        for (var i = 10; i < 80; i++) Assert.Equal((i - 10) / 1000f, heard[i], 4);
    }

    [Fact]
    public void A_pitch_that_changes_every_frame_still_joins_the_stretches_without_gaps_or_repeats()
    {
        using var host = new HeadlessHost(frameStep: 0.01);
        var source = Source(host);
        source.Clip = Ramp(3000);
        source.Play();
        var mixer = new VoiceMixer(Rate);
        var audio = host.Runtime.Get<AudioSystem>();
        var voices = new List<AudioVoice>();
        var heard = new List<float>();
        for (var f = 0; f < 12; f++)
        {
            host.StepFrame();
            // As the game does: the frame's update sets the pitch after the audio has advanced, before the mix.
            source.Pitch = 1f + 0.15f * f; // an engine revving up
            audio.Voices(voices);
            var chunk = new float[mixer.FramesFor(0.01)];
            mixer.Mix(voices, 0.01, chunk);
            heard.AddRange(chunk);
        }
        var sounding = heard.SkipWhile(s => s == 0f).ToArray();
        for (var i = 1; i < sounding.Length; i++)
        {
            var step = sounding[i] - sounding[i - 1];
            Assert.InRange(step, 0.0009f, 0.0028f); // always forwards, never more than the fastest pitch moves
        }
    }

    [Fact]
    public void Volume_pitch_loops_and_ends_shape_what_is_heard()
    {
        var clip = Ramp(100);
        var host = new HeadlessHost();
        var source = Source(host);
        float[] Mix(double position, float volume, bool loop, float pitch = 1f, int frames = 10)
        {
            var output = new float[frames];
            // A fresh mixer each time: no volume to glide from.
            new VoiceMixer(Rate).Mix(new[] { new AudioVoice(source, clip, position, volume, loop, false) { Pitch = pitch } }, frames / (double)Rate, output);
            return output;
        }

        Assert.Equal(0.05f * 0.5f, Mix(0.06, 0.5f, false)[0], 4);               // half volume
        var fast = Mix(0.06, 1f, false, pitch: 2f);                              // twice as fast: two clip samples a frame
        Assert.Equal(0.040f, fast[0], 4);
        Assert.Equal(0.042f, fast[1], 4);
        Assert.All(Mix(0.06, 0f, false), s => Assert.Equal(0f, s));               // muted
        // Past the end of a one-shot: silence; a loop wraps round to its start instead.
        Assert.Equal(0f, Mix(0.105, 1f, false)[^1]);
        Assert.Equal(0.004f, Mix(0.105, 1f, true)[^1], 4);
        // A loop that has just wrapped plays the end of the clip, then its start.
        var wrapped = Mix(0.003, 1f, true);
        Assert.Equal(0.093f, wrapped[0], 4);
        Assert.Equal(0.002f, wrapped[^1], 4);
        host.Dispose();
    }

    [Fact]
    public void A_volume_change_glides_over_one_stretch_instead_of_stepping()
    {
        using var host = new HeadlessHost();
        var source = Source(host);
        var steady = new AudioClip("dc", Enumerable.Repeat(0.5f, 1000).ToArray(), Rate);
        var mixer = new VoiceMixer(Rate);
        float[] Mix(double position, float volume)
        {
            var output = new float[10];
            mixer.Mix(new[] { new AudioVoice(source, steady, position, volume, false, false) }, 0.01, output);
            return output;
        }
        Assert.All(Mix(0.1, 1f), s => Assert.Equal(0.5f, s, 4));
        var muting = Mix(0.11, 0f);   // muted: fades out across the stretch
        Assert.Equal(0.45f, muting[0], 4);
        Assert.Equal(0f, muting[^1], 4);
        for (var i = 1; i < muting.Length; i++) Assert.True(muting[i] < muting[i - 1]);
        Assert.All(Mix(0.12, 0f), s => Assert.Equal(0f, s));
        var back = Mix(0.13, 1f);     // and fades back in
        Assert.Equal(0.05f, back[0], 4);
        Assert.Equal(0.5f, back[^1], 4);
    }

    /// <summary>
    /// The window mixes every frame: once a sound has started and stopped once (the nitro's hiss
    /// over the engine's loop, the gains of both remembered), the next starts and stops, the
    /// voices gathered, mixed and written to the device's ring, hand the collector nothing.
    /// </summary>
    [Fact]
    public void Mixing_a_frame_allocates_nothing_once_a_sound_has_started_and_stopped_once()
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 60.0);
        var engine = Source(host);
        engine.Clip = Ramp(900);
        engine.Loop = true;
        engine.Play();
        var nitro = Source(host);
        nitro.Clip = Ramp(300);
        var audio = host.Runtime.Get<AudioSystem>();
        var mixer = new VoiceMixer(Rate);
        var ring = new SampleRing(Rate);
        var voices = new List<AudioVoice>();
        var chunk = new float[64];
        var heard = 0f;
        long Drive(int frames)
        {
            var bytes = 0L;
            for (var f = 0; f < frames; f++)
            {
                // The nitro on for a stretch of each second, a one-shot knock now and then.
                if (f % 60 == 10) nitro.Play();
                if (f % 60 == 40) nitro.Stop();
                if (f % 60 == 25) engine.PlayOneShot(nitro.Clip, 0.5f);
                host.StepFrame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                audio.Voices(voices);
                var span = chunk.AsSpan(0, mixer.FramesFor(1.0 / 60.0));
                mixer.Mix(voices, 1.0 / 60.0, span);
                ring.Write(span);
                ring.Read(span);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                heard += MathF.Abs(span[^1]);
            }
            return bytes;
        }

        Drive(60);
        Assert.Equal(0, Drive(180));
        Assert.True(heard > 0f);
    }

    [Fact]
    public void The_limiter_leaves_quiet_sound_alone_and_never_exceeds_full_scale()
    {
        Assert.Equal(0.5f, VoiceMixer.Limit(0.5f));
        Assert.Equal(-0.7f, VoiceMixer.Limit(-0.7f));
        var previous = 0f;
        for (var x = 0f; x < 8f; x += 0.01f)
        {
            var y = VoiceMixer.Limit(x);
            Assert.InRange(y, previous, 1f);
            Assert.Equal(-y, VoiceMixer.Limit(-x));
            previous = y;
        }
    }

    [Fact]
    public void Frame_lengths_add_up_to_real_time_whatever_the_fractions()
    {
        var mixer = new VoiceMixer(44100);
        var total = 0;
        for (var i = 0; i < 600; i++) total += mixer.FramesFor(1.0 / 60.0);
        Assert.Equal(441000, total);
        Assert.Equal(0, mixer.FramesFor(0));
        Assert.Equal(0, mixer.FramesFor(double.NaN));
    }

    [Fact]
    public void The_sample_ring_passes_samples_in_order_drops_what_does_not_fit_and_reads_silence_when_dry()
    {
        var ring = new SampleRing(8);
        Assert.Equal(5, ring.Write(new float[] { 1, 2, 3, 4, 5 }));
        var into = new float[3];
        Assert.Equal(3, ring.Read(into));
        Assert.Equal(new float[] { 1, 2, 3 }, into);
        Assert.Equal(6, ring.Write(new float[] { 6, 7, 8, 9, 10, 11, 12 })); // room for six; the seventh is dropped
        var rest = new float[10];
        Assert.Equal(8, ring.Read(rest));
        Assert.Equal(new float[] { 4, 5, 6, 7, 8, 9, 10, 11, 0, 0 }, rest);
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(11, ring.TotalRead);
    }
}
