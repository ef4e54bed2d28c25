/*
 * Loads the gameplay scene into a headless host and checks how the engine note's audio source
 * follows the car and the sound preference. StartLevel writes the preference before loading the
 * scene, then runs two frames so the components are set up when a test reads them. The caller owns
 * the returned host and disposes it.
 */
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

public class EngineSoundTests
{
    private static (HeadlessHost Host, EngineSound Engine, AudioSource Source) StartLevel(int sound)
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        host.Runtime.Prefs.SetInt(PrefKeys.Sound, sound);
        host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        host.RunFrames(2);
        var engine = host.Runtime.FindFirst<EngineSound>()!;
        return (host, engine, engine.GetComponent<AudioSource>()!);
    }

    /// <summary>
    /// The pitch is sampled after one idle second, before the Up key goes down, so the later
    /// comparison is against this run's own idle value instead of a fixed number.
    /// </summary>
    [Fact]
    public void The_engine_note_rises_with_speed_and_the_nitro_stays_the_cars_own_source()
    {
        var (host, engine, source) = StartLevel(sound: 0);
        using var _ = host;
        var car = engine.car!;
        Assert.NotSame(source, car.GetComponent<AudioSource>());
        Assert.Same(ProceduralClips.Nitro, car.GetComponent<AudioSource>()!.Clip);

        host.RunSeconds(1);
        var idlePitch = source.Pitch;
        Assert.True(source.IsPlaying);
        host.Runtime.Get<InputSystem>().SetKey(Key.Up, true);
        host.RunSeconds(4);
        Assert.True(car.SpeedKmh > 40, $"speed {car.SpeedKmh}");
        Assert.True(source.Pitch > idlePitch, $"pitch {source.Pitch} at {car.SpeedKmh} km/h, idle {idlePitch}");
        Assert.True(source.Volume > engine.idleVolume);
    }

    /// <summary>
    /// The preference is inverted: 1 silences the source, while the other test passes 0 to hear it.
    /// </summary>
    [Fact]
    public void With_sound_effects_off_the_engine_is_silent()
    {
        var (host, _, source) = StartLevel(sound: 1);
        using var _h = host;
        host.RunSeconds(2);
        Assert.Equal(0f, source.Volume, 3);
    }
}
