/*
 * Checks UI geometry, drawing, event bindings and texture sampling against hand-worked numbers.
 * The layout tests build a canvas through UiFixture and read ScreenRect, which is in window pixels
 * with y down, while anchors, pivots and positions have y up. The drawing tests hand a canvas of
 * their own to the dispatcher and look at what it received or what the draw allocated.
 * TextureTests needs no host and samples small generated textures directly.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Interaction;

public class UiLayoutTests
{
    [Theory]
    // window, anchor, pivot, position, size → expected screen rect
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 540, 310, 200, 100)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 1170, 20, 100, 50)]       // top-right corner, y up
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 810, 465, 300, 150)] // scaled 1.5
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 10, 10, 100, 100, 15, 915, 150, 150)]
    public void Elements_are_laid_out_in_reference_units_scaled_to_the_window(
        int w, int h, float ax, float ay, float px, float py, float x, float y, float sw, float sh,
        float ex, float ey, float ew, float eh)
    {
        // Row two: the anchor is the top-right corner, so the pivot lies at x = 1280 - 10 = 1270
        // and 20 below the top; the pivot is also the element's own top-right corner, giving left
        // 1270 - 100 = 1170 and top 20. Row four, at scale 1.5: the lower-left corner lies 15
        // pixels in and 15 up, the size is 150, so the top is 1080 - 15 - 150 = 915.
        using var f = new UiFixture(canvas =>
            Ui.Element(canvas, "E", new Vector2(ax, ay), new Vector2(x, y), new Vector2(sw, sh), new Vector2(px, py)));
        var device = f.Runtime.Get<DeviceInfo>();
        // The window size changes after the scene was built and stepped, and no frame runs before
        // the read, so ScreenRect has to follow the current size.
        device.ScreenWidth = w;
        device.ScreenHeight = h;
        var r = f.Runtime.FindObject("E")!.GetComponent<RectTransform>()!.ScreenRect!.Value;
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_scale_applies_about_the_pivot()
    {
        using var f = new UiFixture(canvas =>
        {
            var box = Ui.Element(canvas, "Box", Ui.Center, Vector2.Zero, new Vector2(400, 200));
            var child = Ui.Stretched(box, "Fill");
            child.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-20, -20);   // 10 units inset on every side
        });
        var box = f.Runtime.FindObject("Box")!;
        var fill = f.Runtime.FindObject("Canvas/Box/Fill")!.GetComponent<RectTransform>()!;
        // The box spans 440 to 840 by 260 to 460 around the window's centre; 10 units off each
        // side leaves 380 by 180 at (450, 270).
        Assert.Equal(new ScreenRect(450, 270, 380, 180), fill.ScreenRect);
        // Only the parent is scaled. The fill shrinks about the centre (640, 360) to 190 by 90, so
        // its left edge is 640 - 95 = 545 and its top 360 - 45 = 315.
        box.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new ScreenRect(545, 315, 190, 90), fill.ScreenRect);
    }

    [Fact]
    public void Screen_points_map_to_local_coordinates_from_the_pivot_with_y_up()
    {
        // With the anchor at the centre and the pivot at the upper-right corner, the element
        // covers 440 to 640 across and 360 to 460 down on screen.
        using var f = new UiFixture(canvas =>
            Ui.Element(canvas, "E", Ui.Center, Vector2.Zero, new Vector2(200, 100), pivot: new Vector2(1, 1)));
        var rect = f.Runtime.FindObject("E")!.GetComponent<RectTransform>()!;
        // Pivot at the upper-right corner: local coordinates run from (−200, −100) to (0, 0).
        Assert.Equal(new LayoutRect(-200, -100, 200, 100), rect.Rect);
        Assert.True(rect.ScreenPointToLocal(new Vector2(640, 360), out var atPivot));
        Assert.Equal(Vector2.Zero, atPivot);
        // Screen y grows downward, so 460 is 100 below the pivot and must come back as -100.
        Assert.True(rect.ScreenPointToLocal(new Vector2(440, 460), out var lowerLeft));
        Assert.Equal(new Vector2(-200, -100), lowerLeft);
    }

    [Fact]
    public void Outside_a_canvas_an_element_has_no_screen_rectangle()
    {
        using var f = new UiFixture(_ => { });
        var loose = f.Runtime.CreateObject("Loose");
        var rect = loose.AddComponent<RectTransform>();
        Assert.Null(rect.ScreenRect);
        // Without a canvas the mapping reports false instead of throwing, so callers have to test
        // the result before using the point.
        Assert.False(rect.ScreenPointToLocal(Vector2.Zero, out _));
    }

    [Fact]
    public void Draw_emits_images_and_labels_bottom_first_with_state_tints()
    {
        var tex = new Texture2D(4, 4, (_, _) => Color4.White, "tex");
        using var f = new UiFixture(canvas =>
        {
            // The panel has no sprite and arrives as a plain rectangle, while the button's sprite
            // arrives as a texture, which is why the two are looked up in separate lists.
            Ui.Panel(canvas, "Back", new Color4(0, 0, 1));
            var b = Ui.Button(canvas, "Play", "Play", Ui.Center, Vector2.Zero, new Vector2(200, 100), Color4.White, new Sprite(tex));
            b.Interactable = false;
        });
        var canvas = new RecordingOverlayCanvas(1280, 720);
        f.Dispatcher.Draw(canvas);
        Assert.Equal(new Color4(0, 0, 1), canvas.Rectangles[0].Color);
        var image = Assert.Single(canvas.Textures);
        Assert.Equal(new Color4(0.78f, 0.78f, 0.78f, 0.5f), image.Tint);   // disabled tint
        Assert.Equal(new ScreenRect(540, 310, 200, 100), image.Rect);
        var label = Assert.Single(canvas.Labels);
        Assert.Equal("Play", label.Text);
        Assert.Equal(45, label.Style.FontSize);
    }

    /// <summary>
    /// Its methods keep nothing and allocate nothing, so the bytes measured around a draw come from
    /// the dispatcher alone.
    /// </summary>
    private sealed class DiscardingCanvas : IOverlayCanvas
    {
        public float ScreenWidth => 1280;

        public float ScreenHeight => 720;

        public void Label(ScreenRect rect, string text, OverlayTextStyle style)
        {
        }

        public void Rectangle(ScreenRect rect, Color4 color)
        {
        }
    }

    /// <summary>
    /// A HUD's banner (a checkpoint's, the finish's) is built hidden and first shown mid-drive:
    /// the frame it appears in draws its graphics without growing anything, however many more
    /// there are than the HUD drew before.
    /// </summary>
    [Fact]
    public void A_hidden_banner_shown_for_the_first_time_draws_without_garbage()
    {
        SceneObject? banner = null;
        using var f = new UiFixture(canvas =>
        {
            for (var i = 0; i < 12; i++) Ui.Panel(canvas, $"Hud{i}", Color4.White);
            banner = Ui.Panel(canvas, "Banner", Color4.Black);
            for (var i = 0; i < 40; i++) Ui.Panel(banner, $"Line{i}", Color4.White);
            banner.SetActive(false);
        });
        var canvas = new DiscardingCanvas();
        // These draws let the dispatcher settle while only the 12 HUD panels are visible; the
        // banner's 41 graphics have not been drawn yet.
        for (var i = 0; i < 3; i++) f.Dispatcher.Draw(canvas);

        banner!.SetActive(true);
        // The counter is per thread, so the draw must run on this same thread, and nothing else
        // may stand between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Dispatcher.Draw(canvas);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 12 HUD panels, the banner itself and its 40 lines make 53. This is asked after the
        // measurement so that the call cannot add to it.
        Assert.Equal(53, f.Dispatcher.DrawList().Count);
    }

    [Fact]
    public void Copied_buttons_keep_their_bindings_aimed_into_the_copy()
    {
        using var f = new UiFixture(canvas =>
        {
            var row = Ui.Stretched(canvas, "Row");
            // The log sits on the row, inside the subtree that is copied, so the copy has a log of
            // its own for the binding to be aimed at.
            var log = row.AddComponent<ClickLog>();
            var b = Ui.Button(row, "B", null, Ui.Center, Vector2.Zero, new Vector2(100, 100));
            b.OnClick.AddListener(log, nameof(ClickLog.Clicked), "x");
        });
        var original = f.Runtime.FindObject("Row")!;
        var copy = f.Runtime.Instantiate(original, original.Parent);
        copy.FindChild("B")!.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { "click:x" }, copy.GetComponent<ClickLog>()!.Calls);
        // The click must reach the copy's log only; a binding still aimed at the source would
        // leave its entry here.
        Assert.Empty(original.GetComponent<ClickLog>()!.Calls);
        Assert.Same(copy.GetComponent<ClickLog>(), copy.FindChild("B")!.GetComponent<Button>()!.OnClick.Bindings[0].Target);
    }

    [Fact]
    public void Bindings_are_checked_when_added()
    {
        using var f = new UiFixture(_ => { });
        var log = f.Runtime.CreateObject("L").AddComponent<ClickLog>();
        var e = new UiEvent();
        Assert.Throws<ArgumentException>(() => e.AddListener(log, "NoSuchOperation"));
        Assert.Throws<ArgumentException>(() => e.AddListener(log, nameof(ClickLog.Clicked), 3));   // takes a string
        // The method exists, but a plain object is refused as a target.
        Assert.Throws<ArgumentException>(() => e.AddListener(new object(), "ToString"));
        var b = e.AddListener(log, nameof(ClickLog.Clicked), "a");
        Assert.Equal("ClickLog.Clicked(a)", b.ToString());
        // A scene object is a valid target: buttons often hide a panel directly.
        var panel = f.Runtime.CreateObject("Panel");
        // The stored argument false is passed to SetActive at each raise, so the Invoke below
        // hides the panel.
        e.AddListener(panel, nameof(SceneObject.SetActive), false);
        e.Invoke();
        Assert.False(panel.ActiveSelf);
    }
}

/// <summary>
/// Covers sampling in coordinates where 0 to 1 spans the whole texture and texel centres lie half a
/// texel in.
/// </summary>
public class TextureTests
{
    [Fact]
    public void Bilinear_samples_blend_neighbouring_texels_and_clamp_at_the_edges()
    {
        // Two texels side by side: transparent on the left, opaque on the right.
        var tex = new Texture2D(2, 1, (x, _) => new Color4(1, 1, 1, x), "ramp");
        Assert.Equal(0f, tex.GetPixelBilinear(0.25f, 0.5f).A, 5);   // centre of texel 0
        Assert.Equal(1f, tex.GetPixelBilinear(0.75f, 0.5f).A, 5);   // centre of texel 1
        Assert.Equal(0.5f, tex.GetPixelBilinear(0.5f, 0.5f).A, 5);  // between them
        // Across two texels, 0.3 * 2 - 0.5 = 0.1, so the sample is a tenth of the way from the
        // left centre to the right one.
        Assert.Equal(0.1f, tex.GetPixelBilinear(0.3f, 0.5f).A, 5);
        Assert.Equal(0f, tex.GetPixelBilinear(-3f, 0.5f).A, 5);
        // Both coordinates are out of range and are held to the edge; wrapping is not allowed.
        Assert.Equal(1f, tex.GetPixelBilinear(7f, 9f).A, 5);
    }

    [Fact]
    public void Rows_count_from_the_bottom_and_an_unreadable_texture_refuses_reads()
    {
        var tex = new Texture2D(1, 2, (_, y) => y == 0 ? Color4.Black : Color4.White, "column");
        // With two rows, 0.25 is exactly the centre of row 0, so no white is blended in.
        Assert.Equal(Color4.Black, tex.GetPixelBilinear(0.5f, 0.25f));
        Assert.Equal(Color4.Black, tex.GetPixels()[0]);
        // The same kinds of read succeeded just above, so the flag alone makes them throw.
        tex.IsReadable = false;
        var e = Assert.Throws<InvalidOperationException>(() => tex.GetPixels());
        Assert.Contains("not readable", e.Message);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixelBilinear(0, 0));
    }
}
