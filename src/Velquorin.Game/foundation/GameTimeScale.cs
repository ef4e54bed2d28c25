using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>Who is slowing or stopping the game.</summary>
public enum TimeScaleClaim
{
    /// <summary>The pause panel: slow motion behind it.</summary>
    Pause,

    /// <summary>The finish line is crossed: slow motion until the win.</summary>
    Finish,

    /// <summary>The level is won: slow motion behind the level-complete panel.</summary>
    LevelWon,

    /// <summary>The level is failed: stopped behind the fail panel.</summary>
    LevelFailed,

    /// <summary>The continue offer after the third crash: stopped until the player chooses.</summary>
    ContinueOffer,

    /// <summary>The consent form is up.</summary>
    Consent,

    /// <summary>The connectivity watch froze the game while offline.</summary>
    OfflineFreeze,

    /// <summary>A full-screen advert is up.</summary>
    Advert,
}

/// <summary>
/// The one writer of the game's time scale. Each caller states its own claim and later clears
/// it; the clock runs at the slowest claim held, at 1 when none is. So getting back online
/// cannot unfreeze a paused game, and resuming cannot run a frozen continue offer on.
/// </summary>
/// <remarks>
/// The engine's clock stays the mechanism: every <see cref="Set"/> and <see cref="Clear"/>
/// writes the resolved value to it, as the direct writes it replaced did (so a scenario's
/// <c>timescale</c> command holds until the game's next change). Claims belong to the runtime
/// they were made in; a new runtime starts with none.
/// </remarks>
public static class GameTimeScale
{
    private const int ClaimCount = (int)TimeScaleClaim.Advert + 1;

    // The attempt's own claims: what leaving a level (or entering a menu) lets go of.
    private static readonly TimeScaleClaim[] AttemptClaims =
    [
        TimeScaleClaim.Pause, TimeScaleClaim.Finish, TimeScaleClaim.LevelWon,
        TimeScaleClaim.LevelFailed, TimeScaleClaim.ContinueOffer,
    ];

    private static readonly float?[] Held = new float?[ClaimCount];
    private static Runtime? _runtime;

    /// <summary>The resolved time scale: the smallest claim held, 1 when none is.</summary>
    public static float Current
    {
        get
        {
            Sync();
            var scale = 1f;
            foreach (var held in Held)
            {
                if (held is { } value && value < scale) scale = value;
            }
            return scale;
        }
    }

    /// <summary>Whether <paramref name="who"/> holds a claim now.</summary>
    public static bool Holds(TimeScaleClaim who)
    {
        Sync();
        return Held[Index(who)].HasValue;
    }

    /// <summary>Makes (or replaces) <paramref name="who"/>'s claim and applies the result.</summary>
    public static void Set(TimeScaleClaim who, float scale)
    {
        if (float.IsNaN(scale) || scale < 0f || scale > 1f)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "A claim slows or stops the game: 0 to 1.");
        Sync();
        Held[Index(who)] = scale;
        Apply();
    }

    /// <summary>
    /// Lets go of <paramref name="who"/>'s claim (and of the claims it ends, see
    /// <see cref="Ends"/>) and applies the result, also when nothing was held.
    /// </summary>
    public static void Clear(TimeScaleClaim who)
    {
        Sync();
        Held[Index(who)] = null;
        var ends = Ends(who);
        for (var i = 0; i < ends.Count; i++) Held[Index(ends[i])] = null;
        Apply();
    }

    /// <summary>
    /// Claims that end together with <paramref name="who"/>'s: resuming or continuing goes back
    /// to full speed from the finish line's slow motion too, and the end of the consent flow
    /// lets a game the connectivity watch froze meanwhile run again.
    /// </summary>
    public static IReadOnlyList<TimeScaleClaim> Ends(TimeScaleClaim who) => who switch
    {
        TimeScaleClaim.Pause or TimeScaleClaim.ContinueOffer => EndsFinish,
        TimeScaleClaim.Consent => EndsOfflineFreeze,
        _ => [],
    };

    // Made once: every resume asks.
    private static readonly TimeScaleClaim[] EndsFinish = [TimeScaleClaim.Finish];
    private static readonly TimeScaleClaim[] EndsOfflineFreeze = [TimeScaleClaim.OfflineFreeze];

    /// <summary>Leaving the level (next, restart, main menu) or entering a menu: the attempt's claims go, freezes stay.</summary>
    public static void EndAttempt()
    {
        Sync();
        foreach (var claim in AttemptClaims) Held[Index(claim)] = null;
        Apply();
    }

    /// <summary>
    /// A new attempt starts holding none of the last one's claims. The clock is left alone:
    /// the way into the level has already set it.
    /// </summary>
    public static void BeginAttempt()
    {
        Sync();
        foreach (var claim in AttemptClaims) Held[Index(claim)] = null;
    }

    /// <summary>Drops every claim without touching the clock (a new run).</summary>
    public static void Reset()
    {
        Array.Clear(Held);
        _runtime = Runtime.Current;
    }

    private static void Apply()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        runtime.Clock.TimeScale = Current;
    }

    private static void Sync()
    {
        if (!ReferenceEquals(_runtime, Runtime.Current)) Reset();
    }

    private static int Index(TimeScaleClaim who) =>
        (uint)who < ClaimCount ? (int)who : throw new ArgumentOutOfRangeException(nameof(who), who, "Not a time scale claim.");
}
