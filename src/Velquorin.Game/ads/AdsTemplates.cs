using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Game.Ads;

/// <summary>
/// The "AdsController" template: the orchestrator with its three loading overlays. The overlays
/// cover every screen (the topmost canvas) and shield it from clicks while an advert is on its way.
/// </summary>
public static class AdsTemplates
{
    /// <summary>Above every screen's own canvases.</summary>
    public const int OverlaySortingOrder = 1000;

    private static readonly Color4 Backdrop = Color4.FromBytes(8, 12, 26, 235);
    // Opaque: the card stands on the overlay's own backdrop, not on the screen below.
    private static readonly Color4 Card = GameColors.Card.WithAlpha(1f);
    private static readonly Color4 Accent = GameColors.Orange;
    private static readonly Color4 Reward = GameColors.Green;
    private static readonly Color4 Text = GameColors.TextLight;
    private static readonly Color4 Subtle = GameColors.TextDim;

    public static void Register(Runtime runtime, GameData data) =>
        runtime.Templates.Register(AdsController.TemplateName, scene => Build(scene, data));

    /// <summary>The run's orchestrator, a copy of the template (none when the game carries no template).</summary>
    public static void CreateOrchestrator(Runtime runtime)
    {
        if (runtime.Templates.Contains(AdsController.TemplateName)) runtime.Instantiate(AdsController.TemplateName);
    }

    private static SceneObject Build(Scene scene, GameData data)
    {
        var root = scene.CreateObject(AdsController.TemplateName);
        var loading = Overlay(scene, root, "_LoadingScreen", "LOADING", "An advert is on its way", Icons.Play, Accent);
        var rewarded = Overlay(scene, root, "_RewardedLoading", "PREPARING YOUR REWARD", "Watch the video to the end to collect it", Icons.Video, Reward);
        var openApp = Overlay(scene, root, "_OpenAppLoadingScreen", AppOpenAdController.ReturnTitle, "Loading", Icons.Car, Accent);
        var consent = scene.CreateObject("ConsentController", root).AddComponent<ConsentController>();
        var ads = root.AddComponent<AdsController>(a =>
        {
            a.consentController = consent;
            a._LoadingScreen = loading;
            a._RewardedLoading = rewarded;
            a._OpenAppLoadingScreen = openApp;
            a.AdsInitAddedEvents = data.AdsInitializerAdded;
            a.remoteConfigAdsData = data.RemoteConfigAdsData;
        });
        var (panel, retry) = NoInternetPanel(scene, root, ads);
        ads._NoInternetPanel = panel;
        root.AddComponent<OfflineNotice>(n =>
        {
            n.panel = panel;
            n.retryButton = retry;
        });
        AdUnitObjects.Add(scene, root, ads);
        return root;
    }

    /// <summary>Above the loading overlays, below adverts, the consent form and toasts.</summary>
    public const int NoInternetSortingOrder = 3000;

    /// <summary>"No internet connection" and a button that runs <see cref="AdsController.TryAgain"/>.</summary>
    private static (SceneObject Panel, Button Retry) NoInternetPanel(Scene scene, SceneObject root, AdsController ads)
    {
        var panel = scene.CreateObject("_NoInternetPanel", root);
        panel.AddComponent<RectTransform>(r => r.Stretch());
        panel.AddComponent<Canvas>(c => c.SortingOrder = NoInternetSortingOrder);
        Ui.Panel(panel, "Backdrop", Backdrop);

        FrontendUi.Panel(panel, "Edge", Pin.Center, Vector2.Zero, new Vector2(646, 406), GameColors.CardEdge, 26).RaycastTarget = false;
        var card = FrontendUi.Panel(panel, "Card", Pin.Center, Vector2.Zero, new Vector2(640, 400), Card, 24).Owner;
        var badge = FrontendUi.Panel(card, "Badge", Pin.Top, new Vector2(0, -34), new Vector2(112, 112), GameColors.Dusk, 56).Owner;
        badge.GetComponent<Image>()!.RaycastTarget = false;
        FrontendUi.Picture(badge, "Signal", Pin.Center, new Vector2(0, 2), new Vector2(80, 80), OfflineArt.Signal, Subtle);
        FrontendUi.Picture(badge, "Slash", Pin.Center, new Vector2(0, 2), new Vector2(80, 80), OfflineArt.Slash, GameColors.Red);
        FrontendUi.Text(card, "Title", "NO INTERNET CONNECTION", 34, Pin.Top, new Vector2(0, -166), new Vector2(600, 46), Text);
        FrontendUi.Text(card, "Body", "The game is paused until you are back online. Check your Wi-Fi or network cable, then try again.",
            21, Pin.Top, new Vector2(0, -220), new Vector2(540, 70), Subtle, TextAlign.UpperCenter);
        var retry = FrontendUi.Button(card, "TryAgain", "TRY AGAIN", Pin.Bottom, new Vector2(0, 34), new Vector2(300, 72), Accent,
            ads, nameof(AdsController.TryAgain), icon: Icons.Restart);
        panel.SetActive(false);
        return (panel, retry.GetComponent<Button>()!);
    }

    private static SceneObject Overlay(Scene scene, SceneObject root, string name, string title, string subtitle, string icon, Color4 accent)
    {
        var overlay = scene.CreateObject(name, root);
        overlay.AddComponent<RectTransform>(r => r.Stretch());
        overlay.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = OverlaySortingOrder;
            c.KeyboardNavigation = false;
        });
        // The backdrop catches the pointer: nothing behind an overlay can be clicked.
        Ui.Panel(overlay, "Backdrop", Backdrop);

        var card = Ui.Image(overlay, "Card", Ui.Center, Vector2.Zero, new Vector2(560, 260), color: Card);
        card.CornerRadius = 24;
        var badge = Ui.Image(card.Owner, "Icon", Ui.Center, new Vector2(0, 62), new Vector2(72, 72), Icons.Get(icon), accent);
        badge.RaycastTarget = false;
        Ui.Label(card.Owner, "Title", title, Ui.Center, new Vector2(0, -8), new Vector2(520, 44), 32, TextAlign.MiddleCenter, Text);
        Ui.Label(card.Owner, "Subtitle", subtitle, Ui.Center, new Vector2(0, -48), new Vector2(520, 28), 18, TextAlign.MiddleCenter, Subtle);
        var dots = Ui.Label(card.Owner, "Dots", "", Ui.Center, new Vector2(0, -92), new Vector2(200, 30), 28, TextAlign.MiddleCenter, accent);
        overlay.AddComponent<LoadingDots>(d => d.label = dots);

        overlay.SetActive(false);
        return overlay;
    }
}

/// <summary>
/// Shows the no-internet panel while the connectivity watch holds the game frozen, and takes it
/// down as soon as play resumes (the retry succeeded, or the end of the consent flow let go).
/// </summary>
public sealed class OfflineNotice : Component
{
    public SceneObject? panel;
    public Button? retryButton;

    protected override void OnUpdate()
    {
        if (!panel.IsPresent()) return;
        var frozen = GameTimeScale.Holds(TimeScaleClaim.OfflineFreeze);
        if (panel!.ActiveSelf == frozen) return;
        panel.SetActive(frozen);
        if (frozen) Runtime.Find<UiSystem>()?.Select(retryButton);
    }
}

/// <summary>The no-signal picture: three arcs over a dot, and the slash drawn across it.</summary>
internal static class OfflineArt
{
    private const int Size = 128;

    public static readonly Texture2D Signal = new(Size, Size, (x, y) =>
    {
        var dx = x + 0.5f - Size / 2f;
        var dy = y + 0.5f - 26f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var coverage = Math.Clamp(10f - r, 0f, 1f);
        if (dy > 0 && MathF.Abs(dx) < dy * 1.05f)
        {
            foreach (var ring in new[] { 36f, 62f, 88f }) coverage = MathF.Max(coverage, Math.Clamp(6.5f - MathF.Abs(r - ring), 0f, 1f));
        }
        return Color4.White.WithAlpha(coverage);
    }, "no-signal");

    public static readonly Texture2D Slash = new(Size, Size, (x, y) =>
    {
        // Distance to the line from the lower left to the upper right, within the picture's margin.
        var px = x + 0.5f;
        var py = y + 0.5f;
        var d = MathF.Abs(px - py) / MathF.Sqrt(2f);
        var along = (px + py) / 2f;
        var inside = along > 14f && along < Size - 14f;
        return Color4.White.WithAlpha(inside ? Math.Clamp(6f - d, 0f, 1f) : 0f);
    }, "no-signal-slash");
}

/// <summary>
/// Three dots that fill in turn while an overlay is up. Counted in real time: the game behind
/// the overlay is often slowed or stopped.
/// </summary>
public sealed class LoadingDots : Component
{
    public Label? label;
    public float stepSeconds = 0.35f;

    private double _shownAt;

    protected override void OnEnabled() => _shownAt = Clock.RealTime;

    protected override void OnUpdate()
    {
        if (label is null) return;
        var step = (int)((Clock.RealTime - _shownAt) / stepSeconds) % 4;
        label.Text = step switch
        {
            0 => "",
            1 => ".",
            2 => ". .",
            _ => ". . .",
        };
    }
}
