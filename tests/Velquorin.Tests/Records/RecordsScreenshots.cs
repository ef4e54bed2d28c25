using Velquorin.Desktop;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Storage;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Records;
using Velquorin.Tests.Desktop;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Records;

/// <summary>
/// Pictures of the records for looking at by eye: set VELQUORIN_SHOTS to a folder and run this
/// class under xvfb-run. A first run of level 1 sets a time, a faster second one races its ghost
/// (with a split at the checkpoint) and breaks the record; level selection then shows the medal.
/// Without the variable it does nothing.
/// </summary>
public class RecordsScreenshots
{

    [Fact]
    public void Timer_split_ghost_won_panel_and_level_tiles() => ShotFrames.InWindow("Velquorin screenshots", (drawer, canvas, folder) =>
    {
        using var data = new TempDirectory();
        var prefs = new MemoryPreferenceStore();
        // First run: flat out, no nitro.
        double? won = null;
        Play(drawer, canvas, data.Path, prefs, Drive.Plain, (m, timer, t) =>
        {
            if (GamePlayManager.isLevelComplete && won is null) won = t;
            return won is { } w && t >= w + 5 ? "records_first_win.png" : null;
        }, folder);
        // Second run with the nitro lit: ahead of the first at the checkpoint, and a new record.
        Play(drawer, canvas, data.Path, prefs, Drive.Nitro, (m, timer, t) => timer.SplitCount > 0 && SplitShown(t) ? "records_split.png" : null, folder);
        won = null;
        Play(drawer, canvas, data.Path, prefs, Drive.Nitro, (m, timer, t) =>
        {
            if (GamePlayManager.isLevelComplete && won is null) won = t;
            return won is { } w && t >= w + 5.2 ? "records_new_record.png" : null;
        }, folder);
        // The same run in the other lane: the record's ghost beside the car.
        Play(drawer, canvas, data.Path, prefs, Drive.OtherLane, (m, timer, t) => t >= 2.6 ? "records_ghost.png" : null, folder);
        Play(drawer, canvas, data.Path, prefs, Drive.Plain, (m, timer, t) => timer.SplitCount > 0 && SplitShown(t) ? "records_split_behind.png" : null, folder);
        Screen(drawer, canvas, data.Path, prefs, SceneNames.LevelSelection, "records_level_selection.png", folder);
    });

    private enum Drive
    {
        Plain,
        Nitro,
        OtherLane,
    }

    private static double? _splitSeen;

    private static bool SplitShown(double t)
    {
        _splitSeen ??= t;
        return t >= _splitSeen + 0.4;
    }

    private static HeadlessHost NewHost(string dataPath, IPreferenceStore prefs)
    {
        SoundController.Instance = null;
        GamePlayManager.instance = null;
        var host = new HeadlessHost(preferences: prefs);
        host.Runtime.Register(new SaveFolder(dataPath));
        GameSetup.Install(host.Runtime);
        return host;
    }

    private static void Play(SceneDrawer drawer, WindowCanvas canvas, string dataPath, IPreferenceStore prefs, Drive drive,
        Func<GamePlayManager, RunTimer, double, string?> shot, string folder, double maxSeconds = 40)
    {
        _splitSeen = null;
        using var host = NewHost(dataPath, prefs);
        var runtime = host.Runtime;
        runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, 0);
        runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, 0);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        var input = runtime.Get<InputSystem>();
        input.SetKey(Key.Up, true);
        for (var frame = 0; frame < maxSeconds * 60; frame++)
        {
            var t = frame / 60.0;
            if (drive != Drive.Plain) input.SetKey(Key.LeftShift, t is > 0.5 and < 2.5 or > 6 and < 8);
            if (drive == Drive.OtherLane)
            {
                input.SetKey(Key.Left, t is > 0.3 and < 0.75);
                input.SetKey(Key.Right, t is > 0.95 and < 1.4);
            }
            var saved = ShotFrames.Run(drawer, canvas, runtime, () =>
                GamePlayManager.instance is { } m && m.GetComponent<RunTimer>() is { } timer && shot(m, timer, t) is { } name ? Path.Combine(folder, name) : null);
            if (saved is not null) return;
        }
        throw new InvalidOperationException("the picture's moment never came");
    }

    private static void Screen(SceneDrawer drawer, WindowCanvas canvas, string dataPath, IPreferenceStore prefs, string scene, string name, string folder)
    {
        using var host = NewHost(dataPath, prefs);
        var runtime = host.Runtime;
        runtime.Scenes.LoadNow(scene);
        for (var frame = 0; frame < 60; frame++)
        {
            var last = frame == 59;
            ShotFrames.Run(drawer, canvas, runtime, () => last ? Path.Combine(folder, name) : null);
        }
    }
}
