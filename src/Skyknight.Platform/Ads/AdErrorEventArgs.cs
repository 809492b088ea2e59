/*
 * Tells a rewarded advertisement's listener why Show refused: not loaded, or another one showing.
 */
namespace Skyknight.Platform;

public sealed class AdErrorEventArgs : EventArgs
{
    public required string Message { get; init; }
}
