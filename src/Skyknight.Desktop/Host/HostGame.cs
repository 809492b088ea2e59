using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Skyknight.Desktop.Host.Audio;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Desktop.Host.Input;
using Skyknight.Desktop.Host.Screen;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>
/// MonoGame's side of the host: the loop. Each tick the devices go into the frame's input, the
/// world runs its frame and the sound players follow; then the frame is drawn and the world
/// finishes it. Pacing (<see cref="FrameSchedule"/>, <see cref="FramePacer"/>), the art
/// (<see cref="HostArt"/>), the window's modes (<see cref="WindowModes"/>) and keys
/// (<see cref="WindowShortcuts"/>), and replays on screen (<see cref="ReplayViewing"/>) are their own.
/// </summary>
internal sealed class HostGame : Microsoft.Xna.Framework.Game
{
    const string Title = "Skyknight";

    readonly HostOptions _options;
    readonly ILogger _log;
    readonly DesktopHost.StartupWork _startup;
    readonly GameAssets _assets;
    readonly GraphicsDeviceManager _graphics;
    readonly WindowModes _modes;
    readonly List<Task> _background = new(4);
    readonly ScreenshotRequests _screenshots;
    readonly FrameSchedule _schedule;
    readonly FrameInput _frameInput = new();
    readonly RedrawGate _redraw = new();
    World? _world;
    AudioBridge? _audio;
    HostArt? _art;
    FramePainter? _painter;
    DeviceInput? _input;
    FramePacer? _pacer;
    ReplayViewing? _replays;
    bool _skipPresent;
    bool _frameOpen;
    bool _exitNotified;

    /// <param name="saved">The last launch's window, when the command line named none.</param>
    public HostGame(HostOptions options, ILogger log, WindowSettings? saved, DesktopHost.StartupWork startup, GameAssets assets)
    {
        (_startup, _assets, _options, _log) = (startup, assets, options, log);
        _screenshots = new ScreenshotRequests(log, _background);
        _schedule = new FrameSchedule(options.Frames);
        (_graphics, _modes) = WindowModes.Open(this, options.Width, options.Height, options.Fullscreen, saved, log);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
    }

    /// <summary>The failure that ended the run, if any.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Whether a run is being watched (tests and the bench read it).</summary>
    public bool IsWatching => _replays?.IsWatching ?? false;

    protected override void LoadContent()
    {
        Trace("window open");
        SoftwareRaster.LogRenderer(_log);
        // Both were made while the window opened; a failure to make the world ends the run here.
        _audio = _startup.Audio.GetAwaiter().GetResult();
        var world = _world = _startup.World.GetAwaiter().GetResult();
        _audio.Attach(world);

        // Art still being made (a first start): the driver can compile the first frame's shaders meanwhile.
        if (!_startup.Atlas.IsCompleted) ShaderWarmup.Run(GraphicsDevice, () => _startup.Atlas.IsCompleted);
        var (image, save) = _startup.Atlas.GetAwaiter().GetResult();
        Trace("atlas ready");
        _art = HostArt.Load(GraphicsDevice, image, save, _options, _assets.PathOf("sprites"), _log, _background);
        _painter = new FramePainter(GraphicsDevice, _art.Atlas, new TextRenderer(_startup.Fonts.GetAwaiter().GetResult(), _assets.PathOf("fonts"), _log));
        _input = new DeviceInput(world, _log, Window);
        DesktopServices.Attach(world, _options.Replay != null, _modes, GraphicsDevice, _options.CacheDir, _log);
        _replays = new ReplayViewing(GraphicsDevice, _options, _log, _assets, _audio, _painter.Ui);
        _replays.Attach(world);
        _pacer = new FramePacer(FramePacer.RefreshOf(Window.Handle, _log));
        Trace("content loaded");
    }

    /// <summary>Start-up milestones, for finding where the time goes.</summary>
    void Trace(string what)
    {
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Start-up: {What} at {Ms} ms", what, (int)(DesktopHost.SecondsSinceProcessStart() * 1000));
    }

    protected override void Update(GameTime gameTime)
    {
        var world = _world!;
        // A frame that was not drawn (minimised window) still has to be finished.
        if (_frameOpen) FinishFrame();
        if (_schedule.Spent) return;
        if (_options.Stop.IsCancellationRequested)
        {
            // Asked to stop (SIGTERM and the like): the same way out as a closed window.
            Exit();
            return;
        }
        if (_schedule.Paced) _pacer!.WaitForFrame();
        var pp = GraphicsDevice.PresentationParameters;
        _art!.Follow(pp.BackBufferWidth, pp.BackBufferHeight, _options.Metrics);
        _input!.PollKeys();
        if (WindowShortcuts.TakeToggle(_input.Latched, IsActive)) WindowShortcuts.ToggleFullscreen(world, _options.Replay != null, _modes);
        var window = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        switch (_replays!.Update(gameTime.ElapsedGameTime.TotalSeconds, IsActive, window, world, _input, out bool replayFrame))
        {
            case ReplayTick.Showing:
                _frameOpen = replayFrame;
                IsMouseVisible = true;
                base.Update(gameTime);
                return;
            case ReplayTick.LaunchOver:
                Exit();
                base.Update(gameTime);
                return;
        }
        _modes.ApplyPending();
        pp = GraphicsDevice.PresentationParameters;
        var input = _frameInput;
        input.Clear();
        input.RealSeconds = (float)(_options.FrameSeconds > 0 ? _options.FrameSeconds : gameTime.ElapsedGameTime.TotalSeconds);
        _input.Update(world, input, IsActive, pp.BackBufferWidth, pp.BackBufferHeight);
        world.Sharing.ScreenWidth = pp.BackBufferWidth;
        world.Sharing.ScreenHeight = pp.BackBufferHeight;
        _options.BeforeFrame?.Invoke(world, input);
        world.Update(input);
        if (_schedule.SoundMayStart) _audio!.Start();
        _audio!.Sync();
        _frameOpen = true;
        IsMouseVisible = _input.CursorVisible;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var replay = _replays?.World;
        if (!_frameOpen && replay == null) return;
        bool last = replay != null ? _replays!.AtLaunchEnd : _schedule.DrawingLast;
        if (_modes.CanDraw(GraphicsDevice) && !_redraw.ShouldDraw(DrawFrame(probe: true), IsActive, _schedule.Drawn == 0 || last || _screenshots.Pending))
        {
            // The same picture as on screen: neither drawn nor shown again.
            _options.Metrics.LastDrawCalls = 0;
            _options.Metrics.FramesSkipped = _redraw.Skipped;
            _skipPresent = true;
        }
        else if (_modes.CanDraw(GraphicsDevice))
        {
            DrawFrame();
            if (_schedule.PictureDrawn()) _options.Metrics.FirstFrameDrawn(_startup.SecondsSinceRun(), _log);
            if (last && _options.ScreenshotPath != null) _screenshots.KeepLast(GraphicsDevice, _options.ScreenshotPath);
            _screenshots.Serve(GraphicsDevice);
            base.Draw(gameTime);
        }
        FinishFrame();
    }

    /// <summary>Draws the world on screen (the replay's while one shows); probing, only returns the signature of what it would draw.</summary>
    ulong DrawFrame(bool probe = false) => _painter!.Draw(_replays!.World ?? _world!, _replays, probe, _options.Metrics);

    protected override void EndDraw()
    {
        // A frame not drawn is not shown either: the last one stays on screen.
        if (_skipPresent) _skipPresent = false;
        else base.EndDraw();
    }

    void FinishFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        if (_replays?.World != null)
        {
            _replays.FinishFrame();
            return;
        }
        var world = _world!;
        world.FinishFrame();
        _schedule.FrameFinished();
        _options.AfterFrame?.Invoke(world);
        if (_schedule.Spent || world.QuitRequested) Exit();
    }

    public Task<bool> RequestScreenshot(string path) => _screenshots.Request(path);

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_options.ScreenshotPath != null && _world != null && _painter != null)
            _screenshots.KeepLastAtExit(GraphicsDevice, _options.ScreenshotPath, () => DrawFrame());
        _log.LogInformation("{Drawn} frames drawn, {Skipped} not drawn again (nothing on screen had changed)", _schedule.Drawn, _redraw.Skipped);
        // A size or mode from the command line is for this launch only.
        if (!_options.WindowFromCommandLine) new WindowSettings(_modes.WindowedSize.X, _modes.WindowedSize.Y, false).Save(_options.ConfigDir, _log);
        NotifyExitOnce();
        base.OnExiting(sender, args);
    }

    /// <summary>Hands the world to the exit callback, once, however the run ends.</summary>
    public void NotifyExitOnce()
    {
        if (_exitNotified || _world == null) return;
        _exitNotified = true;
        if (_frameOpen)
        {
            _frameOpen = false;
            _world.FinishFrame();
        }
        try { _options.OnExit?.Invoke(_world); }
        catch (Exception e)
        {
            Failure ??= e;
            _log.LogError(e, "The exit step failed");
        }
    }

    /// <summary>Lets the cache and screenshot writers finish before the process goes.</summary>
    public void WaitForBackgroundWork()
    {
        try { Task.WaitAll([.. _background], TimeSpan.FromSeconds(20)); }
        catch (AggregateException) { }
    }

    /// <summary>Lets go of the sounds, textures and fonts this game made.</summary>
    public void ReleaseContent()
    {
        _audio?.Dispose();
        _painter?.Dispose();
        _art?.Atlas.Dispose();
        _replays?.Dispose();
        (_audio, _painter, _art, _replays) = (null, null, null, null);
    }

    public void HideWindow() => _modes.Hide();

    protected override void Dispose(bool disposing)
    {
        if (disposing) ReleaseContent();
        base.Dispose(disposing);
    }
}
