using Velquorin.Engine;
using Velquorin.Engine.Device;

namespace Velquorin.Game.Platform;

/// <summary>What the consent module reports about the player's consent.</summary>
public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

/// <summary>Initialisation state of one ad network adapter.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>What the ads SDK hands back when its initialisation has finished.</summary>
public sealed class InitializationStatus
{
    public IReadOnlyList<KeyValuePair<string, AdapterState>> Adapters { get; init; } = Array.Empty<KeyValuePair<string, AdapterState>>();
}

/// <summary>
/// The mobile advertising SDK as the orchestrator uses it. On the desktop a simulated ad
/// network stands in for it; until one is installed, <see cref="DormantAdsSdk"/> never
/// finishes initialising, so the game runs without adverts.
/// </summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts initialisation; <paramref name="onComplete"/> receives null on failure.</summary>
    void Initialize(Action<InitializationStatus?> onComplete);

    /// <summary>Asks the SDK to deliver every advert event on the main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    ConsentStatus ConsentStatus { get; }
}

public sealed class DormantAdsSdk : IMobileAdsSdk
{
    public void Initialize(Action<InitializationStatus?> onComplete) { }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public ConsentStatus ConsentStatus => ConsentStatus.NotRequired;
}

/// <summary>Device facts the advert rules look at.</summary>
public interface IAdDevice
{
    string DeviceModel { get; }

    /// <summary>Total memory in whole megabytes.</summary>
    int TotalMemoryMb { get; }

    bool IsInternetReachable { get; }

    /// <summary>The engine's name for the running platform ("Linux", "Windows", "Android", ...).</summary>
    string PlatformName { get; }

    /// <summary>Keeps the screen on while the game runs.</summary>
    void KeepScreenOn();

    /// <summary>Shows a short system notice ("No Internet Connection").</summary>
    void ShowToast(string message);
}

/// <summary>
/// The engine's device facts as the advert rules see them. Reads the runtime's
/// <see cref="DeviceInfo"/> at every call, so a script's <c>offline true</c> is seen at once.
/// </summary>
public sealed class EngineAdDevice : IAdDevice
{
    private static DeviceInfo? Info => Runtime.Current?.Find<DeviceInfo>();

    public string DeviceModel => Info?.DeviceModel ?? Environment.MachineName;

    public int TotalMemoryMb => Info?.SystemMemoryMB ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public bool IsInternetReachable => (Info?.InternetReachability ?? NetworkReachability.ReachableViaLocalAreaNetwork) != NetworkReachability.NotReachable;

    public string PlatformName => Info?.PlatformName ?? Environment.OSVersion.Platform.ToString();

    public void KeepScreenOn()
    {
        if (Info is { } info) info.SleepTimeout = SleepTimeout.NeverSleep;
    }

    // The desktop has no system toast; the notice goes to the log, where the player's support
    // request will find it.
    public void ShowToast(string message) => Log.Info(message);
}
