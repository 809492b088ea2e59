using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

/// <summary>What runs every frame on the menu, the results and a run allocates nothing once steady.</summary>
public class SteadyScreenTests
{
    /// <summary>Bytes allocated by <paramref name="run"/>, the least of three tries (a runtime tier-up can cost once).</summary>
    static long Allocated(Action run)
    {
        // Starts at the maximum so the first try always replaces it.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Calls Update without stepping the world, so other behaviours' allocations stay out of the
    /// count.
    /// </summary>
    static void Frames(Behaviour b, int n = 200)
    {
        for (int i = 0; i < n; i++) b.Update();
    }

    [Fact]
    public void The_terms_the_shop_check_and_the_profile_allocate_nothing_per_frame()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step(2);
        g.Object(ObjectNames.PrivacyTermsCanvas).SetActive(true);
        g.Object(ObjectNames.ShopCanvas).SetActive(true);
        g.Step(3);
        var scroll = g.World.FindObjectOfType<ScrollingText>()!;
        var check = g.World.FindObjectOfType<PriceCheck>()!;
        var profile = g.World.FindObjectOfType<profile_gold>()!;
        // The delegate is created before Allocated reads the counter, so its own cost is not
        // measured.
        Assert.Equal(0, Allocated(() => Frames(scroll)));
        Assert.Equal(0, Allocated(() => Frames(check)));
        Assert.Equal(0, Allocated(() => Frames(profile)));
    }

    [Fact]
    public void The_tally_skip_and_the_ad_free_run_allocate_nothing_per_frame()
    {
        var results = new GameWorld(Scenes.GameOver);
        results.Step(3);
        var skip = results.World.FindObjectOfType<TallySkip>()!;
        Assert.Equal(0, Allocated(() => Frames(skip)));

        var run = new GameWorld(Scenes.Lvl1);
        run.Step(3);
        var guard = run.World.FindObjectOfType<AdFreePlay>()!;
        Assert.Equal(0, Allocated(() => Frames(guard)));
    }

    [Fact]
    public void A_share_with_no_screen_to_capture_says_so_in_the_log_without_making_a_screen_sized_picture()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.Step(3);
        Assert.Null(g.World.Sharing.Capture);
        var share = g.World.FindObjectOfType<Share>()!;
        share.sharenow();
        g.Step(); // the first share warms the code up
        long before = GC.GetAllocatedBytesForCurrentThread();
        share.sharenow();
        g.Step();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.Contains(g.World.Log.Lines, l => l.Text.StartsWith("Share: the screen could not be captured", StringComparison.Ordinal));
        // Expected without a screen (hours of a soak share many times): no warning on the console.
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Level != GameLogLevel.Information && l.Text.StartsWith("Share:", StringComparison.Ordinal));
    }
}
