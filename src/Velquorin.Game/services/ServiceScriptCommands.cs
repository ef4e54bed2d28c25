/*
 * Lets a scenario script steer the cloud services while a run is under way. A registration pairs
 * one function that turns the command's words into a typed value with a second that applies it.
 * Bad words are refused in the first, so they change nothing. CloudServices.Current is looked up
 * when a command is applied, not in Add, so Add may run before the services are installed.
 */
using Velquorin.Engine.Scripting;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Services;

/// <summary>The cloud services' scenario-script commands.</summary>
public static class ServiceScriptCommands
{
    public static void Add(ScriptCommands commands)
    {
        // remote-config KEY VALUE: the server publishes VALUE for KEY; the listener hears of it at once.
        commands.Add("remote-config",
            a =>
            {
                var key = a.Token("KEY");
                return (Key: key, Value: a.RestText("VALUE", allowEmpty: true));
            },
            (ctx, kv) => CloudServices.Current.RemoteConfig.Publish(kv.Key, kv.Value));

        // remote-config-fetch ok|fail|pending: how later fetches end.
        commands.Add("remote-config-fetch",
            a =>
            {
                var word = a.Token("ok|fail|pending");
                return word switch
                {
                    "ok" => FetchOutcome.Ok,
                    "fail" => FetchOutcome.Fail,
                    "pending" => FetchOutcome.Pending,
                    _ => throw a.Error($"expected ok, fail or pending, not '{word}'"),
                };
            },
            (ctx, outcome) => CloudServices.Current.RemoteConfig.NextFetches = outcome);

        // service-dependencies STATUS: what later dependency checks report.
        commands.Add("service-dependencies",
            a =>
            {
                var word = a.Token("STATUS");
                // TryParse also accepts numbers, so "0" is refused by its first character and an
                // undefined value by IsDefined. An empty word fails TryParse first, so word[0] is
                // not reached.
                return Enum.TryParse<DependencyStatus>(word, ignoreCase: false, out var status) && Enum.IsDefined(status) && !char.IsDigit(word[0])
                    ? status
                    : throw a.Error($"unknown status '{word}'; one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}");
            },
            (ctx, status) => CloudServices.Current.Dependencies.ForcedStatus = status);
    }
}
