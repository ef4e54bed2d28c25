using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Hud;

namespace Velquorin.Game;

/// <summary>The gameplay scene "FinalScene": every level's layout, every car, the camera rig and the in-level panels.</summary>
public static partial class GameplayScenes
{
    public static void Register(Runtime runtime, GameData data) =>
        runtime.Scenes.Register(GamePlayManager.GameplaySceneName, scene => BuildFinalScene(scene, data, ContentLoader.Default));

    /// <summary>Builds the gameplay scene from the game's content; the manager picks level and car from the store when it starts.</summary>
    public static void BuildFinalScene(Scene scene, GameData data, GameContent content)
    {
        var runtime = scene.Runtime;
        var shownLevel = Math.Clamp(runtime.Prefs.GetInt(PrefKeys.SelectedLevelNumber), 0, content.Levels.Count - 1);
        var shownVehicle = Math.Clamp(runtime.Prefs.GetInt(PrefKeys.SelectedVehicleIndex), 0, content.Vehicles.Count - 1);
        var level = content.Levels[shownLevel];

        ApplyEnvironment(scene, level.Environment);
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
            var (layout, carStart, cameraStart) = LevelLayout(scene, content.Levels[i], i);
            manager._levels.Add(layout);
            manager._positionInEachLevel.Add(carStart);
            manager._cameraPosition.Add(cameraStart);
        }

        var (rig, camera) = CameraRig.Build(scene);
        manager._camera = rig;
        foreach (var vehicle in content.Vehicles) manager._cars.Add(VehicleFactory.Build(scene, vehicle, manager, camera));
        manager.nosParticle = VehicleFactory.BuildNitroFlames(scene, manager._cars[shownVehicle], content.Vehicles[shownVehicle]);

        var levelAudio = scene.CreateObject("LevelAudio");
        manager.soundAudioSource = scene.CreateObject("Effects", levelAudio).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        manager.musicAudioSource = scene.CreateObject("Music", levelAudio).AddComponent<AudioSource>(s => s.PlayOnStart = false);

        GameplayHud.Build(scene, manager, shownLevel, level.Name);
        managerObject.AddComponent(manager);
    }

    /// <summary>Builds one level's layout (inactive) and its car and camera start markers.</summary>
    internal static Func<Scene, LevelData, int, (SceneObject Layout, SceneObject CarStart, SceneObject CameraStart)> LevelLayout { get; set; } = EmptyLayout;

    private static (SceneObject, SceneObject, SceneObject) EmptyLayout(Scene scene, LevelData level, int index)
    {
        var root = scene.CreateObject($"Level{index + 1:00}");
        root.SetActive(false);
        var carStart = scene.CreateObject($"CarStart{index + 1:00}");
        carStart.Transform.SetPose(level.CarStart.Position, level.CarStart.Orientation);
        var cameraStart = scene.CreateObject($"CameraStart{index + 1:00}");
        cameraStart.Transform.SetPose(level.CameraStart.Position, level.CameraStart.Orientation);
        return (root, carStart, cameraStart);
    }

    private static void ApplyEnvironment(Scene scene, EnvironmentData environment)
    {
        var settings = RenderSettings.Of(scene.Runtime);
        settings.SkyTopColor = environment.SkyZenith;
        settings.SkyHorizonColor = environment.SkyHorizon;
        settings.FogEnabled = true;
        settings.FogColor = environment.FogColor;
        settings.FogDensity = environment.FogDensity;
        settings.AmbientColor = environment.AmbientColor;
        settings.AmbientIntensity = environment.AmbientIntensity;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(environment.SunDirection), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = environment.SunColor;
            l.Intensity = environment.SunIntensity;
        });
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
