using System.Numerics;
using Raylib_cs;
using Velquorin.Samples;

namespace Velquorin.Tests.Desktop;

/// <summary>
/// Runs the game executable in a window (one per process: Raylib keeps global state), under
/// xvfb-run when there is no display, and looks at the screenshots it saves.
/// </summary>
[Collection(TestCollections.Windows)]
public class WindowProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"velquorin-window-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public WindowProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Color At(Image image, Vector2 p, float scale = 1f) => Raylib.GetImageColor(image, (int)(p.X * scale), (int)(p.Y * scale));

    /// <summary>The median red channel of a 5 × 5 patch: one stray pixel cannot decide a check.</summary>
    private static int PatchRed(Image image, Vector2 p)
    {
        var reds = new List<int>();
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++) reds.Add(Raylib.GetImageColor(image, (int)p.X + dx, (int)p.Y + dy).R);
        reds.Sort();
        return reds[reds.Count / 2];
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_showcase_window_shows_lit_shadowed_3D_under_its_menu(int width, int height)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = WindowProcess.Run(new[] { "--scene", ShowcaseScene.Name, "--frames", "30", "--windowed", $"{width}x{height}", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("Screenshot saved", output);
        Assert.DoesNotContain("ALSA lib", output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // The UI scales with the window: the same places hold the same things at any size.
            var k = width / 1280f;
            var sky = At(image, ShowcaseLayout.Sky, k);
            Assert.True(sky.B > sky.R + 20 && sky.B > 150, $"sky should be blue, got {sky}");
            var play = At(image, ShowcaseLayout.PlayButton, k);
            Assert.True(play.G > play.R + 60 && play.G > play.B + 40, $"play button should be green, got {play}");
            var coin = At(image, ShowcaseLayout.CoinIcon, k);
            Assert.True(coin.R > 200 && coin.G > 140 && coin.B < 110, $"coin should be gold, got {coin}");
            var locked = At(image, ShowcaseLayout.LockedButton, k);
            var spread = Math.Max(locked.R, Math.Max(locked.G, locked.B)) - Math.Min(locked.R, Math.Min(locked.G, locked.B));
            Assert.True(spread < 40 && locked.G < play.G - 40, $"disabled button should be a muted grey, got {locked}");

            // Not a blank or flat picture: many colours below the horizon (terrain, road, props).
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = height / 2; y < height; y += 3)
                for (var x = width / 3; x < width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 400, $"only {colours.Count} colours in the 3D part of the picture");

            if (width == 1280)
            {
                // The take-off ramp's shadow darkens the road beside it.
                var shade = PatchRed(image, ShowcaseLayout.RoadInShadow);
                var sun = PatchRed(image, ShowcaseLayout.RoadInSun);
                Assert.True(shade < sun * 0.85, $"road in shadow {shade} should be darker than road in sun {sun}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
    /// <summary>Bright pixels (glyph strokes) in a box of the picture saved after <paramref name="frames"/> frames of the first level.</summary>
    private int BrightPixelsInFirstLevel(int frames, (int X, int Y, int W, int H) box)
    {
        var shot = Path.Combine(_dir, $"level-{frames}.png");
        var (code, output) = WindowProcess.Run(new[] { "--scene", "FinalScene", "--frames", frames.ToString(), "--windowed", "1280x720", "--screenshot", shot, "--data-dir", Path.Combine(_dir, $"data-{frames}") });
        Assert.True(code == 0, $"exit {code}: {output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var bright = 0;
            for (var y = box.Y; y < box.Y + box.H; y++)
                for (var x = box.X; x < box.X + box.W; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 225 && c.G > 225 && c.B > 225) bright++;
                }
            return bright;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The level's first frame draws the HUD's labels and then the key hints, whose separator is a
    /// character the font had not been asked for: the font is made again with it in that frame. The
    /// labels already queued for drawing must still show their glyphs, not the solid boxes a
    /// texture freed under them leaves.
    /// </summary>
    [WindowFact]
    public void Labels_drawn_before_a_new_character_in_the_same_frame_keep_their_glyphs()
    {
        // The speed read-out's "00" under the car.
        var speed = (540, 590, 200, 100);
        var first = BrightPixelsInFirstLevel(1, speed);
        var later = BrightPixelsInFirstLevel(3, speed);
        Assert.True(later > 100, $"no text in the speed read-out on the third frame ({later} bright pixels)");
        Assert.True(Math.Abs(first - later) < later / 4, $"the first frame's speed read-out has {first} bright pixels, the third's {later}");
    }


    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_message_instead_of_crashing()
    {
        var (code, output) = WindowProcess.Run(new[] { "--scene", ShowcaseScene.Name, "--frames", "1" }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, window: false);
        Assert.Equal(3, code);
        Assert.Contains("no display", output);
        Assert.Contains("xvfb-run", output);
    }

    [WindowFact]
    public void With_a_sound_device_the_mixer_plays_and_the_game_exits_cleanly()
    {
        // ALSA's null device stands in for a sound card.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var (code, output) = WindowProcess.Run(new[] { "--scene", ShowcaseScene.Name, "--frames", "40", "--data-dir", Path.Combine(_dir, "data") },
            psi => psi.Environment["HOME"] = home);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("audio on", output);
        Assert.Matches(@"Audio: \d+\.\d s played", output);
    }
}
