using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Desktop;

/// <summary>
/// Where the lines of a label go in its rectangle: broken at spaces where a line would be wider
/// than the rectangle (a word longer than the whole width stays whole), explicit line breaks
/// kept, and the block placed by the alignment. Pure layout: the caller measures and draws.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.12f;

    public readonly record struct Line(string Text, Vector2 Position, float Width);

    /// <param name="measure">Width in pixels of a string at the label's size.</param>
    public static List<Line> Layout(string text, ScreenRect rect, float fontSize, TextAlign align, Func<string, float> measure)
    {
        var lines = new List<Line>();
        if (string.IsNullOrEmpty(text)) return lines;
        var broken = Break(text, rect.Width, measure);
        var lineHeight = fontSize * LineSpacing;
        // The last line needs only the glyph height, not a full line of spacing below it.
        var blockHeight = lineHeight * (broken.Count - 1) + fontSize;
        var y = Top(rect, blockHeight, align);
        foreach (var (line, width) in broken)
        {
            lines.Add(new Line(line, new Vector2(Left(rect, width, align), y), width));
            y += lineHeight;
        }
        return lines;
    }

    /// <summary>
    /// True when the text is laid out as itself on one line: no line break in it, and it fits the
    /// width (or could not be broken anyway). Most labels are such, every frame.
    /// </summary>
    public static bool IsSingleLine(string text, float width, float maxWidth) =>
        !text.Contains('\n') && (width <= maxWidth || maxWidth <= 0 || !text.Contains(' '));

    /// <summary>Where a single line of <paramref name="width"/> pixels starts in the rectangle.</summary>
    public static Vector2 SingleLinePosition(ScreenRect rect, float width, float fontSize, TextAlign align) =>
        new(Left(rect, width, align), Top(rect, fontSize, align));

    private static float Top(ScreenRect rect, float blockHeight, TextAlign align) => Vertical(align) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - blockHeight) / 2f,
        _ => rect.Y + rect.Height - blockHeight,
    };

    private static float Left(ScreenRect rect, float width, TextAlign align) => Horizontal(align) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - width) / 2f,
        _ => rect.X + rect.Width - width,
    };

    private static List<(string, float)> Break(string text, float maxWidth, Func<string, float> measure)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var width = measure(paragraph);
            if (width <= maxWidth || maxWidth <= 0 || !paragraph.Contains(' '))
            {
                result.Add((paragraph, width));
                continue;
            }
            var words = paragraph.Split(' ');
            var current = words[0];
            for (var i = 1; i < words.Length; i++)
            {
                var candidate = current + " " + words[i];
                if (measure(candidate) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                result.Add((current, measure(current)));
                current = words[i];
            }
            result.Add((current, measure(current)));
        }
        return result;
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Horizontal(TextAlign a) => a switch
    {
        TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0,
        TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => 1,
        _ => 2,
    };

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    private static int Vertical(TextAlign a) => a switch
    {
        TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0,
        TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => 1,
        _ => 2,
    };
}
