using System.Diagnostics;
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

/// <summary>
/// Kills a real process right after its writes return, or in the middle of a purchase or a win,
/// and checks that nothing was lost or torn. The probe never disposes the store, so recovery has
/// to come from the -wal file.
/// </summary>
[Collection(TestCollections.StoreProbes)]
public sealed class StoreDurabilityTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Writes_survive_the_process_being_killed()
    {
        for (var round = 1; round <= 3; round++)
        {
            await RunProbeAndKill("TotalEarning", 150 * round, "MusicVolume", 0.1f * round);

            var db = _dir.File(SqlitePreferenceStore.FileName);
            Assert.True(new FileInfo(db + "-wal").Length > 0, "a killed writer leaves its log behind");
            using var store = SqlitePreferenceStore.Open(db);
            Assert.Equal(150 * round, store.GetInt("TotalEarning"));
            Assert.Equal(0.1f * round, store.GetFloat("MusicVolume"));
        }
    }

    // Rows the operation changes: the coins and the vehicle, the coins and the unlock, or those
    // two with the run's best time and its layout, medal and clean mark.
    private static int RowsOf(string operation) => operation == "win-record" ? 6 : 2;

    public static TheoryData<string> Operations => new() { "purchase", "win", "win-record" };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_kill_between_the_writes_of_a_purchase_or_a_win_loses_nothing_and_tears_nothing(string operation)
    {
        // Kill right after the first row is written, right after the second, and never.
        var rowsPerOperation = RowsOf(operation);
        for (var killAt = 1; killAt <= rowsPerOperation + 1; killAt++)
        {
            var db = _dir.File(SqlitePreferenceStore.FileName);
            foreach (var file in Directory.GetFiles(_dir.Path)) File.Delete(file);
            using (var seed = SqlitePreferenceStore.Open(db))
                seed.SetAll(
                    PreferenceWrite.Int("TotalEarning", 1000),
                    PreferenceWrite.Int("LevelsCompleted", 2),
                    PreferenceWrite.Int("Vehicle0", 1));

            var (exitCode, output) = await RunProbe(["progress", _dir.Path, operation, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var completed = killAt > rowsPerOperation;
            Assert.True(completed ? output == "done\n" && exitCode == 0 : exitCode == 137,
                $"kill at row {killAt}: exit {exitCode}, output '{output}'");

            using var store = SqlitePreferenceStore.Open(db);
            var coins = store.GetInt("TotalEarning");
            if (operation == "purchase")
            {
                var owned = store.GetInt("Vehicle1") == 1;
                Assert.True(coins == 1000 && !owned || coins == 400 && owned,
                    $"kill at row {killAt}: {coins} coins, vehicle 1 {(owned ? "owned" : "not owned")}");
                Assert.Equal(completed, owned);
            }
            else
            {
                var unlocked = store.GetInt("LevelsCompleted");
                Assert.True(coins == 1000 && unlocked == 2 || coins == 1450 && unlocked == 3,
                    $"kill at row {killAt}: {coins} coins, levels completed {unlocked}");
                Assert.Equal(completed, unlocked == 3);
                if (operation == "win-record")
                {
                    // The best time, medal and clean mark come and go with the win, never apart from it.
                    var record = (store.GetInt("BestTime2_sedan"), store.GetInt("BestLayout2_sedan"), store.GetInt("BestMedal2"), store.GetInt("CleanRun2"));
                    Assert.Equal(completed ? (4321, 12345, 2, 1) : (0, 0, 0, 0), record);
                    Assert.Equal(completed, store.HasKey("BestTime2_sedan"));
                }
            }
        }
    }

    /// <summary>The probe under the dotnet that runs the tests, its output captured.</summary>
    private static ProcessStartInfo ProbeStart(IEnumerable<string> args)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Velquorin.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built: {probe}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    private static async Task<(int ExitCode, string Output)> RunProbe(string[] args)
    {
        using var process = Process.Start(ProbeStart(args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"probe hung; stderr: {await stderr}");
        }
        return (process.ExitCode, (await stdout) + (await stderr));
    }

    private async Task RunProbeAndKill(string intKey, int intValue, string floatKey, float floatValue)
    {
        using var process = Process.Start(ProbeStart([_dir.Path, intKey, intValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            floatKey, floatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)]))!;
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            try
            {
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                line = null;
            }
            Assert.True(line == "written",
                $"probe did not report its write (exited: {process.HasExited}); stderr: {(process.HasExited ? await stderr : "")}");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    // The test host runs under the same dotnet that built the probe; prefer it over whatever is on PATH.
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
