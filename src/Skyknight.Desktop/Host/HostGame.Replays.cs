using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Desktop.Host.Input;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Replays in the window: a launch that is a replay (<c>--replay</c>), and watching a run from the
/// game ("Watch"), which plays the run in a world of its own while the launch's world waits, then
/// returns to it as it was. Either way the run's controls are hidden; the way out is Esc, the pad's
/// B, or the Back control the host draws over the replay.
/// </summary>
internal sealed partial class HostGame
{
    /// <summary>After a watched run's results first show, this many more of its frames play.</summary>
    const long WatchTailFrames = 90;
    /// <summary>The last picture of a watched run stays this long before the game comes back.</summary>
    const double WatchHoldSeconds = 1.5;
    /// <summary>Replays fitted into a window of another size are drawn off screen at most this large.</summary>
    const int MaxFittedSide = 4096;

    ReplayView? _view;
    (string Id, int Run)? _watchRequest;
    GameStateSnapshot? _liveState;
    RenderTarget2D? _fitTarget;
    ReplayBack? _back;
    readonly float[] _padNow = new float[ControlMap.PadControls.Count];
    readonly float[] _padWas = new float[ControlMap.PadControls.Count];

    /// <summary>The world on screen: the replay being watched, else the launch's own.</summary>
    World Drawn => _view?.World ?? _world!;

    /// <summary>Whether a run is being watched (tests and the bench read it).</summary>
    public bool IsWatching => _view is { Watching: true };

    void SetUpReplays()
    {
        if (_options.Replay is { } player)
        {
            _view = new ReplayView(player, _world!, _options.Frames, 0, watching: false);
            _back = new ReplayBack(watching: false);
            _uiRenderer!.HideControls = true;
            return;
        }
        // Asked during a frame; the watch begins once that frame is over.
        _world!.Replays.Watch = (id, run) => _watchRequest = (id, run);
    }

    /// <summary>Runs this tick's replay frames when a replay is on screen; false when the launch's own world should run.</summary>
    bool UpdateReplay(GameTime gameTime)
    {
        if (_view == null && _watchRequest is { } request)
        {
            _watchRequest = null;
            StartWatch(request.Id, request.Run);
        }
        var view = _view;
        if (view == null) return false;
        bool escape = HandleWindowKeys();
        bool leave = UpdateBack(escape);
        if (leave || view.Done)
        {
            if (!view.Watching)
            {
                // The launch is the replay: at its end it is over, as a run with --frames is.
                if (view.AtEnd && view.Player.Finished) view.Player.Finish();
                Exit();
                return true;
            }
            EndWatch(leave ? "left" : "ended");
            return false;
        }
        _frameOpen = view.Advance(gameTime.ElapsedGameTime.TotalSeconds);
        _audio!.Sync();
        IsMouseVisible = true;
        return true;
    }

    void StartWatch(string id, int run)
    {
        var file = _options.OpenReplay?.Invoke(id);
        if (file == null) return;
        long start = file.Summary.FrameOf(ReplayServices.RunMark, run);
        long end = file.Summary.FrameOf(ReplayServices.ResultsMark, run);
        if (start < 1 || end < start)
        {
            _log.LogWarning("The replay {Id} does not hold run {Run}; there is nothing to watch", id, run);
            return;
        }
        // The watched world starts from launch values and changes the class-level values as it plays.
        var live = GameStateSnapshot.Take();
        try
        {
            var clock = Stopwatch.StartNew();
            var player = new ReplayPlayer(file, new StaticsRegistry(SkyknightGame.StateTypes));
            var world = GameReplays.CreateReplayWorld(player, NullLogger.Instance, _assets);
            var view = new ReplayView(player, world, end + WatchTailFrames, WatchHoldSeconds, watching: true);
            view.SkipTo(start);
            _log.LogInformation("Watching run {Run} of {Id} (frames {Start} to {End}; the {Skipped} frames before it took {Ms} ms)",
                run, id, start, end, start - 1, clock.ElapsedMilliseconds);
            _liveState = live;
            _view = view;
            _back = new ReplayBack(watching: true);
            // The press that asked for the watch (the pad's A) is not taken for one on the watch.
            DeviceInput.ReadPadNow(_padWas);
            _audio!.Attach(world);
            _uiRenderer!.HideControls = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            live.Restore();
            _log.LogWarning("The replay {Id} could not be watched ({Reason})", id, e.GetType().Name + ": " + e.Message);
        }
    }

    void EndWatch(string how)
    {
        var world = _world!;
        _view = null;
        _back = null;
        _liveState?.Restore();
        _liveState = null;
        _audio!.Attach(world);
        _uiRenderer!.HideControls = false;
        // Keys held now (the Esc that ended it) are not news to the game; everything starts released.
        _input!.Resync(world);
        _log.LogInformation("Watching {How}; back to the game", how);
    }

    /// <summary>
    /// When a replay was played on a screen of another size than the window, it is drawn off screen
    /// at its own size (so it looks as it did), then fitted into the window.
    /// </summary>
    bool FittedSize(World world, ref int w, ref int h)
    {
        if (_view == null) return false;
        var size = world.Ui.ScreenSize;
        int rw = (int)size.X, rh = (int)size.Y;
        if ((rw == w && rh == h) || rw < 1 || rh < 1 || rw > MaxFittedSide || rh > MaxFittedSide) return false;
        (w, h) = (rw, rh);
        return true;
    }

    void BindFitTarget(int w, int h)
    {
        if (_fitTarget == null || _fitTarget.Width != w || _fitTarget.Height != h)
        {
            _fitTarget?.Dispose();
            _fitTarget = new RenderTarget2D(GraphicsDevice, w, h);
        }
        GraphicsDevice.SetRenderTarget(_fitTarget);
    }

    void EndFitted(SpriteDrawer d, int w, int h)
    {
        var device = GraphicsDevice;
        device.SetRenderTarget(null);
        device.Clear(XColor.Black);
        var t = _fitTarget!;
        var picture = Letterbox(w, h, t.Width, t.Height);
        d.Begin();
        d.Batch.Draw(t, picture, XColor.White);
        DrawBack(d, picture);
        d.End();
    }

    /// <summary>A picture of <paramref name="pw"/> x <paramref name="ph"/> as large as it fits in the window, centred: black bars round it.</summary>
    internal static Rectangle Letterbox(int w, int h, int pw, int ph)
    {
        float k = MathF.Min((float)w / pw, (float)h / ph);
        int dw = (int)(pw * k), dh = (int)(ph * k);
        return new Rectangle((w - dw) / 2, (h - dh) / 2, dw, dh);
    }

    /// <summary>Where the replay's picture is in the window: all of it, or fitted in with bars round it.</summary>
    Rectangle ReplayPicture()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        int rw = w, rh = h;
        if (_view != null && FittedSize(_view.World, ref rw, ref rh)) return Letterbox(w, h, rw, rh);
        return new Rectangle(0, 0, w, h);
    }

    /// <summary>The way out of the replay this frame: Esc, the pad's B, or the Back control pressed.</summary>
    bool UpdateBack(bool escape)
    {
        if (_back == null) return escape;
        var keys = _input!.Latched;
        bool alt = keys.IsDown(Keys.LeftAlt) || keys.IsDown(Keys.RightAlt);
        var read = new ReplayKeys { PadConnected = DeviceInput.ReadPadNow(_padNow) };
        bool submit = (!alt && keys.TakePress(Keys.Enter)) | keys.TakePress(Keys.Space);
        bool move = false;
        foreach (var k in MoveKeys) move |= keys.TakePress(k);
        read.Back = escape || Tipped(PadEast);
        read.Submit = submit || Tipped(PadSouth);
        foreach (int i in PadMoves) move |= Tipped(i);
        move |= Tipped(PadStickX, -1f) || Tipped(PadStickX, 1f) || Tipped(PadStickY, -1f) || Tipped(PadStickY, 1f);
        read.Move = move;
        Array.Copy(_padNow, _padWas, _padNow.Length);
        if (!IsActive) return false;
        var pointers = _input.ReadPointersNow(_world!.FrameCount + 1);
        return _back.Update(read, pointers, ReplayPicture());
    }

    // The pad's controls in ControlMap.PadControls order.
    static readonly int PadSouth = ControlMap.Slot("buttonSouth"), PadEast = ControlMap.Slot("buttonEast");
    static readonly int PadStickX = ControlMap.Slot("leftStick/x"), PadStickY = ControlMap.Slot("leftStick/y");
    static readonly int[] PadMoves = [ControlMap.Slot("dpad/up"), ControlMap.Slot("dpad/down"), ControlMap.Slot("dpad/left"), ControlMap.Slot("dpad/right")];
    static readonly Keys[] MoveKeys = [Keys.Up, Keys.Down, Keys.Left, Keys.Right, Keys.W, Keys.A, Keys.S, Keys.D, Keys.Tab];

    /// <summary>A pad button (or the stick, one way) that went past half way this frame.</summary>
    bool Tipped(int i, float way = 1f) => _padNow[i] * way >= 0.5f && _padWas[i] * way < 0.5f;

    /// <summary>The Back control and the line naming the keys, over the replay's picture.</summary>
    void DrawBack(SpriteDrawer d, Rectangle picture)
    {
        if (_back == null || _text == null) return;
        _back.Draw(d, _text, picture, _world!.Ui.textScale);
    }
}
