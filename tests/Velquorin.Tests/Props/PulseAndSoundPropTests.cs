/*
 * Checks the timing of two button pulses and of a delayed or repeated sound. The pulse tests read
 * the button's scale after a counted number of frames and ask TweenSystem how many tweens are
 * running. The tests of play times go through Run, which builds a speaker, steps it and returns
 * the real times at which the clip started. Frames of 0.01 or 1/64 s put the expected moments on
 * whole frames.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Tweening;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Props;

namespace Velquorin.Tests.Props;

public class PulseEffectTests
{
    private static float ScaleOf(SceneObject obj) => obj.Transform.LocalScale.X;

    [Fact]
    public void The_big_pulse_shrinks_by_twelve_percent_in_0_6_s_then_grows_back_in_real_time()
    {
        using var host = new HeadlessHost(0.01);
        var button = host.Runtime.CreateObject("Button");
        button.Transform.LocalScale = new Vector3(2f);
        var pulse = button.AddComponent<bubbleEffectBig>();
        host.Runtime.Clock.TimeScale = 0f;

        host.RunFrames(30);
        // Half way through an in-out sine is half way in scale.
        Assert.Equal(2f * 0.94f, ScaleOf(button), 3);
        host.RunFrames(30);
        Assert.Equal(2f * 0.88f, ScaleOf(button), 4);
        host.RunFrames(61);
        Assert.Equal(2f, ScaleOf(button), 3);
        // The shrink and the growth are separate tweens with their own ids. One running tween
        // after a full round means that the pulse repeats without leaving finished tweens behind.
        Assert.True(pulse.id1 > 0 && pulse.id2 > 0 && pulse.id1 != pulse.id2);
        Assert.Equal(1, host.Runtime.Get<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Disabled_mid_shrink_it_keeps_the_smaller_scale_and_pulses_around_it_when_enabled_again()
    {
        using var host = new HeadlessHost(0.01);
        var button = host.Runtime.CreateObject("Button");
        var pulse = button.AddComponent<bubbleEffectBig>();
        host.RunFrames(30);
        pulse.Enabled = false;
        host.RunFrames(100);
        Assert.Equal(0.94f, ScaleOf(button), 3);
        Assert.Equal(0, host.Runtime.Get<TweenSystem>().RunningCount);

        pulse.Enabled = true;
        host.RunFrames(60);
        // Enabling takes the present scale as the new base: 0.94 * 0.88 is about 0.827, and the
        // pulse returns to 0.94, not to 1.
        Assert.Equal(0.94f * 0.88f, ScaleOf(button), 3);
        host.RunFrames(60);
        Assert.Equal(0.94f, ScaleOf(button), 3);
    }

    [Theory]
    [InlineData("LevelSelection", 1.37f)]
    [InlineData("MainMenu", 1f)]
    public void The_fast_pulse_starts_every_enable_from_a_fixed_scale_and_moves_two_percent_in_0_2_s(string scene, float start)
    {
        using var host = new HeadlessHost(0.01);
        SceneObject? button = null;
        host.Runtime.Scenes.Register(scene, s => button = s.CreateObject("Button"));
        host.Runtime.Scenes.LoadNow(scene);
        // A scale of 3 that must be overwritten: the scene's name decides the start value, so the
        // component is added after the scene is loaded.
        button!.Transform.LocalScale = new Vector3(3f);
        var pulse = button.AddComponent<BubbleFast>();
        Assert.Equal(new Vector3(start), button.Transform.LocalScale);

        host.RunFrames(20);
        Assert.Equal(start * 0.98f, ScaleOf(button), 4);
        host.RunFrames(20);
        Assert.Equal(start, ScaleOf(button), 3);

        host.RunFrames(10);
        pulse.Enabled = false;
        // Disabled 10 frames into the second shrink and given another scale, the button still
        // restarts from the fixed value, and the old tween is gone.
        button.Transform.LocalScale = new Vector3(0.5f);
        pulse.Enabled = true;
        Assert.Equal(new Vector3(start), button.Transform.LocalScale);
        Assert.Equal(1, host.Runtime.Get<TweenSystem>().RunningCount);
    }
}

public class SoundPlayTimeTests
{
    private static readonly AudioClip Clip = AudioClip.Silence("beep", 0.3);

    // 1/64 s frames add up exactly, so a wait of 1 s ends on a frame and not one frame late.
    private const double Frame = 1.0 / 64;

    /// <summary>Real times of the frames in which the clip was started.</summary>
    private static (List<double> Plays, bool StillThere, AudioSource Source) Run(
        bool playOnAwake, bool loopCheck, float waitTime, float loopWaitTime, double seconds, float timeScale = 1f)
    {
        using var host = new HeadlessHost(Frame);
        host.Runtime.Clock.TimeScale = timeScale;
        var obj = host.Runtime.CreateObject("Speaker");
        // Set to the opposite of playOnAwake, so the check after the loop shows that SoundPlayTime
        // wrote its own setting over it.
        var source = obj.AddComponent<AudioSource>(s => s.PlayOnStart = !playOnAwake);
        var timer = obj.AddComponent<SoundPlayTime>(t =>
        {
            t.playOnAwake = playOnAwake;
            t.loopCheck = loopCheck;
            t.waitTime = waitTime;
            t.loopWaitTime = loopWaitTime;
            t.sound01 = Clip;
        });
        var plays = new List<double>();
        var frames = host.FramesFor(seconds);
        for (var i = 0; i < frames; i++)
        {
            host.StepFrame();
            // A position of 0 while playing marks the frame in which the clip started. The clip
            // lasts 0.3 s, less than the shortest loop wait of 0.5 s, so one play ends before the
            // next begins.
            if (source.IsPlaying && source.Time == 0) plays.Add(host.Runtime.Clock.RealTime);
        }
        Assert.Equal(playOnAwake, source.PlayOnStart);
        Assert.Same(source, timer.audioSource);
        return (plays, !timer.IsDestroyed, source);
    }

    /// <summary>
    /// Without playOnAwake the first play comes at waitTime and repeats follow at loopWaitTime:
    /// 1.0, 2.5, 4.0. With it the first play is in frame one, waitTime does not show in the result,
    /// and repeats fall at multiples of loopWaitTime: 2.0, 4.0. Without loopCheck the component is
    /// removed after its single play.
    /// </summary>
    public static TheoryData<bool, bool, float, float, double[], bool> Cases => new()
    {
        // playOnAwake, loopCheck, waitTime, loopWaitTime, plays, still there
        { false, false, 1f, 0f, [1.0], false },
        { true, false, 1f, 0f, [Frame], false },
        { false, true, 1f, 1.5f, [1.0, 2.5, 4.0], true },
        { true, true, 1f, 2f, [Frame, 2.0, 4.0], true },
        { false, false, 0f, 0f, [Frame], false },
        { false, true, 3f, 0.5f, [3.0, 3.5, 4.0, 4.5], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Plays_at_the_times_its_settings_give(bool playOnAwake, bool loopCheck, float waitTime, float loopWaitTime, double[] expected, bool remains)
    {
        var (plays, stillThere, source) = Run(playOnAwake, loopCheck, waitTime, loopWaitTime, 4.8);
        Assert.Equal(expected, plays);
        Assert.Equal(remains, stillThere);
        Assert.Same(Clip, source.Clip);
    }

    [Fact]
    public void The_wait_counts_scaled_time()
    {
        // A wait of 1 s at half speed takes 2 s of real time, which is what Run records.
        var (plays, _, _) = Run(playOnAwake: false, loopCheck: false, waitTime: 1f, loopWaitTime: 0f, seconds: 3, timeScale: 0.5f);
        Assert.Equal(new[] { 2.0 }, plays);
    }

    [Fact]
    public void Without_an_audio_source_it_still_counts_down_and_removes_itself()
    {
        using var host = new HeadlessHost(0.01);
        var timer = host.Runtime.CreateObject("Mute").AddComponent<SoundPlayTime>(t => t.sound01 = Clip);
        host.RunSeconds(1.2);
        Assert.True(timer.IsDestroyed);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == Velquorin.Engine.Logging.LogLevel.Error);
    }
}
