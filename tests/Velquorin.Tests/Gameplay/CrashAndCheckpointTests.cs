/*
 * Checks what happens when the car meets a tagged zone: checkpoint, hazard or finish. Each test
 * starts a GameplayFixture, makes a zone with one of the CompleteFail tags and calls Touch, then
 * reads the manager, the clock and the car's body. Two values carry over between touches: the
 * static checkpointTransform, which says where a respawn goes, and respawnCount, which decides
 * what the next crash does. The first two crashes respawn the car, the third freezes the game
 * behind the video offer and the fourth fails the level. Many waits are worked out from the time
 * scale, since the delays they test run on scaled time.
 */
using System.Numerics;
using Velquorin.Engine.Audio;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using static Velquorin.Tests.Gameplay.LevelSetupTests;

namespace Velquorin.Tests.Gameplay;

public class CrashAndCheckpointTests
{
    [Fact]
    public void A_checkpoint_saves_flashes_and_sounds_only_the_first_time_it_is_crossed()
    {
        using var f = new GameplayFixture().Start();
        var zone = f.Zone(CompleteFail.SavepointTag);

        f.Touch(zone);
        Assert.Equal(1, f.LogCount("CHECKPOINT"));
        Assert.True(zone.GetComponent<Checkpoint>()!.isCheckpointCollected);
        // The respawn point is the zone's first child, not the zone itself, so a checkpoint needs
        // a child to mark the spot.
        Assert.Same(zone.Children[0], GamePlayManager.checkpointTransform);
        Assert.True(f.CheckpointSource.IsPlaying);
        Assert.True(f.Manager.cameraFlash!.ActiveSelf);

        f.Host.RunSeconds(0.3);
        Assert.False(f.Manager.cameraFlash.ActiveSelf);
        // Stopped by hand so that a second playback would be noticed; otherwise the first sound
        // could still be running at the check below.
        f.CheckpointSource.Stop();

        f.Touch(zone);
        Assert.Equal(1, f.LogCount("CHECKPOINT"));
        Assert.False(f.CheckpointSource.IsPlaying);
        Assert.False(f.Manager.cameraFlash.ActiveSelf);
    }

    [Fact]
    public void The_respawn_point_moves_only_to_checkpoints_not_yet_passed()
    {
        using var f = new GameplayFixture().Start();
        var first = f.Zone(CompleteFail.SavepointTag, "First");
        var second = f.Zone(CompleteFail.SavepointTag, "Second");
        f.Touch(first);
        f.Touch(second);
        // The first zone is already collected, so driving back through it must not pull the
        // respawn point backwards.
        f.Touch(first);
        Assert.Same(second.Children[0], GamePlayManager.checkpointTransform);
    }

    [Fact]
    public void A_crash_before_any_checkpoint_puts_the_car_back_on_the_start_marker_at_rest()
    {
        using var f = new GameplayFixture().Start();
        var start = f.Manager._positionInEachLevel[0].Transform;
        // The car is moved away and given speed and spin, so that each value the respawn has to
        // restore starts out wrong.
        f.ActiveCar.Transform.Position = new Vector3(30, 2, 80);
        f.ActiveBody.Velocity = new Vector3(0, 0, 20);
        f.ActiveBody.AngularVelocity = new Vector3(1, 0, 0);

        f.Touch(f.Zone(CompleteFail.CrashTag));

        Assert.Equal(1, f.Manager.respawnCount);
        Assert.Equal(1, f.LogCount("ReSpawn Coun: 1"));
        Assert.Equal(1, f.LogCount("Respawnnnnnnnn"));
        AssertNear(start.Position, f.ActiveCar.Transform.Position);
        Assert.Equal(Vector3.Zero, f.ActiveBody.Velocity);
        Assert.Equal(Vector3.Zero, f.ActiveBody.AngularVelocity);
        // An early crash leaves time running; only the third one stops it.
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_four_crash_stages_respawn_twice_then_freeze_behind_the_offer_then_fail()
    {
        using var f = new GameplayFixture().Start();
        var m = f.Manager;
        var checkpoint = f.Zone(CompleteFail.SavepointTag);
        f.Touch(checkpoint);
        var hazard = f.Zone(CompleteFail.PlaneTag);

        // The same zone counts on each touch, so these two take respawnCount from 0 to 2, both
        // with a respawn at the checkpoint.
        f.Touch(hazard);
        f.Touch(hazard);
        Assert.Equal(2, m.respawnCount);
        AssertNear(checkpoint.Children[0].Transform.Position, f.ActiveCar.Transform.Position);
        Assert.False(m.watchVideoPanel!.ActiveSelf);

        // The third crash must leave the car where it is. From the marker that would look the same
        // as a respawn, so the car is moved away first.
        var crashSite = new Vector3(40, 1, 120);
        f.ActiveCar.Transform.Position = crashSite;
        f.Touch(hazard);
        Assert.Equal(3, m.respawnCount);
        Assert.True(m.watchVideoPanel.ActiveSelf);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        AssertNear(crashSite, f.ActiveCar.Transform.Position);
        // Still two respawn lines after three crashes, which confirms that the third only opened
        // the offer.
        Assert.Equal(2, f.LogCount("Respawnnnnnnnn"));

        // Touches still count while the offer is open and time stands still, so this one takes the
        // count to 4 and fails the level.
        f.Touch(hazard);
        Assert.Equal(4, m.respawnCount);
        Assert.True(GamePlayManager.isLevelFailed);
        Assert.True(m.levelFailPanel!.ActiveSelf);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_continue_restores_time_and_sound_even_with_music_off_and_the_next_crash_fails()
    {
        // The setting is written before the game starts. Whatever it does to the music, the
        // listener's volume has to return to 1 after the continue.
        using var f = new GameplayFixture(seed: r => r.Prefs.SetInt(PrefKeys.Music, 1)).Start();
        var m = f.Manager;
        var checkpoint = f.Zone(CompleteFail.SavepointTag);
        f.Touch(checkpoint);
        var hazard = f.Zone(CompleteFail.CrashTag);
        // Two respawns, then the offer, which sets both the time scale and the listener's volume
        // to 0.
        for (var i = 0; i < 3; i++) f.Touch(hazard);
        f.ActiveCar.Transform.Position = new Vector3(40, 1, 120);
        f.ActiveBody.Velocity = new Vector3(3, 0, 0);

        m.watchRewardVide();

        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(m.watchVideoPanel!.ActiveSelf);
        AssertNear(checkpoint.Children[0].Transform.Position, f.ActiveCar.Transform.Position);
        Assert.Equal(Vector3.Zero, f.ActiveBody.Velocity);
        // The continue does not give crashes back. The count stays at 3, so the next touch makes
        // it 4 and ends the level.
        Assert.Equal(3, m.respawnCount);
        Assert.Equal(1, SoundController.Instance!.sfxSource!.OneShotCount);

        f.Touch(hazard);
        Assert.True(GamePlayManager.isLevelFailed);
        Assert.True(m.levelFailPanel!.ActiveSelf);
    }

    [Fact]
    public void Refusing_the_continue_fails_the_level()
    {
        using var f = new GameplayFixture().Start();
        var hazard = f.Zone(CompleteFail.CrashTag);
        for (var i = 0; i < 3; i++) f.Touch(hazard);

        f.Manager.noThanks();

        Assert.False(f.Manager.watchVideoPanel!.ActiveSelf);
        Assert.True(f.Manager.levelFailPanel!.ActiveSelf);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Without_a_rewarded_video_the_video_button_does_nothing()
    {
        using var f = new GameplayFixture().Start();
        var hazard = f.Zone(CompleteFail.CrashTag);
        for (var i = 0; i < 3; i++) f.Touch(hazard);
        var button = f.Runtime.CreateObject("Video");
        button.AddComponent<Button>();
        // The reward is wired to the manager's continue method, so a reward granted by mistake
        // would close the panel and restart time.
        button.AddComponent<WatchVideo>().RewardFunction.AddListener(f.Manager, nameof(GamePlayManager.watchRewardVide));
        f.Host.StepFrame();

        button.GetComponent<Button>()!.OnClick.Invoke();
        // Leaves time for a delayed reward to arrive before the panel is checked.
        f.Host.RunSeconds(4);

        Assert.True(f.Manager.watchVideoPanel!.ActiveSelf);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_respawn_button_needs_a_checkpoint_moves_car_and_camera_and_rests_for_one_and_a_half_seconds()
    {
        using var f = new GameplayFixture().Start();
        var m = f.Manager;
        var button = m.respawnButton!.GetComponent<Button>()!;
        var carBefore = f.ActiveCar.Transform.Position;

        // With no checkpoint saved, this call must neither move the car nor put the button to
        // rest.
        m.respawnCar(m.respawnButton);
        Assert.True(button.Interactable);
        AssertNear(carBefore, f.ActiveCar.Transform.Position);

        var checkpoint = f.Zone(CompleteFail.SavepointTag);
        f.Touch(checkpoint);
        var marker = checkpoint.Children[0].Transform;
        var cameraRotation = m._camera!.Transform.Rotation;
        f.ActiveCar.Transform.Position = new Vector3(50, 3, 90);
        f.ActiveBody.Velocity = new Vector3(0, 0, 15);

        m.respawnCar(m.respawnButton);

        Assert.False(button.Interactable);
        AssertNear(marker.Position, f.ActiveCar.Transform.Position);
        Assert.Equal(Vector3.Zero, f.ActiveBody.Velocity);
        // The camera lands half a unit behind the marker along the world's Z axis, whatever way
        // the marker faces, and keeps its rotation. A marker at Z 80 puts it at 79.5.
        AssertNear(marker.Position - new Vector3(0, 0, 0.5f), m._camera.Transform.Position);
        Assert.Equal(cameraRotation, m._camera.Transform.Rotation);
        // A respawn the player asks for is free: it does not bring the video offer closer.
        Assert.Equal(0, m.respawnCount);

        // The two checks at 1.4 s and 1.6 s enclose the rest of 1.5 s.
        f.Host.RunSeconds(1.4);
        Assert.False(button.Interactable);
        f.Host.RunSeconds(0.2);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_respawn_buttons_rest_runs_on_scaled_time()
    {
        using var f = new GameplayFixture().Start();
        var m = f.Manager;
        f.Touch(f.Zone(CompleteFail.SavepointTag));
        m.respawnCar(m.respawnButton!);
        // The pause slows time to a tenth, so the rest of 1.5 s would take 15 s of host time.
        m.Pause();
        f.Host.RunSeconds(3);
        Assert.False(m.respawnButton!.GetComponent<Button>()!.Interactable, "0.3 s of scaled time have passed at 0.1");
    }

    [Fact]
    public void The_finish_slows_time_and_completes_the_level_once_two_scaled_seconds_later()
    {
        using var f = new GameplayFixture().Start();
        var finish = f.Zone(CompleteFail.FinishTag);

        f.Touch(finish);
        Assert.True(finish.Children[0].ActiveSelf);
        Assert.Equal(0.4f, f.Runtime.Clock.TimeScale);

        // At a scale of 0.4, two scaled seconds last five host seconds. The 4.8 s up to the first
        // check make 1.92 scaled seconds, and the further 0.3 s make 2.04.
        f.Host.RunSeconds(2);
        // If this second touch restarted the wait, the level would not complete until 7 s and the
        // check at 5.1 s would fail.
        f.Touch(finish);
        f.Host.RunSeconds(2.8);
        Assert.False(GamePlayManager.isLevelComplete);

        f.Host.RunSeconds(0.3);
        Assert.True(GamePlayManager.isLevelComplete);
        Assert.Equal(150, f.Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(0.1f, f.Runtime.Clock.TimeScale);

        // Twenty seconds at a scale of 0.1 are two more scaled seconds, enough for a second
        // completion to fire and pay another 150.
        f.Host.RunSeconds(20);
        Assert.Equal(150, f.Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void A_hazard_in_the_slow_motion_after_the_finish_still_counts_as_a_crash()
    {
        using var f = new GameplayFixture().Start();
        f.Touch(f.Zone(CompleteFail.FinishTag));
        f.Touch(f.Zone(CompleteFail.CrashTag));
        Assert.Equal(1, f.Manager.respawnCount);
    }

    [Fact]
    public void The_finish_after_the_win_is_ignored()
    {
        using var f = new GameplayFixture().Start();
        // Wins directly, without a finish zone, which sets the scale to 0.1. A finish that still
        // reacted would show its child and set the scale to 0.4.
        f.Manager.LevelComplete();
        var finish = f.Zone(CompleteFail.FinishTag);
        f.Touch(finish);
        Assert.False(finish.Children[0].ActiveSelf);
        Assert.Equal(0.1f, f.Runtime.Clock.TimeScale);
    }
}
