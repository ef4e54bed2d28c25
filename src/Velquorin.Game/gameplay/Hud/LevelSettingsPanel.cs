using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// The settings in a level, opened from the pause panel: the desktop's pages on a card to the
/// right, over a light shade, so the level shows beside it and the camera page's changes can be
/// watched as they are made. DONE (or Escape) goes back to the pause panel.
/// </summary>
public static class LevelSettingsPanel
{
    public static readonly Vector2 CardSize = new(560, 650);

    /// <summary>How far right of the middle the card sits: its left edge clears the car in the middle of the picture.</summary>
    public const float CardOffset = 352f;

    /// <param name="pausePanel">The pause panel under it: its card and shade step aside while the settings are open, so the level shows.</param>
    public static SceneObject Build(SceneObject panels, SceneObject pausePanel)
    {
        var root = FrontendUi.Modal(panels, "LevelSettingsPanel", "SETTINGS", CardSize, out var card);
        root.GetComponent<Image>()!.Color = Color4.Clear;
        root.FindChild("Window")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(CardOffset, 0);
        root.AddComponent<StepAside>(a => a.panel = pausePanel);
        var (_, pages) = SettingsPanels.Frame(card, CardSize, SettingsPanels.DesktopPageNames, 128f, 96f);
        SettingsPanels.BuildDesktopPages(pages, panels.Scene!.Runtime.Prefs, CardSize.X, inLevel: true);
        var done = FrontendUi.Button(card, "CloseButton", "DONE", Pin.BottomRight, new Vector2(-32, 24), new Vector2(200, 60), FrontendArt.Orange, icon: Icons.Check);
        done.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            root.SetActive(false);
        });
        done.Owner.AddComponent<EscapeButton>();
        return root;
    }
}

/// <summary>While its object is shown, the panel under it hides its card and its shade (its state stays: it is still the open pause panel).</summary>
public sealed class StepAside : Component
{
    public SceneObject? panel;

    private Color4 _shade;

    protected override void OnEnabled()
    {
        if (panel is null) return;
        SetCard(false);
        if (panel.GetComponent<Image>() is { } image)
        {
            _shade = image.Color;
            image.Color = new Color4(0, 0, 0, 0.12f);
        }
    }

    protected override void OnDisabled()
    {
        if (panel is null) return;
        SetCard(true);
        if (panel.GetComponent<Image>() is { } image) image.Color = _shade;
    }

    private void SetCard(bool shown)
    {
        foreach (var child in panel!.Children)
        {
            var group = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            group.Shown = shown;
        }
    }
}
