using System.Runtime.InteropServices;
using Skyknight.Desktop.Host;

namespace Skyknight.InputProbe;

/// <summary>
/// A gamepad made of software inside SDL, the library MonoGame reads pads through. Attached as a game
/// controller, SDL maps it as a standard pad by itself: buttons in SDL's own order, six axes with the
/// triggers at rest. MonoGame's GamePad.GetState then sees it as it would a real one.
/// </summary>
internal sealed class VirtualPad
{
    const string Library = SdlLibrary.Name;
    const int GameControllerType = 1;
    const int Axes = 6;

    /// <summary>SDL's game controller buttons, in the order a virtual controller's buttons are numbered.</summary>
    public enum Button
    {
        A, B, X, Y, Back, Guide, Start, LeftStick, RightStick, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight,
        Count,
    }

    readonly int _device;
    readonly IntPtr _joystick;

    VirtualPad(int device, IntPtr joystick)
    {
        _device = device;
        _joystick = joystick;
    }

    public bool Attached { get; private set; } = true;

    /// <summary>Plugs the pad in (on the game's thread, once SDL runs); null with the reason when SDL cannot.</summary>
    public static VirtualPad? Attach(out string? failure)
    {
        int device = SDL_JoystickAttachVirtual(GameControllerType, Axes, (int)Button.Count, 0);
        if (device < 0)
        {
            failure = "SDL_JoystickAttachVirtual: " + Error();
            return null;
        }
        var joystick = SDL_JoystickOpen(device);
        if (joystick == IntPtr.Zero)
        {
            failure = "SDL_JoystickOpen: " + Error();
            SDL_JoystickDetachVirtual(device);
            return null;
        }
        failure = null;
        return new VirtualPad(device, joystick);
    }

    public void Set(Button button, bool down)
    {
        if (Attached) SDL_JoystickSetVirtualButton(_joystick, (int)button, down ? (byte)1 : (byte)0);
    }

    /// <summary>Pulls the pad out.</summary>
    public void Detach()
    {
        if (!Attached) return;
        Attached = false;
        SDL_JoystickClose(_joystick);
        SDL_JoystickDetachVirtual(_device);
    }

    static string Error() => Marshal.PtrToStringUTF8(SDL_GetError()) ?? "";

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern int SDL_JoystickAttachVirtual(int type, int naxes, int nbuttons, int nhats);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern int SDL_JoystickDetachVirtual(int deviceIndex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr SDL_JoystickOpen(int deviceIndex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_JoystickClose(IntPtr joystick);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern int SDL_JoystickSetVirtualButton(IntPtr joystick, int button, byte value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr SDL_GetError();
}
