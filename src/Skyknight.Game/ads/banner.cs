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
        bannerView = world.Ads.CreateBannerView(GameConfig.Of(world).BannerUnitId, AdSize.FullWidthAdaptive(), AdPosition.Top);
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
