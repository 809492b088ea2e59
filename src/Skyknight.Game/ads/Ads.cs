using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Shows a banner across the top of the screen while its scene lasts. Its control opens what it
/// advertises (<see cref="opens"/>); the banner goes with its scene, so none is left over a run.
/// </summary>
public sealed class banner : Behaviour
{
    public BannerView? bannerView;
    /// <summary>What a press of the banner opens (the shop); set by the scene.</summary>
    public Action? opens;

    public override void Start()
    {
        world.Ads.Initialize(_ => { });
        RequestBanner();
    }

    void RequestBanner()
    {
        bannerView = world.Ads.CreateBannerView(GameSettings.Of(world).BannerUnitId, AdSize.FullWidthAdaptive(), AdPosition.Top);
        bannerView.OnAdClicked += HandleOnAdClicked;
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    public void HandleOnAdClicked(object? sender, EventArgs args) => opens?.Invoke();

    public void Destroy() => bannerView?.Destroy();

    public override void OnDestroy()
    {
        if (bannerView != null) bannerView.OnAdClicked -= HandleOnAdClicked;
        Destroy();
    }
}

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
        interstitial = world.Ads.CreateInterstitial(GameSettings.Of(world).InterstitialUnitId);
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

/// <summary>
/// Keeps the play area free of advertisements for as long as a run lasts: a banner or a full-screen
/// advertisement that somehow outlived the scene before goes at once.
/// </summary>
public sealed class AdFreePlay : Behaviour
{
    public override void Start() => Clear();

    public override void Update() => Clear();

    void Clear()
    {
        world.Ads.Banner?.Destroy();
        if (world.Ads.Showing != null) world.Ads.CloseShowing();
    }
}
