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

    /// <summary>
    /// Below this the average counts as 0. A stopped clock would otherwise leave it stuck on the
    /// smallest float (a tenth of it rounds back to itself), shown as about 10^44 fps.
    /// </summary>
    public const float Floor = 1e-9f;

    protected override void OnUpdate()
    {
        deltaTime += (Clock.DeltaTime - deltaTime) * 0.1f;
        if (deltaTime < Floor) deltaTime = 0f;
    }

    protected override void OnOverlay(IOverlayCanvas canvas)
    {
        var w = (int)canvas.ScreenWidth;
        var h = (int)canvas.ScreenHeight;
        var rect = new ScreenRect(0, 0, w, h * 2 / 30);
        var style = new OverlayTextStyle(h * Fontsize / 30, TextColor, TextAlign.UpperLeft);
        var text = Text(deltaTime);
        // A dark plate under the text, so that it reads over the sky and over the screens' titles.
        canvas.RoundedRectangle(Backdrop(text, style.FontSize), style.FontSize * 0.25f, BackdropColor);
        canvas.Label(rect, text, style);
    }

    public static readonly Color4 BackdropColor = new(0.02f, 0.03f, 0.08f, 0.72f);

    /// <summary>The plate behind <paramref name="text"/>: a little wider than digits of <paramref name="fontSize"/> run.</summary>
    public static ScreenRect Backdrop(string text, int fontSize) =>
        new(0, 0, text.Length * fontSize * 0.56f + fontSize * 0.5f, fontSize + 1);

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
