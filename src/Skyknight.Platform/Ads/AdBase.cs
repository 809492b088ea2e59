namespace Skyknight.Platform;

/// <summary>Something the SDK is loading: a delay that counts the world's unscaled time, then filled or not.</summary>
public abstract class AdBase
{
    internal AdsSdk Sdk = null!;
    internal double ReadyAt = double.NaN;
    internal bool Loading;

    public string AdUnitId { get; internal set; } = "";
    public bool Destroyed { get; private set; }
    internal bool Loaded;
    internal int Creative;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        Loaded = false;
        Loading = true;
        ReadyAt = Sdk.Now + Sdk.Settings.LoadDelaySeconds;
        Sdk.Track(this);
    }

    public bool IsLoaded() => Loaded && !Destroyed;

    public virtual void Destroy()
    {
        Destroyed = true;
        Loading = false;
        Loaded = false;
    }

    internal abstract void Finish(bool filled, string message);
}
