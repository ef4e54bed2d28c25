using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Microsoft.Win32.SafeHandles;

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

    private const string RouteFile = "/proc/net/route";
    private const string Route6File = "/proc/net/ipv6_route";

    /// <summary>From the tables as text, read through <paramref name="readFile"/> (the reader a device was given).</summary>
    public static NetworkReachability Reachability(Func<string, string?> readFile) =>
        FromTables(Bytes(readFile(RouteFile)), Bytes(readFile(Route6File)));

    /// <summary>
    /// From this machine's own tables. The game asks every few seconds all through a drive (the
    /// adverts' connection watch): the tables are read through handles kept open into one buffer
    /// and parsed in place, where reading them as text and splitting it was 25 KB of garbage a look.
    /// </summary>
    public static NetworkReachability Reachability()
    {
        lock (Tables.Lock) return FromTables(Tables.V4.Read(), Tables.V6.Read());
    }

    /// <summary>A default route up in either table; without either table, what the interfaces say.</summary>
    private static NetworkReachability FromTables(ReadOnlyMemory<byte>? v4, ReadOnlyMemory<byte>? v6)
    {
        if (v4 is null && v6 is null) return FromInterfaces();
        return (v4 is { } a && HasDefaultRoute(a.Span)) || (v6 is { } b && HasDefaultRoute6(b.Span))
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
    }

    private static ReadOnlyMemory<byte>? Bytes(string? table) => table is null ? null : Encoding.ASCII.GetBytes(table);

    /// <summary>/proc/net/route: a line whose destination is 00000000, flagged up, not on the loopback.</summary>
    internal static bool HasDefaultRoute(string? table) => Bytes(table) is { } bytes && HasDefaultRoute(bytes.Span);

    /// <summary>/proc/net/ipv6_route: destination ::/0, flagged up, not on the loopback.</summary>
    internal static bool HasDefaultRoute6(string? table) => Bytes(table) is { } bytes && HasDefaultRoute6(bytes.Span);

    private static bool HasDefaultRoute(ReadOnlySpan<byte> table)
    {
        // The first line names the columns.
        var header = table.IndexOf((byte)'\n');
        if (header < 0) return false;
        var rows = table[(header + 1)..];
        foreach (var line in rows.Split((byte)'\n'))
        {
            var row = rows[line];
            if (!Field(row, 0, out var iface) || !Field(row, 1, out var destination) || !Field(row, 3, out var flags)) continue;
            if (iface.SequenceEqual("lo"u8) || !destination.SequenceEqual("00000000"u8)) continue;
            if (Hex(flags, out var f) && (f & RouteUp) != 0) return true;
        }
        return false;
    }

    private static bool HasDefaultRoute6(ReadOnlySpan<byte> table)
    {
        foreach (var line in table.Split((byte)'\n'))
        {
            var row = table[line];
            if (!Field(row, 9, out var iface) || iface.SequenceEqual("lo"u8)) continue;
            if (!Field(row, 0, out var destination) || !Field(row, 1, out var prefix) || !Field(row, 8, out var flags)) continue;
            if (destination.Length != 32 || destination.IndexOfAnyExcept((byte)'0') >= 0 || !prefix.SequenceEqual("00"u8)) continue;
            // An unreachable default (the kernel's placeholder) is flagged 0x200 (RTF_REJECT).
            if (Hex(flags, out var f) && (f & RouteUp) != 0 && (f & 0x200) == 0) return true;
        }
        return false;
    }

    /// <summary>The line's <paramref name="index"/>th field, fields parted by any run of spaces and tabs.</summary>
    private static bool Field(ReadOnlySpan<byte> line, int index, out ReadOnlySpan<byte> field)
    {
        var at = 0;
        for (var i = 0; ; i++)
        {
            var start = line[at..].IndexOfAnyExcept((byte)' ', (byte)'\t');
            if (start < 0) break;
            at += start;
            var length = line[at..].IndexOfAny((byte)' ', (byte)'\t');
            if (length < 0) length = line.Length - at;
            if (i == index)
            {
                field = line.Slice(at, length);
                return true;
            }
            at += length;
        }
        field = default;
        return false;
    }

    private static bool Hex(ReadOnlySpan<byte> field, out int value) =>
        int.TryParse(field, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>The two tables, each through a handle opened at the first look and kept for the process.</summary>
    private static class Tables
    {
        public static readonly object Lock = new();
        public static readonly TableFile V4 = new(RouteFile);
        public static readonly TableFile V6 = new(Route6File);
    }

    private sealed class TableFile(string path)
    {
        private SafeFileHandle? _handle;
        private bool _missing;
        private byte[] _buffer = new byte[4096];

        /// <summary>The table as it is now, valid until the next read; null where there is none.</summary>
        public ReadOnlyMemory<byte>? Read()
        {
            if (_missing) return null;
            try
            {
                _handle ??= File.OpenHandle(path, FileMode.Open, FileAccess.Read);
                // A read from the start makes the kernel write the table afresh.
                var total = 0;
                while (true)
                {
                    if (total == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                    var n = RandomAccess.Read(_handle, _buffer.AsSpan(total), total);
                    if (n <= 0) break;
                    total += n;
                }
                return _buffer.AsMemory(0, total);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _handle?.Dispose();
                _handle = null;
                _missing = true;
                return null;
            }
        }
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
