using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Host;

/// <summary>
/// The window's class on X11 (WM_CLASS) and its application id on Wayland: "skyknight", matching
/// the desktop entry, however the program was started. Without it SDL names the window after the
/// executable, which is "dotnet" for <c>dotnet skyknight.dll</c>, and taskbars group it wrongly.
/// SDL reads these when its video starts, from its own C environment; a class the player set there
/// already is kept.
/// </summary>
internal static class WindowClass
{
    public const string Name = "skyknight";

    static readonly string[] Variables = ["SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS"];
    static int s_set;

    /// <summary>Before SDL's video first starts (the early start included); once is enough.</summary>
    public static void BeforeVideo()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Interlocked.Exchange(ref s_set, 1) != 0) return;
        try
        {
            foreach (var variable in Variables)
            {
                _ = SDL_setenv(variable, Name, overwrite: 0);
                // Also as a hint, which newer SDL versions read instead of the variable.
                _ = SDL_SetHintWithPriority(variable, Marshal.PtrToStringUTF8(SDL_getenv(variable)) ?? Name, HintNormal);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    const int HintNormal = 1;

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern IntPtr SDL_getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_SetHintWithPriority([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int priority);
}
