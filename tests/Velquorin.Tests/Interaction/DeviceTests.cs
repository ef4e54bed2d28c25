/*
 * Checks what the game learns from the machine and asks of it through DeviceInfo: opening web
 * addresses, network reachability, model and memory, focus changes and quitting. Some tests take
 * the DeviceInfo of a HeadlessHost; others build one directly and pass a function from path to
 * file text, null meaning no such file, so made-up system files decide the result. NetworkCheck's
 * parsers are also called on bare table text. One test reads the machine's real route tables and
 * compares two ways of reading them.
 */
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Interaction;

public class DeviceTests
{
    /// <summary>
    /// The scheme is matched without regard to case, and it is not enough alone: a space or line
    /// break in the address, or nothing after the two slashes, gets it refused as well. Text with
    /// no scheme, empty text and null give false too and must not throw.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store/apps/details?id=com.velquorin.app", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=com.velquorin.app", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/store/apps/details?id=x", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://", false)]
    public void Only_http_and_https_addresses_are_opened(string? url, bool opened)
    {
        using var host = new HeadlessHost();
        var device = host.Runtime.Get<DeviceInfo>();
        // The cast relies on the headless host supplying a recording opener and throws if it
        // supplies another kind.
        var recorder = (RecordingUrlOpener)device.UrlOpener;
        Assert.Equal(opened, device.OpenUrl(url));
        // A refusal has to stop before the opener: returning false while still passing the address
        // on would fail here.
        Assert.Equal(opened ? 1 : 0, recorder.Urls.Count);
        // A refusal also has to leave a line in the log, which the host captures.
        if (!opened) Assert.Contains(host.Capture.Lines, l => l.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void The_opener_receives_the_address_as_one_argument()
    {
        using var host = new HeadlessHost();
        var device = host.Runtime.Get<DeviceInfo>();
        var seen = new List<string>();
        device.UrlOpener = new DelegateOpener(seen.Add);
        // The ampersand and the $(...) would mean something to a shell, so the opener must get the
        // text exactly as given, in one call, with nothing quoted, split or expanded.
        Assert.True(device.OpenUrl("https://example.org/a?x=1&y=$(reboot)"));
        Assert.Equal("https://example.org/a?x=1&y=$(reboot)", Assert.Single(seen));
        Assert.Equal(seen[0], device.LastOpenedUrl);
    }

    private sealed class DelegateOpener(Action<string> open) : IUrlOpener
    {
        public void Open(string url) => open(url);
    }

    /// <summary>
    /// The second column is the destination, all zeros for a default route, and the fourth holds
    /// hexadecimal flags whose lowest bit means up, so 0003 passes and 0002 does not. The lo row is
    /// refused although its destination is zero and its flags are 0001. The first line is skipped
    /// as the header, which is why a lone eth0 row counts for nothing.
    /// </summary>
    [Theory]
    [InlineData("Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\nlo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\n", false)]
    [InlineData("Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\neth0\t00000000\t0101A8C0\t0003\t0\t0\t100\t00000000\neth0\t0001A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\n", true)]
    [InlineData("Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\neth0\t0001A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\n", false)]
    [InlineData("Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\neth0\t00000000\t0101A8C0\t0002\t0\t0\t100\t00000000\n", false)]   // not up
    [InlineData("Iface\tDestination\n", false)]
    [InlineData("Iface\tDestination\n  eth0 \t 00000000   0101A8C0\t\t0003 0\n", true)]   // runs of spaces and tabs
    [InlineData("Iface\tDestination\neth0\t00000000\t0101A8C0\n", false)]                 // a row cut short
    [InlineData("eth0\t00000000\t0101A8C0\t0003", false)]                                  // a header alone
    [InlineData("Iface\tDestination\neth0\t00000000\t0101A8C0\tzz03\n", false)]          // flags that are not hex
    public void The_network_check_looks_for_a_default_route_that_is_up(string table, bool reachable) =>
        Assert.Equal(reachable, NetworkCheck.HasDefaultRoute(table));

    /// <summary>
    /// A window run looks at the machine's own route tables every few seconds all through a drive:
    /// it reads what the tables read as text say, and after its first look hands the collector nothing.
    /// </summary>
    [Fact]
    public void Looking_at_the_machines_route_tables_agrees_with_their_text_and_allocates_nothing_after_the_first_look()
    {
        // Without Linux's route table there is nothing to compare, so the test ends here and
        // passes.
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/net/route")) return;
        var asText = NetworkCheck.Reachability(p => File.Exists(p) ? File.ReadAllText(p) : null);
        // This is also the first look, which may allocate, so it must stay ahead of the measured
        // loop.
        Assert.Equal(asText, NetworkCheck.Reachability());

        // Matches are counted and asserted afterwards, because an assertion inside the loop could
        // allocate and spoil the measurement.
        var agreed = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            if (NetworkCheck.Reachability() == asText) agreed++;
        }
        // The counter is read while the arguments are evaluated, before the assertion itself can
        // allocate.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, agreed);
    }

    [Fact]
    public void The_ipv6_table_counts_a_default_route_but_not_the_kernels_unreachable_placeholder()
    {
        const string zero = "00000000000000000000000000000000";
        // A zero destination with prefix length 00 is the IPv6 default route, here through a
        // gateway and with flags 00000003.
        var up = $"{zero} 00 {zero} 00 fe800000000000000000000000000001 00000400 00000001 00000000 00000003 wlan0\n";
        // Both rows have a default route's destination and prefix, but their flags contain the
        // reject bit, 0x200. The second also has the up bit (00200201) and names eth0, so testing
        // only the up bit, or only leaving out lo, would wrongly count it.
        var reject = $"{zero} 00 {zero} 00 {zero} ffffffff 00000001 00000000 00200200 lo\n{zero} 00 {zero} 00 {zero} ffffffff 00000001 00000000 00200201 eth0\n";
        Assert.True(NetworkCheck.HasDefaultRoute6(up));
        Assert.False(NetworkCheck.HasDefaultRoute6(reject));
    }

    [Fact]
    public void Reachability_comes_from_the_route_files_and_the_override_wins()
    {
        // Other paths yield null, so the single lo row is all the device has to go by, and it does
        // not count as a connection.
        var files = new Dictionary<string, string>
        {
            ["/proc/net/route"] = "Iface\tDestination\tGateway \tFlags\nlo\t00000000\t00000000\t0001\n",
        };
        var device = new DeviceInfo(headless: false, new RecordingUrlOpener(), p => files.GetValueOrDefault(p));
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);
        // Offline overrules the files in both directions: false gives a network although the table
        // has no usable route, true takes it away.
        device.Offline = false;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, device.InternetReachability);
        device.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, new DeviceInfo(headless: true).InternetReachability);
    }

    [Theory]
    [InlineData("eth0\t00000000\t010200C0\t0003\n", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("lo\t00000000\t00000000\t0001\n", NetworkReachability.NotReachable)]
    public void A_window_run_asks_the_machine_on_the_first_look_and_again_later(string route, NetworkReachability first)
    {
        var table = "Iface\tDestination\tGateway \tFlags\n" + route;
        // Counts reads of the IPv4 table alone, so a look that also tries another path still
        // counts as one.
        var reads = 0;
        var device = new DeviceInfo(headless: false, new RecordingUrlOpener(), p =>
        {
            if (p == "/proc/net/route") reads++;
            return p == "/proc/net/route" ? table : null;
        });
        Assert.Equal(first, device.InternetReachability);
        Assert.Equal(1, reads);
        // Asked again at once, the answer is the one just read: screens ask every frame.
        Assert.Equal(first, device.InternetReachability);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void Model_and_memory_come_from_dmi_and_meminfo()
    {
        // MemTotal comes second, so it has to be found by its label and not by its position, and
        // the line break must be dropped from the model name.
        var files = new Dictionary<string, string>
        {
            ["/sys/class/dmi/id/product_name"] = "ThinkPad X1\n",
            ["/proc/meminfo"] = "MemFree:  100 kB\nMemTotal:       16316412 kB\n",
        };
        var device = new DeviceInfo(headless: true, readFile: p => files.GetValueOrDefault(p));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("ThinkPad X1", device.DeviceModel);
            // 16316412 / 1024 is about 15933.996, which rounding to the nearest would turn into
            // 15934.
            Assert.Equal(15933, device.SystemMemoryMB);   // whole megabytes, rounded down
        }
        // With no file readable, the model falls back to the machine's name and the memory still
        // has to come out positive.
        var bare = new DeviceInfo(headless: true, readFile: _ => null);
        Assert.Equal(Environment.MachineName, bare.DeviceModel);
        Assert.True(bare.SystemMemoryMB > 0);
        Assert.Equal("com.velquorin.app", bare.AppIdentifier);
    }

    /// <summary>
    /// Writes both callbacks into one list, so their order relative to each other can be checked.
    /// </summary>
    private sealed class FocusProbe : Component, IApplicationFocusHandler, IApplicationPauseHandler
    {
        public List<string> Seen = new();

        public void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus:{hasFocus}");

        public void OnApplicationPause(bool paused) => Seen.Add($"pause:{paused}");
    }

    [Fact]
    public void Focus_changes_reach_components_at_the_next_frame_start_in_background_order()
    {
        using var host = new HeadlessHost();
        var probe = host.Runtime.CreateObject("P").AddComponent<FocusProbe>();
        var device = host.Runtime.Get<DeviceInfo>();
        // The change is held until the next frame starts, hence the empty list right after it.
        device.SetFocus(false);
        Assert.Empty(probe.Seen);
        host.StepFrame();
        // Focus is already lost, so repeating it must add no second pair of calls.
        device.SetFocus(false);
        host.StepFrame();
        device.SetFocus(true);
        host.StepFrame();
        // Going away is focus lost, then paused; coming back mirrors it, resumed before focus
        // returns.
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True" }, probe.Seen);
    }

    [Fact]
    public void Quit_asks_the_runtime_to_quit()
    {
        using var host = new HeadlessHost();
        // The call is static and names no runtime, so the host has to exist before it.
        App.Quit();
        Assert.True(host.Runtime.QuitRequested);
    }
}
