/*
 * Checks the main menu's update notice, which compares the device's app version with the version
 * published in the remote configuration data. One test calls the comparison directly, one follows
 * the notice through the menu's opening, its buttons and a later publication, and one checks the
 * store link. Each loads the main menu alone, without the service start-up chain, and sets the
 * published version by hand where it matters.
 */
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;
using Velquorin.Game.Services;
using Velquorin.Tests.Frontend;

namespace Velquorin.Tests.Services;

public class VersionUpdaterTests
{
    /// <summary>
    /// With 1.5 installed, 1.6 shows the notice, while 1.5 and 1.4 hide one that was showing.
    /// "1.5.1" and "1,5" do not parse, so the panel keeps its state; the two "1.5.1" rows start
    /// from opposite states to prove it.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.6, false, true)]
    [InlineData("1.5", 1.5, true, false)]
    [InlineData("1.5", 1.4, true, false)]
    [InlineData("1.5.1", 1.6, false, false)]
    [InlineData("1.5.1", 1.6, true, true)]
    [InlineData("1,5", 1.6, false, false)]
    public void The_notice_shows_only_for_an_older_version_and_a_version_that_is_no_number_leaves_it_as_it_was(
        string version, double published, bool shownBefore, bool shownAfter)
    {
        using var world = new FrontendWorld(services: new ServiceOptions { Time = new TestClock() });
        world.Device.AppVersion = version;
        world.Data.RemoteConfigAdsData.isUpdateVersionUsed = published;
        world.Load(SceneNames.MainMenu);
        var updater = world.Get<VersionUpdater>();
        var panel = world.Object("UpdatePanel");
        // Loading the menu already runs a check, so the panel is put into its starting state and
        // the log cleared afterwards; only the explicit call is measured.
        panel.SetActive(shownBefore);
        world.Host.Capture.Clear();

        updater.IsUpdateVersionAvailable();
        Assert.Equal(shownAfter, panel.ActiveSelf);
        // Mirrors which test versions count as numbers: no comma and at most one dot. The version
        // is logged only after it parses, so "1.5.1" leaves just the first line.
        var parses = !version.Contains(',') && version.Count(c => c == '.') <= 1;
        Assert.Equal(parses ? ["No Version Update", version] : ["No Version Update"], world.Host.Capture.Lines);
        Assert.Equal(Velquorin.Engine.Logging.LogLevel.Error, world.Host.Capture.Entries[0].Level);
    }

    [Fact]
    public void The_main_menu_checks_when_it_opens_and_its_buttons_open_the_store_page_and_close_the_notice()
    {
        using var world = new FrontendWorld(services: new ServiceOptions { Time = new TestClock() });
        // Set before the load, so that the check made as the menu opens already sees a newer
        // version.
        world.Data.RemoteConfigAdsData.isUpdateVersionUsed = 1.6;
        world.Load(SceneNames.MainMenu);
        world.Host.StepFrame();
        Assert.True(world.Active("UpdatePanel"));
        // The keyboard's selection moves onto the notice, off the covered menu.
        Assert.True(world.Object("UpdateButton").GetComponent<Velquorin.Engine.UI.Button>()!.IsSelected);

        Assert.True(world.Click("UpdateButton"));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.velquorin.app", world.Device.LastOpenedUrl);
        Assert.True(world.Click("LaterButton"));
        world.Host.StepFrame();
        Assert.False(world.Active("UpdatePanel"));

        // A version published while the menu is open is checked at once.
        world.Data.RemoteConfigAdsData.isUpdateVersionUsed = 2.0;
        world.Host.StepFrame();
        Assert.True(world.Active("UpdatePanel"));
    }

    [Fact]
    public void The_store_page_names_the_game_by_its_identifier()
    {
        using var world = new FrontendWorld(services: new ServiceOptions { Time = new TestClock() });
        // Differs from the identifier in the test above, which shows that the link is built from
        // the device's value and is not fixed.
        world.Device.AppIdentifier = "com.velquorin.beta";
        world.Load(SceneNames.MainMenu);
        world.Get<VersionUpdater>().VersionUpdateLink();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.velquorin.beta", world.Device.LastOpenedUrl);
    }
}
