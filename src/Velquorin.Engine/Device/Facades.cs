/*
 * Forwards static calls to the DeviceInfo found in the current Runtime and caches nothing, so each
 * access follows whichever runtime is current at that moment.
 */
namespace Velquorin.Engine.Device;

/// <summary>The running game's screen, for code that has no service reference at hand.</summary>
public static class Screen
{
    /// <summary>
    /// Throws when no runtime is current as well as when it has no DeviceInfo.
    /// </summary>
    private static DeviceInfo Info =>
        Runtime.Current?.Find<DeviceInfo>() ?? throw new InvalidOperationException("No device service is registered.");

    /// <summary>
    /// Bypasses Info, which would throw, and falls back to the initial value DeviceInfo itself
    /// uses; Height and Dpi do the same.
    /// </summary>
    public static int Width => Runtime.Current?.Find<DeviceInfo>()?.ScreenWidth ?? 1280;

    public static int Height => Runtime.Current?.Find<DeviceInfo>()?.ScreenHeight ?? 720;

    public static float Dpi => Runtime.Current?.Find<DeviceInfo>()?.Dpi ?? 96f;

    public static int SleepTimeout
    {
        get => Info.SleepTimeout;
        set => Info.SleepTimeout = value;
    }
}

/// <summary>The running application and its machine, for code that has no service reference at hand.</summary>
public static class App
{
    /// <summary>
    /// No member here has a fallback, so even Quit throws without a device service.
    /// </summary>
    private static DeviceInfo Info =>
        Runtime.Current?.Find<DeviceInfo>() ?? throw new InvalidOperationException("No device service is registered.");

    public static string Version => Info.AppVersion;

    public static string Identifier => Info.AppIdentifier;

    public static string PlatformName => Info.PlatformName;

    public static bool IsMobilePlatform => Info.IsMobilePlatform;

    public static string DeviceModel => Info.DeviceModel;

    public static int SystemMemoryMB => Info.SystemMemoryMB;

    public static NetworkReachability InternetReachability => Info.InternetReachability;

    /// <summary>
    /// Lags the window: a loss reported mid-frame still reads true until the next FrameStart.
    /// </summary>
    public static bool HasFocus => Info.HasFocus;

    public static bool OpenUrl(string url) => Info.OpenUrl(url);

    public static void Quit() => Info.Quit();
}
