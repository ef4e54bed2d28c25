using Velquorin.Engine.Hosting;

namespace Velquorin.Engine.Scripting;

/// <summary>
/// The script commands a game adds to the built-in ones, kept with its runtime. Each is a verb, a
/// parser of the line's arguments (run when the script is read, so a bad line is reported before
/// anything runs) and an action run against the host in its turn:
/// <code>
/// ScriptCommands.Of(runtime).Add("expect-coins",
///     a => (int)a.IntegerOf(a.Token("N")),
///     (ctx, n) => ctx.Expect(wallet.Coins == n, $"{n} coins", $"{wallet.Coins} coins"));
/// </code>
/// </summary>
public sealed class ScriptCommands
{
    private readonly Dictionary<string, ScriptCommand> _commands = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>The commands of <paramref name="runtime"/>, created on first use.</summary>
    public static ScriptCommands Of(Runtime runtime) => runtime.Find<ScriptCommands>() ?? runtime.Register(new ScriptCommands());

    /// <summary>The added verbs, in the order added.</summary>
    public IReadOnlyList<string> Verbs => _order;

    /// <summary>
    /// Adds <paramref name="verb"/>. <paramref name="parse"/> reads the arguments (fail with
    /// <see cref="ScriptArguments.Error"/>); whatever it leaves unread on the line is an error.
    /// <paramref name="run"/> acts, failing the script through <see cref="ScriptContext.Expect"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The verb is not lower-case words joined by '-', or is already a command.</exception>
    public ScriptCommands Add<T>(string verb, Func<ScriptArguments, T> parse, Action<ScriptContext, T> run)
    {
        if (verb.Length == 0 || !verb.All(ch => ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-') || verb[0] == '-' || verb[^1] == '-')
            throw new ArgumentException($"'{verb}' is not a script verb (lower-case words joined by '-').", nameof(verb));
        if (ScenarioScript.Verbs.Contains(verb) || _commands.ContainsKey(verb))
            throw new ArgumentException($"The script command '{verb}' already exists.", nameof(verb));
        _commands[verb] = new ScriptCommand(verb, a => parse(a), (ctx, value) => run(ctx, (T)value!));
        _order.Add(verb);
        return this;
    }

    /// <summary>A command whose line has no arguments.</summary>
    public ScriptCommands Add(string verb, Action<ScriptContext> run) => Add(verb, _ => true, (ctx, _) => run(ctx));

    internal ScriptCommand? Find(string verb) => _commands.GetValueOrDefault(verb);
}

internal sealed record ScriptCommand(string Verb, Func<ScriptArguments, object?> Parse, Action<ScriptContext, object?> Run);

/// <summary>What an added command acts on: the host it runs against, and the runner's way of failing.</summary>
public sealed class ScriptContext
{
    private readonly Action<long> _frames;

    internal ScriptContext(HeadlessHost host, Action<long> frames)
    {
        Host = host;
        _frames = frames;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Runs frames as <c>frames N</c> does (none once the game has asked to quit).</summary>
    public void RunFrames(long count) => _frames(count);

    /// <summary>Ends the script with exit 1 unless <paramref name="ok"/>, showing the expected and the found text.</summary>
    public void Expect(bool ok, string expected, string found)
    {
        if (!ok) throw new ScenarioFailure(expected, found);
    }
}
