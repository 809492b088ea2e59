/*
 * Reads a replay into memory and vouches for its structure before playback. The layout is a
 * preamble, three sections each led by a four-byte length (header, event stream, footer), and a
 * trailer with the footer's length, a checksum and an end mark. Load reads the file and hands it
 * to Parse, which tests the outer frame first, then the JSON summary, then walks the events in
 * Check. ReadSummary by path takes a shorter way for listings and leaves the events alone.
 * ReplayReader decodes operands for both Check and playback, which relies on the limits Check has
 * enforced.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyknight.Platform.Replays;

/// <summary>
/// A replay file read into memory and checked from end to end before anything plays it: the
/// frame, the checksum, the header, every operation of the stream and the footer. A file that is
/// not a replay, is cut short or damaged, or is of another format, is refused with one line.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Private, so an instance comes out of Parse with its checks passed. The array is kept, not
    /// copied: whoever handed it over must leave it unchanged, or those checks no longer hold.
    /// </summary>
    ReplayFile(string source, byte[] bytes, int streamStart, int streamLength, string[] strings, ReplaySummary summary)
    {
        Source = source;
        Bytes = bytes;
        StreamStart = streamStart;
        StreamLength = streamLength;
        Strings = strings;
        Summary = summary;
    }

    /// <summary>Where it came from, for messages.</summary>
    public string Source { get; }
    public ReplaySummary Summary { get; }
    public ReplayHeader Header => Summary.Header;
    public long Frames => Summary.Frames;

    internal byte[] Bytes { get; }
    /// <summary>
    /// Offset in Bytes of the first operation, just past the section's length field. The stream is
    /// held as an offset and a length because a class cannot store a span.
    /// </summary>
    internal int StreamStart { get; }
    internal int StreamLength { get; }
    /// <summary>
    /// Names in the order the stream defines them; an operation's id is an index into this array.
    /// </summary>
    internal string[] Strings { get; }

    /// <summary>Reads and checks a replay file.</summary>
    /// <exception cref="ReplayFormatException">It cannot be read or is not a usable replay (the message is one line).</exception>
    public static ReplayFile Load(string path)
    {
        switch (SafeFile.TryRead(path, ReplayFormat.MaxFileBytes, out var bytes, out var problem))
        {
            case ReadOutcome.Missing: throw new ReplayFormatException(path, "there is no such file");
            case ReadOutcome.Refused: throw new ReplayFormatException(path, problem.ReplaceLineEndings(" "));
        }
        return Parse(bytes, path);
    }

    /// <summary>Checks a replay held in memory.</summary>
    /// <exception cref="ReplayFormatException">It is not a usable replay.</exception>
    public static ReplayFile Parse(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        // Tested before the end mark and checksum, so a file of another format is reported as that
        // and not as damaged.
        CheckPreamble(span, source);
        // The 12 is the three section lengths of four bytes each, so the smallest frame let
        // through has three empty sections.
        const int Least = ReplayFormat.PreambleBytes + 12 + ReplayFormat.TrailerBytes;
        if (span.Length < Least || !span[^8..].SequenceEqual(ReplayFormat.EndMagic))
            throw new ReplayFormatException(source, "it is cut short (the end of the recording is missing)");
        // The last 12 bytes are the checksum and the 8-byte end mark. The checksum covers what
        // stands before them, including the footer length that opens the trailer.
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[^12..]);
        if (Crc32.Of(span[..^12]) != crc) throw new ReplayFormatException(source, "it is damaged (its checksum does not match)");

        int at = ReplayFormat.PreambleBytes;
        var header = Section(span, ref at, source, "header");
        // Taken before Section moves the position on; the 4 steps over the length field.
        int streamStart = at + 4;
        var stream = Section(span, ref at, source, "event stream");
        var footer = Section(span, ref at, source, "footer");
        // The sections must end exactly where the trailer begins, and the trailer's copy of the
        // footer length must agree with the section's own. ReadSummary by path finds the footer
        // through that copy.
        if (at != span.Length - ReplayFormat.TrailerBytes || BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != footer.Length)
            throw new ReplayFormatException(source, "it is damaged (its sections do not add up)");

        ReplaySummary summary;
        try
        {
            summary = ReadSummary(header, footer, span.Length);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException belongs here because JsonElement throws it when a value
            // has the wrong kind, such as a frame count given as a string.
            throw new ReplayFormatException(source, "it is damaged (" + OneLine(e) + ")");
        }

        string[] strings;
        try
        {
            // The summary comes first because its frame count is what the walk is measured
            // against.
            strings = Check(stream, summary.Frames);
        }
        catch (FormatException e)
        {
            throw new ReplayFormatException(source, "its events are damaged (" + e.Message + ")");
        }
        return new ReplayFile(source, bytes, streamStart, stream.Length, strings, summary);
    }

    /// <summary>The header and footer of a replay file, without reading or checking its events (for listing them).</summary>
    /// <exception cref="ReplayFormatException">It cannot be read or is not a replay.</exception>
    public static ReplaySummary ReadSummary(string path)
    {
        // Nothing but a plain file is opened: a pipe in its place would never answer.
        var kind = SafeFile.KindOf(path, followLinks: true);
        if (kind != FileKind.File) throw new ReplayFormatException(path, kind == FileKind.Missing ? "there is no such file" : "it is " + SafeFile.Describe(kind) + ", not a file");
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, so just the few ranges
            // asked for below are read, however long the recording is.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            long length = f.Length;
            Span<byte> pre = stackalloc byte[ReplayFormat.PreambleBytes + 4];
            if (length > ReplayFormat.MaxFileBytes || length < pre.Length + ReplayFormat.TrailerBytes) throw new ReplayFormatException(path, "it is not a replay of ours");
            f.ReadExactly(pre);
            CheckPreamble(pre, path);
            // Capped before the cast: a stored length of 3000000000 would turn negative as an int,
            // but becomes 2147483647. The next test refuses a length beyond the file before an
            // array is allocated for it.
            int headerLength = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(pre[ReplayFormat.PreambleBytes..]), int.MaxValue);
            if (headerLength > length) throw new ReplayFormatException(path, "it is cut short");
            var header = new byte[headerLength];
            f.ReadExactly(header);
            Span<byte> trailer = stackalloc byte[ReplayFormat.TrailerBytes];
            // Jumps over the event stream. The checksum covers those bytes too, so it is not
            // verified on this path, and a summary from here says nothing about whether the events
            // can be played.
            f.Seek(-ReplayFormat.TrailerBytes, SeekOrigin.End);
            f.ReadExactly(trailer);
            if (!trailer[8..].SequenceEqual(ReplayFormat.EndMagic)) throw new ReplayFormatException(path, "it is cut short");
            long footerLength = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
            // Keeps the seek below from landing before the start of the file, and bounds the array
            // allocated next.
            if (footerLength > length - ReplayFormat.TrailerBytes) throw new ReplayFormatException(path, "it is damaged");
            var footer = new byte[footerLength];
            f.Seek(-ReplayFormat.TrailerBytes - footerLength, SeekOrigin.End);
            f.ReadExactly(footer);
            return ReadSummary(header, footer, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // IOException also covers the EndOfStreamException that ReadExactly throws when the
            // file ends early.
            throw new ReplayFormatException(path, "it cannot be read (" + OneLine(e) + ")");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ReplayFormatException(path, "it is damaged (" + OneLine(e) + ")");
        }
    }

    static void CheckPreamble(ReadOnlySpan<byte> span, string source)
    {
        if (span.Length < ReplayFormat.Magic.Length || !span[..ReplayFormat.Magic.Length].SequenceEqual(ReplayFormat.Magic))
        {
            // A short file that starts like the magic is called cut short; anything else is called
            // no replay. The length test is needed because an empty span counts as a prefix of
            // everything, and an empty file belongs to the second group.
            bool prefix = span.Length < ReplayFormat.Magic.Length && ReplayFormat.Magic.StartsWith(span) && span.Length > 0;
            throw new ReplayFormatException(source, prefix ? "it is cut short" : "it is not a Skyknight replay");
        }
        if (span.Length < ReplayFormat.PreambleBytes) throw new ReplayFormatException(source, "it is cut short");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        // Only an exact match is accepted, older formats included in the refusal. The otherFormat
        // flag sets this case apart from damage for whoever catches the exception.
        if (format != ReplayFormat.Version)
            throw new ReplayFormatException(source, "it is in replay format " + format + ", and this version of the game plays format " + ReplayFormat.Version + " only", otherFormat: true);
    }

    /// <summary>
    /// Returns the section as a view into the same memory and moves the position to the byte after
    /// it, so the calls must follow the order of the file.
    /// </summary>
    static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> span, ref int at, string source, string what)
    {
        int end = span.Length - ReplayFormat.TrailerBytes;
        if (at + 4 > end) throw new ReplayFormatException(source, "it is damaged (the " + what + " is missing)");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
        // Compared as unsigned before the cast to int, so a huge length cannot turn negative. With
        // the trailer at 100 and the position at 60, up to 36 bytes fit, and a section of 36 moves
        // the position to exactly 100.
        if (length > (uint)(end - at - 4)) throw new ReplayFormatException(source, "it is damaged (the " + what + " runs past the end)");
        var section = span.Slice(at + 4, (int)length);
        at += 4 + (int)length;
        return section;
    }

    static ReplaySummary ReadSummary(ReadOnlySpan<byte> header, ReadOnlySpan<byte> footer, long fileBytes)
    {
        var options = new JsonReaderOptions { MaxDepth = 16 };
        var h = ReplayHeader.Read(JsonDocument.Parse(header.ToArray(), new JsonDocumentOptions { MaxDepth = 16 }).RootElement);
        var reader = new Utf8JsonReader(footer, options);
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the footer is not a JSON object");
        if (!root.TryGetProperty("frames", out var fr) || !fr.TryGetInt64(out long frames) || frames < 0) throw new FormatException("the footer has no frame count");
        // The listing reads no stream: its frames are bounded by the file's size all the same.
        if (frames > MostFrames(fileBytes)) throw new FormatException("the footer counts " + frames + " frames, more than a file of " + fileBytes + " bytes can hold");
        var marks = new List<ReplayMark>();
        // Marks are optional: a footer without them, or with something other than an array there,
        // gives an empty list.
        if (root.TryGetProperty("marks", out var ms) && ms.ValueKind == JsonValueKind.Array)
        {
            if (ms.GetArrayLength() > ReplayFormat.MaxMarks) throw new FormatException("the footer holds " + ms.GetArrayLength() + " marks");
            foreach (var m in ms.EnumerateArray())
            {
                // The object test has to come first, since TryGetProperty throws on other kinds of
                // value.
                if (m.ValueKind != JsonValueKind.Object
                    || !m.TryGetProperty("frame", out var f) || !f.TryGetInt64(out long frame)
                    || !m.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String
                    || !m.TryGetProperty("number", out var n) || !n.TryGetInt32(out int number))
                    throw new FormatException("a mark of the footer is incomplete");
                // A mark may equal the frame count, which places it after the last frame: with 100
                // frames, 0 to 100 are accepted.
                if (frame < 0 || frame > frames) throw new FormatException("a mark at frame " + frame + " of " + frames);
                if (number < 0) throw new FormatException("a mark numbered " + number);
                string kind = k.GetString()!;
                if (kind.Length > ReplayFormat.MaxNameLength) throw new FormatException("a mark's kind of " + kind.Length + " characters");
                marks.Add(new ReplayMark(frame, kind, number));
            }
        }
        return new ReplaySummary
        {
            Header = h,
            Frames = frames,
            Truncated = root.TryGetProperty("truncated", out var t) && t.ValueKind == JsonValueKind.True,
            Marks = marks,
        };
    }

    /// <summary>
    /// Walks every operation of the stream, checking each number against what a recording can
    /// hold; the string table. Throws FormatException on anything wrong.
    /// </summary>
    static string[] Check(ReadOnlySpan<byte> stream, long expectedFrames)
    {
        // Cheap first: a count no stream of this size can hold is refused before anything is walked.
        if (expectedFrames > MostFrames(stream.Length))
            throw new FormatException("the footer counts " + expectedFrames + " frames, more than " + stream.Length + " bytes of events can hold");
        var strings = new List<string>(64);
        var r = new ReplayReader(stream);
        long frames = 0;
        bool started = false;
        // Reads a name id and tests it against the names defined so far. An optional id is stored
        // one higher, with 0 for none: after three definitions a plain id may be 0 to 2, an
        // optional one 0 to 3. The reader comes by ref so that the loop's own position advances.
        void Id(ref ReplayReader r, bool optional = false)
        {
            ulong id = r.Varint();
            if (optional)
            {
                if (id == 0) return;
                id--;
            }
            if (id >= (ulong)strings.Count) throw new FormatException("a name is used before it is defined, at byte " + r.Position);
        }
        while (!r.AtEnd)
        {
            int at = r.Position;
            var op = (ReplayOp)r.Byte();
            switch (op)
            {
                // Three forms add frames: one with its time, one with no operand, and a run with a
                // count.
                case ReplayOp.Frame: r.FrameSeconds(); frames++; break;
                case ReplayOp.FrameAgain: frames++; break;
                case ReplayOp.FrameRun:
                    ulong n = r.Varint();
                    // Bounded before the cast to long. Together with the test at the end of the
                    // loop, this keeps the sum from overflowing.
                    if (n == 0 || n > ReplayFormat.MaxRunFrames) throw new FormatException("a run of " + n + " frames at byte " + at + " (a recording holds at most " + ReplayFormat.MaxRunFrames + ")");
                    frames += (long)n;
                    break;
                case ReplayOp.Start:
                    // Start may appear once and only ahead of the first frame; that it appears at
                    // all is tested after the loop.
                    if (started || frames > 0) throw new FormatException("the start is marked twice");
                    started = true;
                    break;
                case ReplayOp.Control: Id(ref r); r.FloatIn(-1f, 1f, "a control's value"); break;
                case ReplayOp.ReleaseAll: break;
                case ReplayOp.Focus or ReplayOp.Gamepad or ReplayOp.DisplayMode or ReplayOp.SetFullscreen: r.Bool(); break;
                case ReplayOp.Pointers:
                    ulong count = r.Varint();
                    // FrameInputCodec fills the player's pointer buffer without a test of its own,
                    // so the count has to be limited here.
                    if (count > ReplayPlayer.MaxPointers) throw new FormatException(count + " pointers at byte " + at);
                    for (ulong i = 0; i < count; i++)
                    {
                        if (r.Varint() > uint.MaxValue) throw new FormatException("a pointer's number out of range at byte " + at);
                        r.FloatIn(-ReplayFormat.MaxPointerOffset, ReplayFormat.MaxPointerOffset, "a pointer's place");
                        r.FloatIn(-ReplayFormat.MaxPointerOffset, ReplayFormat.MaxPointerOffset, "a pointer's place");
                        r.Bool();
                    }
                    break;
                case ReplayOp.ScreenSize:
                    {
                        float w = r.FloatIn(0f, ReplayFormat.MaxScreenSide, "a screen's width");
                        float h = r.FloatIn(0f, ReplayFormat.MaxScreenSide, "a screen's height");
                        // The sides are within range by now; this tests them together, on their
                        // whole-number parts.
                        if (!ReplayFormat.IsScreenSize((long)w, (long)h))
                            throw new FormatException("a screen of " + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture) + " at byte " + at + ", larger than any display");
                        break;
                    }
                // The lower bound is above zero, so a zero or negative shape is refused as well.
                case ReplayOp.Aspect: r.FloatIn(1f / ReplayFormat.MaxScreenSide, ReplayFormat.MaxScreenSide, "a screen's shape"); break;
                case ReplayOp.Scroll: r.FloatIn(-ReplayFormat.MaxScrollNotches, ReplayFormat.MaxScrollNotches, "a turn of the wheel"); break;
                case ReplayOp.ShareScreen: r.ScreenSize(at, "a screen"); break;
                case ReplayOp.Press or ReplayOp.Release: Id(ref r); break;
                case ReplayOp.Stick: Id(ref r); r.FloatIn(-1f, 1f, "a stick's tilt"); r.FloatIn(-1f, 1f, "a stick's tilt"); break;
                // The widest finite range: this refuses just NaN and the infinities.
                case ReplayOp.Slider: Id(ref r); r.FloatIn(-float.MaxValue, float.MaxValue, "a slider's value"); break;
                case ReplayOp.Set:
                    Id(ref r);
                    // Must accept the same kinds, with the same operands, as the Set case of
                    // FrameInputCodec, which reads an unlisted kind as Null without complaint.
                    byte kind = r.Byte();
                    if (kind == (byte)Scripting.ScriptValueKind.Bool) r.Bool();
                    else if (kind is (byte)Scripting.ScriptValueKind.Number or (byte)Scripting.ScriptValueKind.String) Id(ref r);
                    else if (kind != (byte)Scripting.ScriptValueKind.Null) throw new FormatException("a value of kind " + kind + " at byte " + at);
                    break;
                case ReplayOp.Log:
                    if (r.Byte() > (byte)GameLogLevel.Error) throw new FormatException("a log level at byte " + at);
                    Id(ref r);
                    break;
                case ReplayOp.CacheFolder or ReplayOp.LaunchId: Id(ref r, optional: true); break;
                case ReplayOp.String:
                    // Each costs far more held than written: many tiny ones must not fill the memory.
                    if (strings.Count == ReplayFormat.MaxStrings) throw new FormatException("more than " + ReplayFormat.MaxStrings + " strings, at byte " + at);
                    // A name's id is its place in this list, so the first one defined is 0.
                    strings.Add(r.Text());
                    break;
                case ReplayOp.AnswerBool: r.Bool(); break;
                case ReplayOp.AnswerCapture: r.Bool(); r.ScreenSize(at, "a capture"); Id(ref r, optional: true); break;
                case ReplayOp.AnswerWrite: r.Bool(); Id(ref r, optional: true); break;
                case ReplayOp.AnswerBytes:
                    ulong length = r.Varint();
                    // The count is stored one higher than the bytes that follow: 5 means four
                    // bytes, 1 means none. At 0 nothing follows either, and the test keeps length
                    // - 1 from wrapping round to the largest ulong.
                    if (length > 0) r.Skip(length - 1);
                    Id(ref r, optional: true);
                    break;
                default:
                    throw new FormatException("an unknown operation " + (byte)op + " at byte " + at);
            }
            // Tested after each operation, so a stream with too many frames is refused at the
            // first one over the count.
            if (frames > expectedFrames) throw new FormatException("more frames than the footer counts (" + expectedFrames + "), at byte " + at);
        }
        // The loop cannot notice something absent, so a missing start and too few frames are
        // tested once the stream has ended.
        if (!started) throw new FormatException("the start of the launch is not marked");
        if (frames != expectedFrames) throw new FormatException(frames + " frames where the footer counts " + expectedFrames);
        return [.. strings];
    }

    /// <summary>The most frames a stream (or a file) of this many bytes can hold: every two bytes a run of the longest kind.</summary>
    public static long MostFrames(long streamBytes) => Math.Max(streamBytes, streamBytes / 2 * ReplayFormat.MaxRunFrames);

    /// <summary>
    /// Messages from the libraries may hold line breaks, while a refusal is promised as one line.
    /// </summary>
    static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}

/// <summary>Reads the stream's operands; running past the end throws FormatException.</summary>
internal ref struct ReplayReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw. The default decoder would replace them
    /// silently, and different damaged names could become the same text.
    /// </summary>
    static readonly UTF8Encoding Strict = new(false, true);

    readonly ReadOnlySpan<byte> _s;
    /// <summary>
    /// Stays between 0 and the stream's length as the read methods test before they advance. The
    /// reader is a struct, so pass it by ref: a copy would advance alone.
    /// </summary>
    int _pos;

    public ReplayReader(ReadOnlySpan<byte> stream, int position = 0)
    {
        _s = stream;
        _pos = position;
    }

    public readonly int Position => _pos;
    public readonly bool AtEnd => _pos >= _s.Length;
    /// <summary>
    /// Looks at the next byte without consuming it or testing for the end, so check AtEnd first.
    /// </summary>
    public readonly byte Peek => _s[_pos];

    public byte Byte()
    {
        if (_pos >= _s.Length) throw new FormatException("it ends inside an operation");
        return _s[_pos++];
    }

    public bool Bool()
    {
        byte b = Byte();
        // Any other byte is refused instead of taken as true, which also helps to catch a stream
        // read out of step.
        if (b > 1) throw new FormatException("a yes/no of " + b + " at byte " + (_pos - 1));
        return b == 1;
    }

    public ulong Varint()
    {
        ulong v = 0;
        // Seven bits per byte, lowest first, with the high bit set while more follow. The bytes AC
        // 02 give 44 + (2 << 7) = 300. Ten rounds are enough for 64 bits; a tenth byte that still
        // announces more is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number too long at byte " + _pos);
    }

    public int Int()
    {
        ulong v = Varint();
        return v > int.MaxValue ? throw new FormatException("a number out of range at byte " + _pos) : (int)v;
    }

    public float Float()
    {
        if (_pos + 4 > _s.Length) throw new FormatException("it ends inside an operation");
        // Restores the exact bits ReplayBuffer.Float wrote, NaN included. Playback uses this plain
        // form because Check has already put the same operands through FloatIn.
        float f = BinaryPrimitives.ReadSingleLittleEndian(_s[_pos..]);
        _pos += 4;
        return f;
    }

    /// <summary>A number that must be finite and within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float FloatIn(float min, float max, string what)
    {
        int at = _pos;
        float f = Float();
        // NaN is neither below the minimum nor above the maximum, so it needs the finite test to
        // be caught.
        if (!float.IsFinite(f) || f < min || f > max)
            throw new FormatException(what + " of " + f.ToString("R", CultureInfo.InvariantCulture) + " at byte " + at);
        return f;
    }

    /// <summary>A frame's real time: finite, not negative, and no longer than a recording can hold.</summary>
    public float FrameSeconds() => FloatIn(0f, ReplayFormat.MaxFrameSeconds, "a frame time");

    /// <summary>A width and a height that could be a screen's (each side and the area within bounds).</summary>
    public (int Width, int Height) ScreenSize(int at, string what)
    {
        ulong w = Varint(), h = Varint();
        // Capped at int.MaxValue first, because a ulong above long.MaxValue would turn negative in
        // a direct cast. The message still shows the numbers as stored.
        if (!ReplayFormat.IsScreenSize((long)Math.Min(w, int.MaxValue), (long)Math.Min(h, int.MaxValue)))
            throw new FormatException(what + " of " + w + "x" + h + " at byte " + at + ", larger than any display");
        return ((int)w, (int)h);
    }

    public void Skip(ulong n)
    {
        // Compared as ulong before the cast, so a length too large for an int is refused and not
        // cut down to a small one.
        if (n > (ulong)(_s.Length - _pos)) throw new FormatException("it ends inside an operation");
        _pos += (int)n;
    }

    public ReadOnlySpan<byte> Take(int n)
    {
        // Subtracting from the length avoids the overflow that _pos + n could run into. The count
        // must not be negative; Text limits it before casting.
        if (n > _s.Length - _pos) throw new FormatException("it ends inside an operation");
        var span = _s.Slice(_pos, n);
        _pos += n;
        return span;
    }

    public string Text()
    {
        // The length counts UTF-8 bytes, not characters, as ReplayBuffer.Text writes it. It is
        // limited before Take, so the cast to int keeps its value.
        ulong n = Varint();
        if (n > ReplayFormat.MaxTextBytes) throw new FormatException("a name of " + n + " bytes");
        var bytes = Take((int)n);
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("a name that is not UTF-8 text at byte " + _pos);
        }
    }
}
