using System.Diagnostics;
using Raylib_cs;

namespace Velquorin.Tests.Rendering;

/// <summary>
/// Runs the real renderer in a child process (one window per process; Raylib keeps global
/// state) under xvfb-run, and looks at the screenshot it writes.
/// </summary>
public class RenderDemoProcessTests
{
    private static string AppHost => Path.Combine(AppContext.BaseDirectory, "Velquorin");

    private static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? edit = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        edit?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the render demo did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Demo_renders_sky_terrain_and_road_into_a_screenshot()
    {
        var xvfb = XvfbRun();
        if (xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return; // no way to open a window here; CI installs xvfb
        var shot = Path.Combine(Path.GetTempPath(), $"velquorin-render-{Environment.ProcessId}.png");
        try
        {
            var demo = new[] { "--render-demo", "--frames", "8", "--width", "640", "--height", "360", "--time", "0.2", "--no-blur", "--screenshot", shot };
            var (code, output) = xvfb is null
                ? Run(AppHost, demo)
                : Run(xvfb, new[] { "-a", "-s", "-screen 0 1280x720x24", AppHost }.Concat(demo));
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
        var (code, output) = Run(AppHost, new[] { "--render-demo", "--frames", "1" }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(3, code);
        Assert.Contains("no display", output);
    }

    [Fact]
    public void Bad_demo_arguments_exit_with_usage()
    {
        var (code, output) = Run(AppHost, new[] { "--render-demo", "--frames", "zero" });
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}
