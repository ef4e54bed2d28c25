/*
 * Checks how InputSystem turns key, pointer, gamepad and virtual input into what a game sees frame
 * by frame. Tests feed changes between frames, step a HeadlessHost, and read the outcome from
 * InputSystem itself or from the strings a KeyWatcher component logs in its update. A press or a
 * release shows in a single frame, so where the steps fall between two feeds decides the expected
 * result. Key name parsing needs no host and is tested on its own.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;

namespace Velquorin.Tests.Interaction;

public class InputTests
{
    /// <summary>Writes what it sees of one key and one virtual button every frame.</summary>
    private sealed class KeyWatcher : Component
    {
        public List<string> Frames = new();

        protected override void OnUpdate()
        {
            var input = Runtime.Get<InputSystem>();
            // One letter each for held, down and up, then a slash and R for the button's press,
            // with a dash for whatever is false: "HD-/-" is the frame in which Space goes down.
            Frames.Add($"{(input.GetKey(Key.Space) ? "H" : "-")}{(input.GetKeyDown(Key.Space) ? "D" : "-")}{(input.GetKeyUp(Key.Space) ? "U" : "-")}" +
                       $"/{(input.GetButtonDown("ResetObject") ? "R" : "-")}");
        }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The watcher is added before any
    /// step, so its list gets one entry per frame stepped.
    /// </summary>
    private static (HeadlessHost Host, InputSystem Input, KeyWatcher Watcher) Setup()
    {
        var host = new HeadlessHost();
        var watcher = host.Runtime.CreateObject("W").AddComponent<KeyWatcher>();
        return (host, host.Runtime.Get<InputSystem>(), watcher);
    }

    [Fact]
    public void Held_pressed_and_released_are_each_seen_in_the_right_frames()
    {
        var (host, input, w) = Setup();
        using var _ = host;
        host.StepFrame();
        input.SetKey(Key.Space, true);
        host.RunFrames(3);
        input.SetKey(Key.Space, false);
        host.RunFrames(2);
        Assert.Equal(new[] { "---/-", "HD-/-", "H--/-", "H--/-", "--U/-", "---/-" }, w.Frames);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_held_for_one_frame()
    {
        var (host, input, w) = Setup();
        using var _ = host;
        input.SetKey(Key.Space, true);
        // The key is up again before the first frame runs, so the press must be kept for that
        // frame and the release put off to the next; otherwise a quick tap would be lost.
        input.SetKey(Key.Space, false);
        host.RunFrames(3);
        Assert.Equal(new[] { "HD-/-", "--U/-", "---/-" }, w.Frames);
    }

    [Fact]
    public void Release_and_press_again_between_frames_counts_as_both()
    {
        var (host, input, w) = Setup();
        using var _ = host;
        input.SetKey(Key.Space, true);
        host.StepFrame();
        // Space was held in the frame before, so here both edges land in one frame, which reads
        // HDU, and the key stays held after it.
        input.SetKey(Key.Space, false);
        input.SetKey(Key.Space, true);
        host.StepFrame();
        Assert.Equal(new[] { "HD-/-", "HDU/-" }, w.Frames);
    }

    [Fact]
    public void Virtual_buttons_follow_their_bound_keys_and_direct_feeding()
    {
        var (host, input, w) = Setup();
        using var _ = host;
        input.BindKey("ResetObject", Key.R);
        // R stays down for two frames, but the button reports its press only in the first.
        input.SetKey(Key.R, true);
        host.RunFrames(2);
        input.SetKey(Key.R, false);
        // Fed straight to the button in the same gap as R's release; the short press still shows
        // for one frame.
        input.SetVirtualButton("ResetObject", true);
        input.SetVirtualButton("ResetObject", false);
        host.RunFrames(2);
        Assert.Equal(new[] { "---/R", "---/-", "---/R", "---/-" }, w.Frames);
        Assert.False(input.GetButton("ResetObject"));
    }

    /// <summary>
    /// Case does not matter, and spoken forms work too: return is Enter, left shift has a space,
    /// and 1 means the digit key.
    /// </summary>
    [Theory]
    [InlineData("Up", Key.Up)]
    [InlineData("up", Key.Up)]
    [InlineData("W", Key.W)]
    [InlineData("space", Key.Space)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("return", Key.Enter)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("1", Key.Digit1)]
    public void Key_names_parse(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Enum.TryParse would take 12 and -1 as raw values, so a parser resting on it has to turn such
    /// text away itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("-1")]
    [InlineData("Jump")]
    public void Unknown_key_names_are_refused(string name) => Assert.False(KeyNames.TryParse(name, out _));

    [Fact]
    public void Axes_combine_keys_and_sticks_and_a_fed_axis_wins()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Get<InputSystem>();
        input.SetKey(Key.Left, true);
        input.SetKey(Key.W, true);
        host.StepFrame();
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        Assert.Equal(1f, input.GetAxis("Vertical"));
        // With the key up the stick alone decides, and its 0.25 comes through unchanged.
        input.SetKey(Key.Left, false);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.25f);
        host.StepFrame();
        Assert.Equal(0.25f, input.GetAxis("Horizontal"));
        // The stick still stands at 0.25, so -0.5 shows that the fed value replaces it; adding the
        // two would give -0.25.
        input.SetVirtualAxis("Horizontal", -0.5f);
        host.StepFrame();
        Assert.Equal(-0.5f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Pointer_position_delta_and_press_point()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Get<InputSystem>();
        input.SetPointer(new Vector2(100, 100), 1, true);
        // Moved before any frame has run: the press point must stay where the button went down
        // while the position follows the pointer.
        input.SetPointerPosition(new Vector2(130, 90));
        host.StepFrame();
        Assert.True(input.GetPointerButtonDown(1));
        Assert.Equal(new Vector2(100, 100), input.PressPosition(1));
        Assert.Equal(new Vector2(130, 90), input.PointerPosition);
        input.SetPointerPosition(new Vector2(140, 80));
        host.StepFrame();
        // From (130, 90) to (140, 80), measured from the previous frame and not from the press.
        Assert.Equal(new Vector2(10, -10), input.PointerDelta);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetPointerButton(3, true));
    }

    [Fact]
    public void Losing_focus_releases_everything_held()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Get<InputSystem>();
        input.SetKey(Key.Up, true);
        input.SetPointerButton(0, true);
        host.StepFrame();
        // Letting go this way has to look like real releases, so code waiting for a key or button
        // to come up still gets its frame.
        input.ReleaseAll();
        host.StepFrame();
        Assert.False(input.GetKey(Key.Up));
        Assert.True(input.GetKeyUp(Key.Up));
        Assert.True(input.GetPointerButtonUp(0));
    }
}
