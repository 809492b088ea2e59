namespace Skyknight.Platform;

/// <summary>What a rewarded advertisement pays: the game names it when it makes the advertisement.</summary>
public sealed class Reward : EventArgs
{
    public required string Type { get; init; }
    public required double Amount { get; init; }
}
