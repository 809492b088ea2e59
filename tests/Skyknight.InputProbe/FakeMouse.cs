using System.Runtime.InteropServices;

namespace Skyknight.InputProbe;

/// <summary>
/// The X server's own test extension moving the pointer and pressing its button, as a real mouse
/// does: the events go through the server to SDL like any other, so a drag is a drag.
/// </summary>
internal sealed class FakeMouse : IDisposable
{
    IntPtr _display;

    FakeMouse(IntPtr display) => _display = display;

    /// <summary>A connection to the display the tests run on; null when there is none or no test extension.</summary>
    public static FakeMouse? Open()
    {
        try
        {
            var display = XOpenDisplay(null);
            return display == IntPtr.Zero ? null : new FakeMouse(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
