using Skyknight.Desktop.Host;

namespace Skyknight.Desktop.Cli;

/// <summary>Hands a windowed run to the desktop host.</summary>
internal static class WindowedRunner
{
    /// <summary>Runs the window until it closes or the frame budget is spent; returns the exit code (0 normal, 1 failure).</summary>
    public static int Run(HostOptions options) => DesktopHost.Run(options);
}
