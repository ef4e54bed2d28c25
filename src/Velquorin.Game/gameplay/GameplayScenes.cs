using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Hud;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Gameplay;

/// <summary>The gameplay scene "FinalScene": every level's layout, every car, the camera rig and the in-level panels.</summary>
public static partial class GameplayScenes
{
    public static void Register(Runtime runtime, GameData data) =>
        runtime.Scenes.Register(GamePlayManager.GameplaySceneName, scene => BuildFinalScene(scene, data, ContentLoader.Default));

    /// <summary>Builds the gameplay scene from the game's content; the manager picks level and car from the store when it starts.</summary>
    public static void BuildFinalScene(Scene scene, GameData data, GameContent content)
    {
        var runtime = scene.Runtime;
        var (shownLevel, shownVehicle) = Chosen(runtime, content);
        var level = content.Levels[shownLevel];

        BuildSoundController(scene);

        var managerObject = scene.CreateObject("GamePlayManager");
        managerObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = ProceduralClips.Checkpoint;
            s.PlayOnStart = false;
        });
        var manager = new GamePlayManager();

        for (var i = 0; i < content.Levels.Count; i++)
        {
            var layout = LevelTemplate(runtime, content.Levels[i], i);
            manager._levels.Add(layout);
            manager._positionInEachLevel.Add(layout.FindChild(LevelBuilder.CarStartName)!);
            manager._cameraPosition.Add(layout.FindChild(LevelBuilder.CameraStartName)!);
        }

        var (rig, camera) = CameraRig.Build(scene);
        manager._camera = rig;
        foreach (var vehicle in content.Vehicles) manager._cars.Add(VehicleFactory.Build(scene, vehicle, manager, camera));
        manager.nosParticle = VehicleFactory.BuildNitroFlames(scene, manager._cars[shownVehicle], content.Vehicles[shownVehicle]);

        NextGateArrow.Build(scene);

        var levelAudio = scene.CreateObject("LevelAudio");
        manager.soundAudioSource = scene.CreateObject("Effects", levelAudio).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        manager.musicAudioSource = scene.CreateObject("Music", levelAudio).AddComponent<AudioSource>(s => s.PlayOnStart = false);

        GameplayHud.Build(scene, manager, shownLevel, level.Name);
        managerObject.AddComponent(manager);
        // After the manager, so its set-up has picked the level and car when the timer starts.
        managerObject.AddComponent<RunTimer>(t => t.content = content);
    }

    /// <summary>The level and car the player chose, as the scene's build and its manager read them.</summary>
    private static (int Level, int Vehicle) Chosen(Runtime runtime, GameContent content) =>
        (Progress.ClampIndex(runtime.Prefs.GetInt(PrefKeys.SelectedLevelNumber), content.Levels.Count),
         Progress.ClampIndex(runtime.Prefs.GetInt(PrefKeys.SelectedVehicleIndex), content.Vehicles.Count));

    /// <summary>
    /// The gameplay scene's one-off work that can come before its load, a step a frame, for a
    /// screen that shows its loading panel a while before loading it: the level layouts' templates
    /// the load would build (all of them took ~15 ms of the load's frame), then, for a host that
    /// uploads ahead, the chosen level's meshes, the chosen car's and the HUD's pictures, which the
    /// scene's first frame would otherwise upload. The templates are the same whenever they are
    /// built, and a load that comes first builds what is left.
    /// </summary>
    public static IEnumerator PrepareGameplayScene(Runtime runtime)
    {
        var content = ContentLoader.Default;
        var levels = content.Levels;
        for (var i = 0; i < levels.Count; i++)
        {
            LevelTemplate(runtime, levels[i], i);
            yield return null;
        }
        var ahead = UploadAhead.Of(runtime);
        if (!ahead.Wanted) yield break;
        var (level, vehicle) = Chosen(runtime, content);
        ahead.Add(LevelTemplate(runtime, levels[level], level));
        yield return null;
        GameplayPreparation.UploadCarAndHudAhead(ahead, content, level, vehicle);
    }

    /// <summary>
    /// The level layouts are object templates, built once for the run: the manager's copy of the
    /// chosen one is the level the player drives, so a scene load never builds the other levels.
    /// The start markers are read from the template, which sits at the origin like the copy.
    /// </summary>
    private static SceneObject LevelTemplate(Runtime runtime, LevelData level, int index)
    {
        var name = $"Level{index + 1:00}";
        if (!runtime.Templates.Contains(name)) runtime.Templates.Register(name, storage => BuildLevelTemplate(storage, level, index));
        return runtime.Templates.Get(name);
    }

    private static SceneObject BuildLevelTemplate(Scene storage, LevelData level, int index)
    {
        var built = LevelBuilder.Build(storage, level, index);
        foreach (var finish in built.Root.SelfAndDescendants().Where(o => o.CompareTag(LevelBuilder.FinishTag) && o.Children.Count > 0))
        {
            // The celebration is switched on at the finish line, while the sound is still up.
            finish.Children[0].AddComponent<AudioSource>(s =>
            {
                s.Clip = ProceduralClips.Win;
                s.PlayOnStart = true;
            });
        }
        // A template never runs; its copy should show as soon as it is made.
        built.Root.SetActive(true);
        return built.Root;
    }

    /// <summary>
    /// The scene brings its own sound controller so that a level started directly has music; when
    /// one already runs (from the menus) this copy removes itself.
    /// </summary>
    private static void BuildSoundController(Scene scene)
    {
        var root = scene.CreateObject("SoundController");
        var music = scene.CreateObject("MusicSource", root).AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            s.Volume = 0.7f;
            s.PlayOnStart = false;
        });
        var sfx = scene.CreateObject("SfxSource", root).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        root.AddComponent<SoundController>(c =>
        {
            c.musicSource = music;
            c.sfxSource = sfx;
            c.clicksfx = ProceduralClips.Click;
            c.mainmenuclip = ProceduralClips.MenuMusic;
            c.gameplayclip = ProceduralClips.GameplayMusic;
        });
    }
}
