using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// The Windows build is a windowed program, which starts with no console: started from one
/// (<c>skyknight.exe --help</c> in a terminal), it attaches to that console first, so what it
/// prints (help, version, a headless run's lines, errors) shows there. Output sent to a file or a
/// pipe is left going there. Elsewhere, and for a console program, this does nothing.
/// </summary>
internal static class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutput = -11;
    const int StdError = -12;

    /// <summary>Before anything is written.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            IntPtr output = GetStdHandle(StdOutput), error = GetStdHandle(StdError);
            // Both already go somewhere (a console program, or output redirected): nothing to do.
            if (Usable(output) && Usable(error)) return;
            if (!AttachConsole(AttachParentProcess)) return; // started from Explorer: no console, and none is wanted
            // A stream the launch redirected stays redirected; only the missing one goes to the console.
            if (Usable(output)) SetStdHandle(StdOutput, output);
            if (Usable(error)) SetStdHandle(StdError, error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static bool Usable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool SetStdHandle(int which, IntPtr handle);
}
