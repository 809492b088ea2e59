using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Prepares a full-screen advertisement for the results screen. Shown before the next run, it
/// holds the run back until the player closes it: the run never plays under an advertisement.
/// </summary>
public sealed class Interstitial : Behaviour
{
    public InterstitialAd? interstitial;
    bool _runWhenClosed;

    public override void Start() => RequestInterstitial();

    void RequestInterstitial()
    {
        interstitial = world.Ads.CreateInterstitial(GameConfig.Of(world).InterstitialUnitId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpening;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    public void LoadAds()
    {
        if (interstitial == null) return;
        if (interstitial.IsLoaded()) interstitial.Show();
        else interstitial.Destroy();
    }

    /// <summary>
    /// Shows the advertisement if it has loaded; true when it is on screen, and the run then starts
    /// as it closes. False when nothing showed: the caller starts the run itself.
    /// </summary>
    public bool ShowBeforeRun()
    {
        LoadAds();
        if (interstitial == null || world.Ads.Showing != interstitial) return false;
        _runWhenClosed = true;
        return true;
    }

    public void loadGame() => world.LoadScene(Scenes.Lvl1);

    public void HandleOnAdLoaded(object? sender, EventArgs args) => world.Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        world.Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpening(object? sender, EventArgs args) => world.Log.Info("HandleAdOpening event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (!_runWhenClosed) return;
        _runWhenClosed = false;
        loadGame();
    }

    public override void OnDestroy()
    {
        // A results screen that went some other way must not start a run from beyond.
        _runWhenClosed = false;
        if (interstitial == null) return;
        interstitial.OnAdLoaded -= HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        interstitial.OnAdOpening -= HandleOnAdOpening;
        interstitial.OnAdClosed -= HandleOnAdClosed;
    }
}
