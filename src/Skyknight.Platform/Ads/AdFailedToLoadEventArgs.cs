/*
 * Carries why a full-screen load failed, such as "No fill"; banners fail silently instead.
 */
namespace Skyknight.Platform;

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public required string Message { get; init; }
}
