/*
 * Checks where SkylinePacker puts rectangles, on which page, and how it reports the height used.
 * Each test packs into a fresh packer in a fixed order, since every placement depends on those
 * before it. The first test checks general rules over many sizes, and the others pin exact
 * positions or refusals on small pages.
 */
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Tests.Host;

public class SkylinePackerTests
{
    [Fact]
    public void Packed_rectangles_stay_inside_their_page_and_never_overlap()
    {
        var packer = new SkylinePacker(256, 256);
        var sizes = new List<(int W, int H)>();
        // Repeatable mixed sizes without a random source: widths run from 10 to 99 and heights
        // from 10 to 79, so each piece fits a 256x256 page. For i = 1 the piece is 47 by 63.
        for (int i = 0; i < 60; i++) sizes.Add((10 + (i * 37) % 90, 10 + (i * 53) % 70));
        // Tallest first.
        sizes.Sort((a, b) => b.H.CompareTo(a.H));
        var placed = new List<PackedRect>();
        foreach (var (w, h) in sizes)
        {
            Assert.True(packer.TryPack(w, h, out var r));
            Assert.Equal((w, h), (r.Width, r.Height));
            Assert.InRange(r.X, 0, 256 - w);
            Assert.InRange(r.Y, 0, 256 - h);
            Assert.True(r.Y + r.Height <= packer.UsedHeight(r.Page));
            placed.Add(r);
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var a = placed[i];
                var b = placed[j];
                // The comparisons are strict, so pieces that share only an edge do not count as
                // overlapping.
                bool overlap = a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        Assert.True(packer.PageCount > 1, "this much area cannot fit one 256x256 page");
    }

    [Fact]
    public void A_second_page_opens_only_when_the_first_is_full_and_later_small_pieces_fill_gaps()
    {
        var packer = new SkylinePacker(100, 100);
        Assert.True(packer.TryPack(60, 60, out var a));
        Assert.True(packer.TryPack(60, 50, out var b)); // no room beside the first, and on top of it would need 110 rows
        Assert.Equal(0, a.Page);
        Assert.Equal(1, b.Page);
        // The width comes out exactly, 60 + 40 = 100, and the earlier page is still tried after a
        // second one was opened.
        Assert.True(packer.TryPack(40, 40, out var c)); // fits beside the first on page 0
        Assert.Equal((0, 60, 0), (c.Page, c.X, c.Y));
    }

    [Fact]
    public void Short_pieces_stack_in_the_room_beside_a_tall_one_instead_of_opening_rows_below_it()
    {
        var packer = new SkylinePacker(100, 400);
        Assert.True(packer.TryPack(50, 100, out var tall));
        Assert.True(packer.TryPack(50, 50, out var first));
        Assert.True(packer.TryPack(50, 50, out var second));
        // The two short pieces reach 50 + 50 = 100, level with the tall one, so the full width is
        // flat at 100 and this piece ends at 120.
        Assert.True(packer.TryPack(100, 20, out var wide));
        Assert.Equal((0, 0), (tall.X, tall.Y));
        Assert.Equal((50, 0), (first.X, first.Y));
        Assert.Equal((50, 50), (second.X, second.Y));
        Assert.Equal((0, 100), (wide.X, wide.Y)); // on the flat top the three made
        Assert.Equal(120, packer.UsedHeight(0));
        Assert.Equal(1, packer.PageCount);
    }

    [Theory]
    [InlineData(101, 10)]
    [InlineData(10, 101)]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void Rectangles_that_cannot_fit_a_page_are_refused(int w, int h)
    {
        var packer = new SkylinePacker(100, 100);
        Assert.False(packer.TryPack(w, h, out _));
        // A refusal must not leave an empty page behind. The sizes are one over the page in each
        // direction, a zero and a negative.
        Assert.Equal(0, packer.PageCount);
    }
}
