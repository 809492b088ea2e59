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
        for (int i = 0; i < 60 * 60 * 12; i++)
        {
            g.Step(bot);
            most = Math.Max(most, g.World.Objects.Count);
        }
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Level == GameLogLevel.Error);
        Assert.True(bot.RunsPlayed >= 2, $"runs {bot.RunsPlayed}");
        Assert.True(bot.Strikes > 20, $"strikes {bot.Strikes}");
        Assert.True(MonsterManager.Monster_count > 0);
        Assert.True(g.World.Prefs.GetInt(PrefKeys.inpos_gold) > 0 || bot.Purchases > 0);
        Assert.InRange(most, 30, 340); // the panels (settings with its accessibility rows, controls, shop) are built, hidden, with their scene
        Console.WriteLine($"seed {seed}: runs {bot.RunsPlayed}, kills {MonsterManager.Monster_count}, strikes {bot.Strikes}, throws {bot.Throws}, purchases {bot.Purchases}, ads {bot.AdsWatched}, shares {bot.Shares}, gold {g.World.Prefs.GetInt(PrefKeys.inpos_gold)}, apples {g.World.Prefs.GetInt(PrefKeys.apples)}, peak objects {most}");
    }
}
