/*
 * Drives the level selection scene in a headless host: which tiles open for a stored count of
 * completed levels, what choosing one changes, where play and back lead, and how pointer and
 * keyboard act on the tiles. Tests store their preferences before they call Enter, so that the
 * screen finds them as it loads. Object names count from 1, while the tile arrays and the stored
 * level number count from 0, so Level3 is index 2.
 */
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Tests.Frontend;

public class LevelSelectionTests : IDisposable
{
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    private LevelSelection Enter()
    {
        _world.Load(SceneNames.LevelSelection);
        return _world.Get<LevelSelection>();
    }

    /// <summary>
    /// An open tile and its lock are separate objects that share an index, so tests compare both
    /// arrays: a tile showing together with its lock would pass a check of either one alone.
    /// </summary>
    private static bool[] Open(LevelSelection screen) => screen.unlockedLevels.Select(b => b!.ActiveSelf).ToArray();

    private static bool[] Locked(LevelSelection screen) => screen.lockLevels.Select(b => b!.ActiveSelf).ToArray();

    [Fact]
    public void A_fresh_store_opens_only_the_first_level_and_hides_play()
    {
        var screen = Enter();
        Assert.True(screen.unlockedLevels.Length >= 8);
        Assert.Equal(screen.unlockedLevels.Length, screen.lockLevels.Length);
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, screen.unlockedLevels.Length - 1)), Open(screen));
        Assert.Equal(new[] { false }.Concat(Enumerable.Repeat(true, screen.lockLevels.Length - 1)), Locked(screen));
        Assert.False(screen.PlayButton!.ActiveSelf);
        Assert.Contains("Completed Levels --->>> 0", _world.Host.Capture.Lines);
        Assert.Equal("0", _world.Text(screen.earning));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void The_hint_under_the_tiles_stays_clear_of_the_banner_along_the_bottom(int width, int height)
    {
        _world.Device.ScreenWidth = width;
        _world.Device.ScreenHeight = height;
        Velquorin.Game.Ads.AdsController.Instance.Initialize();
        _world.Host.RunSeconds(2);
        Enter();
        _world.Host.RunSeconds(2);
        var banner = (Velquorin.Game.Ads.BannerViewController)Velquorin.Game.Ads.AdsController.Instance.banner!;
        // Without a banner on screen the comparison below would prove nothing.
        Assert.True(banner.IsBannerShow);
        var plate = banner.BackgroundRect(width, height)!.Value;
        var hint = _world.Object("Hint").GetComponent<RectTransform>()!.ScreenRect!.Value;
        // Y grows downwards, so Y + Height is the hint's lower edge, and it must end at or above
        // the top of the plate.
        Assert.True(hint.Y + hint.Height <= plate.Y, $"the hint {hint} runs under the banner's plate {plate}");
    }

    [Theory]
    [InlineData(-1, 1)] // a count from a broken store reads as 0: the first level stays playable
    [InlineData(-5, 1)]
    [InlineData(3, 4)]
    [InlineData(100, int.MaxValue)]
    public void Levels_up_to_the_completed_count_open_and_never_beyond_the_buttons(int completed, int open)
    {
        Preferences.SetInt(PrefKeys.LevelsCompleted, completed);
        var screen = Enter();
        var count = screen.unlockedLevels.Length;
        // A count of 3 opens the four tiles 0 to 3. The int.MaxValue row stands for every tile,
        // however many the screen has, and is cut to that number here.
        open = Math.Min(open, count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i < open), Open(screen));
        Assert.Equal(Enumerable.Range(0, count).Select(i => i >= open), Locked(screen));
        // The static count keeps the stored value as it is, so -5 stays -5; the limits apply only
        // to which tiles open.
        Assert.Equal(completed, LevelSelection.noOfLevelsCompleted);
    }

    [Fact]
    public void Choosing_level_3_then_1_leaves_only_level_1_orange_and_pulsing()
    {
        // Five completed levels open six tiles, so Level4 and Level2 can both be chosen.
        Preferences.SetInt(PrefKeys.LevelsCompleted, 5);
        var screen = Enter();
        Assert.True(_world.Click("Level4"));
        Assert.True(screen.PlayButton!.ActiveSelf);
        Assert.True(_world.Click("Level2"));
        _world.Host.RunFrames(3);
        for (var i = 0; i < screen.unlockedLevels.Length; i++)
        {
            var button = screen.unlockedLevels[i]!;
            // Index 1 is Level2, the tile clicked last. Each other tile must be back to the normal
            // tint with its pulse off, including Level4, which was chosen before it.
            Assert.Equal(i == 1 ? LevelSelection.SelectedTint : LevelSelection.NormalTint, button.GetComponent<Image>()!.Color);
            Assert.Equal(i == 1, button.GetComponent<BubbleFast>()!.Enabled);
        }
        Assert.Equal(new Color4(1f, 0.36862746f, 0f, 1f), LevelSelection.SelectedTint);
        Assert.Equal(1, Preferences.GetInt(PrefKeys.SelectedLevelNumber));
    }

    [Fact]
    public void A_locked_level_only_clicks()
    {
        var screen = Enter();
        // The lock is itself a button, so the click counts as taken, yet it neither stores a level
        // nor brings up PLAY.
        Assert.True(_world.Click("Lock3"));
        Assert.False(screen.PlayButton!.ActiveSelf);
        Assert.False(Preferences.HasKey(PrefKeys.SelectedLevelNumber));
    }

    /// <summary>
    /// The stored value decides both buttons: 1 sends play to the level and back to the garage, 0
    /// sends play to the garage and back to the menu.
    /// </summary>
    [Theory]
    [InlineData(1, "PlayButton", SceneNames.FinalScene)]
    [InlineData(1, "BackButton", SceneNames.GarageNew)]
    [InlineData(0, "PlayButton", SceneNames.GarageNewCapital)]
    [InlineData(0, "BackButton", SceneNames.MainMenu)]
    public void Play_and_back_follow_the_route_after_2_5_s(int fromGarage, string button, string target)
    {
        Preferences.SetInt(PrefKeys.IsFromGarage, fromGarage);
        var screen = Enter();
        // PLAY stays hidden until a level is chosen, so without this the click on it would be
        // refused.
        _world.Click("Level1");
        var start = _world.Runtime.Clock.Time;
        Assert.True(_world.Click(button));
        Assert.True(screen.LoadingPanel!.ActiveSelf);
        _world.RunUntilScene(target, 3);
        Timing.Took(_world.Loads.Last().Time - start, 2.5);
    }

    /// <summary>
    /// The newest open tile is Level(completed + 1), and choosing it stores the completed count
    /// itself: 2 completed gives Level3 and a stored 2.
    /// </summary>
    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(2, "Level3")]
    public void With_the_keyboard_the_newest_open_level_is_one_enter_from_play(int completed, string newest)
    {
        Preferences.SetInt(PrefKeys.LevelsCompleted, completed);
        Preferences.SetInt(PrefKeys.IsFromGarage, 1);
        var screen = Enter();
        var ui = _world.Runtime.Get<UiSystem>();
        _world.Key(Velquorin.Engine.Input.Key.Tab);     // shows where the keyboard is
        Assert.Equal(newest, ui.Selected?.Name);
        _world.Key(Velquorin.Engine.Input.Key.Enter);
        Assert.True(screen.PlayButton!.ActiveSelf);
        // Choosing with Enter moves the selection on to PLAY, which is why the second Enter starts
        // the level. A choice made with the pointer leaves it on the tile.
        Assert.Equal("PlayButton", ui.Selected?.Name);
        _world.Key(Velquorin.Engine.Input.Key.Enter);
        _world.RunUntilScene(SceneNames.FinalScene, 3);
        Assert.Equal(completed, Preferences.GetInt(PrefKeys.SelectedLevelNumber));
    }

    [Fact]
    public void A_level_chosen_with_the_pointer_leaves_the_selection_on_its_tile()
    {
        var screen = Enter();
        var r = screen.unlockedLevels[0]!.GetComponent<RectTransform>()!.ScreenRect!.Value;
        var input = _world.Runtime.Get<Velquorin.Engine.Input.InputSystem>();
        var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Press and release each get their own frame, and the tile has to be found from the
        // pointer's position, which a direct Click would skip.
        input.SetPointer(centre, 0, true);
        _world.Host.StepFrame();
        input.SetPointer(centre, 0, false);
        _world.Host.StepFrame();
        Assert.True(screen.PlayButton!.ActiveSelf);
        Assert.Equal("Level1", _world.Runtime.Get<UiSystem>().Selected?.Name);
    }

    [Fact]
    public void Coins_and_the_video_label()
    {
        Preferences.SetInt(PrefKeys.TotalEarning, 40);
        var screen = Enter();
        screen.CoinAdd(60);
        Assert.Equal("100", _world.Text(screen.earning));
        screen.watchRewardVideo(); // online or not
        // No frame has run since the call, so it writes the label itself.
        Assert.Equal("100 XP", _world.Text(screen.earning));
    }

    /// <summary>The colour the plate of <paramref name="tile"/> is drawn in this frame.</summary>
    private Color4 DrawnColour(SceneObject tile)
    {
        var canvas = new RecordingOverlayCanvas(1280, 720);
        _world.Runtime.Get<UiSystem>().Draw(canvas);
        var rect = tile.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // Later rectangles cover earlier ones, so the last one with the tile's exact bounds is the
        // colour the player sees. Last throws when nothing matches, so a tile that was not drawn
        // fails the test.
        return canvas.Rectangles.Last(r => r.Rect == rect).Color;
    }

    [Fact]
    public void An_open_level_warms_under_the_pointer_and_cools_when_it_leaves()
    {
        var screen = Enter();
        var ui = _world.Runtime.Get<UiSystem>();
        ui.TrackHover = true;
        var tile = screen.unlockedLevels[0]!;
        var input = _world.Runtime.Get<Velquorin.Engine.Input.InputSystem>();
        var r = tile.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // A point near the lower left corner, away from the tile, gives the colour at rest to
        // compare with.
        input.SetPointerPosition(new System.Numerics.Vector2(5, 700));
        _world.Host.StepFrame();
        var rest = DrawnColour(tile);

        input.SetPointerPosition(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _world.Host.StepFrame();
        var hovered = DrawnColour(tile);
        Assert.NotEqual(rest, hovered);
        // Less blue makes the tint warmer, and a drop of more than 0.2 is far beyond rounding.
        Assert.True(hovered.B < rest.B - 0.2f, $"the hover tint {hovered} barely differs from {rest}");

        input.SetPointerPosition(new System.Numerics.Vector2(5, 700));
        _world.Host.StepFrame();
        // The match is exact after a single frame, so no trace of the hover tint may linger.
        Assert.Equal(rest, DrawnColour(tile));
    }
}
