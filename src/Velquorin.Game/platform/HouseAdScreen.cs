/*
 * Draws the house network's adverts inside the game window, full-screen ones as a canvas of
 * widgets and banners as overlay painting. Control enters through the presenter, which builds each
 * part when it is first needed and then reuses it. A full-screen advert is filled in once when
 * shown, then its close button, countdown and reward bar are re-read from the advert object every
 * frame; button presses go back to that object, and the screen is hidden only when told so.
 * Banners arrive as a whole list, which is kept for painting and also turned into invisible
 * buttons. The widgets must be built before anything is shown.
 */
using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Game.Platform;

/// <summary>
/// The house network's full-screen advert, drawn in the window above every screen and overlay:
/// a card with the promoted vehicle or level, its title and a call to action, a "Test Ad" mark
/// for test units, and a close button that appears after a few seconds. A rewarded advert shows
/// its countdown and pays only when it reaches the end. Counted in real time: the game behind
/// is often slowed or stopped.
/// </summary>
public sealed class HouseAdScreen : Component
{
    /// <summary>Above the loading overlays (1000) and the banners.</summary>
    public const int SortingOrder = 4000;

    /// <summary>
    /// Build fills in the widgets from here down to rewardNote; Show and Refresh use them without
    /// null checks, so a screen must come from Build and not from a bare AddComponent.
    /// </summary>
    public SceneObject? root;
    public Image? poster;
    public Image? subject;
    public Label? sponsored;
    public Label? kicker;
    public Label? title;
    public Label? body;
    public Label? hint;
    public SceneObject? details;
    public Label? badge;
    public SceneObject? testMark;
    public Button? callToAction;
    public Button? closeButton;
    /// <summary>
    /// Shares its corner and size with closeButton; Refresh keeps exactly one of the two active
    /// while an advert is up.
    /// </summary>
    public SceneObject? closeCountdownDisc;
    public Label? closeCountdown;
    public SceneObject? rewardBar;
    public RectTransform? rewardFill;
    public Label? rewardText;
    public Label? rewardNote;

    /// <summary>
    /// Null means no advert is up: Refresh and both button handlers then do nothing.
    /// </summary>
    private HouseFullScreenAd? _ad;
    /// <summary>
    /// Hide clears only _ad and leaves this at the last promotion, so test _ad to learn whether an
    /// advert is showing.
    /// </summary>
    private HousePromotion? _promotion;

    /// <summary>The advert drawn now.</summary>
    public HouseFullScreenAd? Ad => _ad;

    /// <summary>What the advert drawn now promotes.</summary>
    public HousePromotion? Promotion => _promotion;

    /// <summary>
    /// Showing a second advert simply takes over the widgets; the first one is not told, and a
    /// later Hide for it is ignored. Every widget that depends on the advert has to be set here or
    /// in Refresh, because the same canvas serves all adverts.
    /// </summary>
    public void Show(HouseFullScreenAd ad, HousePromotion promotion)
    {
        _ad = ad;
        _promotion = promotion;
        poster!.Texture = promotion.Poster;
        subject!.Sprite = Icons.Get(promotion.Icon);
        subject.Color = promotion.Subject;
        sponsored!.Text = ad.IsRewarded ? "SPONSORED  ·  REWARDED VIDEO" : "SPONSORED";
        kicker!.Text = promotion.Kicker;
        title!.Text = promotion.Title;
        body!.Text = promotion.Body;
        // OnCallToAction writes to this label, so without the reset the hint of an earlier advert
        // would still be there.
        hint!.Text = "";
        testMark!.SetActive(ad.IsTestAd);
        ShowDetails(promotion);
        SetCaption(callToAction!, promotion.CallToAction);
        rewardBar!.SetActive(ad.IsRewarded);
        root!.SetActive(true);
        // Sets the close button, countdown and reward bar at once; otherwise they would keep the
        // previous advert's state until the next update.
        Refresh();
    }

    public void Hide(HouseFullScreenAd ad)
    {
        // A late Hide for an advert that has already been replaced must not take down the one now
        // on screen.
        if (!ReferenceEquals(_ad, ad)) return;
        _ad = null;
        root?.SetActive(false);
    }

    /// <summary>A vehicle's bar graphs, or a level's prize, under the text.</summary>
    private void ShowDetails(HousePromotion promotion)
    {
        // Rows left by the previous promotion go first. ToList copies the children, so destroying
        // them cannot disturb the loop.
        foreach (var child in details!.Children.ToList()) Destroy(child);
        // The label's parent is the "Prize" plate from Build, so this switches plate, coin and
        // text together. Moving the label to another parent would hide the wrong object.
        badge!.Owner.Parent!.SetActive(promotion.Badge is not null);
        if (promotion.Badge is { } text) badge.Text = text;
        var bars = promotion.Bars ?? [];
        for (var i = 0; i < bars.Count; i++)
        {
            var (caption, value) = bars[i];
            // Rows step down 30 units each: 0, -30, -60. The details box is 100 high, so three
            // rows of 26 fit (down to 86) and a fourth would run past it.
            var y = -i * 30f;
            FrontendUi.Text(details, caption, caption, 16, Pin.TopLeft, new Vector2(0, y), new Vector2(140, 26), FrontendArt.TextDim, TextAlign.MiddleLeft);
            // The extra 8 centres the 10-high track in the 26-high row: (26 - 10) / 2.
            var track = FrontendUi.Panel(details, caption + "Track", Pin.TopLeft, new Vector2(150, y - 8), new Vector2(250, 10), new Color4(1, 1, 1, 0.1f), 5);
            track.RaycastTarget = false;
            // Values are on a scale of 0 to 10 and clamped to it, so the fill cannot leave its
            // 250-wide track: 7 gives 175, and 12 gives 250.
            var fill = FrontendUi.Panel(track.Owner, "Fill", Pin.Left, Vector2.Zero, new Vector2(250 * Math.Clamp(value, 0, 10) / 10f, 10), promotion.Subject, 5);
            fill.RaycastTarget = false;
        }
    }

    /// <summary>The player pressed the call to action.</summary>
    public void OnCallToAction()
    {
        if (_ad is null) return;
        _ad.Click();
        hint!.Text = _promotion?.ClickedHint ?? "";
    }

    /// <summary>The player pressed the close button.</summary>
    public void OnClose() => _ad?.Close();

    /// <summary>
    /// The screen keeps no timer of its own; it only displays the times the advert reports.
    /// </summary>
    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (_ad is not { } ad) return;
        var canClose = ad.CanClose;
        // SetActive is called only when the state really changes, not on every frame.
        if (closeButton!.Owner.ActiveSelf != canClose) closeButton.Owner.SetActive(canClose);
        // The disc must be the opposite of canClose, so equal values mean it is wrong: with
        // canClose false and the disc inactive, it is switched on.
        if (closeCountdownDisc!.ActiveSelf == canClose) closeCountdownDisc.SetActive(!canClose);
        // Rounded up, so 4.2 seconds left reads 5 and the count does not show 0 while time
        // remains.
        if (!canClose) closeCountdown!.Text = ((int)Math.Ceiling(Math.Max(0, RemainingBeforeClose(ad)))).ToString(CultureInfo.InvariantCulture);
        if (!ad.IsRewarded) return;
        // The lower bound keeps the division below from dividing by zero when the configured
        // length is 0.
        var total = Math.Max(0.001, RewardedSeconds(ad));
        // The share already watched: with 15 seconds in total and 6 remaining, 1 - 6/15 = 0.6.
        // Once the reward is paid the bar is full whatever the remaining time says.
        var done = ad.RewardPaid ? 1f : (float)Math.Clamp(1 - ad.RewardRemaining / total, 0, 1);
        // The right anchor is the progress, so the fill scales with its track and needs no width
        // in pixels.
        rewardFill!.AnchorMax = new Vector2(done, 1);
        if (ad.RewardPaid)
        {
            rewardText!.Text = "REWARD EARNED";
            rewardText.Color = GameColors.Green;
            rewardNote!.Text = "Close the advert to collect it.";
        }
        else
        {
            var seconds = (int)Math.Ceiling(ad.RewardRemaining);
            rewardText!.Text = $"REWARD IN {seconds.ToString(CultureInfo.InvariantCulture)} s";
            rewardText.Color = GameColors.Gold;
            // The close button can appear before the reward is paid, and the note changes at that
            // moment to warn the player.
            rewardNote!.Text = canClose ? "Closing now forfeits the reward." : "Watch to the end to earn your reward.";
        }
    }

    /// <summary>
    /// The subtraction binds tighter than ??, so this reads (setting - elapsed) ?? 0: a setting of
    /// 5 with 2 elapsed gives 3, and no network gives 0. The result goes negative once the time has
    /// passed; Refresh clamps it.
    /// </summary>
    private static double RemainingBeforeClose(HouseFullScreenAd ad) => Network(ad)?.Settings.CloseButtonSeconds - ad.Elapsed ?? 0;

    /// <summary>
    /// Without a registered network the bar is measured against 15 seconds.
    /// </summary>
    private static double RewardedSeconds(HouseFullScreenAd ad) => Network(ad)?.Settings.RewardedSeconds ?? 15;

    private static SimulatedAdNetwork? Network(HouseFullScreenAd ad) => Runtime.Current?.Find<SimulatedAdNetwork>();

    private static void SetCaption(Button button, string caption)
    {
        // Show sets the caption before it activates root, so the search has to include inactive
        // objects or it could miss the label.
        var label = button.Owner.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = caption;
    }

    /// <summary>Builds the advert's canvas (hidden) in <paramref name="scene"/>.</summary>
    public static HouseAdScreen Build(Scene scene)
    {
        var canvasObject = FrontendUi.Canvas(scene, "HouseAdCanvas", SortingOrder, backdrop: false);
        // The component sits on the canvas object and not on root, so hiding root does not
        // deactivate the object that carries it.
        var screen = canvasObject.AddComponent<HouseAdScreen>();
        var root = FrontendUi.Stretched(canvasObject, "HouseAd");
        // While an advert is on screen the banners keep out of it and no app-open advert follows it.
        root.AddComponent<Velquorin.Game.Ads.OpenAppChecker>();
        // Opaque and catching the pointer: nothing behind a full-screen advert can be reached.
        root.AddComponent<Image>(i => i.Color = GameColors.Night);
        FrontendUi.Fill(root, "Stripes", Color4.White.WithAlpha(0.5f), FrontendArt.Stripes).RaycastTarget = false;
        screen.root = root;

        var card = FrontendUi.Panel(root, "Card", Pin.Center, new Vector2(0, 20), new Vector2(1040, 560), GameColors.Card.WithAlpha(1f), 28).Owner;
        var posterFrame = FrontendUi.Panel(card, "PosterFrame", Pin.Left, new Vector2(20, 0), new Vector2(500, 520), GameColors.Night, 22).Owner;
        screen.poster = FrontendUi.Fill(posterFrame, "Poster", Color4.White);
        screen.poster.RaycastTarget = false;
        FrontendUi.Picture(posterFrame, "Glow", Pin.Center, new Vector2(0, -80), new Vector2(360, 220), FrontendArt.Glow, Color4.White.WithAlpha(0.3f));
        screen.subject = FrontendUi.Icon(posterFrame, "Subject", Icons.Car, Pin.Center, new Vector2(0, -96), new Vector2(210, 210));
        FrontendUi.Text(posterFrame, "Brand", "VELQUORIN", 30, Pin.Top, new Vector2(0, -24), new Vector2(460, 40), FrontendArt.TextLight);
        FrontendUi.Text(posterFrame, "Tagline", "STUNT DRIVING", 16, Pin.Top, new Vector2(0, -60), new Vector2(460, 24), FrontendArt.Gold);

        var mark = FrontendUi.Panel(card, "TestAd", Pin.TopLeft, new Vector2(36, -36), new Vector2(120, 34), GameColors.Red, 17).Owner;
        mark.GetComponent<Image>()!.RaycastTarget = false;
        FrontendUi.Caption(mark, "Test Ad", 18);
        screen.testMark = mark;

        // The poster frame covers 20 to 520 of the 1040-wide card; starting at 560 leaves a gap of
        // 40, and a 440-wide box ends 40 short of the right edge.
        const float textLeft = 560;
        var textBox = new Vector2(440, 40);
        screen.sponsored = FrontendUi.Text(card, "Sponsored", "SPONSORED", 16, Pin.TopLeft, new Vector2(textLeft, -52), textBox, FrontendArt.TextDim, TextAlign.MiddleLeft);
        screen.kicker = FrontendUi.Text(card, "Kicker", "", 22, Pin.TopLeft, new Vector2(textLeft, -96), textBox, FrontendArt.Gold, TextAlign.MiddleLeft);
        screen.title = FrontendUi.Text(card, "Title", "", 50, Pin.TopLeft, new Vector2(textLeft, -140), new Vector2(450, 64), FrontendArt.TextLight, TextAlign.MiddleLeft);
        FrontendUi.Panel(card, "Rule", Pin.TopLeft, new Vector2(textLeft, -214), new Vector2(90, 6), FrontendArt.Orange, 3).RaycastTarget = false;
        screen.body = FrontendUi.Text(card, "Body", "", 24, Pin.TopLeft, new Vector2(textLeft, -236), new Vector2(440, 70), FrontendArt.TextDim, TextAlign.UpperLeft);
        screen.details = FrontendUi.Node(card, "Details", Pin.TopLeft, new Vector2(textLeft, -318), new Vector2(440, 100));
        // Takes nearly the same place as the details box above, so a promotion should carry either
        // bars or a badge; with both, they would overlap.
        var badgePlate = FrontendUi.Panel(card, "Prize", Pin.TopLeft, new Vector2(textLeft, -322), new Vector2(260, 46), GameColors.Gold.WithAlpha(0.16f), 23).Owner;
        badgePlate.GetComponent<Image>()!.RaycastTarget = false;
        FrontendUi.Icon(badgePlate, "Coin", Icons.Coin, Pin.Left, new Vector2(8, 0), new Vector2(34, 34));
        screen.badge = FrontendUi.Text(badgePlate, "Text", "", 20, Pin.Left, new Vector2(50, 0), new Vector2(200, 40), FrontendArt.Gold, TextAlign.MiddleLeft);
        screen.callToAction = FrontendUi.Button(card, "CallToAction", "PLAY NOW", Pin.BottomLeft, new Vector2(textLeft, 50), new Vector2(300, 66),
            FrontendArt.Orange, screen, nameof(OnCallToAction));
        screen.hint = FrontendUi.Text(card, "Hint", "", 20, Pin.BottomLeft, new Vector2(textLeft, 14), new Vector2(440, 30), FrontendArt.Gold, TextAlign.MiddleLeft);

        // Close: a countdown disc first, then the round button (Escape presses it).
        var countdownDisc = FrontendUi.Panel(root, "CloseCountdown", Pin.TopRight, new Vector2(-28, -28), new Vector2(56, 56), new Color4(0, 0, 0, 0.55f), 28).Owner;
        countdownDisc.GetComponent<Image>()!.RaycastTarget = false;
        screen.closeCountdownDisc = countdownDisc;
        screen.closeCountdown = FrontendUi.Caption(countdownDisc, "5", 26, FrontendArt.TextLight);
        FrontendUi.Text(countdownDisc, "Caption", "CLOSE IN", 15, Pin.Right, new Vector2(-66, 0), new Vector2(120, 30), FrontendArt.TextDim, TextAlign.MiddleRight);
        // Same pin, offset and size as the countdown disc, so the button appears exactly where the
        // count was. The corner radius of 28 is half of 56 and makes it round.
        var close = FrontendUi.Button(root, "CloseAd", "", Pin.TopRight, new Vector2(-28, -28), new Vector2(56, 56), GameColors.Steel, screen, nameof(OnClose), icon: Icons.Close);
        close.Owner.GetComponent<Image>()!.CornerRadius = 28;
        close.Owner.AddComponent<EscapeButton>();
        close.Owner.SetActive(false);
        screen.closeButton = close;

        // Rewarded: the countdown bar along the bottom.
        var bar = FrontendUi.Node(root, "Reward", Pin.Bottom, new Vector2(0, 26), new Vector2(1040, 64));
        var track = FrontendUi.Panel(bar, "Track", Pin.Bottom, Vector2.Zero, new Vector2(1040, 12), new Color4(1, 1, 1, 0.12f), 6).Owner;
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fill = FrontendUi.Stretched(track, "Fill");
        fill.AddComponent<Image>(i =>
        {
            i.Color = GameColors.Gold;
            i.CornerRadius = 6;
            i.RaycastTarget = false;
        });
        screen.rewardFill = fill.GetComponent<RectTransform>();
        screen.rewardText = FrontendUi.Text(bar, "RewardText", "", 26, Pin.BottomLeft, new Vector2(0, 20), new Vector2(500, 40), FrontendArt.Gold, TextAlign.MiddleLeft);
        screen.rewardNote = FrontendUi.Text(bar, "RewardNote", "", 20, Pin.BottomRight, new Vector2(0, 20), new Vector2(520, 40), FrontendArt.TextDim, TextAlign.MiddleRight);
        // Show switches the bar on for rewarded adverts only.
        bar.SetActive(false);
        screen.rewardBar = bar;

        root.SetActive(false);
        return screen;
    }

    /// <summary>The game's presenter: builds the advert canvas and the banner strip in the persistent scene on first use.</summary>
    public sealed class Presenter(Runtime runtime) : IHouseAdPresenter
    {
        private HouseAdScreen? _screen;
        private HouseBannerStrip? _banners;

        /// <summary>
        /// Checked at each use, so a screen that is no longer present is built anew instead of
        /// being used after it has gone.
        /// </summary>
        private HouseAdScreen Screen => _screen.IsPresent() ? _screen! : _screen = Build(runtime.Scenes.PersistentScene);

        public void ShowFullScreen(HouseFullScreenAd ad, HousePromotion promotion) => Screen.Show(ad, promotion);

        public void HideFullScreen(HouseFullScreenAd ad)
        {
            // Reads the field and not the Screen property, which would build a whole canvas just
            // to hide it.
            if (_screen.IsPresent()) _screen!.Hide(ad);
        }

        public void BannersChanged(IReadOnlyList<HouseBannerView> visible)
        {
            // An empty list needs no strip if none exists yet, but an existing one must still
            // receive it, or the old banners would stay.
            if (visible.Count == 0 && !_banners.IsPresent()) return;
            if (!_banners.IsPresent()) _banners = HouseBannerStrip.Build(runtime.Scenes.PersistentScene);
            _banners!.Draw(visible);
        }
    }
}

/// <summary>
/// The house banners on screen, drawn in the overlay pass like a platform's own views, so they
/// sit above the game's screens and above the background the game paints behind a banner.
/// Each has an invisible hit area in a canvas of its own: tapping it clicks the advert.
/// </summary>
public sealed class HouseBannerStrip : Component
{
    /// <summary>Above the screens, below the loading overlays and full-screen adverts (for the hit areas).</summary>
    public const int SortingOrder = 900;

    private SceneObject? _canvas;
    private readonly List<HouseBannerView> _visible = new();

    public IReadOnlyList<HouseBannerView> Visible => _visible;

    public static HouseBannerStrip Build(Scene scene)
    {
        var canvas = FrontendUi.Canvas(scene, "HouseBannerCanvas", SortingOrder, backdrop: false);
        canvas.GetComponent<Canvas>()!.KeyboardNavigation = false;
        return canvas.AddComponent<HouseBannerStrip>(s => s._canvas = canvas);
    }

    /// <summary>
    /// Paints nothing itself: it stores the list for OnOverlay and rebuilds the hit areas. Call it
    /// again whenever the set of banners, a position or a size changes, or the hit areas go stale.
    /// </summary>
    public void Draw(IReadOnlyList<HouseBannerView> visible)
    {
        // The list is copied, so later changes to the caller's list have no effect here. Do not
        // pass this strip's own Visible list: it would be emptied before it is read.
        _visible.Clear();
        _visible.AddRange(visible);
        foreach (var child in _canvas!.Children.ToList()) Destroy(child);
        foreach (var view in visible)
        {
            var area = FrontendUi.Node(_canvas, "Banner", PinOf(view.Position), Vector2.Zero, new Vector2(view.Size.Width, view.Size.Height));
            // Invisible, but it gives the button a surface for the pointer to hit.
            area.AddComponent<Image>(i => i.Color = Color4.Clear);
            area.AddComponent<Button>().OnClick.AddListener(view.Click);
        }
    }

    /// <summary>
    /// Has to agree with RectOf for each position, since this places the hit area and RectOf the
    /// picture. Unlisted positions are centred in both.
    /// </summary>
    private static Pin PinOf(BannerPosition p) => p switch
    {
        BannerPosition.Top => Pin.Top,
        BannerPosition.Bottom => Pin.Bottom,
        BannerPosition.TopLeft => Pin.TopLeft,
        BannerPosition.TopRight => Pin.TopRight,
        BannerPosition.BottomLeft => Pin.BottomLeft,
        BannerPosition.BottomRight => Pin.BottomRight,
        _ => Pin.Center,
    };

    /// <summary>Where a banner of <paramref name="w"/> × <paramref name="h"/> pixels sits on a screen at its position (pixels, y down).</summary>
    public static ScreenRect RectOf(BannerPosition position, float w, float h, float screenW, float screenH)
    {
        // Top and Bottom fall to the last case and are centred: 320 wide on a 1280 screen gives x
        // = 480.
        var x = position switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => 0f,
            BannerPosition.TopRight or BannerPosition.BottomRight => screenW - w,
            _ => (screenW - w) / 2f,
        };
        // With y pointing down, the bottom edge is the larger value: 50 high on a 720 screen gives
        // y = 670.
        var y = position switch
        {
            BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight => 0f,
            BannerPosition.Bottom or BannerPosition.BottomLeft or BannerPosition.BottomRight => screenH - h,
            _ => (screenH - h) / 2f,
        };
        return new ScreenRect(x, y, w, h);
    }

    protected override void OnOverlay(IOverlayCanvas canvas)
    {
        // A full-screen advert covers the banners, as the platform's own activity would.
        if (Runtime.Find<SimulatedAdNetwork>() is { Showing: not null }) return;
        foreach (var view in _visible)
        {
            // A listed banner can be hidden without a new Draw call, so visibility is asked on
            // each pass.
            if (!view.IsVisible) continue;
            // Worked out anew on each pass from the current screen size, so banners follow a
            // resized window.
            var r = RectOf(view.Position, view.GetWidthInPixels(), view.GetHeightInPixels(), canvas.ScreenWidth, canvas.ScreenHeight);
            DrawBanner(canvas, view, r);
        }
    }

    private static void DrawBanner(IOverlayCanvas canvas, HouseBannerView view, ScreenRect r)
    {
        var promo = view.Promotion;
        var unit = r.Height / view.Size.Height; // pixels per banner unit
        canvas.RoundedRectangle(r, 8 * unit, GameColors.Night);
        // Inset by one unit on each side with a radius one unit smaller, which leaves an even
        // one-unit border of the darker shape beneath.
        canvas.RoundedRectangle(new ScreenRect(r.X + unit, r.Y + unit, r.Width - 2 * unit, r.Height - 2 * unit), 7 * unit, GameColors.Card.WithAlpha(1f));
        // From 120 units up there is room to stack picture, title and call to action; lower
        // banners, such as 50 or 90, put icon and text side by side.
        var tall = view.Size.Height >= 120;
        if (tall)
        {
            var picture = new ScreenRect(r.X + 8 * unit, r.Y + 8 * unit, r.Width - 16 * unit, r.Height * 0.55f);
            canvas.Texture(picture, promo.Poster, TextureRect.Whole(promo.Poster), Color4.White);
            var side = picture.Height * 0.62f;
            // The icon starts 95% of its height above the picture's lower edge, so the last 5%
            // hangs over it.
            Icon(canvas, promo, new ScreenRect(r.X + (r.Width - side) / 2, picture.Y + picture.Height - side * 0.95f, side, side));
            canvas.Label(new ScreenRect(r.X + 10 * unit, picture.Y + picture.Height + 6 * unit, r.Width - 20 * unit, 30 * unit), promo.Title,
                new OverlayTextStyle((int)(22 * unit), FrontendArt.TextLight, TextAlign.MiddleCenter));
            canvas.Label(new ScreenRect(r.X + 10 * unit, r.Y + r.Height - 34 * unit, r.Width - 20 * unit, 24 * unit), promo.CallToAction,
                new OverlayTextStyle((int)(16 * unit), FrontendArt.Orange, TextAlign.MiddleCenter));
        }
        else
        {
            // Leaves 6 units above and below the icon.
            var side = r.Height - 12 * unit;
            Icon(canvas, promo, new ScreenRect(r.X + 8 * unit, r.Y + 6 * unit, side, side));
            var textX = r.X + side + 18 * unit;
            // The text ends 82 units before the right edge, leaving that end to the brand name. At
            // 320 × 50 with a unit of 1, the icon is 38, the text starts at 56 and is 182 wide,
            // ending at 238.
            var textW = r.Width - side - 100 * unit;
            // In pixels, kept between 10 and 40: a 50-pixel banner gives 15, a 20-pixel one is
            // raised from 6 to 10. The smaller texts scale from it and are cut to whole numbers,
            // so 15 gives 10 for the call to action.
            var font = Math.Clamp(r.Height * 0.3f, 10, 40);
            canvas.Label(new ScreenRect(textX, r.Y + 3 * unit, textW, r.Height * 0.55f), promo.Title, new OverlayTextStyle((int)font, FrontendArt.TextLight, TextAlign.MiddleLeft));
            canvas.Label(new ScreenRect(textX, r.Y + r.Height * 0.5f, textW, r.Height * 0.42f), promo.CallToAction, new OverlayTextStyle((int)(font * 0.72f), FrontendArt.Orange, TextAlign.MiddleLeft));
            canvas.Label(new ScreenRect(r.X + r.Width - 86 * unit, r.Y, 78 * unit, r.Height), "VELQUORIN", new OverlayTextStyle((int)(font * 0.55f), FrontendArt.TextDim, TextAlign.MiddleRight));
        }
        // Drawn last so that nothing in either layout covers the mark.
        if (view.IsTestAd)
        {
            var mark = new ScreenRect(r.X + 3 * unit, r.Y + 3 * unit, 52 * unit, 15 * unit);
            canvas.RoundedRectangle(mark, 5 * unit, GameColors.Red);
            canvas.Label(mark, "Test Ad", new OverlayTextStyle((int)(11 * unit), FrontendArt.TextLight, TextAlign.MiddleCenter));
        }
    }

    private static void Icon(IOverlayCanvas canvas, HousePromotion promo, ScreenRect rect)
    {
        // Draws nothing when the icon has no sprite or the sprite has no texture; sprite.Rect
        // selects the icon's part of that texture.
        if (Icons.Get(promo.Icon) is { Texture: { } texture } sprite) canvas.Texture(rect, texture, sprite.Rect, promo.Subject);
    }
}
