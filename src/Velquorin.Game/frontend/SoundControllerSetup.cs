/*
 * Builds the sound controller as a small object tree: a root that carries the controller, with one
 * child audio source for music and one for effects.
 */
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>The first sound controller of the run, as the start-up scene carries it.</summary>
internal static class SoundControllerSetup
{
    public static SoundController Create(Scene scene)
    {
        var root = scene.CreateObject("SoundController");
        var music = scene.CreateObject("Music", root).AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            // No clip is assigned here, so the source must not start by itself.
            s.PlayOnStart = false;
        });
        var sfx = scene.CreateObject("Sfx", root).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        // Added last, because its setup captures both sources created above.
        return root.AddComponent<SoundController>(c =>
        {
            c.musicSource = music;
            c.sfxSource = sfx;
            c.clicksfx = ProceduralClips.Click;
            c.mainmenuclip = ProceduralClips.MenuMusic;
            c.gameplayclip = ProceduralClips.GameplayMusic;
        });
    }
}
