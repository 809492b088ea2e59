namespace Skyknight.Platform;

/// <summary>A full-screen advertisement that pays a reward once it has been watched.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;

    /// <summary>What watching to the end pays, as the game named it.</summary>
    public required Reward Reward { get; init; }

    public void Show()
    {
        if (Destroyed) return;
        if (!Loaded)
        {
            OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = "The advertisement is not ready" });
            return;
        }
        if (Sdk.Showing != null)
        {
            OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = "Another advertisement is showing" });
            return;
        }
        Open(reward: true);
    }

    internal void Earned() => OnUserEarnedReward?.Invoke(this, Reward);
}
