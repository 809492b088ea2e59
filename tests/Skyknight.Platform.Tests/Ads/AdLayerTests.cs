/*
 * Takes banners, interstitials and rewarded advertisements through loading, showing, clicking and
 * closing, and compares the events they raise with the state of world.Ads. Each test builds its
 * own world and steps its frames by hand, because loads, clicks and countdowns only show their
 * results after frames have run. A plain presenter builds small named objects and records the
 * layer's requests; the tests find those objects by name and press their controls. One test leaves
 * the presenter unset, to show that loading and paying do not depend on drawing.
 */
using Skyknight.Platform.Tests.Core;

namespace Skyknight.Platform.Tests.Ads;

/// <summary>The advertising layer: loading, fill, delays and events; what an advertisement looks like comes from outside.</summary>
public class AdLayerTests
{
    /// <summary>A plain look: one canvas, one control, and a record of what the layer asked for.</summary>
    sealed class PlainLook : IAdPresenter
    {
        public int Banners, FullScreens;
        /// <summary>
        /// Starts outside the valid indexes, so the rewarded test's check for 0 to 2 fails if no
        /// full-screen view was ever built.
        /// </summary>
        public int LastCreative = -1;
        /// <summary>
        /// Gets one entry per call, so the expected 2, 1, 0 also shows that the layer reports a
        /// change of whole second, not each of the 125 frames.
        /// </summary>
        public readonly List<int> Waits = [];

        public int FullScreenCreatives => 3;

        public AdView BuildBanner(World world, BannerView banner) => View(world, "Banner");

        public AdView BuildFullScreen(World world, FullScreenAd ad, int creative)
        {
            FullScreens++;
            LastCreative = creative;
            return View(world, "Full");
        }

        public void ShowRewardWait(AdView view, RewardedAd ad, int secondsLeft) => Waits.Add(secondsLeft);

        /// <summary>
        /// The tests look objects up by these names: "Full" gives the root "Full" and its child
        /// "FullControl". Only banners are counted here, as BuildFullScreen counts its own.
        /// </summary>
        AdView View(World world, string name)
        {
            if (name == "Banner") Banners++;
            var root = world.CreateObject(name);
            root.AddComponent<Canvas>().sortingOrder = 3;
            var button = world.CreateObject(name + "Control", root.transform);
            button.AddComponent<UiRect>();
            return new AdView { Root = root, Control = button.AddComponent<UiControl>() };
        }
    }

    static (World world, PlainLook look) Layer(AdSettings settings)
    {
        var world = Frames.WithScene(_ => { });
        var look = new PlainLook();
        world.Ads.Settings = settings;
        world.Ads.Presenter = look;
        return (world, look);
    }

    /// <summary>
    /// With these times a load is still pending after 20 frames and finished by 40, and the reward
    /// countdown is over within 125. Changing a delay means changing the frame counts in the tests.
    /// </summary>
    static readonly AdSettings Fills = new() { FillRate = 1f, LoadDelaySeconds = 0.5f, RewardSeconds = 2f };

    [Fact]
    public void A_banner_is_built_by_the_look_once_it_loads_and_its_control_reports_clicks()
    {
        var (world, look) = Layer(Fills);
        var banner = world.Ads.CreateBannerView("b", AdSize.FullWidthAdaptive(), AdPosition.Top);
        int clicks = 0;
        banner.OnAdClicked += (_, _) => clicks++;
        banner.LoadAd(new AdRequest.Builder().Build());
        Frames.Run(world, 20);
        Assert.Equal(0, look.Banners); // the load delay is not over
        Frames.Run(world, 20);
        Assert.Equal(1, look.Banners);
        Assert.Same(banner, world.Ads.Banner);

        // A click needs both press and release, and its event is checked after one more frame.
        world.Ui.Press("BannerControl");
        world.Ui.Release("BannerControl");
        Frames.Run(world, 1);
        Assert.Equal(1, clicks);

        // Hiding takes the banner out of both Ads.Banner and Find, yet keeps it loaded: showing it
        // again needs no second LoadAd.
        banner.Hidden = true;
        Assert.Null(world.Ads.Banner);
        Assert.Null(world.Find("Banner"));
        banner.Hidden = false;
        Assert.Same(banner, world.Ads.Banner);

        banner.Destroy();
        Frames.Run(world, 1);
        Assert.Null(world.Ads.Banner);
        // Searching inactive objects too tells a destroyed banner from one that is merely hidden.
        Assert.Null(world.FindIncludingInactive("Banner"));
    }

    [Fact]
    public void A_banner_destroyed_while_it_loads_never_shows()
    {
        var (world, look) = Layer(Fills);
        var banner = world.Ads.CreateBannerView("b", AdSize.FullWidthAdaptive(), AdPosition.Top);
        banner.LoadAd(new AdRequest.Builder().Build());
        // Five frames end well inside the load delay, and the 120 after Destroy run far past it,
        // so a load left pending would have built its view by then.
        Frames.Run(world, 5);
        banner.Destroy();
        Frames.Run(world, 120);
        Assert.Equal(0, look.Banners);
        Assert.Null(world.Ads.Banner);
    }

    [Fact]
    public void A_rewarded_advertisement_pays_what_it_was_made_with_counts_down_and_closes_only_after()
    {
        var (world, look) = Layer(Fills);
        var ad = world.Ads.CreateRewardedAd("r", new Reward { Type = "gems", Amount = 7 });
        Reward? paid = null;
        int closed = 0;
        ad.OnUserEarnedReward += (_, r) => paid = r;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(new AdRequest.Builder().Build());
        Frames.Run(world, 40);
        ad.Show();
        Assert.Same(ad, world.Ads.Showing);
        // The presenter gave this canvas order 3; the test expects the layer's own order once the
        // advertisement is shown.
        Assert.Equal(AdsSdk.FullScreenOrder, world.Find("Full")!.GetComponent<Canvas>()!.sortingOrder);
        Assert.InRange(look.LastCreative, 0, 2);
        // Until the reward is earned the close control is inactive and closing from code is
        // refused as well.
        Assert.False(world.FindIncludingInactive("FullControl")!.activeSelf);
        Assert.False(world.Ads.CanCloseShowing);
        Assert.False(world.Ads.TryCloseShowing());

        Frames.Run(world, 125);
        Assert.NotNull(paid);
        Assert.Equal("gems", paid!.Type);
        Assert.Equal(7, paid.Amount);
        Assert.Equal([2, 1, 0], look.Waits);
        Assert.True(world.FindIncludingInactive("FullControl")!.activeSelf);
        Assert.True(world.Ads.TryCloseShowing());
        // The closed event and the removal of the view are checked one frame after the close is
        // accepted.
        Frames.Run(world, 1);
        Assert.Equal(1, closed);
        Assert.Null(world.FindIncludingInactive("Full"));
    }

    [Fact]
    public void An_interstitial_closes_from_its_control_at_any_time()
    {
        var (world, _) = Layer(Fills);
        var ad = world.Ads.CreateInterstitial("i");
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(new AdRequest.Builder().Build());
        Frames.Run(world, 40);
        ad.Show();
        Assert.True(world.Ads.CanCloseShowing);
        Frames.Run(world, 1); // on screen from the next frame
        world.Ui.Press("FullControl");
        world.Ui.Release("FullControl");
        Frames.Run(world, 1);
        Assert.Equal(1, closed);
        Assert.Null(world.Ads.Showing);
    }

    [Fact]
    public void Without_a_look_advertisements_still_load_and_pay_but_draw_nothing()
    {
        // Built without Layer, so that no presenter is set.
        var world = Frames.WithScene(_ => { });
        world.Ads.Settings = Fills;
        var ad = world.Ads.CreateRewardedAd("r", new Reward { Type = "apples", Amount = 3 });
        double got = 0;
        ad.OnUserEarnedReward += (_, r) => got = r.Amount;
        ad.LoadAd(new AdRequest.Builder().Build());
        Frames.Run(world, 40);
        ad.Show();
        Frames.Run(world, 130);
        Assert.Equal(3, got);
        Assert.DoesNotContain(world.Objects, o => o.GetComponent<Canvas>() != null);
        Assert.True(world.Ads.TryCloseShowing());
    }
}
