using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// The shipped screens in a steady frame (nothing opening or closing) feed the garbage collector
/// nothing: the engine's frame, the UI's dispatch with the pointer hovering, the UI drawn, and
/// the HUD while the car is driven. A collection in the middle of a race is a visible hitch.
/// </summary>
public class SteadyFrameAllocationTests
{
    public static TheoryData<string, int> Screens() => new()
    {
        { SceneNames.MainMenu, 0 },
        { SceneNames.LevelSelection, 0 },
        { SceneNames.GarageNew, 0 },
        // The first level (its key hints, the run clock, the speed read-out), one with gatling
        // guns flashing many times a second, and one with moving platforms under the car's wheels.
        { GamePlayManager.GameplaySceneName, 0 },
        { GamePlayManager.GameplaySceneName, 3 },
        { GamePlayManager.GameplaySceneName, 4 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_steady_frame_of_a_shipped_screen_with_its_UI_drawn_allocates_nothing(string scene, int level)
    {
        using var host = ShippedGame.NewHost();
        host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        var ui = host.Runtime.Get<UiSystem>();
        ui.TrackHover = true;
        var input = host.Runtime.Get<InputSystem>();
        var canvas = new RecordingOverlayCanvas(1280, 720);
        void Frame()
        {
            host.StepFrame();
            canvas.Clear();
            ui.Draw(canvas);
        }

        host.Runtime.Scenes.LoadNow(scene);
        // The pointer rests over the middle of the screen (hover hit tests every frame) and, in a
        // level, the throttle is held from the start.
        input.SetPointer(new Vector2(640, 360), 0, false);
        input.SetKey(Key.Up, scene == GamePlayManager.GameplaySceneName);
        for (var i = 0; i < 90; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A whole drive of the first level as a new player makes it, throttle held from the start:
    /// the props and the level's still bodies falling asleep a second in, the car's first knock
    /// against a ramp, the first checkpoint (chime, flash, log line, the respawn marker kept) and
    /// the finish line (confetti, slow motion, the delayed win) happen for the first time in the
    /// level here, and none of them may hand the collector anything. Only the load's own frame
    /// is left out; the run stops short of the win panel.
    /// </summary>
    [Fact]
    public void Driving_the_first_level_through_its_checkpoint_and_over_the_finish_allocates_nothing()
    {
        var allocated = DriveAllocating(level: 0, frames: 60 * 40, () =>
        {
            Assert.True(GamePlayManager.instance!.rccCar!.GetComponent<FinishRunOut>()!.Finished, "the car did not reach the finish");
            Assert.NotNull(GamePlayManager.checkpointTransform);
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The same drive as the process's very first: code run for the first time, types made ready
    /// and the runtime's lazily made delegates all fall inside it here, as they do for a player.
    /// </summary>
    [Fact]
    public void The_first_drive_of_a_fresh_process_allocates_nothing()
    {
        var probe = FreshProcess.Probe(Physics.ProbeProgram.FirstDriveCommand, TimeSpan.FromSeconds(90));
        Assert.True(probe.ExitCode == 0, $"probe failed: {probe.Errors}");
        Assert.Equal("0", probe.Output.Trim());
    }

    /// <summary>Bytes the first level's drive allocates, from the frame after its load to two seconds past the finish (-1 if it never got there).</summary>
    internal static long FirstDriveAllocation()
    {
        var (bytes, finished) = DriveOnce(level: 0, frames: 60 * 40, () => { });
        return finished ? bytes : -1;
    }

    /// <summary>
    /// Twenty seconds of every level with the throttle held, from the frame after its load: guns
    /// flashing, doors swinging open, crashes and respawns, skid marks, hard knocks and landings,
    /// the nitro's cue coming into view, a prop's sound played once and removed, checkpoints and,
    /// on the first level, the finish. None of it may hand the collector anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedGame.LevelIndices), MemberType = typeof(ShippedGame))]
    public void Twenty_seconds_of_a_level_with_the_throttle_held_allocate_nothing(int level) =>
        Assert.Equal(0, DriveAllocating(level, frames: 60 * 20, () => { }));

    /// <summary>
    /// Bytes the test thread allocated while a fresh host drove <paramref name="level"/> from the
    /// frame after its load, throttle held, for <paramref name="frames"/> frames or until two
    /// seconds past the finish line, short of any result panel. The thread is shared with the
    /// rest of the suite and the runtime's own first-time work (a rare few kilobytes in the
    /// middle of a window, seen once in dozens of runs, never twice in a row): a drive that
    /// allocates is driven again in a new host, up to three times, and the least is returned,
    /// so the game's own garbage, which every drive repeats, still shows.
    /// </summary>
    private static long DriveAllocating(int level, int frames, Action check)
    {
        var least = long.MaxValue;
        for (var attempt = 0; attempt < 3 && least != 0; attempt++)
            least = Math.Min(least, DriveOnce(level, frames, check).Bytes);
        return least;
    }

    /// <summary>One drive in a new host, as <see cref="DriveAllocating"/> describes; <paramref name="check"/> runs before the host goes.</summary>
    private static (long Bytes, bool Finished) DriveOnce(int level, int frames, Action check)
    {
        using var host = ShippedGame.NewHost();
        host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        host.Runtime.Get<InputSystem>().SetKey(Key.Up, true);
        host.StepFrame();
        var runOut = GamePlayManager.instance!.rccCar!.GetComponent<FinishRunOut>()!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var afterFinish = 0;
        for (var i = 0; i < frames && afterFinish < 120; i++)
        {
            host.StepFrame();
            if (runOut.Finished) afterFinish++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(GamePlayManager.isLevelComplete || GamePlayManager.isLevelFailed, "a result panel opened inside the measured frames");
        check();
        return (allocated, runOut.Finished);
    }

    /// <summary>A new host with the first level loaded and a second and a half of it run (its one-off work past), the throttle held or not.</summary>
    private static HeadlessHost FirstLevelUnderWay(bool throttle)
    {
        var host = ShippedGame.NewHost();
        host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        host.Runtime.Get<InputSystem>().SetKey(Key.Up, throttle);
        for (var i = 0; i < 90; i++) host.StepFrame();
        return host;
    }

    /// <summary>
    /// Every checkpoint flashes the screen and schedules the flash's end: once one has been shown,
    /// the next ones (the animator's state, the delayed call) must not hand the collector anything.
    /// </summary>
    [Fact]
    public void A_checkpoint_flash_after_the_first_allocates_nothing()
    {
        // Driving, as at a checkpoint, past the level's own first second of one-off work.
        using var host = FirstLevelUnderWay(throttle: true);
        var manager = GamePlayManager.instance!;
        void FlashAndFade()
        {
            manager.ShowCameraFlash();
            for (var i = 0; i < 20; i++) host.StepFrame();
        }

        FlashAndFade();
        var before = GC.GetAllocatedBytesForCurrentThread();
        FlashAndFade();
        FlashAndFade();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(manager.cameraFlash!.ActiveSelf);
    }

    /// <summary>
    /// The first nitro of a fresh process, as a player lights it in the first level: the HUD's
    /// button raising its first event, the car's flame and sound, the motion blur switched on and
    /// off all come to life here, and none of it may be made only then. Seen once in a loaded
    /// suite run and never since (dozens of runs, alone and ten at a time): a probe that
    /// allocates is run again in a new process, up to three times, so what every first nitro
    /// makes still fails all three.
    /// </summary>
    [Fact]
    public void The_first_nitro_of_a_fresh_process_allocates_nothing()
    {
        var outputs = new List<string>();
        for (var attempt = 0; attempt < 3 && !outputs.Contains("0"); attempt++)
        {
            var probe = FreshProcess.Probe(Physics.ProbeProgram.FirstNitroCommand, TimeSpan.FromSeconds(90));
            Assert.True(probe.ExitCode == 0, $"probe failed: {probe.Errors}");
            outputs.Add(probe.Output.Trim());
        }
        Assert.True(outputs.Contains("0"), "bytes allocated (by frame): " + string.Join(" / ", outputs));
    }

    /// <summary>
    /// Bytes the first level's first nitro allocates, from the frame Shift goes down to ten frames
    /// after it is let go, with the frames that allocated ("-1" if it never lit).
    /// </summary>
    internal static string FirstNitroAllocation()
    {
        using var host = FirstLevelUnderWay(throttle: true);
        var input = host.Runtime.Get<InputSystem>();
        var holder = GamePlayManager.instance!.rccCar!.GetComponent<NosHolder>()!;
        var lit = false;
        var frames = new List<string>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        input.SetKey(Key.LeftShift, true);
        for (var i = 0; i < 20; i++)
        {
            if (i == 10) input.SetKey(Key.LeftShift, false);
            var b = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            var d = GC.GetAllocatedBytesForCurrentThread() - b;
            if (d != 0) frames.Add($"{i}:{d}");
            lit |= holder.IsNosRun;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return !lit ? "-1" : allocated == 0 ? "0" : $"{allocated} ({string.Join(" ", frames)})";
    }

    /// <summary>
    /// The arrows steer the car, and each press is also a navigation key for the UI (nothing on a
    /// driving HUD to reach, but the search for it runs): a drive steered in short taps, as
    /// players steer, hands the collector nothing at any press after the first, tapped while the
    /// car stands and on the move.
    /// </summary>
    [Fact]
    public void Steering_in_taps_of_the_arrow_keys_allocates_nothing()
    {
        using var host = FirstLevelUnderWay(throttle: false);
        var input = host.Runtime.Get<InputSystem>();
        Key[] taps = [Key.Left, Key.Right, Key.Left];
        void Taps()
        {
            foreach (var key in taps)
            {
                input.SetKey(key, true);
                for (var i = 0; i < 6; i++) host.StepFrame();
                input.SetKey(key, false);
                for (var i = 0; i < 6; i++) host.StepFrame();
            }
        }

        // The host's first arrow press still makes a little of the UI's one-off state.
        Taps();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Taps();
        var standing = GC.GetAllocatedBytesForCurrentThread() - before;
        input.SetKey(Key.Up, true);
        for (var i = 0; i < 60; i++) host.StepFrame();
        before = GC.GetAllocatedBytesForCurrentThread();
        Taps();
        Taps();
        Assert.Equal((0L, 0L), (standing, GC.GetAllocatedBytesForCurrentThread() - before));
    }

    /// <summary>
    /// Escape opens the pause panel over the drive and closes it again: once the panel has been
    /// shown, pausing and resuming (the panel opened with no advert before it, the time scale
    /// claimed and let go) hand the collector nothing.
    /// </summary>
    [Fact]
    public void Pausing_and_resuming_after_the_first_time_allocates_nothing()
    {
        using var host = FirstLevelUnderWay(throttle: true);
        var input = host.Runtime.Get<InputSystem>();
        var manager = GamePlayManager.instance!;
        var shown = 0;
        void PauseAndResume()
        {
            for (var press = 0; press < 2; press++)
            {
                input.SetKey(Key.Escape, true);
                host.StepFrame();
                input.SetKey(Key.Escape, false);
                for (var i = 0; i < 10; i++) host.StepFrame();
                if (manager.levelPausePanel!.ActiveSelf) shown++;
            }
        }

        PauseAndResume();
        shown = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        PauseAndResume();
        PauseAndResume();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, shown);
        Assert.False(manager.levelPausePanel!.ActiveSelf);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// Shift lights the nitro through the HUD's button (its press and release raise the button's
    /// events, bound to the manager by name): once it has been lit and let go, lighting it again
    /// in a drive hands the collector nothing, in the frame of the press, while it burns and in the
    /// frame it is let go.
    /// </summary>
    [Fact]
    public void Pressing_and_releasing_the_nitro_after_the_first_time_allocates_nothing()
    {
        using var host = FirstLevelUnderWay(throttle: true);
        var input = host.Runtime.Get<InputSystem>();
        var manager = GamePlayManager.instance!;
        var holder = manager.rccCar!.GetComponent<NosHolder>()!;
        var lit = 0;
        void Burst()
        {
            input.SetKey(Key.LeftShift, true);
            for (var i = 0; i < 10; i++)
            {
                host.StepFrame();
                if (holder.IsNosRun) lit++;
            }
            input.SetKey(Key.LeftShift, false);
            for (var i = 0; i < 10; i++) host.StepFrame();
        }

        // The first two: a bound call makes its fast path at its first use.
        Burst();
        Burst();
        lit = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // It did light (the car was fast enough and on its wheels) and went out again.
        Assert.Equal(20, lit);
        Assert.False(holder.IsNosRun);
    }
}
