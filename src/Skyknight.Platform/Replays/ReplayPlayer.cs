using System.Numerics;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Replays;

/// <summary>
/// Plays a recording into a world made with the recording's seed, first scene, store and
/// bindings: before each frame it feeds what was fed then, gives the frame its recorded real time,
/// and during the frame answers the game's questions to the host as the host answered them. The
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
        world.Playback = this;
        world.Log.ReplaceAll(Header.Log);
        var r = new ReplayReader(Stream, _pos);
        while (!r.AtEnd)
        {
            var op = (ReplayOp)r.Byte();
            if (op == ReplayOp.Start)
            {
                ScanAnswers(ref r);
                break;
            }
            Apply(world, op, ref r);
        }
        _pos = r.Position;
    }

    /// <summary>
    /// Feeds what came before the next frame and gives its real time; false when the recording has
    /// no more frames. Call right before the world's update.
    /// </summary>
    public bool TryBeginFrame(out float realSeconds)
    {
        var world = _world ?? throw new InvalidOperationException("prepare the world first");
        CheckAnswersUsed();
        realSeconds = _lastFrameTime;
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
                    realSeconds = _lastFrameTime;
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
                    Apply(world, op, ref r);
                    continue;
            }
            _pos = r.Position;
            Played++;
            return true;
        }
        _pos = r.Position;
        return false;
    }

    /// <summary>After the last frame: feeds what the recording holds after it (log lines written at the end).</summary>
    public void Finish()
    {
        var world = _world ?? throw new InvalidOperationException("prepare the world first");
        CheckAnswersUsed();
        var r = new ReplayReader(Stream, _pos);
        while (!r.AtEnd)
        {
            var op = (ReplayOp)r.Byte();
            if (op is ReplayOp.Frame or ReplayOp.FrameAgain or ReplayOp.FrameRun) break;
            Apply(world, op, ref r);
        }
        _pos = r.Position;
    }

    void Apply(World w, ReplayOp op, ref ReplayReader r)
    {
        var strings = _file.Strings;
        switch (op)
        {
            case ReplayOp.Control:
                {
                    int id = r.Int();
                    float v = r.Float();
                    int index = _controlOfString[id];
                    if (index == -2) index = _controlOfString[id] = InputControls.IndexOf(strings[id]);
                    if (index >= 0) w.Input.SetControl(index, v);
                    else Diverge("the control '" + strings[id] + "' is not known to this version of the game");
                    break;
                }
            case ReplayOp.ReleaseAll: w.Input.ReleaseAll(); break;
            case ReplayOp.Focus: w.Input.WindowFocused = r.Bool(); break;
            case ReplayOp.Gamepad: w.Input.GamepadConnected = r.Bool(); break;
            case ReplayOp.Pointers:
                {
                    int n = r.Int();
                    for (int i = 0; i < n; i++)
                    {
                        _pointers[i].Id = (int)(uint)r.Varint();
                        float x = r.Float(), y = r.Float();
                        _pointers[i].Position = new Vector2(x, y);
                        _pointers[i].Down = r.Bool();
                    }
                    w.Ui.SetPointers(_pointers.AsSpan(0, n));
                    break;
                }
            case ReplayOp.ScreenSize:
                {
                    float x = r.Float(), y = r.Float();
                    w.Ui.ScreenSize = new Vector2(x, y);
                    break;
                }
            case ReplayOp.Aspect: w.Graphics.Aspect = r.Float(); break;
            case ReplayOp.Scroll: w.Ui.AddScroll(r.Float()); break;
            case ReplayOp.DisplayMode: w.Display.Remember(r.Bool()); break;
            case ReplayOp.SetFullscreen: w.Display.SetFullscreen(r.Bool()); break;
            case ReplayOp.ShareScreen:
                {
                    int width = r.Int(), height = r.Int();
                    w.Sharing.ScreenWidth = width;
                    w.Sharing.ScreenHeight = height;
                    break;
                }
            case ReplayOp.Press: w.Ui.Press(strings[r.Int()]); break;
            case ReplayOp.Release: w.Ui.Release(strings[r.Int()]); break;
            case ReplayOp.Stick:
                {
                    string name = strings[r.Int()];
                    float x = r.Float(), y = r.Float();
                    w.Ui.SetStick(name, new Vector2(x, y));
                    break;
                }
            case ReplayOp.Slider:
                {
                    string name = strings[r.Int()];
                    float v = r.Float();
                    if (UiSystem.FindSlider(w, name) is { } slider) slider.value = v;
                    break;
                }
            case ReplayOp.Set:
                {
                    string key = strings[r.Int()];
                    var kind = (ScriptValueKind)r.Byte();
                    var value = kind switch
                    {
                        ScriptValueKind.Bool => ScriptValue.Of(r.Bool()),
                        ScriptValueKind.Number => ScriptValue.Number(strings[r.Int()]),
                        ScriptValueKind.String => ScriptValue.Of(strings[r.Int()]),
                        _ => ScriptValue.Null,
                    };
                    _statics?.TrySet(key, value, out _);
                    break;
                }
            case ReplayOp.Log:
                {
                    var level = (GameLogLevel)r.Byte();
                    w.Log.Replay(level, strings[r.Int()]);
                    break;
                }
            case ReplayOp.CacheFolder: w.Sharing.CacheFolder = Optional(r.Int()); break;
            case ReplayOp.LaunchId: w.Replays.LaunchId = Optional(r.Int()); break;
            case ReplayOp.String: r.Text(); break;
            default:
                // An answer outside a frame, or the start mark again: nothing to feed.
                SkipAnswer(op, ref r);
                break;
        }
    }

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

    void Diverge(string what)
    {
        Diverged = true;
        if (_divergenceReported || _world == null) return;
        _divergenceReported = true;
        _world.Log.Warning("Replay: from frame " + _world.FrameCount + " on the game no longer follows the recording (" + what + ")");
    }
}
