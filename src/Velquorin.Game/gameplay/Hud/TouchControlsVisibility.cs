using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// Whether the on-screen driving controls (the touch buttons or the wheel with the pedals, and
/// the nitro button) are drawn on the desktop: the "TouchControls" setting. ALWAYS and NEVER say
/// it; AUTO draws them from the first mouse or touch press on the driving screen and hides them
/// again while the keyboard or a gamepad drives. Only the drawing changes: the scheme's objects
/// stay active or inactive as the gameplay manager sets them. While they are hidden on the first
/// level, a line of key hints takes their place.
/// </summary>
public sealed class TouchControlsVisibility : Component
{
    public SceneObject?[] controls = [];
    public SceneObject? blockingPanels;
    public SceneObject? keyHints;
    public Label? keyHintText;
    public bool firstLevel;

    private readonly List<CanvasGroup> _groups = new();
    private bool _pointerUsed;

    /// <summary>True while the controls are drawn.</summary>
    public bool Shown { get; private set; }

    protected override void OnCreated()
    {
        foreach (var c in controls)
        {
            if (c is null) continue;
            _groups.Add(c.GetComponent<CanvasGroup>() ?? c.AddComponent<CanvasGroup>());
        }
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    /// <summary>The Auto rule, apart: what a press and the driving keys of this frame make of the shown state.</summary>
    public static bool AutoShown(bool wasShown, bool pointerPressed, bool keysDriving) =>
        pointerPressed || (wasShown && !keysDriving);

    private void Apply()
    {
        var mode = DesktopSettings.TouchControls(Runtime.Prefs);
        var input = Runtime.Find<InputSystem>();
        var pressed = input is not null && !PanelOpen() && (input.GetPointerButtonDown(0) || input.TouchCount > 0);
        var driving = input is not null && ControlBindings.For(Runtime.Prefs).AnyDriving(input, ControlBindings.For(Runtime.Prefs).DeadZone);
        _pointerUsed = AutoShown(_pointerUsed, pressed, driving);
        Shown = mode switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => _pointerUsed,
        };
        foreach (var g in _groups) g.Shown = Shown;
        var hints = firstLevel && !Shown;
        if (keyHints is not null && keyHints.ActiveSelf != hints) keyHints.SetActive(hints);
        if (hints && keyHintText is not null) keyHintText.Text = CachedHintText(ControlBindings.For(Runtime.Prefs));
    }

    private bool PanelOpen()
    {
        if (blockingPanels is null) return false;
        var panels = blockingPanels.Children;
        for (var i = 0; i < panels.Count; i++)
        {
            if (panels[i].ActiveSelf) return true;
        }
        return false;
    }

    private readonly Key[] _hintKeys = new Key[HintActions.Length];
    private string? _hintText;

    private static readonly DriveAction[] HintActions =
        [DriveAction.Throttle, DriveAction.Brake, DriveAction.Left, DriveAction.Right, DriveAction.Nitro, DriveAction.Respawn, DriveAction.Pause];

    /// <summary>The hints, written again only when a key they name was rebound (not every frame).</summary>
    private string CachedHintText(ControlBindings b)
    {
        var same = _hintText is not null;
        for (var i = 0; i < HintActions.Length; i++)
        {
            var key = b.KeyOf(HintActions[i], BindingSlot.Key1);
            if (_hintKeys[i] != key) same = false;
            _hintKeys[i] = key;
        }
        if (!same) _hintText = HintText(b);
        return _hintText!;
    }

    /// <summary>The first level's key hints, from the player's bindings.</summary>
    public static string HintText(ControlBindings b)
    {
        string K(DriveAction a) => b.Label(a, BindingSlot.Key1);
        return $"{K(DriveAction.Throttle)} / {K(DriveAction.Brake)} DRIVE   ·   {K(DriveAction.Left)} / {K(DriveAction.Right)} STEER   ·   "
            + $"{K(DriveAction.Nitro)} NITRO   ·   {K(DriveAction.Respawn)} CHECKPOINT   ·   {K(DriveAction.Pause)} PAUSE";
    }

    /// <summary>The hint strip at the bottom left of the driving screen (hidden until needed).</summary>
    public static (SceneObject Strip, Label Text) BuildHints(SceneObject hud)
    {
        var strip = Ui.Element(hud, "KeyHints", Ui.Bottom, new Vector2(0, 156), new Vector2(900, 40));
        strip.AddComponent<Image>(i =>
        {
            i.Sprite = HudSprites.RoundedRect(900, 40, 16);
            i.Color = HudStyle.Glass;
            i.RaycastTarget = false;
        });
        var text = Ui.Label(strip, "Text", "", Ui.Center, Vector2.Zero, new Vector2(880, 40), 17, TextAlign.MiddleCenter, HudStyle.Text);
        strip.SetActive(false);
        return (strip, text);
    }
}
