using Skyknight.Desktop.Host;

namespace Skyknight.Desktop.Cli;

/// <summary>Hands a windowed run to the desktop host.</summary>
internal static class WindowedRunner
{
    /// <summary>Runs the window until it closes or the frame budget is spent; returns the exit code.</summary>
    public static int Run(HostOptions options)
    {
        // The window host is still being written; until it is in the build a windowed run says so plainly.
        throw new PlatformNotSupportedException("this build has no window host yet; run with --headless");
    }
}
