using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>The gameplay screens' colours and sizes, kept in one place so every panel matches.</summary>
public static class HudStyle
{
    public static readonly Color4 Card = Color4.FromBytes(16, 24, 44, 242);
    public static readonly Color4 CardInset = Color4.FromBytes(9, 14, 28, 220);
    public static readonly Color4 CardEdge = Color4.FromBytes(88, 118, 180, 160);
    public static readonly Color4 Dim = Color4.FromBytes(4, 8, 18, 165);
    public static readonly Color4 Glass = Color4.FromBytes(10, 16, 32, 150);

    public static readonly Color4 Primary = Color4.FromBytes(255, 138, 28);
    public static readonly Color4 Positive = Color4.FromBytes(46, 190, 96);
    public static readonly Color4 Neutral = Color4.FromBytes(62, 80, 118);
    public static readonly Color4 Danger = Color4.FromBytes(226, 70, 78);
    public static readonly Color4 Boost = Color4.FromBytes(40, 150, 255);

    public static readonly Color4 Text = Color4.White;
    public static readonly Color4 SubtleText = Color4.FromBytes(176, 192, 222);
    public static readonly Color4 Gold = Color4.FromBytes(255, 206, 64);

    public const int TitleSize = 46;
    public const int HeadingSize = 26;
    public const int BodySize = 22;
    public const int ButtonTextSize = 24;
}
