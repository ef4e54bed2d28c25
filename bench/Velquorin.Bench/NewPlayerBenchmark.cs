using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Engine;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Platform;

namespace Velquorin.Bench;

/// <summary>
/// A first launch in a window, played as a new player plays it: the splash and the loading
/// stages with the consent form answered and the launch's advert closed, the main menu, level
/// selection, the garage, loading level 1, the first drive (the throttle held to the line, as the
/// level's recorded keyboard run does), the finish and its panel, and back to the main menu.
/// Frames step the game by 1/60 s and are paced at 60 a second, as the default frame cap does, so
/// the workers the game starts get the time they would; what is timed is the host's frame alone
/// (input, the game's frame, drawing and the swap). Per phase it prints the longest frame, the
/// median and the 99th percentile; hitches are frames over 50 ms.
/// </summary>
internal static class NewPlayerBenchmark
{
    private const double Step = 1.0 / 60.0;
    private const double HitchMs = 50;

    private enum Phase { Startup, MainMenu, LevelSelection, Garage, LevelLoad, Drive, Finish, BackToMenu }

    private static readonly string[] PhaseNames = ["startup", "main_menu", "level_selection", "garage", "level_load", "drive", "finish", "back_to_menu"];

    public static int Run(string[] args)
    {
        var paced = true;
        var trace = false;
        string? pictures = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--unpaced") paced = false;
            else if (a == "--trace-level-load") trace = true;
            else if (a == "--pictures" && i + 1 < args.Length) pictures = args[++i];
            else
            {
                Console.Error.WriteLine("usage: newplayer [--unpaced] [--trace-level-load] [--pictures DIR]");
                return 2;
            }
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("newplayer: needs a display to open a window. Run it as");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Velquorin.Bench -- newplayer");
            return 3;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "velquorin-newplayer-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        try
        {
            return Play(dataDir, paced, trace, pictures);
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Play(string dataDir, bool paced, bool trace, string? pictures)
    {
        // The window host's own set-up, on a fresh data folder: a player who has never run the game.
        var logger = new Logger();
        DesktopHost.StartWarmUp(logger.Info);
        var store = PreferenceStoreFactory.Open(dataDir, logger.Warning, logger.Error);
        // No frame cap or vsync inside the timed frame: the benchmark paces the frames itself.
        store.SetInt(DesktopSettings.FrameCapKey, 0);
        store.SetInt(DesktopSettings.VSyncKey, 0);
        using var runtime = new Runtime(logger, store);
        runtime.Register(new SaveFolder(dataDir));
        InteractionServices.Install(runtime, headless: false);
        runtime.Get<UiSystem>().TrackHover = true;
        var ads = new AdPlatformOptions { DataFolder = dataDir };
        var start = GameEntry.Install(runtime, new DesktopOptions(), Console.Error, ads, dataDir);
        if (start is null || GameEntry.CheckContent(runtime) is not null) return 1;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velquorin new player benchmark");
        // From the window's opening to the splash's first picture: the host's set-up, the first
        // scene's load and the first frame, which no loading screen covers.
        var opened = Stopwatch.GetTimestamp();
        try
        {
            using var host = new DesktopHost(runtime, new DesktopOptions(), dataDir);
            host.ApplyGraphics();
            runtime.Scenes.LoadNow(start);
            var setUp = Stopwatch.GetElapsedTime(opened).TotalMilliseconds;
            var toSplash = 0.0;
            using var keyboard = XKeyboard.TryOpen();
            if (keyboard is null)
            {
                Console.Error.WriteLine("newplayer: cannot send keys to the X server (needs libX11 and libXtst).");
                return 1;
            }
            var path = new PlayerPath(runtime, keyboard);
            var marks = trace ? FrameMarks.Install(runtime) : null;
            var times = new List<double>[PhaseNames.Length];
            for (var i = 0; i < times.Length; i++) times[i] = new List<double>(4096);
            var longest = 0.0;
            var longestAt = "";
            var hitchList = new List<(double Ms, string Where)>();
            // What the host's frame hands the collector while driving, on the main thread (the
            // game's own workers aside): the real window path, adverts and services included.
            long driveBytes = 0;
            var driveFramesAllocating = 0;
            var allocatingFrames = new List<(int Frame, long Bytes)>(1024);
            var pace = Stopwatch.StartNew();
            var next = 0.0;
            for (var frame = 0; !path.Done; frame++)
            {
                if (frame > 60 * 60 * 3)
                {
                    Console.Error.WriteLine($"newplayer: the path stalled in {PhaseNames[(int)path.Phase]} (scene {runtime.Scenes.ActiveSceneName}).");
                    return 1;
                }
                var phase = path.Phase;
                path.BeforeFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                marks?.Begin();
                var t0 = Stopwatch.GetTimestamp();
                host.Frame(Step, PictureOf(pictures, phase, times[(int)phase].Count + 1));
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (marks is not null && phase == Phase.LevelLoad) marks.End(times[(int)phase].Count + 1, runtime.Scenes.ActiveSceneName, ms, host.Scene.MeshCount, host.PictureCount);
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (phase == Phase.Drive)
                {
                    driveBytes += bytes;
                    if (bytes != 0)
                    {
                        driveFramesAllocating++;
                        allocatingFrames.Add((times[(int)phase].Count, bytes));
                    }
                }
                times[(int)phase].Add(ms);
                if (frame == 0) toSplash = Stopwatch.GetElapsedTime(opened).TotalMilliseconds;
                if (ms > longest)
                {
                    longest = ms;
                    longestAt = $"{PhaseNames[(int)phase]} frame {times[(int)phase].Count}";
                }
                if (ms > HitchMs) hitchList.Add((ms, FormattableString.Invariant($"{PhaseNames[(int)phase]} frame {times[(int)phase].Count} (scene {runtime.Scenes.ActiveSceneName})")));
                if (!paced) continue;
                next += Step * 1000;
                var wait = next - pace.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                else next = pace.Elapsed.TotalMilliseconds;
            }

            marks?.Report();
            // The worst frames, where they fell: a one-off hitch shows as one phase's frame at the
            // same place every run, a busy machine as frames scattered anywhere.
            foreach (var (ms, where) in hitchList.OrderByDescending(h => h.Ms).Take(12))
                Console.WriteLine(FormattableString.Invariant($"frame over {HitchMs} ms: {ms:0.0} ms, {where}"));
            // The drive's frames in the order driven, before the phases' lists are sorted.
            var driveInOrder = times[(int)Phase.Drive].ToArray();
            var hitches = 0;
            for (var p = 0; p < times.Length; p++)
            {
                var list = times[p];
                if (list.Count == 0) continue;
                hitches += list.Count(t => t > HitchMs);
                list.Sort();
                var name = PhaseNames[p];
                Program.Print($"newplayer.{name}_frames", list.Count, "frames");
                Program.Print($"newplayer.{name}_longest", list[^1], "ms");
                Program.Print($"newplayer.{name}_median", list[list.Count / 2], "ms");
                Program.Print($"newplayer.{name}_p99", list[Math.Min(list.Count - 1, (int)(list.Count * 0.99))], "ms");
            }
            // Which drive frames stand out, in the order driven: a steady rhythm points at work
            // done every so often, scattered ones at a busy machine.
            var drive = times[(int)Phase.Drive];
            var slow = driveInOrder.Select((ms, i) => (ms, i)).Where(f => f.ms > 1.5 * drive[drive.Count / 2]).ToList();
            Console.WriteLine(FormattableString.Invariant($"drive frames over 1.5x the median: {slow.Count} of {driveInOrder.Length}: {string.Join(", ", slow.Take(60).Select(f => $"{f.i}:{f.ms:0}"))}"));
            // Which drive frames allocate and how much: the same frames every run are the game's
            // one-off work, a steady rhythm work done every so often.
            Console.WriteLine($"drive frames allocating: {string.Join(", ", allocatingFrames.Take(60).Select(f => $"{f.Frame}:{f.Bytes}"))}");
            Program.Print("newplayer.drive_allocated_per_frame", driveBytes / (double)drive.Count, "bytes");
            Program.Print("newplayer.drive_frames_allocating", driveFramesAllocating, "frames");
            Program.Print("newplayer.drive_p99_to_median", drive[Math.Min(drive.Count - 1, (int)(drive.Count * 0.99))] / drive[drive.Count / 2], "x");
            Program.Print("newplayer.longest_frame", longest, "ms");
            Console.WriteLine($"longest frame: {longestAt}");
            Program.Print("newplayer.frames_over_50ms", hitches, "frames");
            Program.Print("newplayer.host_setup", setUp, "ms");
            Program.Print("newplayer.window_to_splash", toSplash, "ms");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frames whose picture <c>--pictures</c> saves: the level's first frames as the player sees them, and the menu after.</summary>
    private static string? PictureOf(string? folder, Phase phase, int frame) =>
        folder is not null && ((phase == Phase.Drive && frame is 1 or 2 or 60) || (phase == Phase.BackToMenu && frame == 60))
            ? Path.Combine(folder, FormattableString.Invariant($"{PhaseNames[(int)phase]}-{frame:000}.png"))
            : null;

    /// <summary>
    /// What the player does, decided before each frame from what is on screen: answers the consent
    /// form, closes each full-screen advert once its close button shows, and clicks through the
    /// screens after a moment's look at each.
    /// </summary>
    private sealed class PlayerPath(Runtime runtime, XKeyboard keyboard)
    {
        private readonly UiSystem _ui = runtime.Get<UiSystem>();
        private int _phaseFrames;
        private int _step;

        public Phase Phase { get; private set; } = Phase.Startup;

        public bool Done { get; private set; }

        private string Scene => runtime.Scenes.ActiveSceneName;

        public void BeforeFrame()
        {
            _phaseFrames++;
            if (AnswerConsent() || CloseAdvert()) return;
            switch (Phase)
            {
                case Phase.Startup:
                    if (Scene == SceneNames.MainMenu) Enter(Phase.MainMenu);
                    break;
                case Phase.MainMenu:
                    if (_step == 0 && _phaseFrames > 90 && Click("CareerButton")) _step = 1;
                    if (Scene == SceneNames.LevelSelection) Enter(Phase.LevelSelection);
                    break;
                case Phase.LevelSelection:
                    if (_step == 0 && _phaseFrames > 60 && Click("Level1")) _step = 1;
                    else if (_step == 1 && _phaseFrames > 90 && Click("PlayButton")) _step = 2;
                    if (Scene is SceneNames.GarageNew or SceneNames.GarageNewCapital) Enter(Phase.Garage);
                    break;
                case Phase.Garage:
                    if (_step == 0 && _phaseFrames > 60 && Click("PlayButton")) Enter(Phase.LevelLoad);
                    break;
                case Phase.LevelLoad:
                    // The recorded run of level 1 takes the wheel two frames into the level.
                    if (Scene == GamePlayManager.GameplaySceneName && ++_step > 2)
                    {
                        Enter(Phase.Drive);
                        keyboard.Set(XKeyboard.Up, true);
                    }
                    break;
                case Phase.Drive:
                    if (GamePlayManager.isLevelComplete)
                    {
                        keyboard.Set(XKeyboard.Up, false);
                        Enter(Phase.Finish);
                    }
                    break;
                case Phase.Finish:
                    if (Find("MainMenuButton", "LevelCompletePanel") is { } menu && menu.IsInteractable() && _phaseFrames > 60)
                    {
                        _ui.QueueClick(menu);
                        Enter(Phase.BackToMenu);
                    }
                    break;
                case Phase.BackToMenu:
                    if (Scene == SceneNames.MainMenu && ++_step > 60) Done = true;
                    break;
            }
        }

        private void Enter(Phase phase)
        {
            Phase = phase;
            _phaseFrames = 0;
            _step = 0;
        }

        private bool AnswerConsent()
        {
            if (runtime.Find<SimulatedConsentModule>() is not { IsFormShowing: true }) return false;
            // A second's read of the form, then the answer.
            if (Find("Consent", "ConsentCanvas") is { } consent && consent.IsInteractable() && _consentFrames++ > 60)
            {
                _ui.QueueClick(consent);
                _consentFrames = 0;
            }
            return true;
        }

        private int _consentFrames;

        private bool CloseAdvert()
        {
            if (runtime.Find<SimulatedAdNetwork>() is not { Showing: { } ad } network) return false;
            if (ad.Elapsed >= network.Settings.CloseButtonSeconds + 0.2) network.CloseShowing();
            return true;
        }

        private bool Click(string name)
        {
            if (Find(name, null) is not { } button || !button.IsInteractable()) return false;
            _ui.QueueClick(button);
            return true;
        }

        /// <summary>The live button of that name, below an object named <paramref name="under"/> when given.</summary>
        private Button? Find(string name, string? under)
        {
            foreach (var scene in (ReadOnlySpan<Velquorin.Engine.Scene>)[runtime.Scenes.ActiveScene, runtime.Scenes.PersistentScene])
            {
                foreach (var o in scene.AllObjects())
                {
                    if (o.Name != name || !o.ActiveInHierarchy || o.GetComponent<Button>() is not { } b) continue;
                    if (under is null) return b;
                    for (var p = o.Parent; p is not null; p = p.Parent)
                    {
                        if (p.Name == under) return b;
                    }
                }
            }
            return null;
        }
    }
}
