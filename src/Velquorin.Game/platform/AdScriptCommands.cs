/*
 * Registers script commands that steer and check the simulated ad network and the consent module.
 * Each entry pairs a name with an action, and those taking arguments also have a parser that turns
 * tokens into a typed value first. The actions look up both services in the runtime when they run,
 * so AdPlatform.Install must have registered them by then.
 */
using Velquorin.Engine.Scripting;

namespace Velquorin.Game.Platform;

/// <summary>
/// Scenario-script commands for the advert platform: how the network answers, the full-screen
/// advert on screen, and the consent module's status, region and form.
/// </summary>
public static class AdScriptCommands
{
    public static void Add(ScriptCommands commands)
    {
        // Tuple elements are evaluated left to right, so the format token comes before the result,
        // as in "ad-network rewarded no-fill".
        commands
            .Add("ad-network", a => (Formats: FormatOrAll(a), Result: Choice(a, "fill|no-fill|fail-open", AdNetworkSettings.FillNames)), (ctx, v) =>
            {
                foreach (var format in v.Formats) Network(ctx).SetBehaviour(format, v.Result);
            })
            .Add("ad-finish", ctx => ctx.Expect(Network(ctx).FinishShowing(), "a full-screen advert on screen to play to its end", "none"))
            .Add("ad-close", ctx => ctx.Expect(Network(ctx).CloseShowing(), "a full-screen advert on screen to close", "none"))
            .Add("expect-ad", a =>
            {
                var name = a.Token("FORMAT|none");
                // Null stands for "no advert expected"; it equals the null that Showing gives when
                // nothing is on screen, so one comparison covers both cases.
                if (name == "none") return (AdFormat?)null;
                // Banner and native are valid format names but are refused here, because only
                // full-screen adverts can match.
                if (AdFormats.TryParse(name, out var f) && AdFormats.IsFullScreen(f)) return f;
                throw a.Error($"'{name}' is not a full-screen format (app-open, interstitial, rewarded, rewarded-interstitial) or none");
            }, (ctx, expected) =>
            {
                var showing = Network(ctx).Showing?.Format;
                ctx.Expect(showing == expected, Describe(expected), Describe(showing));
            })
            .Add("consent-status", a => Choice(a, "undetermined|required|obtained|not-required", StatusNames), (ctx, status) => Consent(ctx).SetStoredStatus(status))
            .Add("consent-region", a => Choice(a, "eea|other", AdNetworkSettings.RegionNames), (ctx, region) => Consent(ctx).Region = region)
            .Add("consent-answer", a => Choice(a, "consent|decline|fail", AnswerNames), (ctx, answer) =>
            {
                var consent = Consent(ctx);
                ctx.Expect(consent.IsFormShowing, "the consent form on screen", "no form");
                // True consents and false declines; null is the "fail" answer and makes the form
                // itself fail.
                if (answer is { } choice) consent.Answer(choice);
                else consent.FailForm();
            })
            .Add("expect-consent-form", a => a.Bool(), (ctx, expected) =>
            {
                var showing = Consent(ctx).IsFormShowing;
                ctx.Expect(showing == expected, expected ? "the consent form on screen" : "no consent form", showing ? "the form is showing" : "no form");
            });
    }

    /// <summary>
    /// Built from the enum, so a new status is accepted at once, but the hint text given to
    /// "consent-status" is written by hand and must be kept in step.
    /// </summary>
    private static readonly Dictionary<string, ConsentStatus> StatusNames =
        Enum.GetValues<ConsentStatus>().ToDictionary(ConsentModuleNames.Name, s => s);

    /// <summary>
    /// Null is a real value here. Choice tests whether the key exists, not what it maps to, so
    /// "fail" is not mistaken for an unknown word.
    /// </summary>
    private static readonly Dictionary<string, bool?> AnswerNames = new()
    {
        ["consent"] = true,
        ["decline"] = false,
        ["fail"] = null,
    };

    private static IReadOnlyList<AdFormat> FormatOrAll(ScriptArguments a)
    {
        var name = a.Token("FORMAT");
        if (name == "all") return AdFormats.All;
        if (AdFormats.TryParse(name, out var f)) return [f];
        throw a.Error($"'{name}' is not a format ({string.Join(", ", AdFormats.All.Select(AdFormats.Name))}, all)");
    }

    /// <summary>
    /// The hint also supplies the error text: "eea|other" with the token "mars" reports "expected
    /// eea, other, not 'mars'".
    /// </summary>
    private static T Choice<T>(ScriptArguments a, string what, IReadOnlyDictionary<string, T> names)
    {
        var name = a.Token(what);
        return names.TryGetValue(name, out var v) ? v : throw a.Error($"expected {what.Replace("|", ", ")}, not '{name}'");
    }

    private static string Describe(AdFormat? f)
    {
        if (f is not { } format) return "no full-screen advert";
        var name = AdFormats.Name(format);
        // Picks the article by first letter: "an interstitial advert on screen", "a rewarded
        // advert on screen".
        return $"{("aeiou".Contains(name[0]) ? "an" : "a")} {name} advert on screen";
    }

    /// <summary>
    /// Found by concrete type because IMobileAdsSdk has no members for finishing, closing or
    /// changing the network's behaviour.
    /// </summary>
    private static SimulatedAdNetwork Network(ScriptContext ctx) =>
        ctx.Runtime.Find<SimulatedAdNetwork>() ?? throw new InvalidOperationException("The game has no simulated ad network.");

    private static SimulatedConsentModule Consent(ScriptContext ctx) =>
        ctx.Runtime.Find<SimulatedConsentModule>() ?? throw new InvalidOperationException("The game has no consent module.");
}
