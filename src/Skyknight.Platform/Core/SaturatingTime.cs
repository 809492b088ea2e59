namespace Skyknight.Platform;

/// <summary>
/// Moments that stop at the ends of the calendar instead of throwing: the game's clock counts on
/// from a start anyone can set (a system clock at 9999-12-31, a replay's header), by frame times
/// that may be long, and a run must still be recorded at the end of time.
/// </summary>
public static class SaturatingTime
{
    /// <summary>
    /// The system's clock, held within the calendar: a clock set past the end of 9999 gives a moment
    /// no date can name (it prints as garbage, and nothing reads it back).
    /// </summary>
    public static DateTime UtcNow()
    {
        var now = DateTime.UtcNow;
        return now.Ticks > DateTime.MaxValue.Ticks ? new DateTime(DateTime.MaxValue.Ticks, DateTimeKind.Utc) : now;
    }

    /// <summary><paramref name="start"/> plus <paramref name="seconds"/>, held within the years 1 to 9999 (the start itself when the seconds are not a number).</summary>
    public static DateTime AddSeconds(DateTime start, double seconds)
    {
        if (double.IsNaN(seconds)) return start;
        double ticks = seconds * TimeSpan.TicksPerSecond;
        // A millisecond's margin: the addition rounds, and must not round past the end.
        const double Margin = TimeSpan.TicksPerMillisecond;
        if (ticks >= DateTime.MaxValue.Ticks - start.Ticks - Margin) return new DateTime(DateTime.MaxValue.Ticks, start.Kind);
        if (-ticks >= start.Ticks - Margin) return new DateTime(DateTime.MinValue.Ticks, start.Kind);
        return start.AddSeconds(seconds);
    }
}
