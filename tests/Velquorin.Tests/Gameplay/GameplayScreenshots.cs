using System.Numerics;
using Velquorin.Desktop;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

using Velquorin.Tests.Desktop;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// Pictures of levels being played, for looking at by eye: set VELQUORIN_SHOTS to a folder and
/// run this class under xvfb-run (one window per process). Without the variable it does nothing.
/// Frames run at a fixed 1/60 s with scripted keyboard input, so every run takes the same pictures.
/// </summary>
public class GameplayScreenshots
{

    /// <summary>Opens the picture window and runs <paramref name="shots"/> in it; nothing without VELQUORIN_SHOTS or a display.</summary>
    private static void InWindow(Action<SceneDrawer, WindowCanvas, string> shots) => ShotFrames.InWindow("Velquorin screenshots", shots);

    [Fact]
    public void Levels_mid_drive_a_jump_and_the_won_panel() => InWindow((drawer, canvas, folder) =>
    {
        foreach (var (level, seconds) in new[] { (0, 5.0), (3, 4.0), (5, 6.0), (7, 5.0) })
        {
            Play(drawer, canvas, level, vehicle: level % 6, (host, m, t) => t >= seconds ? $"level{level + 1}_drive.png" : null, folder);
        }
        // A jump: over the middle of Canyon Leap's first gap (from 150 to 168 m), the landing deck ahead.
        Play(drawer, canvas, 5, vehicle: 3, (host, m, t) =>
            m.rccCar!.GroundedWheelCount == 0 && m.rccCar.Transform.Position.Z > 158f ? "level6_jump.png" : null, folder, maxSeconds: 30);
        // The biggest car: the road ahead shows over its roof.
        Play(drawer, canvas, 3, vehicle: 4, (host, m, t) => t >= 5 ? "level4_truck.png" : null, folder);
        // The nitro lit on a straight, in the steering-wheel scheme.
        Play(drawer, canvas, 0, vehicle: 3, (host, m, t) =>
        {
            if (t >= 3 && !m.nosParticle!.ActiveSelf) m.NosDown();
            if (t < 0.1) m.steetringControls();
            return t >= 4.2 ? "level1_nitro_wheel.png" : null;
        }, folder);
        // The panels over a running level: paused, the continue offer, failed.
        Play(drawer, canvas, 2, vehicle: 1, (host, m, t) =>
        {
            if (t >= 3 && !m.levelPausePanel!.ActiveSelf) m.Pause();
            return t >= 3.5 ? "level3_paused.png" : null;
        }, folder);
        Play(drawer, canvas, 4, vehicle: 2, (host, m, t) =>
        {
            if (t >= 3 && m.respawnCount < 3) { m.reSpawn(); m.reSpawn(); m.reSpawn(); }
            return t >= 3.5 ? "level5_continue.png" : null;
        }, folder);
        Play(drawer, canvas, 6, vehicle: 4, (host, m, t) =>
        {
            if (t >= 3 && !GamePlayManager.isLevelFailed) m.levelFailed();
            return t >= 3.5 ? "level7_failed.png" : null;
        }, folder);
        Play(drawer, canvas, 2, vehicle: 0, (host, m, t) =>
        {
            if (t >= 2 && !m.loadingPanel!.ActiveSelf) m.loadingPanel.SetActive(true);
            return t >= 2.6 ? "level3_loading.png" : null;
        }, folder);
        // The first level on the keyboard: the touch controls hidden, the key hints instead.
        Play(drawer, canvas, 0, vehicle: 2, (host, m, t) => t >= 4.5 ? "level1_keyboard_touch_hidden.png" : null, folder);
        // The camera presets, each shown behind the settings panel over the paused level.
        foreach (var preset in new[] { "NEAR", "FAR", "HIGH", "controls" })
        {
            Play(drawer, canvas, 3, vehicle: 1, (host, m, t) =>
            {
                if (t >= 3 && !m.levelPausePanel!.ActiveSelf) m.Pause();
                if (t >= 3.2 && m.levelPausePanel!.FindByPath("Card/SettingsButton") is { } gear && host.Runtime.FindObject("LevelSettingsPanel") is { ActiveSelf: false })
                {
                    gear.GetComponent<Button>()!.Click();
                    if (preset == "controls")
                    {
                        // The narrow card's controls page, a slot waiting for its key.
                        host.Runtime.FindObject("ControlsTab")!.GetComponent<Button>()!.Click();
                        host.Runtime.FindObject("NitroKey2")!.GetComponent<Button>()!.Click();
                    }
                    else
                    {
                        host.Runtime.FindObject("CameraTab")!.GetComponent<Button>()!.Click();
                        host.Runtime.FindObject("CameraPreset" + preset)!.GetComponent<Button>()!.Click();
                    }
                }
                return t >= 3.8 ? (preset == "controls" ? "level4_settings_controls.png" : $"level4_camera_{preset.ToLowerInvariant()}.png") : null;
            }, folder);
        }
        // The won panel a second (real time) after it opened.
        double? won = null;
        Play(drawer, canvas, 0, vehicle: 0, (host, m, t) =>
        {
            if (GamePlayManager.isLevelComplete && won is null) won = t;
            return won is { } w && t >= w + 1 ? "level1_complete.png" : null;
        }, folder, maxSeconds: 60);
    });

    [Fact]
    public void Driving_feedback_dust_sparks_skid_marks_and_lights() => InWindow((drawer, canvas, folder) =>
    {
        // Dust where Hill Hop's first jump comes down, a few frames after touchdown.
        int? landed = null;
        Play(drawer, canvas, 1, vehicle: 0, (host, m, t) =>
        {
            var fx = m.rccCar!.GetComponent<CarFeedback>()!;
            if (fx.DustBursts > 0 && landed is null) landed = (int)(t * 60);
            return landed is { } f && t * 60 >= f + 9 ? "feedback_landing_dust.png" : null;
        }, folder, maxSeconds: 20);
        // Sparks: straight on into the houses past Turntable Town's first corner.
        int? hit = null;
        Play(drawer, canvas, 4, vehicle: 0, (host, m, t) =>
        {
            var fx = m.rccCar!.GetComponent<CarFeedback>()!;
            if (fx.SparkBursts > 0 && hit is null) hit = (int)(t * 60);
            return hit is { } f && t * 60 >= f + 4 ? "feedback_impact_sparks.png" : null;
        }, folder, maxSeconds: 20);
        // Skid marks: a handbrake turn on First Gear's straight.
        Play(drawer, canvas, 0, vehicle: 0, (host, m, t) =>
        {
            var input = host.Runtime.Get<InputSystem>();
            input.SetKey(Key.Space, t is >= 3.2 and < 4.2);
            input.SetKey(Key.Left, t is >= 3.2 and < 3.9);
            input.SetKey(Key.Up, t < 3.2);
            return t >= 4.6 ? "feedback_skid_marks.png" : null;
        }, folder);
        // Brake lights: up to speed, then hard on the brake.
        Play(drawer, canvas, 0, vehicle: 0, (host, m, t) =>
        {
            var input = host.Runtime.Get<InputSystem>();
            input.SetKey(Key.Up, t < 3);
            input.SetKey(Key.Down, t >= 3);
            return t >= 3.5 ? "feedback_brake_lights.png" : null;
        }, folder);
        // Turntable Town's first corner: the sign before it, the chevrons across the houses.
        Play(drawer, canvas, 4, vehicle: 0, (host, m, t) => t >= 3.4 ? "level5_first_corner.png" : null, folder);
        // Off the road past a checkpoint: the arrow over the car points the way.
        Play(drawer, canvas, 0, vehicle: 0, (host, m, t) =>
        {
            var input = host.Runtime.Get<InputSystem>();
            input.SetKey(Key.Left, t is >= 1.0 and < 2.2);
            return t >= 3.2 ? "guide_arrow.png" : null;
        }, folder);
        // Grand Finale's signs along the bridges: a turntable ahead.
        Play(drawer, canvas, 7, vehicle: 0, (host, m, t) => m.rccCar!.Transform.Position.Z > 180f ? "level8_bridge_sign.png" : null, folder, maxSeconds: 20);
        // Reversing lights.
        Play(drawer, canvas, 0, vehicle: 3, (host, m, t) =>
        {
            var input = host.Runtime.Get<InputSystem>();
            input.SetKey(Key.Up, false);
            input.SetKey(Key.Down, t >= 0.5);
            return t >= 2.5 ? "feedback_reverse_lights.png" : null;
        }, folder);
    });

    [Fact]
    public void The_level_curve_bends_fences_the_nitro_canyon_and_the_timed_door() => InWindow((drawer, canvas, folder) =>
    {
        // Puts the car on the road at a point, facing along +Z (or a heading), at a speed, in the first frame.
        static void Place(GamePlayManager m, double t, Vector3 at, float kmh, float yaw = 0f)
        {
            if (t > 0.01) return;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            m.rccCar!.Rigidbody!.Teleport(at, turn);
            m.rccCar.Rigidbody.Velocity = Vector3.Transform(Vector3.UnitZ, turn) * (kmh / 3.6f);
        }
        // A level picked up at a point of the road, pictured a moment later.
        void Placed(int level, float z, float kmh, double seconds, string name) =>
            Play(drawer, canvas, level, vehicle: 0, (host, m, t) =>
            {
                Place(m, t, new Vector3(0, 1, z), kmh);
                return t >= seconds ? name : null;
            }, folder);
        // First Gear's checkpoint with the fences along its line.
        Play(drawer, canvas, 0, vehicle: 0, (host, m, t) => m.rccCar!.Transform.Position.Z > 118f ? "curve_level1_fences.png" : null, folder);
        // Hill Hop's chicane round the red barrier.
        Placed(1, 360f, 70f, 1.2, "curve_level2_chicane.png");
        // River Crossing's S-bend causeway.
        Placed(2, 385f, 70f, 1.3, "curve_level3_causeway.png");
        // Desert Gates' slow door met flat out, half open; then the sweeper round the oasis.
        Play(drawer, canvas, 3, vehicle: 0, (host, m, t) =>
        {
            Place(m, t, new Vector3(0, 1, 20), 140f);
            return m.rccCar!.Transform.Position.Z > 93f ? "curve_level4_timed_door.png" : null;
        }, folder);
        Placed(3, 600f, 90f, 1.4, "curve_level4_sweeper.png");
        // Canyon Leap: the nitro lit at its sign, then over the wide canyon.
        void Boosted(string name, Func<CarController, bool> when) => Play(drawer, canvas, 5, vehicle: 0, (host, m, t) =>
        {
            Place(m, t, new Vector3(0, 1, 370), 120f);
            host.Runtime.Get<InputSystem>().SetKey(Key.LeftShift, m.rccCar!.Transform.Position.Z > 396f && m.rccCar.GroundedWheelCount == 4);
            return when(m.rccCar) ? name : null;
        }, folder);
        Boosted("curve_level6_nitro_sign.png", car => car.Transform.Position.Z > 376f);
        Boosted("curve_level6_canyon_flight.png", car => car.Transform.Position.Z > 535f && car.GroundedWheelCount == 0);
        // Canyon Leap's turn onto the bridge; Grand Finale's tight bend round the lagoon.
        Placed(5, 705f, 60f, 1.0, "curve_level6_turn_to_bridge.png");
        Placed(7, 902f, 60f, 0.9, "curve_level8_lagoon.png");
    });

    private static void Play(SceneDrawer drawer, WindowCanvas canvas, int level, int vehicle,
        Func<HeadlessHost, GamePlayManager, double, string?> shot, string folder, double maxSeconds = 20)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        GameSetup.Install(runtime);
        runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, vehicle);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        var input = runtime.Get<InputSystem>();
        input.SetKey(Key.Up, true);
        for (var frame = 0; frame < maxSeconds * 60; frame++)
        {
            var t = frame / 60.0;
            var saved = ShotFrames.Run(drawer, canvas, runtime,
                () => GamePlayManager.instance is { } m && shot(host, m, t) is { } name ? Path.Combine(folder, name) : null);
            if (saved is not null) return;
        }
    }
}
