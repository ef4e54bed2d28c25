/*
 * Checks how RenderDemoOptions reads command-line arguments, working on plain string arrays with
 * no window opened. Parse either returns options with a null error or returns null with a message,
 * and the tests cover both outcomes. IsRequested is a separate question, answered by looking for
 * the flag at any position.
 */
using Velquorin.Samples.Rendering;

namespace Velquorin.Tests.Rendering;

public class RenderDemoOptionsTests
{
    [Fact]
    public void Screenshot_alone_runs_a_short_fixed_number_of_frames()
    {
        var o = RenderDemoOptions.Parse(new[] { "--render-demo", "--screenshot", "/tmp/a.png" }, out var error);
        Assert.Null(error);
        Assert.Equal("/tmp/a.png", o!.ScreenshotPath);
        // No --frames was given, so the count comes from the parser: a screenshot run must end by
        // itself.
        Assert.Equal(30, o.Frames);
    }

    [Fact]
    public void Options_combine()
    {
        var o = RenderDemoOptions.Parse(new[] { "--render-demo", "--frames", "300", "--blur", "0.3", "--no-shadows", "--width", "640", "--height", "360", "--time", "1.5" }, out _)!;
        Assert.Equal((300, 0.3f, true, false, 640, 360, 1.5f), (o.Frames, o.BlurAmount, o.MotionBlur, o.Shadows, o.Width, o.Height, o.StartTime));
        // A blur of 0 switches MotionBlur off without --no-blur.
        Assert.False(RenderDemoOptions.Parse(new[] { "--blur", "0" }, out _)!.MotionBlur);
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as v &lt; 0 or v &gt; 1 are both false for
    /// it.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--blur", "2")]
    [InlineData("--blur", "NaN")]
    [InlineData("--shadow-size", "1000")]
    [InlineData("--width", "-5")]
    [InlineData("--particles", "-1")]
    [InlineData("--particles", "3001")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_reported(params string[] args)
    {
        Assert.Null(RenderDemoOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_demo_is_only_requested_by_its_flag()
    {
        Assert.True(RenderDemoOptions.IsRequested(new[] { "--x", "--render-demo" }));
        Assert.False(RenderDemoOptions.IsRequested(Array.Empty<string>()));
    }
}
