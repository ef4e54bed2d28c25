using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>
/// The gameplay screens' colours and sizes, kept in one place so every panel matches; the
/// values are those of the menus, so a level looks like part of the same game.
/// </summary>
public static class HudStyle
{
    public static readonly Color4 Card = Color4.FromBytes(27, 33, 58, 245);
    public static readonly Color4 CardInset = Color4.FromBytes(14, 18, 34, 230);
    public static readonly Color4 CardEdge = Color4.FromBytes(64, 78, 130);
    public static readonly Color4 Dim = new(0, 0, 0, 0.62f);
    public static readonly Color4 Glass = Color4.FromBytes(14, 18, 34, 160);

    public static readonly Color4 Primary = Color4.FromBytes(255, 110, 20);
    public static readonly Color4 Positive = Color4.FromBytes(46, 170, 92);
    public static readonly Color4 Neutral = Color4.FromBytes(62, 84, 140);
    public static readonly Color4 Danger = Color4.FromBytes(200, 58, 58);
    public static readonly Color4 Boost = Color4.FromBytes(40, 150, 255);

    public static readonly Color4 Text = Color4.FromBytes(240, 243, 255);
    public static readonly Color4 SubtleText = Color4.FromBytes(160, 172, 210);
    public static readonly Color4 Gold = Color4.FromBytes(255, 200, 40);

    public const int TitleSize = 46;
    public const int HeadingSize = 26;
    public const int BodySize = 22;
    public const int ButtonTextSize = 24;
}
