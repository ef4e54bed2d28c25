using System.Numerics;

namespace Velquorin.Engine;

/// <summary>A rectangle on screen in pixels: origin at the top-left corner, y grows downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}

/// <summary>An RGBA colour with channels in 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Clear = new(0, 0, 0, 0);

    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color4 WithAlpha(float a) => this with { A = a };

    /// <summary>Channel-wise product (a tint applied to a colour).</summary>
    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public readonly record struct OverlayTextStyle(int FontSize, Color4 Color, TextAlign Align = TextAlign.UpperLeft);

/// <summary>
/// Immediate-mode drawing while the overlay is drawn: components call it from
/// <see cref="Component.OnOverlay"/>, and the host draws what they ask for on top of everything.
/// </summary>
public interface IOverlayCanvas
{
    float ScreenWidth { get; }

    float ScreenHeight { get; }

    void Label(ScreenRect rect, string text, OverlayTextStyle style);

    void Rectangle(ScreenRect rect, Color4 color);

    /// <summary>A rectangle with corners rounded to <paramref name="radius"/> pixels.</summary>
    /// <remarks>Canvases that cannot round corners draw a plain rectangle.</remarks>
    void RoundedRectangle(ScreenRect rect, float radius, Color4 color) => Rectangle(rect, color);

    /// <summary>
    /// A ring of <paramref name="thickness"/> pixels just outside <paramref name="rect"/>, its
    /// inner edge rounded to <paramref name="radius"/> pixels (a keyboard focus ring).
    /// </summary>
    /// <remarks>Canvases that cannot round corners draw four bars.</remarks>
    void RoundedOutline(ScreenRect rect, float radius, float thickness, Color4 color)
    {
        var (r, w) = (rect, thickness);
        Rectangle(new ScreenRect(r.X - w, r.Y - w, r.Width + 2 * w, w), color);
        Rectangle(new ScreenRect(r.X - w, r.Y + r.Height, r.Width + 2 * w, w), color);
        Rectangle(new ScreenRect(r.X - w, r.Y, w, r.Height), color);
        Rectangle(new ScreenRect(r.X + r.Width, r.Y, w, r.Height), color);
    }

    /// <summary>Draws the <paramref name="source"/> part of a texture stretched over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    /// <remarks>Canvases that cannot draw textures show a rectangle of the tint instead.</remarks>
    void Texture(ScreenRect rect, Texture2D texture, TextureRect source, Color4 tint) => Rectangle(rect, tint);
}

/// <summary>Keeps what was drawn, for the headless host and tests.</summary>
public sealed class RecordingOverlayCanvas : IOverlayCanvas
{
    public readonly record struct LabelCall(ScreenRect Rect, string Text, OverlayTextStyle Style);

    public readonly record struct RectangleCall(ScreenRect Rect, Color4 Color);

    public readonly record struct TextureCall(ScreenRect Rect, Texture2D Texture, TextureRect Source, Color4 Tint);

    public readonly record struct OutlineCall(ScreenRect Rect, float Radius, float Thickness, Color4 Color);

    private readonly List<LabelCall> _labels = new();
    private readonly List<RectangleCall> _rectangles = new();
    private readonly List<TextureCall> _textures = new();
    private readonly List<OutlineCall> _outlines = new();

    public RecordingOverlayCanvas(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public float ScreenWidth { get; set; }

    public float ScreenHeight { get; set; }

    public IReadOnlyList<LabelCall> Labels => _labels;

    public IReadOnlyList<RectangleCall> Rectangles => _rectangles;

    public IReadOnlyList<TextureCall> Textures => _textures;

    public IReadOnlyList<OutlineCall> Outlines => _outlines;

    public void RoundedOutline(ScreenRect rect, float radius, float thickness, Color4 color) =>
        _outlines.Add(new OutlineCall(rect, radius, thickness, color));

    public void Label(ScreenRect rect, string text, OverlayTextStyle style) => _labels.Add(new LabelCall(rect, text, style));

    public void Rectangle(ScreenRect rect, Color4 color) => _rectangles.Add(new RectangleCall(rect, color));

    public void Texture(ScreenRect rect, Texture2D texture, TextureRect source, Color4 tint) =>
        _textures.Add(new TextureCall(rect, texture, source, tint));

    public void Clear()
    {
        _labels.Clear();
        _rectangles.Clear();
        _textures.Clear();
        _outlines.Clear();
    }
}
