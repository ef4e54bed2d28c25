using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// The window losing the focus during a drive opens the pause panel, as the pause button does
/// (setting "PauseOnFocusLoss", on by default). Only during a drive: not on a panel, not once
/// the finish line is crossed or the level is decided, so a won or failed level is left as it is.
/// </summary>
public sealed class FocusPause : Component, IApplicationFocusHandler
{
    public Button? pauseButton;
    public SceneObject? blockingPanels;

    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || !IsActiveAndEnabled || !DesktopSettings.PauseOnFocusLoss(Runtime.Prefs)) return;
        if (!Driving()) return;
        Log.Info("Focus lost: paused.");
        pauseButton!.Click();
    }

    /// <summary>True while the player is driving the level: the pause button is there to press and no panel is up.</summary>
    public bool Driving()
    {
        if (pauseButton is null || !pauseButton.IsActiveAndEnabled || !pauseButton.IsInteractable()) return false;
        if (GamePlayManager.isLevelComplete || GamePlayManager.isLevelFailed) return false;
        if (GamePlayManager.instance?.rccCar?.GetComponent<FinishRunOut>() is { Finished: true }) return false;
        if (blockingPanels is null) return true;
        foreach (var panel in blockingPanels.Children)
        {
            if (panel.ActiveSelf) return false;
        }
        return true;
    }
}
