/*
 * Turns the text of a scenario script into a list of commands, checking the form of each line
 * before any of them runs. Parse splits the text into lines, and ParseLine takes the verb and
 * reads its arguments from left to right into a ScenarioCommand, with ParsePath and ParseCall for
 * members and operations. The first bad line throws a ScenarioSyntaxException, so no partly parsed
 * script is returned. Whether a named object or member exists is not checked here; that shows when
 * the command runs.
 */
using System.Globalization;
using System.Text;
using Velquorin.Engine.Input;

namespace Velquorin.Engine.Scripting;

/// <summary>A script that cannot be run: the line and why.</summary>
public sealed class ScenarioSyntaxException(int line, string reason) : Exception($"line {line}: {reason}")
{
    /// <summary>
    /// Counted from 1 for a script's lines. It is 0 when the runner parses a single name, where the
    /// exception is caught and the number not shown.
    /// </summary>
    public int Line { get; } = line;

    /// <summary>
    /// The message without its "line N:" prefix, for callers that print the position themselves.
    /// </summary>
    public string Reason { get; } = reason;
}

/// <summary>A literal of a script: an integer, a float, a boolean, a double-quoted string or null.</summary>
public readonly record struct ScriptValue(ScriptValueKind Kind, long Integer, double Float, string Text)
{
    public static ScriptValue Null => new(ScriptValueKind.Null, 0, 0, "null");

    /// <summary>
    /// For display only: quotes and backslashes inside the string are not escaped again, so the
    /// result may not parse back.
    /// </summary>
    public override string ToString() => Kind == ScriptValueKind.String ? $"\"{Text}\"" : Text;
}

/// <summary>
/// Tells which field of a ScriptValue to read: Integer for integers and for booleans (1 or 0),
/// Float for floats, Text for strings. An integer fills Float as well.
/// </summary>
public enum ScriptValueKind
{
    Integer,
    Float,
    Boolean,
    String,
    Null,
}

/// <summary>A member path: <c>Component.member</c> followed by more <c>.member</c> steps, each optionally indexed (<c>items[2]</c>).</summary>
public sealed record MemberPath(IReadOnlyList<PathStep> Steps, string Text)
{
    /// <summary>
    /// Relies on at least one step. ParsePath yields two or more, and the target of a call, which
    /// loses its last step, still has one.
    /// </summary>
    public string Root => Steps[0].Name;

    public override string ToString() => Text;
}

/// <summary>
/// Index is null when no brackets were written, which differs from an index of 0. A step takes one
/// index: "grid[1][2]" is refused.
/// </summary>
public readonly record struct PathStep(string Name, int? Index);

/// <summary><c>Target.Operation(ARGS)</c>: the path to the target (a type, then members) and the operation.</summary>
public sealed record CallExpression(MemberPath Target, string Operation, IReadOnlyList<ScriptValue> Arguments, bool HasParentheses, string Text)
{
    public override string ToString() => Text;
}

/// <summary>One parsed line of a scenario script.</summary>
public sealed record ScenarioCommand(int Line, string Source, string Verb)
{
    /// <summary>An object name or path, a member path, a key name, a preference key.</summary>
    public string Name { get; init; } = "";

    /// <summary>Free text: a log line, a label's text, a value.</summary>
    public string Text { get; init; } = "";

    /// <summary>
    /// Seconds for run and hold, the value for timescale, pref-set and the time scale and volume
    /// expectations.
    /// </summary>
    public double Number { get; init; }

    /// <summary>
    /// Frames to run for the frames command, lines to find for expect-log-count.
    /// </summary>
    public long Count { get; init; }

    public bool Flag { get; init; }

    public Key Key { get; init; }

    /// <summary>
    /// Set for set-field and expect-field and null for other verbs, so the runner may read it only
    /// in those two cases.
    /// </summary>
    public MemberPath? Path { get; init; }

    public CallExpression? Call { get; init; }

    /// <summary>For a command the game added: the command and what its parser read.</summary>
    internal ScriptCommand? Added { get; init; }

    /// <summary>
    /// Whatever the added command's Parse returned, null included; the runner hands it back
    /// unchanged to that command's Run.
    /// </summary>
    internal object? AddedArguments { get; init; }
}

/// <summary>
/// A scenario script: one command a line; a line whose first visible character is <c>#</c> is a
/// comment. The command reference is in README.md ("Scenario scripts").
/// </summary>
public sealed class ScenarioScript
{
    public const string Extension = ".vqs";

    /// <summary>
    /// Private, so outside code gets a script through Parse or Load and with its lines already
    /// checked.
    /// </summary>
    private ScenarioScript(string name, IReadOnlyList<ScenarioCommand> commands)
    {
        Name = name;
        Commands = commands;
    }

    public string Name { get; }

    /// <summary>
    /// In script order. Blank lines and comments leave no entry, so an index here is not a line
    /// number; use the command's Line for that.
    /// </summary>
    public IReadOnlyList<ScenarioCommand> Commands { get; }

    /// <summary>
    /// Feeds the list of commands shown for an unknown verb. ParseLine's switch is what recognises
    /// a verb, so the two must be kept in step.
    /// </summary>
    public static readonly IReadOnlyList<string> Verbs = new[]
    {
        "run", "frames", "timescale",
        "click", "press-button", "release-button", "press", "hold", "key-down", "key-up", "tab-to",
        "offline", "focus", "pref-set",
        "call", "set-field",
        "expect-scene", "expect-pref", "expect-timescale", "expect-volume", "expect-active", "expect-text",
        "expect-field", "expect-log", "expect-log-start", "expect-log-count",
    };

    /// <summary>The built-in verbs, then those the game added.</summary>
    public static IReadOnlyList<string> VerbsWith(ScriptCommands? added) => added is null ? Verbs : Verbs.Concat(added.Verbs).ToArray();

    /// <summary>Highest time scale a script may set.</summary>
    public const double MaxTimeScale = 100;

    /// <summary>Largest script file read: scripts are short text files, and /dev/zero is not one.</summary>
    public const int MaxFileChars = 1 << 20;

    /// <summary>
    /// The file name without its directory becomes the script's Name, which begins the messages of
    /// a run.
    /// </summary>
    public static ScenarioScript Load(string path, ScriptCommands? added = null) =>
        Parse(ReadFile(path), System.IO.Path.GetFileName(path), added);

    /// <summary>The text of a script file, read no further than <see cref="MaxFileChars"/>.</summary>
    /// <exception cref="InvalidDataException">The file is larger.</exception>
    public static string ReadFile(string path)
    {
        using var reader = new StreamReader(path);
        // One character more than allowed: filling it proves the file too large without reading to
        // its end. A file of exactly 1,048,576 characters still passes.
        var buffer = new char[MaxFileChars + 1];
        // ReadBlock keeps reading until the buffer is full or the file ends, so a short read from
        // the stream does not cut the script off.
        var read = reader.ReadBlock(buffer, 0, buffer.Length);
        if (read > MaxFileChars)
            throw new InvalidDataException($"the script is larger than {MaxFileChars / (1 << 20)} MB; scripts are short text files");
        return new string(buffer, 0, read);
    }

    /// <param name="added">The game's own commands, if any (<see cref="ScriptCommands.Of"/>).</param>
    /// <exception cref="ScenarioSyntaxException">At the first malformed line.</exception>
    public static ScenarioScript Parse(string text, string name = "script", ScriptCommands? added = null)
    {
        var commands = new List<ScenarioCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            if (source.Length == 0 || source[0] == '#') continue;
            // Skipped lines are counted too, so the number matches what an editor shows.
            commands.Add(ParseLine(i + 1, source, added));
        }
        return new ScenarioScript(name, commands);
    }

    private static ScenarioCommand ParseLine(int line, string source, ScriptCommands? added)
    {
        var space = source.IndexOfAny(new[] { ' ', '\t' });
        var verb = space < 0 ? source : source[..space];
        // "hold Tab 1.5" gives the verb "hold" and the rest "Tab 1.5"; a verb alone leaves an
        // empty rest, and the argument reader then decides whether that is allowed.
        var rest = space < 0 ? "" : source[(space + 1)..].Trim();
        var c = new ScenarioCommand(line, source, verb);
        var a = new ScriptArguments(line, verb, rest);

        // Each read takes its argument off the front, so the order of the calls is the order in
        // the script. Commands with a fixed number of arguments finish with End; those that take
        // the rest of the line have nothing left to check.
        switch (verb)
        {
            case "run":
                return a.End(c with { Number = a.Seconds("SECONDS") });
            case "frames":
                return a.End(c with { Count = a.Frames("N") });
            case "timescale":
            case "expect-timescale":
            case "expect-volume":
            {
                // All three verbs refuse negative values, but the upper limit applies to timescale
                // alone: expect-timescale 200 parses.
                var v = a.Number("VALUE");
                if (v < 0) throw a.Error($"VALUE must be 0 or more, not {v.ToString(CultureInfo.InvariantCulture)}");
                // Beyond this a frame's steps make no sense (and props that walk a path per step never finish).
                if (verb == "timescale" && v > MaxTimeScale)
                    throw a.Error($"VALUE must be at most {MaxTimeScale.ToString(CultureInfo.InvariantCulture)}, not {v.ToString(CultureInfo.InvariantCulture)}");
                return a.End(c with { Number = v });
            }
            case "click":
            case "press-button":
            case "release-button":
            case "tab-to":
                return c with { Name = a.RestText("NAME", allowEmpty: false) };
            case "press":
            case "key-down":
            case "key-up":
                return a.End(c with { Key = a.KeyName() });
            case "hold":
            {
                var key = a.KeyName();
                return a.End(c with { Key = key, Number = a.Seconds("SECONDS") });
            }
            case "offline":
            case "focus":
                return a.End(c with { Flag = a.Bool() });
            case "pref-set":
            {
                var key = a.Token("KEY");
                var type = a.Token("int|float");
                if (type is not ("int" or "float")) throw a.Error($"the type must be int or float, not '{ScriptArguments.Cut(type)}'");
                var value = a.Token("VALUE");
                // The type word picks the reader, so a fraction after "int" is an error of the
                // script and is not rounded.
                var number = type == "int" ? a.IntegerOf(value) : a.NumberOf(value);
                return a.End(c with { Name = key, Text = type, Number = number });
            }
            case "call":
                return c with { Call = ParseCall(line, a.RestText("Component.Operation(ARGS)", allowEmpty: false)) };
            case "set-field":
            case "expect-field":
            {
                var path = ParsePath(line, a.Token("PATH"));
                // expect-field may leave VALUE out to expect an empty text, while set-field must
                // be given something to assign.
                return c with { Path = path, Name = path.Text, Text = a.RestText("VALUE", allowEmpty: verb == "expect-field") };
            }
            case "expect-scene":
                return c with { Name = a.RestText("NAME", allowEmpty: false) };
            case "expect-pref":
            {
                var key = a.Token("KEY");
                var value = a.Token("VALUE");
                // Called only for its check, the result is dropped: a bad number is reported now,
                // and the runner can later parse the same text.
                if (value != "absent") a.NumberOf(value);
                return a.End(c with { Name = key, Text = value });
            }
            case "expect-active":
            {
                // The flag is the last word, so a name with spaces needs no quotes: in "Main Panel
                // true" the name is "Main Panel".
                var (name, last) = a.TextThenToken("NAME", "true|false");
                return c with { Name = name, Flag = a.BoolOf(last) };
            }
            case "expect-text":
                return c with { Name = a.Token("NAME"), Text = a.RestText("TEXT", allowEmpty: true) };
            case "expect-log":
            case "expect-log-start":
                // expect-log may expect an empty line. expect-log-start needs some text, because
                // every line starts with the empty string and the check would match anything.
                return c with { Text = a.RestText("TEXT", allowEmpty: verb == "expect-log") };
            case "expect-log-count":
            {
                var (text, last) = a.TextThenToken("TEXT", "N");
                return c with { Text = text, Count = a.WholeOf(last, "N") };
            }
            default:
                // Built-in verbs are matched first, so a command added under the same name would
                // not be reached.
                if (added?.Find(verb) is { } command)
                {
                    // The added command reads its arguments during parsing, so a mistake in them
                    // shows before the script starts; End then checks what it left over.
                    var value = command.Parse(a);
                    a.End();
                    return c with { Added = command, AddedArguments = value };
                }
                throw new ScenarioSyntaxException(line, $"unknown command '{ScriptArguments.Cut(verb)}' (commands: {string.Join(", ", VerbsWith(added))})");
        }
    }

    // ---- Paths and calls ----

    internal static MemberPath ParsePath(int line, string text)
    {
        // "Shop.items[2].price" becomes the steps Shop, items with index 2, and price.
        var steps = new List<PathStep>();
        foreach (var part in text.Split('.'))
        {
            var name = part;
            int? index = null;
            var bracket = part.IndexOf('[');
            if (bracket >= 0)
            {
                // NumberStyles.None admits digits only, so "[-1]", "[ 1]" and "[]" are all
                // refused.
                if (!part.EndsWith(']') || !int.TryParse(part[(bracket + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var i))
                    throw new ScenarioSyntaxException(line, $"'{ScriptArguments.Cut(part)}' in '{ScriptArguments.Cut(text)}': an index is written [N] with N a whole number");
                name = part[..bracket];
                index = i;
            }
            // Also catches the empty names left by "A..b" and by an index without a name, as in
            // "A.[2]".
            if (!IsIdentifier(name)) throw new ScenarioSyntaxException(line, $"'{ScriptArguments.Cut(text)}' is not a member path (Component.member.member...)");
            steps.Add(new PathStep(name, index));
        }
        if (steps.Count < 2) throw new ScenarioSyntaxException(line, $"'{ScriptArguments.Cut(text)}' is not a member path: write Component.member");
        return new MemberPath(steps, text);
    }

    internal static CallExpression ParseCall(int line, string text)
    {
        // The first parenthesis ends the head; any later one, such as inside a quoted argument,
        // stays in the argument text.
        var open = text.IndexOf('(');
        string head;
        var args = new List<ScriptValue>();
        if (open < 0)
        {
            head = text;
        }
        else
        {
            if (!text.EndsWith(')')) throw new ScenarioSyntaxException(line, $"'{ScriptArguments.Cut(text)}': the argument list must end with ')'");
            head = text[..open].Trim();
            args.AddRange(ParseArguments(line, text[(open + 1)..^1]));
        }
        // ParsePath asks for two steps, so a call has at least a target and an operation.
        // "Shop.cart.Add(3)" gives the target "Shop.cart", the operation "Add" and the argument 3.
        var path = ParsePath(line, head);
        if (path.Steps[^1].Index is not null) throw new ScenarioSyntaxException(line, $"'{ScriptArguments.Cut(head)}': an operation cannot be indexed");
        // Built by hand because the target may be a single step, as in "Shop.Open()", which
        // ParsePath would refuse.
        var target = new MemberPath(path.Steps.Take(path.Steps.Count - 1).ToArray(), string.Join('.', head.Split('.')[..^1]));
        return new CallExpression(target, path.Steps[^1].Name, args, open >= 0, text);
    }

    internal static List<ScriptValue> ParseArguments(int line, string text)
    {
        var result = new List<ScriptValue>();
        // Blank text means no arguments; without this it would be split into one empty argument
        // and fail.
        if (text.Trim().Length == 0) return result;
        var current = new StringBuilder();
        var inString = false;
        var parts = new List<string>();
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (inString)
            {
                current.Append(ch);
                // A backslash takes the next character with it, so an escaped quote does not end
                // the string. Both are kept as written, since Unescape resolves them later.
                if (ch == '\\' && i + 1 < text.Length) current.Append(text[++i]);
                else if (ch == '"') inString = false;
            }
            else if (ch == '"')
            {
                inString = true;
                current.Append(ch);
            }
            else if (ch == ',')
            {
                // Only commas outside quotes reach this branch: "a,b", 3 in a script gives two
                // arguments, the first with its comma intact.
                parts.Add(current.ToString());
                current.Clear();
            }
            else
            {
                current.Append(ch);
            }
        }
        if (inString) throw new ScenarioSyntaxException(line, "a string argument is missing its closing '\"'");
        // The last argument has no comma after it. For "1," this adds an empty second part, which
        // is then reported as "argument 2 is empty".
        parts.Add(current.ToString());
        for (var i = 0; i < parts.Count; i++) result.Add(ParseLiteral(line, parts[i].Trim(), i + 1));
        return result;
    }

    internal static ScriptValue ParseLiteral(int line, string s, int position)
    {
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"')
            return new ScriptValue(ScriptValueKind.String, 0, 0, Unescape(line, s[1..^1]));
        if (s is "true" or "false") return new ScriptValue(ScriptValueKind.Boolean, s == "true" ? 1 : 0, 0, s);
        if (s == "null") return ScriptValue.Null;
        // Tried before floats, so "3" is an integer and "3.0" or "3f" a float. Digits too many for
        // a long fall through and are read as a float.
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            return new ScriptValue(ScriptValueKind.Integer, l, l, s);
        // Drops one type suffix, so the Text of "1.5f" is "1.5".
        var f = s.EndsWith('f') || s.EndsWith('F') || s.EndsWith('d') || s.EndsWith('D') ? s[..^1] : s;
        // The last character must be a digit or a point, which keeps out words such as "NaN" and a
        // doubled suffix such as "1fd". A value too large for a double, such as 1e999, is refused
        // as not finite.
        if (f.Length > 0 && (char.IsDigit(f[^1]) || f[^1] == '.') &&
            double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return new ScriptValue(ScriptValueKind.Float, 0, d, f);
        throw new ScenarioSyntaxException(line,
            s.Length == 0 ? $"argument {position} is empty" : $"argument {position} '{ScriptArguments.Cut(s)}' is not an integer, float, boolean or double-quoted string");
    }

    private static string Unescape(int line, string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\')
            {
                if (++i >= s.Length) throw new ScenarioSyntaxException(line, "a '\\' ends the string");
                // Only n and t have a special meaning; after a backslash any other character
                // stands for itself, which covers the quote and the backslash.
                sb.Append(s[i] switch
                {
                    'n' => '\n',
                    't' => '\t',
                    _ => s[i],
                });
            }
            else if (s[i] == '"')
            {
                // Reached by text such as "a" "b", which starts and ends with a quote and so
                // looked like a single string to ParseLiteral.
                throw new ScenarioSyntaxException(line, "a '\"' inside a string must be written \\\"");
            }
            else
            {
                sb.Append(s[i]);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The length is tested first because s[0] fails on an empty name. Letters of any alphabet
    /// count, and a digit may not come first: "slot2" passes, "2slot" does not.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(ch => char.IsLetterOrDigit(ch) || ch == '_');
}
