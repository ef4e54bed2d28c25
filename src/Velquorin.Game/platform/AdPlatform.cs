using Velquorin.Engine;

namespace Velquorin.Game.Platform;

/// <summary>Where the advert platform finds its settings and keeps the player's consent.</summary>
public sealed record AdPlatformOptions
{
    /// <summary>The data folder: <c>ads-network.json</c> is read and <c>consent.json</c> kept there. Null: nothing touches the disk.</summary>
    public string? DataFolder { get; init; }

    /// <summary><c>--ads-network FILE</c>: read instead of the data folder's file.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>
    /// A scripted or test run: no consent form (region other) and every format fills after its
    /// latency, unless a settings file says otherwise.
    /// </summary>
    public bool Scripted { get; init; }

    /// <summary>What tests and scripts without a data folder get.</summary>
    public static readonly AdPlatformOptions ScriptedInMemory = new() { Scripted = true };
}

/// <summary>
/// Installs the desktop's advert platform into a runtime: the simulated ad network (as
/// <see cref="IMobileAdsSdk"/>) and the consent module (as <see cref="IConsentModule"/>). The
/// orchestrator finds both among the runtime's services.
/// </summary>
public static class AdPlatform
{
    public static (SimulatedAdNetwork Network, SimulatedConsentModule Consent) Install(Runtime runtime, AdPlatformOptions options)
    {
        var warn = (string message) => runtime.Log.Warning(message);
        var baseline = options.Scripted ? AdNetworkSettings.Scripted() : new AdNetworkSettings();
        var settings = options.SettingsFile is { } file
            ? AdNetworkSettings.Load(file, warn, baseline, mustExist: true)
            : options.DataFolder is { } folder
                ? AdNetworkSettings.Load(Path.Combine(folder, AdNetworkSettings.FileName), warn, baseline)
                : baseline;

        var network = new SimulatedAdNetwork(runtime, settings);
        runtime.Register(network);
        runtime.Register<IMobileAdsSdk>(network);

        IConsentStore store = options.DataFolder is { } dir
            ? new FileConsentStore(Path.Combine(dir, FileConsentStore.FileName), warn)
            : new MemoryConsentStore();
        var view = new ConsentDialog.View(runtime);
        var consent = new SimulatedConsentModule(runtime, store, settings.Region, () => view);
        runtime.Register(consent);
        runtime.Register<IConsentModule>(consent);
        return (network, consent);
    }
}
