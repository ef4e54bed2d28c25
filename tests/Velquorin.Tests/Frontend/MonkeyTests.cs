using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay.Content;
using Xunit.Abstractions;

namespace Velquorin.Tests.Frontend;

/// <summary>
/// A monkey at the controls: a fixed-seed random walk of taps (on the buttons it can see and
/// anywhere on the screen), key presses, held keys and waits, from the splash through every
/// screen and level, with the game restarted on the same store whenever it quits. After every
/// step the invariants that keep a player's progress sound are checked.
/// </summary>
public class MonkeyTests
{
    // VELQUORIN_MONKEY_STEPS makes a longer walk and VELQUORIN_MONKEY_SEED another one; the suite
    // keeps to one walk of a few seconds.
    private static readonly int Steps =
        int.TryParse(Environment.GetEnvironmentVariable("VELQUORIN_MONKEY_STEPS"), out var n) && n > 0 ? n : 2500;

    private static readonly int Seed =
        int.TryParse(Environment.GetEnvironmentVariable("VELQUORIN_MONKEY_SEED"), out var s) ? s : 20261224;

    // The game writes some reports at error level on purpose (the start-up milestones, "No
    // Version Update", an advert that is not ready): a failure is an error line that carries an
    // exception or a stack, or a store or log file that could not be written.
    private static bool IsFailure(LogEntry e) =>
        e.Level == LogLevel.Error
        && (e.Message.Contains("Exception", StringComparison.Ordinal) || e.Message.Contains("\n   at ", StringComparison.Ordinal)
            || e.Message.StartsWith("Preferences:", StringComparison.Ordinal) || e.Message.StartsWith("Log file", StringComparison.Ordinal));

    private static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.R, Key.LeftShift, Key.W, Key.A, Key.D];

    private readonly ITestOutputHelper _output;

    public MonkeyTests(ITestOutputHelper output) => _output = output;

    private static HeadlessHost Start(IPreferenceStore store)
    {
        var host = new HeadlessHost(preferences: store);
        host.Runtime.RethrowFailures = true;
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameSetup.StartScene);
        return host;
    }

    [Fact]
    public void A_random_walk_over_every_screen_keeps_the_players_progress_sound()
    {
        var random = new Random(Seed);
        var content = ContentLoader.Default;
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.TotalEarning, 4000); // enough for a purchase or two along the way
        var host = Start(store);
        var scenes = new HashSet<string>();
        int checks = 0, restarts = 0, purchases = 0;
        var owned = 0;
        var history = new List<string>();
        try
        {
            for (var step = 0; step < Steps; step++)
            {
                var action = Act(host, random);
                history.Add(action);
                if (history.Count > 12) history.RemoveAt(0);
                scenes.Add(host.Runtime.Scenes.ActiveSceneName);

                var where = $"step {step} in {host.Runtime.Scenes.ActiveSceneName} after: {string.Join(" | ", history)}";
                checks += CheckInvariants(host, store, content, where);

                var nowOwned = Enumerable.Range(0, content.Vehicles.Count).Count(i => store.GetInt(PrefKeys.Vehicle(i)) == 1);
                if (nowOwned > Math.Max(owned, 1)) purchases += nowOwned - Math.Max(owned, 1);
                owned = Math.Max(owned, nowOwned);
                if (host.Capture.Entries.Count > 4000) host.Capture.Clear();

                if (host.Runtime.QuitRequested)
                {
                    host.Dispose();
                    host = Start(store);
                    restarts++;
                }
            }
        }
        finally
        {
            host.Dispose();
        }
        _output.WriteLine($"{Steps} steps, {checks} invariant checks, {restarts} restarts, {purchases} purchases, " +
                          $"scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}; " +
                          $"coins {store.GetInt(PrefKeys.TotalEarning)}, levels completed {store.GetInt(PrefKeys.LevelsCompleted)}");
        // The walk must really get round the game, or it proves little.
        foreach (var screen in new[] { SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.GarageNew, SceneNames.FinalScene })
            Assert.Contains(screen, scenes);
    }

    /// <summary>One step of the monkey; returns what it did.</summary>
    private static string Act(HeadlessHost host, Random random)
    {
        var input = host.Runtime.Get<InputSystem>();
        var roll = random.Next(100);
        if (roll < 50 && VisibleButtons(host) is { Count: > 0 } buttons)
        {
            var (button, rect) = buttons[random.Next(buttons.Count)];
            var point = new Vector2(rect.X + rect.Width * (0.2f + 0.6f * random.NextSingle()), rect.Y + rect.Height * (0.2f + 0.6f * random.NextSingle()));
            Tap(host, input, point);
            return $"tap {button.Owner.Name}";
        }
        if (roll < 60)
        {
            var point = new Vector2(random.Next(1280), random.Next(720));
            Tap(host, input, point);
            return $"tap ({point.X}, {point.Y})";
        }
        if (roll < 78)
        {
            var key = Keys[random.Next(Keys.Length)];
            var frames = random.Next(3) == 0 ? random.Next(10, 90) : 1;
            input.SetKey(key, true);
            host.RunFrames(frames);
            input.SetKey(key, false);
            host.StepFrame();
            return $"{key} for {frames}";
        }
        var wait = random.Next(5) == 0 ? random.Next(60, 200) : random.Next(1, 30);
        host.RunFrames(wait);
        return $"wait {wait}";
    }

    private static void Tap(HeadlessHost host, InputSystem input, Vector2 point)
    {
        input.SetPointer(point, 0, true);
        host.StepFrame();
        input.SetPointer(point, 0, false);
        host.StepFrame();
    }

    private static List<(Button Button, ScreenRect Rect)> VisibleButtons(HeadlessHost host) =>
        host.Runtime.FindAll<Button>()
            .Where(b => b.IsInteractable() && b.Owner.ActiveInHierarchy)
            .Select(b => (Button: b, Rect: b.Owner.GetComponent<RectTransform>()?.ScreenRect))
            .Where(x => x.Rect is { Width: > 2, Height: > 2 } r && r.X + r.Width > 0 && r.Y + r.Height > 0 && r.X < 1280 && r.Y < 720)
            .Select(x => (x.Button, x.Rect!.Value))
            .ToList();

    /// <returns>The number of checks made.</returns>
    private static int CheckInvariants(HeadlessHost host, IPreferenceStore store, GameContent content, string where)
    {
        var levels = content.Levels.Count;
        var vehicles = content.Vehicles.Count;
        var coins = store.GetInt(PrefKeys.TotalEarning);
        Assert.True(coins >= 0, $"{coins} coins at {where}");
        var completed = store.GetInt(PrefKeys.LevelsCompleted);
        Assert.True(completed >= 0 && completed < levels, $"levels completed {completed} at {where}");
        var level = store.GetInt(PrefKeys.SelectedLevelNumber);
        Assert.True(level >= 0 && level < levels, $"selected level {level} at {where}");
        Assert.True(level <= completed, $"selected level {level} is locked (completed {completed}) at {where}");
        var vehicle = store.GetInt(PrefKeys.SelectedVehicleIndex);
        Assert.True(vehicle >= 0 && vehicle < vehicles, $"selected vehicle {vehicle} at {where}");
        Assert.True(!store.HasKey(PrefKeys.SelectedVehicleIndex) || store.GetInt(PrefKeys.Vehicle(vehicle)) == 1,
            $"selected vehicle {vehicle} is not owned at {where}");
        var garage = host.Runtime.FindFirst<VehicleSelection>();
        Assert.True(garage is null || garage.activeObjectIdx >= 0 && garage.activeObjectIdx < vehicles,
            $"garage shows vehicle {garage?.activeObjectIdx} at {where}");
        var scale = host.Runtime.Clock.TimeScale;
        Assert.True(float.IsFinite(scale) && scale >= 0, $"time scale {scale} at {where}");
        var error = host.Capture.Entries.FirstOrDefault(IsFailure);
        Assert.True(error.Message is null, $"error logged at {where}: {error.Message}");
        return 10;
    }
}
