using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Shows a banner across the top of the screen.</summary>
public sealed class banner : Behaviour
{
    public BannerView? bannerView;

    public override void Start()
    {
        world.Ads.Initialize(_ => { });
        RequestBanner();
    }

    void RequestBanner()
    {
        bannerView = world.Ads.CreateBannerView(GameSettings.Current.BannerUnitId, AdSize.FullWidthAdaptive(), AdPosition.Top);
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    public void Destroy() => bannerView?.Destroy();
}

/// <summary>Prepares a full-screen advertisement that a control can show, beside the control that starts a run.</summary>
public sealed class Interstitial : Behaviour
{
    public InterstitialAd? interstitial;

    public override void Start() => RequestInterstitial();

    void RequestInterstitial()
    {
        interstitial = world.Ads.CreateInterstitial(GameSettings.Current.InterstitialUnitId);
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

    public void loadGame() => world.LoadScene("lvl1");

    public void HandleOnAdLoaded(object? sender, EventArgs args) => world.Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        world.Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpening(object? sender, EventArgs args) => world.Log.Info("HandleAdOpening event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) { }
}
