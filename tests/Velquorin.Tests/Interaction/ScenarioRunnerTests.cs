/*
 * Tests the scenario script runner, the syntax of its scripts and the command line that starts it,
 * mostly by running short scripts against the demo scene and checking exit code, line and message.
 * A script held in a string runs on a headless host built for it, while script files and options
 * go through an executable's entry point, called in-process with its output captured. One static
 * helper class offers both routes, and the test classes build on it. Exit code 0 means a pass, 1
 * an expectation that failed during the run, and 2 a script or command line refused before the
 * run.
 */
using Velquorin.Desktop;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Scripting;
using Velquorin.Samples;

namespace Velquorin.Tests.Interaction;

/// <summary>Runs scripts the way the executable does, capturing its output.</summary>
internal static class Scenario
{
    /// <summary>The game's executable.</summary>
    public static (int Code, string Out, string Err) RunCli(params string[] args) => Capture((a, o, e) => Program.Run(a, o, e), args);

    /// <summary>The samples' executable: the same command line with the demo scenes added.</summary>
    public static (int Code, string Out, string Err) RunSamplesCli(params string[] args) => Capture(SamplesProgram.Run, args);

    /// <summary>
    /// Calls the entry point as a plain method in the test process, with new writers for each call,
    /// so the output of two runs cannot mix. An exception from the entry point is not turned into
    /// an exit code here; it reaches the test.
    /// </summary>
    private static (int Code, string Out, string Err) Capture(Func<string[], TextWriter, TextWriter, int> main, string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = main(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs <paramref name="script"/> against the demo scene in-process.</summary>
    public static ScenarioResult RunDemo(string script)
    {
        using var host = new HeadlessHost();
        // The scenes are registered before the load, so that the runtime knows the demo scene when
        // it is asked for. The script then starts in a loaded scene and needs no command to open
        // one.
        DemoScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(DemoScenes.Demo);
        return new ScenarioRunner(host).Run(script, "test.vqs");
    }

    /// <summary>The script files of a folder under scripts/ (by file name, in order), for a theory's data.</summary>
    public static TheoryData<string> ScriptsIn(string folder)
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so the sort is what keeps the theory's cases in a
        // stable sequence. The data holds bare file names, which keeps test names short, and a
        // test has to join them with ScriptFolder again to open the file.
        foreach (var f in Directory.GetFiles(ScriptFolder(folder), "*" + ScenarioScript.Extension).Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    public static string ScriptFolder(string folder) => Path.Combine(RepositoryRoot(), "scripts", folder);

    /// <summary>
    /// The headless command line for a game script: it names the scene it starts in on a
    /// "# scene: NAME" line; without one (or with "(the start-up scene)") it starts at the start-up scene.
    /// </summary>
    public static string[] GameScriptArgs(string path)
    {
        // Takes the first line that starts with the exact prefix, trailing space included, and
        // reads no further than that line. "# scene: Garage" gives "Garage", while "#scene:
        // Garage" does not match and counts as no scene line.
        var line = File.ReadLines(path).FirstOrDefault(l => l.StartsWith("# scene: ", StringComparison.Ordinal));
        var scene = line?["# scene: ".Length..].Trim();
        // The null test must come first, because a script without a scene line has no string to
        // inspect. A value that opens with any bracketed remark, not just the documented one, also
        // leaves out --scene.
        return scene is null || scene.StartsWith('(') ? ["--headless", "--script", path] : ["--headless", "--scene", scene, "--script", path];
    }

    /// <summary>
    /// Runs a script through the executable's command line as a fresh process would (the game's
    /// process-wide flags back at their start values) and asserts it passed; returns the log.
    /// </summary>
    public static string AssertScriptPasses(string name, params string[] args) => AssertPasses(name, () => RunCli(args));

    /// <inheritdoc cref="AssertScriptPasses"/>
    public static string AssertSampleScriptPasses(string name, params string[] args) => AssertPasses(name, () => RunSamplesCli(args));

    /// <summary>
    /// Takes the run as a delegate so that both executables share the same checks. The name must be
    /// the one the executable prints, which for the demo scripts is the file name without its
    /// folder.
    /// </summary>
    private static string AssertPasses(string name, Func<(int Code, string Out, string Err)> run)
    {
        var (code, output, err) = run();
        // Puts the error text and the whole log into the assertion message, since a bare exit code
        // would not say which script line failed.
        Assert.True(code == 0, $"exit {code}\n{err}\n--- log ---\n{output}");
        // Exit code 0 alone would not show that this script was the one that ran, so the closing
        // "NAME: passed" line is required as well. It goes to the error stream, which leaves the
        // returned output as pure log text.
        Assert.Contains($"{name}: passed", err);
        return output;
    }

    /// <summary>
    /// Lets tests find the scripts folder wherever the binaries were built or started from, because
    /// the search begins at the binaries and not at the current directory.
    /// </summary>
    public static string RepositoryRoot()
    {
        // Climbs one parent at a time until a folder holds the solution file. Parent is null above
        // the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velquorin.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Velquorin.sln) was not found above the test binaries.");
    }
}

/// <summary>
/// Guards the demo scripts in two directions: each one has to pass, and together they have to use
/// every verb that ScenarioScript lists.
/// </summary>
public class DemoScriptTests
{
    public static TheoryData<string> DemoScripts() => Scenario.ScriptsIn("demo");

    [Theory]
    [MemberData(nameof(DemoScripts))]
    public void Every_demo_script_passes_through_the_executable(string name)
    {
        var path = Path.Combine(Scenario.ScriptFolder("demo"), name);
        var output = Scenario.AssertSampleScriptPasses(name, "--headless", "--scene", "Demo", "--script", path);
        // StartsWith makes "Demo: ready" the very first thing in the log, so anything logged ahead
        // of it fails the test even if the script itself passes.
        Assert.StartsWith("Demo: ready", output);
    }

    [Fact]
    public void Every_command_of_the_runner_appears_in_a_demo_script()
    {
        // The scripts are parsed, not searched as text, so a verb mentioned in a comment does not
        // count as shown. Parsing runs nothing, and no host is needed.
        var verbs = Directory.GetFiles(Path.Combine(Scenario.RepositoryRoot(), "scripts", "demo"), "*.vqs")
            .SelectMany(f => ScenarioScript.Load(f).Commands)
            .Select(c => c.Verb)
            .ToHashSet();
        // Keeps the listed verbs that no script uses. A verb added to ScenarioScript.Verbs
        // therefore fails this test until a demo script shows it, and the message names it.
        var missing = ScenarioScript.Verbs.Where(v => !verbs.Contains(v)).ToArray();
        Assert.True(missing.Length == 0, "not shown by any demo script: " + string.Join(", ", missing));
    }
}

/// <summary>
/// Covers what can be decided from the text alone, before any command runs: the line that is
/// blamed, how tokens and quotes are read, and how values are typed.
/// </summary>
public class ScenarioSyntaxTests
{
    /// <summary>
    /// Several rows sit just past a limit: 86401 is one second more than a day, 5184001 is one more
    /// than 86,400 × 60, and 2147483648 is one more than an int can hold. That last row shows that
    /// an overflowing count gets the same "more than a day" message and not a number format error.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 1, "unknown command 'jump'")]
    [InlineData("run", 1, "run: SECONDS is missing")]
    [InlineData("run -1", 1, "run: SECONDS must be 0 or more")]
    [InlineData("run soon", 1, "run: 'soon' is not a number")]
    [InlineData("run 1 2", 1, "run: unexpected '2'")]
    [InlineData("frames 1.5", 1, "frames: N must be a whole number")]
    [InlineData("frames 2147483648", 1, "frames: N is more than a day of game time")]
    [InlineData("frames 5184001", 1, "frames: N is more than a day of game time")]
    [InlineData("run 86401", 1, "run: SECONDS is more than a day of game time")]
    [InlineData("timescale 1e15", 1, "timescale: VALUE must be at most 100")]
    [InlineData("timescale -0.5", 1, "timescale: VALUE must be 0 or more")]
    [InlineData("press Jump", 1, "press: 'Jump' is not a key name")]
    [InlineData("hold W", 1, "hold: SECONDS is missing")]
    [InlineData("offline maybe", 1, "offline: expected true or false, not 'maybe'")]
    [InlineData("pref-set Coins long 3", 1, "pref-set: the type must be int or float")]
    [InlineData("pref-set Coins int 2.5", 1, "pref-set: '2.5' is not a whole number")]
    [InlineData("call DemoController", 1, "is not a member path")]
    [InlineData("call DemoController.AddCoins(5, bonus)", 1, "argument 2 'bonus' is not an integer, float, boolean or double-quoted string")]
    [InlineData("call A.b(\"open", 1, "the argument list must end with ')'")]
    [InlineData("call A.b(\"open)", 1, "a string argument is missing its closing '\"'")]
    [InlineData("set-field Demo-Controller.x 1", 1, "is not a member path")]
    [InlineData("expect-field DemoController.rewards[x] 1", 1, "an index is written [N]")]
    [InlineData("expect-active Play", 1, "NAME and true|false are both needed")]
    [InlineData("expect-active Play yes", 1, "expected true or false, not 'yes'")]
    [InlineData("expect-log-count \"x\" many", 1, "N must be a whole number")]
    [InlineData("expect-text \"Status", 1, "missing its closing")]
    [InlineData("expect-pref Coins lots", 1, "'lots' is not a number")]
    [InlineData("click", 1, "click: NAME is missing")]
    [InlineData("# fine\n\n  run 1\nexpect-log-start", 4, "expect-log-start: TEXT is missing")]
    public void A_malformed_line_exits_2_naming_the_line_and_the_reason(string script, int line, string reason)
    {
        var result = Scenario.RunDemo(script);
        Assert.Equal(ScenarioExit.Malformed, result.ExitCode);
        Assert.Equal(line, result.Line);
        Assert.StartsWith($"test.vqs:{line}: malformed script:", result.Message);
        Assert.Contains(reason, result.Message);
    }

    [Theory]
    [InlineData("run ")]
    [InlineData("frobnicate-")]
    [InlineData("press ")]
    [InlineData("call DemoController.AddCoins(5, ")]
    public void A_huge_bad_token_is_quoted_cut_to_its_start_and_length(string head)
    {
        var token = new string('x', 5_000_000);
        // Closes the argument list for the call row, so that the huge argument is what gets
        // reported and not a missing ')'. The other three heads take the token as it is.
        var result = Scenario.RunDemo(head + token + (head.EndsWith('(') || head.EndsWith(", ") ? ")" : ""));
        Assert.Equal(ScenarioExit.Malformed, result.ExitCode);
        // The token has 5,000,000 characters, so a message under 1000 proves that it was cut. The
        // next check looks for the length note that follows the cut text.
        Assert.True(result.Message.Length < 1000, $"message of {result.Message.Length} characters");
        Assert.Contains("characters)", result.Message);
    }

    [Fact]
    public void A_malformed_script_runs_nothing()
    {
        using var host = new HeadlessHost();
        DemoScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(DemoScenes.Demo);
        // The first line is valid and would advance the clock if commands ran while the script was
        // still being read. A frame count of 0 afterwards shows that the whole script is parsed
        // first.
        var result = new ScenarioRunner(host).Run("run 5\nbogus", "x.vqs");
        Assert.Equal(2, result.ExitCode);
        Assert.Equal(0, host.Clock.FrameCount);
    }

    /// <summary>
    /// Without quotes the text is trimmed and a '#' belongs to it, so "a # b" stays whole. With
    /// quotes the inner spaces are kept, \" stands for a quote, and a '#' after the closing quote
    /// starts a comment.
    /// </summary>
    [Theory]
    [InlineData("expect-log \"  padded  \"", "  padded  ")]
    [InlineData("expect-log   unquoted text   ", "unquoted text")]
    [InlineData("expect-log \"say \\\"hi\\\"\"", "say \"hi\"")]
    [InlineData("expect-log a # b", "a # b")]
    [InlineData("expect-log \"a\"   # a comment after the quote", "a")]
    public void Text_runs_to_the_end_of_the_line_and_quotes_keep_spaces(string line, string text) =>
        Assert.Equal(text, ScenarioScript.Parse(line).Commands[0].Text);

    [Fact]
    public void Text_followed_by_a_last_token_splits_at_the_last_space()
    {
        // The unquoted text contains spaces, a colon and an apostrophe, so the last space is the
        // one place to split: the 2 after it is the count. In the quoted line the space before the
        // closing quote stays in the text.
        var c = ScenarioScript.Parse("expect-log-count GameEvent: doesn't have any listener.... 2\nexpect-log-count \"spaced \" 0").Commands;
        Assert.Equal("GameEvent: doesn't have any listener....", c[0].Text);
        Assert.Equal(2, c[0].Count);
        Assert.Equal("spaced ", c[1].Text);
    }

    [Fact]
    public void Call_arguments_are_typed_literals()
    {
        // The last dot before the bracket divides the target "A.Instance" from the operation "b".
        // The comma inside "x, y" does not separate arguments, so six values result, and both -2.5
        // and 3f are read as floats.
        var call = ScenarioScript.Parse("call A.Instance.b(1, -2.5, 3f, true, \"x, y\", null)").Commands[0].Call!;
        Assert.Equal("A.Instance", call.Target.Text);
        Assert.Equal("b", call.Operation);
        Assert.Equal(new[] { ScriptValueKind.Integer, ScriptValueKind.Float, ScriptValueKind.Float, ScriptValueKind.Boolean, ScriptValueKind.String, ScriptValueKind.Null },
            call.Arguments.Select(a => a.Kind));
        Assert.Equal("x, y", call.Arguments[4].Text);
    }
}

/// <summary>
/// These scripts are well formed, and they fail on what the scene holds when the line runs. That is
/// why "set-field DemoController.level many" exits 1 and not 2: the field's type is not known until
/// the run reaches it.
/// </summary>
public class ScenarioFailureTests
{
    /// <summary>
    /// A missing object is not the same as an inactive one, so "expect-active Ghost false" fails.
    /// Member paths are followed step by step: status.Text.Length ends at an Int32, which is the
    /// type named when x is not found on it.
    /// </summary>
    [Theory]
    // command, what the message must name as expected, and as found
    [InlineData("click Nowhere", "a button 'Nowhere' in the loaded scenes", "none")]
    [InlineData("click Secret", "'Secret' visible", "hidden: 'Secret' inactive")]
    [InlineData("click Close", "'Close' visible", "inactive because its parent 'Canvas/OptionsPanel' is inactive")]
    [InlineData("click Locked", "'Locked' interactable", "not interactable")]
    [InlineData("click Status", "'Status' to be a button", "an object without a button (RectTransform, Label)")]
    [InlineData("click DemoController.levelSelected(7)", "a button 'DemoController.levelSelected(7)'", "none")]
    [InlineData("click DemoController.Secret", "'DemoController.Secret' visible", "hidden")]
    [InlineData("release-button Boost", "'Boost' to be held", "not held")]
    [InlineData("expect-scene Garage", "scene 'Garage'", "scene 'Demo'")]
    [InlineData("expect-text Status Go", "text \"Go\" on 'Status'", "\"Ready\"")]
    [InlineData("expect-text Play Go", "text \"Go\" on 'Play'", "\"Play\"")]
    [InlineData("expect-active Secret true", "'Secret' active", "'Secret' inactive")]
    [InlineData("expect-active Ghost false", "an object 'Ghost' in the loaded scenes", "none")]
    [InlineData("expect-timescale 0.5", "time scale 0.5", "time scale 1")]
    [InlineData("expect-volume 0", "master volume 0", "master volume 1")]
    [InlineData("expect-pref Coins 3", "preference \"Coins\" = 3", "absent")]
    [InlineData("expect-field DemoController.ratio 0.25", "DemoController.ratio = \"0.25\"", "\"0.5\"")]
    [InlineData("expect-field DemoController.secretCount 0", "'secretCount' of DemoController to be public", "non-public")]
    [InlineData("expect-field DemoController.nothing 0", "a public field or property 'nothing' on DemoController", "none")]
    [InlineData("expect-field Nobody.x 0", "a public component or type named 'Nobody'", "none")]
    [InlineData("expect-field DemoController.rewards[5] 0", "index 5 within 'DemoController.rewards'", "3 entries")]
    [InlineData("expect-field DemoController.status.Text.Length.x 0", "a public field or property 'x' on Int32", "none")]
    [InlineData("call DemoController.Hidden()", "a public operation 'Hidden' on DemoController", "non-public")]
    [InlineData("call DemoController.AddCoins(\"five\", 1)", "an overload of DemoController.AddCoins taking (\"five\", 1)", "AddCoins(Int32, String)")]
    [InlineData("call DemoNextController.Back()", "a DemoNextController in the loaded scenes", "none")]
    [InlineData("set-field DemoController.rewards.Length 4", "'Length' in 'DemoController.rewards.Length' to have a public setter", "read-only")]
    [InlineData("set-field DemoController.level many", "a value of type Int32", "'many'")]
    [InlineData("set-field DemoController.boosting yes", "a value of type Boolean", "'yes'")]
    [InlineData("expect-log Demo: play", "the log line \"Demo: play\" since the start", "the last lines were \"Demo: ready\"")]
    [InlineData("expect-log-count \"Demo: ready\" 2", "2 line(s) \"Demo: ready\"", "1")]
    public void A_failed_expectation_exits_1_with_the_line_what_was_expected_and_what_was_found(string command, string expected, string found)
    {
        var result = Scenario.RunDemo("frames 1\n" + command);
        Assert.Equal(ScenarioExit.Failed, result.ExitCode);
        Assert.Equal(2, result.Line);
        Assert.StartsWith($"test.vqs:2: {command}\n", result.Message);
        // The message has a fixed layout: the command as written, then what was expected, then
        // what was found. Checking each part on its own line keeps a text found in the wrong half
        // from passing.
        var lines = result.Message.Split('\n');
        Assert.Contains(expected, lines[1]);
        Assert.StartsWith("  expected: ", lines[1]);
        Assert.Contains(found, lines[2]);
        Assert.StartsWith("  found:    ", lines[2]);
    }

    [Fact]
    public void Log_expectations_keep_their_order()
    {
        // "Demo: tick 1" comes before "Demo: tick 2": checking them backwards fails at the second.
        var ok = Scenario.RunDemo("run 2.1\nexpect-log Demo: tick 1\nexpect-log Demo: tick 2");
        Assert.True(ok.Passed, ok.Message);
        // Matching "tick 2" moves the search position past "tick 1", so the third line finds
        // nothing ahead of it. The message tells this case apart from a line that was never
        // logged.
        var backwards = Scenario.RunDemo("run 2.1\nexpect-log Demo: tick 2\nexpect-log Demo: tick 1");
        Assert.Equal(1, backwards.ExitCode);
        Assert.Equal(3, backwards.Line);
        Assert.Contains("only appears before the line matched last", backwards.Message);
        // expect-log-start shares the position, and expect-log-count ignores it.
        var mixed = Scenario.RunDemo("run 2.1\nexpect-log-start Demo: tick 2\nexpect-log-count \"Demo: tick 1\" 1\nexpect-log-start Demo: real");
        Assert.True(mixed.Passed, mixed.Message);
    }

    [Fact]
    public void The_first_failure_ends_the_run()
    {
        var result = Scenario.RunDemo("expect-scene Nope\nrun 10");
        Assert.Equal(1, result.Line);
    }

    [Fact]
    public void A_failing_call_reports_the_games_exception()
    {
        // The failure checked here is a refused overload. The first call is accepted with null for
        // its string, so the run reaches the second line, whose number fits no parameter of
        // levelSelected.
        var result = Scenario.RunDemo("call DemoController.AddCoins(1, null)\ncall DemoController.levelSelected(2147483648)");
        Assert.True(result.ExitCode == 1);
        Assert.Equal(2, result.Line);   // null is a fine string; 2^31 fits no int
        Assert.Contains("an overload of DemoController.levelSelected", result.Message);
    }
}

/// <summary>
/// Covers option parsing, exit codes and what lasts from one run to the next. Tests that need the
/// demo scene to load use the samples' executable, since that is the one with the demo scenes
/// added.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// An option name is not accepted as another option's value, so "--scene --headless" reports a
    /// missing scene name. A data folder made of blanks is refused just like an empty one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--script" }, "--script needs a file")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--windowed", "big" }, "--windowed needs a size WxH")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a scene name")]
    [InlineData(new[] { "--headless", "--data-dir", "" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--headless", "--data-dir", "  \t" }, "--data-dir needs a folder")]
    public void Bad_options_exit_2_with_usage(string[] args, string message)
    {
        var (code, _, err) = Scenario.RunCli(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Contains("Usage: Velquorin", err);
    }

    [Fact]
    public void Options_parse()
    {
        var o = CommandLine.Parse(new[] { "--script", "a.vqs", "--data-dir", "/tmp/x", "--scene", "Demo", "--offline", "--windowed", "1920x1080", "--frames", "5", "--screenshot", "s.png" }, out var error)!;
        Assert.Null(error);
        // The arguments contain no --headless, so this shows that other options, such as a script,
        // switch it on.
        Assert.True(o.Headless);
        Assert.Equal(("a.vqs", "/tmp/x", "Demo", true, 1920, 1080, 5, "s.png"),
            (o.Script, o.DataDir, o.Scene, o.Offline, o.WindowWidth, o.WindowHeight, o.Frames, o.ScreenshotPath));
    }

    [Fact]
    public void A_script_file_beyond_the_size_cap_is_refused_before_it_is_read_whole()
    {
        // /dev/zero never ends: reading it whole would exhaust memory.
        var source = File.Exists("/dev/zero") ? "/dev/zero" : null;
        // Created on both paths but used by the fallback alone, where the system has no /dev/zero
        // and a real file ten characters over the cap takes its place.
        using var dir = new Storage.TempDirectory();
        if (source is null)
        {
            source = Path.Combine(dir.Path, "big.vqs");
            File.WriteAllText(source, new string('#', ScenarioScript.MaxFileChars + 10));
        }
        var (code, _, err) = Scenario.RunCli("--script", source, "--scene", "Demo");
        Assert.Equal(2, code);
        Assert.Contains("larger than 1 MB", err);
    }

    [Fact]
    public void A_missing_script_or_an_unknown_scene_exits_2()
    {
        Assert.Equal(2, Scenario.RunCli("--script", "/nonexistent/x.vqs").Code);
        // The error must also contain "Demo", so a mistyped name is answered with a scene that
        // does exist.
        var (code, _, err) = Scenario.RunSamplesCli("--headless", "--scene", "Atlantis", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("Unknown scene 'Atlantis'", err);
        Assert.Contains("Demo", err);
    }

    [Fact]
    public void A_malformed_or_failing_script_file_gives_its_exit_code()
    {
        using var dir = new Storage.TempDirectory();
        var bad = Path.Combine(dir.Path, "bad.vqs");
        File.WriteAllText(bad, "run 1\nfly away\n");
        var (code, _, err) = Scenario.RunSamplesCli("--script", bad, "--scene", "Demo");
        Assert.Equal(2, code);
        Assert.Contains("bad.vqs:2: malformed script: unknown command 'fly'", err);

        var failing = Path.Combine(dir.Path, "failing.vqs");
        File.WriteAllText(failing, "expect-text Status Ready\nexpect-text Status Done\n");
        (code, _, err) = Scenario.RunSamplesCli("--script", failing, "--scene", "Demo");
        Assert.Equal(1, code);
        Assert.Contains("failing.vqs:2: expect-text Status Done", err);
    }

    [Fact]
    public void A_data_dir_keeps_preferences_and_the_log_between_runs()
    {
        using var dir = new Storage.TempDirectory();
        var first = Path.Combine(dir.Path, "first.vqs");
        File.WriteAllText(first, "call DemoController.AddCoins(40, \"first\")\n");
        var second = Path.Combine(dir.Path, "second.vqs");
        File.WriteAllText(second, "expect-pref TotalEarning 40\n");
        var data = Path.Combine(dir.Path, "data");
        // The two runs share nothing but the data folder, so the second can find the 40 coins only
        // if the first run saved them there.
        Assert.Equal(0, Scenario.RunSamplesCli("--script", first, "--scene", "Demo", "--data-dir", data).Code);
        Assert.Equal(0, Scenario.RunSamplesCli("--script", second, "--scene", "Demo", "--data-dir", data).Code);
        // Without the folder every run starts empty.
        Assert.Equal(1, Scenario.RunSamplesCli("--script", second, "--scene", "Demo").Code);
        // Read after the second run has used the same folder, so finding the first run's line
        // shows that a later run does not wipe the log.
        Assert.Contains("Demo: +40 coins (first)", File.ReadAllText(Path.Combine(data, HeadlessRun.LogFileName)));
    }

    [Fact]
    public void Offline_on_the_command_line_reaches_the_game()
    {
        using var dir = new Storage.TempDirectory();
        var script = Path.Combine(dir.Path, "net.vqs");
        File.WriteAllText(script, "call DemoController.ReportNetwork()\nexpect-log Demo: offline\n");
        // The two runs differ in the --offline option alone. The second has to fail, which shows
        // that the log line comes from the option and that the setting does not carry over into
        // the next run in the same process.
        Assert.Equal(0, Scenario.RunSamplesCli("--script", script, "--scene", "Demo", "--offline").Code);
        Assert.Equal(1, Scenario.RunSamplesCli("--script", script, "--scene", "Demo").Code);
    }
}

public class AddedScriptCommandTests
{
    /// <summary>
    /// Builds a host with two extra commands, one that acts and one that checks, and hands back the
    /// frame count as well, because the result does not tell how far the game ran.
    /// </summary>
    private static ScenarioResult RunWithFrameCommands(string script, out long frames)
    {
        using var host = new HeadlessHost();
        DemoScenes.Register(host.Runtime);
        // The commands belong to this host's runtime and are added before the script is parsed,
        // since an unknown verb makes it malformed. "expect-frame" has two steps: the first reads
        // N during parsing, and the second receives that number when the line's turn comes.
        ScriptCommands.Of(host.Runtime)
            .Add("skip", ctx => ctx.RunFrames(3))
            .Add("expect-frame", a => a.Whole("N"),
                (ctx, n) => ctx.Expect(ctx.Runtime.Clock.FrameCount == n, $"frame {n}", $"frame {ctx.Runtime.Clock.FrameCount}"));
        host.Runtime.Scenes.LoadNow(DemoScenes.Demo);
        var result = new ScenarioRunner(host).Run(script, "test.vqs");
        // Copied out while the host is still alive, because it is disposed when the method
        // returns.
        frames = host.Clock.FrameCount;
        return result;
    }

    [Fact]
    public void An_added_command_runs_in_its_turn_and_fails_like_an_expectation()
    {
        // Two frames and then three more make 5, so the check passes only if "skip" ran between
        // its neighbours. The comment after the verb is not taken as an argument.
        var ok = RunWithFrameCommands("frames 2\nskip   # three more\nexpect-frame 5", out _);
        Assert.True(ok.Passed, ok.Message);

        var failed = RunWithFrameCommands("skip\nexpect-frame 4\nframes 10", out var frames);
        Assert.Equal(ScenarioExit.Failed, failed.ExitCode);
        Assert.Equal("test.vqs:2: expect-frame 4\n  expected: frame 4\n  found:    frame 3", failed.Message);
        Assert.Equal(3, frames);
    }

    [Theory]
    [InlineData("skip now", "skip: unexpected 'now' after the arguments")]
    [InlineData("expect-frame", "expect-frame: N is missing")]
    [InlineData("expect-frame soon", "expect-frame: N must be a whole number 0 or more, not 'soon'")]
    [InlineData("expect-frame 1 2", "expect-frame: unexpected '2' after the arguments")]
    public void A_bad_line_of_an_added_command_is_malformed_before_anything_runs(string line, string reason)
    {
        var result = RunWithFrameCommands("skip\n" + line, out var frames);
        Assert.Equal(ScenarioExit.Malformed, result.ExitCode);
        Assert.Equal($"test.vqs:2: malformed script: {reason}", result.Message);
        Assert.Equal(0, frames);
    }

    [Fact]
    public void An_unknown_command_lists_the_added_ones_after_the_built_in_ones()
    {
        var result = RunWithFrameCommands("skp", out _);
        Assert.StartsWith("test.vqs:1: malformed script: unknown command 'skp' (commands: run, frames, ", result.Message);
        // Added verbs come last in the list, in the order in which they were added.
        Assert.EndsWith(", expect-log-count, skip, expect-frame)", result.Message);
        // Without the game's commands a script using them is malformed too.
        Assert.Contains("unknown command 'skip'", Scenario.RunDemo("skip").Message);
    }

    /// <summary>
    /// The rows cover verbs already built in, a capital letter, an empty name, a leading hyphen and
    /// a space. A hyphen inside a verb is allowed, as "expect-ad" shows.
    /// </summary>
    [Theory]
    [InlineData("run")]
    [InlineData("expect-log")]
    [InlineData("Skip")]
    [InlineData("")]
    [InlineData("-skip")]
    [InlineData("skip it")]
    public void A_verb_that_is_taken_or_not_a_verb_is_refused(string verb)
    {
        var commands = new ScriptCommands().Add("expect-ad", _ => { });
        Assert.Throws<ArgumentException>(() => commands.Add(verb, _ => { }));
        Assert.Throws<ArgumentException>(() => commands.Add("expect-ad", _ => { }));
        // A refused Add leaves the collection as it was. Verbs holds the added commands alone, so
        // the built-in ones do not appear here even though their names are taken.
        Assert.Equal(new[] { "expect-ad" }, commands.Verbs);
    }
}
