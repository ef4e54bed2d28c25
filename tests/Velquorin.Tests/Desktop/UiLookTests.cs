/*
 * Checks the draw calls and colours the UI dispatcher produces, without a real window. A fixture
 * builds one rounded button and one square image, and RoundedCanvas records the shapes it is asked
 * to draw. The tests change the device size or the pointer state, draw into a new canvas and
 * compare the recorded rectangles, radii and colours. Pointer changes need a StepFrame before
 * drawing, since hover and press states are worked out during the frame.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Desktop;

/// <summary>What the UI model hands a drawing canvas: rounded corners and the hovered look.</summary>
public class UiLookTests
{
    /// <summary>
    /// Keeps rounded and plain rectangles in separate lists, so a test can tell which of the two
    /// calls was made for a shape. Labels are ignored, so the button's caption adds nothing to
    /// either list.
    /// </summary>
    private sealed class RoundedCanvas : IOverlayCanvas
    {
        public readonly List<(ScreenRect Rect, float Radius, Color4 Color)> Rounded = new();
        public readonly List<(ScreenRect Rect, Color4 Color)> Plain = new();

        public float ScreenWidth { get; init; } = 1280;

        public float ScreenHeight { get; init; } = 720;

        public void Label(ScreenRect rect, string text, OverlayTextStyle style) { }

        public void Rectangle(ScreenRect rect, Color4 color) => Plain.Add((rect, color));

        public void RoundedRectangle(ScreenRect rect, float radius, Color4 color) => Rounded.Add((rect, radius, color));
    }

    /// <summary>
    /// Only the button is given a corner radius. It therefore lands in Rounded, while the square
    /// image goes to Plain.
    /// </summary>
    private static UiFixture Fixture() => new(canvas =>
    {
        var b = Ui.Button(canvas, "Play", null, Ui.Center, Vector2.Zero, new Vector2(200, 80), new Color4(0.5f, 0.5f, 0.5f));
        b.Owner.GetComponent<Image>()!.CornerRadius = 16;
        Ui.Image(canvas, "Square", Ui.TopLeft, new Vector2(10, -10), new Vector2(50, 50));
    });

    [Theory]
    [InlineData(1280, 720, 16f)]
    [InlineData(2560, 1440, 32f)]
    [InlineData(640, 360, 8f)]
    public void Corner_radius_scales_with_the_window_and_square_images_stay_square(int width, int height, float radius)
    {
        using var f = Fixture();
        // The size is set on the device alone; the recording canvas goes on reporting 1280 × 720.
        // The scaled rectangle below can thus only follow from the device's size.
        var device = f.Runtime.Get<Velquorin.Engine.Device.DeviceInfo>();
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        var canvas = new RoundedCanvas();
        f.Dispatcher.Draw(canvas);
        var (rect, r, _) = Assert.Single(canvas.Rounded);
        Assert.Equal(radius, r, 3);
        // radius / 16 is the window's scale against 1280 × 720. At 640 × 360 it is 8 / 16 = 0.5,
        // so the 200 × 80 button becomes 100 × 40 with its corner at (320 - 50, 180 - 20) = (270,
        // 160).
        Assert.Equal(new ScreenRect(width / 2f - 100 * radius / 16, height / 2f - 40 * radius / 16, 200 * radius / 16, 80 * radius / 16), rect);
        Assert.Single(canvas.Plain);
    }

    [Fact]
    public void Hover_brightens_a_control_only_where_the_host_tracks_it_and_nothing_touches()
    {
        using var f = Fixture();
        Color4 Drawn()
        {
            // A new canvas for each draw, so that index 0 is the button as it looks now and not an
            // earlier recording.
            var canvas = new RoundedCanvas();
            f.Dispatcher.Draw(canvas);
            return canvas.Rounded[0].Color;
        }
        var normal = new Color4(0.5f, 0.5f, 0.5f);
        f.Input.SetPointerPosition(new Vector2(640, 360));
        f.Host.StepFrame();
        Assert.Equal(normal, Drawn()); // off by default: headless runs have no hovering pointer

        f.Dispatcher.TrackHover = true;
        f.Host.StepFrame();
        var button = f.Get<Button>("Play");
        Assert.True(button.IsHovered);
        Assert.Equal(normal * button.HighlightedColor, Drawn());

        f.Input.SetPointerPosition(new Vector2(5, 700));
        f.Host.StepFrame();
        Assert.Equal(normal, Drawn());

        // Pressing wins over hovering; a touch leaves no hover behind.
        f.Input.SetPointer(new Vector2(640, 360), 0, true);
        f.Host.StepFrame();
        Assert.Equal(normal * button.PressedColor, Drawn());
        // The mouse button is let go before the touch begins, which keeps the earlier press out of
        // the hover check.
        f.Input.SetPointer(new Vector2(640, 360), 0, false);
        f.Input.SetTouch(true, new Vector2(640, 360));
        f.Host.StepFrame();
        Assert.False(button.IsHovered);

        // With the touch lifted and the pointer still over the button, hovering would be possible
        // again; being disabled is what must prevent it.
        f.Input.SetTouch(false, new Vector2(640, 360));
        button.Interactable = false;
        f.Host.StepFrame();
        Assert.False(button.IsHovered);
        Assert.Equal(normal * button.DisabledColor, Drawn());
    }
}
