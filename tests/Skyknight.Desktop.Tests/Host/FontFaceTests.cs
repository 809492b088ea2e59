/*
 * Checks the font pages against the real font files shipped with the game. One test measures
 * glyphs straight from the font loader to show that they fit a small page; the other compares
 * FontFace with a plain FontStashSharp font system whose settings use a single page size of 1024.
 * Both need the game's assets to be found by GameAssets.Locate.
 */
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Game;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>The glyph pages: a letter that goes onto a small page must fit one, or FontStashSharp throws as it draws.</summary>
public sealed class FontFaceTests
{
    [Theory]
    [InlineData(TextRenderer.UiFontFile)]
    [InlineData(TextRenderer.DisplayFontFile)]
    public void Every_glyph_of_a_shipped_face_at_the_largest_small_size_fits_a_small_page_with_room(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(GameAssets.Locate().PathOf("fonts"), file));
        var source = FontFace.Loader().Load(bytes);
        int glyphs = 0, tallest = 0, widest = 0;
        for (int c = 32; c < 0x3000; c++)
        {
            if (source.GetGlyphId(c) is not int id) continue;
            source.GetGlyphMetrics(id, FontFace.SmallGlyphPixels, out _, out int x0, out int y0, out int x1, out int y1);
            // Height and width are tracked apart, since the tallest and the widest glyph may be
            // different ones and each must fit.
            tallest = Math.Max(tallest, y1 - y0);
            widest = Math.Max(widest, x1 - x0);
            glyphs++;
        }
        // Guards against an empty pass: if no glyph were found, both maxima would stay 0 and the
        // size check would succeed.
        Assert.True(glyphs > 90, glyphs + " glyphs");
        // FontStashSharp pads each glyph by a few pixels; outlines are offset copies, not wider glyphs.
        Assert.True(tallest <= FontFace.SmallPage - 32 && widest <= FontFace.SmallPage - 32, "largest glyph " + widest + "x" + tallest + " at " + FontFace.SmallGlyphPixels + " px");
    }

    [Fact]
    public void Letters_above_the_small_size_measure_the_same_as_on_one_page_size_and_start_no_small_page()
    {
        var bytes = File.ReadAllBytes(Path.Combine(GameAssets.Locate().PathOf("fonts"), TextRenderer.DisplayFontFile));
        using var face = new FontFace(bytes);
        using var reference = new FontStashSharp.FontSystem(FontFace.Settings(1024));
        reference.AddFont(bytes);
        // The sizes lie on both sides of the switch between page kinds: the last small size, the
        // first one above it, and one well away on either side.
        foreach (int px in new[] { 20, FontFace.SmallGlyphPixels, FontFace.SmallGlyphPixels + 1, 300 })
        {
            Assert.Equal(reference.GetFont(px).MeasureString("Skyknight 0123").X, face.GetFont(px).MeasureString("Skyknight 0123").X);
            Assert.Equal(reference.GetFont(px).LineHeight, face.GetFont(px).LineHeight);
        }
        Assert.Equal(0, face.Pages); // measuring rasterises nothing
    }
}
