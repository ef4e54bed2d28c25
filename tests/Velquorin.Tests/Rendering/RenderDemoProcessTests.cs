using Raylib_cs;
using Velquorin.Tests.Desktop;

namespace Velquorin.Tests.Rendering;

/// <summary>
/// Runs the real renderer in a child process (one window per process; Raylib keeps global
/// state) under xvfb-run, and looks at the screenshot it writes.
/// </summary>
[Collection(TestCollections.Windows)]
public class RenderDemoProcessTests
{
    [WindowFact]
    public void Demo_renders_sky_terrain_and_road_into_a_screenshot()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"velquorin-render-{Environment.ProcessId}.png");
        try
        {
            var demo = new[] { "--render-demo", "--frames", "8", "--width", "640", "--height", "360", "--time", "0.2", "--no-blur", "--screenshot", shot };
            var (code, output) = WindowProcess.Run(demo);
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("render_frame_median:", output);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((640, 360), (image.Width, image.Height));
                var sky = Raylib.GetImageColor(image, 320, 140);
                Assert.True(sky.B > sky.R + 20 && sky.B > 150, $"expected sky blue above the horizon, got {sky}");
                int green = 0, grey = 0;
                for (int y = 200; y < 360; y += 4)
                {
                    for (int x = 0; x < 640; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.G > c.R + 25 && c.G > c.B + 25) green++;
                        if (Math.Abs(c.R - c.G) < 10 && Math.Abs(c.G - c.B) < 12 && c.R is > 30 and < 140) grey++;
                    }
                }
                Assert.True(green > 300, $"expected lit terrain in the lower half, found {green} green samples");
                Assert.True(grey > 200, $"expected the asphalt road, found {grey} grey samples");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void Without_a_display_the_demo_refuses_instead_of_crashing()
    {
        var (code, output) = WindowProcess.Run(new[] { "--render-demo", "--frames", "1" }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, window: false);
        Assert.Equal(3, code);
        Assert.Contains("no display", output);
    }

    [Fact]
    public void Bad_demo_arguments_exit_with_usage()
    {
        var (code, output) = WindowProcess.Run(new[] { "--render-demo", "--frames", "zero" }, window: false);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}
