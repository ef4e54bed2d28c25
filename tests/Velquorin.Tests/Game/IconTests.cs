/*
 * Checks the painted icons by reading their pixels back. A theory runs once per entry of
 * Icons.Names and tests size, coverage, soft edges and margins, so a new name is covered as soon
 * as it is listed there. The facts then cover lookup by name, the cost of repeated lookups and a
 * few probe points that pin down individual shapes. Icons is static and hands out shared
 * instances, so a test may receive a texture that an earlier one caused to be painted.
 */
using Velquorin.Game.Foundation;

namespace Velquorin.Tests.Game;

public class IconTests
{
    public static TheoryData<string> IconNames() => new(Icons.Names);

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Every_icon_is_a_shape_with_soft_edges_inside_its_square(string name)
    {
        var tex = Icons.Get(name).Texture!;
        Assert.Equal((Icons.Size, Icons.Size), (tex.Width, tex.Height));
        int opaque = 0, partial = 0;
        foreach (var c in tex.RawPixels)
        {
            Assert.True(c.A is >= 0 and <= 1 && float.IsFinite(c.R), $"{name}: bad pixel {c}");
            // Alpha between the two thresholds counts as an edge: 0.99 is opaque, 0.5 is partial
            // and 0.01 counts as neither.
            if (c.A > 0.98f) opaque++;
            else if (c.A > 0.02f) partial++;
        }
        var total = tex.Width * tex.Height;
        // For 10,000 pixels the solid part must cover 500 to 9,000. The glow has no lower bound,
        // because it may fade without reaching full opacity anywhere.
        Assert.InRange(opaque, name == Icons.Glow ? 0 : total / 20, total * 9 / 10);
        Assert.True(partial > 40, $"{name}: {partial} edge pixels, expected antialiased edges");
        // Nothing touches the border: icons keep a margin so they never look cut.
        for (var i = 0; i < tex.Width; i++)
        {
            // One index walks all four edges, which works only because the size check above proved
            // the texture square.
            Assert.True(tex.GetPixel(i, 0).A < 0.5f && tex.GetPixel(i, tex.Height - 1).A < 0.5f, $"{name} touches the top or bottom edge");
            Assert.True(tex.GetPixel(0, i).A < 0.5f && tex.GetPixel(tex.Width - 1, i).A < 0.5f, $"{name} touches a side");
        }
    }

    [Fact]
    public void Icons_are_shared_found_in_any_case_and_unknown_names_fail()
    {
        Assert.Same(Icons.Get(Icons.Coin), Icons.Get("Coin"));
        Assert.Equal("coin", Icons.Get("COIN").Name);
        Assert.False(Icons.TryGet("unicorn", out _));
        Assert.Throws<KeyNotFoundException>(() => Icons.Get("unicorn"));
    }

    /// <summary>Screens and banners ask for their icons every frame they are drawn.</summary>
    [Fact]
    public void Asking_for_an_icon_already_painted_allocates_nothing()
    {
        // The first request may paint and allocate, so it happens before the counter is read.
        Icons.Get(Icons.Nitro);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Icons.Get(Icons.Nitro);
            Icons.TryGet("NITRO", out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Shapes_sit_where_they_should()
    {
        var play = Icons.Get(Icons.Play).Texture!;
        Assert.True(play.GetPixelBilinear(0.5f, 0.5f).A > 0.99f);
        Assert.True(play.GetPixelBilinear(0.2f, 0.5f).A < 0.01f); // left of the triangle's back
        Assert.True(play.GetPixelBilinear(0.75f, 0.75f).A < 0.01f); // above the slanted edge

        var coin = Icons.Get(Icons.Coin).Texture!.GetPixelBilinear(0.35f, 0.5f);
        // Gold here means red over green over blue, with blue trailing green by more than 0.3.
        Assert.True(coin.R > coin.G && coin.G > coin.B + 0.3f, $"coin face should be gold, got {coin}");

        // The gear has a hole in the middle; texture rows go upwards, so the home's roof is near the top.
        Assert.True(Icons.Get(Icons.Gear).Texture!.GetPixelBilinear(0.5f, 0.5f).A < 0.01f);
        var home = Icons.Get(Icons.Home).Texture!;
        Assert.True(home.GetPixelBilinear(0.5f, 0.8f).A > 0.99f && home.GetPixelBilinear(0.2f, 0.8f).A < 0.01f);
    }
}
