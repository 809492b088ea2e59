/*
 * Buys apples, watches rewarded advertisements and opens interstitials in a stepped world,
 * checking the stored apples and gold, the save count and the logged events. Menu gives most tests
 * a main menu with a chosen purse; they open the shop, step once so its panel starts, and then
 * click. Waits are given in frames and must outlast the load and reward times set for the test.
 * The last tests go to the placement object directly, or switch scenes, to check that
 * advertisements are cleared away.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Ads;

public class ShopAndAdsTests
{
    /// <summary>
    /// The preferences are written before the world is built on them. Advertisement settings go in
    /// before the first step, so the scene's requests use them; null keeps the world's own.
    /// </summary>
    static GameWorld Menu(int apples = 0, int gold = 0, AdSettings? ads = null)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = apples, [PrefKeys.inpos_gold] = gold, [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        if (ads != null) g.World.Ads.Settings = ads;
        g.Step(2);
        return g;
    }

    /// <summary>
    /// The two cases sit on either side of the boundary: 40 gold buys at a price of 40 and leaves
    /// 0, while 39 does not.
    /// </summary>
    [Theory]
    [InlineData(40, 40, true)]
    [InlineData(39, 40, false)]
    public void Buying_needs_a_purse_at_least_the_price(int purse, int price, bool bought)
    {
        var g = Menu(apples: 3, gold: purse);
        g.Click(ObjectNames.ShopButton);
        g.Step(); // the panel starts in the frame after it is shown
        var shop = g.World.FindObjectOfType<buy_apples>()!;
        // Overrides the scene's price so the boundary does not move with the shop's real one.
        shop.price = price;
        // Saves and error sounds are compared with counts taken just before the click, so anything
        // earlier does not matter.
        int saves = g.Prefs.SaveCount;
        int errors = g.Sound("error").playCount;
        g.Click(ObjectNames.BuyApplesButton);
        if (bought)
        {
            // Gold paid and apples added in one write of the store.
            Assert.Equal(saves + 1, g.Prefs.SaveCount);
            Assert.Equal(0, g.World.Prefs.GetInt(PrefKeys.inpos_gold));
            Assert.Equal(3 + ShopSetup.PackApples, g.World.Prefs.GetInt(PrefKeys.apples));
            Assert.False(g.Object(ObjectNames.PackOffer).activeSelf);
            Assert.Equal("0", g.Text(ObjectNames.PurseLabel));
        }
        else
        {
            // A refused purchase must not write the store at all; it only sounds the error and
            // shakes the purse icon.
            Assert.Equal(saves, g.Prefs.SaveCount);
            Assert.Equal(errors + 1, g.Sound("error").playCount);
            Assert.Equal("jiggle", g.Object("ShopPurseIcon").GetComponent<Animator>()!.lastTrigger);
            Assert.True(g.Object(ObjectNames.PackOffer).activeSelf);
        }
    }

    [Fact]
    public void The_last_runs_coins_are_never_overwritten_by_a_purchase()
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.inpos_gold] = 20, [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        g.Step(2);
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2);
        // Stands for coins picked up in the run. The results add them to the stored 20, giving 45,
        // and the later purchase must subtract from that sum and not from an older purse value.
        coin_counter.coinscore = 25;
        g.World.LoadScene(Scenes.GameOver);
        g.Step(2);
        Assert.Equal(45, g.World.Prefs.GetInt(PrefKeys.inpos_gold));
        g.World.LoadScene(Scenes.Main);
        g.Step(2);
        g.Click(ObjectNames.ShopButton);
        g.Step(); // the panel starts in the frame after it is shown
        g.Click(ObjectNames.BuyApplesButton);
        Assert.Equal(45 - ShopSetup.PackPrice, g.World.Prefs.GetInt(PrefKeys.inpos_gold));
    }

    /// <summary>
    /// 99 apples is the last count with an offer. The reward of 35 takes it to 134, which is past
    /// the limit, so the offer is hidden afterwards.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void The_rewarded_offer_hides_from_100_apples_and_pays_35(int apples, bool offered)
    {
        var g = Menu(apples: apples, gold: 7, ads: new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.5f, RewardSeconds = 2f });
        g.Click(ObjectNames.ShopButton);
        g.Step(); // the panel starts in the frame after it is shown
        Assert.Equal(offered, g.Object(ObjectNames.AdOffer).activeSelf);
        if (!offered) return;
        g.Step(40);
        Assert.True(g.World.Log.Contains("HandleRewardedAdLoaded event received"));
        g.Click(ObjectNames.WatchAdButton);
        Assert.True(g.World.Log.Contains("HandleRewardedAdOpening event received"));
        Assert.False(g.Object(ObjectNames.AdCloseButton).activeSelf); // watched to the end first
        int saves = g.Prefs.SaveCount;
        // 130 frames outlast the 2 s reward time. The reward is stored in one save as soon as the
        // time is up, before the advertisement is closed.
        g.Step(130);
        Assert.Equal(saves + 1, g.Prefs.SaveCount);
        Assert.Equal(134, g.World.Prefs.GetInt(PrefKeys.apples));
        Assert.Equal(7, g.World.Prefs.GetInt(PrefKeys.inpos_gold));
        Assert.False(g.Object(ObjectNames.AdOffer).activeSelf);
        g.Click(ObjectNames.AdCloseButton);
        g.Step();
        Assert.True(g.World.Log.Contains("HandleRewardedAdClosed event received"));
        Assert.Null(g.World.Find(ObjectNames.AdFullScreen));
    }

    [Fact]
    public void A_failed_load_logs_the_message_and_the_offer_then_does_nothing()
    {
        // FillRate of 0 makes the load fail after 0.2 s. The click that follows must neither open
        // an advertisement nor pay, even after 400 more frames.
        var g = Menu(apples: 5, ads: new AdSettings { FillRate = 0f, LoadDelaySeconds = 0.2f });
        g.Click(ObjectNames.ShopButton);
        g.Step(); // the panel starts in the frame after it is shown
        g.Step(30);
        Assert.True(g.World.Log.Contains("HandleRewardedAdFailedToLoad event received with message: No fill"));
        g.Click(ObjectNames.WatchAdButton);
        g.Step(400);
        Assert.Equal(5, g.World.Prefs.GetInt(PrefKeys.apples));
        Assert.Null(g.World.Ads.Showing);
        Assert.False(g.World.Log.Contains("HandleRewardedAdOpening event received"));
    }

    [Fact]
    public void With_advertising_off_the_reward_still_comes_after_a_short_wait()
    {
        // The reward is still 35, so 5 apples become 40, but it follows NoAdsRewardSeconds with
        // nothing shown on screen.
        var g = Menu(apples: 5, ads: new AdSettings { Enabled = false, LoadDelaySeconds = 0.2f, NoAdsRewardSeconds = 1f });
        g.Click(ObjectNames.ShopButton);
        g.Step(); // the panel starts in the frame after it is shown
        g.Step(30);
        g.Click(ObjectNames.WatchAdButton);
        g.Step(70);
        Assert.Equal(40, g.World.Prefs.GetInt(PrefKeys.apples));
        Assert.Null(g.World.Ads.Showing);
        Assert.Null(g.World.Ads.Banner);
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_loaded_is_destroyed_and_none_shows_in_that_scene()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.World.Ads.Settings = new AdSettings { FillRate = 1f, LoadDelaySeconds = 1f };
        g.Step(2);
        var placement = g.World.FindObjectOfType<Interstitial>()!;
        // Only two frames have run against a load delay of 1 s, so the interstitial cannot be
        // ready and is destroyed.
        placement.LoadAds();
        Assert.True(placement.interstitial!.Destroyed);
        // Runs past the time the load would have finished: the destroyed request must not report a
        // load, and asking again must show nothing.
        g.Step(120);
        placement.LoadAds();
        Assert.Null(g.World.Ads.Showing);
        Assert.False(g.World.Log.Contains("HandleAdLoaded event received"));
        placement.loadGame();
        g.Step();
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
    }

    [Fact]
    public void A_run_that_opens_under_a_loaded_interstitial_clears_it_before_its_first_frame()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.World.Ads.Settings = new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.2f };
        g.Step(30);
        Assert.True(g.World.Log.Contains("HandleAdLoaded event received"));
        var placement = g.World.FindObjectOfType<Interstitial>()!;
        placement.LoadAds();
        Assert.NotNull(g.World.Ads.Showing);
        placement.loadGame(); // straight into a run, not through the replay control
        g.Step();
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
        // Update and FinishFrame are called separately, not through Step, to look at the world
        // between them. The advertisement must already be gone from view there, although its
        // removal waits for the end of the frame.
        g.World.Update(GameWorld.Dt);
        Assert.Null(g.World.Ads.Showing);
        Assert.Null(g.World.Find(ObjectNames.AdFullScreen)); // queued for removal, no longer shown
        g.World.FinishFrame();
        Assert.True(g.World.Log.Contains("HandleAdOpening event received"));
    }

    [Fact]
    public void Banners_do_not_pile_up_however_often_the_menu_opens()
    {
        var g = Menu(ads: new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.1f });
        // Alternates between results and menu, three visits each, ending on the menu. Twenty
        // frames outlast the 0.1 s load, so each visit has time to bring up its own banner.
        for (int i = 0; i < 6; i++)
        {
            g.World.LoadScene(i % 2 == 0 ? Scenes.GameOver : Scenes.Main);
            g.Step(20);
        }
        Assert.Single(g.World.Objects, o => o.name == ObjectNames.AdBanner);
        Assert.NotNull(g.World.Ads.Banner);
    }
}
