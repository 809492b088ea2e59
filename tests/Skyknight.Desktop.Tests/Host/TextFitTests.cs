/*
 * Checks how label text is broken into lines and shrunk to fit a box. The first tests pass in a
 * simple monospaced measure, so their results can be worked out by hand; the last two measure the
 * game's own banner and privacy terms with the real font file. TextFit receives its measuring
 * functions as arguments, which is what lets both kinds of test use the same code.
 */
using FontStashSharp;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Game;

namespace Skyknight.Desktop.Tests.Host;

public class TextFitTests
{
    // A monospaced stand-in: every character is half the pixel size wide, lines are 1.25 high.
    static float Mono(string line, int px) => line.Length * px * 0.5f;
    static float Height(int px) => px * 1.25f;

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_an_over_long_word_whole()
    {
        // At 10 px each character is 5 px wide, so 40 px holds 8: "one two" (35 px) fits and
        // adding "three" does not. The 20-letter word needs 100 px and still stays in one piece.
        var lines = TextFit.Wrap("one two three\nfour supercalifragilistic", 40f, 10, Mono);
        Assert.Equal(["one two", "three", "four", "supercalifragilistic"], lines);
        // A leading line break gives an empty first line, which must be kept.
        Assert.Equal(["", "a"], TextFit.Wrap("\na", 40f, 10, Mono));
    }

    [Fact]
    public void A_label_that_fits_keeps_its_size_and_its_own_lines()
    {
        var (lines, px) = TextFit.Layout("short\r\nsecond", 400f, 100f, 20, 1f, wrap: false, shrink: true, Mono, Height);
        Assert.Equal(20, px);
        Assert.Equal(["short", "second"], lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_too_big_for_its_box_shrinks_until_it_fits(bool wrap)
    {
        const float w = 120f, h = 40f;
        // The text has 22 characters, 264 px at size 24. On one line the largest size that fits is
        // 10 (110 px wide); wrapped onto two lines it is 16, where the height of 2 * 20 px just
        // fills the box.
        var (lines, px) = TextFit.Layout("More apples, more gold", w, h, 24, 1f, wrap, shrink: true, Mono, Height);
        Assert.True(px < 24);
        Assert.All(lines, l => Assert.True(Mono(l, px) <= w, l));
        Assert.True(Height(px) * lines.Length <= h);
        Assert.Equal(wrap, lines.Length > 1);
    }

    [Fact]
    public void Shrinking_stops_at_its_floor_rather_than_vanish()
    {
        // One unbroken word of 400 letters is 200 px wide even at size 1, so no size fits and the
        // floor decides the result.
        var (_, px) = TextFit.Layout(new string('x', 400), 10f, 5f, 40, 1f, wrap: true, shrink: true, Mono, Height);
        Assert.Equal((int)MathF.Ceiling(40 * TextFit.MinShare), px);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1000, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(700, 1000)]
    [InlineData(3440, 1440)]
    public void The_banners_words_fit_its_plate_in_the_real_face_at_every_window_size(int width, int height)
    {
        using var face = new FontSystem();
        face.AddFont(File.ReadAllBytes(GameAssets.Locate().PathOf("fonts", TextRenderer.UiFontFile)));
        // The tighter direction sets the scale: 700 x 1000 gives 700 / 1920, about 0.36, while
        // 2560 x 1080 gives 1.
        float scale = MathF.Min(width / 1920f, height / 1080f);
        float boxW = MathF.Round(HouseAds.PlateSize.X * scale), boxH = MathF.Round(HouseAds.PlateSize.Y * scale);
        int px = (int)MathF.Round(HouseAds.BannerFontSize * scale);
        var (lines, drawn) = TextFit.Layout(HouseAds.BannerText, boxW, boxH, px, 1f, wrap: true, shrink: true,
            (line, size) => face.GetFont(size).MeasureString(line).X, size => face.GetFont(size).LineHeight);
        Assert.All(lines, l => Assert.True(face.GetFont(drawn).MeasureString(l).X <= boxW, $"'{l}' wider than {boxW}"));
        Assert.True(face.GetFont(drawn).LineHeight * lines.Length <= boxH + 0.5f);
        // Fitting alone is not enough: the words may shrink to half their intended size at most.
        Assert.True(drawn >= px * 0.5f, "shrunk to " + drawn + " of " + px);
    }

    [Fact]
    public void Every_line_of_the_privacy_terms_fits_its_box_in_the_real_face_without_shrinking()
    {
        using var face = new FontSystem();
        face.AddFont(File.ReadAllBytes(GameAssets.Locate().PathOf("fonts", TextRenderer.UiFontFile)));
        var font = face.GetFont((int)PrivacyTerms.FontSize);
        // Long folder paths make a demanding case for the line widths.
        var folders = new PlayerFolders("/home/someone-with-a-long-name/.local/share/skyknight", "/home/someone-with-a-long-name/.config/skyknight", "/home/someone-with-a-long-name/.cache/skyknight");
        foreach (var line in PrivacyTerms.Wrap(PrivacyTerms.Text(folders), PrivacyTerms.LineLength))
            Assert.True(font.MeasureString(line).X <= PrivacyTerms.TextWidth * 0.97f, $"'{line}' is {font.MeasureString(line).X} wide");
        // The last line adds only its own height, without the spacing after it: 10 lines at a
        // spacing of 1.2 would take 9 * 1.2 + 1 = 11.8 line heights.
        float block = font.LineHeight * PrivacyTerms.LineSpacing * (PrivacyTerms.VisibleLines - 1) + font.LineHeight;
        Assert.True(block <= PrivacyTerms.TextHeight, $"the window's lines are {block} tall");
    }
}
