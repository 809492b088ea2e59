using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Desktop.Host.Audio;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Desktop.Host.Input;
using Skyknight.Desktop.Host.Screen;
using Skyknight.Game;
using Skyknight.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host;

/// <summary>
/// MonoGame's side of the host. Each tick: devices into the world, the world's update, the sound
/// players mirrored; then the frame is drawn and the world finishes it.
/// </summary>
internal sealed partial class HostGame : Microsoft.Xna.Framework.Game
{
    const string Title = "Skyknight";

    /// <summary>Undrawn frames run unpaced while the window opens (a window that stays hidden is paced after these).</summary>
    const int UnpacedOpeningFrames = 4;

    readonly HostOptions _options;
    readonly ILogger _log;
    readonly DesktopHost.StartupWork _startup;
    readonly GameAssets _assets;
    readonly string _spritesDir;
    readonly string _fontsDir;
    readonly GraphicsDeviceManager _graphics;
    readonly WindowModes _modes;
    readonly List<Task> _background = new(4);
    readonly ScreenshotRequests _screenshots;
    World? _world;
    AudioBridge? _audio;
    SpriteAtlas? _atlas;
    AtlasRescaler? _rescaler;
    SpriteDrawer? _drawer;
    TextRenderer? _text;
    WorldRenderer? _worldRenderer;
    UiRenderer? _uiRenderer;
    DeviceInput? _input;
    FramePacer? _pacer;
    readonly RedrawGate _redraw = new();
    bool _skipPresent;
    bool _frameOpen;
    bool _exitNotified;
    bool _finalShotTaken;
    long _framesFinished;
    long _framesDrawn;

    /// <param name="saved">The last launch's window, when the command line named none.</param>
    public HostGame(HostOptions options, ILogger log, WindowSettings? saved, DesktopHost.StartupWork startup, GameAssets assets)
    {
        _startup = startup;
        _assets = assets;
        _fontsDir = assets.PathOf("fonts");
        _options = options;
        _log = log;
        _spritesDir = assets.PathOf("sprites");
        _screenshots = new ScreenshotRequests(log, _background);
        (_graphics, _modes) = WindowModes.Open(this, options.Width, options.Height, options.Fullscreen, saved, log);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
    }

    /// <summary>The failure that ended the run, if any.</summary>
    public Exception? Failure { get; private set; }

    protected override void LoadContent()
    {
        Trace("window open");
        SoftwareRaster.LogRenderer(_log);
        // Both were made while the window opened; a failure to make the world ends the run here.
        _audio = _startup.Audio.GetAwaiter().GetResult();
        _world = _startup.World.GetAwaiter().GetResult();
        // A replay keeps the mode it recorded; only the game's own world drives the window.
        if (_options.Replay == null) _world.Display.Host = _modes;
        _audio.Attach(_world);

        // Art still being made (a first start): the driver can compile the first frame's shaders meanwhile.
        if (!_startup.Atlas.IsCompleted) ShaderWarmup.Run(GraphicsDevice, () => _startup.Atlas.IsCompleted);
        var (image, save) = _startup.Atlas.GetAwaiter().GetResult();
        Trace("atlas ready");
        _options.Metrics.AtlasFromCache = image.FromCache;
        _atlas = new SpriteAtlas(GraphicsDevice, image, _log, _spritesDir);
        _rescaler = new AtlasRescaler(_atlas, _spritesDir, string.IsNullOrEmpty(_options.CacheDir) || !_options.KeepAtlas ? null : Path.Combine(_options.CacheDir, "atlas"), _options.ArtOnDemand, _log, _background);
        if (save)
        {
            var dir = Path.Combine(_options.CacheDir, "atlas");
            _background.Add(Task.Run(() =>
            {
                AtlasLoader.SaveQuietly(dir, image, _log);
                foreach (var page in image.Pages) page.Release();
            }));
        }
        else foreach (var page in image.Pages) page.Release();
        _drawer = new SpriteDrawer(GraphicsDevice, _atlas);
        _text = new TextRenderer(_startup.Fonts.GetAwaiter().GetResult(), _fontsDir, _log);
        _worldRenderer = new WorldRenderer();
        _uiRenderer = new UiRenderer();
        _input = new DeviceInput(_world, _log, Window);
        if (_options.Replay == null)
        {
            // Sharing a score: the frame just drawn, the clipboard, and the game's cache folder.
            _world.Sharing.Capture = new BackBufferCapture(GraphicsDevice);
            _world.Sharing.Clipboard = Clipboard.SetText;
            _world.Sharing.CacheFolder = EnsureFolder(_options.CacheDir);
        }
        SetUpReplays();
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
        if (_options.Frames > 0 && _framesFinished >= _options.Frames) return;
        if (_options.Stop.IsCancellationRequested)
        {
            // Asked to stop (SIGTERM and the like): the same way out as a closed window.
            Exit();
            return;
        }
        // Until the first picture is drawn the window is still opening, with nothing on screen to keep
        // in step with: waiting for the next refresh then only makes the first frame a refresh late.
        if (_framesDrawn > 0 || _framesFinished >= UnpacedOpeningFrames) _pacer!.WaitForFrame();
        // The art follows the window when it grows.
        var size = GraphicsDevice.PresentationParameters;
        _rescaler!.Check(size.BackBufferWidth, size.BackBufferHeight);
        _options.Metrics.ArtScale = _atlas!.Scale;
        _input!.PollKeys();
        if (UpdateReplay(gameTime))
        {
            base.Update(gameTime);
            return;
        }
        if (_options.FaultFrame > 0 && world.FrameCount + 1 == _options.FaultFrame)
            throw new InvalidOperationException("the test fault asked for before frame " + _options.FaultFrame);

        HandleWindowKeys();
        _modes.ApplyPending();
        var pp = GraphicsDevice.PresentationParameters;
        _input!.Update(world, IsActive, pp.BackBufferWidth, pp.BackBufferHeight);
        world.Sharing.ScreenWidth = pp.BackBufferWidth;
        world.Sharing.ScreenHeight = pp.BackBufferHeight;
        _options.BeforeFrame?.Invoke(world);
        world.Update((float)(_options.FrameSeconds > 0 ? _options.FrameSeconds : gameTime.ElapsedGameTime.TotalSeconds));
        // Sounds are made once the first frame is on screen (or the window stays hidden a second).
        if (_framesDrawn > 0 || _framesFinished >= 60) _audio!.Start();
        _audio!.Sync();
        _frameOpen = true;
        IsMouseVisible = _input.CursorVisible;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_frameOpen && _view == null) return;
        bool last = _view != null ? !_view.Watching && _view.AtEnd : _options.Frames > 0 && _framesFinished + 1 >= _options.Frames;
        if (_modes.CanDraw(GraphicsDevice) && !_redraw.ShouldDraw(DrawFrame(probe: true), IsActive, _framesDrawn == 0 || last || _screenshots.Pending))
        {
            // The same picture as on screen: neither drawn nor shown again.
            _options.Metrics.LastDrawCalls = 0;
            _options.Metrics.FramesSkipped = _redraw.Skipped;
            _skipPresent = true;
        }
        else if (_modes.CanDraw(GraphicsDevice))
        {
            DrawFrame();
            _framesDrawn++;
            if (_framesDrawn == 1)
            {
                _options.Metrics.StartupSeconds = DesktopHost.SecondsSinceProcessStart();
                _options.Metrics.HostStartupSeconds = _startup.SecondsSinceRun();
                _log.LogInformation("First frame drawn {Ms} ms after the start, {HostMs} ms of it in the host ({Atlas})",
                    (int)(_options.Metrics.StartupSeconds * 1000), (int)(_options.Metrics.HostStartupSeconds * 1000),
                    _options.Metrics.AtlasFromCache ? "atlas from the cache" : "art rasterised");
            }
            if (last && _options.ScreenshotPath != null)
            {
                SaveScreenshot(_options.ScreenshotPath);
                _finalShotTaken = true;
            }
            _screenshots.Serve(GraphicsDevice);
            base.Draw(gameTime);
        }
        FinishFrame();
    }

    /// <summary>
    /// Draws the current state of the world (or of the replay on screen) into the back buffer; or,
    /// probing, only returns the signature of what it would draw.
    /// </summary>
    ulong DrawFrame(bool probe = false)
    {
        var world = Drawn;
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        // A replay shows the screen it was played on; in a window of another size it is fitted in.
        bool fitted = FittedSize(world, ref w, ref h);
        if (fitted && !probe) BindFitTarget(w, h);
        var cam = world.Graphics.MainCamera;
        var clear = cam != null ? SpriteDrawer.Premultiply(cam.backgroundColor.WithAlpha(1f)) : XColor.Black;
        var d = _drawer!;
        if (probe)
        {
            d.BeginProbe();
            d.Mix((int)clear.PackedValue);
            d.Mix(w);
            d.Mix(h);
            d.Mix(_view == null ? 0 : _view.Watching ? 1 : 2);
            d.Mix(_back?.Look ?? -1);
        }
        else
        {
            // Cleared when the drawer first draws, unless its opaque pictures cover the frame.
            d.ClearTo(clear);
            _text!.BeginFrame();
            d.BeginFrame();
        }
        d.Begin();
        _worldRenderer!.Draw(world, d, w, h);
        _uiRenderer!.Draw(world, d, _text!, w, h);
        if (!fitted && !probe) DrawBack(d, new Rectangle(0, 0, w, h));
        d.End();
        if (probe) return d.EndProbe();
        if (fitted) EndFitted(d, pp.BackBufferWidth, pp.BackBufferHeight);
        _options.Metrics.LastDrawCalls = (int)device.Metrics.DrawCount;
        _options.Metrics.LastTextureBinds = (int)device.Metrics.TextureCount;
        _options.Metrics.LastQuads = (int)(device.Metrics.PrimitiveCount / 2);
        _options.Metrics.LastShadedShare = (double)(d.PixelsShaded + _text!.PixelsShaded) / ((long)w * h);
        _options.Metrics.LastSpriteCount = _worldRenderer.LastSprites;
        return 0;
    }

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
        if (_view != null)
        {
            _view.World.FinishFrame();
            return;
        }
        var world = _world!;
        world.FinishFrame();
        _framesFinished++;
        _options.AfterFrame?.Invoke(world);
        if ((_options.Frames > 0 && _framesFinished >= _options.Frames) || world.QuitRequested) Exit();
    }

    string? EnsureFolder(string dir)
    {
        if (string.IsNullOrEmpty(dir)) return null;
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.LogWarning("The cache folder {Dir} could not be made ({Reason}); sharing is off", dir, e.Message);
            return null;
        }
    }

    // ----- window -----

    /// <summary>Full screen on F11 or Alt+Enter; true when Esc has just gone down (the way out of a replay).</summary>
    bool HandleWindowKeys()
    {
        var keys = _input!.Latched;
        bool alt = keys.IsDown(Keys.LeftAlt) || keys.IsDown(Keys.RightAlt);
        bool toggle = keys.TakePress(Keys.F11) || (alt && keys.TakePress(Keys.Enter));
        bool escape = keys.TakePress(Keys.Escape);
        if (!IsActive) return false;
        if (toggle)
        {
            // The same switch as the settings' full-screen control, so the setting follows the key;
            // a launch that is a replay switches only the window (the replay keeps what it recorded).
            if (_options.Replay != null) _modes.SetFullscreen(!_modes.Fullscreen);
            else _world?.Display.ToggleFullscreen();
        }
        return escape;
    }

    // ----- screenshots -----

    public Task<bool> RequestScreenshot(string path) => _screenshots.Request(path);

    bool SaveScreenshot(string path) => _screenshots.SaveNow(GraphicsDevice, path);

    // ----- the end -----

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Also when no frame was drawn yet ("--frames 1" can end before the window first shows).
        if (_options.ScreenshotPath != null && !_finalShotTaken && _world != null && _drawer != null)
        {
            // Closed by the user: draw the last state once more and keep it.
            try
            {
                DrawFrame();
                SaveScreenshot(_options.ScreenshotPath);
            }
            catch (Exception e) { _log.LogWarning("The last frame could not be saved ({Reason})", e.Message); }
            _finalShotTaken = true;
        }
        _log.LogInformation("{Drawn} frames drawn, {Skipped} not drawn again (nothing on screen had changed)", _framesDrawn, _redraw.Skipped);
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
        _drawer?.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
        _fitTarget?.Dispose();
        _fitTarget = null;
        _audio = null;
        _drawer = null;
        _text = null;
        _atlas = null;
    }

    public void HideWindow() => _modes.Hide();

    protected override void Dispose(bool disposing)
    {
        if (disposing) ReleaseContent();
        base.Dispose(disposing);
    }
}
