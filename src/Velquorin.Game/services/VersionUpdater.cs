using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Services;

/// <summary>
/// The update notice: compares the game's version with the latest published one and shows its
/// panel when the game is older. Checked when its screen opens, and again whenever remote
/// configuration brings a different published version while the screen is up.
/// </summary>
public sealed class VersionUpdater : Component
{
    public RemoteConfigAdsData? remoteConfigAdsData;
    public SceneObject? _Pannel;

    private double? _checkedAgainst;

    protected override void OnStart() => IsUpdateVersionAvailable();

    protected override void OnUpdate()
    {
        if (remoteConfigAdsData is { } data && _checkedAgainst is { } seen && data.isUpdateVersionUsed != seen) IsUpdateVersionAvailable();
    }

    public void Status(bool isActive) => Show(isActive);

    /// <summary>Opens this game's page in the store through the checked URL opener.</summary>
    public void VersionUpdateLink() => App.OpenUrl(Frontend.MainMenu.StoreAppDetails + "?id=" + Uri.EscapeDataString(App.Identifier));

    public void IsUpdateVersionAvailable()
    {
        Log.Error("No Version Update");
        _checkedAgainst = remoteConfigAdsData?.isUpdateVersionUsed;
        // A plain decimal with a dot, whatever the machine's language: "1.5" is one and a half
        // everywhere, and a text such as "1.5.1" is not a number at all.
        if (!double.TryParse(App.Version, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var version))
            return;
        Log.Info(version.ToString(CultureInfo.InvariantCulture));
        var published = (remoteConfigAdsData ?? throw new InvalidOperationException($"{nameof(remoteConfigAdsData)} is not assigned.")).isUpdateVersionUsed;
        Show(version < published);
    }

    /// <summary>Shows or hides the panel; one that comes up takes the keyboard's selection to its first button.</summary>
    private void Show(bool active)
    {
        if (_Pannel is null) return;
        var opening = active && !_Pannel.ActiveSelf;
        _Pannel.SetActive(active);
        if (opening) _Pannel.GetComponentInChildren<Velquorin.Engine.UI.Button>()?.Select();
    }
}
