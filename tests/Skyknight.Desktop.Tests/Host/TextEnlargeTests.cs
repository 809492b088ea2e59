using Skyknight.Desktop.Host.Drawing;

namespace Skyknight.Desktop.Tests.Host;

public class TextEnlargeTests
{
    // A monospaced stand-in: every character is half the pixel size wide, lines are 1.25 high.
    static float Mono(string line, int px) => line.Length * px * 0.5f;
    static float Height(int px) => px * 1.25f;

    [Fact]
    public void A_label_with_room_is_drawn_at_the_full_larger_size_on_its_own_lines()
    {
        var fit = TextFit.Enlarge("Play", 400f, 100f, 40, 60, 1f, wrap: false, centred: false, Mono, Height);
        Assert.Equal(["Play"], fit!.Value.Lines);
        Assert.Equal(60, fit.Value.Pixels);
    }

    [Fact]
    public void Text_of_several_lines_breaks_again_between_words_when_the_box_is_tall_enough()
    {
        // "Music volume" at 60 px is 360 px: too wide for 300, but three lines of 75 px fit in 240.
        var fit = TextFit.Enlarge("Music volume\nup", 300f, 240f, 40, 60, 1f, wrap: false, centred: false, Mono, Height);
        Assert.Equal(["Music", "volume", "up"], fit!.Value.Lines);
        Assert.Equal(60, fit.Value.Pixels);
    }

    [Fact]
    public void A_one_line_label_stays_on_one_line_and_grows_only_as_wide_as_its_box()
    {
        var fit = TextFit.Enlarge("Play again", 290f, 240f, 40, 60, 1f, wrap: false, centred: false, Mono, Height);
        Assert.Equal(["Play again"], fit!.Value.Lines);
        Assert.InRange(fit.Value.Pixels, 55, 58); // 10 characters at 58 px are 290 px
    }

    [Fact]
    public void A_centred_label_keeps_clear_of_its_box_ends_when_it_grows()
    {
        // Without the margin 58 px would fit the 290 px box; with 12 px clear at each end it is 53.
        var fit = TextFit.Enlarge("Play again", 290f, 240f, 40, 60, 1f, wrap: false, centred: true, Mono, Height);
        Assert.InRange(fit!.Value.Pixels, 50, 53);
        Assert.True(Mono("Play again", fit.Value.Pixels) <= 290f - 2f * TextFit.EdgeShare * 40);
    }

    [Fact]
    public void A_label_that_can_grow_only_partway_grows_as_far_as_its_box_allows()
    {
        // One line 50 px high: 40 px fits, 60 does not, something between does.
        var fit = TextFit.Enlarge("Shop", 400f, 62f, 40, 60, 1f, wrap: false, centred: false, Mono, Height);
        Assert.NotNull(fit);
        Assert.InRange(fit.Value.Pixels, 41, 49);
        Assert.True(Height(fit.Value.Pixels) <= 62f);
    }

    [Fact]
    public void A_label_without_room_to_grow_is_left_to_its_unscaled_layout()
    {
        Assert.Null(TextFit.Enlarge("Settings", 160f, 50f, 40, 60, 1f, wrap: false, centred: false, Mono, Height));
    }
}
