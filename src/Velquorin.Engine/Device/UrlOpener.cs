using System.Diagnostics;

namespace Velquorin.Engine.Device;

/// <summary>Hands a checked web address to whatever shows it.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Which addresses the game may hand to the desktop.</summary>
public static class UrlPolicy
{
    public const int MaximumLength = 2048;

    /// <summary>
    /// True for an absolute http or https address with a host and no spaces or control characters.
    /// Everything else (file:, javascript:, custom schemes, relative paths, option-like text) is refused:
    /// the desktop opener would happily run or reveal local things for those.
    /// </summary>
    public static bool IsAllowed(string? url, out string address, out string reason)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return false;
        }
        if (url.Length > MaximumLength)
        {
            reason = "the address is too long";
            return false;
        }
        foreach (var ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                reason = "the address contains spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            reason = "it is not an absolute web address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https addresses are opened, not '{uri.Scheme}'";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "the address has no host";
            return false;
        }
        address = uri.AbsoluteUri;
        reason = "";
        return true;
    }
}

/// <summary>
/// Opens addresses with the desktop's opener (<c>xdg-open</c> on Linux, <c>open</c> on macOS),
/// started directly with the address as its single argument: no shell ever parses it.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        string program;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else throw new PlatformNotSupportedException("no desktop opener is known for this platform");

        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
#pragma warning disable RS0030 // The one place that starts another program: the opener, after refusing anything but http(s).
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
#pragma warning restore RS0030
    }
}

/// <summary>Keeps the addresses instead of opening them (headless runs, tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _urls = new();

    public IReadOnlyList<string> Urls => _urls;

    public void Open(string url) => _urls.Add(url);
}
