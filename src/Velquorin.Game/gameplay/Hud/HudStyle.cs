using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// The gameplay screens' colours and sizes, kept in one place so every panel matches; the
/// colours come from the game's palette, so a level looks like part of the same game.
/// </summary>
public static class HudStyle
{
    public static readonly Color4 Card = GameColors.Card;
    public static readonly Color4 CardInset = GameColors.Night.WithAlpha(230 / 255f);
    public static readonly Color4 CardEdge = GameColors.CardEdge;
    public static readonly Color4 Dim = new(0, 0, 0, 0.62f);
    public static readonly Color4 Glass = GameColors.Night.WithAlpha(160 / 255f);

    public static readonly Color4 Primary = GameColors.Orange;
    public static readonly Color4 Positive = GameColors.Green;
    public static readonly Color4 Neutral = GameColors.Steel;
    public static readonly Color4 Danger = GameColors.Red;
    public static readonly Color4 Boost = Color4.FromBytes(40, 150, 255);

    public static readonly Color4 Text = GameColors.TextLight;
    public static readonly Color4 SubtleText = GameColors.TextDim;
    public static readonly Color4 Gold = GameColors.Gold;

    public const int TitleSize = 46;
    public const int HeadingSize = 26;
    public const int BodySize = 22;
    public const int ButtonTextSize = 24;
}
