using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>Window tests need an X display; without one they skip, unless CI says a display must be there.</summary>
internal static class Display
{
    public const string RequireVariable = "SKYKNIGHT_REQUIRE_DISPLAY";

    public static void RequireOrSkip()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail(RequireVariable + "=1 but DISPLAY is not set: the window tests need an X display (run them under xvfb-run)");
        Skip.If(true, "no display: DISPLAY is not set, so no window can open (run under xvfb-run; " + RequireVariable + "=1 turns this into a failure)");
    }

    /// <summary>
    /// The size of the display's default screen, as the X server has it: xvfb-run's own 1280x1024,
    /// CI's 1920x1080, or whatever screen a developer runs the tests on.
    /// </summary>
    public static (int Width, int Height) ScreenSize()
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be opened");
        try
        {
            int screen = XDefaultScreen(display);
            return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
