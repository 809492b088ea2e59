using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Replays in the window: a launch that is a replay (<c>--replay</c>), and watching a run from the
/// game ("Watch"), which plays the run in a world of its own while the launch's world waits, then
/// returns to it as it was. Either way the controls are hidden and Esc is the way out.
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
    UiText? _hint;

    /// <summary>The world on screen: the replay being watched, else the launch's own.</summary>
    World Drawn => _view?.World ?? _world!;

    /// <summary>Whether a run is being watched (tests and the bench read it).</summary>
    public bool IsWatching => _view is { Watching: true };

    void SetUpReplays()
    {
        if (_options.Replay is { } player)
        {
            _view = new ReplayView(player, _world!, _options.Frames, 0, watching: false);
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
        if (escape || view.Done)
        {
            if (!view.Watching)
            {
                // The launch is the replay: at its end it is over, as a run with --frames is.
                if (view.AtEnd && view.Player.Finished) view.Player.Finish();
                Exit();
                return true;
            }
            EndWatch(escape ? "left" : "ended");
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
        float k = MathF.Min((float)w / t.Width, (float)h / t.Height);
        int dw = (int)(t.Width * k), dh = (int)(t.Height * k);
        d.Begin();
        d.Batch.Draw(t, new Rectangle((w - dw) / 2, (h - dh) / 2, dw, dh), XColor.White);
        DrawReplayHint(d, w, h);
        d.End();
    }

    /// <summary>One line in the top corner while a replay is on screen: what it is and the way out.</summary>
    void DrawReplayHint(SpriteDrawer d, int w, int h)
    {
        if (_view == null || _text is not { HasFonts: true } text) return;
        _hint ??= new UiText
        {
            text = _view.Watching ? "Replay: Esc to go back" : "Replay: Esc to close",
            fontSize = 34f,
            color = Skyknight.Platform.Color.White,
            outlineWidth = 3f,
            outlineColor = Skyknight.Platform.Color.FromHex("#2B2233"),
            alignment = TextAlign.Right,
        };
        _hint.text = _view.Watching ? "Replay: Esc to go back" : "Replay: Esc to close";
        float ppu = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        // Top right, under the run's counters (the pause control it would have is not shown).
        text.Draw(d.Batch, _hint, w - 760f * ppu, 165f * ppu, 720f * ppu, 60f * ppu, ppu);
    }
}
