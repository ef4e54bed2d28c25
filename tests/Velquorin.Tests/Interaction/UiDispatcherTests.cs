/*
 * Checks which UI element receives a press, release or click when elements overlap, are hidden,
 * disabled or filtered, or change while held. Each test builds a canvas in a UiFixture, wires
 * button events to a ClickLog on that canvas, drives pointer or touch input, and compares the
 * logged strings in order. Most tests share the Stacked helper, whose two centred buttons let one
 * point hit both; a result of "Lower" therefore means that the press passed through "Upper".
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Interaction;

public class UiDispatcherTests
{
    /// <summary>
    /// With the sizes used in Stacked, Lower spans x 490 to 790 and Upper 540 to 740 around this
    /// point. The offsets in the tests are chosen against those edges.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Two buttons stacked at the screen centre: "Lower" first, then "Upper" drawn over it.</summary>
    private static UiFixture Stacked(Action<Button, Button>? configure = null) => new(canvas =>
    {
        var log = canvas.AddComponent<ClickLog>();
        var lower = Ui.Button(canvas, "Lower", "lower", Ui.Center, Vector2.Zero, new Vector2(300, 200));
        var upper = Ui.Button(canvas, "Upper", "upper", Ui.Center, Vector2.Zero, new Vector2(200, 100));
        foreach (var b in new[] { lower, upper })
        {
            b.OnClick.AddListener(log, nameof(ClickLog.Clicked), b.Name);
            b.OnPress.AddListener(log, nameof(ClickLog.Pressed), b.Name);
            b.OnRelease.AddListener(log, nameof(ClickLog.Released), b.Name);
        }
        // configure runs after the log listeners are attached, so a listener added by a test comes
        // later in the call order. The failing-listener test relies on this.
        configure?.Invoke(lower, upper);
    });

    /// <summary>
    /// This hands out the log's own list, so clearing it between taps resets what later assertions
    /// see.
    /// </summary>
    private static List<string> Calls(UiFixture f) => f.Get<ClickLog>("Canvas").Calls;

    [Fact]
    public void Press_goes_to_the_topmost_element_only()
    {
        using var f = Stacked();
        f.Tap(Centre);
        Assert.Equal(new[] { "press:Upper", "release:Upper", "click:Upper" }, Calls(f));

        // Outside the upper button but inside the lower one.
        Calls(f).Clear();
        // x = 770 lies past Upper's right edge at 740 but inside Lower's at 790.
        f.Tap(Centre + new Vector2(130, 0));
        Assert.Equal(new[] { "press:Lower", "release:Lower", "click:Lower" }, Calls(f));
    }

    [Fact]
    public void A_canvas_of_higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        using var f = new UiFixture(canvas =>
        {
            var log = canvas.AddComponent<ClickLog>();
            // The first canvas has order 5 and the one made after it has 1, so creation order and
            // sorting order disagree and only sorting order can explain "High". Both buttons log
            // to the first canvas, where Calls looks.
            canvas.GetComponent<Canvas>()!.SortingOrder = 5;
            Ui.Button(canvas, "High", null, Ui.Center, Vector2.Zero, new Vector2(200, 100)).OnClick.AddListener(log, nameof(ClickLog.Clicked), "High");
            var second = Ui.Canvas(canvas.Scene!, "Second", sortingOrder: 1);
            Ui.Button(second, "Low", null, Ui.Center, Vector2.Zero, new Vector2(200, 100)).OnClick.AddListener(log, nameof(ClickLog.Clicked), "Low");
        });
        f.Tap(Centre);
        Assert.Equal(new[] { "click:High" }, Calls(f));
    }

    [Theory]
    [InlineData("hidden", "click:Lower")]         // an inactive button is not there: the press reaches the one below
    [InlineData("disabled component", "")]        // its image still catches the press; no handler acts
    [InlineData("not interactable", "")]          // a non-interactable button swallows the press without acting
    [InlineData("no raycast target", "click:Lower")]
    public void Hidden_and_non_interactable_buttons(string state, string expected)
    {
        using var f = Stacked((_, upper) =>
        {
            switch (state)
            {
                case "hidden": upper.Owner.SetActive(false); break;
                case "disabled component": upper.Enabled = false; break;
                case "not interactable": upper.Interactable = false; break;
                case "no raycast target": upper.Owner.GetComponent<Image>()!.RaycastTarget = false; break;
            }
        });
        f.Tap(Centre);
        // Only clicks are compared here, and no clicks join to an empty string. The last check is
        // stricter for the non-interactable case: press and release must be missing as well.
        var clicks = Calls(f).Where(c => c.StartsWith("click", StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(",", clicks));
        if (state == "not interactable") Assert.Empty(Calls(f));
    }

    [Fact]
    public void A_panel_over_buttons_shields_them()
    {
        using var f = Stacked((lower, _) =>
        {
            // The panel is added to the same parent after both buttons, which puts it on top of
            // them. It has no handler, so the log stays empty, and LastPressHit shows that the
            // panel caught the press rather than nothing being hit.
            Ui.Panel(lower.Owner.Parent!, "Modal", new Color4(0, 0, 0, 0.5f));
        });
        f.Tap(Centre);
        Assert.Empty(Calls(f));
        Assert.Equal("Modal", f.Dispatcher.LastPressHit?.Name);
    }

    /// <summary>Lets the pointer through on the left half of its element.</summary>
    private sealed class RightHalfOnly : Component, IHitTestFilter
    {
        public int Asked;

        /// <summary>
        /// Returning false makes the element count as not hit at that point. The local origin is
        /// the element's centre in these layouts, so X below 0 is the left half. The camera
        /// argument is expected to be null for these canvases.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera)
        {
            Asked++;
            Assert.Null(eventCamera);
            var rect = Owner.GetComponent<RectTransform>()!;
            Assert.True(rect.ScreenPointToLocal(screenPoint, out var local));
            return local.X >= 0;
        }
    }

    [Fact]
    public void The_hit_test_filter_is_asked_first_and_can_let_the_press_through()
    {
        using var f = Stacked((_, upper) => upper.AddComponent<RightHalfOnly>());
        var filter = f.Get<RightHalfOnly>("Upper");

        // x = 690 is 50 right of centre and accepted; x = 590 is 50 left and refused by Upper, but
        // still within Lower, which gets the click instead.
        f.Tap(Centre + new Vector2(50, 0));
        Assert.Equal("click:Upper", Calls(f).Last());

        f.Tap(Centre - new Vector2(50, 0));
        Assert.Equal("click:Lower", Calls(f).Last());
        // The count is a lower bound, since one tap may ask the filter more than once.
        Assert.True(filter.Asked >= 2);
    }

    [Fact]
    public void A_filter_on_an_ancestor_applies_to_its_children_and_a_failing_filter_blocks_the_hit()
    {
        using var f = new UiFixture(canvas =>
        {
            var log = canvas.AddComponent<ClickLog>();
            // The group fills the canvas, so its halves meet at the screen centre. A tap at x =
            // 590 is inside Child, whose own object has no filter, and is refused only because the
            // parent's filter is consulted. Nothing lies beneath, so nothing is logged.
            var group = Ui.Stretched(canvas, "Group");
            group.AddComponent<RightHalfOnly>();
            Ui.Button(group, "Child", null, Ui.Center, Vector2.Zero, new Vector2(200, 100)).OnClick.AddListener(log, nameof(ClickLog.Clicked), "Child");
        });
        f.Tap(Centre - new Vector2(50, 0));
        Assert.Empty(Calls(f));
        f.Tap(Centre + new Vector2(50, 0));
        Assert.Equal(new[] { "click:Child" }, Calls(f));
    }

    [Fact]
    public void Release_goes_to_the_pressed_button_but_the_click_needs_the_pointer_over_it()
    {
        using var f = Stacked();
        f.Down(Centre);
        Assert.Equal(new[] { "press:Upper" }, Calls(f));
        Assert.True(f.Get<Button>("Upper").IsHeld);

        // The pressed button is remembered across the move, so it gets its release and drops
        // IsHeld wherever the pointer goes up. Without that it would stay held.
        f.Up(new Vector2(10, 10));   // off every button
        Assert.Equal(new[] { "press:Upper", "release:Upper" }, Calls(f));
        Assert.False(f.Get<Button>("Upper").IsHeld);
    }

    [Fact]
    public void A_held_button_hidden_while_held_is_released_once()
    {
        using var f = Stacked();
        f.Down(Centre);
        // Hiding the button ends the hold. The later pointer-up finds nothing held, so it adds
        // neither a second release nor a click.
        f.Get<Button>("Upper").Owner.SetActive(false);
        f.Host.StepFrame();
        f.Up(Centre);
        Assert.Equal(new[] { "press:Upper", "release:Upper" }, Calls(f));
    }

    [Fact]
    public void A_tap_that_begins_and_ends_between_two_frames_still_clicks()
    {
        using var f = Stacked();
        // Both changes arrive before any frame runs, so the button is already up when the next
        // frame looks. Reading only the current state would miss the tap; the changes have to be
        // kept and replayed in order.
        f.Input.SetPointer(Centre, 0, true);
        f.Input.SetPointer(Centre, 0, false);
        f.Host.RunFrames(2);
        Assert.Equal(new[] { "press:Upper", "release:Upper", "click:Upper" }, Calls(f));
    }

    [Fact]
    public void A_touch_acts_as_pointer_button_zero()
    {
        using var f = Stacked();
        // Only touch input is set, yet pointer button 0 reads as down and the events match those
        // of a tap. A frame between the two calls lets the press be seen as held first.
        f.Input.SetTouch(true, Centre);
        f.Host.StepFrame();
        Assert.Equal(1, f.Input.TouchCount);
        Assert.True(f.Input.GetPointerButton(0));
        f.Input.SetTouch(false, Centre);
        f.Host.StepFrame();
        Assert.Equal(new[] { "press:Upper", "release:Upper", "click:Upper" }, Calls(f));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_game_goes_on()
    {
        using var f = Stacked((_, upper) => upper.OnClick.AddListener(() => throw new InvalidOperationException("boom")));
        // With rethrowing off, the exception goes to the host's captured log instead of escaping
        // from the tap and ending the test. It must be set before the tap.
        f.Runtime.RethrowFailures = false;
        f.Tap(Centre);
        Assert.Contains(f.Host.Capture.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        // The binding added before the failing delegate ran; nothing after it would.
        Assert.Contains("click:Upper", Calls(f));
    }
}
