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
}

/// <summary>Keeps what was drawn, for the headless host and tests.</summary>
public sealed class RecordingOverlayCanvas : IOverlayCanvas
{
    public readonly record struct LabelCall(ScreenRect Rect, string Text, OverlayTextStyle Style);

    private readonly List<LabelCall> _labels = new();

    public RecordingOverlayCanvas(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public float ScreenWidth { get; set; }

    public float ScreenHeight { get; set; }

    public IReadOnlyList<LabelCall> Labels => _labels;

    public void Label(ScreenRect rect, string text, OverlayTextStyle style) => _labels.Add(new LabelCall(rect, text, style));

    public void Rectangle(ScreenRect rect, Color4 color) { }

    public void Clear() => _labels.Clear();
}
