using Velquorin.Engine;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Hud;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The one-off work of the first level load, done early on a worker thread: the music and
/// sounds synthesised, the run clock's texts written, the analytics writer's first line made, the
/// props' meshes and the HUD's pictures made, the level and car builders run once. All of it
/// lands in the shared caches (each behind its lock), so the real load finds it made; the
/// objects themselves are built into a scratch runtime that never runs a frame and is thrown
/// away. Only a host that shows a loading screen long enough should start it: headless
/// runs keep every first-time cost where it was.
/// </summary>
public static class GameplayPreparation
{
    /// <summary>Does the work on the calling thread (never the main thread: it takes a few hundred milliseconds).</summary>
    public static void Run(GameContent content)
    {
        foreach (var name in SoundLibrary.Names) SoundLibrary.Get(name);
        foreach (var name in AmbientClips.Names) AmbientClips.Get(name);
        Records.RunTimer.PrepareStepTexts();
        Platform.JsonLinesAnalytics.PrepareWriter();

        // A runtime of its own, not the game's: nothing built here is live, so no component wakes
        // and no game-wide instance or event changes; it only fills the caches.
        using var scratch = new Runtime(new Logger(), new MemoryPreferenceStore(), becomeCurrent: false);
        // Built as a template: the one kind of scene that never goes live.
        scratch.Templates.Register("Warm-up", storage =>
        {
            // Each level copied once too, as the manager copies the one it plays: the copier's
            // first pass over each kind of component is the first level's start.
            var copies = storage.CreateObject("Copies");
            for (var i = 0; i < content.Levels.Count; i++) scratch.Instantiate(LevelBuilder.Build(storage, content.Levels[i], i).Root, copies);
            var manager = new GamePlayManager();
            var (_, camera) = CameraRig.Build(storage);
            foreach (var vehicle in content.Vehicles)
            {
                var car = VehicleFactory.Build(storage, vehicle, manager, camera);
                VehicleFactory.BuildNitroFlames(storage, car, vehicle);
                VehicleFactory.BuildGhostModel(storage, vehicle, car);
            }
            GameplayHud.Build(storage, manager, 0, content.Levels[0].Name);
            return storage.CreateObject("Warm-up");
        });
        scratch.Templates.Get("Warm-up");
        // The menus after the start-up: their panels and icons painted before the main menu opens.
        scratch.Templates.Register("Screens", storage =>
        {
            Frontend.FrontendScenes.BuildScreens(storage);
            return storage.CreateObject("Screens");
        });
        scratch.Templates.Get("Screens");
    }

    /// <summary>
    /// Hands <paramref name="ahead"/> what the gameplay scene's car, camera rig and HUD draw in
    /// their first frame, and the arrow to the next gate: built as the scene builds them into a
    /// scratch runtime thrown away after, their meshes and pictures are the shared ones the
    /// scene's own copies draw.
    /// </summary>
    public static void UploadCarAndHudAhead(UploadAhead ahead, GameContent content, int level, int vehicle)
    {
        using var scratch = new Runtime(new Logger(), new MemoryPreferenceStore(), becomeCurrent: false);
        scratch.Templates.Register("Upload ahead", storage =>
        {
            var root = storage.CreateObject("Upload ahead");
            var manager = new GamePlayManager();
            var (rig, camera) = CameraRig.Build(storage);
            var car = VehicleFactory.Build(storage, content.Vehicles[vehicle], manager, camera);
            VehicleFactory.BuildNitroFlames(storage, car, content.Vehicles[vehicle]);
            var before = storage.Roots.Count;
            GameplayHud.Build(storage, manager, level, content.Levels[level].Name);
            ahead.Add(rig);
            ahead.Add(car);
            // Hidden until the car points away from the next gate, often seconds into the drive:
            // uploaded then, it would cost that frame an upload and the collector its geometry.
            ahead.Add(NextGateArrow.Build(storage));
            for (var i = before; i < storage.Roots.Count; i++) ahead.Add(storage.Roots[i]);
            return root;
        });
        scratch.Templates.Get("Upload ahead");
    }
}
