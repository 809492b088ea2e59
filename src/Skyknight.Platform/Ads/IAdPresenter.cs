namespace Skyknight.Platform;

/// <summary>
/// What the advertisements look like and say: pictures, colours, words. The game supplies it; the
/// layer decides when a view is built, shown, hidden and removed, and wires its control.
/// </summary>
public interface IAdPresenter
{
    /// <summary>How many full-screen pictures there are to choose from (at least 1).</summary>
    int FullScreenCreatives { get; }

    AdView BuildBanner(World world, BannerView banner);

    /// <summary>A full-screen advertisement: <paramref name="creative"/> is in 0 to <see cref="FullScreenCreatives"/> - 1.</summary>
    AdView BuildFullScreen(World world, FullScreenAd ad, int creative);

    /// <summary>A rewarded advertisement on screen: whole seconds until it pays, then 0 once it has paid.</summary>
    void ShowRewardWait(AdView view, RewardedAd ad, int secondsLeft);
}
