using System.Globalization;
using System.Text;
using Velquorin.Engine.Input;

namespace Velquorin.Engine.Scripting;

/// <summary>
/// Reads one line's arguments, failing with the line number and a reason. The built-in commands
/// read their arguments through it, and so do the commands a game adds (<see cref="ScriptCommands"/>).
/// </summary>
public sealed class ScriptArguments
{
    private readonly int _line;
    private readonly string _verb;
    private readonly string _rest;
    private int _pos;

    internal ScriptArguments(int line, string verb, string rest)
    {
        _line = line;
        _verb = verb;
        _rest = rest;
    }

    /// <summary>The script line being read.</summary>
    public int Line => _line;

    public ScenarioSyntaxException Error(string reason) => new(_line, $"{Cut(_verb)}: {reason}");

    /// <summary>Longest piece of a script line quoted whole in a message.</summary>
    public const int MaxQuoted = 200;

    /// <summary>
    /// A piece of the script as a message quotes it: whole when short, otherwise its start and its
    /// length, so a runaway line cannot flood the terminal.
    /// </summary>
    public static string Cut(string text) =>
        text.Length <= MaxQuoted ? text : $"{text[..(MaxQuoted - 40)]}... ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)";

    private void SkipSpace()
    {
        while (_pos < _rest.Length && char.IsWhiteSpace(_rest[_pos])) _pos++;
    }

    /// <summary>Nothing but spaces or a <c># comment</c> is left: for optional arguments.</summary>
    public bool AtEnd()
    {
        SkipSpace();
        return _pos >= _rest.Length || _rest[_pos] == '#';
    }

    /// <summary>The line must end here (a <c># comment</c> may follow).</summary>
    public void End()
    {
        if (!AtEnd()) throw Error($"unexpected '{Cut(_rest[_pos..])}' after the arguments");
    }

    internal ScenarioCommand End(ScenarioCommand c)
    {
        End();
        return c;
    }

    public string Token(string what)
    {
        if (AtEnd()) throw Error($"{what} is missing");
        if (_rest[_pos] == '"') return Quoted();
        var start = _pos;
        while (_pos < _rest.Length && !char.IsWhiteSpace(_rest[_pos])) _pos++;
        return _rest[start.._pos];
    }

    private string Quoted()
    {
        var sb = new StringBuilder();
        _pos++;
        while (_pos < _rest.Length)
        {
            var ch = _rest[_pos++];
            if (ch == '"') return sb.ToString();
            if (ch == '\\' && _pos < _rest.Length)
            {
                var next = _rest[_pos++];
                sb.Append(next switch
                {
                    'n' => '\n',
                    't' => '\t',
                    _ => next,
                });
                continue;
            }
            sb.Append(ch);
        }
        throw Error("a quoted text is missing its closing '\"'");
    }

    /// <summary>Everything to the end of the line; in double quotes to keep spaces at either end (a comment may follow the closing quote).</summary>
    public string RestText(string what, bool allowEmpty)
    {
        SkipSpace();
        string text;
        if (_pos < _rest.Length && _rest[_pos] == '"')
        {
            text = Quoted();
            if (!AtEnd()) throw Error($"unexpected '{Cut(_rest[_pos..])}' after the closing quote");
        }
        else
        {
            text = _rest[_pos..].TrimEnd();
            _pos = _rest.Length;
        }
        if (!allowEmpty && text.Length == 0) throw Error($"{what} is missing");
        return text;
    }

    /// <summary>Free text followed by one last token ("TEXT N", "NAME true").</summary>
    public (string Text, string Last) TextThenToken(string what, string lastWhat)
    {
        SkipSpace();
        if (_pos < _rest.Length && _rest[_pos] == '"')
        {
            var text = Quoted();
            var last = Token(lastWhat);
            End();
            return (text, last);
        }
        var body = _rest[_pos..].TrimEnd();
        var cut = body.LastIndexOfAny(new[] { ' ', '\t' });
        if (cut < 0) throw Error(body.Length == 0 ? $"{what} is missing" : $"{what} and {lastWhat} are both needed");
        return (body[..cut].TrimEnd(), body[(cut + 1)..]);
    }

    public double Number(string what) => NumberOf(Token(what));

    public double NumberOf(string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw Error($"'{Cut(s)}' is not a number");
        return v;
    }

    public double IntegerOf(string s)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw Error($"'{Cut(s)}' is not a whole number (32-bit)");
        return v;
    }

    public double Seconds(string what)
    {
        var v = Number(what);
        if (v < 0) throw Error($"{what} must be 0 or more, not {v.ToString(CultureInfo.InvariantCulture)}");
        if (v > 24 * 3600) throw Error($"{what} is more than a day of game time");
        return v;
    }

    public long Whole(string what) => WholeOf(Token(what), what);

    public long WholeOf(string s, string what)
    {
        if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            throw Error($"{what} must be a whole number 0 or more, not '{Cut(s)}'");
        return v;
    }

    /// <summary>Most frames one command may run: a day of game time, as for <see cref="Seconds"/>.</summary>
    public const long MaxFrames = 24L * 3600 * 60;

    /// <summary>A frame count, at most <see cref="MaxFrames"/>.</summary>
    public long Frames(string what)
    {
        var v = Whole(what);
        if (v > MaxFrames) throw Error($"{what} is more than a day of game time ({MaxFrames.ToString(CultureInfo.InvariantCulture)} frames)");
        return v;
    }

    public bool Bool() => BoolOf(Token("true|false"));

    public bool BoolOf(string s) => s switch
    {
        "true" => true,
        "false" => false,
        _ => throw Error($"expected true or false, not '{Cut(s)}'"),
    };

    public Key KeyName()
    {
        var name = Token("KEY");
        if (!KeyNames.TryParse(name, out var key)) throw Error($"'{Cut(name)}' is not a key name (Up, W, Space, Escape, ...)");
        return key;
    }
}
