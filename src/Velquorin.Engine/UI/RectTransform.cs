using System.Numerics;

namespace Velquorin.Engine.UI;

/// <summary>A rectangle in layout units: X, Y of its lower-left corner (y grows upwards), then its size.</summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The layout of a UI element: where it sits in its parent's rectangle and how big it is, in
/// layout units. A canvas is 1280 × 720 units at a 1280 × 720 window and scales with the window
/// (see <see cref="Canvas"/>); y grows upwards in layout units, as anchored positions are written.
/// </summary>
/// <remarks>
/// The anchors are fractions of the parent's rectangle (0,0 lower-left, 1,1 upper-right). With
/// both anchors at one point the element has the size <see cref="SizeDelta"/>; with anchors apart,
/// it spans the anchored area enlarged by <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/>
/// is the offset of the element's <see cref="Pivot"/> from the anchor point that the pivot selects.
/// The scene object's local scale (x, y) scales the element about its pivot, children included;
/// its position and rotation are not used by the layout.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element (fractions of its size from its lower-left corner) that is placed and scaled about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent's rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle relative to its pivot, unscaled: from −pivot × size to (1 − pivot) × size.</summary>
    public LayoutRect Rect
    {
        get
        {
            var f = Frame();
            var size = f?.Size ?? SizeDelta;
            var pivot = f?.Pivot ?? Pivot;
            return new LayoutRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this element is drawn on (the root-most canvas above it), or null.</summary>
    public Canvas? Canvas => FindCanvas(Owner);

    /// <summary>The element's rectangle in its canvas's layout units, scale included; null when on no canvas.</summary>
    public LayoutRect? CanvasRect
    {
        get
        {
            if (Frame() is not { } f) return null;
            var min = f.ToCanvas(new Vector2(-f.Pivot.X * f.Size.X, -f.Pivot.Y * f.Size.Y));
            var max = f.ToCanvas(new Vector2((1 - f.Pivot.X) * f.Size.X, (1 - f.Pivot.Y) * f.Size.Y));
            var lo = Vector2.Min(min, max);
            var hi = Vector2.Max(min, max);
            return new LayoutRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
    }

    /// <summary>The element's rectangle on screen in pixels (origin top-left, y down); null when on no canvas.</summary>
    public ScreenRect? ScreenRect
    {
        get
        {
            if (CanvasRect is not { } r || Canvas is not { } canvas) return null;
            var screen = canvas.ScreenSize;
            var k = canvas.ScaleFactor;
            return new ScreenRect(r.X * k, screen.Y - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>
    /// Converts a screen point (pixels, top-left origin) into this element's local coordinates:
    /// layout units from its pivot, y up, unscaled. False when it is on no canvas or scaled to nothing.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (Frame() is not { } f || Canvas is not { } canvas) return false;
        var k = canvas.ScaleFactor;
        var canvasPoint = new Vector2(screenPoint.X / k, (canvas.ScreenSize.Y - screenPoint.Y) / k);
        if (f.Scale.X == 0 || f.Scale.Y == 0) return false;
        local = (canvasPoint - f.Origin) / f.Scale;
        return true;
    }

    /// <summary>How an element sits in canvas space: where its pivot is, the scale it inherits and its own size.</summary>
    internal readonly record struct LayoutFrame(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot)
    {
        public Vector2 ToCanvas(Vector2 local) => Origin + local * Scale;
    }

    internal LayoutFrame? Frame() => FrameOf(Owner);

    private static LayoutFrame? FrameOf(SceneObject obj)
    {
        var canvas = FindCanvas(obj);
        if (canvas is null) return null;
        return FrameUnder(obj, canvas.Owner, canvas);
    }

    private static LayoutFrame FrameUnder(SceneObject obj, SceneObject canvasObject, Canvas canvas)
    {
        if (ReferenceEquals(obj, canvasObject)) return CanvasFrame(canvas);
        var parent = FrameUnder(obj.Parent!, canvasObject, canvas);
        return ChildFrame(parent, obj);
    }

    /// <summary>The canvas always covers the window: its own layout and scale are not used.</summary>
    internal static LayoutFrame CanvasFrame(Canvas canvas)
    {
        var whole = canvas.Size;
        return new LayoutFrame(whole / 2, Vector2.One, whole, new Vector2(0.5f, 0.5f));
    }

    /// <summary>The frame of <paramref name="obj"/> inside its parent's frame.</summary>
    internal static LayoutFrame ChildFrame(in LayoutFrame parent, SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>();
        // An object without a layout of its own passes its parent's on to its children.
        if (rect is null) return parent;

        var parentMin = new Vector2(-parent.Pivot.X * parent.Size.X, -parent.Pivot.Y * parent.Size.Y);
        var anchorMin = parentMin + rect.AnchorMin * parent.Size;
        var anchorMax = parentMin + rect.AnchorMax * parent.Size;
        var size = anchorMax - anchorMin + rect.SizeDelta;
        var pivotLocal = anchorMin + (anchorMax - anchorMin) * rect.Pivot + rect.AnchoredPosition;
        var scale3 = obj.Transform.LocalScale;
        return new LayoutFrame(parent.ToCanvas(pivotLocal), parent.Scale * new Vector2(scale3.X, scale3.Y), size, rect.Pivot);
    }

    /// <summary>A frame's rectangle on screen: <paramref name="k"/> pixels per unit, <paramref name="screenHeight"/> in pixels.</summary>
    internal static ScreenRect ToScreen(in LayoutFrame f, float k, float screenHeight)
    {
        var a = f.ToCanvas(new Vector2(-f.Pivot.X * f.Size.X, -f.Pivot.Y * f.Size.Y));
        var b = f.ToCanvas(new Vector2((1 - f.Pivot.X) * f.Size.X, (1 - f.Pivot.Y) * f.Size.Y));
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return new ScreenRect(lo.X * k, screenHeight - hi.Y * k, (hi.X - lo.X) * k, (hi.Y - lo.Y) * k);
    }

    internal static Canvas? FindCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }
}
