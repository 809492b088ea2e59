/*
 * Lets the bot play long sessions from the main menu and checks that they go on without errors,
 * that runs, strikes, kills and earnings happen, and that the object count stays bounded. The
 * first test only steps the world with the bot. The second drives the bot's input by hand, so that
 * it can read the stored apples between the bot's decision and the frame that acts on it, and
 * follow each rewarded advertisement from opening to payment.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Autoplay;

public class AutoplayTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void The_bot_plays_whole_sessions_through_the_players_controls(ulong seed)
    {
        var g = new GameWorld(Scenes.Main, seed: seed);
        var bot = new Game.Autoplay(g.World, seed);
        int most = 0;
        // Twelve minutes of play at 60 frames a second, which is 43,200 frames.
        for (int i = 0; i < 60 * 60 * 12; i++)
        {
            g.Step(bot);
            most = Math.Max(most, g.World.Objects.Count);
        }
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Level == GameLogLevel.Error);
        Assert.True(bot.RunsPlayed >= 2, $"runs {bot.RunsPlayed}");
        Assert.True(bot.Strikes > 20, $"strikes {bot.Strikes}");
        Assert.True(MonsterManager.Monster_count > 0);
        // Gold may have been spent by the end, so a purchase counts as proof of earning just as a
        // balance does.
        Assert.True(g.World.Prefs.GetInt(PrefKeys.inpos_gold) > 0 || bot.Purchases > 0);
        // The panels (settings with its accessibility rows and its assist panel, controls with its controller panel, shop) are built, hidden, with their scene, and the run's hit effects are pooled.
        Assert.InRange(most, 30, 410 + HitEffectsSetup.PooledObjects);
        Console.WriteLine($"seed {seed}: runs {bot.RunsPlayed}, kills {MonsterManager.Monster_count}, strikes {bot.Strikes}, throws {bot.Throws}, purchases {bot.Purchases}, ads {bot.AdsWatched}, shares {bot.Shares}, gold {g.World.Prefs.GetInt(PrefKeys.inpos_gold)}, apples {g.World.Prefs.GetInt(PrefKeys.apples)}, peak objects {most}");
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void The_bot_watches_the_rewarded_advertisement_the_shop_offers_and_the_store_keeps_the_apples(ulong seed)
    {
        var prefs = new MemoryPrefsBackend();
        var g = new GameWorld(Scenes.Main, seed: seed, prefs: prefs);
        var bot = new Game.Autoplay(g.World, seed);
        int rewards = 0;
        int before = 0;
        bool watching = false;
        var input = new FrameInput();
        for (int i = 0; i < 60 * 60 * 2; i++)
        {
            bot.Tick(input);
            // Read before the step, because an advertisement that opens during the step must be
            // measured against the balance from before it.
            int stored = g.World.Prefs.GetInt(PrefKeys.apples);
            g.Step(input);
            bool shown = g.World.Ads.Showing is RewardedAd;
            if (shown && !watching) before = stored;
            // Paid (with advertising off the advertisement closes itself as it pays): the 35 apples
            // are in the store and written through to what is saved.
            if (watching && before >= 0 && (!shown || g.World.Ads.CanCloseShowing))
            {
                Assert.Equal(before + Game.rewards.RewardApples, g.World.Prefs.GetInt(PrefKeys.apples));
                // Loads from the backend itself, past the world's own store, to show the payment
                // was saved. With 5 apples before, both readings must be 40.
                Assert.Equal(before + Game.rewards.RewardApples, prefs.Load(new GameLog(null))[PrefKeys.apples]);
                rewards++;
                // Minus one marks this advertisement as paid, so the later frames in which it
                // still shows are not counted as more rewards.
                before = -1;
            }
            watching = shown;
        }
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Level == GameLogLevel.Error);
        Assert.True(rewards >= 1 && bot.RewardsWatched >= rewards, $"rewards paid {rewards}, offers taken {bot.RewardsWatched}");
    }
}
