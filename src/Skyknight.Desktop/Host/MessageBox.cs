using System.Runtime.InteropServices;
using System.Text;

namespace Skyknight.Desktop.Host;

/// <summary>A small message window for a launch that stops before its own window opens, so a player who started the game from a menu sees why.</summary>
internal static class MessageBox
{
    const uint SdlMessageBoxError = 0x10;

    /// <summary>Shows the message and waits for the player to close it; does nothing without a display.</summary>
    public static void ShowError(string title, string message)
    {
        WindowClass.BeforeVideo();
        try { SDL_ShowSimpleMessageBox(SdlMessageBoxError, Z(title), Z(message), IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static byte[] Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_ShowSimpleMessageBox(uint flags, byte[] title, byte[] message, IntPtr window);
}
