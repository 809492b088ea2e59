using System.Runtime.InteropServices;
using Skyknight.Desktop.Host;

namespace Skyknight.Desktop.Tests.Host;

public class SdlLibraryTests
{
    // This assembly's calls by the logical name go through the game's resolver too.
    static SdlLibraryTests() => SdlLibrary.Use(typeof(SdlLibraryTests).Assembly);

    public static TheoryData<string, string> Files => new()
    {
        { "windows", "SDL2.dll" },
        { "osx", "libSDL2-2.0.0.dylib" },
        { "linux", "libSDL2-2.0.so.0" },
        { "freebsd", "libSDL2-2.0.so.0" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_system_names_the_file_MonoGame_ships_SDL_as(string os, string file)
    {
        Assert.Equal(file, SdlLibrary.FileName(OSPlatform.Create(os.ToUpperInvariant())));
    }

    public static TheoryData<string, Architecture, string[]> Searches => new()
    {
        { "WINDOWS", Architecture.X64, ["x64/SDL2.dll", "runtimes/win-x64/native/SDL2.dll", "SDL2.dll"] },
        { "WINDOWS", Architecture.Arm64, ["x64/SDL2.dll", "runtimes/win-arm64/native/SDL2.dll", "SDL2.dll"] },
        { "LINUX", Architecture.X64, ["x64/libSDL2-2.0.so.0", "runtimes/linux-x64/native/libSDL2-2.0.so.0", "libSDL2-2.0.so.0"] },
        // An app bundle keeps its libraries in Contents/Frameworks beside Contents/MacOS.
        { "OSX", Architecture.Arm64, ["libSDL2-2.0.0.dylib", "../Frameworks/libSDL2-2.0.0.dylib", "runtimes/osx/native/libSDL2-2.0.0.dylib"] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_looks_where_MonoGame_looks_in_its_order(string os, Architecture architecture, string[] expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "game");
        var paths = SdlLibrary.Candidates(folder, OSPlatform.Create(os), architecture)
            .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
            .ToArray();
        Assert.Equal(expected, paths);
    }

    [Fact]
    public void Our_calls_reach_the_very_SDL_MonoGame_loaded()
    {
        // Read from MonoGame itself: a change of MonoGame that moves it is caught here, not by a player.
        var monoGames = SdlLibrary.MonoGamesHandle();
        Assert.NotEqual(IntPtr.Zero, monoGames);
        Assert.True(NativeLibrary.TryGetExport(monoGames, "SDL_GetVersion", out _));
        // The same library answers a call of ours made by the logical name.
        var version = new byte[3];
        SDL_GetVersion(version);
        Assert.Equal(2, version[0]);
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_GetVersion([In, Out] byte[] version);
}
