namespace Skyknight.Platform.Tests.Core;

public class PrintableTextTests
{
    [Theory]
    [InlineData("plain text, é ü ß 日本 🙂", "plain text, é ü ß 日本 🙂")]
    [InlineData("\u001b]0;owned\u0007", "\\u001b]0;owned\\u0007")]
    [InlineData("\u001b[2J\u001b[H", "\\u001b[2J\\u001b[H")]
    [InlineData("a\nb\r\tc\0", "a\\u000ab\\u000d\\u0009c\\u0000")]
    [InlineData("del\u007f c1\u009b[31m nel\u0085", "del\\u007f c1\\u009b[31m nel\\u0085")]
    [InlineData("file\u202Egnp.exe", "file\\u202egnp.exe")]
    [InlineData("\u2066iso\u2069 \u200Fmark \u2028sep", "\\u2066iso\\u2069 \\u200fmark \\u2028sep")]
    [InlineData("C:\\Users\\x\\u001b", "C:\\Users\\x\\u001b")]
    [InlineData("", "")]
    public void Control_and_direction_characters_are_shown_as_escapes_and_the_rest_as_it_is(string text, string shown)
    {
        Assert.Equal(shown, PrintableText.Escape(text));
        // IsPrintable must agree with Escape: true exactly when nothing was changed. A backslash
        // already in the text is kept as it is, so an escape in the output may also have stood in
        // the input.
        Assert.Equal(text == shown, PrintableText.IsPrintable(text));
    }

    [Fact]
    public void Line_breaks_can_be_kept_for_a_text_of_several_lines()
    {
        // The line feeds and the tab stay, while the escape character is still replaced.
        Assert.Equal("at A\n  at B\t\\u001b[2J", PrintableText.Escape("at A\n  at B\t\u001b[2J", keepLineBreaks: true));
    }

    [Fact]
    public void Half_a_surrogate_pair_is_escaped_and_a_whole_one_kept()
    {
        Assert.Equal("lone \\ud800 half \\udc00 🙂", PrintableText.Escape("lone \ud800 half \udc00 \ud83d\ude42"));
    }

    [Fact]
    public void A_text_with_nothing_to_escape_is_not_copied()
    {
        string text = "Replay: nothing here";
        // Same, not Equal: the very same string object must come back, so clean text costs no
        // allocation.
        Assert.Same(text, PrintableText.Escape(text));
    }

    [Fact]
    public void No_character_a_terminal_obeys_survives()
    {
        // Covers U+0000 to U+2FFF, which takes in the ranges checked below and stays short of the
        // surrogates.
        var all = new char[0x3000];
        for (int i = 0; i < all.Length; i++) all[i] = (char)i;
        string shown = PrintableText.Escape(new string(all));
        foreach (char c in shown)
        {
            Assert.False(c < 0x20 || c is >= '\u007f' and <= '\u009f', "U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " survived");
            Assert.False(c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069');
        }
    }
}

public class SaturatingTimeTests
{
    static readonly DateTime Start = new(2025, 5, 4, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The last second of the calendar has room for 0.5 more but not for 1.0, which would pass
    /// MaxValue by one tick and is cut back to it. NaN adds nothing.
    /// </summary>
    public static TheoryData<DateTime, double, DateTime> Sums => new()
    {
        { Start, 90.5, Start.AddSeconds(90.5) },
        { Start, 1e30, DateTime.MaxValue },
        { Start, double.PositiveInfinity, DateTime.MaxValue },
        { Start, double.MaxValue, DateTime.MaxValue },
        { Start, -1e30, DateTime.MinValue },
        { Start, double.NaN, Start },
        { DateTime.MaxValue, 1.0, DateTime.MaxValue },
        { new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc), 0.5, new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc).AddSeconds(0.5) },
        { new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc), 1.0, DateTime.MaxValue },
        { DateTime.MinValue, -1.0, DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void A_moment_plus_seconds_stops_at_the_ends_of_the_calendar(DateTime start, double seconds, DateTime expected)
    {
        var sum = SaturatingTime.AddSeconds(start, seconds);
        Assert.Equal(expected.Ticks, sum.Ticks);
        // DateTime equality ignores Kind, so it is checked by itself: a sum cut off at MaxValue
        // must still be UTC if the start was.
        Assert.Equal(start.Kind, sum.Kind);
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.MaxValue)]
    public void A_world_whose_frame_lasted_beyond_the_calendar_keeps_telling_the_time(float frame)
    {
        var world = new World(new WorldOptions { StartedUtc = new DateTime(9999, 12, 31, 0, 0, 0, DateTimeKind.Utc) });
        world.Step(1f / 60f);
        // The first huge frame reaches the end of the calendar; the second shows that a world
        // already there can step on.
        world.Step(frame);
        world.Step(frame);
        Assert.Equal(DateTime.MaxValue.Ticks, world.UtcNow.Ticks);
        Assert.Equal(3, world.FrameCount);
    }
}
