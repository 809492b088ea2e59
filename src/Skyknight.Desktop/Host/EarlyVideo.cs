using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Starts SDL's video (the display connection, its extensions and input method tables: 10-15 ms)
/// on another thread while the launch reads its settings, on Linux where SDL's video is not tied
/// to one thread. The window's own start (MonoGame's) waits for it and then finds it done; SDL
/// counts the two starts, so nothing else changes.
/// </summary>
internal static class EarlyVideo
{
    const uint SdlInitVideo = 0x20;
    static Task? _started;

    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || _started != null) return;
        WindowClass.BeforeVideo();
        _started = Task.Run(() =>
        {
            try { _ = SDL_Init(SdlInitVideo); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        });
    }

    /// <summary>Before the window starts SDL itself: two starts must not run at once.</summary>
    public static void Wait() => _started?.Wait();

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_Init(uint flags);
}
