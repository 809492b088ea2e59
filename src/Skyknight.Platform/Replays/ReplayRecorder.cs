using System.Text.Json;

namespace Skyknight.Platform.Replays;

/// <summary>
/// Records a launch as it happens: each frame's input as the world took it (what changed
/// nothing is left out), each frame's real time before the world clamps it, the lines the outside
/// logged, and every answer the outside gave the world (it stands in front of the world's
/// <see cref="World.Outside"/>). Quiet frames of the same length collapse into one count, so a
/// recording stays small and costs almost nothing per frame.
/// </summary>
public sealed class ReplayRecorder : IFeedListener
{
    /// <summary>A recording stops growing here (one warning); it replays up to the frame it reached.</summary>
    public const long DefaultMaxStreamBytes = 48L << 20;

    readonly ReplayBuffer _stream = new();
    readonly Dictionary<string, int> _strings = new(64, StringComparer.Ordinal);
    readonly int[] _controlIds;
    readonly List<ReplayMark> _marks = new(16);
    World? _world;
    IOutside? _outside;
    float _lastFrameTime = float.NaN;
    bool _fullscreen;
    int _shareWidth;
    int _shareHeight;
    string? _cacheFolder;
    long _run;
    bool _wroteSinceFrame = true;

    public ReplayRecorder(ReplayHeader header)
    {
        Header = header;
        _controlIds = new int[InputControls.Count];
        Array.Fill(_controlIds, -1);
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded.</summary>
    public long Frames { get; private set; }

    /// <summary>The recording reached its size limit and stopped.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Bytes of the event stream so far.</summary>
    public long StreamBytes => _stream.Length;

    public long MaxStreamBytes { get; init; } = DefaultMaxStreamBytes;

    /// <summary>Keeps the recorder's folders out of the text the recording holds (null: text as it is).</summary>
    public ReplayRedaction? Redaction { get; init; }

    public IReadOnlyList<ReplayMark> Marks => _marks;

    /// <summary>
    /// Starts recording the world, before its first scene and first frame: the header takes the
    /// seed, the store, the bindings and the log as they are now, and the stream starts with the
    /// world's current screen, focus and pad.
    /// </summary>
    public void Attach(World world)
    {
        if (_world != null) throw new InvalidOperationException("a recorder records one world");
        _world = world;
        _outside = world.Outside;
        world.Replays.Recorder = this;
        world.FeedListener = this;
        world.Outside = new RecordingOutside(world.Outside, this);
        Header.Seed = world.Seed;
        Header.StartedUtc = world.StartedUtc;
        Header.Prefs.Clear();
        foreach (var (k, v) in world.Prefs.Values) Header.Prefs[k] = v;
        Header.Bindings.Clear();
        Header.Bindings.AddRange(world.Input.BindingOverrides);
        Header.Log.Clear();
        foreach (var line in world.Log.Lines) Header.Log.Add((line.Level, Redaction?.Apply(line.Text) ?? line.Text));

        var size = world.Ui.ScreenSize;
        FrameInputCodec.Write(this, null, new FrameInputEvent { Kind = FrameInputKind.ScreenSize, X = size.X, Y = size.Y });
        FrameInputCodec.Write(this, null, new FrameInputEvent { Kind = FrameInputKind.Aspect, X = world.Graphics.Aspect });
        FrameInputCodec.Write(this, null, new FrameInputEvent { Kind = FrameInputKind.Focus, On = world.Input.WindowFocused });
        FrameInputCodec.Write(this, null, new FrameInputEvent { Kind = FrameInputKind.Gamepad, On = world.Input.GamepadConnected });
        ShareScreen(_outside.ScreenWidth, _outside.ScreenHeight);
        DisplayMode(_outside.Fullscreen);
        if (_outside.CacheFolder != null) CacheFolder(_outside.CacheFolder);
        if (world.Replays.LaunchId != null) LaunchId(world.Replays.LaunchId);
        Begin(ReplayOp.Start);
    }

    // ----- what the world was fed -----

    void IFeedListener.Fed(FrameInput input, int index, in FrameInputEvent e)
    {
        if (Open) FrameInputCodec.Write(this, input, e);
    }

    void IFeedListener.LoggedOutside(GameLogLevel level, string text)
    {
        if (Open) FrameInputCodec.Write(this, null, new FrameInputEvent { Kind = FrameInputKind.LoggedLine, Index = (int)level, Name = text });
    }

    void IFeedListener.FrameBegun(float realSeconds) => BeginFrame(realSeconds);

    bool Open => _world != null && !Truncated;

    // ----- frames -----

    internal void BeginFrame(float realSeconds)
    {
        if (!Open) return;
        if (_stream.Length >= MaxStreamBytes)
        {
            Truncated = true;
            FlushRun();
            _world!.Log.Warning("Replay: the recording has grown to " + (_stream.Length >> 20) + " MiB and stops here; it replays up to frame " + Frames);
            return;
        }
        Frames++;
        // What the outside holds may change between frames; a change comes before the frame.
        var outside = _outside!;
        if (outside.ScreenWidth != _shareWidth || outside.ScreenHeight != _shareHeight) ShareScreen(outside.ScreenWidth, outside.ScreenHeight);
        if (outside.CacheFolder != _cacheFolder) CacheFolder(outside.CacheFolder);
        // The window's mode is the host's; a change the game did not make itself comes before the frame.
        bool fullscreen = outside.Fullscreen;
        if (fullscreen != _fullscreen) DisplayMode(fullscreen);
        bool same = BitConverter.SingleToInt32Bits(realSeconds) == BitConverter.SingleToInt32Bits(_lastFrameTime);
        if (same && !_wroteSinceFrame)
        {
            // A run stands for a bounded number of frames, so a reader can bound a file's frames by its size.
            if (_run == ReplayFormat.MaxRunFrames) FlushRun();
            _run++;
            return;
        }
        FlushRun();
        if (same) _stream.Op(ReplayOp.FrameAgain);
        else
        {
            _stream.Op(ReplayOp.Frame);
            _stream.Float(realSeconds);
            _lastFrameTime = realSeconds;
        }
        _wroteSinceFrame = false;
    }

    void FlushRun()
    {
        if (_run == 0) return;
        if (_run == 1) _stream.Op(ReplayOp.FrameAgain);
        else
        {
            _stream.Op(ReplayOp.FrameRun);
            _stream.Varint((ulong)_run);
        }
        _run = 0;
    }

    /// <summary>The event stream, for what writes into it.</summary>
    internal ReplayBuffer Stream => _stream;

    /// <summary>Starts an operation: frames counted but not yet written go first.</summary>
    internal void Begin(ReplayOp op)
    {
        FlushRun();
        _wroteSinceFrame = true;
        _stream.Op(op);
    }

    /// <summary>The id of a string of the stream, written the first time it is used.</summary>
    internal int Id(string s)
    {
        if (_strings.TryGetValue(s, out int id)) return id;
        id = _strings.Count;
        _strings.Add(s, id);
        FlushRun();
        _wroteSinceFrame = true;
        _stream.Op(ReplayOp.String);
        _stream.Text(Redaction?.Apply(s) ?? s);
        return id;
    }

    internal int ControlId(int index)
    {
        int id = _controlIds[index];
        if (id < 0) id = _controlIds[index] = Id(InputControls.PathOf(index));
        return id;
    }

    int OptionalId(string? s) => s == null ? 0 : Id(s) + 1;

    /// <summary>A switch of the window's mode fed from outside: the recording knows the mode from here on.</summary>
    internal void NoteFullscreen(bool on) => _fullscreen = on;

    void DisplayMode(bool fullscreen)
    {
        _fullscreen = fullscreen;
        Begin(ReplayOp.DisplayMode);
        _stream.Bool(fullscreen);
    }

    void ShareScreen(int width, int height)
    {
        if (!Open) return;
        (_shareWidth, _shareHeight) = (width, height);
        Begin(ReplayOp.ShareScreen);
        _stream.Varint(width);
        _stream.Varint(height);
    }

    void CacheFolder(string? folder)
    {
        if (!Open) return;
        _cacheFolder = folder;
        int id = OptionalId(folder);
        Begin(ReplayOp.CacheFolder);
        _stream.Varint(id);
    }

    internal void LaunchId(string? launchId)
    {
        if (!Open) return;
        int id = OptionalId(launchId);
        Begin(ReplayOp.LaunchId);
        _stream.Varint(id);
    }

    // ----- answers the outside gave -----

    /// <summary>Keeps a yes or no the outside gave the game; returns it.</summary>
    internal bool Answer(bool answer)
    {
        if (!Open) return answer;
        Begin(ReplayOp.AnswerBool);
        _stream.Bool(answer);
        return answer;
    }

    internal void AnswerCapture(bool ok, int width, int height, string? error)
    {
        if (!Open) return;
        int id = OptionalId(error);
        Begin(ReplayOp.AnswerCapture);
        _stream.Bool(ok);
        _stream.Varint(Math.Max(0, width));
        _stream.Varint(Math.Max(0, height));
        _stream.Varint(id);
    }

    internal void AnswerWrite(bool ok, string? failure)
    {
        if (!Open) return;
        int id = OptionalId(failure);
        Begin(ReplayOp.AnswerWrite);
        _stream.Bool(ok);
        _stream.Varint(id);
    }

    /// <summary>Keeps a document the outside read for the game (null: none) and the warning it gave.</summary>
    internal void AnswerBytes(byte[]? bytes, string? warning)
    {
        if (!Open) return;
        int id = OptionalId(warning);
        Begin(ReplayOp.AnswerBytes);
        if (bytes == null) _stream.Varint(0);
        else
        {
            _stream.Varint((ulong)bytes.Length + 1);
            _stream.Bytes(bytes);
        }
        _stream.Varint(id);
    }

    // ----- marks and the file -----

    /// <summary>Notes a moment of the current frame (a run began, its results showed) in the footer.</summary>
    public void Mark(string kind, int number)
    {
        if (!Open) return;
        _marks.Add(new ReplayMark(Frames, kind, number));
    }

    /// <summary>The whole recording so far as a replay file.</summary>
    public byte[] ToFile()
    {
        FlushRun();
        var header = JsonBytes(Header.Write);
        var footer = JsonBytes(WriteFooter);
        long total = ReplayFormat.PreambleBytes + 4 + header.Length + 4 + _stream.Length + 4 + footer.Length + ReplayFormat.TrailerBytes;
        var file = new byte[total];
        var span = file.AsSpan();
        ReplayFormat.Magic.CopyTo(span);
        span[8] = ReplayFormat.Version & 0xFF;
        span[9] = ReplayFormat.Version >> 8;
        int at = ReplayFormat.PreambleBytes;
        ReplayBuffer.WriteU32(span[at..], (uint)header.Length);
        header.CopyTo(span[(at + 4)..]);
        at += 4 + header.Length;
        ReplayBuffer.WriteU32(span[at..], (uint)_stream.Length);
        _stream.CopyTo(span.Slice(at + 4, (int)_stream.Length));
        at += 4 + (int)_stream.Length;
        ReplayBuffer.WriteU32(span[at..], (uint)footer.Length);
        footer.CopyTo(span[(at + 4)..]);
        at += 4 + footer.Length;
        ReplayBuffer.WriteU32(span[at..], (uint)footer.Length);
        ReplayBuffer.WriteU32(span[(at + 4)..], Crc32.Of(span[..(at + 4)]));
        ReplayFormat.EndMagic.CopyTo(span[(at + 8)..]);
        return file;
    }

    /// <summary>Writes the recording so far to a file, atomically; false with the reason when it could not.</summary>
    public bool TryWriteFile(string path, out string? failure) =>
        AtomicFile.TryWrite(path, ToFile(), keepBackup: false, out failure);

    void WriteFooter(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteBoolean("truncated", Truncated);
        w.WriteStartArray("marks");
        foreach (var m in _marks)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", m.Frame);
            w.WriteString("kind", m.Kind);
            w.WriteNumber("number", m.Number);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static byte[] JsonBytes(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return ms.ToArray();
    }
}

/// <summary>Stands in front of a world's outside while its launch is recorded: each answer goes into the recording.</summary>
internal sealed class RecordingOutside(IOutside inner, ReplayRecorder recorder) : IOutside
{
    public DocumentAnswer LoadDocument(string name, Func<byte[], string?> check)
    {
        var a = inner.LoadDocument(name, check);
        recorder.AnswerBytes(a.Bytes, a.Warning);
        return a;
    }

    public WriteAnswer SaveDocument(string name, ReadOnlySpan<byte> bytes)
    {
        var a = inner.SaveDocument(name, bytes);
        recorder.AnswerWrite(a.Ok, a.Failure);
        return a;
    }

    public bool CanCapture => inner.CanCapture;

    public CaptureAnswer CaptureScreen()
    {
        var a = inner.CaptureScreen();
        recorder.AnswerCapture(a.Ok, a.Width, a.Height, a.Ok ? null : a.Error);
        return a;
    }

    public bool CopyText(string text) => recorder.Answer(inner.CopyText(text));

    public WriteAnswer WriteFile(string path, byte[] bytes)
    {
        var a = inner.WriteFile(path, bytes);
        recorder.AnswerWrite(a.Ok, a.Failure);
        return a;
    }

    public bool CanWatch(string id, int run) => recorder.Answer(inner.CanWatch(id, run));

    public void Watch(string id, int run) => inner.Watch(id, run);

    public string? CacheFolder => inner.CacheFolder;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public bool Fullscreen => inner.Fullscreen;

    public void SetFullscreen(bool on) => inner.SetFullscreen(on);
}
