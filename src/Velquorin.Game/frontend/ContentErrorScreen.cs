using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Frontend;

/// <summary>
/// What the player sees when a data file of the game cannot be used: the file, the entry and the
/// field of each problem, and a way out. Shown instead of the splash, so a broken level never
/// turns into a blank window or a crash half-way through a level.
/// </summary>
public sealed class ContentErrorScreen : Component
{
    public const string SceneName = "ContentError";

    /// <summary>Problems shown on the screen; the rest are counted (all of them are in the log).</summary>
    public const int ShownProblems = 12;

    public const string Heading = "Velquorin cannot start: a game data file is broken.";

    /// <summary>The lines a headless run prints and the screen shows.</summary>
    public static string Text(ContentException problem) =>
        Heading + Environment.NewLine + string.Join(Environment.NewLine, problem.Problems.Select(p => "  " + p));

    /// <summary>The problems as the screen lists them (at most <see cref="ShownProblems"/> lines).</summary>
    public static string ScreenLines(ContentException problem)
    {
        var shown = problem.Problems.Take(ShownProblems).ToList();
        var more = problem.Problems.Count - shown.Count;
        if (more > 0) shown.Add($"... and {more} more (every one is in velquorin.log)");
        return string.Join("\n", shown);
    }

    /// <summary>Registers the screen for <paramref name="problem"/>; the host loads it instead of the start scene.</summary>
    public static void Register(Runtime runtime, ContentException problem) =>
        runtime.Scenes.Register(SceneName, scene => Build(scene, problem));

    private static void Build(Scene scene, ContentException problem)
    {
        var canvas = FrontendUi.Canvas(scene, "Canvas");
        canvas.AddComponent<ContentErrorScreen>();
        FrontendUi.Icon(canvas, "Warning", "close", Pin.Top, new Vector2(0, -24), new Vector2(64, 64), FrontendArt.Red);
        FrontendUi.Text(canvas, "Heading", Heading, FrontendUi.HeadingSize, Pin.Top, new Vector2(0, -100), new Vector2(1200, 50));
        var card = FrontendUi.Panel(canvas, "Problems", Pin.Center, new Vector2(0, -15), new Vector2(1180, 400), FrontendArt.Card);
        FrontendUi.Text(card.Owner, "Lines", ScreenLines(problem), FrontendUi.SmallSize, Pin.TopLeft, new Vector2(24, -20), new Vector2(1132, 360),
            align: TextAlign.UpperLeft);
        FrontendUi.Text(canvas, "Hint", "Fix the file (or reinstall the game) and start again.", FrontendUi.SmallSize, Pin.Bottom, new Vector2(0, 100),
            new Vector2(1200, 30), FrontendArt.TextDim);
        var quit = FrontendUi.Button(canvas, "QuitButton", "QUIT", Pin.Bottom, new Vector2(0, 20), new Vector2(260, 70), FrontendArt.Red,
            icon: "close");
        quit.OnClick.AddListener(canvas.GetComponent<ContentErrorScreen>()!, nameof(Quit));
    }

    protected override void OnStart()
    {
        var ui = Runtime.Find<UiSystem>();
        if (ui is not null) ui.BackRequested += Quit;
    }

    protected override void OnDestroyed()
    {
        var ui = Runtime.Find<UiSystem>();
        if (ui is not null) ui.BackRequested -= Quit;
    }

    /// <summary>Ends the run (the Quit button and Escape).</summary>
    public void Quit() => App.Quit();
}
