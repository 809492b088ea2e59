using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Host;

/// <summary>The system clipboard, through the SDL library MonoGame already loads. Works once the window exists.</summary>
public static class Clipboard
{
    const string Sdl = SdlLibrary.Name;

    [DllImport(Sdl, EntryPoint = "SDL_SetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    /// <summary>Puts text on the clipboard; false when there is no clipboard (no window yet, no display).</summary>
    public static bool SetText(string text)
    {
        if (DesktopHost.Current == null) return false;
        try
        {
            // SDL reports failure by its return value; its error string may be stale.
            return SDL_SetClipboardText(text ?? "") == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
