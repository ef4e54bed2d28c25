/*
 * Drives the shipped gameplay scene in a headless host and checks its contents, button wiring,
 * touch and key input, and crash messages. xUnit builds a new instance of the class per test, so
 * each test has its own host, which Dispose closes. Start loads the scene with the preferences as
 * they stand, so a test that wants another level or vehicle must write them before loading. Input
 * is set on the input system or on a button, and a frame is stepped where the scene has to react
 * to it.
 */
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Tests.Gameplay;

/// <summary>The shipped gameplay scene, built from the game's content, as a player starts it.</summary>
public class FinalSceneTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs two frames after the load and then reads the static instance, which belongs to the
    /// scene loaded last. Calling it again within a test would load the scene anew and leave
    /// earlier references pointing at the old one.
    /// </summary>
    private GamePlayManager Start()
    {
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        return GamePlayManager.instance!;
    }

    [Fact]
    public void Every_level_and_vehicle_of_the_content_is_in_the_scene_in_the_garages_order()
    {
        var m = Start();
        var content = ContentLoader.Default;
        Assert.Equal(content.Levels.Count, m._levels.Count);
        Assert.Equal(content.Levels.Count, m._positionInEachLevel.Count);
        Assert.Equal(content.Levels.Count, m._cameraPosition.Count);
        Assert.Equal(content.Vehicles.Count, m._cars.Count);
        // Pairs content and scene by index, so a changed order fails even when the counts agree.
        // Spaces become underscores in object names, and Contains allows the scene's name to carry
        // more text around the vehicle's.
        for (var i = 0; i < content.Vehicles.Count; i++) Assert.Contains(content.Vehicles[i].Name.Replace(' ', '_'), m._cars[i].Name);
        Assert.Equal(1, _host.Capture.Count("CURRENT LEVEL SELECTED--->>> : 0"));
        Assert.Same(ProceduralClips.GameplayMusic, SoundController.Instance!.musicSource!.Clip);
    }

    [Fact]
    public void The_hud_shows_the_speed_and_the_touch_controls_and_every_panel_starts_closed()
    {
        var m = Start();
        Assert.True(m.steering!.ActiveInHierarchy);
        Assert.False(m.arrows!.ActiveInHierarchy);
        foreach (var panel in new[] { m.LevelCompletePanel, m.levelFailPanel, m.levelPausePanel, m.watchVideoPanel, m.loadingPanel, m.cameraFlash })
            Assert.False(panel!.ActiveSelf, panel.Name);
        // The expected text is built from the car's speed at this moment, with no frame between,
        // so the label must already show the formatted value of the last frame.
        Assert.Equal(GamePlayManager.FormatSpeed(m.rccCar!.GroundSpeedKmh), m.carspeed!.Text);
    }

    [Fact]
    public void The_buttons_are_bound_to_the_managers_operations()
    {
        var m = Start();
        // Inactive buttons are included because the panels holding some of them start closed. Only
        // bindings whose target is this manager count, and press and release are gathered with
        // click, since holding controls such as NosDown and NosUp need both ends.
        var bindings = _host.Runtime.FindAll<Button>(includeInactive: true)
            .SelectMany(b => b.OnClick.Bindings.Concat(b.OnPress.Bindings).Concat(b.OnRelease.Bindings))
            .Where(b => b.Target == m)
            .Select(b => b.MethodName)
            .ToHashSet();
        // Bindings are compared by method name as text, so renaming one of these methods,
        // including the odd spelling of steetringControls, needs the same change here.
        foreach (var op in new[] { "Pause", "Resume", "Restart", "mainMenu", "Next", "respawnCar", "NosDown", "NosUp", "noThanks", "buttonControls", "steetringControls" })
            Assert.Contains(op, bindings);
    }

    [Fact]
    public void The_chosen_level_is_the_one_copy_of_its_template_in_the_scene_with_the_car_on_its_start_marker()
    {
        // Both preferences are zero-based while the layout names count from one: 3 selects the
        // object named Level04 and the start marker at index 3.
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, 3);
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, 2);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.StepFrame();
        var m = GamePlayManager.instance!;

        // The pattern accepts only root objects named Level plus exactly two digits, and Single
        // then fails if a second layout has been left among the roots.
        var layouts = _host.Runtime.Scenes.ActiveScene.Roots.Where(r => System.Text.RegularExpressions.Regex.IsMatch(r.Name, @"^Level\d\d$")).ToList();
        Assert.Equal("Level04", Assert.Single(layouts).Name);
        Assert.True(layouts[0].ActiveInHierarchy);
        Assert.True(m._cars[2].ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(m._positionInEachLevel[3].Transform.Position, m._cars[2].Transform.Position) < 0.5f);
        Assert.Equal(1, _host.Capture.Count("CURRENT LEVEL SELECTED--->>> : 3"));
    }

    private Button ButtonNamed(string name) =>
        _host.Runtime.FindAll<Button>(includeInactive: true).First(b => b.Name == name);

    [Fact]
    public void The_touch_pedals_and_arrows_hold_the_cars_inputs_while_pressed()
    {
        var m = Start();
        var inputs = m.rccCar!.Inputs;
        var gas = ButtonNamed("GasButton");
        var left = ButtonNamed("LeftButton");

        // Press and Release change the car's inputs at once, so no frame is stepped between them
        // and the assertions.
        gas.Press();
        left.Press();
        Assert.True(inputs.Gas);
        Assert.True(inputs.Left);
        gas.Release();
        Assert.False(inputs.Gas);
        Assert.True(inputs.Left);

        // Switching to the wheel hides the buttons, and a hidden button lets go.
        m.steetringControls();
        _host.StepFrame();
        Assert.False(inputs.Left);
    }

    [Fact]
    public void Shift_holds_the_nitro_button_and_escape_pauses_then_resumes()
    {
        var m = Start();
        var input = _host.Runtime.Get<Velquorin.Engine.Input.InputSystem>();
        var nitro = ButtonNamed("NitroButton");

        input.SetKey(Velquorin.Engine.Input.Key.LeftShift, true);
        _host.StepFrame();
        Assert.True(nitro.IsHeld);
        input.SetKey(Velquorin.Engine.Input.Key.LeftShift, false);
        _host.StepFrame();
        Assert.False(nitro.IsHeld);

        // A tap takes two frames, one with the key down and one with it up. The release matters,
        // because the same key has to go down afresh for the second tap to resume.
        input.SetKey(Velquorin.Engine.Input.Key.Escape, true);
        _host.StepFrame();
        input.SetKey(Velquorin.Engine.Input.Key.Escape, false);
        _host.StepFrame();
        Assert.True(m.levelPausePanel!.ActiveSelf);
        Assert.Equal(0.1f, _host.Runtime.Clock.TimeScale);

        input.SetKey(Velquorin.Engine.Input.Key.Escape, true);
        _host.StepFrame();
        input.SetKey(Velquorin.Engine.Input.Key.Escape, false);
        _host.StepFrame();
        Assert.False(m.levelPausePanel.ActiveSelf);
        Assert.Equal(1f, _host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_crash_that_puts_the_car_back_says_so_with_the_free_respawns_left_and_the_offer_panels_speak_for_themselves()
    {
        var m = Start();
        var toast = m.RccCanvas!.FindByPath("CrashToast")!;
        var detail = toast.FindChild("Detail")!.GetComponent<Label>()!;
        Assert.False(toast.ActiveSelf);

        // Three calls walk through the sequence: the first leaves one free respawn, the second
        // none, and the third opens the offer. The 2.5 seconds after the first call let the toast
        // time out, so its second appearance is a new one.
        m.reSpawn();
        _host.StepFrame();
        Assert.True(toast.ActiveInHierarchy);
        Assert.Equal(Velquorin.Game.Gameplay.Hud.CrashToast.OneLeft, detail.Text);
        _host.RunSeconds(2.5);
        Assert.False(toast.ActiveSelf);

        m.reSpawn();
        _host.StepFrame();
        Assert.True(toast.ActiveSelf);
        Assert.Equal(Velquorin.Game.Gameplay.Hud.CrashToast.NoneLeft, detail.Text);

        // The third crash raises the continue offer: the toast gives way to it.
        m.reSpawn();
        _host.StepFrame();
        Assert.True(m.watchVideoPanel!.ActiveSelf);
        Assert.False(toast.ActiveSelf);
        // With no video to be had (the ads SDK is dormant), the offer says so rather than showing a bright button that does nothing.
        var offer = m.watchVideoPanel.GetComponentInChildren<Velquorin.Game.Ads.VideoOfferState>()!;
        Assert.False(offer.VideoReady);
        Assert.True(m.watchVideoPanel.FindByPath("Card/NoVideo")!.ActiveInHierarchy);
    }
}
