namespace Skyknight.Platform.Replays;

/// <summary>
/// The replay file, a format of our own:
/// <code>
/// "SKREPLAY"  u16 format  u16 reserved
/// u32 length, header (UTF-8 JSON: seed, first scene, starting store, bindings, settings)
/// u32 length, event stream (binary, below)
/// u32 length, footer (UTF-8 JSON: frames, marks)
/// u32 footer length again, u32 CRC-32 of everything before it, "SKRPLEND"
/// </code>
/// Numbers are little-endian. The footer's length is repeated at the end so a listing can read
/// the header and footer without the stream. The stream is a list of operations, each one byte
/// followed by its operands: what the world was fed between frames (applied in order before the
/// frame that follows), the frames with their real frame time, and after a frame the answers the
/// host gave the game during it (a capture, the clipboard, a loaded document).
/// </summary>
public static class ReplayFormat
{
    /// <summary>The format this game writes and reads.</summary>
    public const int Version = 1;

    /// <summary>Replays are read whole; a bigger file is not one of ours (a long session stays far below).</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The usual name ending of a replay file.</summary>
    public const string Extension = ".skyreplay";

    internal static ReadOnlySpan<byte> Magic => "SKREPLAY"u8;
    internal static ReadOnlySpan<byte> EndMagic => "SKRPLEND"u8;

    /// <summary>Bytes before the header: magic, format, reserved.</summary>
    internal const int PreambleBytes = 12;
    /// <summary>Bytes after the footer: its length, the checksum, the end mark.</summary>
    internal const int TrailerBytes = 16;

    // What a recording can hold. A replay may come from anyone, so every number in it is checked
    // against these before it becomes part of a world, and a file outside them is refused whole.

    /// <summary>
    /// Frames one run operation stands for. The recorder starts a new run after this many, so the
    /// frames a file holds are bounded by its size: a few bytes cannot keep a replay going for ever.
    /// </summary>
    public const int MaxRunFrames = 256;

    /// <summary>Real seconds of one frame: a stall or a sleep of the machine, never more than a year.</summary>
    public const float MaxFrameSeconds = 366f * 24f * 3600f;

    /// <summary>A side of a screen or a capture, in pixels (the largest texture a graphics card draws).</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>Pixels of a screen or a capture: an 8K display, or three 4K ones side by side, fit.</summary>
    public const long MaxScreenPixels = 1L << 25;

    /// <summary>Where a pointer can be, in pixels from the window's corner (it may be outside while held).</summary>
    public const float MaxPointerOffset = 4f * MaxScreenSide;

    /// <summary>Wheel notches reported for one frame.</summary>
    public const float MaxScrollNotches = 100_000f;

    /// <summary>UTF-8 bytes of one string of the stream (a name, a log line, a message).</summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>Strings of one stream: every name and line a long session uses, many times over.</summary>
    public const int MaxStrings = 1 << 20;

    /// <summary>Characters of a name in the header or footer (a scene, an action, a control, a mark's kind).</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Characters of a longer text in the header (a setting's value, a log line).</summary>
    public const int MaxHeaderTextLength = 1 << 20;

    /// <summary>Entries of one list or table of the header (stored values, bindings, settings).</summary>
    public const int MaxHeaderEntries = 4096;

    /// <summary>Marks in the footer.</summary>
    public const int MaxMarks = 1 << 20;

    /// <summary>The earliest start a recording can have (no clock that records a game is set before it).</summary>
    public static readonly DateTime EarliestStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whether a width and height could be a screen: each side within bounds, and the area too (computed without overflow).</summary>
    public static bool IsScreenSize(long width, long height) =>
        width >= 0 && height >= 0 && width <= MaxScreenSide && height <= MaxScreenSide && width * height <= MaxScreenPixels;
}

/// <summary>The operations of the event stream.</summary>
internal enum ReplayOp : byte
{
    // Frames.
    /// <summary>One frame; f32 real seconds.</summary>
    Frame = 1,
    /// <summary>One frame of the same real time as the frame before.</summary>
    FrameAgain = 2,
    /// <summary>varint n frames of the same real time as the frame before, with nothing between them.</summary>
    FrameRun = 3,
    /// <summary>The first scene is built here (before frame 1); answers that follow were given while it was.</summary>
    Start = 4,

    // Fed between frames.
    /// <summary>varint string id of a binding path, f32 value.</summary>
    Control = 16,
    ReleaseAll = 17,
    /// <summary>u8 0/1.</summary>
    Focus = 18,
    /// <summary>u8 0/1.</summary>
    Gamepad = 19,
    /// <summary>varint count, then per pointer: varint id, f32 x, f32 y, u8 down.</summary>
    Pointers = 20,
    /// <summary>f32 width, f32 height.</summary>
    ScreenSize = 21,
    /// <summary>f32 width over height.</summary>
    Aspect = 22,
    /// <summary>varint width, varint height.</summary>
    ShareScreen = 23,
    /// <summary>varint string id of an object name.</summary>
    Press = 24,
    Release = 25,
    /// <summary>varint string id, f32 x, f32 y.</summary>
    Stick = 26,
    /// <summary>varint string id, f32 value.</summary>
    Slider = 27,
    /// <summary>varint string id of "Class.member", u8 kind, then u8 (bool) or varint string id (number, string).</summary>
    Set = 28,
    /// <summary>u8 level, varint string id of the text: a log line written outside the frames.</summary>
    Log = 29,
    /// <summary>varint string id + 1 (0: none).</summary>
    CacheFolder = 30,
    /// <summary>varint string id + 1 (0: none): the recording this launch is kept in.</summary>
    LaunchId = 31,
    /// <summary>f32 notches of the mouse wheel.</summary>
    Scroll = 32,
    /// <summary>u8 0/1: the window's mode as the game would read it (nobody hears of the change).</summary>
    DisplayMode = 33,
    /// <summary>u8 0/1: full screen switched from outside (the game hears of it).</summary>
    SetFullscreen = 34,

    // The string table.
    /// <summary>varint byte count, UTF-8 bytes: the next string id.</summary>
    String = 48,

    // Answers the host gave during the frame just recorded.
    /// <summary>u8 0/1.</summary>
    AnswerBool = 64,
    /// <summary>u8 ok, varint width, varint height, varint string id + 1 of the error (0: none).</summary>
    AnswerCapture = 65,
    /// <summary>u8 ok, varint string id + 1 of the failure (0: none).</summary>
    AnswerWrite = 66,
    /// <summary>varint byte count + 1 (0: nothing), bytes, varint string id + 1 of a warning (0: none).</summary>
    AnswerBytes = 67,
}

/// <summary>
/// A replay that cannot be played: the message is one line naming the file and the problem. Text
/// the file brought with it (a scene's name, a date) is in the problem, escaped, so the message is
/// safe to print as it is.
/// </summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException() : this("", "not a replay") { }
    public ReplayFormatException(string message) : this("", message) { }
    public ReplayFormatException(string message, Exception inner) : base(PrintableText.Escape(message), inner) => Problem = PrintableText.Escape(message);

    public ReplayFormatException(string source, string problem, bool otherFormat = false)
        : base("replay '" + PrintableText.Escape(source) + "': " + PrintableText.Escape(problem))
    {
        Problem = PrintableText.Escape(problem);
        OtherFormat = otherFormat;
    }

    /// <summary>The problem alone, without the file.</summary>
    public string Problem { get; } = "";

    /// <summary>The file is a replay, written in a format this game does not read.</summary>
    public bool OtherFormat { get; }
}
