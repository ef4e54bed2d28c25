/*
 * Exercises the sound controller in tiny scenes built here, without the shipped game, and checks
 * the level of the procedural clips. The constructor registers the scenes, BuildController fills
 * them when they load, and the tests then work through the static SoundController.Instance.
 * Because that instance is shared by the whole process, the game's statics are reset before each
 * test sets up its scenes.
 */
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Game;
using Velquorin.Game.Foundation;

namespace Velquorin.Tests.Gameplay;

public class SoundControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The music clips are longer than the second or two the tests play, so the playing position
    /// does not reach the end and wrap round.
    /// </summary>
    private readonly AudioClip _menu = AudioClip.Silence("menu", 10);
    private readonly AudioClip _game = AudioClip.Silence("game", 10);
    private readonly AudioClip _click = AudioClip.Silence("click", 0.5);

    public SoundControllerTests()
    {
        GameStatics.Reset();
        _host.Runtime.RethrowFailures = true;
        // The two scenes differ only in the name of the root object, which lets a test look for
        // the second copy by name.
        _host.Runtime.Scenes.Register("First", scene => BuildController(scene, "FirstSound"));
        _host.Runtime.Scenes.Register("Second", scene => BuildController(scene, "SecondSound"));
        _host.Runtime.Scenes.Register("Empty", _ => { });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The sources come first because the controller's set-up callback assigns them to its fields.
    /// </summary>
    private void BuildController(Scene scene, string name)
    {
        var root = scene.CreateObject(name);
        var music = scene.CreateObject("Music", root).AddComponent<AudioSource>(s => s.Loop = true);
        var sfx = scene.CreateObject("Sfx", root).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        root.AddComponent<SoundController>(c =>
        {
            c.musicSource = music;
            c.sfxSource = sfx;
            c.clicksfx = _click;
            c.mainmenuclip = _menu;
            c.gameplayclip = _game;
        });
    }

    [Fact]
    public void The_first_controller_keeps_playing_across_loads_and_a_later_scenes_copy_removes_itself()
    {
        _host.Runtime.Scenes.LoadNow("First");
        var first = SoundController.Instance!;
        first.ChangeBgClip(_menu);
        _host.RunSeconds(1);

        _host.Runtime.Scenes.LoadNow("Second");
        // Gives the later copy a frame to remove itself before the checks.
        _host.StepFrame();

        Assert.Same(first, SoundController.Instance);
        Assert.True(first.IsPresent());
        // The copy's whole root object must be gone, not just its controller component.
        Assert.Null(_host.Runtime.FindObject("SecondSound"));
        Assert.True(first.musicSource!.IsPlaying);
        Assert.Same(_menu, first.musicSource.Clip);
        // After one second of play the position is about 1; music restarted by the load would
        // stand near 0.
        Assert.True(first.musicSource.Time > 0.9, "the music ran on through the load");

        // A scene with no controller of its own shows that the first one survives without a copy
        // arriving.
        _host.Runtime.Scenes.LoadNow("Empty");
        _host.StepFrame();
        Assert.True(first.musicSource.IsPlaying);
    }

    [Fact]
    public void ChangeBgClip_restarts_even_the_clip_already_playing()
    {
        _host.Runtime.Scenes.LoadNow("First");
        var sound = SoundController.Instance!;
        sound.ChangeBgClip(_game);
        _host.RunSeconds(2);
        Assert.True(sound.musicSource!.Time > 1.5);

        sound.ChangeBgClip(_game);
        // No frame runs between the call and this check, so the position must be exactly 0 after
        // having passed 1.5.
        Assert.Equal(0, sound.musicSource.Time);
        Assert.True(sound.musicSource.IsPlaying);
    }

    [Fact]
    public void Effects_overlap_and_mute_and_volume_act_on_one_source_each()
    {
        _host.Runtime.Scenes.LoadNow("First");
        var sound = SoundController.Instance!;
        sound.ChangeBgClip(_menu);
        sound.ClickSfx();
        sound.PlaySfxOneShot(_click);
        // Both calls play through the same source with no time passing between them, so a count of
        // 2 means the second did not cut off the first.
        Assert.Equal(2, sound.sfxSource!.OneShotCount);

        sound.mutemusicSource();
        sound.changesfxVolume(0.25f);
        Assert.Equal(0f, sound.musicSource!.AudibleVolume);
        Assert.True(sound.musicSource.IsPlaying, "muting silences the music without stopping it");
        Assert.Equal(0.25f, sound.sfxSource.AudibleVolume);

        sound.unmutemusicSource();
        sound.changemusicVolume(0.6f);
        sound.mutesfxSource();
        Assert.Equal(0.6f, sound.musicSource.AudibleVolume);
        Assert.Equal(0f, sound.sfxSource.AudibleVolume);
        // The volume outlasts the mute: 0.25 was set earlier, muting made it 0, and unmuting must
        // bring back 0.25.
        sound.unmutesfxSource();
        Assert.Equal(0.25f, sound.sfxSource.AudibleVolume);
    }

    [Fact]
    public void An_unassigned_source_or_clip_fails_at_the_call()
    {
        var obj = _host.Runtime.CreateObject("Bare");
        var bare = obj.AddComponent<SoundController>();
        // The controller registers itself while it is being added, before any frame runs.
        Assert.Same(bare, SoundController.Instance);
        // Assert.Throws wants exactly this exception type, so a NullReferenceException from the
        // unset source would not pass.
        Assert.Throws<InvalidOperationException>(() => bare.ChangeBgClip(_menu));
        Assert.Throws<InvalidOperationException>(() => bare.ClickSfx());
    }

    [Theory]
    [InlineData("click")]
    [InlineData("checkpoint")]
    [InlineData("nitro")]
    [InlineData("win")]
    [InlineData("fail")]
    [InlineData("gameplay")]
    [InlineData("menu")]
    public void Every_procedural_clip_is_audible_and_never_clips(string which)
    {
        // The last arm serves "menu" and any name not listed, so a new clip needs its own arm as
        // well as its InlineData; otherwise the menu music is tested in its place.
        var clip = which switch
        {
            "click" => ProceduralClips.Click,
            "checkpoint" => ProceduralClips.Checkpoint,
            "nitro" => ProceduralClips.Nitro,
            "win" => ProceduralClips.Win,
            "fail" => ProceduralClips.Fail,
            "gameplay" => ProceduralClips.GameplayMusic,
            _ => ProceduralClips.MenuMusic,
        };
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.False(float.IsNaN(s));
            peak = Math.Max(peak, Math.Abs(s));
        }
        // The peak ignores sign, so a lowest sample of -0.8 counts as 0.8. Below 0.3 counts as too
        // quiet and above 1 as clipping; a clip without samples leaves the peak at 0 and fails.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(clip.Length > 0.03);
    }
}
