/*
 * Rasterises single sprites from the repository's own SVG files and samples texels to check that
 * shape and texture carry the meaning without colour. Each test calls `Rasterise` for an atlas and
 * the sprite's region, then reads positions given as fractions of the region's size, so the checks
 * follow the art if it is redrawn at another size.
 */
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Desktop.Tests.Packaging;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>The game's own art keeps the cues that do not need colour vision.</summary>
public class ArtCueTests
{
    /// <summary>
    /// Builds an atlas from this one file. The region is looked up by the sprite's name without its
    /// extension.
    /// </summary>
    static (AtlasImage Atlas, AtlasRegion Region) Rasterise(string sprite)
    {
        string file = Path.Combine(IconImages.RepoRoot, "assets", "sprites", sprite + ".svg");
        var atlas = AtlasBuilder.Build([file], AtlasBuilder.KeyOf([file]));
        return (atlas, atlas.Entries[atlas.ByName[sprite]].Picture);
    }

    /// <summary>
    /// Plain mean of red, green and blue from 0 to 1, with alpha left out: white gives 765 / 765 =
    /// 1. The coordinates are relative to the region, not the page.
    /// </summary>
    static float Lightness(AtlasImage atlas, AtlasRegion r, int x, int y)
    {
        var page = atlas.Pages[r.Page];
        int o = ((r.Y + y) * page.Width + r.X + x) * 4;
        var p = page.Pixels;
        return (p[o] + p[o + 1] + p[o + 2]) / (3f * 255f);
    }

    [Fact]
    public void An_empty_bar_is_hatched_so_it_reads_apart_from_the_fill_by_texture()
    {
        var (atlas, r) = Rasterise("bar_back");
        // Along the middle of the bar the light stripes come and go.
        int y = r.Height / 2, changes = 0;
        bool light = false;
        // An eighth is skipped at either end, which keeps the bar's ends out of the count.
        for (int x = r.Width / 8; x < r.Width * 7 / 8; x++)
        {
            // Light means brighter by 0.06 than a texel in row 4 at the middle of the bar, so the
            // test rests on contrast within the picture and not on a fixed brightness.
            bool now = Lightness(atlas, r, x, y) > Lightness(atlas, r, r.Width / 2, 4) + 0.06f;
            // The first column only sets the starting state. Without that condition, a bar that
            // begins light would count one change too many.
            if (x > r.Width / 8 && now != light) changes++;
            light = now;
        }
        Assert.True(changes >= 20, "only " + changes + " light and dark changes along the empty bar");
    }

    [Fact]
    public void The_heal_mark_is_a_plus_shape_light_in_the_arms_and_clear_in_the_corners()
    {
        var (atlas, r) = Rasterise("heal_plus");
        var page = atlas.Pages[r.Page];
        byte Alpha(int x, int y) => page.Pixels[((r.Y + y) * page.Width + r.X + x) * 4 + 3];
        int w = r.Width, h = r.Height;
        Assert.True(Alpha(w / 2, h / 2) == 255 && Lightness(atlas, r, w / 2, h / 2) > 0.85f, "the centre of the plus is light");
        // The same sixths are used for arms and corners: an arm point is centred on one axis, and
        // a corner point is off centre on both.
        foreach (var (x, y) in new[] { (w / 2, h / 6), (w / 2, h * 5 / 6), (w / 6, h / 2), (w * 5 / 6, h / 2) })
            Assert.True(Alpha(x, y) == 255, "an arm of the plus at " + x + "," + y);
        foreach (var (x, y) in new[] { (w / 6, h / 6), (w * 5 / 6, h / 6), (w / 6, h * 5 / 6), (w * 5 / 6, h * 5 / 6) })
            Assert.True(Alpha(x, y) == 0, "the corner at " + x + "," + y + " is clear");
    }
}
