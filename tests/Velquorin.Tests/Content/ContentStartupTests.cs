/*
 * Checks what happens at start-up when game data is good or broken: the content check itself, the
 * error screen, and the exit of a real headless process. The screen tests hand a ready-made
 * ContentException to ContentErrorScreen.Register and then load its scene in a FrontendWorld. The
 * last test breaks a level in a copy of the game and reads the exit code and output.
 */
using System.Diagnostics;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Tests.Frontend;
using Velquorin.Tests.Storage;

namespace Velquorin.Tests.Content;

/// <summary>A broken data file is found at start-up and shown, never a blank window or a level that fails half-way.</summary>
public class ContentStartupTests
{
    /// <summary>
    /// Built by hand, so the screen tests depend on no file. Two problems from different files show
    /// that the screen lists more than the first.
    /// </summary>
    private static readonly ContentException Broken = new([
        "content/levels/level03.json: pieces[139] (aircraft): 'speed' must be at most 300",
        "content/vehicles.json: vehicles[0] (Rookie): 'price' is given more than once",
    ]);

    [Fact]
    public void The_shipped_content_passes_the_start_up_check()
    {
        // Null means no problem was found.
        Assert.Null(GameSetup.CheckContent());
    }

    [Fact]
    public void The_error_screen_names_each_problem_and_quits_with_its_button()
    {
        using var world = new FrontendWorld();
        // Register must come before Load, which finds the scene by name.
        ContentErrorScreen.Register(world.Runtime, Broken);
        world.Load(ContentErrorScreen.SceneName);

        var text = world.Text(world.Object("Lines").GetComponent<Label>());
        Assert.Equal(string.Join("\n", Broken.Problems), text);
        Assert.Contains("Velquorin cannot start: a game data file is broken.", world.Text(world.Object("Heading").GetComponent<Label>()));
        // Checked before the click, so the request seen afterwards can only come from the button.
        Assert.False(world.Runtime.QuitRequested);
        Assert.True(world.Click("QuitButton"));
        Assert.True(world.Runtime.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_error_screen_quits_too()
    {
        using var world = new FrontendWorld();
        ContentErrorScreen.Register(world.Runtime, Broken);
        world.Load(ContentErrorScreen.SceneName);
        world.Key(Key.Escape);
        Assert.True(world.Runtime.QuitRequested);
    }

    [Fact]
    public void A_long_list_shows_its_first_problems_and_counts_the_rest()
    {
        var many = new ContentException(Enumerable.Range(0, 30).Select(i => $"content/levels/level01.json: pieces[{i}]: 'x' is not a known field").ToList());
        var lines = ContentErrorScreen.ScreenLines(many).Split('\n');
        // Of 30 problems 18 are counted as the rest, so 12 are shown, plus the line with the
        // count: 13 lines.
        Assert.Equal(ContentErrorScreen.ShownProblems + 1, lines.Length);
        Assert.Equal("... and 18 more (every one is in velquorin.log)", lines[^1]);
        // Text shortens nothing: 30 problems and one further line.
        Assert.Equal(31, ContentErrorScreen.Text(many).Split(Environment.NewLine).Length);
    }

    [Fact]
    public async Task A_headless_run_with_a_broken_file_exits_4_naming_the_file_the_entry_and_the_field()
    {
        // A copy of the game with one level broken: the real executable, started as a player would.
        using var dir = new TempDirectory();
        var app = Path.Combine(dir.Path, "app");
        CopyFolder(AppContext.BaseDirectory, app);
        var level = Path.Combine(app, "content", "levels", "level02.json");
        var json = File.ReadAllText(level);
        // Puts a road at the front of the list, so it becomes pieces[0]. Its z of 1e30 is valid
        // JSON but far beyond the limit of 5000.
        File.WriteAllText(level, json.Replace("\"pieces\": [", "\"pieces\": [ { \"type\": \"road\", \"position\": [0, 0, 1e30], \"size\": [10, 1, 10] },"));

        var start = new ProcessStartInfo(Path.Combine(app, "Velquorin")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "30" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait; otherwise a full pipe could block the game and it
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var (output, errors) = (await stdout, await stderr);

        Assert.Equal(4, process.ExitCode);
        var expected = "content/levels/level02.json: pieces[0] (road): 'position.z' must be between -5000 and 5000";
        Assert.Contains(ContentErrorScreen.Heading, errors);
        Assert.Contains(expected, errors);
        Assert.Contains(expected, output); // the log has it too
        // The player should see the problem in plain words, not a stack trace.
        Assert.DoesNotContain("Exception", output + errors);
    }

    /// <summary>
    /// Copies a folder with everything below it. The target must not hold the same files yet, since
    /// File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            // The copied game must stay executable to be started. Unix file modes are not
            // supported on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
        foreach (var sub in Directory.GetDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
