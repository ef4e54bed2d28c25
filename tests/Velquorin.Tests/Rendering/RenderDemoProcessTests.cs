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

    /// <summary>
    /// The shadow filter's gathered reads must give the picture of its single reads bit for bit;
    /// a texel taken from the wrong corner of a block changes pixels along every soft shadow edge.
    /// The views cross the shadows of the cars, the trees and the jump.
    /// </summary>
    [WindowTheory]
    [InlineData("0.2", "2048")]
    [InlineData("3.7", "1024")]
    public void Gathered_shadow_reads_draw_the_same_picture_as_single_reads(string time, string shadowSize)
    {
        string Shot(params string[] extra)
        {
            var path = Path.Combine(Path.GetTempPath(), $"velquorin-reads-{Environment.ProcessId}-{extra.Length}{extra.FirstOrDefault()}.png");
            var args = new[] { "--render-demo", "--frames", "6", "--time", time, "--shadow-size", shadowSize, "--no-blur", "--screenshot", path }.Concat(extra);
            var (code, output) = WindowProcess.Run(args);
            Assert.True(code == 0, $"exit {code}: {output}");
            return path;
        }

        var paths = new[] { Shot(), Shot("--single-shadow-reads"), Shot("--no-shadows") };
        var images = paths.Select(p => Raylib.LoadImage(p)).ToArray();
        try
        {
            // The bottom line shows the last frame's time, which differs from run to run.
            int Differing(Image a, Image b)
            {
                int n = 0;
                for (int y = 0; y < a.Height - 40; y++)
                    for (int x = 0; x < a.Width; x++)
                        if (!Raylib.GetImageColor(a, x, y).Equals(Raylib.GetImageColor(b, x, y))) n++;
                return n;
            }
            Assert.Equal(0, Differing(images[0], images[1]));
            Assert.True(Differing(images[0], images[2]) > 5000, "expected the view to hold shadows");
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
            foreach (var p in paths) File.Delete(p);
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
