using Velquorin.Engine.Audio;

namespace Velquorin.Game.Foundation;

/// <summary>
/// The game's audio clips, from <see cref="SoundLibrary"/>, made on first use and shared for the run. A host with
/// recorded or better-synthesised sounds can replace any of them before the first scene loads.
/// </summary>
public static class ProceduralClips
{
    private static AudioClip? _click, _checkpoint, _nitro, _win, _fail, _gameplay, _menu;

    public static AudioClip Click { get => _click ??= SoundLibrary.Click; set => _click = value; }

    public static AudioClip Checkpoint { get => _checkpoint ??= SoundLibrary.Checkpoint; set => _checkpoint = value; }

    public static AudioClip Nitro { get => _nitro ??= SoundLibrary.Nitro; set => _nitro = value; }

    public static AudioClip Win { get => _win ??= SoundLibrary.Win; set => _win = value; }

    public static AudioClip Fail { get => _fail ??= SoundLibrary.Fail; set => _fail = value; }

    public static AudioClip GameplayMusic { get => _gameplay ??= SoundLibrary.GameplayMusic; set => _gameplay = value; }

    public static AudioClip MenuMusic { get => _menu ??= SoundLibrary.MenuMusic; set => _menu = value; }
}
