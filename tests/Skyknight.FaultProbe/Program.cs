using System.Globalization;
using Skyknight.Desktop.Cli;

// Usage: Skyknight.FaultProbe <frame> [skyknight options]
// Runs the game as the command line would, and raises an unexpected failure before <frame>.
if (args.Length < 1 || !long.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
{
    Console.Error.WriteLine("usage: Skyknight.FaultProbe <frame> [skyknight options]");
    return 2;
}
return Launcher.Run(args[1..], Console.Out, Console.Error, faultFrame: frame);
