using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Replays;

/// <summary>
/// Plays a recording into a world made with the recording's seed, first scene, store and
/// bindings: it fills each frame's input as it was fed then, with its recorded real time, and
/// stands in for the world's outside, answering the game's questions as they were answered. The
/// world then runs exactly as it ran. Should the game ask for something the recording does not
/// hold (a different build of the game), one warning says where it stopped following.
/// </summary>
public sealed class ReplayPlayer
{
    internal const int MaxPointers = 64;

    readonly ReplayFile _file;
    readonly StaticsRegistry? _statics;
    readonly PointerState[] _pointers = new PointerState[MaxPointers];
    readonly int[] _controlOfString;
    readonly FrameInput _between = new();
    ReplayOutside? _outside;
    World? _world;
    int _pos;
    float _lastFrameTime;
    long _runLeft;
    int _answerPos;
    int _answerEnd;
    bool _divergenceReported;

    /// <param name="statics">The class-level values a recorded script may have set (null: such events are skipped).</param>
    public ReplayPlayer(ReplayFile file, StaticsRegistry? statics = null)
    {
        _file = file;
        _statics = statics;
        _controlOfString = new int[file.Strings.Length];
        Array.Fill(_controlOfString, -2);
        _pos = 0;
    }

    public ReplayFile File => _file;
    public ReplayHeader Header => _file.Header;

    /// <summary>Frames the recording holds.</summary>
    public long Frames => _file.Frames;

    /// <summary>Frames begun so far.</summary>
    public long Played { get; private set; }

    public bool Finished => Played >= Frames;

    /// <summary>The world asked for something the recording does not hold: it no longer follows it.</summary>
    public bool Diverged { get; private set; }

    ReadOnlySpan<byte> Stream => _file.Bytes.AsSpan(_file.StreamStart, _file.StreamLength);

    /// <summary>
    /// Binds the world before its first scene is built: the log lines written before the recording
    /// began take the place of the world's own, the world's start-up state is fed, and the answers
    /// the host gave while the first scene was built are ready.
    /// </summary>
    public void Prepare(World world)
    {
        if (_world != null) throw new InvalidOperationException("a replay plays into one world");
        _world = world;
        world.Replays.Player = this;
        _outside = new ReplayOutside(this, world.Outside.Fullscreen);
        world.Outside = _outside;
        world.Log.ReplaceAll(Header.Log);
        _between.Clear();
        var r = new ReplayReader(Stream, _pos);
        while (!r.AtEnd)
        {
            var op = (ReplayOp)r.Byte();
            if (op == ReplayOp.Start)
            {
                ScanAnswers(ref r);
                break;
            }
            Read(world, _between, op, ref r);
        }
        _pos = r.Position;
        world.Feed(_between);
    }

    /// <summary>
    /// Fills <paramref name="input"/> with what came before the next frame and its real time; false
    /// when the recording has no more frames. Call right before the world's update with it.
    /// </summary>
    public bool TryNextFrame(FrameInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var world = _world ?? throw new InvalidOperationException("prepare the world first");
        input.Clear();
        CheckAnswersUsed();
        input.RealSeconds = _lastFrameTime;
        // Never more frames than the recording claims (and its file was checked to hold).
        if (Played >= Frames) return false;
        if (_runLeft > 0)
        {
            _runLeft--;
            var rr = new ReplayReader(Stream, _pos);
            if (_runLeft == 0) ScanAnswers(ref rr);
            else _answerPos = _answerEnd = _pos;
            _pos = rr.Position;
            Played++;
            return true;
        }
        var r = new ReplayReader(Stream, _pos);
        while (!r.AtEnd)
        {
            var op = (ReplayOp)r.Byte();
            switch (op)
            {
                case ReplayOp.Frame:
                    _lastFrameTime = r.Float();
                    input.RealSeconds = _lastFrameTime;
                    ScanAnswers(ref r);
                    break;
                case ReplayOp.FrameAgain:
                    ScanAnswers(ref r);
                    break;
                case ReplayOp.FrameRun:
                    _runLeft = (long)r.Varint() - 1;
                    if (_runLeft == 0) ScanAnswers(ref r);
                    else _answerPos = _answerEnd = r.Position;
                    break;
                default:
                    Read(world, input, op, ref r);
                    continue;
            }
            _pos = r.Position;
            Played++;
            return true;
        }
        _pos = r.Position;
        // What came after the last frame (lines logged at the end) is fed now: there is no frame to take it.
        world.Feed(input);
        input.Clear();
        return false;
    }

    /// <summary>After the last frame: feeds what the recording holds after it (log lines written at the end).</summary>
    public void Finish()
    {
        var world = _world ?? throw new InvalidOperationException("prepare the world first");
        CheckAnswersUsed();
        _between.Clear();
        var r = new ReplayReader(Stream, _pos);
        while (!r.AtEnd)
        {
            var op = (ReplayOp)r.Byte();
            if (op is ReplayOp.Frame or ReplayOp.FrameAgain or ReplayOp.FrameRun) break;
            Read(world, _between, op, ref r);
        }
        _pos = r.Position;
        world.Feed(_between);
    }

    /// <summary>One operation fed between frames: into the input, or (what the outside held then) into the stand-in outside.</summary>
    void Read(World w, FrameInput input, ReplayOp op, ref ReplayReader r)
    {
        if (FrameInputCodec.TryRead(op, ref r, this, input)) return;
        var outside = _outside!;
        switch (op)
        {
            case ReplayOp.DisplayMode: outside.Remember(r.Bool()); break;
            case ReplayOp.ShareScreen:
                {
                    int width = r.Int(), height = r.Int();
                    outside.ScreenWidth = width;
                    outside.ScreenHeight = height;
                    break;
                }
            case ReplayOp.CacheFolder: outside.CacheFolder = Optional(r.Int()); break;
            case ReplayOp.LaunchId: w.Replays.LaunchId = Optional(r.Int()); break;
            case ReplayOp.String: r.Text(); break;
            default:
                // An answer outside a frame, or the start mark again: nothing to feed.
                SkipAnswer(op, ref r);
                break;
        }
    }

    /// <summary>The control a string of the recording names (-1: none this version knows).</summary>
    internal int ControlOf(int stringId)
    {
        int index = _controlOfString[stringId];
        if (index == -2) index = _controlOfString[stringId] = InputControls.IndexOf(_file.Strings[stringId]);
        return index;
    }

    /// <summary>Where recorded pointers are read into.</summary>
    internal PointerState[] PointerBuffer => _pointers;

    /// <summary>The class-level values a recorded script may set (null: such events are skipped).</summary>
    internal StaticsRegistry? Statics => _statics;

    string? Optional(int id) => id == 0 ? null : _file.Strings[id - 1];

    /// <summary>Marks where the answers of the frame just begun lie: the answers and names that follow it.</summary>
    void ScanAnswers(ref ReplayReader r)
    {
        _answerPos = r.Position;
        while (!r.AtEnd)
        {
            var op = (ReplayOp)r.Peek;
            if (op is not (ReplayOp.String or ReplayOp.AnswerBool or ReplayOp.AnswerCapture or ReplayOp.AnswerWrite or ReplayOp.AnswerBytes)) break;
            r.Byte();
            SkipAnswer(op, ref r);
        }
        _answerEnd = r.Position;
    }

    static void SkipAnswer(ReplayOp op, ref ReplayReader r)
    {
        switch (op)
        {
            case ReplayOp.String: r.Text(); break;
            case ReplayOp.AnswerBool: r.Bool(); break;
            case ReplayOp.AnswerCapture: r.Bool(); r.Varint(); r.Varint(); r.Varint(); break;
            case ReplayOp.AnswerWrite: r.Bool(); r.Varint(); break;
            case ReplayOp.AnswerBytes:
                ulong n = r.Varint();
                if (n > 0) r.Skip(n - 1);
                r.Varint();
                break;
        }
    }

    /// <summary>Moves to the next answer of the current frame; false (and the divergence noted) when there is none of that kind.</summary>
    bool NextAnswer(ReplayOp want, string what, out ReplayReader reader)
    {
        var r = new ReplayReader(Stream, _answerPos);
        while (r.Position < _answerEnd && (ReplayOp)r.Peek == ReplayOp.String)
        {
            r.Byte();
            r.Text();
        }
        if (r.Position >= _answerEnd || (ReplayOp)r.Peek != want)
        {
            _answerPos = r.Position;
            reader = default;
            Diverge("the game asked for " + what + " that the recording does not hold");
            return false;
        }
        r.Byte();
        reader = r;
        return true;
    }

    void CheckAnswersUsed()
    {
        var r = new ReplayReader(Stream, _answerPos);
        while (r.Position < _answerEnd && (ReplayOp)r.Peek == ReplayOp.String)
        {
            r.Byte();
            r.Text();
        }
        if (r.Position < _answerEnd) Diverge("the game did not ask what it asked when it was recorded");
        _answerPos = _answerEnd;
    }

    internal bool NextBool(bool fallback)
    {
        if (!NextAnswer(ReplayOp.AnswerBool, "a yes or no", out var r)) return fallback;
        bool b = r.Bool();
        _answerPos = r.Position;
        return b;
    }

    internal bool NextCapture(out int width, out int height, out string? error)
    {
        width = height = 0;
        if (!NextAnswer(ReplayOp.AnswerCapture, "a screen capture", out var r))
        {
            error = "the replay holds no capture here";
            return false;
        }
        bool ok = r.Bool();
        width = r.Int();
        height = r.Int();
        error = Optional(r.Int());
        _answerPos = r.Position;
        return ok;
    }

    internal bool NextWrite(out string? failure)
    {
        if (!NextAnswer(ReplayOp.AnswerWrite, "a file write", out var r))
        {
            failure = "the replay holds no write here";
            return false;
        }
        bool ok = r.Bool();
        failure = Optional(r.Int());
        _answerPos = r.Position;
        return ok;
    }

    internal byte[]? NextBytes(out string? warning)
    {
        warning = null;
        if (!NextAnswer(ReplayOp.AnswerBytes, "a document", out var r)) return null;
        ulong n = r.Varint();
        byte[]? bytes = n == 0 ? null : r.Take((int)(n - 1)).ToArray();
        warning = Optional(r.Int());
        _answerPos = r.Position;
        return bytes;
    }

    internal void Diverge(string what)
    {
        Diverged = true;
        if (_divergenceReported || _world == null) return;
        _divergenceReported = true;
        _world.Log.Warning("Replay: from frame " + _world.FrameCount + " on the game no longer follows the recording (" + what + ")");
    }
}

/// <summary>Stands in for a replayed world's outside: every answer comes from the recording, nothing touches the screen, the clipboard or the disk.</summary>
internal sealed class ReplayOutside(ReplayPlayer player, bool fullscreen) : IOutside
{
    bool _fullscreen = fullscreen;

    public DocumentAnswer LoadDocument(string name, Func<byte[], string?> check)
    {
        var bytes = player.NextBytes(out var warning);
        return new DocumentAnswer(bytes, warning);
    }

    public WriteAnswer SaveDocument(string name, ReadOnlySpan<byte> bytes)
    {
        bool ok = player.NextWrite(out var failure);
        return new WriteAnswer(ok, failure);
    }

    /// <summary>A replay hears what the recorded screen gave.</summary>
    public bool CanCapture => true;

    public CaptureAnswer CaptureScreen()
    {
        bool ok = player.NextCapture(out int width, out int height, out var error);
        return new CaptureAnswer(ok, width, height, ok ? new byte[Math.Max(0, width) * Math.Max(0, height) * 3] : [], error);
    }

    public bool CopyText(string text) => player.NextBool(false);

    public WriteAnswer WriteFile(string path, byte[] bytes)
    {
        bool ok = player.NextWrite(out var failure);
        return new WriteAnswer(ok, failure);
    }

    public bool CanWatch(string id, int run) => player.NextBool(false);

    /// <summary>A world that is itself a replay only notes the wish.</summary>
    public void Watch(string id, int run) { }

    public string? CacheFolder { get; set; }
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    public bool Fullscreen => _fullscreen;

    public void SetFullscreen(bool on) => _fullscreen = on;

    /// <summary>The mode the recording saw, taken without anything hearing of it.</summary>
    public void Remember(bool on) => _fullscreen = on;
}
