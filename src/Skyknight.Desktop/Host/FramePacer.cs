using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Holds the frame rate to the display's refresh by sleeping until each frame's start time.
/// Vertical sync alone is not enough: software GL, virtual displays and many compositors ignore
/// the swap interval, and the game would then redraw as fast as the processor allows. Deadlines
/// are absolute (one period after the last), so sleeping a little long now and then keeps the
/// average rate exact; when vertical sync does block, the deadline has passed by the time the next
/// frame starts and nothing sleeps. No busy wait: at worst a frame starts a millisecond late.
/// </summary>
internal sealed class FramePacer
{
    public const int DefaultRefreshHz = 60;
    const int MinRefreshHz = 24;
    const int MaxRefreshHz = 500;

    readonly long _period;
    long _next;

    public FramePacer(int refreshHz)
    {
        RefreshHz = refreshHz is >= MinRefreshHz and <= MaxRefreshHz ? refreshHz : DefaultRefreshHz;
        _period = Stopwatch.Frequency / RefreshHz;
    }

    public int RefreshHz { get; }

    /// <summary>Seconds between frames.</summary>
    public double PeriodSeconds => (double)_period / Stopwatch.Frequency;

    /// <summary>Sleeps until this frame may start; returns at once when it is already late.</summary>
    public void WaitForFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > _period)
        {
            // The first frame, or more than a frame behind (a hitch, a minimised window): start afresh.
            _next = now + _period;
            return;
        }
        long ms = (_next - now) * 1000 / Stopwatch.Frequency;
        if (ms >= 1) Thread.Sleep((int)ms);
        _next += _period;
    }

    /// <summary>The refresh rate of the display the window is on, or the default (with one line in the log) when SDL cannot tell.</summary>
    public static int RefreshOf(IntPtr window, ILogger? log = null)
    {
        string reason;
        try
        {
            int display = SDL_GetWindowDisplayIndex(window);
            if (display < 0) display = 0;
            if (SDL_GetCurrentDisplayMode(display, out var mode) == 0 && mode.RefreshRate > 0) return mode.RefreshRate;
            reason = "the display does not say";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }
        log?.LogInformation("The display's refresh rate is not known ({Reason}); frames are paced at {Rate} Hz", reason, DefaultRefreshHz);
        return DefaultRefreshHz;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct SdlDisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_GetWindowDisplayIndex(IntPtr window);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    static extern int SDL_GetCurrentDisplayMode(int displayIndex, out SdlDisplayMode mode);
}
