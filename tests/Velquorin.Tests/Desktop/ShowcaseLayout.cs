using System.Numerics;

namespace Velquorin.Tests.Desktop;

/// <summary>Where known parts of the picture are in a 1280 × 720 window (pixels, top-left origin), which the window tests look at.</summary>
internal static class ShowcaseLayout
{
    /// <summary>On the play button's green, right of its caption.</summary>
    public static readonly Vector2 PlayButton = new(300, 292);
    /// <summary>On the disabled "LEVEL 9" button, right of its caption.</summary>
    public static readonly Vector2 LockedButton = new(300, 472);
    /// <summary>On the gold face of the coin in the wallet.</summary>
    public static readonly Vector2 CoinIcon = new(1004, 52);
    /// <summary>Clear sky above the track.</summary>
    public static readonly Vector2 Sky = new(820, 150);
    /// <summary>At frame 30: road in the take-off ramp's shadow, and road in the sun just below it.</summary>
    public static readonly Vector2 RoadInShadow = new(620, 377);
    public static readonly Vector2 RoadInSun = new(625, 405);
}
