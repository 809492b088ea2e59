namespace Skyknight.Platform;

/// <summary>A full-screen advertisement shown between two moments of play.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public void Show()
    {
        if (!IsLoaded() || Sdk.Showing != null) return;
        Open(reward: false);
    }
}
