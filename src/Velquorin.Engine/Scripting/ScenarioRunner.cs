/*
 * Plays parsed scenario commands against a headless host, one after another. Both Run overloads
 * end up in a loop over Execute, where a ScenarioFailure thrown at any depth stops the script and
 * becomes a failed result that names the line; other exceptions pass through to the caller. Input
 * commands set key states or queue UI events, and most then step frames so that the game can
 * react, while the expectations compare the current state without stepping. The cursor into the
 * captured log is carried from command to command, so ordered log expectations depend on the order
 * of the script's lines.
 */
using System.Globalization;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;

namespace Velquorin.Engine.Scripting;

/// <summary>Exit codes of a scenario run.</summary>
public static class ScenarioExit
{
    public const int Passed = 0;
    /// <summary>
    /// The script parsed, but a command failed; the commands before it have already acted on the
    /// host.
    /// </summary>
    public const int Failed = 1;
    public const int Malformed = 2;
}

/// <summary>How a scenario ended: its exit code and, unless it passed, the message naming the line.</summary>
public sealed record ScenarioResult(int ExitCode, string Message, int? Line = null)
{
    public bool Passed => ExitCode == ScenarioExit.Passed;

    /// <summary>
    /// Uses Reason and not the exception's Message, which already begins with "line N:"; this way
    /// the number appears once, as in "intro:12: malformed script: ...".
    /// </summary>
    public static ScenarioResult MalformedScript(string name, ScenarioSyntaxException e) =>
        new(ScenarioExit.Malformed, $"{name}:{e.Line}: malformed script: {e.Reason}", e.Line);
}

/// <summary>
/// Plays a scenario script against a headless host, frame by frame at the host's frame step,
/// and stops at the first expectation that does not hold.
/// </summary>
public sealed class ScenarioRunner
{
    private readonly HeadlessHost _host;
    private readonly ScriptReflection _reflection;
    private readonly ScriptContext _context;
    /// <summary>
    /// Index of the first captured log entry that an ordered log expectation may still match. A
    /// match at index 4 sets it to 5, and a failed search leaves it alone. It belongs to the
    /// runner, so a second script run on the same runner goes on from there.
    /// </summary>
    private int _logCursor;

    public ScenarioRunner(HeadlessHost host)
    {
        _host = host;
        _reflection = new ScriptReflection(host.Runtime);
        // Commands the game added get this runner's Frames method, so frames stepped through it
        // obey the same stop at a quit request.
        _context = new ScriptContext(host, Frames);
    }

    private Runtime Runtime => _host.Runtime;

    /// <summary>Parses and runs <paramref name="text"/>; a malformed script ends with exit code 2 before anything runs.</summary>
    public ScenarioResult Run(string text, string name)
    {
        ScenarioScript script;
        try
        {
            // Without registered ScriptCommands this passes null, and the parser then knows the
            // built-in verbs alone.
            script = ScenarioScript.Parse(text, name, Runtime.Find<ScriptCommands>());
        }
        catch (ScenarioSyntaxException e)
        {
            return ScenarioResult.MalformedScript(name, e);
        }
        return Run(script);
    }

    /// <summary>
    /// Stops at the first ScenarioFailure. A quit request does not end the loop: later commands
    /// still execute, though without frames, so a script can check the state in which the game
    /// quit.
    /// </summary>
    public ScenarioResult Run(ScenarioScript script)
    {
        foreach (var command in script.Commands)
        {
            try
            {
                Execute(command);
            }
            catch (ScenarioFailure f)
            {
                // The first line has the form name:line: command, and the two indented lines below
                // it set the expectation against what was found.
                var message = $"{script.Name}:{command.Line}: {ScriptArguments.Cut(command.Source)}\n  expected: {f.Expected}\n  found:    {f.Found}";
                return new ScenarioResult(ScenarioExit.Failed, message, command.Line);
            }
        }
        // Frames and seconds are read from the runtime's clock at the end, not counted by this
        // loop.
        return new ScenarioResult(ScenarioExit.Passed, $"{script.Name}: passed ({script.Commands.Count} commands, " +
            $"{Runtime.Clock.FrameCount} frames, {Runtime.Clock.RealTime.ToString("0.###", CultureInfo.InvariantCulture)} s)");
    }

    // ---- Commands ----

    /// <summary>
    /// Presses Tab, a frame each, until the keyboard's selection is on <paramref name="name"/>:
    /// the way a player reaches a control without the mouse. Fails once the selection has gone
    /// round every control the keyboard can reach without finding it.
    /// </summary>
    private void TabTo(string name)
    {
        // A missing object fails here, before any key is touched.
        var target = FindObject(name) ?? throw new ScenarioFailure($"an object '{name}' in the loaded scenes", "none");
        var visited = new List<string>();
        // Read once, before the first Tab. With 5 reachable controls, 7 presses are allowed: a
        // full round and two to spare.
        var limit = Ui.NavigableControls().Count + 2;
        for (var i = 0; i < limit; i++)
        {
            // Tested before pressing, so a target that is already selected costs no frame. The
            // selection must also be visible, and the owner is compared by reference because
            // another object may share the name.
            if (Ui.SelectionVisible && Ui.Selected is { } s && ReferenceEquals(s.Owner, target)) return;
            Input.SetKey(Key.Tab, true);
            Frames(1);
            Input.SetKey(Key.Tab, false);
            // The frame with the key up separates this Tab from the next, which would otherwise
            // look like one long hold.
            Frames(1);
            if (Ui.Selected is { } now) visited.Add(now.Owner.Name);
        }
        // The loop tests before each press, so the outcome of the last press still has to be
        // checked here.
        if (Ui.SelectionVisible && Ui.Selected is { } last && ReferenceEquals(last.Owner, target)) return;
        throw new ScenarioFailure($"'{name}' reached with Tab", visited.Count == 0 ? "nothing the keyboard can reach" : "the selection went round " + string.Join(", ", visited.Distinct()));
    }

    /// <summary>
    /// Dispatches on the verb and reads the properties the parser filled for it. A new built-in
    /// verb needs a case here, one in ScenarioScript.ParseLine and an entry in
    /// ScenarioScript.Verbs.
    /// </summary>
    private void Execute(ScenarioCommand c)
    {
        switch (c.Verb)
        {
            case "run": Frames(_host.FramesFor(c.Number)); break;
            case "frames": Frames(c.Count); break;
            case "timescale": Runtime.Clock.TimeScale = (float)c.Number; break;

            case "click":
            {
                var toggle = FindObject(c.Name)?.GetComponent<Toggle>();
                // A toggle is clicked directly only when its object has no button as well; with
                // both, the button wins. A name that matches no object also goes to FindButton,
                // which understands operations such as MainMenu.garage.
                Selectable control = toggle is not null && toggle.Owner.GetComponent<Button>() is null
                    ? CheckUsable(toggle, c.Name)
                    : FindButton(c.Name, ButtonEvent.Click, mustBeUsable: true);
                // The click is only queued here; the frame after it gives the UI a chance to
                // handle it before the next command looks.
                Ui.QueueClick(control);
                Frames(1);
                break;
            }
            case "press-button":
            {
                var button = FindButton(c.Name, ButtonEvent.Press, mustBeUsable: true);
                Ui.QueuePress(button);
                Frames(1);
                break;
            }
            case "release-button":
            {
                // The button need not be usable any more: the press itself may have hidden or
                // disabled it, and it must still be possible to let go.
                var button = FindButton(c.Name, ButtonEvent.Release, mustBeUsable: false);
                if (!button.IsHeld) throw new ScenarioFailure($"'{c.Name}' to be held (pressed with press-button)", "a button that is not held");
                Ui.QueueRelease(button);
                Frames(1);
                break;
            }
            case "press":
                Input.SetKey(c.Key, true);
                Frames(1);
                // No frame runs after the release, so the first frame with the key up belongs to a
                // later command.
                Input.SetKey(c.Key, false);
                break;
            case "hold":
                Input.SetKey(c.Key, true);
                // Frames returns early on a quit request, so the key is let go in that case too.
                Frames(_host.FramesFor(c.Number));
                Input.SetKey(c.Key, false);
                break;
            case "tab-to": TabTo(c.Name); break;
            // No frame runs, so several key-down lines in a row are in force together in the next
            // frame.
            case "key-down": Input.SetKey(c.Key, true); break;
            case "key-up": Input.SetKey(c.Key, false); break;

            case "offline": Device.Offline = c.Flag; break;
            case "focus":
                // A window that loses the focus never sees the key-ups of what was held.
                if (!c.Flag) Input.ReleaseAll();
                Device.SetFocus(c.Flag);
                Frames(1);
                break;
            case "pref-set":
                // Text carries the type word and Number the value; a double holds every int
                // exactly, so nothing is lost on the way.
                if (c.Text == "int") Runtime.Prefs.SetInt(c.Name, (int)c.Number);
                else Runtime.Prefs.SetFloat(c.Name, (float)c.Number);
                break;

            case "call": _reflection.Call(c.Call!); break;
            case "set-field": _reflection.Assign(c.Path!, c.Text); break;

            case "expect-scene":
                Expect(Runtime.Scenes.ActiveSceneName == c.Name, $"scene '{c.Name}'", $"scene '{Runtime.Scenes.ActiveSceneName}'");
                break;
            case "expect-pref": ExpectPref(c.Name, c.Text); break;
            case "expect-timescale":
                // The expected value is narrowed to float first. Compared as doubles, a time scale
                // of 0.1f would be 0.10000000149 and would not equal a script's 0.1.
                Expect(Runtime.Clock.TimeScale == (float)c.Number, $"time scale {Num(c.Number)}", $"time scale {Num(Runtime.Clock.TimeScale)}");
                break;
            case "expect-volume":
            {
                // With no audio system registered, the volume counts as 1, so expect-volume 1
                // passes there.
                var master = Runtime.Find<AudioSystem>()?.MasterVolume ?? 1f;
                Expect(master == (float)c.Number, $"master volume {Num(c.Number)}", $"master volume {Num(master)}");
                break;
            }
            case "expect-active":
            {
                // A missing object throws whatever the flag is, so expecting "false" does not pass
                // for an object that does not exist.
                var obj = FindObjectOrPath(c.Name);
                Expect(obj.ActiveInHierarchy == c.Flag, $"'{c.Name}' {(c.Flag ? "active" : "inactive")}", Activity(obj));
                break;
            }
            case "expect-text": ExpectText(c.Name, c.Text); break;
            case "expect-field":
            {
                // The member's value is compared as formatted text, character for character, so
                // the script must write it just as Format prints it.
                var found = ScriptReflection.Format(_reflection.Evaluate(c.Path!));
                Expect(found == c.Text, $"{c.Name} = {Quote(c.Text)}", Quote(found));
                break;
            }
            case "expect-log": ExpectLog(c.Text, startsWith: false); break;
            case "expect-log-start": ExpectLog(c.Text, startsWith: true); break;
            case "expect-log-count":
            {
                // Counts exact matches over the whole capture and neither uses nor moves the log
                // cursor. A count of 0 asserts that the line has not been logged so far.
                var n = _host.Capture.Entries.Count(e => e.Message == c.Text);
                Expect(n == c.Count, $"{c.Count} line(s) {Quote(c.Text)}", $"{n}");
                break;
            }
            default:
                // The parser sets Added only for verbs outside its own switch, so the exception
                // below is reached when a built-in verb has a parser case but none here.
                if (c.Added is { } added)
                {
                    added.Run(_context, c.AddedArguments);
                    break;
                }
                throw new InvalidOperationException($"The parser accepted '{c.Verb}' but the runner does not know it.");
        }
    }

    private UiSystem Ui => Runtime.Get<UiSystem>();

    private InputSystem Input => Runtime.Get<InputSystem>();

    private DeviceInfo Device => Runtime.Get<DeviceInfo>();

    /// <summary>Runs frames; once the game has asked to quit, no more frames run.</summary>
    private void Frames(long count)
    {
        // The quit request is tested before each frame, so the frame in which the game asks to
        // quit is completed and the next is not begun.
        for (long i = 0; i < count && !Runtime.QuitRequested; i++) _host.StepFrame();
    }

    private static void Expect(bool ok, string expected, string found)
    {
        if (!ok) throw new ScenarioFailure(expected, found);
    }

    /// <summary>
    /// Narrowing to float keeps messages short: 0.1f widened to double would print as
    /// 0.10000000149011612, as a float it prints 0.1.
    /// </summary>
    private static string Num(double v) => ((float)v).ToString(CultureInfo.InvariantCulture);

    private static string Quote(string s) => $"\"{s}\"";

    // ---- Finding buttons ----

    private enum ButtonEvent
    {
        Click,
        Press,
        Release,
    }

    /// <summary>
    /// A button by object name or path, else by an operation bound to it (<c>MainMenu.garage</c>,
    /// <c>LevelSelection.levelSelected(3)</c>), else by a member path holding it.
    /// </summary>
    private Button FindButton(string name, ButtonEvent kind, bool mustBeUsable)
    {
        Button? button = null;
        var obj = FindObject(name);
        if (obj is not null)
        {
            // An object found by name settles the search: if it has no button the command fails
            // here, without trying the name as an operation.
            button = obj.GetComponent<Button>() ?? throw new ScenarioFailure($"'{name}' to be a button", $"an object without a button ({Describe(obj)})");
        }
        else if (TryParseBinding(name, out var pattern))
        {
            var matches = ButtonsBoundTo(pattern, kind).ToList();
            if (matches.Count > 0)
            {
                // Several buttons may be bound to one operation; the first usable one is taken. If
                // none is, the first match is kept so that CheckUsable can report why it cannot be
                // used.
                button = matches.FirstOrDefault(Usable) ?? matches[0];
            }
            else if (!pattern.HasParentheses && TryPathValue(name, out var value))
            {
                // A name such as Menu.playButton reads both as a binding and as a member path; the
                // path is tried only when no button is bound to it. The value may be the button,
                // or an object or component whose object has one.
                button = value switch
                {
                    Button b => b,
                    SceneObject o => o.GetComponent<Button>(),
                    Component comp => comp.Owner.GetComponent<Button>(),
                    _ => null,
                } ?? throw new ScenarioFailure($"'{name}' to hold a button", ScriptReflection.Format(value));
            }
        }
        // A member can still hold a button that was destroyed; that counts as not found.
        if (button is null || button.IsDestroyed)
            throw new ScenarioFailure($"a button '{name}' in the loaded scenes", "none (no object of that name or path, and no button bound to that operation)");
        return mustBeUsable ? CheckUsable(button, name) : button;
    }

    /// <summary>
    /// Checks from the outside in, so the message names the broadest obstacle first: hidden, then
    /// disabled, then not interactable. T supplies the word "button" or "toggle" for the message.
    /// </summary>
    private static T CheckUsable<T>(T control, string name) where T : Selectable
    {
        if (!control.Owner.ActiveInHierarchy) throw new ScenarioFailure($"'{name}' visible", $"hidden: {Activity(control.Owner)}");
        if (!control.Enabled) throw new ScenarioFailure($"'{name}' visible", $"its {typeof(T).Name.ToLowerInvariant()} component is disabled");
        if (!control.Interactable) throw new ScenarioFailure($"'{name}' interactable", $"a {typeof(T).Name.ToLowerInvariant()} that is not interactable");
        return control;
    }

    private static bool Usable(Button b) => b.IsInteractable();

    private IEnumerable<Button> ButtonsBoundTo(BindingPattern pattern, ButtonEvent kind)
    {
        // Inactive buttons are included so that a hidden one is reported as hidden instead of
        // missing.
        foreach (var b in Runtime.FindAll<Button>(includeInactive: true))
        {
            // A press or release also looks at the click bindings, so a button can be held by
            // naming the operation its click performs. A click looks at the click bindings alone.
            var events = kind == ButtonEvent.Click ? new UiEventBase[] { b.OnClick } : new UiEventBase[] { b.OnPress, b.OnRelease, b.OnClick };
            foreach (var e in events)
            {
                if (e.Bindings.Any(x => Matches(x, pattern)))
                {
                    yield return b;
                    // Leaves after the first matching event, so a button bound to the operation in
                    // two events is returned once.
                    break;
                }
            }
        }
    }

    private static bool Matches(UiBinding binding, BindingPattern pattern)
    {
        if (binding.MethodName != pattern.Operation) return false;
        var typeMatches = false;
        // Walks up the base types, so a pattern may name a base class of the target. Only the
        // simple type name counts, without its namespace.
        for (var t = binding.Target.GetType(); t is not null; t = t.BaseType)
        {
            if (t.Name == pattern.Type) typeMatches = true;
        }
        if (!typeMatches) return false;
        if (!pattern.HasParentheses) return true;
        // Empty parentheses leave Argument without a value and match bindings that carry no
        // constant. A written null is different: it is a ScriptValue of kind Null and goes on to
        // the comparison below.
        if (pattern.Argument is not { } arg) return binding.Kind != BindingArgument.Constant;
        return binding.Kind == BindingArgument.Constant && ArgumentEquals(arg, binding.Argument);
    }

    /// <summary>
    /// The literal's kind limits what it can match. Integer 3 equals a constant int 3, a float 3.0
    /// or an enum value of 3; float literal 3.0 matches only a float or double, not an int. Float
    /// constants are compared after narrowing, so 0.1 matches 0.1f. A string "3" does not match the
    /// number 3.
    /// </summary>
    private static bool ArgumentEquals(ScriptValue arg, object? value) => arg.Kind switch
    {
        ScriptValueKind.Null => value is null,
        ScriptValueKind.Boolean => value is bool b && b == (arg.Integer != 0),
        ScriptValueKind.String => ScriptReflection.Format(value) == arg.Text && value is string or SceneObject or Component or Enum,
        ScriptValueKind.Integer => value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal or Enum
                                   && Convert.ToDouble(value, CultureInfo.InvariantCulture) == arg.Integer,
        ScriptValueKind.Float => value is float f ? f == (float)arg.Float : value is double d && d == arg.Float,
        _ => false,
    };

    /// <summary>
    /// <c>Type.Operation</c> (any argument), <c>Type.Operation()</c> (bound without an argument) or
    /// <c>Type.Operation(ARG)</c> (bound with that constant).
    /// </summary>
    private readonly record struct BindingPattern(string Type, string Operation, bool HasParentheses, ScriptValue? Argument);

    /// <summary>
    /// Returns false instead of throwing, since the name may simply be something else. "Shop.buy"
    /// gives no parentheses, "Shop.buy()" parentheses without an argument, and "Shop.buy(3)"
    /// parentheses with the integer 3.
    /// </summary>
    private static bool TryParseBinding(string name, out BindingPattern pattern)
    {
        pattern = default;
        var head = name;
        var open = name.IndexOf('(');
        ScriptValue? argument = null;
        if (open >= 0)
        {
            if (!name.EndsWith(')')) return false;
            head = name[..open];
            List<ScriptValue> args;
            try
            {
                args = ScenarioScript.ParseArguments(0, name[(open + 1)..^1]);
            }
            catch (ScenarioSyntaxException)
            {
                return false;
            }
            // A pattern describes one constant, so two or more arguments cannot be a binding.
            if (args.Count > 1) return false;
            if (args.Count == 1) argument = args[0];
        }
        var parts = head.Split('.');
        // The head must be exactly two non-empty words of letters, digits and underscores, which
        // keeps object paths with a slash out.
        if (parts.Length != 2 || parts.Any(p => p.Length == 0 || !p.All(ch => char.IsLetterOrDigit(ch) || ch == '_'))) return false;
        pattern = new BindingPattern(parts[0], parts[1], open >= 0, argument);
        return true;
    }

    /// <summary>
    /// False means only that the text does not have the form of a member path. An exception raised
    /// while evaluating a well-formed path goes on to the caller.
    /// </summary>
    private bool TryPathValue(string text, out object? value)
    {
        value = null;
        MemberPath path;
        try
        {
            path = ScenarioScript.ParsePath(0, text);
        }
        catch (ScenarioSyntaxException)
        {
            return false;
        }
        value = _reflection.Evaluate(path);
        return true;
    }

    // ---- Objects and labels ----

    /// <summary>An object by name or path; else a member path to a field holding an object or a component.</summary>
    private SceneObject FindObjectOrPath(string name)
    {
        var obj = FindObject(name);
        if (obj is not null) return obj;
        if (name.Contains('.') && TryPathValue(name, out var value))
        {
            // A destroyed object or component fails both type patterns and, like null, ends in the
            // failure below.
            return value switch
            {
                SceneObject { IsDestroyed: false } o => o,
                Component { IsDestroyed: false } c => c.Owner,
                _ => throw new ScenarioFailure($"'{name}' to hold a scene object", ScriptReflection.Format(value)),
            };
        }
        throw new ScenarioFailure($"an object '{name}' in the loaded scenes", "none");
    }

    private void ExpectText(string name, string text)
    {
        string found;
        var obj = FindObject(name);
        // An object of that name comes first; a path counts directly only if it yields a string.
        // Any other value is looked up again below as an object that carries a label.
        if (obj is null && name.Contains('.') && TryPathValue(name, out var value) && value is string s)
        {
            found = s;
        }
        else
        {
            var target = obj ?? FindObjectOrPath(name);
            // The object's own label wins over one in its children, and hidden child labels count
            // too.
            var label = target.GetComponent<Label>() ?? target.GetComponentInChildren<Label>(includeInactive: true)
                ?? throw new ScenarioFailure($"a label on '{name}'", $"an object without a label ({Describe(target)})");
            found = label.Text;
        }
        Expect(found == text, $"text {Quote(text)} on '{name}'", Quote(found));
    }

    private static string Activity(SceneObject obj)
    {
        if (obj.IsDestroyed) return $"'{obj.Name}' destroyed";
        if (obj.ActiveInHierarchy) return $"'{obj.Name}' active";
        if (!obj.ActiveSelf) return $"'{obj.Name}' inactive";
        // Looks for the nearest ancestor that is switched off. With Panel off, Close in
        // "Canvas/Panel/Close" is reported as inactive because of 'Canvas/Panel'.
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (!p.ActiveSelf) return $"'{obj.Name}' inactive because its parent '{p.Path}' is inactive";
        }
        return $"'{obj.Name}' inactive";
    }

    /// <summary>
    /// An object by name, or by path from a root ("Canvas/Panel/Close"), or by the end of a path
    /// ("Panel/Close"), in the loaded scenes; inactive objects included.
    /// </summary>
    private SceneObject? FindObject(string name)
    {
        var found = Runtime.FindObject(name);
        if (found is not null || !name.Contains('/')) return found;
        // The leading slash makes the match start at a whole name: "Panel/Close" finds
        // "Canvas/Panel/Close" but not "Canvas/SubPanel/Close". The first object that fits wins.
        var suffix = "/" + name.Trim('/');
        foreach (var scene in Runtime.Scenes.LoadedScenesAndPersistent())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (!obj.IsDestroyed && obj.Path.EndsWith(suffix, StringComparison.Ordinal)) return obj;
            }
        }
        return null;
    }

    private static string Describe(SceneObject obj) =>
        obj.Components.Count == 0 ? "no components" : string.Join(", ", obj.Components.Select(c => c.GetType().Name));

    // ---- Preferences and the log ----

    private void ExpectPref(string key, string expected)
    {
        var prefs = Runtime.Prefs;
        var present = prefs.HasKey(key);
        var asFloat = prefs.GetFloat(key);
        string found;
        // This text serves the failure message only. Whole values below 16777216 (2 to the 24th),
        // where a float still holds each integer exactly, are shown through GetInt, the rest as
        // floats.
        if (!present) found = "absent";
        else if (asFloat == MathF.Truncate(asFloat) && Math.Abs(asFloat) < 16777216f) found = prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        else found = asFloat.ToString(CultureInfo.InvariantCulture);
        bool ok;
        if (expected == "absent")
        {
            ok = !present;
        }
        else if (int.TryParse(expected, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            // Both readings must agree, so that a stored 0.5 never passes for an expected 0.
            ok = prefs.GetInt(key) == i && asFloat == i;
        }
        else
        {
            // Reached for fractions and for integers beyond int, such as 3000000000. The parser
            // has already put VALUE through its number check.
            ok = asFloat == float.Parse(expected, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        Expect(ok, $"preference \"{key}\" = {expected}", found);
    }

    /// <summary>
    /// Looks only at what is logged so far, without waiting. Lines that do not match are skipped
    /// and, once a later one matches, are passed for good: after A, B, C, expecting B and then A
    /// fails.
    /// </summary>
    private void ExpectLog(string text, bool startsWith)
    {
        var entries = _host.Capture.Entries;
        for (var i = _logCursor; i < entries.Count; i++)
        {
            var line = entries[i].Message;
            if (startsWith ? line.StartsWith(text, StringComparison.Ordinal) : line == text)
            {
                _logCursor = i + 1;
                return;
            }
        }
        var what = startsWith ? $"a log line starting with {Quote(text)}" : $"the log line {Quote(text)}";
        var after = _logCursor == 0 ? "since the start" : $"after {Quote(FirstLine(entries[_logCursor - 1].Message))}";
        // Searches the entries already passed, so that the message can tell a line that came too
        // early from one that did not come.
        var earlier = entries.Take(_logCursor).Any(e => startsWith ? e.Message.StartsWith(text, StringComparison.Ordinal) : e.Message == text);
        var tail = entries.Skip(_logCursor).TakeLast(5).Select(e => Quote(FirstLine(e.Message))).ToArray();
        var found = earlier
            ? $"it only appears before the line matched last ({after})"
            : tail.Length == 0 ? $"no line {after}" : $"no such line {after}; the last lines were {string.Join(", ", tail)}";
        throw new ScenarioFailure($"{what} {after}", found);
    }

    private static string FirstLine(string s)
    {
        // Keeps a multi-line entry to one line of the message: "a\nb" becomes "a …".
        var nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl] + " …";
    }
}
