using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Engine;

namespace Velquorin.Tests.Desktop;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(128, 128, 8)]
    [InlineData(76, 76, 7)]
    [InlineData(900, 40, 10)]
    [InlineData(3, 64, 7)]
    public void The_chain_goes_down_to_one_texel_as_Raylib_counts_it(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.Count(width, height));

    [Fact]
    public void An_even_level_is_the_mean_of_each_two_by_two_block()
    {
        var src = new[]
        {
            new Color(0, 0, 0, 0), new Color(255, 255, 255, 255), new Color(10, 20, 30, 40), new Color(10, 20, 30, 40),
            new Color(255, 255, 255, 255), new Color(0, 0, 0, 0), new Color(10, 20, 30, 40), new Color(10, 20, 30, 40),
        };
        var dst = new Color[2];
        MipChain.Downsample(src, 4, 2, dst, 2, 1);
        Assert.Equal(new Color(128, 128, 128, 128), dst[0]);
        Assert.Equal(new Color(10, 20, 30, 40), dst[1]);
    }

    [Fact]
    public void An_odd_level_keeps_a_flat_colour_flat_and_stays_inside_the_picture()
    {
        // 5 × 3 into 2 × 1: samples fall between texels and at the clamped edge.
        var flat = Enumerable.Repeat(new Color(200, 100, 50, 255), 15).ToArray();
        var dst = new Color[2];
        MipChain.Downsample(flat, 5, 3, dst, 2, 1);
        Assert.All(dst, c => Assert.Equal(new Color(200, 100, 50, 255), c));

        // A bright right column reaches the right texel only.
        var edge = new Color[15];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++) edge[y * 5 + x] = x == 4 ? new Color(255, 255, 255, 255) : new Color(0, 0, 0, 255);
        }
        MipChain.Downsample(edge, 5, 3, dst, 2, 1);
        Assert.Equal(0, dst[0].R);
        Assert.True(dst[1].R > 0);
    }

    /// <summary>
    /// A picture a screen shows for the first time is staged for the renderer in Raylib's memory,
    /// rows turned top-down and every level made: no managed copy of its pixels, which for a
    /// panel is over a megabyte of garbage in the large-object heap.
    /// </summary>
    [Fact]
    public void A_picture_is_staged_top_down_with_its_levels_and_no_managed_copy()
    {
        // A panel's size; the bottom row (engine row 0) red, the top one blue, grey between.
        const int W = 766, H = 470;
        var picture = new Velquorin.Engine.Texture2D(W, H, (x, y) =>
            y == 0 ? new Color4(1f, 0f, 0f) : y == H - 1 ? new Color4(0f, 0f, 1f) : new Color4(0.5f, 0.5f, 0.5f));
        Raylib.UnloadImage(UiTextures.Stage(new Velquorin.Engine.Texture2D(4, 4)));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var image = UiTextures.Stage(picture);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        try
        {
            Assert.Equal(0, allocated);
            Assert.Equal(MipChain.Count(W, H), image.Mipmaps);
            var top = MipChain.TopLevel(image);
            Assert.Equal(new Color(0, 0, 255, 255), top[0]);
            Assert.Equal(new Color(255, 0, 0, 255), top[(H - 1) * W + W - 1]);
            Assert.Equal(new Color(128, 128, 128, 255), top[H / 2 * W]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
