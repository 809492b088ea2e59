/*
 * Checks when wasps, red wasps, bombs, birds and the mummy act, and what a hit on them does to
 * score, kills and spawn tokens. Most tests take a QuietRun, copy an enemy from the template held
 * by MonsterManager or MummyCaller, and call its OnTriggerEnter2D with a collider from Toucher
 * instead of waiting for a real collision. The spawner shares its state through static fields: a
 * test sets a score or a token, and the spawner acts on it in a later step. Checks made right
 * after a handler therefore see the token returned, and those made a step later see it spent.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Enemies;

public class EnemyTests
{
    /// <summary>A run whose hero touches nothing (its collider is off), so only the test changes the score.</summary>
    static GameWorld QuietRun()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        g.Object(ObjectNames.Hero).GetComponent<BoxCollider2D>()!.enabled = false;
        g.Object(ObjectNames.Hero).transform.position = new Vector3(-10f, 3.5f, 0f);
        return g;
    }

    static int Count(GameWorld g, string name)
    {
        int n = 0;
        foreach (var o in g.World.Objects) if (o.name == name && !o.isDestroyed) n++;
        return n;
    }

    /// <summary>
    /// Throws when no live object has the name, so callers first wait with StepUntil until one is
    /// there.
    /// </summary>
    static GameObject First(GameWorld g, string name) => g.World.Objects.First(o => o.name == name && !o.isDestroyed);

    [Fact]
    public void The_first_two_wasps_come_in_consecutive_frames_six_scaled_seconds_in()
    {
        var g = QuietRun();
        // The limit is in frames, while the 6 s are scaled time. At the intro's speed of 1.6 they
        // would take 6 / 1.6 * 60 = 225 frames, which fits the check for more than 200 below.
        int first = g.StepUntil(() => Count(g, EnemySetup.WaspName) > 0, 600);
        Assert.Equal(1, Count(g, EnemySetup.WaspName));
        Assert.InRange(g.World.Time.time, 6f, 6.05f);
        g.Step();
        Assert.Equal(2, Count(g, EnemySetup.WaspName));
        // Both tokens are spent by the two wasps, so no third one comes until a token is returned.
        Assert.Equal(0, MonsterManager.MonsterVal);
        Assert.True(first > 200);
    }

    /// <summary>
    /// The limit itself is excluded: a score of 100 brings none and 101 brings one.
    /// </summary>
    [Theory]
    [InlineData(100f, 0)]
    [InlineData(101f, 1)]
    public void A_red_wasp_comes_only_above_100(float score, int expected)
    {
        var g = QuietRun();
        g.Step(400);
        IngameScore.score = score;
        g.Step(3);
        Assert.Equal(expected, Count(g, "red_wsap"));
    }

    [Theory]
    [InlineData(150f, 0)]
    [InlineData(151f, 1)]
    public void A_bomb_comes_only_above_150(float score, int expected)
    {
        var g = QuietRun();
        g.Step(400);
        IngameScore.score = score;
        // Hands the spawner a bomb token, which leaves the score to decide: 150 is still too low,
        // 151 is enough.
        MonsterManager.bomb = 1;
        g.Step(3);
        Assert.Equal(expected, Count(g, "bomb"));
    }

    [Theory]
    [InlineData(199f, false)]
    [InlineData(200f, true)]
    public void Birds_come_from_200_and_never_flood_the_sky(float score, bool birds)
    {
        var g = QuietRun();
        g.Step(400);
        int most = 0;
        for (int i = 0; i < 1200; i++)
        {
            // Set again before each step, so the score stays exactly on the tested side of 200 for
            // the whole 1200 frames, whatever else happens in the run.
            IngameScore.score = score;
            g.Step();
            // Keeps the highest number seen at one time, because birds come and go and a count at
            // the end could miss them.
            most = Math.Max(most, Count(g, "smallBirds"));
        }
        Assert.Equal(birds, most > 0);
        Assert.True(most <= MonsterManager.birdcount);
    }

    [Fact]
    public void A_sword_kill_returns_a_token_counts_a_kill_halts_all_wasps_and_is_replaced_next_frame()
    {
        var g = QuietRun();
        g.StepUntil(() => Count(g, EnemySetup.WaspName) == 2, 600);
        g.Step(5);
        var target = First(g, EnemySetup.WaspName);
        float score = IngameScore.score;
        int kills = MonsterManager.Monster_count;
        // The handler returns the token and counts the kill at once. The spawner spends the token
        // only in the next step, so MonsterVal goes 0, 1, 0.
        target.GetComponent<wasp>()!.OnTriggerEnter2D(g.Toucher(Tags.Sword));
        Assert.Equal(1, MonsterManager.MonsterVal);
        Assert.Equal(kills + 1, MonsterManager.Monster_count);
        Assert.Equal(score + 15f, IngameScore.score);
        // The speed is a static field shared by the wasps, so one kill halts them all. It is back
        // at -3 two frames later.
        Assert.Equal(0f, wasp.speed);
        Assert.False(target.GetComponent<BoxCollider2D>()!.enabled);
        g.Step();
        Assert.Equal(0, MonsterManager.MonsterVal);
        // Three, because the struck wasp still exists with its collider off beside the other one
        // and the replacement.
        Assert.Equal(3, Count(g, EnemySetup.WaspName));
        g.Step();
        Assert.Equal(-3f, wasp.speed);
    }

    [Fact]
    public void A_touch_by_the_hero_returns_the_token_but_counts_no_kill()
    {
        var g = QuietRun();
        g.StepUntil(() => Count(g, EnemySetup.WaspName) == 2, 600);
        int kills = MonsterManager.Monster_count;
        First(g, EnemySetup.WaspName).GetComponent<wasp>()!.OnTriggerEnter2D(g.Toucher(Tags.HeroBody));
        Assert.Equal(1, MonsterManager.MonsterVal);
        Assert.Equal(kills, MonsterManager.Monster_count);
    }

    [Fact]
    public void Wasp_coins_drop_about_half_the_time_on_sword_kills()
    {
        var g = QuietRun();
        g.StepUntil(() => Count(g, EnemySetup.WaspName) == 2, 600);
        int coins = 0;
        var sword = g.Toucher(Tags.Sword);
        for (int i = 0; i < 60; i++)
        {
            // Struck wasps stay in the list for a while, so the enabled collider is what tells a
            // live target from a dead one.
            var w = g.World.Objects.First(o => o.name == EnemySetup.WaspName && o.GetComponent<BoxCollider2D>()!.enabled);
            int before = Count(g, "coin");
            w.GetComponent<wasp>()!.OnTriggerEnter2D(sword);
            g.Step();
            coins += Count(g, "coin") - before > 0 ? 1 : 0;
            g.Step();
        }
        // 60 kills at one half give 30 on average, with a standard deviation of about 3.9. The
        // range allows 12 either way, about three deviations.
        Assert.InRange(coins, 18, 42);
    }

    [Fact]
    public void A_red_wasp_halts_flashes_its_muzzle_before_each_shot_and_fires_the_second_further_right()
    {
        var g = QuietRun();
        g.Step(400);
        // At scale 1 a frame is 1/60 s of game time, so the 0.4 s between flash and shot can be
        // counted as 24 frames, give or take one.
        g.World.Time.timeScale = 1f;
        var spawner = g.World.FindObjectOfType<MonsterManager>()!;
        var red = g.World.Instantiate(spawner.red_wasp!, new Vector3(10f, 1f, 2f));
        var seen = new HashSet<GameObject>();
        var events = new List<(string name, long frame, Vector3 at)>();
        for (int i = 0; i < 12 * 60; i++)
        {
            g.Step();
            foreach (var o in g.World.Objects)
                if ((o.name == "muzzle_flash" || o.name == "wsap_fire") && seen.Add(o))
                    events.Add((o.name, g.World.FrameCount, o.transform.position));
        }
        Assert.Equal(["muzzle_flash", "wsap_fire", "muzzle_flash", "wsap_fire"], events.Select(e => e.name));
        Assert.InRange(events[1].frame - events[0].frame, 23, 25); // 0.4 s
        Assert.InRange(events[3].frame - events[2].frame, 23, 25);
        Assert.Equal(events[1].at.X + 0.4f, events[3].at.X, 3);
        Assert.Equal(-0.4f, events[1].at.Z);
        Assert.Equal(-3f, red_wsap.speed);
        _ = red;
    }

    [Fact]
    public void A_red_wasp_kill_always_drops_a_coin_and_half_the_time_a_crate()
    {
        var g = QuietRun();
        g.Step(400);
        var spawner = g.World.FindObjectOfType<MonsterManager>()!;
        var sword = g.Toucher(Tags.Sword);
        int crates = 0;
        for (int i = 0; i < 40; i++)
        {
            var red = g.World.Instantiate(spawner.red_wasp!, new Vector3(8f, 1f, 2f));
            g.Step();
            int coins = Count(g, "coin"), before = Count(g, "crate");
            red.GetComponent<red_wsap>()!.OnTriggerEnter2D(sword);
            // The red token is back at 1 after the kill. The score is not raised by this test
            // before the loop, so the red wasps here are the ones it makes itself.
            Assert.Equal(1, MonsterManager.red);
            g.Step();
            Assert.Equal(coins + 1, Count(g, "coin"));
            crates += Count(g, "crate") - before;
            // The dead wasp is removed at once so that the next round starts without it.
            g.World.Destroy(red);
        }
        // 40 kills at one half give 20 on average, so 10 either way is a little over three
        // standard deviations.
        Assert.InRange(crates, 10, 30);
    }

    [Fact]
    public void An_untouched_red_wasp_leaves_on_the_left_and_lets_the_next_one_come()
    {
        var g = QuietRun();
        g.Step(400);
        // 120 lies above the red wasp's limit of 100 and below the bomb's 150, so red wasps come
        // without bombs.
        IngameScore.score = 120f;
        g.StepUntil(() => Count(g, "red_wsap") == 1, 60);
        int kills = MonsterManager.Monster_count;
        int tokens = MonsterManager.MonsterVal;
        g.StepUntil(() => Count(g, "red_wsap") == 0, 60 * 40);
        Assert.Equal(kills, MonsterManager.Monster_count);
        // The next red wasp must come within 5 frames of the first one leaving, though no kill was
        // counted.
        g.StepUntil(() => Count(g, "red_wsap") == 1, 5);
        Assert.True(MonsterManager.MonsterVal <= tokens);
    }

    [Fact]
    public void The_mummy_rises_dies_at_the_tenth_sword_hit_and_is_worth_100()
    {
        var g = QuietRun();
        g.Step(400);
        var caller = g.World.FindObjectOfType<MummyCaller>()!;
        var m = g.World.Instantiate(caller.mummyTemplate!, mummy.BuriedAt).GetComponent<mummy>()!;
        g.Step(2);
        // For the first two frames the mummy is still where it was put. The rise shows only after
        // the longer wait, as starts going to 1.
        Assert.Equal(mummy.BuriedAt, m.transform.position);
        g.Step(100);
        Assert.Equal(1, m.starts);
        float score = IngameScore.score;
        var sword = g.Toucher(Tags.Sword);
        // Nine hits must leave it alive and the tenth must kill it. The score is read before the
        // first hit, so the 100 points cover all ten together.
        for (int i = 0; i < 9; i++) m.OnTriggerEnter2D(sword);
        Assert.False(m.dead);
        m.OnTriggerEnter2D(sword);
        Assert.True(m.dead);
        Assert.Equal(score + 100f, IngameScore.score);
        g.Step(130);
        Assert.True(m.gameObject.isDestroyed);
    }

    /// <summary>
    /// A stopper of 0 means halted. dx is the mummy's x minus the hero's, and the mummy halts for
    /// dx between -2 and 3 with both ends excluded: 2.99 halts it, 3 does not. Height counts too:
    /// at dx 0 a hero at -2.9 is too high, while -3 is low enough.
    /// </summary>
    [Theory]
    [InlineData(3f, -3.5f, 1)]
    [InlineData(-2f, -3.5f, 1)]
    [InlineData(2.99f, -3.5f, 0)]
    [InlineData(-1.99f, -3f, 0)]
    [InlineData(0f, -2.9f, 1)]
    public void The_mummy_halts_only_for_a_low_hero_within_reach(float dx, float heroY, int stopper)
    {
        var g = QuietRun();
        g.Step(400);
        var caller = g.World.FindObjectOfType<MummyCaller>()!;
        var m = g.World.Instantiate(caller.mummyTemplate!, mummy.BuriedAt).GetComponent<mummy>()!;
        g.Step(100);
        // The mummy's speed is zeroed and the hero's script is switched off, so the distance set
        // below is still the same when the step evaluates it.
        m.speed = 0f;
        var hero = g.Object(ObjectNames.Hero);
        hero.GetComponent<hero>()!.enabled = false;
        hero.transform.position = new Vector3(m.transform.position.X - dx, heroY, 0f);
        g.Step();
        Assert.Equal(stopper, m.stopper);
        Assert.Equal(stopper == 0, m.Canv!.activeSelf);
    }

    /// <summary>
    /// ahead is the bomb's x minus the hero's. At exactly 1 the bomb still hangs with gravity 0, at
    /// 0.99 it falls, and at -3, already behind the hero, it falls as well.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.99f, 1f)]
    [InlineData(-3f, 1f)]
    public void A_bomb_drops_once_less_than_a_unit_right_of_the_hero(float ahead, float gravity)
    {
        var g = QuietRun();
        g.Step(400);
        var spawner = g.World.FindObjectOfType<MonsterManager>()!;
        var hero = g.Object(ObjectNames.Hero);
        hero.GetComponent<hero>()!.enabled = false;
        var b = g.World.Instantiate(spawner.bombat!, new Vector3(0f, 2f, 0f));
        b.GetComponent<dangons>()!.enabled = false;
        g.Step();
        // Measured from where the bomb is after its first step, not from where it was created, so
        // the gap is exact to a hundredth.
        hero.transform.position = new Vector3(b.transform.position.X - ahead, 2f, 0f);
        g.Step();
        Assert.Equal(gravity, b.GetComponent<Rigidbody2D>()!.gravityScale);
    }

    [Fact]
    public void The_sword_passes_through_a_bomb_and_an_apple_sets_it_off()
    {
        var g = QuietRun();
        g.Step(400);
        var spawner = g.World.FindObjectOfType<MonsterManager>()!;
        var b = g.World.Instantiate(spawner.bombat!, new Vector3(5f, 2f, 0f));
        g.Step(2); // goes live at the end of the first frame, starts in the next
        var comp = b.GetComponent<bomb>()!;
        // The sword comes first because the bomb can go off only once: had it reacted here, the
        // apple's effect could not be told apart.
        comp.OnTriggerEnter2D(g.Toucher(Tags.Sword));
        Assert.False(comp.exploded);
        float score = IngameScore.score;
        comp.OnTriggerEnter2D(g.Toucher(Tags.Apple));
        Assert.True(comp.exploded);
        Assert.Equal(0.3f, b.GetComponent<Rigidbody2D>()!.gravityScale);
        Assert.Equal(score + 15f, IngameScore.score);
        g.Step(35);
        Assert.True(b.isDestroyed);
    }

    [Fact]
    public void Enemy_and_pickup_counts_stay_bounded_over_a_long_busy_run()
    {
        // The fixed seed makes the random spawns repeat, so the bounds below are tested against
        // the same run each time.
        var g = new GameWorld(Scenes.Lvl1, seed: 11);
        g.Step();
        int most = 0;
        int scene = g.World.Objects.Count; // the scene's own: scenery, interface and its panels
        // 60 * 60 * 5 is 18000 frames, five minutes at 60 frames a second.
        for (int i = 0; i < 60 * 60 * 5; i++)
        {
            // Health is refilled before each step so that the run cannot be lost, which the scene
            // check at the end confirms. The score is held at 260 or more, above the limits of
            // 100, 150 and 200, so red wasps, bombs and birds can all come.
            health.healthcount = 1f;
            if (IngameScore.score < 260f) IngameScore.score = 260f;
            g.Step();
            most = Math.Max(most, g.World.Objects.Count);
        }
        // Enemies, pickups and effects come and go on top of the scene's own objects.
        Assert.InRange(most - scene, 10, 106);
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
    }
}
