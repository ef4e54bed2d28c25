/*
 * Tests tweens and audio by stepping a HeadlessHost a counted number of frames, each worth 1/60 s
 * of real time, so durations turn into exact frame counts: 0.6 s is 36 frames, 0.5 s is 30. The
 * tween tests fetch TweenSystem from the host's runtime, start scale tweens on a created object,
 * then check scale, state and callbacks between runs. The audio tests get a host, a source and the
 * AudioSystem from one Setup helper and compare what the source reports with the voices the system
 * lists. Zero time scale is used in both groups to show that neither depends on game time.
 */
using System.Numerics;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Tweening;

namespace Velquorin.Tests.Interaction;

public class TweenTests
{
    [Fact]
    public void A_scale_tween_runs_in_real_time_under_time_scale_zero_and_completes_exactly_on_time()
    {
        // Zero time scale freezes Clock.Time, so any progress seen below can only come from real
        // time. The -1 start value cannot be a frame number, which lets it stand for "callback not
        // yet run".
        using var host = new HeadlessHost();
        var tweens = host.Runtime.Get<TweenSystem>();
        var obj = host.Runtime.CreateObject("Bubble");
        host.Runtime.Clock.TimeScale = 0f;
        var completedAtFrame = -1L;
        var tween = tweens.ScaleTo(obj, new Vector3(0.88f), 0.6f, Ease.InOutSine, () => completedAtFrame = host.Clock.FrameCount);

        // 18 of 36 frames is t = 0.5, where the curve gives 0.5, so the scale is 1 + (0.88 - 1) *
        // 0.5 = 0.94.
        host.RunFrames(18);   // half-way in real time: in-out sine is at exactly half
        Assert.Equal(0.94f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(0.0, host.Clock.Time);
        Assert.True(tween.IsRunning);

        // This reaches frame 35, one short of the end, so together with the next step it pins
        // completion to a single frame rather than a range.
        host.RunFrames(17);
        Assert.Equal(-1, completedAtFrame);
        host.StepFrame();      // the 36th frame: 0.6 s
        Assert.Equal(36, completedAtFrame);
        Assert.Equal(new Vector3(0.88f), obj.Transform.LocalScale);
        Assert.True(tween.IsCompleted);
        Assert.Equal(0, tweens.RunningCount);
    }

    /// <summary>
    /// In-out sine is (1 - cos(pi * t)) / 2: at t = 0.25 that is (1 - 0.70710678) / 2 = 0.14644662.
    /// Out-quad is 1 - (1 - t)², so 0.5 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 1f, 1f)]
    [InlineData(Ease.InSine, 0f, 0f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Cancelling_by_handle_stops_where_it_is_without_the_callback()
    {
        using var host = new HeadlessHost();
        var tweens = host.Runtime.Get<TweenSystem>();
        var obj = host.Runtime.CreateObject("B");
        var called = false;
        var t = tweens.ScaleTo(obj, new Vector3(2f), 1f, Ease.Linear, () => called = true);
        host.RunFrames(30);
        // The first cancel reports that it stopped something; the second returns false because the
        // id no longer names a running tween. Half of a 60-frame linear tween from 1 to 2 leaves
        // the scale at 1.5.
        Assert.True(tweens.Cancel(t.Id));
        Assert.False(tweens.Cancel(t.Id));
        var held = obj.Transform.LocalScale;
        host.RunFrames(60);
        Assert.False(called);
        Assert.Equal(held, obj.Transform.LocalScale);
        Assert.Equal(1.5f, held.X, 3);
        Assert.True(t.IsCancelled);
    }

    [Fact]
    public void A_completion_callback_can_chain_the_next_pulse_and_a_destroyed_target_ends_silently()
    {
        using var host = new HeadlessHost();
        var tweens = host.Runtime.Get<TweenSystem>();
        var obj = host.Runtime.CreateObject("B");
        var halves = 0;
        // Each function starts the other from its completion callback, so tweens are added while
        // the system is finishing one. Each reads the scale at the moment it starts, so the
        // callback has to come after the final value is written for the scale to swing between 1
        // and 0.5.
        void Shrink() => tweens.ScaleTo(obj, obj.Transform.LocalScale * 0.5f, 0.1f, Ease.InOutSine, () => { halves++; Grow(); });
        void Grow() => tweens.ScaleTo(obj, obj.Transform.LocalScale * 2f, 0.1f, Ease.InOutSine, () => { halves++; Shrink(); });
        Shrink();
        host.RunFrames(60);       // 1 s: ten halves of 0.1 s (each starts the frame after the last ends)
        // At 6 frames a half, 60 frames hold ten at most; a frame lost in handing over pushes the
        // tenth past the end, hence the range.
        Assert.InRange(halves, 9, 10);
        // The chain never ends by itself, so one tween is in flight here. Its callback must not
        // run, or it would start another on the destroyed object.
        host.Runtime.Destroy(obj);
        var before = halves;
        host.RunFrames(30);
        Assert.Equal(before, halves);
        Assert.Equal(0, tweens.RunningCount);
    }
}

public class AudioTests
{
    /// <summary>
    /// PlayOnStart is turned off before the caller's configure runs, so a test can turn it back on.
    /// The caller owns the returned host and must dispose it, which the tests do through a separate
    /// using variable.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, AudioSystem Audio) Setup(Action<AudioSource>? configure = null)
    {
        var host = new HeadlessHost();
        var source = host.Runtime.CreateObject("Speaker").AddComponent<AudioSource>(s =>
        {
            s.PlayOnStart = false;
            configure?.Invoke(s);
        });
        return (host, source, host.Runtime.Get<AudioSystem>());
    }

    private static readonly AudioClip HalfSecond = AudioClip.Silence("half", 0.5, 1000);

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_and_a_looping_one_goes_on()
    {
        var (host, source, _) = Setup(s => s.Clip = HalfSecond);
        using var _h = host;
        host.Runtime.Clock.TimeScale = 0;
        source.Play();
        host.RunFrames(29);
        Assert.True(source.IsPlaying);
        host.StepFrame();
        Assert.False(source.IsPlaying);

        // 45 frames are 0.75 s, so the half-second clip wraps once and stands at 0.25 s.
        source.Loop = true;
        source.Play();
        host.RunFrames(45);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25, source.Time, 3);
    }

    [Fact]
    public void Play_on_start_plays_when_enabled_and_disabling_stops()
    {
        var (host, source, _) = Setup(s =>
        {
            s.Clip = HalfSecond;
            s.PlayOnStart = true;
        });
        using var _h = host;
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);   // a disabled source does not play
    }

    [Fact]
    public void Mute_volume_and_master_volume_shape_what_is_heard()
    {
        var (host, source, audio) = Setup(s => s.Clip = HalfSecond);
        using var _h = host;
        Assert.Equal(0f, source.AudibleVolume);   // nothing playing
        // AudibleVolume combines playing state, mute, source volume and master volume, while
        // Volume keeps the set value. That is why 0.5 returns once the mute and the zero master
        // are lifted.
        source.Volume = 0.5f;
        source.Play();
        Assert.Equal(0.5f, source.AudibleVolume);
        source.Mute = true;
        Assert.Equal(0f, source.AudibleVolume);
        host.RunFrames(10);
        Assert.True(source.IsPlaying);            // muted sources keep playing
        source.Mute = false;
        // The static listener volume and the system's MasterVolume are the same setting seen from
        // two sides. It is put back to 1 before the remaining checks.
        AudioListener.Volume = 0f;
        Assert.Equal(0f, audio.MasterVolume);
        Assert.Equal(0f, source.AudibleVolume);
        AudioListener.Volume = 1f;
        Assert.Equal(0.5f, source.AudibleVolume);
        // Volume is clamped on assignment: 3 is stored as 1.
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0.5, Assert.Single(audio.Voices()).Clip.Length);
    }

    [Fact]
    public void A_paused_listener_holds_every_source_silent_where_it_is_until_its_last_holder_lets_go()
    {
        var (host, source, audio) = Setup(s =>
        {
            s.Clip = AudioClip.Silence("music", 10, 1000);
            s.Loop = true;
            s.Volume = 0.8f;
        });
        using var _h = host;
        var click = AudioClip.Silence("click", 0.1, 1000);
        source.Play();
        host.RunFrames(30);
        source.PlayOneShot(click);
        var held = source.Time;
        object advert = new(), other = new();

        // Pauses are kept per holder, not counted: advert pauses twice, yet its single Unpause
        // below releases it, leaving only other in the way.
        audio.Pause(advert);
        audio.Pause(advert);
        audio.Pause(other);
        // 60 frames are far longer than the 0.1 s click, so a one-shot still present afterwards
        // shows that its position was held too.
        host.RunFrames(60);
        source.PlayOneShot(click);
        Assert.Equal(held, source.Time);
        Assert.Equal(1, source.OneShotCount);   // the one from before holds; the one asked for now is dropped
        Assert.Equal(0f, source.AudibleVolume);
        Assert.All(audio.Voices(), v => Assert.Equal(0f, v.Volume));
        Assert.Equal((0.8f, false, 1f), (source.Volume, source.Mute, audio.MasterVolume));

        audio.Unpause(advert);
        host.RunFrames(5);
        Assert.True(audio.IsPaused);
        Assert.Equal(held, source.Time);

        audio.Unpause(other);
        // A repeated release by the same holder does nothing. The next frame moves the music by
        // exactly 1/60 s, so the paused time is not caught up.
        audio.Unpause(other);
        host.StepFrame();
        Assert.False(audio.IsPaused);
        Assert.Equal(held + 1 / 60.0, source.Time, 6);
        Assert.Equal(0.8f, source.AudibleVolume);
        Assert.Equal([0.8f, 0.8f], audio.Voices().Select(v => v.Volume));
    }

    [Fact]
    public void A_one_shot_plays_on_top_without_touching_the_clip()
    {
        var (host, source, audio) = Setup(s =>
        {
            s.Clip = AudioClip.Silence("music", 10, 1000);
            s.Loop = true;
            s.Volume = 0.8f;
        });
        using var _h = host;
        source.Play();
        host.RunFrames(6);
        var click = AudioClip.Silence("click", 0.1, 1000);
        // One-shot volume is multiplied by the source's: 0.8 * 0.5 = 0.4, and 0.8 for the second.
        // The Single query below tells them apart by the 0.5 limit.
        source.PlayOneShot(click, 0.5f);
        source.PlayOneShot(click);
        Assert.Equal(2, source.OneShotCount);
        var voices = audio.Voices();
        Assert.Equal(3, voices.Count);
        Assert.Equal(0.4f, voices.Single(v => v.IsOneShot && v.Volume < 0.5f).Volume, 4);
        // Six frames use up both 0.1 s clicks, while the music reaches 12/60 = 0.2 s undisturbed.
        host.RunFrames(6);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2, source.Time, 3);

        // IsPlaying speaks for the main clip alone, so a stopped source can report false and still
        // be audible through a one-shot.
        source.Stop();
        source.PlayOneShot(click);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);
        Assert.True(source.AudibleVolume > 0);
    }
}
