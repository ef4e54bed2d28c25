/*
 * Checks the synthesized sound clips, the buffer they are built in and the pitch that drives the
 * engine loop. One theory measures the samples of each name in SoundLibrary.Names, and another
 * compares the two ends of the looping clips. The remaining facts cover note tails in a
 * SynthBuffer, caching and lookup, and the pitch curve over speed. The last one plays the engine
 * clip in a headless host and follows the pitch from the AudioSource to the voice in the
 * AudioSystem.
 */
using Velquorin.Engine.Audio;
using Velquorin.Engine.Audio.Synth;
using Velquorin.Engine.Hosting;
using Velquorin.Game.Foundation;

namespace Velquorin.Tests.Game;

public class SoundLibraryTests
{
    public static TheoryData<string> ClipNames() => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_finite_and_below_full_scale(string name)
    {
        var clip = SoundLibrary.Get(name);
        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        var peak = 0f;
        double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(s));
            // The summed squares give the root mean square below. A lone 0.9 spike in 1,000
            // samples yields the root of 0.81 / 1000, about 0.028, and fails the 0.03 floor
            // although its peak is in range.
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 0.9f);
        // Not a spike in silence: the clip carries sound through its length.
        Assert.True(Math.Sqrt(energy / clip.SampleCount) > 0.03, $"{name} is nearly silent");
        // The name's ending picks the length limits: 8 to 16.5 seconds for music, 0.03 to 2.5
        // seconds for the rest.
        var music = name.EndsWith("music", StringComparison.Ordinal);
        Assert.InRange(clip.Length, music ? 8.0 : 0.03, music ? 16.5 : 2.5);
    }

    [Theory]
    [InlineData(SoundLibrary.EngineName)]
    [InlineData(SoundLibrary.NitroName)]
    [InlineData(SoundLibrary.MenuMusicName)]
    [InlineData(SoundLibrary.GameplayMusicName)]
    public void Loops_join_without_a_jump_at_the_loop_point(string name)
    {
        var s = SoundLibrary.Get(name).Samples;
        // Saw wraps and drum attacks make sharp steps inside a clip; the seam must be no worse.
        var largest = 0f;
        // The biggest step between neighbouring samples becomes this clip's own limit for the step
        // from its last sample back to its first.
        for (var i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largest, $"seam step {Math.Abs(s[0] - s[^1]):0.0000} > largest step inside {largest:0.0000}");
        Assert.Contains(name, SoundLibrary.LoopNames);
    }

    [Fact]
    public void A_looping_buffer_carries_a_tail_across_its_end_to_its_start()
    {
        const int rate = 8000;
        var loop = new SynthBuffer(1.0, rate, loop: true);
        // The note starts at 0.9 s, holds for 0.3 s and releases over 0.05 s, so it ends at 1.25 s
        // in a buffer of one second.
        loop.Note(0.9, 0.3f, 220f, 0.5f, Wave.Sine, Envelope.Organ(0.01f, 0.05f));
        var once = new SynthBuffer(1.0, rate, loop: false);
        once.Note(0.9, 0.3f, 220f, 0.5f, Wave.Sine, Envelope.Organ(0.01f, 0.05f));

        // The 0.25 s beyond the end sound at the start of the loop, and are dropped from a one-shot.
        Assert.True(loop.Data.Take(rate / 10).Max(Math.Abs) > 0.4f);
        // A tenth of the rate is 800 samples, or 0.1 s. The note starts long after that, so sound
        // here can only have wrapped round from the end.
        Assert.Equal(0f, once.Data.Take(rate / 10).Max(Math.Abs));
        // A sine changes by at most amplitude times 2π times frequency over rate per sample. Here
        // that is 0.5 * 2π * 220 / 8000, about 0.086, and 1% is added for rounding.
        Assert.True(Math.Abs(loop.Data[0] - loop.Data[^1]) < 0.5f * 2 * MathF.PI * 220f / rate * 1.01f);
    }

    [Fact]
    public void Clips_are_made_once_and_the_same_on_every_making()
    {
        Assert.Same(SoundLibrary.Coin, SoundLibrary.Get("COIN"));
        Assert.Equal(SoundLibrary.Synthesize(SoundLibrary.HornName), SoundLibrary.Synthesize(SoundLibrary.HornName));
        Assert.False(SoundLibrary.TryGet("trumpet", out _));
        Assert.False(SoundLibrary.TryGet(null, out _));
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("trumpet"));
    }

    /// <summary>A landing's thud asks for its clip mid-drive: once made, asking again makes no garbage.</summary>
    [Fact]
    public void Asking_again_for_a_clip_already_made_allocates_nothing()
    {
        // This request makes the clip if no earlier test has, which keeps the making out of the
        // measured part.
        _ = SoundLibrary.Thud;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ = SoundLibrary.Thud;
        _ = SoundLibrary.Get("THUD");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Engine_pitch_idles_climbs_through_the_gears_and_stays_bounded()
    {
        // NaN is treated as standing still, and the sign of the speed is ignored, so reversing
        // sounds like driving forwards.
        Assert.Equal(SoundLibrary.EnginePitch(0), SoundLibrary.EnginePitch(float.NaN));
        Assert.Equal(SoundLibrary.EnginePitch(40), SoundLibrary.EnginePitch(-40));
        var previous = SoundLibrary.EnginePitch(0);
        var drops = 0;
        for (var kmh = 1; kmh <= 400; kmh++)
        {
            var p = SoundLibrary.EnginePitch(kmh);
            Assert.InRange(p, 0.7f, 2.25f);
            // Only a strict fall counts as a gear change. Equal neighbours, as on the flat stretch
            // at the top, add nothing.
            if (p < previous) drops++;
            previous = p;
        }
        Assert.Equal(2, drops); // two up-shifts, flat beyond top speed
        Assert.True(SoundLibrary.EnginePitch(179) > SoundLibrary.EnginePitch(10) + 0.9f);
    }

    [Fact]
    public void Pitch_speeds_a_source_through_its_clip_and_reaches_the_mixer()
    {
        using var host = new HeadlessHost();
        var source = host.Runtime.CreateObject("Engine").AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Engine;
            a.Loop = true;
        });
        host.StepFrame();
        source.Pitch = 2f;
        // One frame has already played at the default pitch, so the start time is taken here and
        // the difference covers only frames at pitch 2.
        var before = source.Time;
        host.RunFrames(6);
        // At double pitch the clip position moves two seconds per second of host time; with a
        // frame step of 1/60 s, six frames move it by 0.2 s.
        Assert.Equal(2 * 6 * host.FrameStep, source.Time - before, 6);
        var voice = Assert.Single(host.Runtime.Get<AudioSystem>().Voices());
        Assert.Equal(2f, voice.Pitch);
        // A pitch set during a frame is the rate of the next advance: the voice reports the rate it moved at.
        source.Pitch = 3f;
        Assert.Equal(2f, host.Runtime.Get<AudioSystem>().Voices()[0].Pitch);
        host.StepFrame();
        Assert.Equal(3f, host.Runtime.Get<AudioSystem>().Voices()[0].Pitch);

        // NaN falls back to normal speed, while a value that is too high is clamped to 4.
        source.Pitch = float.NaN;
        Assert.Equal(1f, source.Pitch);
        source.Pitch = 100f;
        Assert.Equal(4f, source.Pitch);
    }
}
