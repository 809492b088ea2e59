using System.Numerics;
using System.Text.Json;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Replays;

/// <summary>
/// Records a launch as it happens: everything the host or a script feeds the world
/// between frames (controls, pointers, presses by name, the stick, window focus, the pad, the
/// screen size), each frame's real time before the world clamps it, and the answers the host gives
/// the game during a frame. Only what changes is written, and quiet frames of the same length
/// collapse into one count, so a recording stays small and costs almost nothing per frame.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>A recording stops growing here (one warning); it replays up to the frame it reached.</summary>
    public const long DefaultMaxStreamBytes = 48L << 20;

    readonly ReplayBuffer _stream = new();
    readonly Dictionary<string, int> _strings = new(64, StringComparer.Ordinal);
    readonly int[] _controlIds;
    readonly List<ReplayMark> _marks = new(16);
    World? _world;
    float _lastFrameTime = float.NaN;
    bool _fullscreen;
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
        world.Recorder = this;
        Header.Seed = world.Seed;
        Header.StartedUtc = world.StartedUtc;
        Header.Prefs.Clear();
        foreach (var (k, v) in world.Prefs.Values) Header.Prefs[k] = v;
        Header.Bindings.Clear();
        Header.Bindings.AddRange(world.Input.BindingOverrides);
        Header.Log.Clear();
        foreach (var line in world.Log.Lines) Header.Log.Add((line.Level, Redaction?.Apply(line.Text) ?? line.Text));

        ScreenSize(world.Ui.ScreenSize);
        Aspect(world.Graphics.Aspect);
        Focus(world.Input.WindowFocused);
        Gamepad(world.Input.GamepadConnected);
        ShareScreen(world.Sharing.ScreenWidth, world.Sharing.ScreenHeight);
        DisplayMode(world.Display.Fullscreen);
        if (world.Sharing.CacheFolder != null) CacheFolder(world.Sharing.CacheFolder);
        if (world.Replays.LaunchId != null) LaunchId(world.Replays.LaunchId);
        Begin(ReplayOp.Start);
    }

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
        // The window's mode is the host's; a change the game did not make itself comes before the frame.
        bool fullscreen = _world!.Display.Fullscreen;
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

    /// <summary>Starts an operation: frames counted but not yet written go first.</summary>
    void Begin(ReplayOp op)
    {
        FlushRun();
        _wroteSinceFrame = true;
        _stream.Op(op);
    }

    int Id(string s)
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

    int ControlId(int index)
    {
        int id = _controlIds[index];
        if (id < 0) id = _controlIds[index] = Id(InputControls.PathOf(index));
        return id;
    }

    int OptionalId(string? s) => s == null ? 0 : Id(s) + 1;

    // ----- fed between frames -----

    internal void Control(int index, float value)
    {
        if (!Open) return;
        int id = ControlId(index);
        Begin(ReplayOp.Control);
        _stream.Varint(id);
        _stream.Float(value);
    }

    internal void ReleaseAll()
    {
        if (Open) Begin(ReplayOp.ReleaseAll);
    }

    internal void Focus(bool focused)
    {
        if (!Open) return;
        Begin(ReplayOp.Focus);
        _stream.Bool(focused);
    }

    internal void Gamepad(bool connected)
    {
        if (!Open) return;
        Begin(ReplayOp.Gamepad);
        _stream.Bool(connected);
    }

    internal void Pointers(ReadOnlySpan<PointerState> pointers)
    {
        if (!Open) return;
        Begin(ReplayOp.Pointers);
        _stream.Varint(pointers.Length);
        foreach (ref readonly var p in pointers)
        {
            _stream.Varint((ulong)(uint)p.Id);
            _stream.Float(p.Position.X);
            _stream.Float(p.Position.Y);
            _stream.Bool(p.Down);
        }
    }

    internal void ScreenSize(Vector2 size)
    {
        if (!Open) return;
        Begin(ReplayOp.ScreenSize);
        _stream.Float(size.X);
        _stream.Float(size.Y);
    }

    void DisplayMode(bool fullscreen)
    {
        _fullscreen = fullscreen;
        Begin(ReplayOp.DisplayMode);
        _stream.Bool(fullscreen);
    }

    internal void SetFullscreen(bool on)
    {
        if (!Open) return;
        _fullscreen = on;
        Begin(ReplayOp.SetFullscreen);
        _stream.Bool(on);
    }

    internal void Scroll(float notches)
    {
        if (!Open) return;
        Begin(ReplayOp.Scroll);
        _stream.Float(notches);
    }

    internal void Aspect(float aspect)
    {
        if (!Open) return;
        Begin(ReplayOp.Aspect);
        _stream.Float(aspect);
    }

    internal void ShareScreen(int width, int height)
    {
        if (!Open) return;
        Begin(ReplayOp.ShareScreen);
        _stream.Varint(width);
        _stream.Varint(height);
    }

    internal void Press(string name, bool press)
    {
        if (!Open) return;
        int id = Id(name);
        Begin(press ? ReplayOp.Press : ReplayOp.Release);
        _stream.Varint(id);
    }

    internal void Stick(string name, Vector2 axes)
    {
        if (!Open) return;
        int id = Id(name);
        Begin(ReplayOp.Stick);
        _stream.Varint(id);
        _stream.Float(axes.X);
        _stream.Float(axes.Y);
    }

    /// <summary>A script moved a slider.</summary>
    public void Slider(string name, float value)
    {
        if (!Open) return;
        int id = Id(name);
        Begin(ReplayOp.Slider);
        _stream.Varint(id);
        _stream.Float(value);
    }

    /// <summary>A script set a class-level value.</summary>
    public void Set(string key, ScriptValue value)
    {
        if (!Open) return;
        int id = Id(key);
        int text = value.Kind is ScriptValueKind.Number or ScriptValueKind.String ? Id(value.Text ?? "") : 0;
        Begin(ReplayOp.Set);
        _stream.Varint(id);
        _stream.Byte((byte)value.Kind);
        if (value.Kind == ScriptValueKind.Bool) _stream.Bool(value.Bool);
        else if (value.Kind is ScriptValueKind.Number or ScriptValueKind.String) _stream.Varint(text);
    }

    internal void Log(GameLogLevel level, string text)
    {
        if (!Open) return;
        int id = Id(text);
        Begin(ReplayOp.Log);
        _stream.Byte((byte)level);
        _stream.Varint(id);
    }

    internal void CacheFolder(string? folder)
    {
        if (!Open) return;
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

    // ----- answers given during a frame -----

    /// <summary>Keeps a yes or no the host gave the game; returns it.</summary>
    public bool Answer(bool answer)
    {
        if (!Open) return answer;
        Begin(ReplayOp.AnswerBool);
        _stream.Bool(answer);
        return answer;
    }

    public void AnswerCapture(bool ok, int width, int height, string? error)
    {
        if (!Open) return;
        int id = OptionalId(error);
        Begin(ReplayOp.AnswerCapture);
        _stream.Bool(ok);
        _stream.Varint(Math.Max(0, width));
        _stream.Varint(Math.Max(0, height));
        _stream.Varint(id);
    }

    public void AnswerWrite(bool ok, string? failure)
    {
        if (!Open) return;
        int id = OptionalId(failure);
        Begin(ReplayOp.AnswerWrite);
        _stream.Bool(ok);
        _stream.Varint(id);
    }

    /// <summary>Keeps a document the host read for the game (null: none) and the warning it gave.</summary>
    public void AnswerBytes(byte[]? bytes, string? warning)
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
