using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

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
        var openApp = Overlay(scene, root, "_OpenAppLoadingScreen", "WELCOME BACK", "Loading", Icons.Car, Accent);
        var controller = root.AddComponent<AdsController>(a =>
        {
            a._LoadingScreen = loading;
            a._RewardedLoading = rewarded;
            a._OpenAppLoadingScreen = openApp;
            a.AdsInitAddedEvents = data.AdsInitializerAdded;
            a.remoteConfigAdsData = data.RemoteConfigAdsData;
        });
        AdUnitObjects.Add(scene, root, controller);
        return root;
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
