/*
 * Opens the four in-level panels one after another at each window size and compares screen
 * rectangles. Screen fetches an element's rectangle and Overlap tests a panel's Edge against the
 * two HUD elements, while the parts of its Card are checked for containment. The window size is
 * set before the scene loads, and a frame runs after each panel opens, before anything is
 * measured.
 */
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// The in-level panels over the driving HUD, laid out for windows of several shapes: each card
/// sits clear of the level plate and the speed read-out (which would show through below it) and
/// holds all of its own content.
/// </summary>
public class PanelLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Every_card_stays_clear_of_the_level_plate_and_the_speed_read_out_and_holds_its_content(int width, int height)
    {
        var device = _host.Runtime.Get<DeviceInfo>();
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        var hud = m.RccCanvas!;
        var plate = Screen(hud.FindByPath("LevelPlate")!);
        var speed = Screen(hud.FindByPath("Speedometer")!);

        // The panels are switched on directly, without the game events that normally open them.
        foreach (var panel in new[] { m.LevelCompletePanel!, m.levelFailPanel!, m.levelPausePanel!, m.watchVideoPanel! })
        {
            panel.SetActive(true);
            _host.StepFrame();
            var edge = Screen(panel.FindChild("Edge")!);
            Assert.False(Overlap(edge, plate), $"{panel.Name} covers the level plate at {width}x{height}: {edge} over {plate}");
            Assert.False(Overlap(edge, speed), $"{panel.Name} leaves the speed read-out showing below it at {width}x{height}: {edge} over {speed}");
            var card = Screen(panel.FindChild("Card")!);
            // Skip(1) leaves out the card itself, which heads its own list.
            foreach (var part in panel.FindChild("Card")!.SelfAndDescendants().Skip(1))
            {
                if (part.GetComponent<RectTransform>() is null || !part.ActiveInHierarchy) continue;
                var r = Screen(part);
                // Half a unit of slack on each side: for a card from 100 to 500, a part reaching
                // 500.5 passes and one reaching 501 fails.
                Assert.True(r.X >= card.X - 0.5f && r.Y >= card.Y - 0.5f && r.X + r.Width <= card.X + card.Width + 0.5f && r.Y + r.Height <= card.Y + card.Height + 0.5f,
                    $"{part.Path} ({r}) sticks out of its card ({card}) at {width}x{height}");
            }
            // Closed again so that the next panel is measured alone.
            panel.SetActive(false);
        }
    }

    /// <summary>
    /// Throws if the element has no RectTransform or no screen rectangle yet, so a missing layout
    /// fails the test.
    /// </summary>
    private static ScreenRect Screen(SceneObject element) => element.GetComponent<RectTransform>()!.ScreenRect!.Value;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to 10
    /// and 10 to 20 give false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
