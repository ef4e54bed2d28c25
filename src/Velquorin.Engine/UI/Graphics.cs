using System.Numerics;

namespace Velquorin.Engine.UI;

/// <summary>
/// A drawn UI element: it has a colour (a tint) and, when <see cref="RaycastTarget"/> is on,
/// catches the pointer where it is drawn. Uses the <see cref="RectTransform"/> of its object,
/// adding one when the object has none.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Whether the pointer hits this element (and is stopped by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is { IsDestroyed: false }) return _rect;
            return _rect = Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
        }
    }

    /// <summary>Draws the element into <paramref name="rect"/> (screen pixels); <paramref name="scale"/> is pixels per layout unit.</summary>
    internal abstract void Draw(IOverlayCanvas canvas, ScreenRect rect, float scale, Color4 tint);

    /// <summary>Corner radius in layout units that a focus ring around this element follows.</summary>
    internal virtual float FocusRadius => 0f;
}

/// <summary>A picture (a sprite, a whole texture) or, with neither, a rectangle of its colour: panels are images.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shown whole when no sprite is set.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The texture drawn: the sprite's, else <see cref="Texture"/>.</summary>
    public Texture2D? MainTexture => Sprite?.Texture ?? Texture;

    /// <summary>Corner radius in layout units of an image drawn as a plain colour (rounded panels and buttons); 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Corner radius (layout units) the keyboard's focus ring follows when the picture has rounded corners of its own; else <see cref="CornerRadius"/>.</summary>
    public float? FocusCornerRadius { get; set; }

    internal override float FocusRadius => FocusCornerRadius ?? CornerRadius;

    internal override void Draw(IOverlayCanvas canvas, ScreenRect rect, float scale, Color4 tint)
    {
        var color = Color * tint;
        if (Sprite?.Texture is { } st) canvas.Texture(rect, st, Sprite.Rect, color);
        else if (Texture is { } t) canvas.Texture(rect, t, TextureRect.Whole(t), color);
        else if (CornerRadius > 0) canvas.RoundedRectangle(rect, CornerRadius * scale, color);
        else canvas.Rectangle(rect, color);
    }
}

/// <summary>A text label. Labels do not catch the pointer unless asked (<see cref="Graphic.RaycastTarget"/>), so a label on a button never hides it.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in layout units (pixels at the reference resolution).</summary>
    public int FontSize { get; set; } = 24;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    internal override void Draw(IOverlayCanvas canvas, ScreenRect rect, float scale, Color4 tint)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var size = Math.Max(1, (int)MathF.Round(FontSize * scale));
        canvas.Label(rect, Text, new OverlayTextStyle(size, Color * tint, Alignment));
    }
}

/// <summary>
/// A hit-test filter: asked by the UI dispatcher whether a pointer at a screen point
/// really hits the element whose object (or an ancestor's) carries it. False lets the pointer
/// through to what lies below.
/// </summary>
public interface IHitTestFilter
{
    /// <param name="screenPoint">Pixels, origin top-left, y down.</param>
    /// <param name="eventCamera">The camera the canvas is seen through; null for canvases drawn over the screen (all of ours).</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera);
}

/// <summary>What the dispatcher tells a pointer handler.</summary>
public sealed class PointerEvent
{
    /// <summary>0 primary (and touch), 1 secondary, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>The pointer now, in screen pixels (origin top-left).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; init; }

    public Vector2 Delta { get; init; }

    /// <summary>The object the pointer hit (the drawn element, possibly a child of the handler).</summary>
    public SceneObject? Hit { get; init; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Press and release over the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>The pointer moved while held after going down on the element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>
/// Marks a scene's UI event dispatcher. The dispatching itself is the <see cref="UiSystem"/>
/// service and works in every scene; scenes carry this object so that game code can ask whether
/// a dispatcher is there, as screens of the game do.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The control that keyboard navigation has selected.</summary>
    public Selectable? CurrentSelected => Runtime.Find<UiSystem>()?.Selected;
}

/// <summary>The dispatcher's pointer-and-touch input module.</summary>
public sealed class PointerInputModule : Component
{
    /// <summary>Kept for scenes that ask for it; the module here is always active.</summary>
    public bool ForceModuleActive { get; set; }
}
