/*
 * Checks the combat controls by pressing keys and pad buttons in a run and looking at the scene
 * objects and the static flags they drive. Most tests start after the intro through RunAfterIntro,
 * since the combat controls are not out before then. Down holds a key until Up, with the test
 * stepping frames in between, while Tap is a complete press.
 */
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Desktop;

public class KeyboardCombatTests
{
    [Theory]
    [InlineData("<Keyboard>/space")]
    [InlineData("<Keyboard>/j")]
    [InlineData("<DualShockGamepad>/buttonWest")]
    public void Holding_a_sword_key_shows_the_sword_until_it_is_let_go(string key)
    {
        var g = RunAfterIntro();
        var sword = g.Object(ObjectNames.Sword);
        Assert.False(sword.activeSelf);
        Down(g, key);
        g.Step();
        Assert.True(sword.activeSelf);
        // Twenty more frames with the key held show that the sword does not time out by itself.
        g.Step(20);
        Assert.True(sword.activeSelf);
        Up(g, key);
        g.Step();
        Assert.False(sword.activeSelf);
    }

    [Fact]
    public void K_throws_one_apple_per_press()
    {
        var g = RunAfterIntro(apples: 3);
        Assert.Equal(3, apple_count.count);
        // From 3 apples, thirty held frames cost one and leave 2; only after the release does the
        // next press bring it to 1.
        Down(g, "<Keyboard>/k");
        g.Step(30); // held: still one throw
        Assert.Equal(2, apple_count.count);
        Assert.Equal(1, g.World.Objects.Count(o => o.name == "apple_weapon"));
        Up(g, "<Keyboard>/k");
        g.Step();
        Tap(g, "<Keyboard>/k");
        Assert.Equal(1, apple_count.count);
    }

    [Fact]
    public void Left_shift_boosts_while_held_and_the_hero_levels_out_after()
    {
        var g = RunAfterIntro();
        var heroT = g.Object(ObjectNames.Hero).transform;
        Down(g, "<Keyboard>/leftShift");
        g.Step();
        Assert.True(hero.boost);
        g.Step(60);
        // Kept as the reference for levelling out: after the release the angle only has to be
        // smaller, not back to zero.
        float tilt = heroT.eulerZ;
        Assert.True(tilt > 5f, "tilt " + tilt);
        Up(g, "<Keyboard>/leftShift");
        g.Step();
        Assert.False(hero.boost);
        g.Step(60);
        Assert.True(heroT.eulerZ < tilt);
    }

    [Fact]
    public void Q_and_E_push_the_hero_and_turn_the_sword()
    {
        var g = RunAfterIntro();
        var heroT = g.Object(ObjectNames.Hero).transform;
        float x0 = heroT.position.X;

        Down(g, "<Keyboard>/q");
        g.Step(30);
        Assert.True(LeftBtn.move);
        // attack.move holds the side the sword is on: false for left, true for right. It outlasts
        // the push, so the strike below still lands on the left after Q is let go.
        Assert.False(attack.move);
        Assert.True(heroT.position.X < x0 - 2f, "pushed left to " + heroT.position.X);
        Up(g, "<Keyboard>/q");
        g.Step();
        Assert.False(LeftBtn.move);
        Tap(g, "<Keyboard>/space");
        Down(g, "<Keyboard>/space");
        g.Step();
        Assert.True(g.Object(ObjectNames.Sword).transform.position.X < heroT.position.X, "the sword is on the left");
        Up(g, "<Keyboard>/space");
        g.Step();

        // Measured afresh, because the hero has already been pushed left.
        float x1 = heroT.position.X;
        Down(g, "<Keyboard>/e");
        g.Step(30);
        Assert.True(RightBtn.move);
        Assert.True(attack.move);
        Assert.True(heroT.position.X > x1 + 2f, "pushed right to " + heroT.position.X);
        Up(g, "<Keyboard>/e");
        g.Step();
        Assert.False(RightBtn.move);
        Down(g, "<Keyboard>/space");
        g.Step();
        Assert.True(g.Object(ObjectNames.Sword).transform.position.X > heroT.position.X, "the sword is on the right");
    }

    [Fact]
    public void The_intro_takes_no_combat_keys_as_its_controls_are_not_out_yet()
    {
        var g = Scene(Scenes.Lvl1, apples: 3);
        // Still inside the intro, so neither key may have an effect: no sword, and all 3 apples
        // kept.
        g.Step(20);
        Down(g, "<Keyboard>/space", "<Keyboard>/k");
        g.Step();
        Assert.False(g.Object(ObjectNames.Sword).activeSelf);
        Assert.Equal(3, apple_count.count);
    }
}
