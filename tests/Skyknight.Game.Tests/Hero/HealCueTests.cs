/*
 * Checks that health given back to the hero puts a HealPlus object in the world, and that harm,
 * food at full health or the start of a run does not. Run carries a fresh world past the intro and
 * sets health to 1; a test then sets its own health, steps once, calls the hero's trigger handler
 * directly and counts the objects by name. Health is static, so it outlives the world and has to
 * be set per test.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Hero;

/// <summary>A heal is told by a shape rising from the hero, never by a colour alone.</summary>
public class HealCueTests
{
    static (GameWorld g, GameObject hero) Run()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400);
        var hero = g.Object(ObjectNames.Hero);
        hero.transform.position = Vector3.Zero;
        health.healthcount = 1f;
        g.Step();
        return (g, hero);
    }

    static int Pluses(World w)
    {
        int n = 0;
        foreach (var o in w.Objects) if (o.name == "HealPlus") n++;
        return n;
    }

    [Fact]
    public void Food_that_gives_health_back_raises_a_plus_above_the_hero_that_rises_and_goes()
    {
        var (g, hero) = Run();
        health.healthcount = 0.5f;
        // This step takes in the drop to 0.5 before food arrives, so the plus counted later can
        // only come from the food.
        g.Step();
        Assert.Equal(0, Pluses(g.World));

        hero.GetComponent<hero>()!.OnTriggerEnter2D(g.Toucher(Tags.Food));
        g.Step(2);

        Assert.Equal(1, Pluses(g.World));
        var plus = g.World.Find("HealPlus")!;
        Assert.Equal("heal_plus", plus.GetComponent<SpriteRenderer>()!.sprite!.name);
        float y0 = plus.transform.position.Y;
        Assert.True(y0 > hero.transform.position.Y + 0.5f, "the plus starts above the hero's head");
        g.Step(20);
        Assert.True(plus.transform.position.Y > y0 + 0.3f, "the plus rises");
        // By now 82 frames, about 1.4 seconds, have passed since the food, and the plus must have
        // left the world's objects.
        g.Step(60);
        Assert.Equal(0, Pluses(g.World));
    }

    [Theory]
    [InlineData("food", 1f)]  // at full health food heals nothing: no plus
    [InlineData("bomb", 1f)]
    [InlineData("bat", 0.6f)]
    public void No_plus_without_health_coming_back(string tag, float before)
    {
        var (g, hero) = Run();
        health.healthcount = before;
        g.Step();
        hero.GetComponent<hero>()!.OnTriggerEnter2D(g.Toucher(tag));
        g.Step(5);
        Assert.Equal(0, Pluses(g.World));
    }

    [Fact]
    public void A_new_run_starting_at_full_health_shows_no_plus()
    {
        var g = new GameWorld(Scenes.Lvl1);
        health.healthcount = -0.3f; // what the run before left behind
        g.Step(30);
        Assert.Equal(0, Pluses(g.World));
    }
}
