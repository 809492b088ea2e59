using Skyknight.Desktop.Cli;

namespace Skyknight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before the first write: the Windows build has no console of its own.
        WindowsConsole.AttachToParent();
        return Launcher.Run(args, Console.Out, Console.Error);
    }
}
