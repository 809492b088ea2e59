using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Host;

/// <summary>
/// SDL under one name for every call of ours (<see cref="Name"/>), mapped here to the file it is on
/// this system: <c>SDL2.dll</c>, <c>libSDL2-2.0.0.dylib</c> or <c>libSDL2-2.0.so.0</c>. The copy
/// MonoGame ships is looked for first, where MonoGame itself looks, so our calls reach the very
/// library MonoGame loaded (its window, its clipboard); the system's SDL only when there is none.
/// </summary>
internal static class SdlLibrary
{
    /// <summary>The name every <c>DllImport</c> of SDL uses.</summary>
    public const string Name = "SDL2";

    static readonly Lock s_gate = new();
    static IntPtr s_handle;
    static bool s_tried;

#pragma warning disable CA2255 // The resolver must be in place before the first SDL call, wherever that call comes from (the tests call in directly).
    [ModuleInitializer]
    internal static void RegisterForThisAssembly() => Use(typeof(SdlLibrary).Assembly);
#pragma warning restore CA2255

    /// <summary>Lets another assembly's SDL calls (a test program's) use <see cref="Name"/> too.</summary>
    public static void Use(Assembly assembly) => NativeLibrary.SetDllImportResolver(assembly, Resolve);

    /// <summary>The file SDL 2 is on for this kind of system.</summary>
    public static string FileName(OSPlatform os) =>
        os == OSPlatform.Windows ? "SDL2.dll"
        : os == OSPlatform.OSX ? "libSDL2-2.0.0.dylib"
        : "libSDL2-2.0.so.0";

    /// <summary>This system's kind, as <see cref="FileName"/> and <see cref="Candidates"/> take it.</summary>
    public static OSPlatform ThisSystem =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    /// <summary>
    /// Where to look when MonoGame cannot be asked, in MonoGame's order: beside its assembly (in an
    /// app bundle also the bundle's Frameworks folder; elsewhere the x64/x86 folders), the package's
    /// <c>runtimes/RID/native</c> folder of a build not published for one system, then beside the
    /// assembly. The runtime's own search by the plain file name comes after these.
    /// </summary>
    public static IEnumerable<string> Candidates(string folder, OSPlatform os, Architecture architecture)
    {
        string file = FileName(os);
        if (os == OSPlatform.OSX)
        {
            yield return Path.Combine(folder, file);
            yield return Path.Combine(folder, "..", "Frameworks", file);
        }
        else yield return Path.Combine(folder, architecture == Architecture.X86 ? "x86" : "x64", file);
        if (RuntimeFolder(os, architecture) is { } rid) yield return Path.Combine(folder, "runtimes", rid, "native", file);
        if (os != OSPlatform.OSX) yield return Path.Combine(folder, file);
    }

    static string? RuntimeFolder(OSPlatform os, Architecture architecture)
    {
        if (os == OSPlatform.OSX) return "osx";
        string arch = architecture switch
        {
            Architecture.X64 => "x64",
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            _ => "",
        };
        if (arch.Length == 0) return null;
        return (os == OSPlatform.Windows ? "win-" : "linux-") + arch;
    }

    static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != Name) return IntPtr.Zero;
        lock (s_gate)
        {
            if (s_tried) return s_handle;
            s_tried = true;
            s_handle = Load(assembly, searchPath);
            // Zero: the runtime reports the library as not found, and each caller falls back as it does without SDL.
            return s_handle;
        }
    }

    static IntPtr Load(Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (MonoGamesHandle() is var loaded && loaded != IntPtr.Zero) return loaded;
        var os = ThisSystem;
        string? monoGame = Path.GetDirectoryName(typeof(Microsoft.Xna.Framework.Game).Assembly.Location);
        string folder = string.IsNullOrEmpty(monoGame) ? AppContext.BaseDirectory : monoGame;
        foreach (var path in Candidates(folder, os, RuntimeInformation.ProcessArchitecture))
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return handle;
        // The runtime's own search (the application's native assets, then the system's libraries).
        return NativeLibrary.TryLoad(FileName(os), assembly, searchPath ?? DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var found)
            ? found : IntPtr.Zero;
    }

    /// <summary>
    /// The SDL MonoGame has loaded (or loads now, as it would for its window): two copies of SDL in
    /// one process would each have windows the other does not know. Zero when MonoGame could not
    /// load one, or keeps it elsewhere in another version (the search above then finds the same file).
    /// </summary>
    internal static IntPtr MonoGamesHandle()
    {
        try
        {
            var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl")
                ?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            return field?.GetValue(null) is IntPtr handle ? handle : IntPtr.Zero;
        }
        catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or FieldAccessException)
        {
            return IntPtr.Zero;
        }
    }
}
