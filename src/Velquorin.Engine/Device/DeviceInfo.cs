using System.Reflection;

namespace Velquorin.Engine.Device;

/// <summary>How the internet can be reached, as far as the machine can tell without sending anything.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Screen sleep time-out values with a meaning of their own (other values are seconds).</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>A component that hears when the game window loses or regains focus.</summary>
public interface IApplicationFocusHandler
{
    void OnApplicationFocus(bool hasFocus);
}

/// <summary>
/// A component that hears when the game goes to the background (paused = true) or comes back
/// to the foreground. On the desktop, losing the window's focus counts as going to the background.
/// </summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}

/// <summary>
/// Facts about the machine and the application, and the few things the game asks the platform
/// to do (open a web page, quit). Headless runs use fixed, overridable values where the real
/// ones would make a run depend on the machine.
/// </summary>
public sealed class DeviceInfo : IFrameSystem
{
    public const string DefaultAppIdentifier = "com.velquorin.app";
    public const string DefaultAppVersion = "1.0";

    private readonly List<string> _opened = new();
    private readonly Func<string, string?> _readFile;
    private readonly bool _machineFiles;
    private string? _deviceModel;
    private int? _memory;
    private NetworkReachability _cachedReachability;
    private long? _reachabilityCheckedAt;
    private bool _fedFocus = true;
    private Runtime? _runtime;

    /// <param name="headless">
    /// True: URLs are recorded instead of opened, and the network reads as reachable until
    /// <see cref="NetworkOverride"/> says otherwise (a scripted run must not depend on the machine's network).
    /// </param>
    public DeviceInfo(bool headless, IUrlOpener? urlOpener = null, Func<string, string?>? readFile = null)
    {
        IsHeadless = headless;
        UrlOpener = urlOpener ?? (headless ? new RecordingUrlOpener() : new DesktopUrlOpener());
        _readFile = readFile ?? TryReadFile;
        _machineFiles = readFile is null;
        if (headless) NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public bool IsHeadless { get; }

    // ---- Screen ----

    /// <summary>Screen (window) width in pixels; the host keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Dots per inch of the screen.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>The device can sense being tilted (a phone's accelerometer); a desktop cannot.</summary>
    public bool HasTiltSensor { get; set; }

    /// <summary>Seconds without input before the screen may sleep, or <see cref="SleepTimeout.NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; } = Device.SleepTimeout.SystemSetting;

    // ---- Machine and application ----

    /// <summary>The engine's name for the running platform ("Linux", "Windows", "macOS").</summary>
    public string PlatformName { get; set; } =
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Unknown";

    /// <summary>The game runs on a phone or tablet. Never on this build.</summary>
    public bool IsMobilePlatform => false;

    /// <summary>The machine's model name: on Linux the DMI product name, else the machine name.</summary>
    public string DeviceModel
    {
        get => _deviceModel ??= ReadDeviceModel();
        set => _deviceModel = value;
    }

    /// <summary>Total memory of the machine in whole megabytes (1024 × 1024 bytes).</summary>
    public int SystemMemoryMB
    {
        get => _memory ??= ReadTotalMemoryMB();
        set => _memory = value;
    }

    public string AppVersion { get; set; } = DefaultAppVersion;

    public string AppIdentifier { get; set; } = DefaultAppIdentifier;

    // ---- Network ----

    /// <summary>When set, the reachability the game sees (<c>--offline</c>, a script's <c>offline</c>); null: the real check.</summary>
    public NetworkReachability? NetworkOverride { get; set; }

    /// <summary>Shorthand for the override: true forces offline, false forces a reachable network.</summary>
    public bool Offline
    {
        get => InternetReachability == NetworkReachability.NotReachable;
        set => NetworkOverride = value ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (NetworkOverride is { } forced) return forced;
            // Cheap, but some screens ask every frame: look at most twice a second.
#pragma warning disable RS0030 // How often the machine is asked is a matter of real time; scripted runs set the reachability instead.
            var now = Environment.TickCount64;
#pragma warning restore RS0030
            // Nullable rather than long.MinValue: "now - MinValue" wraps negative, and the machine was never asked.
            if (_reachabilityCheckedAt is not { } at || now - at >= 500)
            {
                _cachedReachability = _machineFiles ? NetworkCheck.Reachability() : NetworkCheck.Reachability(_readFile);
                _reachabilityCheckedAt = now;
            }
            return _cachedReachability;
        }
    }

    // ---- Opening addresses and quitting ----

    public IUrlOpener UrlOpener { get; set; }

    public IReadOnlyList<string> OpenedUrls => _opened;

    public string? LastOpenedUrl => _opened.Count == 0 ? null : _opened[^1];

    /// <summary>
    /// Opens a web address with the desktop's opener. Only absolute http and https addresses are
    /// opened; anything else is refused with a warning and false. The address reaches the opener
    /// as one argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!UrlPolicy.IsAllowed(url, out var address, out var reason))
        {
            Warn($"Refused to open '{url}': {reason}.");
            return false;
        }
        try
        {
            UrlOpener.Open(address);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            Warn($"Could not open '{address}': {e.Message}");
            return false;
        }
        _opened.Add(address);
        return true;
    }

    /// <summary>Asks the host to close the game at the end of the frame.</summary>
    public void Quit() => (_runtime ?? Runtime.Current)?.RequestQuit();

    private void Warn(string message) => (_runtime ?? Runtime.Current)?.Log.Warning(message);

    // ---- Focus: background and foreground ----

    /// <summary>The game window has the focus (the game is in the foreground).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised at the start of the frame after the focus changed, before components hear it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the game goes to the background, false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Host side: the window lost or regained focus. The game hears it at the next frame start.</summary>
    public void SetFocus(bool hasFocus) => _fedFocus = hasFocus;

    public void OnFrame(Runtime runtime, FramePhase phase)
    {
        _runtime = runtime;
        if (phase != FramePhase.FrameStart || _fedFocus == HasFocus) return;
        HasFocus = _fedFocus;
        if (!HasFocus)
        {
            NotifyFocus(runtime, false);
            NotifyPause(runtime, true);
        }
        else
        {
            NotifyPause(runtime, false);
            NotifyFocus(runtime, true);
        }
    }

    private void NotifyFocus(Runtime runtime, bool focus)
    {
        runtime.Invoke(() => FocusChanged?.Invoke(focus), null, "focus notification");
        foreach (var handler in runtime.FindAll<IApplicationFocusHandler>().ToArray())
        {
            var c = handler as Component;
            if (c is { IsActiveAndEnabled: false }) continue;
            runtime.Invoke(() => handler.OnApplicationFocus(focus), c, "focus notification");
        }
    }

    private void NotifyPause(Runtime runtime, bool paused)
    {
        runtime.Invoke(() => PauseChanged?.Invoke(paused), null, "pause notification");
        foreach (var handler in runtime.FindAll<IApplicationPauseHandler>().ToArray())
        {
            var c = handler as Component;
            if (c is { IsActiveAndEnabled: false }) continue;
            runtime.Invoke(() => handler.OnApplicationPause(paused), c, "pause notification");
        }
    }

    // ---- Reading the machine ----

    private string ReadDeviceModel()
    {
        var product = OperatingSystem.IsLinux() ? _readFile("/sys/class/dmi/id/product_name")?.Trim() : null;
        return string.IsNullOrEmpty(product) ? Environment.MachineName : product;
    }

    private int ReadTotalMemoryMB()
    {
        var meminfo = OperatingSystem.IsLinux() ? _readFile("/proc/meminfo") : null;
        var kb = meminfo is null ? null : ParseMemTotalKb(meminfo);
        if (kb is { } total) return (int)Math.Min(int.MaxValue, total / 1024);
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>The "MemTotal:" figure of /proc/meminfo, in kB.</summary>
    internal static long? ParseMemTotalKb(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var kb)) return kb;
        }
        return null;
    }

    private static string? TryReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The version of an assembly as the player sees it ("1.0"), without build metadata.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return DefaultAppVersion;
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
