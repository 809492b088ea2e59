namespace Skyknight.Game;

/// <summary>The apples in hand, as a plain number beside the apple under the coins.</summary>
public sealed class AppleTally : CountLabel
{
    protected override int Count => apple_count.count;
}
