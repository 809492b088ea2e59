namespace Skyknight.Platform;

/// <summary>What both full-screen advertisements share: loading, opening and closing.</summary>
public abstract class FullScreenAd : AdBase
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal override void Finish(bool filled, string message)
    {
        if (filled)
        {
            Loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });
    }

    /// <summary>Puts the advertisement on screen and tells the placement it opened.</summary>
    private protected void Open(bool reward)
    {
        Loaded = false;
        Sdk.Present(this, reward);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    internal void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
