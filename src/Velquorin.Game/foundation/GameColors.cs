using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>
/// The game's colours, in one place so that the menus, the advert overlays and the gameplay
/// panels look like one game. Each screen's style names them by the role they play there.
/// </summary>
public static class GameColors
{
    /// <summary>The deep blue of backgrounds.</summary>
    public static readonly Color4 Night = Color4.FromBytes(14, 18, 34);

    /// <summary>The lighter blue the backgrounds fade to.</summary>
    public static readonly Color4 Dusk = Color4.FromBytes(38, 46, 84);

    /// <summary>Panels and dialogs, barely see-through.</summary>
    public static readonly Color4 Card = Color4.FromBytes(27, 33, 58, 245);

    public static readonly Color4 CardEdge = Color4.FromBytes(64, 78, 130);

    /// <summary>The main action and the accents.</summary>
    public static readonly Color4 Orange = Color4.FromBytes(255, 110, 20);

    /// <summary>Secondary buttons.</summary>
    public static readonly Color4 Steel = Color4.FromBytes(62, 84, 140);

    /// <summary>Play, rewards and whatever goes well.</summary>
    public static readonly Color4 Green = Color4.FromBytes(46, 170, 92);

    /// <summary>Quitting, failing, danger.</summary>
    public static readonly Color4 Red = Color4.FromBytes(200, 58, 58);

    /// <summary>Coins, stars and highlights.</summary>
    public static readonly Color4 Gold = Color4.FromBytes(255, 200, 40);

    public static readonly Color4 TextLight = Color4.FromBytes(240, 243, 255);

    public static readonly Color4 TextDim = Color4.FromBytes(160, 172, 210);
}
