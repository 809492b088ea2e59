using System.Diagnostics;
using System.Globalization;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Cli;

/// <summary>Hours of headless autoplay in one go, to show that nothing grows or breaks over a long session.</summary>
internal static class Soak
{
    public static string Run(HeadlessRunner runner, World world, Autoplay bot, float frameTime, double hours)
    {
        long frames = (long)Math.Ceiling(hours * 3600.0 / frameTime);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        int peak = 0;
        long played = 0;
        // In slices, so the peak count of live objects is seen without a check in the frame loop itself.
        while (played < frames && !runner.StopRequested)
        {
            long slice = Math.Min(600, frames - played);
            played += runner.Run(world, frameTime, slice, null, bot);
            peak = Math.Max(peak, world.Objects.Count);
        }
        clock.Stop();
        long after = GC.GetTotalMemory(forceFullCollection: true);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"Soak: {played} frames ({played * frameTime / 3600.0:0.##} h simulated) in {clock.Elapsed.TotalSeconds:0.0} s, "
            + $"{bot.RunsPlayed} runs played, peak {peak} live objects, managed memory {before / 1048576.0:0.0} MB at the start "
            + $"and {after / 1048576.0:0.0} MB at the end, gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }
}
