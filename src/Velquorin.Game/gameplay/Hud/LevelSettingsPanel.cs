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
    public static readonly Vector2 CardSize = new(800, 600);

    /// <summary>How far right of the middle the card sits, leaving the car in view.</summary>
    public const float CardOffset = 225f;

    public static SceneObject Build(SceneObject panels)
    {
        var root = FrontendUi.Modal(panels, "LevelSettingsPanel", "SETTINGS", CardSize, out var card);
        root.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0.18f);
        root.FindChild("Window")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(CardOffset, 0);
        var (_, pages) = SettingsPanels.Frame(card, CardSize, SettingsPanels.DesktopPageNames, 128f, 96f);
        SettingsPanels.BuildDesktopPages(pages, panels.Scene!.Runtime.Prefs, CardSize.X, inLevel: true);
        var done = FrontendUi.Button(card, "CloseButton", "DONE", Pin.BottomRight, new Vector2(-40, 24), new Vector2(200, 60), FrontendArt.Orange, icon: Icons.Check);
        done.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            root.SetActive(false);
        });
        done.Owner.AddComponent<EscapeButton>();
        return root;
    }
}
