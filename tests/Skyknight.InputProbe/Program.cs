using Skyknight.Desktop.Host;
using Skyknight.InputProbe;

// Usage: Skyknight.InputProbe pad|mouse|keys|pause-in-intro|parked-mouse|fullscreen-trips[-managed] <scratch folder>
// Plays one scenario in a window and says how far it got: a "done: ..." line a step on standard
// output, then exit 0 when every step happened, 1 with "stuck at: ..." on standard error when one
// did not, 2 for bad arguments, 3 (with the reason) when this machine cannot take part.
// The probe names SDL as the game does; the game's resolver finds it.
SdlLibrary.Use(typeof(Scenarios).Assembly);
if (args.Length != 2 || !Directory.Exists(args[1]))
{
    Console.Error.WriteLine("usage: Skyknight.InputProbe pad|mouse|keys|pause-in-intro|parked-mouse|fullscreen-trips[-managed] <scratch folder>");
    return 2;
}
return args[0] switch
{
    "pad" => Scenarios.Pad(args[1]),
    "mouse" => Scenarios.Mouse(args[1]),
    "keys" => Scenarios.KeyTaps(args[1]),
    "pause-in-intro" => Scenarios.PauseInIntro(args[1]),
    "parked-mouse" => Scenarios.ParkedMouse(args[1]),
    "fullscreen-trips" => Scenarios.FullscreenTrips(args[1], underManager: false),
    "fullscreen-trips-managed" => Scenarios.FullscreenTrips(args[1], underManager: true),
    _ => 2,
};
