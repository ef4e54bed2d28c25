using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Services;

/// <summary>
/// The look at the remote document every few seconds runs all through a drive: when nothing
/// changed it must hand the collector nothing, and its answer must still follow the source the
/// values really came from.
/// </summary>
public class RemoteConfigPollTests
{
    private const string Document = """{ "Banner": false }""";

    private static FrontendWorld Listening(TempFolder folder, string? document)
    {
        if (document is not null) File.WriteAllText(folder.File(RemoteConfigService.FileName), document);
        return ServiceRuns.StartUp(new ServiceOptions { DataFolder = folder.Path, Time = new TestClock(), PollSeconds = 1 });
    }

    /// <summary>
    /// Five looks at an unchanged file, in a menu whose own frames allocate nothing: the main
    /// thread only queues the look, made once (the headless frame also waits for it). The
    /// looks really happened: a change made afterwards is still heard within a look.
    /// </summary>
    [Fact]
    public void Looking_at_an_unchanged_source_hands_the_collector_nothing_on_the_main_thread()
    {
        using var folder = new TempFolder();
        using var world = Listening(folder, Document);
        world.Load(SceneNames.MainMenu);
        world.Host.RunSeconds(3);
        Assert.True(ServiceRuns.Cloud(world).RemoteConfig.HasListeners);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.RunSeconds(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        File.WriteAllText(folder.File(RemoteConfigService.FileName), """{ "Banner": true }""");
        world.Host.RunSeconds(1.5);
        Assert.Equal(1, world.Host.Capture.Count("Updated keys: Banner"));
    }

    /// <summary>
    /// The look itself, wherever it runs: the shipped values cost nothing, an unchanged file
    /// only its handle (the content is read into a kept buffer and compared, not parsed again;
    /// reading it afresh, parsing and comparing the values came to kilobytes).
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(Document, 128)]
    public void A_look_that_finds_nothing_new_allocates_at_most_the_files_handle(string? document, long mostPerLook)
    {
        using var folder = new TempFolder();
        using var world = Listening(folder, document);
        var remote = ServiceRuns.Cloud(world).RemoteConfig;
        remote.Poll();
        remote.Poll();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) remote.Poll();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 10 * mostPerLook);
        Assert.DoesNotContain(world.Host.Capture.Lines, l => l.StartsWith("Updated keys", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whether a source has changed is asked of the source the values came from: a file that
    /// appears over the shipped values, goes, and comes back as it was is heard each time
    /// (the file alone would call its return unchanged, and the shipped values their own).
    /// </summary>
    [Fact]
    public void A_file_that_comes_goes_and_comes_back_as_it_was_is_heard_each_time()
    {
        using var folder = new TempFolder();
        var path = folder.File(RemoteConfigService.FileName);
        using var world = Listening(folder, document: null);
        var data = world.Data.RemoteConfigAdsData;
        Assert.True(data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));

        foreach (var (present, heard) in new[] { (true, 1), (false, 2), (true, 3) })
        {
            if (present) File.WriteAllText(path, Document);
            else File.Delete(path);
            world.Host.RunSeconds(1.5);
            Assert.Equal(heard, world.Host.Capture.Count("Updated keys: Banner"));
            Assert.Equal(!present, data.AdmobAdstatus(RemoteConfigAdsKey_Admob.Banner));
        }
    }
}
