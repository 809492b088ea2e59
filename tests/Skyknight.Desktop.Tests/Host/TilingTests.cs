/*
 * Checks how Tiling.Split cuts a frame into pieces when one picture is repeated across it. The
 * caller supplies the span buffer; Split fills it from the front and returns how many entries
 * count, so the tests look only at that many. One theory checks that the spans join up at a single
 * scale, one test pins exact numbers for an offset, and the last covers input that yields no
 * spans.
 */
using Skyknight.Desktop.Host.Drawing;

namespace Skyknight.Desktop.Tests.Host;

public class TilingTests
{
    /// <summary>
    /// The offset counts in pictures and only its fraction matters: 1.25 and -0.75 both start a
    /// quarter of the way in. With 2.5 repeats from 0.5 the frame holds half a copy and two whole
    /// ones, hence 3 spans.
    /// </summary>
    [Theory]
    [InlineData(100, 500f, 1f, 0f, 1)]
    [InlineData(100, 500f, 1f, 0.25f, 2)]
    [InlineData(100, 500f, 1f, 1.25f, 2)]   // whole turns do not matter
    [InlineData(100, 500f, 1f, -0.75f, 2)]  // scrolling backwards wraps the same way
    [InlineData(100, 500f, 3f, 0f, 3)]
    [InlineData(100, 500f, 2.5f, 0.5f, 3)]
    [InlineData(64, 300f, 1f, 0.3333f, 2)]
    [InlineData(100, 500f, float.NaN, float.NaN, 1)]
    [InlineData(100, 500f, 1000f, 0f, Tiling.MaxRepeats)]
    public void Spans_cover_the_frame_from_edge_to_edge_with_seams_on_the_picture_edges(int texels, float frame, float repeats, float offset, int expectedSpans)
    {
        // An offset inside the picture cuts one copy in two, which adds a span to the number of
        // repeats, so the buffer must be longer than MaxRepeats.
        var spans = new TileSpan[Tiling.MaxRepeats + 2];
        int n = Tiling.Split(texels, frame, repeats, offset, spans);
        Assert.Equal(expectedSpans, n);
        // Frame units per texel, with repeats limited as the cases expect: NaN counts as 1 and
        // 1000 as MaxRepeats. For 100 texels, a frame of 500 and 2.5 repeats, k is 2.
        float k = frame / (texels * (float.IsFinite(repeats) && repeats > 0 ? MathF.Min(repeats, Tiling.MaxRepeats) : 1f));
        // The ends may overhang the frame by less than one texel, never more.
        Assert.InRange(spans[0].FrameStart, -k - 1e-3f, 1e-3f);
        Assert.InRange(spans[n - 1].FrameEnd, frame - 1e-3f, frame + k + 1e-3f);
        for (int i = 0; i < n; i++)
        {
            var s = spans[i];
            Assert.True(s.SourceLength > 0);
            Assert.InRange(s.SourceStart, 0, texels - 1);
            Assert.True(s.SourceStart + s.SourceLength <= texels);
            // Same scale everywhere: no piece is squashed or stretched.
            Assert.Equal(s.SourceLength * k, s.FrameEnd - s.FrameStart, 0.01);
            if (i > 0)
            {
                Assert.Equal(spans[i - 1].FrameEnd, s.FrameStart, 0.01); // no gap, no overlap
                Assert.Equal(0, s.SourceStart);                       // a new copy starts at the picture's edge
                Assert.Equal(texels, spans[i - 1].SourceStart + spans[i - 1].SourceLength);
            }
        }
    }

    [Fact]
    public void The_offset_is_where_in_the_picture_the_frame_starts()
    {
        var spans = new TileSpan[4];
        int n = Tiling.Split(200, 200f, 1f, 0.25f, spans);
        Assert.Equal(2, n);
        // A quarter of 200 texels is 50, so the first span shows texels 50 to 199. The scale is 1,
        // so the second copy begins at 150.
        Assert.Equal((50, 150), (spans[0].SourceStart, spans[0].SourceLength));
        Assert.Equal((0, 50), (spans[1].SourceStart, spans[1].SourceLength));
        Assert.Equal(150f, spans[1].FrameStart, 0.001);
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(10, 0f)]
    [InlineData(10, float.NaN)]
    public void Nothing_is_drawn_for_an_empty_picture_or_frame(int texels, float frame) =>
        Assert.Equal(0, Tiling.Split(texels, frame, 1f, 0f, new TileSpan[4]));
}
