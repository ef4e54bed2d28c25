/*
 * Drives PointerButtonQueue by hand against a headless canvas with one centred button, and checks
 * what reaches that button. A test fills Pending with (button, down) pairs, hands them to the
 * input with FeedQueued together with a polled pointer state, then steps the host one frame.
 * Feeding has to come before the step, because the step is what lets the UI see the new button
 * state. Results are read from the canvas's ClickLog and from GetPointerButton.
 */
using System.Numerics;
using Velquorin.Desktop;
using Velquorin.Engine.UI;
using Velquorin.Tests.Interaction;

namespace Velquorin.Tests.Desktop;

/// <summary>The window's mouse buttons: a click whose press and release fall between two frames still reaches the button.</summary>
public class PointerQueueTests
{
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Window = new(1280, 720);

    private static UiFixture OneButton() => new(canvas =>
    {
        var log = canvas.AddComponent<ClickLog>();
        var button = Ui.Button(canvas, "Restart", "restart", Ui.Center, Vector2.Zero, new Vector2(200, 100));
        button.OnClick.AddListener(log, nameof(ClickLog.Clicked), "Restart");
    });

    private static List<string> Calls(UiFixture f) => f.Get<ClickLog>("Canvas").Calls;

    /// <summary>
    /// The polled state that goes with the queued events. The left button reads up unless a test
    /// says otherwise, so a press seen by the UI must then have come from Pending.
    /// </summary>
    private static PointerNow At(Vector2 p, bool left = false) => new(p, left, false, false);

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click()
    {
        using var f = OneButton();
        var queue = new PointerButtonQueue();
        // Eleven rounds show that nothing is left over from one click to spoil the next.
        for (var i = 0; i < 11; i++)
        {
            queue.Pending.AddRange([(0, true), (0, false)]);
            queue.FeedQueued(f.Input, At(Centre), focused: true, Window);
            f.Host.StepFrame();
            // Nothing new is queued for this second frame; it gives the release a frame of its own
            // if the queue holds it back. Exactly eleven log entries mean that a pair is neither
            // lost nor replayed.
            queue.FeedQueued(f.Input, At(Centre), focused: true, Window);
            f.Host.StepFrame();
        }
        Assert.Equal(Enumerable.Repeat("click:Restart", 11), Calls(f));
    }

    [Fact]
    public void Reading_the_buttons_only_at_each_frame_misses_such_a_click()
    {
        // What the window saw before the queue: up at one frame, up at the next.
        using var f = OneButton();
        var queue = new PointerButtonQueue();
        f.Input.SetPointerPosition(Centre);
        queue.FeedSampled(f.Input, false, false, false);
        f.Host.StepFrame();
        Assert.Empty(Calls(f));
    }

    /// <summary>
    /// A client area 720 high has rows 0 to 719, so y = 720 is already outside: the lower edge is
    /// exclusive.
    /// </summary>
    [Theory]
    [InlineData(false, 640, 360)]   // the window does not have the focus
    [InlineData(true, -5, 360)]     // over another window, left of ours
    [InlineData(true, 640, 720)]    // just below the client area
    public void Presses_outside_the_focused_window_are_not_ours(bool focused, float x, float y)
    {
        using var f = OneButton();
        var queue = new PointerButtonQueue();
        queue.Pending.AddRange([(0, true), (0, false)]);
        queue.FeedQueued(f.Input, At(new Vector2(x, y)), focused, Window);
        // Two frames, so that a press or release delivered one frame late would still be caught by
        // the checks below.
        f.Host.StepFrame();
        f.Host.StepFrame();
        Assert.Empty(Calls(f));
        Assert.False(f.Input.GetPointerButton(0));
    }

    [Fact]
    public void A_held_button_whose_release_never_arrives_is_let_go_once_it_reads_up()
    {
        using var f = OneButton();
        var queue = new PointerButtonQueue();
        // Only the press is queued. From here on the polled state is the sole evidence of whether
        // the button is still down.
        queue.Pending.Add((0, true));
        queue.FeedQueued(f.Input, At(Centre, left: true), focused: true, Window);
        f.Host.StepFrame();
        for (var i = 0; i < 5; i++)
        {
            queue.FeedQueued(f.Input, At(Centre, left: true), focused: true, Window);
            f.Host.StepFrame();
            Assert.True(f.Input.GetPointerButton(0), "held while the system says held");
        }
        // StuckPolls feeds in a row that read up, with no release event, are enough for the queue
        // to let go by itself.
        for (var i = 0; i < PointerButtonQueue.StuckPolls; i++)
        {
            queue.FeedQueued(f.Input, At(Centre), focused: true, Window);
            f.Host.StepFrame();
        }
        Assert.False(f.Input.GetPointerButton(0));
        // The forced release happens over the button, so it completes the click like an ordinary
        // one, and only once.
        Assert.Equal(["click:Restart"], Calls(f));
    }
}
