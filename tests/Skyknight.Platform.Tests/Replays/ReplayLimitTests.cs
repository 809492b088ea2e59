/*
 * Builds replay files by hand, with a correct layout and checksum but chosen contents, and checks
 * where the parser draws its limits. Craft writes the operations and passes header, stream and
 * footer to Join, which adds the lengths, checksum and magics; the small static writers supply
 * single operations without checking their values. The Refused table pairs such files with a
 * fragment of the expected error, and the Accepted table holds values near the limits, which must
 * parse and also play to the end. The remaining tests cover escaping in error messages and the
 * bound on frames per byte.
 */
using System.Text;
using System.Text.Json;
using Skyknight.Platform.Replays;

namespace Skyknight.Platform.Tests.Replays;

/// <summary>
/// Replays are read as files from strangers: every number is checked where it is read, the frames
/// a file holds are bounded by its size, and whatever it says about itself comes back escaped.
/// </summary>
public class ReplayLimitTests
{
    /// <summary>A file of our format with this header, these operations after the start mark, and a footer counting <paramref name="frames"/>.</summary>
    internal static byte[] Craft(Action<ReplayBuffer> ops, long frames, Action<ReplayHeader>? header = null, string? footer = null)
    {
        var h = new ReplayHeader { Scene = "none" };
        // The callback changes the header before it is serialized, so a test can plant a single
        // bad field in an otherwise ordinary one.
        header?.Invoke(h);
        var stream = new ReplayBuffer();
        // The start mark is written here, so the callbacks supply only what follows it.
        stream.Op(ReplayOp.Start);
        ops(stream);
        var streamBytes = new byte[stream.Length];
        stream.CopyTo(streamBytes);
        // The footer's count comes from the caller and is not derived from the stream. That lets a
        // test make the two disagree, as with a footer of 1 over a stream of two frames.
        return Join(Json(h.Write), streamBytes, Encoding.UTF8.GetBytes(footer ?? "{\"frames\": " + frames + ", \"marks\": []}"));
    }

    static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The inner using ends before the bytes are taken, because the writer holds its output
        // back until it is flushed or disposed.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })) write(w);
        return ms.ToArray();
    }

    /// <summary>
    /// The order is magic, version, header, stream, footer, then the footer's length again, the
    /// checksum and the end magic. Each of the three sections has its length in front; the repeated
    /// one lets a reader find the footer from the end of the file.
    /// </summary>
    internal static byte[] Join(byte[] header, byte[] stream, byte[] footer)
    {
        using var ms = new MemoryStream();
        ms.Write(ReplayFormat.Magic);
        ms.Write([ReplayFormat.Version, 0, 0, 0]);
        // Writes four bytes, lowest first: 300 becomes 44, 1, 0, 0.
        void U32(uint v) => ms.Write([(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)]);
        U32((uint)header.Length);
        ms.Write(header);
        U32((uint)stream.Length);
        ms.Write(stream);
        U32((uint)footer.Length);
        ms.Write(footer);
        U32((uint)footer.Length);
        // The checksum covers all that was written before it, the repeated footer length included.
        // It has to be right here, or the parser could refuse a crafted file for its checksum and
        // the limit under test would not be reached.
        U32(Crc32.Of(ms.ToArray()));
        ms.Write(ReplayFormat.EndMagic);
        return ms.ToArray();
    }

    static void Frame(ReplayBuffer s, float seconds)
    {
        s.Op(ReplayOp.Frame);
        s.Float(seconds);
    }

    /// <summary>
    /// The numbers are taken as ulong so that values past 32 bits, up to ulong.MaxValue, can be put
    /// in the file and the reader's check be seen to come before any narrowing.
    /// </summary>
    static void Pair(ReplayBuffer s, ReplayOp op, ulong a, ulong b)
    {
        s.Op(op);
        s.Varint(a);
        s.Varint(b);
    }

    static void Capture(ReplayBuffer s, ulong width, ulong height)
    {
        s.Op(ReplayOp.AnswerCapture);
        s.Bool(true);
        s.Varint(width);
        s.Varint(height);
        s.Varint(0);
    }

    static void Floats(ReplayBuffer s, ReplayOp op, params float[] values)
    {
        s.Op(op);
        foreach (var v in values) s.Float(v);
    }

    /// <summary>
    /// Writes a list of exactly one pointer, not pressed. The id is a ulong, wider than a real one,
    /// for the case numbered past 32 bits.
    /// </summary>
    static void Pointer(ReplayBuffer s, ulong id, float x, float y)
    {
        s.Op(ReplayOp.Pointers);
        s.Varint(1);
        s.Varint(id);
        s.Float(x);
        s.Float(y);
        s.Bool(false);
    }

    /// <summary>
    /// A run repeats the frame before it, so one plain frame is written first and the file holds n
    /// + 1 frames. A footer that agrees with Run(s, 256) therefore counts 257.
    /// </summary>
    static void Run(ReplayBuffer s, ulong n)
    {
        Frame(s, 1f / 60f);
        s.Op(ReplayOp.FrameRun);
        s.Varint(n);
    }

    /// <summary>
    /// Each row holds a name, a file and a part of the expected message. The message tells which
    /// check fired: an endless run with a matching footer fails on the footer's count, while the
    /// same run with a footer of 2 gets as far as the run's own length. The screen of 16384x16384
    /// is refused for its area, since 16384x2048 is accepted below. Names and sticks are first
    /// defined as a string and then referred to by index 0.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "share screen 26700x26700", Craft(s => { Pair(s, ReplayOp.ShareScreen, 26700, 26700); Frame(s, 0.016f); }, 1), "a screen of 26700x26700" },
        { "share screen 50000x50000", Craft(s => { Pair(s, ReplayOp.ShareScreen, 50000, 50000); Frame(s, 0.016f); }, 1), "a screen of 50000x50000" },
        { "share screen past a whole number", Craft(s => { Pair(s, ReplayOp.ShareScreen, 1UL << 32, 1); Frame(s, 0.016f); }, 1), "a screen of 4294967296x1" },
        { "share screen of the largest number", Craft(s => { Pair(s, ReplayOp.ShareScreen, ulong.MaxValue, ulong.MaxValue); Frame(s, 0.016f); }, 1), "larger than any display" },
        { "share screen thin but too large", Craft(s => { Pair(s, ReplayOp.ShareScreen, 16384, 16384); Frame(s, 0.016f); }, 1), "a screen of 16384x16384" },
        { "capture 26700x26700", Craft(s => { Frame(s, 0.016f); Capture(s, 26700, 26700); }, 1), "a capture of 26700x26700" },
        { "capture 50000x50000", Craft(s => { Frame(s, 0.016f); Capture(s, 50000, 50000); }, 1), "a capture of 50000x50000" },
        { "endless frame run", Craft(s => Run(s, int.MaxValue), 1L + int.MaxValue), "more than" },
        { "endless frame run, footer as it should be", Craft(s => Run(s, int.MaxValue), 2), "a run of 2147483647 frames" },
        { "a run longer than the recorder writes", Craft(s => Run(s, ReplayFormat.MaxRunFrames + 1), ReplayFormat.MaxRunFrames + 2), "a run of 257 frames" },
        { "frame time 1e30", Craft(s => Frame(s, 1e30f), 1), "a frame time of 1E+30" },
        { "frame time infinite", Craft(s => Frame(s, float.PositiveInfinity), 1), "a frame time of Infinity" },
        { "frame time not a number", Craft(s => Frame(s, float.NaN), 1), "a frame time of NaN" },
        { "frame time negative", Craft(s => Frame(s, -1f), 1), "a frame time of -1" },
        { "control beyond its travel", Craft(s => { s.Op(ReplayOp.String); s.Text("<Keyboard>/w"); s.Op(ReplayOp.Control); s.Varint(0); s.Float(2f); Frame(s, 0.016f); }, 1), "a control's value of 2" },
        { "pointer far away", Craft(s => { Pointer(s, 0, 1e9f, 0f); Frame(s, 0.016f); }, 1), "a pointer's place of 1E+09" },
        { "pointer numbered past 32 bits", Craft(s => { Pointer(s, 1UL << 33, 1f, 1f); Frame(s, 0.016f); }, 1), "a pointer's number" },
        { "screen size not a number", Craft(s => { Floats(s, ReplayOp.ScreenSize, float.NaN, 1080f); Frame(s, 0.016f); }, 1), "a screen's width of NaN" },
        { "screen size too large", Craft(s => { Floats(s, ReplayOp.ScreenSize, 16384f, 16384f); Frame(s, 0.016f); }, 1), "larger than any display" },
        { "aspect of nothing", Craft(s => { Floats(s, ReplayOp.Aspect, 0f); Frame(s, 0.016f); }, 1), "a screen's shape of 0" },
        { "wheel turned for ever", Craft(s => { Floats(s, ReplayOp.Scroll, float.NegativeInfinity); Frame(s, 0.016f); }, 1), "a turn of the wheel" },
        { "stick past its edge", Craft(s => { s.Op(ReplayOp.String); s.Text("Stick"); s.Op(ReplayOp.Stick); s.Varint(0); s.Float(0f); s.Float(-3f); Frame(s, 0.016f); }, 1), "a stick's tilt of -3" },
        { "a million and one names", Craft(s => { for (int i = 0; i <= ReplayFormat.MaxStrings; i++) { s.Op(ReplayOp.String); s.Varint(0); } Frame(s, 0.016f); }, 1), "more than 1048576 strings" },
        { "footer counting more than the file holds", Craft(s => Frame(s, 0.016f), 1_000_000), "more than" },
        { "footer counting fewer than the stream", Craft(s => { Frame(s, 0.016f); Frame(s, 0.016f); }, 1), "more frames than the footer counts" },
        { "mark after the last frame", Craft(s => Frame(s, 0.016f), 1, footer: "{\"frames\": 1, \"marks\": [{\"frame\": 5, \"kind\": \"run\", \"number\": 1}]}"), "a mark at frame 5 of 1" },
        { "mark numbered below zero", Craft(s => Frame(s, 0.016f), 1, footer: "{\"frames\": 1, \"marks\": [{\"frame\": 1, \"kind\": \"run\", \"number\": -4}]}"), "a mark numbered -4" },
        { "start before clocks kept games", Craft(s => Frame(s, 0.016f), 1, h => h.StartedUtc = new DateTime(1969, 7, 20, 20, 17, 0, DateTimeKind.Utc)), "before 1970" },
        { "scene name of a megabyte", Craft(s => Frame(s, 0.016f), 1, h => h.Scene = new string('x', 1 << 20)), "\"scene\" is 1048576 characters long" },
        { "log line of an unknown level", Craft(s => Frame(s, 0.016f), 1, h => h.Log.Add(((GameLogLevel)7, "x"))), "a log line of level 7" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_number_out_of_range_refuses_the_file_in_one_line(string what, byte[] file, string problem)
    {
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it. The file was built earlier and is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(file, what));
        // The allowance is 16 bytes for each byte of the file plus 8 MiB. A buffer for a
        // 26700x26700 picture would need over 700 million bytes even at one byte a pixel, so
        // making it before checking would break the limit.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("replay '" + what + "': ", e.Message, StringComparison.Ordinal);
        Assert.True(PrintableText.IsPrintable(e.Message), e.Message);
        // Refused on reading the number, not after making what it asks for.
        Assert.True(allocated < 16L * file.Length + (8 << 20), allocated + " bytes allocated to refuse " + file.Length);
    }

    /// <summary>
    /// The third column is the number of frames that must play. The longest run gives 1 + 256 =
    /// 257, because the frame it repeats counts too. The start at DateTime.MaxValue is there
    /// because adding even one frame's time to it would overflow a DateTime.
    /// </summary>
    public static TheoryData<string, byte[], long> Accepted => new()
    {
        { "an 8K screen shared", Craft(s => { Pair(s, ReplayOp.ShareScreen, 7680, 4320); Frame(s, 0.016f); Capture(s, 7680, 4320); }, 1), 1 },
        { "a long, thin screen", Craft(s => { Pair(s, ReplayOp.ShareScreen, 16384, 2048); Frame(s, 0.016f); }, 1), 1 },
        { "a machine asleep for a month", Craft(s => Frame(s, 31f * 24f * 3600f), 1), 1 },
        { "the longest run there is", Craft(s => Run(s, ReplayFormat.MaxRunFrames), 1 + ReplayFormat.MaxRunFrames), 1 + ReplayFormat.MaxRunFrames },
        { "the last moment there is", Craft(s => Frame(s, 0.016f), 1, h => h.StartedUtc = DateTime.MaxValue), 1 },
        { "escapes in a log line", Craft(s => { s.Op(ReplayOp.String); s.Text("\u001b]0;owned\u0007\u001b[2J"); s.Op(ReplayOp.Log); s.Byte(1); s.Varint(0); Frame(s, 0.016f); }, 1), 1 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_number_within_what_a_recording_holds_plays(string what, byte[] file, long frames)
    {
        var replay = ReplayFile.Parse(file, what);
        var player = new ReplayPlayer(replay);
        // Seed and start time come from the file's header, so the world begins as the recorded one
        // did.
        var world = new World(new WorldOptions { Seed = replay.Header.Seed, StartedUtc = replay.Header.StartedUtc });
        player.Prepare(world);
        long played = 0;
        // Parsing alone is not enough for these files: each frame is also stepped, so a value that
        // passes the reader but upsets the world would fail here.
        while (player.TryBeginFrame(out float dt))
        {
            world.Step(dt);
            played++;
        }
        player.Finish();
        Assert.Equal(frames, played);
        Assert.Equal(frames, player.Played);
        // Greater or equal, not greater: from DateTime.MaxValue the clock has nowhere to go, and
        // it must not wrap or throw.
        Assert.True(world.UtcNow >= replay.Header.StartedUtc);
    }

    [Fact]
    public void Escapes_in_what_a_file_says_about_itself_come_back_escaped()
    {
        // The mark has no number, and the last line of the test expects the file to be refused for
        // it.
        var file = Craft(s => Frame(s, 0.016f), 1, footer: "{\"frames\": 1, \"marks\": [{\"frame\": 1, \"kind\": \"run\"}]}");
        // The doubled backslashes leave JSON escapes in the text, so the header is valid JSON and
        // the control characters appear only once the reader has decoded the string.
        var header = Encoding.UTF8.GetBytes("{\"game\": \"skyknight\", \"seed\": 1, \"scene\": \"none\", \"started\": \"\\u001b]0;owned\\u0007\\u001b[2J\"}");
        // A file from the same builder with nothing wrong in it must parse, which shows that the
        // refusals below come from what was changed.
        var sections = ReplayFile.Parse(Craft(s => Frame(s, 0.016f), 1), "ok");
        Assert.Equal(1, sections.Frames);
        // The stream is spelled out as bytes: the start mark, then one frame whose four zero bytes
        // are a time of 0 seconds.
        var crafted = Join(header, [(byte)ReplayOp.Start, (byte)ReplayOp.Frame, 0, 0, 0, 0], Encoding.UTF8.GetBytes("{\"frames\": 1}"));

        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(crafted, "bad\u001b[2J.skyreplay"));

        Assert.Equal("replay 'bad\\u001b[2J.skyreplay': it is damaged (the start time '\\u001b]0;owned\\u0007\\u001b[2J' is not a date)", e.Message);
        Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(file, "incomplete mark"));
    }

    [Fact]
    public void The_frames_a_file_holds_are_bounded_by_its_size()
    {
        // However it is put together, a stream never holds more frames than MostFrames says.
        var quiet = Craft(s =>
        {
            // One frame and 1000 full runs make 1 + 1000 * 256 = 256,001 frames. A run takes 3
            // bytes, one for the operation and two for the number 256, so this is the densest
            // stream the format allows: about 85 frames a byte, which the last check states as 256
            // * length / 3.
            Frame(s, 1f / 60f);
            for (int i = 0; i < 1000; i++)
            {
                s.Op(ReplayOp.FrameRun);
                s.Varint(ReplayFormat.MaxRunFrames);
            }
        }, 1 + 1000L * ReplayFormat.MaxRunFrames);
        var file = ReplayFile.Parse(quiet, "quiet");
        Assert.True(file.Frames <= ReplayFile.MostFrames(file.StreamLength));
        Assert.True(file.Frames <= ReplayFormat.MaxRunFrames * (long)quiet.Length / 3);
    }
}
