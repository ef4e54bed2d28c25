using System.Globalization;
using System.Net.NetworkInformation;

namespace Velquorin.Engine.Device;

/// <summary>
/// Decides whether the internet could be reached by looking at the machine's own routing state:
/// a default route through an interface that is up. Nothing is sent anywhere, and no name is looked up.
/// </summary>
/// <remarks>
/// Like the platform check it stands in for, this tells whether a network is there, not whether a
/// given server answers: behind a captive portal it still reads reachable.
/// </remarks>
internal static class NetworkCheck
{
    private const int RouteUp = 0x1;

    public static NetworkReachability Reachability(Func<string, string?> readFile)
    {
        var v4 = readFile("/proc/net/route");
        var v6 = readFile("/proc/net/ipv6_route");
        if (v4 is not null || v6 is not null)
        {
            return HasDefaultRoute(v4) || HasDefaultRoute6(v6)
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        return FromInterfaces();
    }

    /// <summary>/proc/net/route: a line whose destination is 00000000, flagged up, not on the loopback.</summary>
    internal static bool HasDefaultRoute(string? table)
    {
        if (table is null) return false;
        foreach (var line in table.Split('\n').Skip(1))
        {
            var f = line.Split(new[] { '\t', ' ' }, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 4 || f[0] == "lo") continue;
            if (f[1] != "00000000") continue;
            if (int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags) && (flags & RouteUp) != 0)
                return true;
        }
        return false;
    }

    /// <summary>/proc/net/ipv6_route: destination ::/0, flagged up, not on the loopback.</summary>
    internal static bool HasDefaultRoute6(string? table)
    {
        if (table is null) return false;
        foreach (var line in table.Split('\n'))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10 || f[9] == "lo") continue;
            if (f[0] != new string('0', 32) || f[1] != "00") continue;
            // An unreachable default (the kernel's placeholder) is flagged 0x200 (RTF_REJECT).
            if (int.TryParse(f[8], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags)
                && (flags & RouteUp) != 0 && (flags & 0x200) == 0)
                return true;
        }
        return false;
    }

    private static NetworkReachability FromInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.GetIPProperties().GatewayAddresses.Count > 0) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}
