/*
 * Steps a simulated game through the menu, runs and results and checks when the banner, the
 * interstitial and the rewarded advertisement appear, what they cover and what closes them. Start
 * builds a world with stored preferences and advertisement timings, and the tests then click
 * controls or set keys and step frames until a load delay has passed. Two views of the same state
 * are compared: the scene's objects, through Shown, and the advertisement service, through
 * Ads.Banner and Ads.Showing. Settings must be in place before the first step, and a test has to
 * step past the load delay before it can expect an advertisement.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Ads;

/// <summary>Where advertisements may show: on the menu and the results, never over a run.</summary>
public class AdPlacementTests
{
    /// <summary>
    /// Fills each request and loads in 0.2 s, so a wait of 30 frames is enough. InterstitialEvery
    /// is left at its default, which the three-replay test relies on.
    /// </summary>
    static readonly AdSettings Quick = new() { FillRate = 1f, LoadDelaySeconds = 0.2f, RewardSeconds = 1f };

    /// <summary>
    /// The preferences are saved to the backend before the world is built on it, and the
    /// advertisement settings are replaced before any frame has run. Without ads, the Quick
    /// settings apply.
    /// </summary>
    static GameWorld Start(string scene, int gold = 0, AdSettings? ads = null)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1, [PrefKeys.inpos_gold] = gold }, new GameLog(null));
        var g = new GameWorld(scene, prefs: prefs);
        g.World.Ads.Settings = ads ?? Quick;
        return g;
    }

    /// <summary>
    /// Looks through the whole object list instead of stopping at the first match, because an
    /// object of that name may be inactive or already destroyed while another one is visible.
    /// </summary>
    static bool Shown(GameWorld g, string name)
    {
        foreach (var o in g.World.Objects)
            if (o.name == name && o.activeInHierarchy && !o.isDestroyed) return true;
        return false;
    }

    [Fact]
    public void No_banner_is_shown_from_the_first_frame_of_a_run_to_well_into_it()
    {
        // Begins on the menu with the banner already up, so the change of scene has to take it
        // away; a run opened directly would not test that.
        var g = Start(Scenes.Main);
        g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
        g.Click(ObjectNames.PlayButton);
        g.StepUntil(() => g.World.SceneName == Scenes.Lvl1, 60 * 8);
        Assert.False(Shown(g, ObjectNames.AdBanner));
        for (int i = 0; i < 60 * 40; i++)
        {
            g.Step();
            Assert.False(Shown(g, ObjectNames.AdBanner), "banner over the run at frame " + i);
            // The object's absence alone would not show that the service has let go of the banner,
            // so its own state is checked on each of the 2400 frames as well.
            Assert.Null(g.World.Ads.Banner);
            Assert.Null(g.World.Ads.Showing);
        }
    }

    [Fact]
    public void The_results_show_a_banner_again()
    {
        var g = Start(Scenes.Lvl1);
        g.Step(30);
        g.World.LoadScene(Scenes.GameOver);
        g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
        Assert.NotNull(g.World.Ads.Banner);
    }

    [Fact]
    public void The_third_replay_waits_on_the_results_under_the_interstitial_and_the_run_starts_when_it_closes()
    {
        var g = Start(Scenes.GameOver);
        // Replays 1 and 2 go straight to Lvl1 and the test loads the results again by hand; replay
        // 3 brings up the interstitial. The count therefore has to survive the scene changes
        // between replays.
        for (int replay = 1; replay <= 3; replay++)
        {
            g.Step(30); // the interstitial has loaded
            g.Click(ObjectNames.ReplayButton);
            if (replay < 3)
            {
                Assert.Equal(Scenes.Lvl1, g.World.SceneName);
                Assert.Null(g.World.Ads.Showing);
                g.World.LoadScene(Scenes.GameOver);
                g.Step();
                continue;
            }
            Assert.NotNull(g.World.Ads.Showing);
            Assert.True(g.World.Log.Contains("HandleAdOpening event received"));
            // The run must wait for the player to close the advertisement, not for a timer: 300
            // frames pass and the scene is still the results.
            for (int i = 0; i < 300; i++)
            {
                g.Step();
                Assert.Equal(Scenes.GameOver, g.World.SceneName);
            }
            g.Click(ObjectNames.AdCloseButton);
            Assert.Equal(Scenes.Lvl1, g.World.SceneName);
            g.Step();
            Assert.Null(g.World.Ads.Showing);
            Assert.False(Shown(g, ObjectNames.AdFullScreen));
        }
    }

    [Fact]
    public void A_due_interstitial_that_has_not_loaded_lets_the_run_start_at_once()
    {
        // InterstitialEvery of 1 makes the very first replay due, while FillRate of 0 means there
        // is nothing to show. The replay must not wait for an advertisement that will not come.
        var g = Start(Scenes.GameOver, ads: new AdSettings { FillRate = 0f, LoadDelaySeconds = 0.1f, InterstitialEvery = 1 });
        g.Step(30);
        g.Click(ObjectNames.ReplayButton);
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
        Assert.Null(g.World.Ads.Showing);
    }

    [Fact]
    public void Escape_over_the_interstitial_closes_it_and_the_run_follows()
    {
        // With InterstitialEvery at 1 a single replay click is enough to bring the interstitial
        // up.
        var g = Start(Scenes.GameOver, ads: new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.1f, InterstitialEvery = 1 });
        g.Step(30);
        g.Click(ObjectNames.ReplayButton);
        Assert.NotNull(g.World.Ads.Showing);
        g.World.Input.SetControl("<Keyboard>/escape", 1f);
        g.Step();
        g.Step();
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
    }

    [Fact]
    public void Escape_does_not_cut_a_rewarded_advertisement_short_nor_act_beneath_it()
    {
        // The 3 s reward time leaves room for an early Escape two frames in. The key is then
        // released, 180 frames pass, and a fresh press closes the advertisement. The release
        // matters: a key held all along would not give a second press.
        var g = Start(Scenes.Main, ads: new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.1f, RewardSeconds = 3f });
        g.Step(2);
        g.Click(ObjectNames.ShopButton);
        g.Step(30);
        g.Click(ObjectNames.WatchAdButton);
        Assert.NotNull(g.World.Ads.Showing);
        g.World.Input.SetControl("<Keyboard>/escape", 1f);
        g.Step(2);
        Assert.NotNull(g.World.Ads.Showing);
        Assert.True(g.Object(ObjectNames.ShopCanvas).activeSelf); // the shop beneath stays open too
        g.World.Input.SetControl("<Keyboard>/escape", 0f);
        g.Step(60 * 3);
        g.World.Input.SetControl("<Keyboard>/escape", 1f);
        g.Step();
        Assert.Null(g.World.Ads.Showing);
        // Start stored no apples, so the total equals one reward: paid once, and not lost by
        // closing with Escape.
        Assert.Equal(rewards.RewardApples, g.World.Prefs.GetInt(PrefKeys.apples));
    }

    [Fact]
    public void The_banner_lies_under_every_dialog_and_fade_and_keys_never_stop_on_it()
    {
        var g = Start(Scenes.Main);
        g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
        // Canvases with a higher sortingOrder draw on top. The banner has to sit above MenuCanvas
        // and below the dialogs and the fader, so a new order for one of these canvases must keep
        // that sequence.
        int banner = g.Component<Canvas>(ObjectNames.AdBanner).sortingOrder;
        foreach (var dialog in new[] { ObjectNames.ShopCanvas, ObjectNames.SettingsCanvas, ObjectNames.QuitCanvas, ObjectNames.PrivacyCanvas, "FaderCanvas", "MenuCanvas" })
        {
            int order = g.Component<Canvas>(dialog).sortingOrder;
            if (dialog == "MenuCanvas") Assert.True(banner > order);
            else Assert.True(banner < order, dialog + " should cover the banner");
        }
        // Walk the menu with the keys: the focus never lands on the banner.
        string[] keys = ["<Keyboard>/upArrow", "<Keyboard>/rightArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow"];
        // Six rounds of the four arrow keys. Each key is released for a frame before the next one,
        // so that each counts as a new press; having no focus at all also passes.
        for (int i = 0; i < 24; i++)
        {
            var key = keys[i % keys.Length];
            g.World.Input.SetControl(key, 1f);
            g.Step();
            g.World.Input.SetControl(key, 0f);
            g.Step();
            Assert.NotEqual("AdBannerImage", g.World.Ui.Focused?.gameObject.name);
        }
    }

    [Fact]
    public void The_banners_control_opens_the_shop_on_the_menu_but_not_while_a_run_is_loading()
    {
        var g = Start(Scenes.Main);
        g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
        g.Click("AdBannerImage");
        Assert.True(g.Object(ObjectNames.ShopCanvas).activeSelf);
        g.Click(ObjectNames.ShopClose);
        Assert.False(g.Object(ObjectNames.ShopCanvas).activeSelf);

        // Play has been clicked but the menu scene is still there, so the banner can still be
        // clicked. Opening the shop now would put it over a run that is about to start.
        g.Click(ObjectNames.PlayButton);
        g.Click("AdBannerImage");
        Assert.False(g.Object(ObjectNames.ShopCanvas).activeSelf);
    }

    [Fact]
    public void The_banners_control_opens_the_shop_on_the_results_too()
    {
        // The 50 gold has to cover the pack's price; raising the price above that would make the
        // purchase at the end fail.
        var g = Start(Scenes.GameOver, gold: 50);
        g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
        g.Click("AdBannerImage");
        Assert.True(g.Object(ObjectNames.ShopCanvas).activeSelf);
        // The shop panel starts in the frame after it is shown, so its buy control needs this
        // step.
        g.Step();
        g.Click(ObjectNames.BuyApplesButton);
        Assert.Equal(ShopSetup.PackApples, g.World.Prefs.GetInt(PrefKeys.apples));
    }

    /// <summary>
    /// Notes whether the banner is visible at the moment the picture is taken, which cannot be seen
    /// after the step. BannerShown stays null until a capture happens, and Assert.False rejects
    /// null, so a share that never captures fails the test too.
    /// </summary>
    sealed class RecordingScreen(GameWorld g) : IScreenCapture
    {
        public bool? BannerShown;

        public bool TryCapture(out int width, out int height, out byte[] rgb, out string? error)
        {
            BannerShown = Shown(g, ObjectNames.AdBanner);
            // The size matches the ScreenWidth and ScreenHeight set in the test, with three bytes
            // for each pixel: 4 * 4 * 3 = 48.
            width = height = 4;
            rgb = new byte[4 * 4 * 3];
            error = null;
            return true;
        }
    }

    [Fact]
    public void The_shared_picture_is_taken_without_the_banner_which_comes_back_after()
    {
        var cache = Path.Combine(Path.GetTempPath(), "skyknight-adshare-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cache);
        try
        {
            var g = Start(Scenes.GameOver);
            var screen = new RecordingScreen(g);
            g.World.Sharing.CacheFolder = cache;
            g.World.Sharing.Capture = screen;
            g.World.Sharing.ScreenWidth = 4;
            g.World.Sharing.ScreenHeight = 4;
            g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
            var share = g.World.FindObjectOfType<Share>()!;
            share.sharenow();
            share.sharenow(); // twice before the frame is drawn: still one banner, shown again after
            g.Step();
            Assert.False(screen.BannerShown);
            Assert.True(Shown(g, ObjectNames.AdBanner));
            Assert.NotNull(g.World.Ads.Banner);
        }
        finally { Directory.Delete(cache, recursive: true); }
    }

    [Fact]
    public void The_reward_has_one_amount_the_offer_the_advertisement_and_the_store_agree_on()
    {
        // Follows one amount through three places: the offer's label, the Reward of the loaded
        // advertisement and the apples stored after watching. The last 70 frames outlast the 1 s
        // reward time.
        var g = Start(Scenes.Main, ads: new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.1f, RewardSeconds = 1f });
        g.Step(2);
        g.Click(ObjectNames.ShopButton);
        g.Step(30);
        Assert.Equal("+" + rewards.RewardApples + " apples", g.Text("AdName"));
        var offer = g.World.FindObjectOfType<rewards>()!;
        Assert.Equal(rewards.RewardApples, offer.rewardedAd!.Reward.Amount);
        Assert.Equal(rewards.RewardKind, offer.rewardedAd.Reward.Type);
        g.Click(ObjectNames.WatchAdButton);
        g.Step(70);
        Assert.Equal(rewards.RewardApples, g.World.Prefs.GetInt(PrefKeys.apples));
    }

    [Fact]
    public void The_house_advertisements_are_drawn_from_the_games_own_art_and_words()
    {
        var g = Start(Scenes.GameOver, ads: new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.1f, InterstitialEvery = 1 });
        g.StepUntil(() => Shown(g, ObjectNames.AdBanner), 60);
        Assert.Equal(HouseAds.BannerArt, g.Component<UiImage>("AdBannerImage").sprite!.name);
        Assert.Equal(HouseAds.BannerText, g.Text("AdBannerText"));
        var words = g.Component<UiText>("AdBannerText");
        Assert.True(words.wordWrap && words.shrinkToFit);
        g.Click(ObjectNames.ReplayButton);
        // The full-screen picture is one out of a set, so the test accepts any member of
        // FullScreenArt.
        Assert.Contains(g.Component<UiImage>("AdCreative").sprite!.name, HouseAds.FullScreenArt);
        Assert.Equal(HouseAds.InterstitialCaption, g.Text("AdLabel"));
    }
}
