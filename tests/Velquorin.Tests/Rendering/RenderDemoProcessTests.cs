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
        string[] View(params string[] extra) => ["--time", time, "--shadow-size", shadowSize, "--width", "1280", "--height", "720", .. extra];
        var gathered = DemoShot("gathered", View());
        var single = DemoShot("single-reads", View("--single-shadow-reads"));
        var unshadowed = DemoShot("unshadowed", View("--no-shadows"));
        try
        {
            Assert.Equal(0, Differing(gathered.Path, single.Path, 0));
            Assert.True(Differing(gathered.Path, unshadowed.Path, 0) > 5000, "expected the view to hold shadows");
        }
        finally
        {
            foreach (var shot in new[] { gathered, single, unshadowed }) File.Delete(shot.Path);
        }
    }

    [WindowFact]
    public void Particles_drawn_in_batches_look_as_they_do_drawn_one_by_one()
    {
        // A cloud of lit, shadowed confetti (solid and see-through) and glowing dots round the
        // jumping car, with a pane of glass in it that the blended ones must sort around.
        var batched = DemoShot("batched", "--particles", "600");
        var single = DemoShot("single", "--particles", "600", "--unbatched");
        var none = DemoShot("none", "--particles", "0");
        try
        {
            Assert.True(batched.LitDraws < single.LitDraws * 0.6, $"lit draw calls: {batched.LitDraws} batched, {single.LitDraws} one by one");
            // The frame-time line at the bottom differs from run to run; the scene above it does not.
            Assert.True(Differing(batched.Path, none.Path, 0) > 3000, "the particles should cover thousands of pixels");
            // Corners moved on the CPU may round an edge pixel differently, nothing more.
            var off = Differing(batched.Path, single.Path, 24);
            Assert.True(off < 60, $"{off} pixels differ between the batched and the single draws");
        }
        finally
        {
            foreach (var shot in new[] { batched, single, none }) File.Delete(shot.Path);
        }
    }

    private static (string Path, int LitDraws) DemoShot(string name, params string[] extra)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"velquorin-particles-{name}-{Environment.ProcessId}.png");
        var args = new[] { "--render-demo", "--frames", "8", "--width", "640", "--height", "360", "--time", "0.6", "--no-blur", "--screenshot", shot }.Concat(extra);
        var (code, output) = WindowProcess.Run(args);
        Assert.True(code == 0, $"exit {code}: {output}");
        var draws = System.Text.RegularExpressions.Regex.Match(output, @"lit draw calls (\d+)");
        Assert.True(draws.Success, output);
        return (shot, int.Parse(draws.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Pixels above the demo's bottom line of figures whose channels differ by more than <paramref name="tolerance"/>.</summary>
    private static int Differing(string a, string b, int tolerance)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            int count = 0;
            for (int y = 0; y < first.Height - 40; y++)
            {
                for (int x = 0; x < first.Width; x++)
                {
                    Color p = Raylib.GetImageColor(first, x, y), q = Raylib.GetImageColor(second, x, y);
                    if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > tolerance) count++;
                }
            }
            return count;
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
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
