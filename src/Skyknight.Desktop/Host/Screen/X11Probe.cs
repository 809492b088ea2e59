using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Host.Screen;

/// <summary>
/// Asks the X server whether a window manager runs. Full screen on X11 is something the window manager
/// does; without one a request for it changes nothing, so the host makes the window that size itself.
/// </summary>
internal static class X11Probe
{
    const int SdlSysWmX11 = 2;
    const string Sdl = SdlLibrary.Name;
    const string X11 = "libX11.so.6";

    /// <summary>True or false on X11; null elsewhere or when the server cannot be asked.</summary>
    public static bool? HasWindowManager(IntPtr sdlWindow)
    {
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return null;
        try
        {
            if (!TryX11(sdlWindow, out var display)) return null;
            IntPtr root = XDefaultRootWindow(display);
            IntPtr check = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", onlyIfExists: true);
            if (check == IntPtr.Zero) return false;
            int status = XGetWindowProperty(display, root, check, 0, 1, false, IntPtr.Zero,
                out _, out _, out nuint items, out _, out IntPtr data);
            if (data != IntPtr.Zero) XFree(data);
            return status == 0 && items > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            return null;
        }
    }

    static bool TryX11(IntPtr sdlWindow, out IntPtr display)
    {
        display = IntPtr.Zero;
        if (IntPtr.Size != 8) return false;
        // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then the union, whose X11 part
        // starts with the Display pointer. The union is at most 64 bytes; the buffer is larger.
        var info = new byte[128];
        SDL_GetVersion(info);
        if (SDL_GetWindowWMInfo(sdlWindow, info) == 0) return false;
        if (BitConverter.ToInt32(info, 4) != SdlSysWmX11) return false;
        display = (IntPtr)BitConverter.ToInt64(info, 8);
        return display != IntPtr.Zero;
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern void SDL_GetVersion([In, Out] byte[] version);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_GetWindowWMInfo(IntPtr window, [In, Out] byte[] info);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr requestedType,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    static extern int XFree(IntPtr data);
}
