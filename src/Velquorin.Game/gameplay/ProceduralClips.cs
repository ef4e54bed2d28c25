using Velquorin.Engine.Audio;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The game's audio clips, synthesised on first use and shared for the run. A host with
/// recorded or better-synthesised sounds can replace any of them before the first scene loads.
/// </summary>
public static class ProceduralClips
{
    private static AudioClip? _click, _checkpoint, _nitro, _win, _fail, _gameplay, _menu;

    public static AudioClip Click { get => _click ??= Make("click", ProceduralSound.Click()); set => _click = value; }

    public static AudioClip Checkpoint { get => _checkpoint ??= Make("checkpoint", ProceduralSound.Checkpoint()); set => _checkpoint = value; }

    public static AudioClip Nitro { get => _nitro ??= Make("nitro", ProceduralSound.Nitro()); set => _nitro = value; }

    public static AudioClip Win { get => _win ??= Make("win", ProceduralSound.Win()); set => _win = value; }

    public static AudioClip Fail { get => _fail ??= Make("fail", ProceduralSound.Fail()); set => _fail = value; }

    public static AudioClip GameplayMusic { get => _gameplay ??= Make("gameplay music", ProceduralSound.GameplayMusic()); set => _gameplay = value; }

    public static AudioClip MenuMusic { get => _menu ??= Make("menu music", ProceduralSound.MenuMusic()); set => _menu = value; }

    private static AudioClip Make(string name, float[] samples) => new(name, samples, ProceduralSound.SampleRate);
}
