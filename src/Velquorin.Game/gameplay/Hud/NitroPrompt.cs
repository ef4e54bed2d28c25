using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// "HOLD SHIFT FOR NITRO" on the run-up to a nitro sign. The board shows the boost's symbol but
/// not the key, and the first level's key hints are long gone by the level that first needs it:
/// without this a newcomer meets the canyon with no idea which key lights the boost. The key is
/// the player's own binding; with the on-screen controls in use it names the button instead.
/// </summary>
public sealed class NitroPrompt : Component
{
    /// <summary>Metres before the sign (along the way a car meets it) the prompt appears.</summary>
    public const float Before = 90f;

    /// <summary>Metres past the sign it stays: the boost is lit at the sign, not before.</summary>
    public const float After = 12f;

    /// <summary>Metres either side of the sign's line that still count as on its road.</summary>
    public const float Aside = 24f;

    public const string ButtonCaption = "HOLD THE NITRO BUTTON";

    public SceneObject? prompt;
    public Label? text;
    public TouchControlsVisibility? touchControls;

    private readonly List<Transform> _signs = new();
    private bool _found;
    private Key _shownKey;
    private bool _shownTouch;
    private string? _caption;

    public static string KeyCaption(string key) => $"HOLD {key} FOR NITRO";

    protected override void OnEnabled()
    {
        _found = false;
        // Written now, while the level loads, rather than when the first sign comes into view.
        _ = Caption();
    }

    protected override void OnUpdate()
    {
        var car = GamePlayManager.instance?.rccCar;
        var visible = false;
        if (car is not null && car.Owner.ActiveInHierarchy && !GamePlayManager.isLevelComplete && !GamePlayManager.isLevelFailed)
        {
            // Looked up once the car is placed, which is when the level's layout is live.
            if (!_found) FindSigns();
            visible = NearASign(car.Transform.Position);
        }
        if (visible && text is not null) text.Text = Caption();
        if (prompt is not null && prompt.ActiveSelf != visible) prompt.SetActive(visible);
    }

    private void FindSigns()
    {
        _signs.Clear();
        foreach (var sign in Runtime.FindAll<NitroSign>())
        {
            if (sign.Owner.ActiveInHierarchy) _signs.Add(sign.Transform);
        }
        _found = true;
    }

    private bool NearASign(Vector3 car)
    {
        for (var i = 0; i < _signs.Count; i++)
        {
            var sign = _signs[i];
            var to = car - sign.Position;
            // A sign faces a car coming along its +Z: that car is behind it, at a negative distance along.
            var along = Vector3.Dot(to, sign.Forward);
            var aside = MathF.Abs(Vector3.Dot(to, sign.Right));
            if (along >= -Before && along <= After && aside <= Aside) return true;
        }
        return false;
    }

    /// <summary>Written again only when the key or the control scheme in use changes.</summary>
    private string Caption()
    {
        var touch = touchControls is { Shown: true };
        var bindings = ControlBindings.For(Runtime.Prefs);
        var key = bindings.KeyOf(DriveAction.Nitro, BindingSlot.Key1);
        if (_caption is null || key != _shownKey || touch != _shownTouch)
        {
            _caption = touch ? ButtonCaption : KeyCaption(bindings.Label(DriveAction.Nitro, BindingSlot.Key1));
            _shownKey = key;
            _shownTouch = touch;
        }
        return _caption;
    }
}
