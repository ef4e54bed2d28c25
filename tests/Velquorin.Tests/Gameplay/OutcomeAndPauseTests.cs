/*
 * Follows GamePlayManager through winning, failing, pausing, resuming and leaving a level, with
 * and without adverts. StartAt seeds level, progress and coins before the manager starts. Without
 * adverts a panel or scene load comes at once; after EnableAdverts an overlay rises, an
 * interstitial opens about two seconds later, and the panel or load follows when it closes. The
 * tests step the host by hand and read the clock's time scale, AudioListener.Volume and the advert
 * count in between. Host time goes on at full rate even when the game clock is slowed or frozen.
 */
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

public class OutcomeAndPauseTests
{
    /// <summary>
    /// Level numbers are zero-based, and completed is the index of the highest unlocked level, so a
    /// win on level == completed is the one that unlocks. The number of levels decides which one is
    /// last.
    /// </summary>
    private static GameplayFixture StartAt(int level, int completed, int coins = 0, int levels = 4) =>
        new GameplayFixture(levels, seed: r =>
        {
            r.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
            r.Prefs.SetInt(PrefKeys.LevelsCompleted, completed);
            r.Prefs.SetInt(PrefKeys.TotalEarning, coins);
        }).Start();

    [Theory]
    [InlineData(0, 0, 1, 150)]   // first win unlocks the next level
    [InlineData(2, 2, 3, 450)]   // the highest unlocked level, not the last one
    [InlineData(1, 3, 3, 300)]   // a replay pays and unlocks nothing
    [InlineData(3, 3, 3, 600)]   // the last level: 150 × number of levels, nothing beyond it
    public void Winning_pays_150_per_level_number_and_unlocks_only_from_the_highest_unlocked_level(int level, int completed, int expectedCompleted, int reward)
    {
        // Starting from 1000 coins shows that the reward is added to the balance instead of
        // replacing it.
        using var f = StartAt(level, completed, coins: 1000);
        f.Manager.LevelComplete();

        Assert.Equal(expectedCompleted, f.Runtime.Prefs.GetInt(PrefKeys.LevelsCompleted));
        Assert.Equal(1000 + reward, f.Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(reward.ToString(), f.Manager.gamerewardText!.Text);
        // Despite its name, this label shows the reward and not the new balance: 150 here, not
        // 1150.
        Assert.Equal(reward.ToString(), f.Manager.totalgameText!.Text);
        // The progress line is logged once when a level is unlocked, and not at all on a replay or
        // after the last level.
        Assert.Equal(expectedCompleted != completed ? 1 : 0, f.LogCount("Career Mode Completed Levels --->>> " + expectedCompleted));
    }

    [Fact]
    public void A_won_level_opens_its_panel_at_once_in_slow_motion_with_sound_off_and_a_second_win_changes_nothing()
    {
        using var f = StartAt(0, 0);
        f.Manager.LevelComplete();
        Assert.True(f.Manager.LevelCompletePanel!.ActiveSelf);
        Assert.Equal(0.1f, f.Runtime.Clock.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);

        // A finished level must ignore further wins; otherwise touching the finish twice would pay
        // twice and unlock two levels.
        f.Manager.LevelComplete();
        Assert.Equal(150, f.Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(1, f.Runtime.Prefs.GetInt(PrefKeys.LevelsCompleted));
    }

    /// <summary>
    /// The rule counts from one: indexes 2 and 5 are the third and sixth levels, so both buttons
    /// are hidden there. With seven levels, index 5 is not the last, which keeps that special case
    /// out of the result.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void Every_third_level_offers_neither_retry_nor_next(int level, bool shown)
    {
        using var f = StartAt(level, level, levels: 7);
        f.Manager.LevelComplete();
        Assert.Equal(shown, f.Manager.retrybtn!.ActiveSelf);
        Assert.Equal(shown, f.Manager.nextbtn!.ActiveSelf);
    }

    [Fact]
    public void Next_loads_the_following_level_and_after_the_last_level_the_main_menu()
    {
        using var f = StartAt(1, 1);
        f.Manager.LevelComplete();
        f.Manager.Next();
        Assert.True(f.Manager.loadingPanel!.ActiveSelf);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        // The next level number is stored during the call itself, before the scene loads, because
        // the new manager picks its level from the store.
        Assert.Equal(2, f.Runtime.Prefs.GetInt(PrefKeys.SelectedLevelNumber));
        f.Host.StepFrame();
        f.Host.StepFrame();
        Assert.Equal(2, f.Manager.currentLevel);

        f.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, 3);
        f.Manager.Restart();
        f.Host.StepFrame();
        f.Host.StepFrame();
        f.Manager.LevelComplete();
        f.Manager.Next();
        f.Host.StepFrame();
        Assert.Equal(GamePlayManager.MainMenuSceneName, f.Runtime.Scenes.ActiveSceneName);
        // Index 3 is the last of four levels, so the selection stays at 3 instead of moving to a
        // level 4 that does not exist.
        Assert.Equal(3, f.Runtime.Prefs.GetInt(PrefKeys.SelectedLevelNumber));
    }

    [Fact]
    public void A_failed_level_stops_time_and_sound_pays_nothing_and_opens_its_panel_once()
    {
        using var f = StartAt(0, 0);
        // Adverts are on so that a second failure that was not ignored would show up as a second
        // interstitial. The four seconds below cover the wait and the advert.
        var ads = f.EnableAdverts();
        f.Manager.levelFailed();
        f.Manager.levelFailed();
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        f.Host.RunSeconds(4);
        Assert.Equal(1, ads.Shows);
        Assert.True(f.Manager.levelFailPanel!.ActiveSelf);
        Assert.Equal(0, f.Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void Pause_slows_to_a_tenth_and_silences_and_resume_follows_the_music_setting()
    {
        using var f = StartAt(0, 0);
        var m = f.Manager;
        m.Pause();
        Assert.True(m.levelPausePanel!.ActiveSelf);
        Assert.Equal(0.1f, f.Runtime.Clock.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);

        m.Resume();
        Assert.False(m.levelPausePanel.ActiveSelf);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(f.CheckpointSource.Enabled);

        // The setting changes in the middle of the level, so Resume has to read the store again;
        // simply restoring full volume would bring the sound back against the player's choice.
        f.Runtime.Prefs.SetInt(PrefKeys.Music, 1);
        m.Pause();
        m.Resume();
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(f.CheckpointSource.Enabled);
    }

    [Fact]
    public void With_adverts_the_result_panel_waits_behind_the_overlay_for_the_interstitial()
    {
        using var f = StartAt(0, 0);
        var ads = f.EnableAdverts();
        var overlay = AdsController.Instance._LoadingScreen!;

        f.Manager.LevelComplete();
        Assert.True(overlay.ActiveSelf);
        Assert.False(f.Manager.LevelCompletePanel!.ActiveSelf);

        // The two runs bracket the wait: nothing at 1.9 seconds, one advert by 2.1.
        f.Host.RunSeconds(1.9);
        Assert.Equal(0, ads.Shows);
        f.Host.RunSeconds(0.2);
        Assert.Equal(1, ads.Shows);
        Assert.False(f.Manager.LevelCompletePanel.ActiveSelf, "the panel waits while the advert is open");

        f.Host.RunSeconds(0.6);
        Assert.False(overlay.ActiveSelf);
        Assert.True(f.Manager.LevelCompletePanel.ActiveSelf);
    }

    [Fact]
    public void The_interstitial_waits_count_real_time_even_with_the_game_frozen()
    {
        using var f = StartAt(0, 0);
        var ads = f.EnableAdverts();
        ads.OpenFrames = 5;
        f.Manager.levelFailed();
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        // The game clock stands at 0, so a wait counted in game time would never end and the panel
        // would never open.
        f.Host.RunSeconds(2.3);
        Assert.Equal(1, ads.Shows);
        Assert.True(f.Manager.levelFailPanel!.ActiveSelf);
    }

    [Fact]
    public void Pausing_with_adverts_shows_one_behind_the_overlay_while_the_game_runs_on_in_slow_motion()
    {
        using var f = StartAt(0, 0);
        var ads = f.EnableAdverts();
        var steps = f.Runtime.Clock.PhysicsStepCount;
        f.Manager.Pause();
        Assert.False(f.Manager.levelPausePanel!.ActiveSelf);
        f.Host.RunSeconds(3);
        Assert.Equal(1, ads.Shows);
        Assert.True(f.Manager.levelPausePanel.ActiveSelf);
        // Three real seconds at a tenth of the speed make 0.3 game seconds. A frozen game would
        // add no physics steps, and one at full speed about ten times as many, so the range
        // accepts slow motion only.
        Assert.InRange(f.Runtime.Clock.PhysicsStepCount - steps, 15, 21);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("switch off")]
    public void Without_an_advert_to_show_the_panel_opens_at_once_and_no_overlay_rises(string why)
    {
        using var f = StartAt(0, 0);
        var ads = f.EnableAdverts();
        // There are two separate ways to have no advert: the player's stored flag, where 1 turns
        // adverts off, and the interstitial's switch in the remote configuration. Either one must
        // skip the whole wait, overlay included.
        if (why == "removed") f.Runtime.Prefs.SetInt(PrefKeys.IsAdsPlay, 1);
        else f.Data.RemoteConfigAdsData.admobAd = [new AdmobAd(RemoteConfigAdsKey_Admob.Interstitial, false)];

        f.Manager.LevelComplete();
        Assert.True(f.Manager.LevelCompletePanel!.ActiveSelf);
        Assert.False(AdsController.Instance._LoadingScreen!.ActiveSelf);
        f.Host.RunSeconds(3);
        Assert.Equal(0, ads.Shows);
    }

    [Theory]
    [InlineData(nameof(GamePlayManager.Restart), GamePlayManager.GameplaySceneName)]
    [InlineData(nameof(GamePlayManager.mainMenu), GamePlayManager.MainMenuSceneName)]
    public void Leaving_shows_the_campaign_interstitial_behind_the_overlay_before_the_load(string operation, string scene)
    {
        using var f = StartAt(0, 0);
        var ads = f.EnableAdverts();
        // Pausing shows an advert of its own first, so the count is already 1 and the one shown on
        // leaving makes it 2.
        f.Manager.Pause();
        f.Host.RunSeconds(3);
        var manager = f.Manager;
        var builds = f.Builds;

        typeof(GamePlayManager).GetMethod(operation)!.Invoke(manager, null);
        // Normal speed returns as soon as the player leaves, before the advert and the load, so
        // the pause's slow motion is not carried into the next scene.
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.True(AdsController.Instance._LoadingScreen!.ActiveSelf);
        f.Host.RunSeconds(2.1);
        Assert.Equal(2, ads.Shows);
        Assert.True(manager.IsPresent(), "the scene waits while the advert is open");
        f.Host.RunSeconds(1);
        Assert.Equal(scene, f.Runtime.Scenes.ActiveSceneName);
        // Only Restart builds the gameplay scene again; the main menu adds no build.
        if (scene == GamePlayManager.GameplaySceneName) Assert.Equal(builds + 1, f.Builds);
    }

    [Fact]
    public void Without_adverts_restart_and_main_menu_load_at_once()
    {
        using var f = StartAt(0, 0);
        f.Manager.mainMenu();
        // Adverts were never enabled here, so a single frame is enough for the scene change, with
        // no two-second wait.
        f.Host.StepFrame();
        Assert.Equal(GamePlayManager.MainMenuSceneName, f.Runtime.Scenes.ActiveSceneName);
    }
}
