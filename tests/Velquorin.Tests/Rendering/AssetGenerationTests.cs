/*
 * Checks the assets that the desktop renderer makes in code: tiling noise, checker and asphalt
 * pixels, the font file choice, the codepoint list and the font atlases. Textures are examined as
 * flat row-by-row pixel arrays, so no window or GPU is involved. Font lookup gets its fontconfig
 * answer and its file check as delegates, which lets those cases run without touching the disk.
 * The atlas test alone needs a real font, and compares native memory with Raylib's own result.
 */
using Raylib_cs;
using Velquorin.Desktop.Rendering;

namespace Velquorin.Tests.Rendering;

public class AssetGenerationTests
{
    [Theory]
    [InlineData(4, 0.3f)]
    [InlineData(8, 0.71f)]
    [InlineData(16, 0.05f)]
    public void Noise_wraps_so_textures_tile_without_a_seam(int period, float v)
    {
        // Coordinates 0 and 1 name the same place once the lattice wraps at the period, so
        // opposite edges of a texture must agree, here to 6 decimals.
        Assert.Equal(Noise.Value(0f, v, period, 3), Noise.Value(1f, v, period, 3), 6);
        Assert.Equal(Noise.Value(v, 0f, period, 3), Noise.Value(v, 1f, period, 3), 6);
        Assert.Equal(Noise.Fbm(0f, v, period, 3, 5), Noise.Fbm(1f, v, period, 3, 5), 6);
        Assert.InRange(Noise.Fbm(v, v * 0.5f, period, 4, 9), 0f, 1f);
    }

    [Fact]
    public void Checker_alternates_cells()
    {
        var a = new Color(255, 0, 0, 255);
        var b = new Color(0, 0, 255, 255);
        var px = ProceduralTextures.CheckerPixels(64, 4, a, b);
        Assert.Equal(a, px[0]);
        // 64 pixels over 4 cells gives 16 per cell, and a pixel sits at y * 64 + x. Index 16 is
        // therefore the second cell of the top row, and 16 * 64 the first cell of the second row.
        Assert.Equal(b, px[16]);
        Assert.Equal(b, px[16 * 64]);
        Assert.Equal(a, px[16 * 64 + 16]);
    }

    [Fact]
    public void Asphalt_has_a_dashed_centre_line_and_solid_edge_lines()
    {
        const int size = 256;
        var px = ProceduralTextures.AsphaltPixels(size);
        static bool Paint(Color c) => c.R > 170;
        int centre = size / 2;
        // 0.045 * 256 is 11.52, cut to column 11, which must fall inside the painted edge line.
        int edge = (int)(0.045f * size);
        int dashRows = Enumerable.Range(0, size).Count(y => Paint(px[y * size + centre]));
        int edgeRows = Enumerable.Range(0, size).Count(y => Paint(px[y * size + edge]));
        // For 256 rows the accepted range is 85 to 170 painted rows, so neither a solid line nor a
        // missing one passes.
        Assert.InRange(dashRows, size / 3, size * 2 / 3); // dashed: painted about half the time
        Assert.Equal(size, edgeRows);
        Assert.False(Paint(px[10 * size + size / 4]), "lanes are bare asphalt");
    }

    [Theory]
    [InlineData("ok.ttf", true, "ok.ttf")]
    [InlineData("  ok.otf\n", true, "ok.otf")]
    [InlineData("gone.ttf", false, Fonts.DejaVuSansPath)]
    [InlineData("bitmap.pcf.gz", true, Fonts.DejaVuSansPath)]
    [InlineData(null, false, Fonts.DejaVuSansPath)]
    public void Font_path_prefers_fontconfig_then_dejavu(string? fc, bool fcExists, string expected)
    {
        // The file check knows only the trimmed name, so the case with spaces and a newline passes
        // only if ResolvePath trims before it asks. DejaVu exists in all these cases, which makes
        // it the answer for a missing file, an unsuitable format or no fontconfig result.
        var path = Fonts.ResolvePath(() => fc, p => p == Fonts.DejaVuSansPath || (fcExists && p == fc?.Trim()));
        Assert.Equal(expected, path);
    }

    [Fact]
    public void Without_any_font_file_the_default_font_is_used()
    {
        Assert.Null(Fonts.ResolvePath(() => "x.ttf", _ => false));
    }

    [Fact]
    public void Font_codepoints_cover_ascii_and_the_symbols_once()
    {
        var cps = Fonts.Codepoints();
        Assert.Equal(cps.Length, cps.Distinct().Count());
        // 95 codes from 32 run to 126, the printable ASCII range.
        Assert.All(Enumerable.Range(32, 95), c => Assert.Contains(c, cps));
        Assert.Contains((int)'★', cps);
        Assert.Contains((int)'▶', cps);
        Assert.Contains((int)'€', cps);
    }

    /// <summary>
    /// Returns early, with nothing compared, on a machine where no font file is found.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(38)]
    [InlineData(200)]
    public unsafe void Font_atlases_made_ahead_hold_what_LoadFontEx_makes(int size)
    {
        // Without a window LoadFontEx still makes its glyphs, their places and their images.
        if (Fonts.FindFontFile() is not { } path) return;
        var codepoints = Fonts.Codepoints();
        var atlas = FontAtlases.Rasterise(File.ReadAllBytes(path), size, codepoints);
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        try
        {
            Assert.NotNull(atlas);
            Assert.Equal((font.GlyphCount, 4), (atlas.Count, font.GlyphPadding));
            for (var i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo a = atlas.Glyphs[i], b = font.Glyphs[i];
                Assert.Equal(font.Recs[i], atlas.Recs[i]);
                Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                // Size and format must match before the bytes are compared: the byte count comes
                // from Raylib's image and is then used to read both buffers through raw pointers.
                Assert.Equal((b.Image.Width, b.Image.Height, b.Image.Format), (a.Image.Width, a.Image.Height, a.Image.Format));
                var bytes = Raylib.GetPixelDataSize(b.Image.Width, b.Image.Height, b.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)), $"glyph {b.Value} at {size} px");
                // The texture is the atlas: each glyph's image is what it holds at its place.
                var cut = Raylib.ImageFromImage(atlas.Image, atlas.Recs[i]);
                Assert.True(new ReadOnlySpan<byte>(cut.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)), $"atlas at glyph {b.Value}");
                // ImageFromImage allocates a new native image for each glyph, which the garbage
                // collector does not reclaim.
                Raylib.UnloadImage(cut);
            }
        }
        finally
        {
            // The atlas can still be null here if the first assertion failed, and both it and the
            // font hold native memory that must be released either way.
            atlas?.Free();
            Raylib.UnloadFont(font);
        }
    }
}
