using Velquorin.Engine.Hosting;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Tests.Gameplay;
using static Velquorin.Game.Foundation.TimeScaleClaim;

namespace Velquorin.Tests.Game;

public class GameTimeScaleTests
{
    // Steps: "+Claim=value" sets, "-Claim" clears, "end" ends the attempt, "begin" begins one.
    private static void Play(string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "end") GameTimeScale.EndAttempt();
            else if (step == "begin") GameTimeScale.BeginAttempt();
            else if (step[0] == '-') GameTimeScale.Clear(Enum.Parse<TimeScaleClaim>(step[1..]));
            else
            {
                var parts = step[1..].Split('=');
                GameTimeScale.Set(Enum.Parse<TimeScaleClaim>(parts[0]), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    [Theory]
    // One state at a time: the values of the attempt's table.
    [InlineData("", 1f)]
    [InlineData("+Finish=0.4", 0.4f)]
    [InlineData("+Finish=0.4 +LevelWon=0.1", 0.1f)]
    [InlineData("+Pause=0.1", 0.1f)]
    [InlineData("+Pause=0.1 -Pause", 1f)]
    [InlineData("+LevelFailed=0", 0f)]
    [InlineData("+ContinueOffer=0 -ContinueOffer", 1f)]
    [InlineData("+Consent=0 -Consent", 1f)]
    [InlineData("+OfflineFreeze=0 -OfflineFreeze", 1f)]
    // Getting back online does not unfreeze a pause, a continue offer or a consent form.
    [InlineData("+Pause=0.1 +OfflineFreeze=0 -OfflineFreeze", 0.1f)]
    [InlineData("+ContinueOffer=0 +OfflineFreeze=0 -OfflineFreeze", 0f)]
    [InlineData("+Consent=0 -OfflineFreeze", 0f)]
    // Resuming does not run a frozen continue offer, failed level or offline game on.
    [InlineData("+Pause=0.1 +ContinueOffer=0 -Pause", 0f)]
    [InlineData("+Pause=0.1 +LevelFailed=0 -Pause", 0f)]
    [InlineData("+OfflineFreeze=0 +Pause=0.1 -Pause", 0f)]
    // The continue after the video, still paused, stays in slow motion behind the pause panel.
    [InlineData("+Pause=0.1 +ContinueOffer=0 -ContinueOffer", 0.1f)]
    // A crash behind the won panel, then the continue: back to the won panel's slow motion.
    [InlineData("+LevelWon=0.1 +ContinueOffer=0 -ContinueOffer", 0.1f)]
    // Resuming or continuing after the finish line goes back to full speed, as the direct writes did.
    [InlineData("+Finish=0.4 +Pause=0.1 -Pause", 1f)]
    [InlineData("+Finish=0.4 +ContinueOffer=0 -ContinueOffer", 1f)]
    // The end of the consent flow also ends a freeze the connectivity watch made meanwhile.
    [InlineData("+OfflineFreeze=0 +Consent=0 -Consent", 1f)]
    // Leaving the level lets go of the attempt's claims, not of the freezes.
    [InlineData("+Finish=0.4 +LevelWon=0.1 +Pause=0.1 +LevelFailed=0 +ContinueOffer=0 end", 1f)]
    [InlineData("+LevelFailed=0 +OfflineFreeze=0 end", 0f)]
    [InlineData("+Pause=0.1 +Advert=0 end", 0f)]
    [InlineData("+Advert=0 -Advert", 1f)]
    // A claim made twice is one claim: the later value holds, one clear ends it.
    [InlineData("+OfflineFreeze=0 +OfflineFreeze=0 -OfflineFreeze", 1f)]
    [InlineData("+Pause=0 +Pause=0.1", 0.1f)]
    public void Held_claims_resolve_to_the_slowest_and_each_caller_only_lets_go_of_its_own(string steps, float expected)
    {
        using var host = new HeadlessHost();
        Play(steps);
        Assert.Equal(expected, GameTimeScale.Current);
        Assert.Equal(expected, host.Clock.TimeScale);
    }

    [Fact]
    public void Every_set_and_clear_writes_the_clock_so_a_scripted_scale_holds_only_until_the_game_changes_it()
    {
        using var host = new HeadlessHost();
        host.Clock.TimeScale = 3f;
        GameTimeScale.BeginAttempt();
        Assert.Equal(3f, host.Clock.TimeScale);
        GameTimeScale.Clear(OfflineFreeze);
        Assert.Equal(1f, host.Clock.TimeScale);
        host.Clock.TimeScale = 0f;
        GameTimeScale.EndAttempt();
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Fact]
    public void A_new_attempt_forgets_the_last_ones_claims_without_touching_the_clock()
    {
        using var host = new HeadlessHost();
        GameTimeScale.Set(LevelWon, 0.1f);
        GameTimeScale.Set(OfflineFreeze, 0f);
        GameTimeScale.BeginAttempt();
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.False(GameTimeScale.Holds(LevelWon));
        GameTimeScale.Clear(OfflineFreeze);
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Fact]
    public void Claims_do_not_outlive_their_runtime()
    {
        using (new HeadlessHost()) GameTimeScale.Set(Pause, 0.1f);
        using var host = new HeadlessHost();
        Assert.False(GameTimeScale.Holds(Pause));
        Assert.Equal(1f, GameTimeScale.Current);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void A_claim_outside_0_to_1_is_refused_and_changes_nothing(float scale)
    {
        using var host = new HeadlessHost();
        GameTimeScale.Set(Pause, 0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTimeScale.Set(Advert, scale));
        Assert.False(GameTimeScale.Holds(Advert));
        Assert.Equal(0.1f, host.Clock.TimeScale);
    }

    [Fact]
    public void Getting_back_online_leaves_a_paused_level_in_slow_motion()
    {
        using var f = new GameplayFixture().Start();
        var ads = Velquorin.Game.Ads.AdsController.Instance;
        ads.Device = new OnlineDevice();
        f.Manager.Pause();
        GameTimeScale.Set(OfflineFreeze, 0f);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);

        ads.TryAgain();
        Assert.Equal(GamePlayManager.PanelTimeScale, f.Runtime.Clock.TimeScale);
        f.Manager.Resume();
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Resuming_behind_the_continue_offer_keeps_the_game_stopped_until_the_player_chooses()
    {
        using var f = new GameplayFixture().Start();
        f.Manager.Pause();
        for (var i = 0; i < 3; i++) f.Manager.reSpawn();
        f.Manager.Resume();
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.True(f.Manager.watchVideoPanel!.ActiveSelf);

        f.Manager.watchRewardVide();
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }
}
