using System.Diagnostics;
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

/// <summary>
/// Kills a real process right after its writes return and checks that nothing was lost.
/// The probe never disposes the store, so recovery has to come from the -wal file.
/// </summary>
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

    private async Task RunProbeAndKill(string intKey, int intValue, string floatKey, float floatValue)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Velquorin.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built: {probe}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { probe, _dir.Path, intKey, intValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     floatKey, floatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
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
