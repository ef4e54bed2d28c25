using System.Globalization;
using Velquorin.Engine;

namespace Velquorin.Game.Frontend;

/// <summary>Frame time and frame rate in the top-left corner, smoothed over about ten frames.</summary>
public sealed class FPS : Component
{
    public const string Format = "{0:0.0} ms ({1:0.} fps)";

    public float deltaTime;
    public int Fontsize = 2;
    public Color4 TextColor = new(1, 1, 1, 1);

    protected override void OnUpdate() => deltaTime += (Clock.DeltaTime - deltaTime) * 0.1f;

    protected override void OnOverlay(IOverlayCanvas canvas)
    {
        var w = (int)canvas.ScreenWidth;
        var h = (int)canvas.ScreenHeight;
        var rect = new ScreenRect(0, 0, w, h * 2 / 30);
        var style = new OverlayTextStyle(h * Fontsize / 30, TextColor, TextAlign.UpperLeft);
        canvas.Label(rect, Text(deltaTime), style);
    }

    /// <summary>
    /// The read-out for a smoothed frame time. At 0 (a stopped clock decays towards it) the rate
    /// is infinite and reads "Infinity fps" (plain ASCII, which every font the host loads has),
    /// rather than a made-up number.
    /// </summary>
    public static string Text(float deltaTime)
    {
        var msec = deltaTime * 1000.0f;
        var fps = 1.0f / deltaTime;
        return string.Format(CultureInfo.InvariantCulture, Format, msec, fps);
    }
}
