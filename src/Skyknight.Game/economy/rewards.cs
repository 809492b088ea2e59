/*
 * Offers apples for watching an advertisement. Start hides the offer when the store already holds
 * enough, creates the advertisement, attaches the handlers and begins loading; UserChoseToWatchAd
 * shows it only once it is loaded. Of the handlers, only the one for the earned reward pays,
 * writing to the store and hiding the offer, while the others just log.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The rewarded advertisement: watch it to the end for 35 apples.</summary>
public sealed class rewards : Behaviour
{
    /// <summary>What watching pays: the one place the amount is named (the offer, the advertisement and the store all read it).</summary>
    public const int RewardApples = 35;
    public const string RewardKind = "apples";
    public const int HideFromStock = 100;

    public RewardedAd? rewardedAd;
    public GameObject? box;

    public override void Start()
    {
        // Checked once, at start: 99 stored apples keep the offer, 100 hide it.
        if (world.Prefs.GetInt(PrefKeys.apples) >= HideFromStock) box?.SetActive(false);
        rewardedAd = world.Ads.CreateRewardedAd(GameConfig.Of(world).RewardedUnitId, new Reward { Type = RewardKind, Amount = RewardApples });
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        // Loading comes after the handlers are attached, so that no event it raises finds them
        // missing.
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void UserChoseToWatchAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => world.Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        world.Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => world.Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        world.Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        // Apples and purse go out in one change. The amount is the constant, not what args
        // carries, and the gold is the working copy, so gold_inposition must have loaded it before
        // this runs. With 80 apples in store, the new count is 115.
        world.Prefs.Change(static p =>
        {
            p.SetInt(PrefKeys.apples, Saturating.Add(p.GetInt(PrefKeys.apples), RewardApples));
            p.SetInt(PrefKeys.inpos_gold, gold_inposition.inpos_gold);
        });
        box?.SetActive(false);
        AudioManager.instance?.PlaySFX(SoundNames.Buy);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => world.Log.Info("HandleRewardedAdClosed event received");
}
