/*
 * Builds the update dialog of the main menu and the VersionUpdater that controls it. The dialog
 * starts inactive, and the updater receives its root along with the remote configuration; both
 * buttons then call back into the updater.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Services;

namespace Velquorin.Game.Frontend;

public static partial class FrontendScenes
{
    /// <summary>The update notice of the main menu: hidden until a newer published version is known.</summary>
    private static void BuildUpdateNotice(SceneObject canvas)
    {
        var root = FrontendUi.Modal(canvas, "UpdatePanel", "UPDATE AVAILABLE", new Vector2(640, 320), out var card);
        // The updater sits on its own object because the dialog is inactive from the start, and a
        // component inside it would be inactive too.
        var updater = canvas.Scene!.CreateObject("VersionUpdater").AddComponent<VersionUpdater>(u =>
        {
            // Stays null when the runtime holds no GameData; the scene is still built.
            u.remoteConfigAdsData = canvas.Runtime.Find<GameData>()?.RemoteConfigAdsData;
            u._Pannel = root;
        });
        FrontendUi.Text(card, "Body", "A new version of Velquorin is out.", FrontendUi.BodySize, Pin.Center, new Vector2(0, 30), new Vector2(580, 40));
        FrontendUi.Text(card, "Hint", "Update for the latest levels and fixes.", FrontendUi.SmallSize, Pin.Center, new Vector2(0, -14), new Vector2(580, 32), FrontendArt.TextDim);
        FrontendUi.Button(card, "UpdateButton", "UPDATE", Pin.Bottom, new Vector2(-130, 32), new Vector2(220, 64), FrontendArt.Green, updater, nameof(VersionUpdater.VersionUpdateLink), icon: Icons.ArrowRight);
        // LATER passes false to Status.
        var later = FrontendUi.Button(card, "LaterButton", "LATER", Pin.Bottom, new Vector2(130, 32), new Vector2(220, 64), FrontendArt.Steel, updater, nameof(VersionUpdater.Status), false, hasArgument: true, fontSize: 22);
        later.Owner.AddComponent<EscapeButton>();
    }
}
