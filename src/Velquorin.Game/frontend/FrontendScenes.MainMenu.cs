/*
 * Builds the main menu scene in code: a car on a turntable, a canvas of buttons over it, and
 * hidden dialogs for settings, quitting, free coins and updates. BuildMainMenu creates the
 * MainMenu component early, because the buttons and panel builders bind their clicks to its
 * methods by name. The settings, quit and free-coins builders each return the inactive root of
 * their dialog, which goes into a field of MainMenu. Once the scene is built, control runs through
 * the OnClick and OnValueChanged listeners registered along the way.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

public static partial class FrontendScenes
{
    /// <summary>Coins a rewarded video pays on the menus.</summary>
    public const int VideoReward = 300;

    private static void BuildMainMenu(Scene scene)
    {
        // The player's car turning in the studio, on the right; the menu on a shade to the left.
        var turntable = scene.CreateObject("Turntable");
        turntable.AddComponent<Turntable>();
        var vehicles = FrontendContent.Vehicles;
        // The saved index may not fit the current list, so it is clamped: with 5 vehicles a stored
        // 9 becomes 4. The list must hold at least one vehicle, since Math.Clamp throws when its
        // upper bound is below the lower one.
        var chosen = Math.Clamp(scene.Runtime.Prefs.GetInt(Foundation.PrefKeys.SelectedVehicleIndex), 0, vehicles.Count - 1);
        GarageShowroom.VehicleModel(scene, turntable, chosen, vehicles[chosen]);
        GarageShowroom.Build(scene, turntable, GarageShowroom.MenuFocus);

        var canvas = FrontendUi.Canvas(scene, "MenuCanvas", backdrop: false);
        canvas.AddComponent<EventSystemChecker>();
        var shade = FrontendUi.Node(canvas, "Shade", Pin.Left, Vector2.Zero, new Vector2(900, 0));
        // Node gives both anchors one point; spreading them from the bottom to the top of the left
        // edge makes the height of 0 mean the full canvas height, while the width stays 900.
        shade.GetComponent<RectTransform>()!.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        shade.AddComponent<Image>(i =>
        {
            i.Texture = FrontendArt.ShadeLeft;
            i.RaycastTarget = false;
        });
        // The menu component sits on an object of its own, outside the canvas, and has to exist
        // before the buttons below, which take it as their click target.
        var menu = scene.CreateObject("MainMenu").AddComponent<MainMenu>();
        menu.Owner.AddComponent<RequestRemainingAds>();

        menu.soundAudioSource = GatedSource(scene, "MenuSound", AudioSettingGate.Channel.Sound);
        menu.musicAudioSource = GatedSource(scene, "MenuMusic", AudioSettingGate.Channel.Music);

        // Header: the game's name on the left, the balance on the right.
        FrontendUi.Text(canvas, "Game", "VELQUORIN", 64, Pin.TopLeft, new Vector2(48, -34), new Vector2(560, 80), align: TextAlign.MiddleLeft);
        FrontendUi.Panel(canvas, "GameRule", Pin.TopLeft, new Vector2(52, -118), new Vector2(150, 6), FrontendArt.Orange, 3).RaycastTarget = false;
        FrontendUi.Text(canvas, "Tagline", "STUNT DRIVING", 24, Pin.TopLeft, new Vector2(52, -130), new Vector2(400, 34), FrontendArt.Gold, TextAlign.MiddleLeft);
        menu.earning = FrontendUi.CoinBalance(canvas, Pin.TopRight, new Vector2(-36, -36));

        // The two ways into a level, then the smaller actions.
        var column = FrontendUi.Node(canvas, "Play", Pin.Left, new Vector2(60, 0), new Vector2(420, 330));
        var career = FrontendUi.Button(column, "CareerButton", "CAREER", Pin.Top, Vector2.Zero, new Vector2(420, 96), FrontendArt.Orange, menu, nameof(MainMenu.career), fontSize: 36, icon: Icons.Trophy);
        FrontendUi.Button(column, "GarageButton", "GARAGE", Pin.Top, new Vector2(0, -116), new Vector2(420, 80), FrontendArt.Steel, menu, nameof(MainMenu.garage), fontSize: 30, icon: Icons.Car);
        var settings = FrontendUi.Button(column, "SettingsButton", "SETTINGS", Pin.Top, new Vector2(-108, -216), new Vector2(204, 64), FrontendArt.Steel, menu, nameof(MainMenu.SettingPanelShow), fontSize: 20, icon: Icons.Gear);
        // A second listener on the same click: the button already calls SettingPanelShow, and one
        // press has to reach both methods.
        settings.OnClick.AddListener(menu, nameof(MainMenu.CheckSettings));
        FrontendUi.Button(column, "FreeCoinsButton", "FREE COINS", Pin.Top, new Vector2(108, -216), new Vector2(204, 64), FrontendArt.Green, menu, nameof(MainMenu.showWatchVideoPanel), fontSize: 20, icon: Icons.Video);

        // Four 205-wide buttons at steps of 225 leave gaps of 20 and end at 675 + 205 = 880, the
        // footer's width. A fifth button needs a wider footer or new steps.
        var footer = FrontendUi.Node(canvas, "Footer", Pin.BottomLeft, new Vector2(60, 40), new Vector2(880, 56));
        FrontendUi.Button(footer, "RateButton", "RATE US", Pin.Left, Vector2.Zero, new Vector2(205, 52), FrontendArt.Steel, menu, nameof(MainMenu.rateUs), fontSize: 18, icon: Icons.Star);
        FrontendUi.Button(footer, "MoreGamesButton", "MORE GAMES", Pin.Left, new Vector2(225, 0), new Vector2(205, 52), FrontendArt.Steel, menu, nameof(MainMenu.moreApps), fontSize: 18, icon: Icons.Play);
        menu.removeAdsButton = FrontendUi.Button(footer, "RemoveAdsButton", "REMOVE ADS", Pin.Left, new Vector2(450, 0), new Vector2(205, 52), FrontendArt.Steel, menu, nameof(MainMenu.RemoveAds), fontSize: 18, icon: Icons.NoAds);
        var exit = FrontendUi.Button(footer, "ExitButton", "EXIT", Pin.Left, new Vector2(675, 0), new Vector2(205, 52), FrontendArt.Red, menu, nameof(MainMenu.exit), fontSize: 18, icon: Icons.Close);
        exit.Owner.AddComponent<EscapeButton>();
        // A runtime without a DeviceInfo still builds the scene and shows v1.0.
        FrontendUi.Text(canvas, "Version", "v" + (scene.Runtime.Find<Engine.Device.DeviceInfo>()?.AppVersion ?? "1.0"), 16, Pin.BottomRight, new Vector2(-16, 8), new Vector2(200, 24), FrontendArt.TextDim, TextAlign.LowerRight);

        menu.settingsPanel = BuildSettingsPanel(canvas, menu);
        menu.exitPanel = BuildExitPanel(canvas, menu);
        // The null close name makes NO THANKS hide the panel directly, without a call to the menu.
        menu.watchVideoPanel = BuildWatchVideoPanel(canvas, menu, nameof(MainMenu.watchRewardVideo), null);
        BuildUpdateNotice(canvas);
        menu.loading = FrontendUi.LoadingPanel(canvas, "Loading");
        career.Select();
    }

    /// <summary>The settings card: the audio page and the desktop's pages under a row of tabs.</summary>
    public static readonly Vector2 SettingsCardSize = new(960, 640);

    /// <summary>
    /// The bottom 96 clears the buttons under the pages: DONE, the taller one, reaches 24 + 60 = 84
    /// above the card's edge. The top 128 starts below the heading, which ends at 22 + 48 = 70.
    /// </summary>
    private const float SettingsPagesTop = 128f, SettingsPagesBottom = 96f;

    /// <summary>
    /// The handlers are split between two objects: sliders and touch schemes call the
    /// SoundScriptHolder on the dialog's root, while the music and sound switches and DONE call the
    /// menu. Returns the root, which Modal has already made inactive.
    /// </summary>
    private static SceneObject BuildSettingsPanel(SceneObject canvas, MainMenu menu)
    {
        var root = FrontendUi.Modal(canvas, "SettingsPanel", "SETTINGS", SettingsCardSize, out var card);
        var holder = root.AddComponent<SoundScriptHolder>();
        // Pages are looked up by their tab caption, so the "AUDIO" in this list and the key used
        // on the next line must stay the same.
        var (_, pages) = SettingsPanels.Frame(card, SettingsCardSize, ["AUDIO", .. SettingsPanels.DesktopPageNames], SettingsPagesTop, SettingsPagesBottom);
        var audio = pages["AUDIO"];

        // Volumes.
        FrontendUi.Text(audio, "MusicVolumeLabel", "MUSIC VOLUME", FrontendUi.BodySize, Pin.TopLeft, new Vector2(48, -16), new Vector2(260, 40), FrontendArt.TextDim, TextAlign.MiddleLeft);
        // Labels start at 48 and are 260 wide, ending at 308, so the controls of this page share a
        // left edge at 320. The slider begins 12 lower than its label because it is thinner; their
        // centres then lie 37 and 36 below the top.
        holder.musicSlider = FrontendUi.Slider(audio, "MusicSlider", Pin.TopLeft, new Vector2(320, -28), new Vector2(440, 18));
        holder.musicSlider.OnValueChanged.AddListener(holder, nameof(SoundScriptHolder.MusicChangeVolume));
        FrontendUi.Text(audio, "SfxVolumeLabel", "EFFECTS VOLUME", FrontendUi.BodySize, Pin.TopLeft, new Vector2(48, -74), new Vector2(260, 40), FrontendArt.TextDim, TextAlign.MiddleLeft);
        holder.sfxSlider = FrontendUi.Slider(audio, "SfxSlider", Pin.TopLeft, new Vector2(320, -86), new Vector2(440, 18));
        holder.sfxSlider.OnValueChanged.AddListener(holder, nameof(SoundScriptHolder.SfxChangeVolume));

        // Music and sound switches with their highlights.
        menu.musicglow = OnOffRow(audio, "Music", "MUSIC", -138, menu, nameof(MainMenu.MusicOn), nameof(MainMenu.MusicOff));
        menu.soundsGlow = OnOffRow(audio, "Sound", "SOUND", -204, menu, nameof(MainMenu.SoundOn), nameof(MainMenu.SoundOff));

        // Control schemes: child i of the holder's image parent is scheme i.
        FrontendUi.Text(audio, "ControlsLabel", "TOUCH SCHEME", FrontendUi.BodySize, Pin.TopLeft, new Vector2(48, -276), new Vector2(260, 40), FrontendArt.TextDim, TextAlign.MiddleLeft);
        var schemes = FrontendUi.Node(audio, "ControlsImage", Pin.TopLeft, new Vector2(320, -264), new Vector2(440, 130));
        // Because children are matched to schemes by position, other elements must not become
        // direct children of this node ahead of the buttons. The notes below therefore go inside a
        // button or onto the page.
        holder.controlsImage = schemes;
        string[] names = ["BUTTONS", "TILT", "WHEEL"];
        for (var i = 0; i < 3; i++)
        {
            // The loop index travels as the click argument, so TILT calls SetMobileController with
            // 1. Steps of 152 with 136-wide buttons leave gaps of 16 and end at 304 + 136 = 440,
            // the node's width.
            var b = FrontendUi.Button(schemes, "Scheme" + names[i], "", Pin.TopLeft, new Vector2(i * 152, 0), new Vector2(136, 96), Color4.White,
                holder, nameof(SoundScriptHolder.SetMobileController), i, hasArgument: true);
            var picture = FrontendUi.Picture(b.Owner, "Icon", Pin.Center, Vector2.Zero, new Vector2(72, 72), FrontendArt.TouchButtons, FrontendArt.Night);
            // Every picture is created with the touch-buttons texture, which scheme 0 keeps;
            // schemes 1 and 2 get an engine icon as their sprite.
            if (i > 0) picture.Sprite = Icons.Get(i == 1 ? Icons.Tilt : Icons.Steering);
            // The negative offset puts the name under its button: pinned by its bottom edge at -30
            // and 26 high, it ends 4 below the plate.
            FrontendUi.Text(b.Owner, "Name", names[i], 18, Pin.Bottom, new Vector2(0, -30), new Vector2(136, 26), FrontendArt.TextDim);
        }
        // Tilt needs a sensor: without one the scheme is kept but drives as the wheel, and says so.
        if (card.Scene!.Runtime.Find<DeviceInfo>() is not { HasTiltSensor: true })
        {
            // These paths repeat the names given in the loop, "Scheme" plus "TILT" and "Icon", so
            // a rename there must be made here too. Only the look changes: the button keeps its
            // listener and can still be chosen.
            var tilt = schemes.FindByPath("SchemeTILT")!;
            tilt.FindByPath("Icon")!.GetComponent<Image>()!.Color = FrontendArt.TextDim.WithAlpha(0.45f);
            FrontendUi.Text(tilt, "NoSensor", "NO SENSOR", 15, Pin.Top, new Vector2(0, -4), new Vector2(136, 22), FrontendArt.Red);
            FrontendUi.Text(audio, "TiltNote", "No tilt sensor on this machine: TILT steers with the on-screen wheel.", 15, Pin.TopLeft,
                new Vector2(320, -394), new Vector2(460, 24), FrontendArt.TextDim, TextAlign.MiddleLeft);
        }

        // Fills the remaining pages that Frame returned, so it has to come after that call.
        SettingsPanels.BuildDesktopPages(pages, card.Scene!.Runtime.Prefs, SettingsCardSize.X, inLevel: false);

        // Under every page, beside DONE: the frame-rate read-out's switch.
        var fps = FrontendUi.Button(card, "FpsButton", "FPS: OFF", Pin.BottomLeft, new Vector2(48, 28), new Vector2(200, 52), FrontendArt.Steel, fontSize: FrontendUi.SmallSize);
        // The search must include inactive objects: Modal has already switched the root off, so
        // the caption is inside a hidden tree at this point.
        var toggle = fps.Owner.AddComponent<FpsToggleButton>(t => t.caption = fps.Owner.GetComponentInChildren<Label>(includeInactive: true));
        fps.OnClick.AddListener(toggle, nameof(FpsToggleButton.Toggle));
        FrontendUi.Text(card, "FpsHint", "or press F3", 16, Pin.BottomLeft, new Vector2(260, 40), new Vector2(200, 30), FrontendArt.TextDim, TextAlign.MiddleLeft);

        var close = FrontendUi.Button(card, "CloseButton", "DONE", Pin.BottomRight, new Vector2(-48, 24), new Vector2(220, 60), FrontendArt.Orange, menu, nameof(MainMenu.closeSettingPanel), icon: Icons.Check);
        close.Owner.AddComponent<EscapeButton>();
        return root;
    }

    /// <summary>An ON / OFF pair; returns the two highlights (ON first) that the menu lights.</summary>
    private static SceneObject?[] OnOffRow(SceneObject card, string name, string caption, float y, MainMenu menu, string on, string off)
    {
        // The name also picks the icon: exactly "Music" gets the note, and any other name gets the
        // sound icon.
        FrontendUi.Icon(card, name + "Icon", name == "Music" ? Icons.Music : Icons.Sound, Pin.TopLeft, new Vector2(48, y - 10), new Vector2(34, 34), FrontendArt.TextDim);
        FrontendUi.Text(card, name + "Label", caption, FrontendUi.BodySize, Pin.TopLeft, new Vector2(92, y - 8), new Vector2(220, 40), FrontendArt.TextDim, TextAlign.MiddleLeft);
        var glows = new SceneObject?[2];
        string[] captions = ["ON", "OFF"];
        // Runs parallel to captions: index 0 is ON and index 1 is OFF, for the highlight, the
        // caption and the method alike.
        string[] ops = [on, off];
        for (var i = 0; i < 2; i++)
        {
            var at = new Vector2(320 + i * 170, y);
            // The highlight is created before its button so that it lies behind it. It is 10
            // larger each way and shifted by 5 left and up, which leaves a gold rim of 5 on all
            // sides. For y = -138, ON sits at (320, -138) and its glow at (315, -133).
            var glow = FrontendUi.Panel(card, $"{name}Glow{i}", Pin.TopLeft, at + new Vector2(-5, 5), new Vector2(160, 62), FrontendArt.Gold, 16);
            glow.RaycastTarget = false;
            glow.Owner.SetActive(false);
            glows[i] = glow.Owner;
            FrontendUi.Button(card, $"{name}{captions[i]}Button", captions[i], Pin.TopLeft, at, new Vector2(150, 52), FrontendArt.Steel, menu, ops[i], fontSize: 22);
        }
        return glows;
    }

    /// <summary>
    /// Both answers are calls to the menu, Yes and No; no listener added here hides the panel, so
    /// closing it is up to MainMenu.No.
    /// </summary>
    private static SceneObject BuildExitPanel(SceneObject canvas, MainMenu menu)
    {
        var root = FrontendUi.Modal(canvas, "ExitPanel", "QUIT VELQUORIN?", new Vector2(600, 300), out var card);
        FrontendUi.Text(card, "Body", "Your coins and levels are saved.", FrontendUi.BodySize, Pin.Center, new Vector2(0, 10), new Vector2(540, 40), FrontendArt.TextDim);
        FrontendUi.Button(card, "YesButton", "QUIT", Pin.Bottom, new Vector2(-130, 36), new Vector2(220, 64), FrontendArt.Red, menu, nameof(MainMenu.Yes));
        var no = FrontendUi.Button(card, "NoButton", "KEEP PLAYING", Pin.Bottom, new Vector2(130, 36), new Vector2(220, 64), FrontendArt.Steel, menu, nameof(MainMenu.No), fontSize: 22);
        no.Owner.AddComponent<EscapeButton>();
        // A player lingering over quitting sees an advert, or the native banner beside the card;
        // the menu keeps its top banner off, so closing brings none back.
        root.AddComponent<ShowAdsOnPannels>(a =>
        {
            a.IsNative = true;
            a.IsCpBanner = false;
        });
        return root;
    }

    /// <summary>A screen's own sound or music source, whose object the settings show and hide.</summary>
    private static AudioSource GatedSource(Scene scene, string name, AudioSettingGate.Channel channel)
    {
        // Each source gets its own object, so hiding one channel's object leaves the other channel
        // and the menu component active.
        var obj = scene.CreateObject(name);
        var source = obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioSettingGate>(g => g.channel = channel);
        return source;
    }

    /// <summary>
    /// The rewarded-video offer. The watch button calls <paramref name="watch"/> on
    /// <paramref name="screen"/>; closing calls <paramref name="close"/> or just hides the panel.
    /// </summary>
    private static SceneObject BuildWatchVideoPanel(SceneObject canvas, Component screen, string watch, string? close)
    {
        var root = FrontendUi.Modal(canvas, "WatchVideoPanel", "FREE COINS", new Vector2(640, 340), out var card);
        FrontendUi.Icon(card, "CoinIcon", Icons.Coin, Pin.Center, new Vector2(-150, 24), new Vector2(80, 80));
        // Label and payout use the same constant, so the promised +300 and the amount passed to
        // CoinAdd cannot drift apart.
        FrontendUi.Text(card, "Reward", "+" + VideoReward, 54, Pin.Center, new Vector2(30, 24), new Vector2(260, 72), FrontendArt.Gold, TextAlign.MiddleLeft);
        var body = FrontendUi.Text(card, "Body", "Watch a short video to earn coins.", FrontendUi.BodySize, Pin.Center, new Vector2(0, -42), new Vector2(580, 36), FrontendArt.TextDim);
        var watchButton = FrontendUi.Button(card, "WatchButton", "WATCH", Pin.Bottom, new Vector2(-130, 32), new Vector2(220, 64), FrontendArt.Green, screen, watch, icon: Icons.Video);
        // The coins come only from the video played to its end; then the offer has done its job.
        watchButton.Owner.AddComponent<WatchVideo>(v =>
        {
            // The method is named by a plain string because screen is typed as a bare Component.
            // Any screen passed in must therefore offer a CoinAdd that accepts the int reward; the
            // compiler does not check it.
            v.RewardFunction.AddListener(screen, "CoinAdd", VideoReward);
            v.RewardFunction.AddListener(root, nameof(SceneObject.SetActive), false);
        });
        // Until a video is ready the button greys and the line under the reward says why.
        var none = FrontendUi.Text(card, "NoVideo", "No video is ready yet: try again in a moment.", FrontendUi.BodySize, Pin.Center, new Vector2(0, -42), new Vector2(580, 36), FrontendArt.TextDim);
        var removed = FrontendUi.Text(card, "NoAdverts", "Adverts are off, so there are no videos to watch.", FrontendUi.BodySize, Pin.Center, new Vector2(0, -42), new Vector2(580, 36), FrontendArt.TextDim);
        // The three notes share one position and size, so two visible at once would overprint each
        // other. They are handed over together with the button's plate and its two colours; green
        // is also the colour the button starts with.
        card.AddComponent<VideoOfferState>(v =>
        {
            v.videoButton = watchButton.Owner.GetComponent<Image>();
            v.unavailableNote = none.Owner;
            v.removedNote = removed.Owner;
            v.readyNote = body.Owner;
            v.readyColor = FrontendArt.Green;
            v.waitingColor = FrontendArt.Steel;
        });
        // With a close name, the click goes to the screen alone and that method has to hide the
        // panel. Without one, the panel's root is the target and SetActive receives false.
        var no = close is null
            ? FrontendUi.Button(card, "CloseButton", "NO THANKS", Pin.Bottom, new Vector2(130, 32), new Vector2(220, 64), FrontendArt.Steel, root, nameof(SceneObject.SetActive), false, hasArgument: true, fontSize: 22)
            : FrontendUi.Button(card, "CloseButton", "NO THANKS", Pin.Bottom, new Vector2(130, 32), new Vector2(220, 64), FrontendArt.Steel, screen, close, fontSize: 22);
        no.Owner.AddComponent<EscapeButton>();
        return root;
    }
}
