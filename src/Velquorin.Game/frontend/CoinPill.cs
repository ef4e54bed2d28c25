using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Frontend;

/// <summary>
/// Sizes the coin balance's pill to its number, so the number sits next to the coin whatever
/// its length instead of across a wide gap; the pill keeps the side it is pinned to.
/// </summary>
public sealed class CoinPill : Component
{
    /// <summary>Where the number starts: the coin's width and a small gap.</summary>
    public const float TextStart = 64f;

    public const float RightPadding = 20f;

    /// <summary>Width of a digit of the balance's bold font, as a share of its size.</summary>
    public const float DigitWidth = 0.62f;

    public Label? balance;

    protected override void OnEnabled() => Fit();

    protected override void OnLateUpdate() => Fit();

    /// <summary>The pill's width for a balance text of <paramref name="length"/> characters at <paramref name="fontSize"/>.</summary>
    public static float Width(int length, int fontSize) => TextStart + MathF.Max(1, length) * fontSize * DigitWidth + RightPadding;

    private void Fit()
    {
        if (balance is null || GetComponent<RectTransform>() is not { } rect) return;
        var width = Width(balance.Text.Length, balance.FontSize);
        if (rect.SizeDelta.X != width) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        var text = balance.Owner.GetComponent<RectTransform>();
        if (text is not null && text.SizeDelta.X != width - TextStart) text.SizeDelta = new Vector2(width - TextStart, text.SizeDelta.Y);
    }
}
