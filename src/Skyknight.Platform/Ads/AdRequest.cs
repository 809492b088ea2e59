/*
 * Carries no options: LoadAd ignores its content, and AdSettings decides delay and fill.
 */
namespace Skyknight.Platform;

public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
