using System.Runtime;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// The runtime's start-up profile (multi-core JIT): a windowed launch notes which methods it had to
/// compile at run time (generic code over the game's own types and the like, which no build can
/// compile ahead of time), in the cache folder, and the next launch compiles those on a spare core
/// from the start, before the main thread needs them. A missing or damaged profile only means
/// compiling as before; the runtime checks and writes the file itself.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";
    static int _started;

    public static void Start(string cacheFolder)
    {
        // The runtime keeps one profile a process.
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
