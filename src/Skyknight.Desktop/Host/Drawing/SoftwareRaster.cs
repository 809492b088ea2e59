using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Mesa's software rasterisers (llvmpipe, softpipe) start one thread per core by default, and on
/// a machine without a graphics card they fight the game's own threads for the cores: fewer,
/// busier threads draw the same frames at 60 a second for less of the machine. The thread count
/// is read from LP_NUM_THREADS when the GL context is made, so it is chosen before the window
/// opens; a value the player set is kept. Only the software rasterisers read it: with a graphics
/// card nothing changes.
/// </summary>
internal static class SoftwareRaster
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Rasteriser threads when the player set none (measured at 1080p, see docs/performance.md).</summary>
    public const int Threads = 4;

    static string? _choice;

    /// <summary>
    /// Sets LP_NUM_THREADS for this process unless it is set already; before anything starts GL
    /// or SDL's video (it is read once, when the context is made). Linux only, where Mesa is the
    /// usual GL; elsewhere nothing is done.
    /// </summary>
    public static void ChooseThreads()
    {
        if (_choice != null || !OperatingSystem.IsLinux()) return;
        var own = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(own))
        {
            _choice = own + " rasteriser threads, as LP_NUM_THREADS was set";
            return;
        }
        int threads = Math.Clamp(Environment.ProcessorCount, 1, Threads);
        string value = threads.ToString(CultureInfo.InvariantCulture);
        // The C library's environment, which Mesa reads; .NET's own copy is kept in step.
        if (!Skyknight.Platform.Posix.SetNativeEnvironment(Variable, value)) return;
        Environment.SetEnvironmentVariable(Variable, value);
        _choice = value + " rasteriser threads (of " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " cores), chosen by the game";
    }

    /// <summary>Once the GL context is current: names the renderer, and the thread count when it is a software rasteriser.</summary>
    public static void LogRenderer(ILogger log)
    {
        string? renderer = RendererName();
        if (renderer == null) return;
        bool software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        if (software) log.LogInformation("Drawing with the software rasteriser {Renderer}: {Threads}", renderer, _choice ?? "its own thread count");
        else log.LogInformation("Drawing with {Renderer}", renderer);
    }

    const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GlGetString(uint name);

    /// <summary>GL_RENDERER of the current context, or null when it cannot be asked.</summary>
    static string? RendererName()
    {
        try
        {
            var proc = SDL_GL_GetProcAddress("glGetString");
            if (proc == IntPtr.Zero) return null;
            var getString = Marshal.GetDelegateForFunctionPointer<GlGetString>(proc);
            var s = getString(GlRenderer);
            return s == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string proc);
}
