/*
 * Makes the driving HUD, the camera flash and the in-level panels on three canvases, and hands
 * their parts to the gameplay manager and to the HUD's components. Build is the way in: the
 * private Build methods make the elements, then Build itself attaches the components that need
 * several of them at once, so its order matters. Manager fields such as steering, arrows and
 * levelPausePanel are written by one step and read back by a later one. Both the gameplay scene
 * and the scratch runtimes of GameplayPreparation call Build with a manager not yet attached to an
 * object, so nothing here may count on the manager's own set-up having run.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// Builds the heads-up display and the in-level panels of the gameplay scene and wires them to
/// the gameplay manager the way the scene's bindings would: every button calls a public
/// operation of the manager, so scripts and players reach the same code.
/// </summary>
public static class GameplayHud
{
    /// <summary>
    /// Name of the canvas that holds what is seen while driving; the object itself goes to the
    /// manager's RccCanvas field.
    /// </summary>
    public const string HudCanvasName = "RccCanvas";
    /// <summary>
    /// Name of the canvas whose direct children are the in-level panels. FocusPause walks those
    /// children, and one active child is enough for it to decide that nobody is driving.
    /// </summary>
    public const string PanelCanvasName = "PanelCanvas";

    /// <summary>Builds everything and assigns the manager's HUD and panel fields.</summary>
    public static void Build(Scene scene, GamePlayManager manager, int levelIndex, string levelName)
    {
        // Made as a root, as the canvases are meant to be: the upload ahead of the first frame
        // takes the scene's roots added during this call, found by comparing the root count before
        // and after.
        scene.CreateObject("EventSystem").AddComponent<EventSystem>();

        // The sorting orders set the layers: HUD 10, flash 20, panels 30. A new canvas needs a
        // number that keeps the flash over the HUD and the panels over both.
        var hud = Ui.Canvas(scene, HudCanvasName, sortingOrder: 10);
        // Navigation is switched off for this canvas, while the panel canvas keeps its default.
        // Driving keys are served by the HudKeyboard component added below, and the cards name
        // their first choice through SelectOnOpen.
        hud.GetComponent<Canvas>()!.KeyboardNavigation = false;
        manager.RccCanvas = hud;

        // An active object placed directly under this canvas counts as an open panel for
        // FocusPause, so anything added here has to start hidden, or losing the focus would no
        // longer pause the drive.
        var panels = Ui.Canvas(scene, PanelCanvasName, sortingOrder: 30);
        BuildTopBar(hud, manager, levelIndex, levelName, out var pauseButton, out var respawnButton);
        BuildSpeedometer(hud, manager);
        // Kept in a local because the manager has no field filled with it here: the press and
        // release events, the touch controls and the keyboard all need this same button further
        // down.
        var nitro = BuildNitro(hud);
        BuildTouchButtons(hud, manager);
        BuildWheelControls(hud, manager);
        BuildCheckpointToast(hud);
        BuildFinishBanner(hud);
        BuildCrashToast(hud);
        BuildRunTimer(hud);

        // A canvas of its own lets the flash cover the driving HUD and still stay under an open
        // panel.
        var flashCanvas = Ui.Canvas(scene, "FlashCanvas", sortingOrder: 20);
        BuildCameraFlash(flashCanvas, manager);

        // The panels have to be assigned before HudKeyboard is set up, because its set-up reads
        // these fields back to find the buttons inside them.
        manager.LevelCompletePanel = BuildLevelComplete(panels, manager, levelIndex);
        manager.levelFailPanel = BuildLevelFailed(panels, manager, levelIndex);
        manager.levelPausePanel = BuildPause(panels, manager);
        manager.watchVideoPanel = BuildContinueOffer(panels, manager);
        manager.loadingPanel = BuildLoading(panels, levelIndex);

        // Nitro listens to press and release rather than to a click, since the boost lasts as long
        // as the button is held: NosDown on the way in, NosUp on the way out.
        nitro.OnPress.AddListener(manager, nameof(GamePlayManager.NosDown));
        nitro.OnRelease.AddListener(manager, nameof(GamePlayManager.NosUp));

        var (hints, hintText) = TouchControlsVisibility.BuildHints(hud);
        // Comes after the touch buttons and the wheel, which fill manager.steering and
        // manager.arrows; run earlier, the list below would take fields not yet assigned.
        var touchControls = hud.AddComponent<TouchControlsVisibility>(t =>
        {
            t.controls = [manager.steering, manager.arrows, nitro.Owner];
            t.blockingPanels = panels;
            t.keyHints = hints;
            t.keyHintText = hintText;
            // The index counts from zero, so this holds for LEVEL 1 alone.
            t.firstLevel = levelIndex == 0;
        });

        // Follows the touch controls because the prompt keeps a reference to that component.
        BuildNitroPrompt(hud, touchControls);

        // Uses the very button the player presses, so a lost focus goes through the same listener
        // as a tap on pause.
        hud.AddComponent<FocusPause>(f =>
        {
            f.pauseButton = pauseButton;
            f.blockingPanels = panels;
        });

        hud.AddComponent<AdvertFreeze>();

        // Has to be the step after the panels: it resolves their buttons once, here, and keeps the
        // references.
        hud.AddComponent<HudKeyboard>(k =>
        {
            k.nitroButton = nitro;
            k.respawnButton = respawnButton;
            k.pauseButton = pauseButton;
            k.blockingPanels = panels;
            k.pausePanel = manager.levelPausePanel;
            // The path repeats the names given in Card and BuildPause. Renaming the card or the
            // button there means changing it here as well, or the lookup fails.
            k.resumeButton = manager.levelPausePanel!.FindByPath("Card/ResumeButton")!.GetComponent<Button>();
            // Pairs a panel with the button that stands for going back from it; for the won and
            // the failed level that is the way to the main menu. The pause panel is left out, as
            // it has a field and a resume button of its own.
            foreach (var back in new[] { manager.LevelCompletePanel, manager.levelFailPanel })
                k.backButtons.Add((back!, back!.FindByPath("Card/MainMenuButton")!.GetComponent<Button>()!));
            // The continue offer holds the game still; Escape declines it as NO THANKS does.
            k.backButtons.Add((manager.watchVideoPanel!, manager.watchVideoPanel!.FindByPath("Card/NoThanksButton")!.GetComponent<Button>()!));
        });
    }

    // ---- Driving HUD ----

    private static void BuildTopBar(SceneObject hud, GamePlayManager manager, int levelIndex, string levelName, out Button pause, out Button respawn)
    {
        // Pause and respawn go out to Build, which passes pause to both FocusPause and
        // HudKeyboard, and respawn to HudKeyboard.
        pause = IconButton(hud, "PauseButton", Ui.TopLeft, new Vector2(28, -26), new Vector2(76, 76), HudStyle.Glass, Icons.Get(Icons.Pause), null);
        pause.OnClick.AddListener(manager, nameof(GamePlayManager.Pause));

        // Same size and height as pause: offsets 28 and 118 are 90 apart, and 76 of that is
        // button, which leaves a gap of 14.
        respawn = IconButton(hud, "RespawnButton", Ui.TopLeft, new Vector2(118, -26), new Vector2(76, 76), HudStyle.Glass, Icons.Get(Icons.Restart), null);
        manager.respawnButton = respawn.Owner;
        // The button's own object travels along as the argument that respawnCar receives.
        respawn.OnClick.AddListener(manager, nameof(GamePlayManager.respawnCar), respawn.Owner);

        // The plate is for reading only, so it lets the pointer through, as do the speedometer and
        // the run clock.
        var plate = Ui.Image(hud, "LevelPlate", Ui.Top, new Vector2(0, -22), new Vector2(300, 64), HudSprites.RoundedRect(300, 64, 18), HudStyle.Glass);
        plate.RaycastTarget = false;
        Ui.Label(plate.Owner, "LevelNumber", $"LEVEL {levelIndex + 1}", Ui.Top, new Vector2(0, -6), new Vector2(300, 30), 24, TextAlign.MiddleCenter, HudStyle.Gold);
        // The invariant form keeps the letters the same whatever the system language; a Turkish
        // culture would otherwise turn i into a dotted capital.
        Ui.Label(plate.Owner, "LevelName", levelName.ToUpperInvariant(), Ui.Bottom, new Vector2(0, 6), new Vector2(300, 24), 16, TextAlign.MiddleCenter, HudStyle.SubtleText);
    }

    private static void BuildSpeedometer(SceneObject hud, GamePlayManager manager)
    {
        var dial = Ui.Image(hud, "Speedometer", Ui.Bottom, new Vector2(0, 24), new Vector2(210, 118), HudSprites.RoundedRect(210, 118, 26), HudStyle.Glass);
        dial.RaycastTarget = false;
        // The manager gets the label itself, so the speed figure has a place to be written; "00"
        // is what stands there until then.
        manager.carspeed = Ui.Label(dial.Owner, "carspeed", "00", Ui.Top, new Vector2(0, -8), new Vector2(210, 74), 64, TextAlign.MiddleCenter, HudStyle.Text);
        // Starts with the same text and colour that ReverseReadout is given for driving forward,
        // so the read-out is right before that component first acts.
        var unit = Ui.Label(dial.Owner, "Unit", ReverseReadout.ForwardText, Ui.Bottom, new Vector2(0, 10), new Vector2(210, 28), 20, TextAlign.MiddleCenter, HudStyle.SubtleText);
        dial.Owner.AddComponent<ReverseReadout>(r =>
        {
            r.unit = unit;
            r.forwardColor = HudStyle.SubtleText;
            r.reverseColor = HudStyle.Gold;
        });
    }

    /// <summary>
    /// Leaves the press and release events unwired, as it does not receive the manager; Build adds
    /// them.
    /// </summary>
    private static Button BuildNitro(SceneObject hud)
    {
        var nitro = IconButton(hud, "NitroButton", Ui.BottomRight, new Vector2(-190, 196), new Vector2(112, 112), HudStyle.Boost, Icons.Get(Icons.Nitro), null, circle: true);
        nitro.Owner.AddComponent<HeldLook>();
        Ui.Label(nitro.Owner, "Caption", "NITRO", Ui.Bottom, new Vector2(0, -26), new Vector2(120, 24), 18, TextAlign.MiddleCenter, HudStyle.Text);
        return nitro;
    }

    /// <summary>
    /// The button scheme: left and right pads, pedals, and the pill that leads to the wheel. The
    /// group is named steering although it holds the buttons, and the wheel's group is named
    /// arrows; the manager's fields follow the same naming, so go by the content when changing
    /// either.
    /// </summary>
    private static void BuildTouchButtons(SceneObject hud, GamePlayManager manager)
    {
        var group = Ui.Stretched(hud, "steering");
        manager.steering = group;
        DrivePad(group, "LeftButton", Ui.BottomLeft, new Vector2(36, 36), DriveControl.Left, Icons.Get(Icons.ArrowLeft), HudStyle.Glass);
        DrivePad(group, "RightButton", Ui.BottomLeft, new Vector2(196, 36), DriveControl.Right, Icons.Get(Icons.ArrowRight), HudStyle.Glass);
        // Both schemes get pedals of their own, so either group is complete by itself while the
        // other is hidden.
        Pedals(group);
        // The pill names the scheme in use; a tap switches to the other one.
        var toWheel = SchemePill(group, "WheelModeButton", new Vector2(36, 190), Icons.Get(Icons.ArrowRight), "BUTTONS");
        // steetringControls is the operation that chooses the wheel: the WHEEL button of the pause
        // panel calls it too.
        toWheel.OnClick.AddListener(manager, nameof(GamePlayManager.steetringControls));
    }

    /// <summary>
    /// The wheel scheme, the counterpart of BuildTouchButtons, with the pill that leads back to the
    /// buttons.
    /// </summary>
    private static void BuildWheelControls(SceneObject hud, GamePlayManager manager)
    {
        var group = Ui.Stretched(hud, "arrows");
        manager.arrows = group;
        // One number for the element, its picture and the control's own size. Changing just one of
        // them would make the drawn wheel differ from the area the control reckons with.
        const int size = 210;
        var wheelObject = Ui.Element(group, "SteeringWheel", Ui.BottomLeft, new Vector2(40, 30), new Vector2(size, size));
        var image = wheelObject.AddComponent<Image>(i =>
        {
            i.Sprite = HudSprites.SteeringWheel(size, 0);
            i.Color = Color4.FromBytes(235, 240, 250, 230);
        });
        wheelObject.AddComponent<SteeringWheelControl>(w =>
        {
            w.wheelImage = image;
            w.size = size;
        });
        Pedals(group);
        var toButtons = SchemePill(group, "ButtonModeButton", new Vector2(40, 256), Icons.Get(Icons.Steering), "WHEEL");
        // The pill reads WHEEL, the scheme in use, but calls the operation for the other one,
        // buttonControls.
        toButtons.OnClick.AddListener(manager, nameof(GamePlayManager.buttonControls));
    }

    /// <summary>The control-scheme pill: CONTROLS over the name of the scheme in use, with its icon.</summary>
    private static Button SchemePill(SceneObject group, string name, Vector2 position, Sprite icon, string scheme)
    {
        // With a 52 high pill the icon is 26 wide, so IconButton puts the text 19 right of the
        // centre in a width of 164 - 46 = 118.
        var pill = IconButton(group, name, Ui.BottomLeft, position, new Vector2(164, 52), HudStyle.Glass, icon, scheme, textSize: 18);
        // Kept out of keyboard navigation, as the drive pads are.
        pill.Navigable = false;
        var text = pill.Owner.FindByPath("Text")!.GetComponent<RectTransform>()!;
        // The scheme's name moves down by 7 to make room for the small caption above it. The
        // caption takes its x and its width from this text, so the two lines stay centred on each
        // other if the pill's size changes.
        text.AnchoredPosition += new Vector2(0, -7);
        var caption = Ui.Label(pill.Owner, "Caption", "CONTROLS", Ui.Center, new Vector2(text.AnchoredPosition.X, 12), new Vector2(text.SizeDelta.X, 16), 12,
            TextAlign.MiddleCenter, HudStyle.SubtleText);
        caption.RaycastTarget = false;
        return pill;
    }

    /// <summary>
    /// Brake and gas, both 128 wide and 160 apart, which leaves 32 between them, the same as
    /// between the left and right pads. Gas is taller, 152 against 128.
    /// </summary>
    private static void Pedals(SceneObject group)
    {
        DrivePad(group, "BrakeButton", Ui.BottomRight, new Vector2(-196, 36), DriveControl.Brake, null, HudStyle.Danger.WithAlpha(0.85f), "BRAKE", new Vector2(128, 128));
        DrivePad(group, "GasButton", Ui.BottomRight, new Vector2(-36, 36), DriveControl.Gas, null, HudStyle.Positive.WithAlpha(0.9f), "GAS", new Vector2(128, 152));
    }

    /// <summary>
    /// A button for the look with a DriveButton for the input: no click listener is added, because
    /// the control is told which input it stands for. A missing size means 128 by 128; it is null
    /// in the signature because a vector cannot be a constant default value.
    /// </summary>
    private static void DrivePad(SceneObject parent, string name, Vector2 anchor, Vector2 position, DriveControl control, Sprite? icon, Color4 color,
        string? text = null, Vector2? size = null)
    {
        var button = IconButton(parent, name, anchor, position, size ?? new Vector2(128, 128), color, icon, text, textSize: 26);
        button.Navigable = false;
        button.Owner.AddComponent<DriveButton>(d => d.control = control);
    }

    /// <summary>The run clock under the pause and respawn buttons, the split under it.</summary>
    private static void BuildRunTimer(SceneObject hud)
    {
        var box = Ui.Image(hud, "RunTimer", Ui.TopLeft, new Vector2(28, -114), new Vector2(196, 82), HudSprites.RoundedRect(196, 82, 20), HudStyle.Glass);
        box.RaycastTarget = false;
        // Formatted from zero by the same RunClock that the running time uses, so the first text
        // already has the clock's layout.
        var time = Ui.Label(box.Owner, "Time", RunClock.Format(0), Ui.Top, new Vector2(0, -4), new Vector2(196, 50), 40, TextAlign.MiddleCenter, HudStyle.Text);
        var best = Ui.Label(box.Owner, "Best", "BEST " + RunClock.NoTime, Ui.Bottom, new Vector2(0, 6), new Vector2(196, 26), 17, TextAlign.MiddleCenter, HudStyle.Gold);

        // The split's card is handed over twice below, as the object to show or hide and as the
        // image whose colour can be changed; both labels start without text.
        var split = Ui.Image(hud, "Split", Ui.TopLeft, new Vector2(28, -204), new Vector2(196, 64), HudSprites.RoundedRect(196, 64, 18), HudStyle.Positive);
        split.RaycastTarget = false;
        var splitText = Ui.Label(split.Owner, "Delta", "", Ui.Top, new Vector2(0, -2), new Vector2(196, 40), 32, TextAlign.MiddleCenter, HudStyle.Text);
        var caption = Ui.Label(split.Owner, "Caption", "", Ui.Bottom, new Vector2(0, 4), new Vector2(196, 22), 14, TextAlign.MiddleCenter, HudStyle.Text);
        split.Owner.SetActive(false);
        // Sits on the canvas and holds the split by reference, so hiding the split does not switch
        // off the component in charge of it. The toasts, the nitro prompt and the finish banner
        // are arranged the same way.
        hud.AddComponent<RunTimerDisplay>(d =>
        {
            d.time = time;
            d.best = best;
            d.split = split.Owner;
            d.splitBack = split;
            d.splitText = splitText;
            d.splitCaption = caption;
        });
    }

    /// <summary>
    /// A rounded card across the top of the screen for the drive's moments (a checkpoint, a crash,
    /// the nitro's cue, the finish); the pointer passes through it to the touch controls.
    /// </summary>
    private static SceneObject Banner(SceneObject hud, string name, float y, int width, int height, float radius, Color4 color)
    {
        // Comes back visible; the callers add their labels and then hide it. The checkpoint, crash
        // and finish cards share nearly the same height, -110 and -104, while the nitro prompt
        // sits lower at -186, clear of the 60 high checkpoint card.
        var image = Ui.Image(hud, name, Ui.Top, new Vector2(0, y), new Vector2(width, height), HudSprites.RoundedRect(width, height, radius), color);
        image.RaycastTarget = false;
        return image.Owner;
    }

    private static void BuildCheckpointToast(SceneObject hud)
    {
        var toast = Banner(hud, "CheckpointToast", -110, 360, 60, 20, HudStyle.Positive.WithAlpha(0.92f));
        Ui.Label(toast, "Text", "CHECKPOINT", Ui.Center, Vector2.Zero, new Vector2(360, 60), 30, TextAlign.MiddleCenter, HudStyle.Text);
        toast.SetActive(false);
        hud.AddComponent<CheckpointToast>(t => t.toast = toast);
    }

    /// <summary>
    /// The text starts blank and goes to the NitroPrompt component together with the touch
    /// controls, so the component can choose the wording.
    /// </summary>
    private static void BuildNitroPrompt(SceneObject hud, TouchControlsVisibility touchControls)
    {
        var prompt = Banner(hud, "NitroPrompt", -186, 420, 52, 18, HudStyle.Boost.WithAlpha(0.92f));
        var text = Ui.Label(prompt, "Text", "", Ui.Center, Vector2.Zero, new Vector2(400, 52), 24, TextAlign.MiddleCenter, HudStyle.Text);
        prompt.SetActive(false);
        hud.AddComponent<NitroPrompt>(n =>
        {
            n.prompt = prompt;
            n.text = text;
            n.touchControls = touchControls;
        });
    }

    /// <summary>
    /// The title is fixed; the detail line is left for CrashToast to fill.
    /// </summary>
    private static void BuildCrashToast(SceneObject hud)
    {
        var toast = Banner(hud, "CrashToast", -104, 460, 92, 26, HudStyle.Danger.WithAlpha(0.94f));
        Ui.Label(toast, "Title", "CRASHED!", Ui.Top, new Vector2(0, -6), new Vector2(460, 50), 38, TextAlign.MiddleCenter, HudStyle.Text);
        var detail = Ui.Label(toast, "Detail", "", Ui.Bottom, new Vector2(0, 8), new Vector2(460, 30), 20, TextAlign.MiddleCenter, HudStyle.Text);
        toast.SetActive(false);
        hud.AddComponent<CrashToast>(t =>
        {
            t.toast = toast;
            t.detail = detail;
        });
    }

    private static void BuildFinishBanner(SceneObject hud)
    {
        var banner = Banner(hud, "FinishBanner", -104, 420, 84, 26, HudStyle.Gold.WithAlpha(0.95f));
        Ui.Label(banner, "Text", "FINISH!", Ui.Center, Vector2.Zero, new Vector2(420, 84), 48, TextAlign.MiddleCenter, HudStyle.Card);
        banner.SetActive(false);
        hud.AddComponent<FinishBanner>(t => t.banner = banner);
    }

    /// <summary>
    /// A white sheet over the whole canvas, faded by an animation and hidden until the manager
    /// wants it.
    /// </summary>
    private static void BuildCameraFlash(SceneObject canvas, GamePlayManager manager)
    {
        var flash = Ui.Stretched(canvas, "CameraFlash");
        var image = flash.AddComponent<Image>(i =>
        {
            i.Color = new Color4(1, 1, 1, 0.8f);
            // Without this the invisible end of the fade would still cover the screen and catch
            // touches meant for the HUD.
            i.RaycastTarget = false;
        });
        // Opacity runs from 0.85 at the start to 0 at the manager's FlashDuration. Length and
        // state name both come from the manager's constants, so whoever plays the clip and whoever
        // waits for it agree.
        var clip = new AnimationClip().Alpha((0f, 0.85f), (GamePlayManager.FlashDuration, 0f));
        flash.AddComponent<Animator>(a =>
        {
            a.AddClip(GamePlayManager.FlashState, clip);
            // The animator changes the image through this adapter, so it has to wrap the same
            // image that was just made.
            a.AlphaTarget = new ImageAlpha(image);
        });
        flash.SetActive(false);
        manager.cameraFlash = flash;
    }

    // ---- Panels ----

    private static SceneObject BuildLevelComplete(SceneObject panels, GamePlayManager manager, int levelIndex)
    {
        // The card is filled while its panel is already hidden; Card switches it off before
        // returning.
        var (panel, card) = Card(panels, "LevelCompletePanel", 760, 464);
        var record = card.AddComponent<WonRecordPanel>();

        // The medals earned replace the old three stars: bronze, silver, gold, lit up to the one won,
        // with the clean-run mark beside them; the row is centred as a whole.
        record.medals = new MedalView?[3];
        for (var i = 0; i < 3; i++)
        {
            // Medal values start at 1 for the first place, so the index is moved up by one. The x
            // positions come out as -176, -92 and -8, and the last medal is 74 across instead of
            // 66.
            var medal = (Medal)(i + 1);
            record.medals[i] = MedalArt.Build(card, MedalArt.NameOf(medal) + "Medal", Ui.Center, new Vector2((i - 1) * 84 - 92, 172), i == 2 ? 74 : 66, medal);
        }
        var clean = Ui.Image(card, "CleanRun", Ui.Center, new Vector2(140, 172), new Vector2(168, 40), HudSprites.RoundedRect(168, 40, 20), HudStyle.Positive);
        clean.RaycastTarget = false;
        var check = Ui.Image(clean.Owner, "Icon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(22, 22), Icons.Get(Icons.Check), HudStyle.Text);
        check.RaycastTarget = false;
        Ui.Label(clean.Owner, "Text", "CLEAN RUN", new Vector2(0, 0.5f), new Vector2(42, 0), new Vector2(118, 40), 18, TextAlign.MiddleLeft, HudStyle.Text);
        record.cleanBadge = clean.Owner;

        Title(card, "LEVEL COMPLETE!", HudStyle.Gold, 112);
        record.medalCaption = Ui.Label(card, "Subtitle", $"LEVEL {levelIndex + 1} CLEARED", Ui.Center, new Vector2(0, 70), new Vector2(700, 30), HudStyle.BodySize,
            TextAlign.MiddleCenter, HudStyle.SubtleText);
        // The same wording as the label above, kept so that the panel can go back to it after
        // showing something else there; the two have to be changed together.
        record.defaultCaption = $"LEVEL {levelIndex + 1} CLEARED";

        // Two boxes of 340 at -182 and 182 leave a gap of 24 in the middle, so widening one of
        // them means moving both.
        var times = Ui.Image(card, "RunTime", Ui.Center, new Vector2(-182, -30), new Vector2(340, 150), HudSprites.RoundedRect(340, 150, 20), HudStyle.CardInset).Owner;
        // The caption is kept as an object rather than a label, since the record badge takes its
        // place and it then has to be hidden.
        record.timeCaption = Ui.Label(times, "Caption", "TIME", Ui.Top, new Vector2(0, -12), new Vector2(300, 26), 18, TextAlign.MiddleCenter, HudStyle.SubtleText).Owner;
        record.time = Ui.Label(times, "Value", RunClock.NoTime, Ui.Center, new Vector2(0, 4), new Vector2(320, 60), 50, TextAlign.MiddleCenter, HudStyle.Text);
        record.best = Ui.Label(times, "Best", "BEST " + RunClock.NoTime, Ui.Bottom, new Vector2(0, 12), new Vector2(300, 28), 20, TextAlign.MiddleCenter, HudStyle.Gold);
        // Over the box's top edge, where the caption was.
        var badge = Ui.Image(times, "NewRecord", Ui.Top, new Vector2(0, 18), new Vector2(190, 40), HudSprites.RoundedRect(190, 40, 20), HudStyle.Gold);
        badge.RaycastTarget = false;
        Ui.Label(badge.Owner, "Text", WonRecordPanel.NewRecordText, Ui.Center, Vector2.Zero, new Vector2(190, 40), 22, TextAlign.MiddleCenter, HudStyle.Card);
        badge.Owner.AddComponent<HudPulse>(p => p.amount = 0.06f);
        badge.Owner.SetActive(false);
        record.newRecord = badge.Owner;

        var box = Ui.Image(card, "Rewards", Ui.Center, new Vector2(182, -30), new Vector2(340, 150), HudSprites.RoundedRect(340, 150, 20), HudStyle.CardInset).Owner;
        // The manager writes the same figure to both reward labels: one row shows it, rather
        // than two rows saying "150" twice.
        manager.gamerewardText = RewardRow(box, "LevelReward", "LEVEL REWARD", 32, HudStyle.Gold, 34, width: 340);
        manager.totalgameText = manager.gamerewardText;
        // One label with two holders: the manager's field and the CoinBalanceLabel added to the
        // box.
        var balance = RewardRow(box, "Balance", "BALANCE", -34, HudStyle.Text, 28, width: 340);
        manager.totalEarningTextCompletePanel = balance;
        box.AddComponent<CoinBalanceLabel>(c => c.label = balance);

        // The three buttons are 190 wide and 220 apart, which leaves 30 between neighbours.
        var retry = PanelButton(card, "RetryButton", "RETRY", new Vector2(-220, -170), HudStyle.Primary, Icons.Get(Icons.Restart));
        retry.OnClick.AddListener(manager, nameof(GamePlayManager.Restart));
        manager.retrybtn = retry.Owner;
        var menu = PanelButton(card, "MainMenuButton", "MENU", new Vector2(0, -170), HudStyle.Neutral, Icons.Get(Icons.Home));
        menu.OnClick.AddListener(manager, nameof(GamePlayManager.mainMenu));
        var next = PanelButton(card, "NextButton", "NEXT", new Vector2(220, -170), HudStyle.Positive, Icons.Get(Icons.ArrowRight));
        next.OnClick.AddListener(manager, nameof(GamePlayManager.Next));
        next.Owner.AddComponent<HudPulse>();
        manager.nextbtn = next.Owner;
        // Enter goes on to the next level, as the pulsing button invites; Tab starts from there.
        card.AddComponent<SelectOnOpen>(s => s.target = next);

        // The buttons wait for the panel's own interstitial; then the native banner shows beside the
        // card, top left, where it meets only the card's empty corner and none of its buttons.
        var nativeSpot = panel.Scene!.CreateObject("NativeAd", panel);
        nativeSpot.AddComponent<NativeBanner>(n => n._BannerPostions = BannerPosition.TopLeft);
        // Hidden at first; the listener below passes true to SetActive once the interstitial step
        // raises its event. That is why the banner has an object of its own here and does not sit
        // on the panel itself.
        nativeSpot.SetActive(false);
        panel.AddComponent<InterstitalAdsLevelWin>(w =>
        {
            // The buttons this component holds back. A new button on the card that should wait as
            // well has to join the list.
            w.btns = [retry, menu, next];
            w.nativeadsload.AddListener(nativeSpot, nameof(SceneObject.SetActive), true);
        });
        return panel;
    }

    private static SceneObject BuildLevelFailed(SceneObject panels, GamePlayManager manager, int levelIndex)
    {
        var (panel, card) = Card(panels, "levelFailPanel", 640, 420);
        // Once the interstitial in front of the panel has gone, the native banner takes the strip's place.
        panel.AddComponent<NativeAdScript>(n => n.IsNative = true);
        Title(card, "LEVEL FAILED", HudStyle.Danger, 156);
        Ui.Label(card, "Subtitle", $"LEVEL {levelIndex + 1}", Ui.Center, new Vector2(0, 102), new Vector2(560, 30), HudStyle.BodySize, TextAlign.MiddleCenter, HudStyle.SubtleText);
        Ui.Label(card, "Message", "Too many crashes. Shake it off and try again!", Ui.Center, new Vector2(0, 36), new Vector2(580, 34), HudStyle.BodySize, TextAlign.MiddleCenter, HudStyle.Text);

        var box = Ui.Image(card, "Coins", Ui.Center, new Vector2(0, -34), new Vector2(420, 64), HudSprites.RoundedRect(420, 64, 18), HudStyle.CardInset).Owner;
        // This panel shows the balance alone and has no row for the level's earnings, so code that
        // writes that text has to accept null.
        manager.levelEarningTextFailPanel = null;
        var balance = RewardRow(box, "Balance", "BALANCE", 0, HudStyle.Text, 28, width: 420);
        manager.totalEarningTextFailPanel = balance;
        box.AddComponent<CoinBalanceLabel>(c => c.label = balance);

        var retry = PanelButton(card, "RetryButton", "RETRY", new Vector2(-120, -136), HudStyle.Primary, Icons.Get(Icons.Restart));
        retry.OnClick.AddListener(manager, nameof(GamePlayManager.Restart));
        retry.Owner.AddComponent<HudPulse>();
        var menu = PanelButton(card, "MainMenuButton", "MENU", new Vector2(120, -136), HudStyle.Neutral, Icons.Get(Icons.Home));
        menu.OnClick.AddListener(manager, nameof(GamePlayManager.mainMenu));
        // Enter tries the level again, the choice that also pulses.
        card.AddComponent<SelectOnOpen>(s => s.target = retry);
        return panel;
    }

    private static SceneObject BuildPause(SceneObject panels, GamePlayManager manager)
    {
        // Reached from the pause button, from the keyboard and from FocusPause; all of them end in
        // the manager's Pause.
        var (panel, card) = Card(panels, "levelPausePanel", 520, 460);
        Title(card, "PAUSED", HudStyle.Text, 176);

        var resume = PanelButton(card, "ResumeButton", "RESUME", new Vector2(0, 92), HudStyle.Positive, Icons.Get(Icons.Play), width: 320);
        resume.OnClick.AddListener(manager, nameof(GamePlayManager.Resume));
        // Escape opens the panel and Enter goes back to the road, as RESUME is the first choice.
        card.AddComponent<SelectOnOpen>(s => s.target = resume);
        var restart = PanelButton(card, "RestartButton", "RESTART", new Vector2(0, 10), HudStyle.Primary, Icons.Get(Icons.Restart), width: 320);
        restart.OnClick.AddListener(manager, nameof(GamePlayManager.Restart));
        var menu = PanelButton(card, "MainMenuButton", "MAIN MENU", new Vector2(0, -72), HudStyle.Neutral, Icons.Get(Icons.Home), width: 320);
        menu.OnClick.AddListener(manager, nameof(GamePlayManager.mainMenu));
        // The native banner beside the card, in the corner the card leaves free.
        panel.AddComponent<NativeBanner>(n => n._BannerPostions = BannerPosition.BottomLeft);
        // Built before its button because the listener below captures it. It receives the panel
        // canvas and the pause panel it belongs to.
        var settingsPanel = LevelSettingsPanel.Build(panels, panel);
        var settings = PanelButton(card, "SettingsButton", "", new Vector2(196, 176), HudStyle.Neutral, Icons.Get(Icons.Gear), width: 68, height: 68);
        // Opening the settings asks nothing of the manager, so the listener plays the click, where
        // a sound controller exists, and shows the panel by itself.
        settings.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            settingsPanel.SetActive(true);
        });

        Ui.Label(card, "ControlsCaption", "CONTROLS", Ui.Center, new Vector2(0, -136), new Vector2(400, 26), 18, TextAlign.MiddleCenter, HudStyle.SubtleText);
        var buttons = PanelButton(card, "ButtonsScheme", "BUTTONS", new Vector2(-82, -182), HudStyle.Neutral, null, width: 156, height: 52, textSize: 20);
        buttons.OnClick.AddListener(manager, nameof(GamePlayManager.buttonControls));
        var wheel = PanelButton(card, "WheelScheme", "WHEEL", new Vector2(82, -182), HudStyle.Neutral, null, width: 156, height: 52, textSize: 20);
        wheel.OnClick.AddListener(manager, nameof(GamePlayManager.steetringControls));
        // Both scheme buttons are made in the same neutral colour; the indicator gets their images
        // so that it can mark the scheme in use.
        card.AddComponent<ControlSchemeIndicator>(c =>
        {
            c.buttonsChoice = buttons.Owner.GetComponent<Image>();
            c.wheelChoice = wheel.Owner.GetComponent<Image>();
        });
        return panel;
    }

    private static SceneObject BuildContinueOffer(SceneObject panels, GamePlayManager manager)
    {
        var (panel, card) = Card(panels, "watchVideoPanel", 620, 420);
        Title(card, "CONTINUE?", HudStyle.Gold, 150);
        Ui.Label(card, "Message1", "Watch a short video to keep going", Ui.Center, new Vector2(0, 76), new Vector2(560, 32), HudStyle.BodySize, TextAlign.MiddleCenter, HudStyle.Text);
        Ui.Label(card, "Message2", "from your last checkpoint.", Ui.Center, new Vector2(0, 44), new Vector2(560, 32), HudStyle.BodySize, TextAlign.MiddleCenter, HudStyle.Text);

        var video = PanelButton(card, "WatchVideoButton", "WATCH VIDEO", new Vector2(0, -40), HudStyle.Positive, Icons.Get(Icons.Video), width: 340, height: 78);
        // Kept in a local so that VideoOfferState can hold the pulse along with the button's image
        // and the note.
        var pulse = video.Owner.AddComponent<HudPulse>();
        // The continue is the video's reward: it comes only once the video has played to its end.
        video.Owner.AddComponent<WatchVideo>(v => v.RewardFunction.AddListener(manager, nameof(GamePlayManager.watchRewardVide)));
        var none = Ui.Label(card, "NoVideo", "NO VIDEO AVAILABLE RIGHT NOW", Ui.Center, new Vector2(0, -96), new Vector2(560, 26), 18, TextAlign.MiddleCenter,
            HudStyle.SubtleText);
        // Ties the offer's look to whether a video can be had: the ready colour is the one the
        // button was made with, the waiting colour that of the card's insets.
        card.AddComponent<VideoOfferState>(v =>
        {
            v.videoButton = video.Owner.GetComponent<Image>();
            v.pulse = pulse;
            v.unavailableNote = none.Owner;
            v.readyColor = HudStyle.Positive;
            v.waitingColor = HudStyle.CardInset;
        });

        var no = PanelButton(card, "NoThanksButton", "NO THANKS", new Vector2(0, -150), HudStyle.Neutral, null, width: 220, height: 52, textSize: 20);
        no.OnClick.AddListener(manager, nameof(GamePlayManager.noThanks));
        // Enter accepts the offer, while Escape goes to NO THANKS through the pair registered in
        // Build.
        card.AddComponent<SelectOnOpen>(s => s.target = video);
        return panel;
    }

    private static SceneObject BuildLoading(SceneObject panels, int levelIndex)
    {
        // Made from a plain full panel and not with Card, so there is no frame and no CardFit, and
        // hiding it is left to the end of this method.
        var panel = Ui.Panel(panels, "loadingPanel", Color4.FromBytes(8, 12, 26));
        var glow = Ui.Image(panel, "Glow", Ui.Bottom, Vector2.Zero, new Vector2(1280, 420), HudSprites.VerticalFade(128), HudStyle.Boost.WithAlpha(0.22f));
        // Anchoring to both bottom corners makes the width follow the canvas. The size is set
        // again afterwards because on a stretched axis it is added to the anchors' span: 0 means
        // exactly as wide as the canvas, whereas the first 1280 would stick out.
        glow.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        glow.RectTransform.SizeDelta = new Vector2(0, 420);
        glow.RaycastTarget = false;
        Ui.Label(panel, "Title", "LOADING", Ui.Center, new Vector2(0, 60), new Vector2(800, 80), 64, TextAlign.MiddleCenter, HudStyle.Text);
        Ui.Label(panel, "Next", "GET READY FOR THE NEXT RIDE", Ui.Center, new Vector2(0, 4), new Vector2(800, 34), HudStyle.BodySize, TextAlign.MiddleCenter, HudStyle.SubtleText);
        var track = Ui.Image(panel, "Bar", Ui.Center, new Vector2(0, -60), new Vector2(540, 22), HudSprites.RoundedRect(540, 22, 11), HudStyle.CardInset);
        // Starts as an 8 wide stub at the left end of the track and is pinned by its left edge, so
        // a growing width extends it to the right.
        var fill = Ui.Element(track.Owner, "Fill", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(8, 12), new Vector2(0, 0.5f));
        fill.AddComponent<Image>(i =>
        {
            // Drawn for the full length, the track's 540 less 10 at either end. The radius of 6 is
            // half the height, which gives round ends, as 11 does for the 22 high track.
            i.Sprite = HudSprites.RoundedRect(520, 12, 6);
            i.Color = HudStyle.Primary;
        });
        panel.AddComponent<LoadingBar>(b => b.fill = fill.GetComponent<RectTransform>());
        Ui.Label(panel, "Tip", "TIP: light the nitro on a straight, let go before the ramp.", Ui.Bottom, new Vector2(0, 60), new Vector2(1000, 30), 20, TextAlign.MiddleCenter, HudStyle.SubtleText);
        panel.SetActive(false);
        return panel;
    }

    // ---- Building blocks ----

    /// <summary>
    /// Layout units kept free above and below a card: the level plate at the top of the HUD and
    /// the speed read-out at the bottom stay in sight around it instead of showing through at its edge.
    /// </summary>
    public const float CardTopReserve = 96f;
    /// <summary>
    /// The speedometer stands 24 up and is 118 high, so it reaches 142 and 10 units stay free. At
    /// the top the plate ends at 22 + 64 = 86, again 10 short of its reserve. Moving or resizing
    /// either one means adjusting these numbers.
    /// </summary>
    public const float CardBottomReserve = 152f;

    /// <summary>
    /// The frame shared by the four card panels: a dimmed backdrop, an edge and the card on it. The
    /// child has to keep the name Card, as Build finds buttons by paths that begin with it.
    /// </summary>
    private static (SceneObject Panel, SceneObject Card) Card(SceneObject parent, string name, int width, int height)
    {
        var panel = Ui.Panel(parent, name, HudStyle.Dim);
        // Made before the card so that the card lies over it. It is 6 larger in both directions,
        // so 3 units show all round, and its radius of 31 is the card's 28 plus those 3, which
        // keeps the rim even at the corners.
        var edge = Ui.Image(panel, "Edge", Ui.Center, Vector2.Zero, new Vector2(width + 6, height + 6), HudSprites.RoundedRect(width + 6, height + 6, 31), HudStyle.CardEdge);
        edge.RaycastTarget = false;
        var card = Ui.Image(panel, "Card", Ui.Center, Vector2.Zero, new Vector2(width, height), HudSprites.RoundedRect(width, height, 28), HudStyle.Card).Owner;
        // Gets the edge as well as the card, because the two have to be fitted together for the
        // rim to stay in place.
        panel.AddComponent<CardFit>(f =>
        {
            f.card = card.GetComponent<RectTransform>();
            f.edge = edge.RectTransform;
            f.topReserve = CardTopReserve;
            f.bottomReserve = CardBottomReserve;
        });
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>
    /// Takes its width from the card, 20 units in from both sides: 720 on a card of 760. The card
    /// therefore needs its size set before the title is added.
    /// </summary>
    private static void Title(SceneObject card, string text, Color4 color, float y) =>
        Ui.Label(card, "Title", text, Ui.Center, new Vector2(0, y), new Vector2(card.GetComponent<RectTransform>()!.SizeDelta.X - 40, 60), HudStyle.TitleSize,
            TextAlign.MiddleCenter, color);

    /// <summary>
    /// A coin, a caption and a value on one line; the value's label is what comes back, for the
    /// caller to write to. The row is 48 narrower than its box, so 340 gives 292. Caption and value
    /// are aligned to opposite ends and share the middle, so both need short texts.
    /// </summary>
    private static Label RewardRow(SceneObject box, string name, string caption, float y, Color4 valueColor, int valueSize, float width = 560)
    {
        var row = Ui.Element(box, name, Ui.Center, new Vector2(0, y), new Vector2(width - 48, 48));
        var coin = Ui.Image(row, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(34, 34), Icons.Get(Icons.Coin), Color4.White);
        coin.RaycastTarget = false;
        Ui.Label(row, "Caption", caption, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(260, 40), HudStyle.BodySize, TextAlign.MiddleLeft, HudStyle.SubtleText);
        return Ui.Label(row, "Value", "0", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 44), valueSize, TextAlign.MiddleRight, valueColor);
    }

    /// <summary>
    /// IconButton anchored at the middle of the card, with the panels' usual size as default.
    /// </summary>
    private static Button PanelButton(SceneObject card, string name, string text, Vector2 position, Color4 color, Sprite? icon,
        float width = 190, float height = 70, int textSize = HudStyle.ButtonTextSize) =>
        IconButton(card, name, Ui.Center, position, new Vector2(width, height), color, icon, text, textSize);

    /// <summary>A rounded (or round) button with an optional icon and caption side by side.</summary>
    private static Button IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 color,
        Sprite? icon, string? text, int textSize = HudStyle.ButtonTextSize, bool circle = false)
    {
        var obj = Ui.Element(parent, name, anchor, position, size);
        // The sprites are made in whole units, so a fraction in the size is dropped here.
        var w = (int)size.X;
        var h = (int)size.Y;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = circle ? HudSprites.Circle(w) : HudSprites.RoundedRect(w, h, Math.Min(h, w) * 0.3f);
            // Has to match the sprite's own corners or the focus frame would not follow the
            // button's outline. A 190 by 70 button gets 70 * 0.3 = 21, a round one of 112 gets 56.
            i.FocusCornerRadius = circle ? w / 2f : Math.Min(h, w) * 0.3f;
            i.Color = color;
        });
        var button = obj.AddComponent<Button>();
        // A lone icon takes 0.62 of the shorter side and sits in the centre; beside a text it
        // takes half. The choice hangs on null, so an empty text still counts as a caption. On a
        // 190 by 70 button the icon is 35 wide and its centre lies at -95 + 17.5 + 18 = -59.5.
        var iconSize = Math.Min(h, w) * (text is null ? 0.62f : 0.5f);
        if (icon is not null)
        {
            var x = text is null ? 0f : -size.X / 2 + iconSize / 2 + 18;
            var image = Ui.Image(obj, "Icon", Ui.Center, new Vector2(x, 0), new Vector2(iconSize, iconSize), icon, HudStyle.Text);
            image.RaycastTarget = false;
        }
        if (text is not null)
        {
            // The text moves right to clear the icon and gives up the same room in width: with the
            // 35 wide icon it is shifted by 23.5 and gets 190 - 55 = 135. Without an icon it stays
            // centred with 4 free on both sides. SchemePill looks this label up by the name Text.
            var offset = icon is null ? 0f : iconSize / 2 + 6;
            Ui.Label(obj, "Text", text, Ui.Center, new Vector2(offset, 0), new Vector2(size.X - (icon is null ? 8 : iconSize + 20), size.Y), textSize,
                TextAlign.MiddleCenter, HudStyle.Text);
        }
        return button;
    }
}
