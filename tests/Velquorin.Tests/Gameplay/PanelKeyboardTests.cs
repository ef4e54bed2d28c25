/*
 * Plays the in-level panels through key taps on a headless host, then reads the UI system's
 * selection and the panels' state to see where Enter or Escape led. The tests start from one of
 * two helpers: Win loads a level and brings it to its won panel with the buttons live, while Drive
 * stops with the car under way so that a test can pause, fail or crash it. Both return the manager
 * of the scene just loaded, and a restart replaces that object. The last two tests check what the
 * screen shows, not what the keys do.
 */
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

/// <summary>The in-level panels played with the keyboard, in the shipped gameplay scene.</summary>
public class PanelKeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes level index 0. The array is handed on whole, which only the overload with an int
    /// accepts, so this does not call itself.
    /// </summary>
    private GamePlayManager Win(params Key[] drivenWith) => Win(0, drivenWith);

    /// <summary>
    /// Levels count from zero, so 2 is the third level. The level is stored before the scene loads,
    /// and the keys are tapped while the car is still driving. The win is then called directly,
    /// with no drive to the finish.
    /// </summary>
    private GamePlayManager Win(int level, params Key[] drivenWith)
    {
        _host.Runtime.Prefs.SetInt(Velquorin.Game.Foundation.PrefKeys.SelectedLevelNumber, level);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        foreach (var key in drivenWith) _host.Tap(key);
        var m = GamePlayManager.instance!;
        // Sets a known balance before the win is handled.
        _host.Runtime.Prefs.SetInt(Velquorin.Game.Foundation.PrefKeys.TotalEarning, 1000);
        m.LevelComplete();
        Assert.True(_host.RunUntil(() => m.LevelCompletePanel!.ActiveInHierarchy, 10));
        // The panel holds its buttons while its advert may play.
        Assert.True(_host.RunUntil(() => m.nextbtn!.GetComponent<Button>()!.Interactable, 10));
        // Gives the UI one frame with the button live before a caller reads the selection.
        _host.StepFrame();
        return m;
    }


    [Fact]
    public void Tab_on_the_won_panel_starts_at_Next_and_Enter_takes_it()
    {
        var m = Win();
        var ui = _host.Runtime.Get<UiSystem>();
        _host.Tap(Key.Tab);
        Assert.True(ui.SelectionVisible);
        Assert.Same(m.nextbtn, ui.Selected?.Owner);
        // The second tap must leave Next and the fourth must be back on it, as in a ring of three
        // stops: Next, two others, Next. A button added to this panel or taken away changes the
        // number of taps needed.
        _host.Tap(Key.Tab);
        Assert.NotSame(m.nextbtn, ui.Selected?.Owner);
        _host.Tap(Key.Tab);
        _host.Tap(Key.Tab);
        Assert.Same(m.nextbtn, ui.Selected?.Owner);
        _host.Tap(Key.Enter);
        Assert.True(m.loadingPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.Down)]
    public void After_driving_with_the_arrows_Enter_alone_takes_Next_on_the_won_panel(Key steering)
    {
        // The arrows are tapped before the panel opens, and no Tab follows: the selection must
        // already be visible and on Next.
        var m = Win(Key.Up, steering, Key.Right);
        var ui = _host.Runtime.Get<UiSystem>();
        Assert.True(ui.SelectionVisible);
        Assert.Same(m.nextbtn, ui.Selected?.Owner);
        _host.Tap(Key.Enter);
        Assert.True(m.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public void On_a_won_panel_without_next_Enter_takes_the_menu_button()
    {
        var m = Win(2, Key.Up);                 // the third level's panel offers only MENU
        // Win's wait still ends on this level, because it reads the button's own Interactable flag
        // and not whether its object is active.
        Assert.False(m.nextbtn!.ActiveInHierarchy);
        var ui = _host.Runtime.Get<UiSystem>();
        Assert.Equal("MainMenuButton", ui.Selected?.Name);
        _host.Tap(Key.Enter);
        Assert.True(_host.RunUntil(() => _host.Runtime.Scenes.ActiveSceneName == GamePlayManager.MainMenuSceneName, 10),
            "Enter on the third level's won panel did not lead to the main menu");
    }

    /// <summary>
    /// Leaves the stored level alone and taps two driving keys, so the panels open after keyboard
    /// use and their first selection can be checked without a Tab.
    /// </summary>
    private GamePlayManager Drive()
    {
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        _host.Tap(Key.Up);
        _host.Tap(Key.Left);
        return GamePlayManager.instance!;
    }

    [Fact]
    public void Escape_then_Enter_pauses_and_resumes()
    {
        var m = Drive();
        _host.Tap(Key.Escape);
        Assert.True(_host.RunUntil(() => m.levelPausePanel!.ActiveInHierarchy, 10));
        Assert.Equal("ResumeButton", _host.Runtime.Get<UiSystem>().Selected?.Name);
        _host.Tap(Key.Enter);
        // Read straight after the tap with no further wait, so closing the panel and restoring the
        // time scale may not lag behind Enter.
        Assert.False(m.levelPausePanel!.ActiveSelf);
        Assert.Equal(1f, _host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Enter_on_the_failed_panel_tries_the_level_again()
    {
        var m = Drive();
        m.levelFailed();
        Assert.True(_host.RunUntil(() => m.levelFailPanel!.ActiveInHierarchy, 10));
        Assert.Equal("RetryButton", _host.Runtime.Get<UiSystem>().Selected?.Name);
        _host.Tap(Key.Enter);
        // The sign of a restart is a manager other than m. The pattern also keeps waiting while
        // there is no manager at all.
        Assert.True(_host.RunUntil(() => GamePlayManager.instance is { } now && !ReferenceEquals(now, m), 10),
            "Enter on the failed panel did not restart the level");
    }

    [Fact]
    public void The_continue_offer_opens_on_its_video_and_Escape_declines_it()
    {
        var m = Drive();
        m.reSpawn();
        m.reSpawn();
        m.reSpawn();                               // the third crash offers the video
        Assert.True(m.watchVideoPanel!.ActiveSelf);
        Assert.Equal("WatchVideoButton", _host.Runtime.Get<UiSystem>().Selected?.Name);
        _host.Tap(Key.Escape);
        Assert.False(m.watchVideoPanel!.ActiveSelf);
        // The offer closes at once, but the failed panel may take some frames to appear, hence the
        // wait.
        Assert.True(_host.RunUntil(() => m.levelFailPanel!.ActiveInHierarchy, 10), "declining the offer did not fail the level");
        Assert.Equal("RetryButton", _host.Runtime.Get<UiSystem>().Selected?.Name);
    }

    [Fact]
    public void Escape_on_the_won_panel_goes_back_to_the_main_menu()
    {
        var m = Win();
        _host.Tap(Key.Escape);
        Assert.True(_host.RunUntil(() => _host.Runtime.Scenes.ActiveSceneName == GamePlayManager.MainMenuSceneName, 10),
            "Escape on the won panel did not lead to the main menu");
    }

    [Fact]
    public void The_won_panel_shows_the_reward_once_and_the_balance()
    {
        var m = Win();
        // Both fields hold the same label, so a text written through one replaces what the other
        // wrote.
        Assert.Same(m.gamerewardText, m.totalgameText);
        var rewards = m.LevelCompletePanel!.FindByPath("Card/Rewards")!;
        // Counts the labels that are visible and read exactly 150. A hidden label with that figure
        // does no harm; a second visible one fails the test.
        var figures = rewards.SelfAndDescendants().Select(o => o.GetComponent<Label>()).Where(l => l is not null && l.Owner.ActiveInHierarchy && l.Text == "150").ToList();
        Assert.Single(figures);
    }

    [Fact]
    public void The_frame_rate_read_out_stays_clear_of_the_pause_button()
    {
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var fps = Velquorin.Game.Frontend.FpsSwitch.Instance!;
        // Toggle would hide a read-out that is already shown.
        if (!fps.Shown) fps.Toggle();
        _host.RunFrames(2);
        // The plate is known only by its colour among the recorded rectangles; Last throws if none
        // was drawn.
        var plate = _host.Overlay.Rectangles.Last(r => r.Color == Velquorin.Game.Frontend.FPS.BackdropColor).Rect;
        var pause = GamePlayManager.instance!.RccCanvas!.FindByPath("PauseButton")!.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // Touching is allowed: a plate at Y 10 with height 20 needs the button at 30 or beyond.
        Assert.True(plate.Y + plate.Height <= pause.Y, $"the read-out's plate {plate} reaches the pause button {pause}");
    }
}
