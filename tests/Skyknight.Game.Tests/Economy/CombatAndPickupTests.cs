/*
 * Checks the sword, thrown apples, coins, food and crates in a run, and how the results scene adds
 * the run's coins to the purse. Most tests start from QuietRun, where the hero's collider is off,
 * and then call the component methods or trigger handlers directly with a collider from Toucher.
 * Totals live in static fields such as coin_counter.coinscore and IngameScore.score, which the
 * tests set or read between steps. The purse and the stored apples go through the prefs backend,
 * so they are seeded before the world is built and read back after the scene change.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Economy;

public class CombatAndPickupTests
{
    /// <summary>
    /// Gives a run 400 frames in, past the intro, with the hero at the origin. The collider goes
    /// off after the first step, before anything can be met on the way, so score and counts change
    /// only by what the test does. The apples must be saved before the world is built, because the
    /// run takes its stock from the prefs.
    /// </summary>
    static GameWorld QuietRun(int apples = 0)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = apples }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs);
        g.Step();
        g.Object(ObjectNames.Hero).GetComponent<BoxCollider2D>()!.enabled = false;
        g.Step(399);
        g.Object(ObjectNames.Hero).transform.position = Vector3.Zero;
        return g;
    }

    static int Count(GameWorld g, string name) => g.World.Objects.Count(o => o.name == name && !o.isDestroyed);

    [Fact]
    public void The_sword_strikes_on_each_press_lands_on_the_chosen_side_and_hides_on_release()
    {
        var g = QuietRun();
        var sword = g.Object(ObjectNames.Sword);
        int swishes = g.Sound("sword").playCount;
        g.World.Ui.Press(ObjectNames.AttackButton);
        g.Step();
        Assert.True(sword.activeSelf);
        Assert.True(g.Object("AttackShadow").activeSelf);
        var h = g.Object(ObjectNames.Hero).transform.position;
        // The hero's position is read after the step, since the sword is placed relative to where
        // he is now: 1.4 to the right and 0.7 up.
        Assert.Equal(new Vector3(h.X + 1.4f, h.Y + 0.7f, -1f), sword.transform.position);
        Assert.Equal("sword", sword.tag);

        // A short press on the left control picks the side while the attack control stays held.
        // The next strike then lands 2.2 to the left of the hero.
        g.World.Ui.Press(ObjectNames.LeftButton);
        g.World.Ui.Release(ObjectNames.LeftButton);
        g.Step();
        g.Object(ObjectNames.AttackButton).GetComponent<attack>()!.attacknow(); // a pad press on top of the held control
        h = g.Object(ObjectNames.Hero).transform.position;
        Assert.Equal(h.X - 2.2f, sword.transform.position.X, 3);
        // Two swishes: one for the press on the control and one for the direct attacknow. Holding
        // the control through the frames between adds none.
        Assert.Equal(swishes + 2, g.Sound("sword").playCount);

        g.World.Ui.Release(ObjectNames.AttackButton);
        g.Step();
        Assert.False(sword.activeSelf);
        Assert.False(g.Object("AttackShadow").activeSelf);
    }

    [Fact]
    public void After_game_over_a_press_does_nothing_but_a_release_still_hides()
    {
        var g = QuietRun();
        g.World.Ui.Press(ObjectNames.AttackButton);
        g.Step();
        health.healthcount = 0f;
        g.Step();
        Assert.True(GameManager.gameover);
        Assert.True(g.Object(ObjectNames.Sword).activeSelf, "a sword that was out stays out");
        int swishes = g.Sound("sword").playCount;
        var a = g.Object(ObjectNames.AttackButton).GetComponent<attack>()!;
        // The unchanged play count shows that the press was ignored. The sword is still out from
        // before, so its active state could not show that.
        a.attacknow();
        Assert.Equal(swishes, g.Sound("sword").playCount);
        a.cancelnow();
        Assert.False(g.Object(ObjectNames.Sword).activeSelf);
    }

    [Fact]
    public void Apples_throw_one_per_press_and_none_without_apples()
    {
        var g = QuietRun(apples: 2);
        Assert.Equal(2, apple_count.count);
        Assert.Equal("2X", g.Text(ObjectNames.AppleCount));
        var btn = g.Object(ObjectNames.AppleButton).GetComponent<apple_btn>()!;
        // Three presses with two apples: the count goes 2, 1, 0 and the third press finds none, so
        // it neither throws nor takes the count below zero.
        btn.attacknow();
        btn.attacknow();
        btn.attacknow();
        g.Step();
        Assert.Equal(0, apple_count.count);
        Assert.Equal(2, Count(g, "apple_weapon"));
        Assert.False(g.Object(ObjectNames.AppleButton).activeSelf);
        btn.cancelnow();
        Assert.False(g.Object("AppleShadow").activeSelf);
    }

    [Fact]
    public void An_apple_flies_through_wasps_and_breaks_on_a_bat()
    {
        var g = QuietRun(apples: 1);
        var btn = g.Object(ObjectNames.AppleButton).GetComponent<apple_btn>()!;
        btn.attacknow();
        g.Step();
        var apple = g.World.Objects.First(o => o.name == "apple_weapon");
        var weapon = apple.GetComponent<apple_weapon>()!;
        // A wasp leaves the apple's speed as it was, while the bat after it stops the apple and
        // starts the crash animation.
        weapon.OnTriggerEnter2D(g.Toucher(Tags.Wasp));
        Assert.Equal(PickupSetup.AppleSpeed, weapon.speed);
        weapon.OnTriggerEnter2D(g.Toucher(Tags.Bat));
        Assert.Equal(0f, weapon.speed);
        Assert.Equal("crash", apple.GetComponent<Animator>()!.currentState);
        // The broken apple is still there after 23 frames and gone after 25, so it lasts about 0.4
        // s at 60 frames a second.
        g.Step(23);
        Assert.False(apple.isDestroyed);
        g.Step(2);
        Assert.True(apple.isDestroyed);
    }

    [Fact]
    public void A_coin_counts_every_touch_and_flies_to_the_counter()
    {
        var g = QuietRun();
        var c = g.World.Instantiate(PickupTemplates(g).coin, new Vector3(0f, 0f, 0f));
        g.Step(2);
        var coin = c.GetComponent<coin>()!;
        var hero = g.Toucher(Tags.HeroBody);
        // The same collider touches twice before the coin is gone, and both touches count: 2 coins
        // and 40 points, 20 for each.
        coin.OnTriggerEnter2D(hero);
        coin.OnTriggerEnter2D(hero);
        Assert.Equal(2, coin_counter.coinscore);
        Assert.Equal(40f, IngameScore.score);
        // The label is checked only once the coin has been destroyed at the end of its flight,
        // though coinscore rose at the touch.
        g.StepUntil(() => c.isDestroyed, 200);
        Assert.Equal("2", g.Text(ObjectNames.CoinCount));
    }

    [Fact]
    public void Food_scores_fifteen_and_goes_and_a_crate_breaks_only_once()
    {
        var g = QuietRun();
        var (_, foodT, crateT) = PickupTemplates(g);
        var f = g.World.Instantiate(foodT, new Vector3(2f, 1f, -1f));
        g.Step(2);
        // The sword does not take food. Only the touch by the hero's body destroys it and gives
        // the 15 points.
        f.GetComponent<food>()!.OnTriggerEnter2D(g.Toucher(Tags.Sword));
        Assert.False(f.isDestroyed);
        f.GetComponent<food>()!.OnTriggerEnter2D(g.Toucher(Tags.HeroBody));
        Assert.True(f.isDestroyed);
        Assert.Equal(15f, IngameScore.score);

        var crateObject = g.World.Instantiate(crateT, new Vector3(4f, 1f, 0f));
        g.Step(2);
        int foods = Count(g, "food");
        int crashes = g.Sound("wood_crash").playCount;
        var c = crateObject.GetComponent<crate>()!;
        c.OnTriggerEnter2D(g.Toucher(Tags.HeroBody)); // the hero's own tag does not break crates
        // The sword breaks the crate and the apple then finds it broken. The score therefore goes
        // from 15 to 20 once, with one crash sound, one counted object and two foods dropped.
        c.OnTriggerEnter2D(g.Toucher(Tags.Sword));
        c.OnTriggerEnter2D(g.Toucher(Tags.Apple));
        g.Step();
        Assert.Equal(20f, IngameScore.score);
        Assert.Equal(1, MonsterManager.objects_count);
        Assert.Equal(crashes + 1, g.Sound("wood_crash").playCount);
        Assert.Equal(foods + 2, Count(g, "food"));
        Assert.Equal(0f, crate.speed);
        g.Step(31);
        Assert.True(crateObject.isDestroyed);
    }

    /// <summary>
    /// Finds the templates by following references: the spawner's red wasp holds the coin and the
    /// crate, and a crate holds the food. A copy of the wasp and of the crate is made far away at
    /// (50, 50) to read those fields, then destroyed, so neither takes part in the test.
    /// </summary>
    static (Template coin, Template food, Template crate) PickupTemplates(GameWorld g)
    {
        var red = g.World.FindObjectOfType<MonsterManager>()!.red_wasp!;
        var probe = g.World.Instantiate(red, new Vector3(50f, 50f, 0f)).GetComponent<red_wsap>()!;
        g.World.Destroy(probe.gameObject);
        var crateProbe = g.World.Instantiate(probe.crates!, new Vector3(50f, 50f, 0f));
        var foodT = crateProbe.GetComponent<crate>()!.foodpref!;
        g.World.Destroy(crateProbe);
        return (probe.coins!, foodT, probe.crates!);
    }

    /// <summary>
    /// The total is purse plus coins, and the rate follows the total: 30 + 15 = 45 and 35 + 15 = 50
    /// both give 20, 80 + 10 = 90 gives 35, and 100 + 1 = 101 gives 100.
    /// </summary>
    [Theory]
    [InlineData(30, 15, 45, 20)]
    [InlineData(80, 10, 90, 35)]
    [InlineData(100, 1, 101, 100)]
    [InlineData(35, 15, 50, 20)]
    public void The_results_add_the_run_to_the_purse_and_count_up_at_the_rate_of_the_total(int purse, int coins, int total, int rate)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.inpos_gold] = purse }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs);
        g.Step();
        coin_counter.coinscore = coins;
        g.World.LoadScene(Scenes.GameOver);
        g.Step(2);
        Assert.Equal(total, g.World.Prefs.GetInt(PrefKeys.inpos_gold));
        Assert.Equal(total, total_gold.total_g);
        Assert.Equal(rate, total_gold.dubler);
        // The stored total is right after two frames, but the labels count up to it, so they get
        // 480 frames, 8 s, to arrive.
        g.Step(60 * 8);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("PurseTotal"));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("RunCoins"));
    }

    [Fact]
    public void A_run_without_coins_writes_nothing_and_never_ticks()
    {
        var prefs = new MemoryPrefsBackend();
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs);
        g.Step();
        // Taken after the run's first frame, so that only a save made by the results scene would
        // raise the count.
        int saves = prefs.SaveCount;
        g.World.LoadScene(Scenes.GameOver);
        g.Step(120);
        Assert.Equal(saves, prefs.SaveCount);
        Assert.Equal(0, g.Sound("counting").playCount);
    }

    [Fact]
    public void Forty_coins_tick_from_about_0_4_s_until_the_tally_stops()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        // The coins are set once the run has started. The static field carries them into the
        // results scene, where the tally reads them.
        coin_counter.coinscore = 40;
        g.World.LoadScene(Scenes.GameOver);
        g.StepUntil(() => g.Sound("counting").isPlaying, 60);
        Assert.InRange(g.World.Time.time, 0.38f, 0.5f);
        g.StepUntil(() => !g.Sound("counting").isPlaying, 200);
        Assert.InRange(g.World.Time.time, 1.95f, 2.1f);
    }

    [Fact]
    public void Apples_stored_at_game_over_are_the_next_runs_apples_in_hand()
    {
        var g = QuietRun(apples: 5);
        var btn = g.Object(ObjectNames.AppleButton).GetComponent<apple_btn>()!;
        // The sum is 5 - 2 thrown + 1 from the food = 4. That number must reach the prefs and come
        // back as the stock of the next run.
        btn.attacknow();
        btn.attacknow();
        g.Object(ObjectNames.Hero).GetComponent<hero>()!.OnTriggerEnter2D(g.Toucher(Tags.Food));
        health.healthcount = 0f;
        g.StepUntil(() => g.World.SceneName == Scenes.GameOver, 400);
        Assert.Equal(4, g.World.Prefs.GetInt(PrefKeys.apples));
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2);
        Assert.Equal(4, apple_count.count);
    }
}
