using System.Runtime.InteropServices;
using System.Text;

namespace Skyknight.Desktop.Host;

/// <summary>A small message window for a launch that stops before its own window opens, so a player who started the game from a menu sees why.</summary>
internal static class MessageBox
{
    const uint SdlMessageBoxError = 0x10;

    /// <summary>How long a stopping launch shows its message at most: long enough to read two lines, short enough that nothing waits on it.</summary>
    public static readonly TimeSpan ShownFor = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Shows the message for <see cref="ShownFor"/> at most (the player may close it sooner), then
    /// returns: a launch that stops never waits for a click. The caller ends the process at once, with
    /// <paramref name="exitCode"/>. Nothing shows where no one could see it (no display).
    /// </summary>
    public static void ShowError(string title, string message, int exitCode = Cli.Launcher.ExitBadArguments) => ShowBriefly(title, message, ShownFor, exitCode);

    /// <summary>As <see cref="ShowError"/>, for <paramref name="showFor"/> at most.</summary>
    public static void ShowBriefly(string title, string message, TimeSpan showFor, int exitCode)
    {
        if (!SomeoneCanSee()) return;
        if (OperatingSystem.IsMacOS())
        {
            // The system's alerts live on the main thread: shown here, and the process ends from
            // another thread when the time is up.
            var ender = new Thread(() =>
            {
                Thread.Sleep(showFor);
                Environment.Exit(exitCode);
            })
            { IsBackground = true, Name = "message box timer" };
            ender.Start();
            Show(title, message);
            return;
        }
        var shown = new Thread(() => Show(title, message)) { IsBackground = true, Name = "message box" };
        shown.Start();
        if (shown.Join(showFor)) return;
        // SDL shows its box on X11 from a child process of ours, which would outlive this one (and keep
        // its output open) until clicked: it goes now.
        if (OperatingSystem.IsLinux()) EndChildren();
    }

    /// <summary>Ends this process's own child processes (the only one at this point is the box's).</summary>
    static void EndChildren()
    {
        int me = Environment.ProcessId;
        try
        {
            foreach (var entry in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(entry), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || pid == me) continue;
                if (ParentOf(entry) != me) continue;
                try
                {
                    // A forked copy of us runs no .NET code that would answer a polite signal: SIGKILL.
                    using var child = System.Diagnostics.Process.GetProcessById(pid);
                    child.Kill();
                    child.WaitForExit(1000);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The parent process of a /proc entry, from its stat line (after the name in brackets, which may hold anything); 0 when unknown.</summary>
    static int ParentOf(string procEntry)
    {
        try
        {
            var stat = File.ReadAllText(Path.Combine(procEntry, "stat"));
            int close = stat.LastIndexOf(')');
            if (close < 0) return 0;
            var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 1 && int.TryParse(fields[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int parent) ? parent : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Whether a window would be seen: a desktop session, or on Linux a display to show it on.</summary>
    static bool SomeoneCanSee()
    {
        if (OperatingSystem.IsWindows()) return Environment.UserInteractive;
        if (OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    static void Show(string title, string message)
    {
        WindowClass.BeforeVideo();
        try { SDL_ShowSimpleMessageBox(SdlMessageBoxError, Z(title), Z(message), IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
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
