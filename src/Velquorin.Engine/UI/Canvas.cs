using System.Numerics;
using Velquorin.Engine.Device;

namespace Velquorin.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. Its layout is the reference resolution scaled
/// to the window: at 1280 × 720 one layout unit is one pixel; on other windows the scale is the
/// geometric blend of the width and height ratios (<see cref="MatchWidthOrHeight"/> 0 follows the
/// width, 1 the height, 0.5 both equally), so the layout keeps its proportions on any window.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    /// <summary>Canvases draw in ascending order (later ones on top) and the topmost receives the pointer first.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Whether arrow keys and Tab move between this canvas's controls. A driving HUD sets it false.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Registration order, the tie-break between canvases of one sorting order.</summary>
    internal long Order;

    /// <summary>The window size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var device = Owner.Runtime.Find<DeviceInfo>();
            return device is null ? DefaultReferenceResolution : new Vector2(Math.Max(1, device.ScreenWidth), Math.Max(1, device.ScreenHeight));
        }
    }

    /// <summary>Pixels per layout unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The canvas's size in layout units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = Math.Log2(screen.X / reference.X);
        var logH = Math.Log2(screen.Y / reference.Y);
        var t = Math.Clamp(match, 0f, 1f);
        return (float)Math.Pow(2, logW + (logH - logW) * t);
    }

    protected override void OnEnabled() => Runtime.Find<UiSystem>()?.AddCanvas(this);

    protected override void OnDisabled() => Runtime.Find<UiSystem>()?.RemoveCanvas(this);
}

/// <summary>
/// Shows or hides an element and everything below it in the UI's drawing and hit testing,
/// without touching its active state: hidden controls keep their state and their place in the
/// scene, they are only not drawn and not pressed.
/// </summary>
public sealed class CanvasGroup : Component
{
    public bool Shown { get; set; } = true;
}
