namespace Skyknight.Game;

/// <summary>One of the best runs: what the table shows and where its replay is kept.</summary>
public sealed record BestRun
{
    public int score { get; init; }
    /// <summary>Seconds flown, as the run's timer counted them.</summary>
    public float seconds { get; init; }
    /// <summary>Wasps killed in this run alone.</summary>
    public int kills { get; init; }
    public int coins { get; init; }
    public DateTime date { get; init; }
    /// <summary>The recording the run is in, and its number there; null when it was not recorded.</summary>
    public string? replay { get; init; }
    public int run { get; init; }
    /// <summary>The assists the run had on at some moment; None for a classic run.</summary>
    public Assists assists { get; init; }
}
