using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Skyknight.Desktop.Host.Input;

/// <summary>
/// The mouse as SDL keeps it for our window. Its window-relative state follows the pointer while a
/// button is held (a drag), where the global state MonoGame reads stays frozen under some X servers.
/// A press that is let go again before the next frame (a touchpad tap, a quick click) is kept
/// through an event watch, so it still counts as one frame down.
/// </summary>
internal static class SdlMouse
{
    const string Library = SdlLibrary.Name;
    const uint MouseButtonDown = 0x401;
    const byte LeftButton = 1;
    const uint LeftMask = 1;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button, state, clicks, padding, x, y.
    const int ButtonOffset = 16;
    const int XOffset = 20;
    const int YOffset = 24;

    // Kept alive for as long as SDL may call it: for the process.
    static readonly EventFilter s_watch = OnEvent;
    static bool s_installed;
    static volatile bool s_pressed;
    static int s_pressX, s_pressY;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    /// <summary>The pointer in window pixels and whether the left button is down (or went down since the last read).</summary>
    public static (Point Position, bool LeftDown) Read()
    {
        if (!s_installed)
        {
            SDL_AddEventWatch(s_watch, IntPtr.Zero);
            s_installed = true;
        }
        uint buttons = SDL_GetMouseState(out int x, out int y);
        bool down = (buttons & LeftMask) != 0;
        if (s_pressed)
        {
            s_pressed = false;
            if (!down) return (new Point(s_pressX, s_pressY), true);
        }
        return (new Point(x, y), down);
    }

    /// <summary>The pointer on the desktop: it moves only when the mouse does, not when the window moves or opens under it.</summary>
    public static Point Global()
    {
        SDL_GetGlobalMouseState(out int x, out int y);
        return new Point(x, y);
    }

    static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        if (sdlEvent != IntPtr.Zero && (uint)Marshal.ReadInt32(sdlEvent) == MouseButtonDown && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
        {
            s_pressX = Marshal.ReadInt32(sdlEvent, XOffset);
            s_pressY = Marshal.ReadInt32(sdlEvent, YOffset);
            s_pressed = true;
        }
        return 1;
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern uint SDL_GetMouseState(out int x, out int y);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern uint SDL_GetGlobalMouseState(out int x, out int y);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);
}
