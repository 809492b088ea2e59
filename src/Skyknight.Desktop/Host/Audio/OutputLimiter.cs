using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Host.Audio;

/// <summary>
/// Turns on OpenAL Soft's limiter on the final mix, so a busy fight at full volume is brought under
/// full scale instead of clipping. OpenAL Soft uses it by itself only for integer output; devices that
/// take floating-point samples (sound servers, the wave writer) would otherwise get samples over 1.
/// </summary>
internal static class OutputLimiter
{
    const int AlcOutputLimiterSoft = 0x199A;
    const int AlcTrue = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetCurrentContext();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetContextsDevice(IntPtr context);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate byte IsExtensionPresent(IntPtr device, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddress(IntPtr device, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void GetIntegerv(IntPtr device, int param, int size, [Out] int[] values);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate byte ResetDevice(IntPtr device, [In] int[] attributes);

    // The library MonoGame plays through: first the names of the copy it ships on each system (the
    // one it has loaded), then the names a system's own OpenAL Soft goes by.
    static readonly string[] LibraryNames = ["libopenal.so", "openal.dll", "libopenal.dylib", "libopenal.so.1", "soft_oal.dll", "OpenAL32.dll", "libopenal.1.dylib"];

    /// <summary>Asks the current device for its limiter; true when it is on. Never throws: without it the mix only loses its safety net.</summary>
    public static bool TryEnable(ILogger log)
    {
        try
        {
            if (!TryLoad(out var lib))
            {
                log.LogInformation("Output limiter: the OpenAL library was not found; the mix has no limiter");
                return false;
            }
            var device = Get<GetContextsDevice>(lib, "alcGetContextsDevice")(Get<GetCurrentContext>(lib, "alcGetCurrentContext")());
            if (device == IntPtr.Zero) return false;
            if (Get<IsExtensionPresent>(lib, "alcIsExtensionPresent")(device, "ALC_SOFT_output_limiter") == 0)
            {
                log.LogInformation("Output limiter: not offered by this OpenAL; the mix has no limiter");
                return false;
            }
            var address = Get<GetProcAddress>(lib, "alcGetProcAddress")(device, "alcResetDeviceSOFT");
            if (address == IntPtr.Zero) return false;
            var reset = Marshal.GetDelegateForFunctionPointer<ResetDevice>(address);
            if (reset(device, [AlcOutputLimiterSoft, AlcTrue, 0]) == 0)
            {
                log.LogInformation("Output limiter: the device refused it; the mix has no limiter");
                return false;
            }
            var value = new int[1];
            Get<GetIntegerv>(lib, "alcGetIntegerv")(device, AlcOutputLimiterSoft, 1, value);
            return value[0] == AlcTrue;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException or InvalidOperationException)
        {
            log.LogInformation("Output limiter: could not be asked for ({Reason}); the mix has no limiter", e.Message);
            return false;
        }
    }

    static bool TryLoad(out IntPtr lib)
    {
        foreach (var name in LibraryNames)
            if (NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    static T Get<T>(IntPtr lib, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));
}
