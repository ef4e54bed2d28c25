using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Hud;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Frontend;

public static partial class FrontendScenes
{
    /// <summary>The scale <see cref="BubbleFast"/> gives a level button on this screen when it starts pulsing.</summary>
    private const float TileScale = 1.37f;

    /// <summary>The tint of an open level's plate under the pointer.</summary>
    public static readonly Color4 TileHover = new(1f, 0.8f, 0.55f);

    private static void BuildLevelSelection(Scene scene)
    {
        var canvas = FrontendUi.Canvas(scene, "LevelCanvas");
        canvas.AddComponent<EventSystemChecker>();
        var screen = scene.CreateObject("LevelSelection").AddComponent<LevelSelection>();
        // The first launch's requests, and the banner along the bottom edge, clear of the tiles.
        screen.Owner.AddComponent<AdRequestRemaining>(a => a.adPosition = BannerPosition.Bottom);

        screen.soundAudioSource = GatedSource(scene, "LevelSound", AudioSettingGate.Channel.Sound);
        screen.musicAudioSource = GatedSource(scene, "LevelMusic", AudioSettingGate.Channel.Music);

        FrontendUi.Title(canvas, "SELECT LEVEL");
        var back = FrontendUi.Button(canvas, "BackButton", "BACK", Pin.TopLeft, new Vector2(36, -36), new Vector2(170, 60), FrontendArt.Steel, screen, nameof(LevelSelection.BacktoGarageScene), icon: Icons.ArrowLeft);
        back.Owner.AddComponent<EscapeButton>();
        screen.earning = FrontendUi.CoinBalance(canvas, Pin.TopRight, new Vector2(-36, -36));

        var count = FrontendContent.LevelCount;
        var columns = count <= 10 ? (count + 1) / 2 : 5;
        var rows = (count + columns - 1) / columns;
        var tile = new Vector2(190, 170);
        var gap = new Vector2(28, 28);
        var face = tile / TileScale;
        var gridSize = new Vector2(columns * tile.X + (columns - 1) * gap.X, rows * tile.Y + (rows - 1) * gap.Y);
        var grid = FrontendUi.Node(canvas, "Levels", Pin.Center, new Vector2(0, -10), gridSize);

        screen.unlockedLevels = new SceneObject?[count];
        screen.lockLevels = new SceneObject?[count];
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2(i % columns * (tile.X + gap.X), -(i / columns) * (tile.Y + gap.Y));
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            var name = FrontendContent.LevelName(i);

            // The open level: a white plate with its number, tinted orange and pulsing when chosen.
            // Level buttons rest at the scale the chosen level's pulse starts from, so the pulse
            // never makes the chosen tile jump; their layout size is the tile's at that scale.
            var centre = at + tile / 2 * new Vector2(1, -1);
            var open = FrontendUi.Button(grid, "Level" + number, "", Pin.TopLeft, centre, face, Color4.White,
                screen, nameof(LevelSelection.levelSelected), i, hasArgument: true);
            open.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            open.Owner.Transform.LocalScale = new Vector3(TileScale, TileScale, 1);
            open.Owner.GetComponent<ButtonFeel>()!.hoverScale = 1f;
            // The plates are white, which the usual brightening cannot lift: under the pointer
            // (and with the keyboard's selection) they warm towards the chosen level's orange.
            open.HighlightedColor = TileHover;
            open.SelectedColor = TileHover;
            FrontendUi.Text(open.Owner, "Number", number, 44, Pin.Center, new Vector2(0, 20), new Vector2(face.X, 52), FrontendArt.Night);
            var bestTime = FrontendUi.Text(open.Owner, "BestTime", "", 15, Pin.Center, new Vector2(0, -16), new Vector2(face.X - 12, 20), FrontendArt.Night);
            FrontendUi.Text(open.Owner, "Name", name, 12, Pin.Bottom, new Vector2(0, 8), new Vector2(face.X - 12, 18), FrontendArt.Dusk);
            // The record: best medal in the top right corner, a check for a clean win in the top left.
            var medal = MedalArt.Build(open.Owner, "Medal", Ui.TopRight, new Vector2(-7, -7), 32, Medal.None);
            var cleanMark = FrontendUi.Icon(open.Owner, "CleanMark", Icons.Check, Pin.TopLeft, new Vector2(8, -8), new Vector2(22, 22), FrontendArt.Green).Owner;
            open.Owner.AddComponent<LevelTileRecord>(r =>
            {
                r.levelIndex = i;
                r.layout = LayoutId.Key(FrontendContent.Content.Levels[i]);
                r.vehicleClasses = FrontendContent.Vehicles.Select(v => RecordBook.VehicleClass(v.BodyStyle)).Distinct().ToArray();
                r.medalView = medal;
                r.timeLabel = bestTime;
                r.cleanMark = cleanMark;
            });
            open.Owner.AddComponent<BubbleFast>(b => b.Enabled = false);
            open.Owner.SetActive(false);
            screen.unlockedLevels[i] = open.Owner;

            // The lock over a level not reached yet: a tap only clicks.
            var locked = FrontendUi.Button(grid, "Lock" + number, "", Pin.TopLeft, centre, face, Color4.FromBytes(38, 46, 78), screen, nameof(LevelSelection.Locked));
            locked.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            locked.Owner.Transform.LocalScale = new Vector3(TileScale, TileScale, 1);
            locked.Owner.GetComponent<ButtonFeel>()!.hoverScale = 1f;
            FrontendUi.Icon(locked.Owner, "LockIcon", Icons.Lock, Pin.Center, new Vector2(0, 12), new Vector2(52, 52), new Color4(0.8f, 0.82f, 0.9f));
            FrontendUi.Text(locked.Owner, "Number", "LEVEL " + number, 13, Pin.Bottom, new Vector2(0, 10), new Vector2(face.X - 12, 20), FrontendArt.TextDim);
            screen.lockLevels[i] = locked.Owner;
        }

        var play = FrontendUi.Button(canvas, "PlayButton", "PLAY", Pin.BottomRight, new Vector2(-40, 36), new Vector2(260, 80), FrontendArt.Green, screen, nameof(LevelSelection.moveToGamePlay), fontSize: 34, icon: Icons.Play);
        screen.PlayButton = play.Owner;
        FrontendUi.Button(canvas, "FreeCoinsButton", "FREE COINS", Pin.BottomLeft, new Vector2(40, 36), new Vector2(220, 64), FrontendArt.Steel, screen, nameof(LevelSelection.showWatchVideoPanel), fontSize: 22, icon: Icons.Video);
        // Above the banner along the bottom (68 units with its plate).
        FrontendUi.Text(canvas, "Hint", "Win a level to open the next one", FrontendUi.SmallSize, Pin.Bottom, new Vector2(0, 84), new Vector2(600, 30), FrontendArt.TextDim);

        screen.watchVideoPanel = BuildWatchVideoPanel(canvas, screen, nameof(LevelSelection.watchRewardVideo), null);
        screen.LoadingPanel = FrontendUi.LoadingPanel(canvas, "LoadingPanel");
    }
}
