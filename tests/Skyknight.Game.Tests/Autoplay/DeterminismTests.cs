/*
 * Plays the bot twice with one seed and compares the full state dumps as text, so any source of
 * chance or time outside the seed shows up.
 */
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Autoplay;

public class DeterminismTests
{
    static string Session(ulong seed, int frames)
    {
        var g = new GameWorld(Scenes.Main, seed: seed);
        var bot = new Game.Autoplay(g.World, seed);
        var dump = new StateDump(new StaticsRegistry(SkyknightGame.StateTypes), [PrefKeys.apples, PrefKeys.inpos_gold, PrefKeys.agreed]);
        for (int i = 0; i < frames; i++)
        {
            g.Step(bot);
        }
        return dump.ToJson(g.World);
    }

    [Fact]
    public void The_same_seed_gives_the_same_state_byte_for_byte()
    {
        string a = Session(42, 9000);
        string b = Session(42, 9000);
        Assert.Equal(a, b);
        Assert.Contains("\"scene\"", a);
        // A different seed must differ, or the dump would be too poor to prove anything.
        Assert.NotEqual(a, Session(43, 9000));
    }
}
