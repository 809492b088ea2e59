using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Audio;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Desktop.Host.Input;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host;

/// <summary>What a tick of replay viewing came to.</summary>
internal enum ReplayTick
{
    /// <summary>No replay is on screen: the launch's own world runs.</summary>
    None,
    /// <summary>A replay is on screen and took the tick.</summary>
    Showing,
    /// <summary>A watched run is over (or left): the launch's own world runs again from this tick.</summary>
    Returned,
    /// <summary>The launch was the replay, and it is over.</summary>
    LaunchOver,
}

/// <summary>
/// Replays in the window: a launch that is a replay (<c>--replay</c>), and watching a run from the
/// game ("Watch"), which plays the run in a world of its own while the launch's world waits, then
/// returns to it as it was. Either way the run's controls are hidden, and the game's replay viewer
/// (<see cref="ReplayViewer"/>, a world of its own fed by the devices) lies over the picture: its
/// Back control, Esc or the pad's B is the way out. A replay played on a screen of another size is
/// drawn off screen at its own size (so it looks as it did), then fitted into the window.
/// </summary>
internal sealed class ReplayViewing : IDisposable
{
    /// <summary>After a watched run's results first show, this many more of its frames play.</summary>
    const long WatchTailFrames = 90;
    /// <summary>The last picture of a watched run stays this long before the game comes back.</summary>
    const double WatchHoldSeconds = 1.5;
    /// <summary>Replays fitted into a window of another size are drawn off screen at most this large.</summary>
    const int MaxFittedSide = 4096;

    readonly GraphicsDevice _device;
    readonly HostOptions _options;
    readonly ILogger _log;
    readonly GameAssets _assets;
    readonly AudioBridge _audio;
    readonly UiRenderer _replayUi;
    readonly UiRenderer _viewerUi = new();
    readonly FrameInput _viewerInput = new();
    ReplayView? _view;
    World? _viewer;
    DeviceInput? _viewerDevices;
    (string Id, int Run)? _watchRequest;
    GameStateSnapshot? _liveState;
    RenderTarget2D? _fitTarget;

    /// <param name="replayUi">Draws the replayed world's interface (its controls are hidden while a replay shows).</param>
    public ReplayViewing(GraphicsDevice device, HostOptions options, ILogger log, GameAssets assets, AudioBridge audio, UiRenderer replayUi)
    {
        _device = device;
        _options = options;
        _log = log;
        _assets = assets;
        _audio = audio;
        _replayUi = replayUi;
    }

    /// <summary>The replay's world while one is on screen.</summary>
    public World? World => _view?.World;

    /// <summary>Whether a run is being watched (tests and the bench read it).</summary>
    public bool IsWatching => _view is { Watching: true };

    /// <summary>The launch is a replay and its last frame has played.</summary>
    public bool AtLaunchEnd => _view is { Watching: false, AtEnd: true };

    /// <summary>What the picture shows, for the check whether it needs drawing again.</summary>
    public int Look => _view == null ? 0 : _view.Watching ? 1 : 2;

    /// <summary>
    /// A launch that is a replay shows it at once, in <paramref name="live"/> (its world); otherwise
    /// the game's wish to watch a run, asked during a frame, is kept for the next tick.
    /// </summary>
    public void Attach(World live)
    {
        if (_options.Replay is { } player)
        {
            Show(new ReplayView(player, live, _options.Frames, 0, watching: false));
            return;
        }
        live.Replays.Watch = (id, run) => _watchRequest = (id, run);
    }

    /// <summary>Runs this tick's replay frames and the viewer's; the launch's world and its devices start afresh when the game comes back.</summary>
    public ReplayTick Update(double elapsed, bool focused, Rectangle window, World live, DeviceInput liveDevices, out bool frameOpen)
    {
        frameOpen = false;
        if (_view == null && _watchRequest is { } request)
        {
            _watchRequest = null;
            StartWatch(request.Id, request.Run);
        }
        var view = _view;
        if (view == null) return ReplayTick.None;
        bool leave = StepViewer(elapsed, focused, window);
        if (leave || view.Done)
        {
            if (!view.Watching)
            {
                // The launch is the replay: at its end it is over, as a run with --frames is.
                if (view.AtEnd && view.Player.Finished) view.Player.Finish();
                return ReplayTick.LaunchOver;
            }
            EndWatch(leave ? "left" : "ended", live, liveDevices);
            return ReplayTick.Returned;
        }
        frameOpen = view.Advance(elapsed);
        _audio.Sync();
        return ReplayTick.Showing;
    }

    /// <summary>After the replay's frame was drawn.</summary>
    public void FinishFrame() => _view?.World.FinishFrame();

    /// <summary>The viewer's frame: the devices into its world; true when it asks to leave.</summary>
    bool StepViewer(double elapsed, bool focused, Rectangle window)
    {
        if (_viewer == null || _viewerDevices == null) return false;
        var input = _viewerInput;
        input.Clear();
        input.RealSeconds = (float)elapsed;
        _viewerDevices.PollKeys();
        _viewerDevices.Update(_viewer, input, focused, Picture(window));
        _viewer.Step(input);
        return ReplayViewer.Of(_viewer).LeaveAsked;
    }

    void Show(ReplayView view)
    {
        _view = view;
        _viewer = ReplayViewer.CreateWorld(view.Watching);
        _viewerDevices = new DeviceInput(_viewer, _log, window: null);
        // What is held now (the press on Watch) counts only once pressed again.
        _viewerDevices.Resync(_viewer);
        _replayUi.HideControls = true;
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
            Show(view);
            _audio.Attach(world);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            live.Restore();
            _log.LogWarning("The replay {Id} could not be watched ({Reason})", id, e.GetType().Name + ": " + e.Message);
        }
    }

    void EndWatch(string how, World live, DeviceInput liveDevices)
    {
        _view = null;
        _viewer = null;
        _viewerDevices = null;
        _liveState?.Restore();
        _liveState = null;
        _audio.Attach(live);
        _replayUi.HideControls = false;
        // Keys held now (the Esc that ended it) are not news to the game; everything starts released.
        liveDevices.Resync(live);
        _log.LogInformation("Watching {How}; back to the game", how);
    }

    // ----- drawing -----

    /// <summary>
    /// When the replay was played on a screen of another size than the window, the size to draw it
    /// at (its own), and true; else false.
    /// </summary>
    public bool FittedSize(ref int w, ref int h)
    {
        if (_view == null) return false;
        var size = _view.World.Ui.ScreenSize;
        int rw = (int)size.X, rh = (int)size.Y;
        if ((rw == w && rh == h) || rw < 1 || rh < 1 || rw > MaxFittedSide || rh > MaxFittedSide) return false;
        (w, h) = (rw, rh);
        return true;
    }

    /// <summary>Draws what follows off screen, at the replay's own size.</summary>
    public void BindFitTarget(int w, int h)
    {
        if (_fitTarget == null || _fitTarget.Width != w || _fitTarget.Height != h)
        {
            _fitTarget?.Dispose();
            _fitTarget = new RenderTarget2D(_device, w, h);
        }
        _device.SetRenderTarget(_fitTarget);
    }

    /// <summary>The off-screen picture into the window, black bars round it, and the viewer over it.</summary>
    public void EndFitted(SpriteDrawer d, TextRenderer text, int w, int h)
    {
        _device.SetRenderTarget(null);
        _device.Clear(XColor.Black);
        var t = _fitTarget!;
        var picture = Letterbox(w, h, t.Width, t.Height);
        d.Begin();
        d.Batch.Draw(t, picture, XColor.White);
        DrawViewer(d, text, picture);
        d.End();
    }

    /// <summary>A picture of <paramref name="pw"/> x <paramref name="ph"/> as large as it fits in the window, centred: black bars round it.</summary>
    public static Rectangle Letterbox(int w, int h, int pw, int ph)
    {
        float k = MathF.Min((float)w / pw, (float)h / ph);
        int dw = (int)(pw * k), dh = (int)(ph * k);
        return new Rectangle((w - dw) / 2, (h - dh) / 2, dw, dh);
    }

    /// <summary>Where the replay's picture is in the window: all of it, or fitted in with bars round it.</summary>
    public Rectangle Picture(Rectangle window)
    {
        int rw = window.Width, rh = window.Height;
        return FittedSize(ref rw, ref rh) ? Letterbox(window.Width, window.Height, rw, rh) : window;
    }

    /// <summary>The viewer's Back control and its line, over the replay's picture.</summary>
    public void DrawViewer(SpriteDrawer d, TextRenderer text, Rectangle picture)
    {
        if (_viewer == null) return;
        _viewerUi.Draw(_viewer, d, text, picture.X, picture.Y, picture.Width, picture.Height);
    }

    public void Dispose()
    {
        _fitTarget?.Dispose();
        _fitTarget = null;
    }
}
