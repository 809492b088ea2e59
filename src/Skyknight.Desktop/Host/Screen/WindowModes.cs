using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Screen;

/// <summary>
/// Full screen or a window, for the settings' control and the keys alike (the world's display asks,
/// this switches between frames). Full screen is a borderless window of the display's size; where no
/// window manager would make the window full screen, the window itself is made borderless and that size.
/// </summary>
internal sealed class WindowModes : IDisplayHost
{
    const string Sdl = SdlLibrary.Name;
    const int SdlWindowPosCentered = 0x2FFF0000;
    const uint SdlWindowHidden = 0x8;
    const uint SdlWindowMinimized = 0x40;

    readonly GraphicsDeviceManager _graphics;
    readonly GameWindow _window;
    readonly ILogger _log;
    Point _windowedSize;
    /// <summary>Where the window's picture (not the manager's frame) was before full screen; null until it first goes.</summary>
    Point? _windowedPosition;
    /// <summary>Frames left in which the window is checked and put back where it was after full screen.</summary>
    int _placingFrames;
    bool _want;
    bool _pending;
    bool _resizing;
    bool _ownFullscreen;
    bool _placeOwnFullscreen;
    bool _windowFlagsWork = true;

    /// <summary>
    /// The graphics device of <paramref name="game"/>'s window and its modes: at the size asked for,
    /// or the size the player last left it (fitted to this display), full screen as asked.
    /// </summary>
    public static (GraphicsDeviceManager Graphics, WindowModes Modes) Open(Microsoft.Xna.Framework.Game game, int width, int height, bool fullscreen, WindowSettings? saved, ILogger log)
    {
        int w = width > 0 ? width : HostOptions.DefaultWidth, h = height > 0 ? height : HostOptions.DefaultHeight;
        // The mode is the player's setting (or this launch's command line); window.json keeps the size.
        if (saved != null)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var fitted = saved.FitTo(mode.Width, mode.Height, log);
            (w, h) = (fitted.Width, fitted.Height);
        }
        var graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false, // fullscreen is a borderless window of the desktop's size
            GraphicsProfile = GraphicsProfile.HiDef,
            // Sprites need no depth buffer, and without one a software rasteriser can take its fast
            // path for opaque quads.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        game.Window.AllowUserResizing = true;
        return (graphics, new WindowModes(graphics, game.Window, new Point(w, h), fullscreen, log));
    }

    public WindowModes(GraphicsDeviceManager graphics, GameWindow window, Point windowedSize, bool fullscreen, ILogger log)
    {
        _graphics = graphics;
        _window = window;
        _windowedSize = windowedSize;
        _log = log;
        _want = fullscreen;
        if (fullscreen)
        {
            if (X11Probe.HasWindowManager(_window.Handle) == false)
            {
                // Made at the display's size from the start; the border goes and it moves to the corner once it exists.
                var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = display.Width;
                _graphics.PreferredBackBufferHeight = display.Height;
                _ownFullscreen = _placeOwnFullscreen = true;
            }
            else SetBackBuffer(true);
        }
        _window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>The size the window has (or will have again) when it is not full screen.</summary>
    public Point WindowedSize => _windowedSize;

    public bool Fullscreen => _want;

    public void SetFullscreen(bool on)
    {
        if (on == _want) return;
        _want = on;
        _placingFrames = 0;
        _pending = true;
    }

    /// <summary>Switches when a switch was asked for; the host calls it between frames.</summary>
    public void ApplyPending()
    {
        if (_placeOwnFullscreen)
        {
            _placeOwnFullscreen = false;
            PlaceOwnFullscreen();
        }
        if (_placingFrames > 0)
        {
            _placingFrames--;
            if (_windowedPosition is { } at && _window.Position != at) RestorePosition();
        }
        if (!_pending) return;
        _pending = false;
        bool now = _graphics.IsFullScreen || _ownFullscreen;
        if (_want == now) return;
        if (_want) EnterFullscreen();
        else LeaveFullscreen();
    }

    void EnterFullscreen()
    {
        RememberWindowedSize();
        if (X11Probe.HasWindowManager(_window.Handle) == false && TryOwnFullscreen()) return;
        SetBackBuffer(true);
        Apply();
    }

    void LeaveFullscreen()
    {
        if (_ownFullscreen)
        {
            _ownFullscreen = false;
            TrySdl(() => SDL_SetWindowBordered(_window.Handle, 1));
            SetBackBuffer(false);
            Apply();
            var at = _windowedPosition ?? new Point(SdlWindowPosCentered, SdlWindowPosCentered);
            TrySdl(() => SDL_SetWindowPosition(_window.Handle, at.X, at.Y));
            return;
        }
        SetBackBuffer(false);
        Apply();
        RestorePosition();
        // The manager gives the window its frame back a few frames later, and until then a move
        // places the frame, not the picture, where the picture was: so it is checked again.
        _placingFrames = PlacingFrames;
    }

    const int PlacingFrames = 30;

    /// <summary>
    /// Back where the player had it. Left to itself the window would be centred, or put back by the
    /// manager offset by its own frame (a little further down and right on every trip).
    /// </summary>
    void RestorePosition()
    {
        if (_windowedPosition is not { } at) return;
        try { _window.Position = at; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _log.LogInformation("The window could not be put back where it was ({Reason})", e.Message);
        }
    }

    /// <summary>No window manager: a borderless window covering the display, which the game treats as full screen.</summary>
    bool TryOwnFullscreen()
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (!TrySdl(() => SDL_SetWindowBordered(_window.Handle, 0))) return false;
        _ownFullscreen = true;
        _graphics.IsFullScreen = false;
        _graphics.PreferredBackBufferWidth = display.Width;
        _graphics.PreferredBackBufferHeight = display.Height;
        Apply();
        PlaceOwnFullscreen();
        return true;
    }

    void PlaceOwnFullscreen()
    {
        TrySdl(() =>
        {
            SDL_SetWindowBordered(_window.Handle, 0);
            SDL_SetWindowPosition(_window.Handle, 0, 0);
        });
        _log.LogInformation("No window manager: full screen is a borderless window of the display's size ({Width}x{Height})",
            _graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
    }

    void RememberWindowedSize()
    {
        if (_graphics.IsFullScreen || _ownFullscreen) return;
        var b = _window.ClientBounds;
        if (b.Width > 0 && b.Height > 0)
        {
            _windowedSize = new Point(b.Width, b.Height);
            _windowedPosition = new Point(b.X, b.Y);
        }
    }

    void SetBackBuffer(bool fullscreen)
    {
        if (fullscreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.IsFullScreen = fullscreen;
    }

    void Apply()
    {
        _resizing = true;
        try { _graphics.ApplyChanges(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            _log.LogWarning("The window mode could not be changed ({Reason})", e.Message);
        }
        finally { _resizing = false; }
    }

    /// <summary>The player resized the window: the picture follows, and that size is kept.</summary>
    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen || _ownFullscreen) return;
        var b = _window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised: nothing to fit
        var pp = _graphics.GraphicsDevice?.PresentationParameters;
        if (_graphics.PreferredBackBufferWidth == b.Width && _graphics.PreferredBackBufferHeight == b.Height
            && pp != null && pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _windowedSize = new Point(b.Width, b.Height);
        Apply();
    }

    bool TrySdl(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _log.LogInformation("The window cannot be reshaped here ({Reason})", e.Message);
            return false;
        }
    }

    /// <summary>Whether a frame can be drawn: a back buffer and a window that is neither hidden nor minimised.</summary>
    public bool CanDraw(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        if (pp.BackBufferWidth <= 0 || pp.BackBufferHeight <= 0) return false;
        var bounds = _window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return false;
        if (!_windowFlagsWork) return true;
        try
        {
            uint flags = SDL_GetWindowFlags(_window.Handle);
            return (flags & (SdlWindowHidden | SdlWindowMinimized)) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _windowFlagsWork = false;
            return true;
        }
    }

    /// <summary>Takes the window off the screen (it stays made: see the host's note on Mesa).</summary>
    public void Hide()
    {
        try { SDL_HideWindow(_window.Handle); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern uint SDL_GetWindowFlags(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern void SDL_HideWindow(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern void SDL_SetWindowBordered(IntPtr window, int bordered);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern void SDL_SetWindowPosition(IntPtr window, int x, int y);
}
