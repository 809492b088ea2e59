/*
 * Plays out situations in full game worlds and checks what the player would get: held controls,
 * hits on a dead mummy, food after the end, the sword's slash, the interface after a reload,
 * shots, the profile text and the apples kept. Run builds a level with stored apples, Empty turns
 * the spawners off, and PastTheIntro is the usual wait before acting. Some tests call a trigger
 * handler directly to fix the moment of contact, others press controls or leave the contact to the
 * physics. Much of the run state is static, so it outlives a scene and is shared by the whole
 * process.
 */
using System.Numerics;
using System.Text;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Run;

/// <summary>Wrong results a player saw in play: each one pinned down where it happened.</summary>
public class PlayFaultTests
{
    static GameWorld Run(int apples = 0)
    {
        // The store is filled before the world is created, so the run starts with these apples in
        // hand.
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = apples, [PrefKeys.agreed] = 1 }, new GameLog(null));
        return new GameWorld(Scenes.Lvl1, prefs: prefs);
    }

    /// <summary>Nothing comes in: no wasps, bats, mummies, bombs or food, so only the test touches the hero.</summary>
    static void Empty(GameWorld g)
    {
        // Called before any frame is stepped, so the spawners get no frame in which to send
        // something in.
        foreach (var name in new[] { "MonsterManager", "BatKeeper", "MummyCaller", "FoodProvider" })
            g.Object(name).SetActive(false);
    }

    static int Count(GameWorld g, string name)
    {
        int n = 0;
        // Hidden objects count too; only destroyed ones, which can still be in the list, are left
        // out.
        foreach (var o in g.World.Objects) if (o.name == name && !o.isDestroyed) n++;
        return n;
    }

    /// <summary>
    /// Counted in frames. It leaves a wide margin: after a reload the interface is expected within
    /// 200.
    /// </summary>
    const int PastTheIntro = 400;

    [Theory]
    [InlineData(ObjectNames.LeftButton)]
    [InlineData(ObjectNames.RightButton)]
    [InlineData(ObjectNames.BoostButton)]
    public void A_control_held_through_a_reload_is_let_go_in_the_new_run(string control)
    {
        var g = Run();
        g.Step(PastTheIntro);
        // Never released in this test. The press must not live on in the static flags once the
        // level is loaded again.
        g.World.Ui.Press(control);
        g.Step(5);
        // Each case sets its own one of the three flags; this shows that the press worked before
        // the reload is judged.
        Assert.True(LeftBtn.move || RightBtn.move || Game.hero.boost);
        g.World.Input.SetControl("<Keyboard>/r", 1f);
        g.Step();
        g.World.Input.SetControl("<Keyboard>/r", 0f);
        g.Step();
        var start = g.Object(ObjectNames.Hero).transform.position;
        Assert.Equal(HeroSetup.Start, start);

        // Waits out the whole new intro, so a flag left set would have had time to move or tilt
        // the hero.
        g.Step(PastTheIntro);
        var heroObject = g.Object(ObjectNames.Hero);
        Assert.False(LeftBtn.move);
        Assert.False(RightBtn.move);
        Assert.False(Game.hero.boost);
        Assert.Equal(start.X, heroObject.transform.position.X, 3);
        Assert.Equal(0f, heroObject.transform.eulerZ, 3);
    }

    /// <summary>
    /// The counterpart of the reload test: letting go of controls must not go so far that a held
    /// one stops working within a run.
    /// </summary>
    [Fact]
    public void A_control_still_pushes_while_it_is_held_in_the_same_run()
    {
        var g = Run();
        Empty(g);
        g.Step(PastTheIntro);
        float x0 = g.Object(ObjectNames.Hero).transform.position.X;
        g.World.Ui.Press(ObjectNames.LeftButton);
        g.Step(30);
        Assert.True(LeftBtn.move);
        Assert.True(g.Object(ObjectNames.Hero).transform.position.X < x0 - 2f);
        g.World.Ui.Release(ObjectNames.LeftButton);
        g.Step();
        Assert.False(LeftBtn.move);
    }

    [Fact]
    public void A_dead_mummy_takes_no_more_hits_and_gives_no_points()
    {
        var g = Run();
        g.Step();
        // The spawners stay on in this test, so the hero's collider is switched off to keep
        // anything they send from ending the run.
        g.Object(ObjectNames.Hero).GetComponent<BoxCollider2D>()!.enabled = false;
        g.Step(PastTheIntro);
        var caller = g.World.FindObjectOfType<MummyCaller>()!;
        var m = g.World.Instantiate(caller.mummyTemplate!, mummy.BuriedAt).GetComponent<mummy>()!;
        g.Step(100);
        var sword = g.Toucher(Tags.Sword);
        float before = IngameScore.score;
        // Ten hits are more than the mummy can take, and the total is still exactly 100, so
        // neither the hits before the killing one nor those after it add points.
        for (int i = 0; i < 10; i++) m.OnTriggerEnter2D(sword);
        Assert.True(m.dead);
        Assert.Equal(before + 100f, IngameScore.score);

        var anim = m.GetComponent<Animator>()!;
        // Noted after death, so that the three further hits can be seen not to start another
        // animation.
        string state = anim.currentState;
        for (int i = 0; i < 3; i++) m.OnTriggerEnter2D(sword);
        Assert.Equal(before + 100f, IngameScore.score);
        Assert.Equal(state, anim.currentState);
        g.Step(125); // still removed two seconds after the killing hit, not later
        Assert.True(m.gameObject.isDestroyed);
    }

    [Fact]
    public void Once_the_run_is_over_food_does_nothing()
    {
        var g = Run(apples: 2);
        Empty(g);
        g.Step(PastTheIntro);
        var h = g.Object(ObjectNames.Hero).GetComponent<hero>()!;
        health.healthcount = 0f;
        // One frame for the run controller to notice the empty health and set gameover. The
        // baselines below are read after that, so the end of the run itself cannot upset them.
        g.Step();
        Assert.True(GameManager.gameover);
        float score = IngameScore.score;
        int apples = apple_count.count;
        int munches = g.Sound("food").playCount;

        var foodTemplate = g.Object("FoodProvider").GetComponent<FoodProvider>()!.foodpref!;
        // Created away from the hero, so the handler calls below are the contact being tested.
        var item = g.World.Instantiate(foodTemplate, new Vector3(5f, 5f, -1f));
        g.Step();
        var f = item.GetComponent<food>()!;
        var heroCollider = g.Object(ObjectNames.Hero).GetComponent<Collider2D>()!;
        // Both sides of the contact are called, the food's handler and the hero's, because either
        // could heal, score, add an apple or play the sound.
        f.OnTriggerEnter2D(heroCollider);
        h.OnTriggerEnter2D(item.GetComponent<Collider2D>()!);
        g.Step();

        Assert.Equal(0f, health.healthcount);
        Assert.Equal(apples, apple_count.count);
        Assert.Equal(score, IngameScore.score);
        Assert.Equal(munches, g.Sound("food").playCount);
        Assert.False(item.isDestroyed); // not eaten: it drifts on
    }

    [Fact]
    public void Health_that_ran_out_this_frame_already_counts_as_over_for_food()
    {
        var g = Run();
        Empty(g);
        g.Step(PastTheIntro);
        var h = g.Object(ObjectNames.Hero).GetComponent<hero>()!;
        health.healthcount = 0f; // gone, but the run controller has not seen it yet
        // No frame is stepped in between, so gameover is not set yet and the handler has to look
        // at the health itself.
        h.OnTriggerEnter2D(g.Toucher(Tags.Food));
        Assert.Equal(0f, health.healthcount);
    }

    [Fact]
    public void A_run_opens_without_a_slash_and_a_strike_still_makes_one()
    {
        var g = Run();
        Empty(g);
        // Checked on every frame, since a slash that came and went during the intro would not be
        // there at the end.
        for (int i = 0; i < PastTheIntro; i++)
        {
            g.Step();
            Assert.Equal(0, Count(g, "attack_flash"));
        }
        Assert.False(g.Object(ObjectNames.Sword).activeSelf);
        g.World.Ui.Press(ObjectNames.AttackButton);
        g.Step();
        // The strike shows the sword and exactly one slash in the same frame, and the sword is
        // hidden again one frame after the release.
        Assert.True(g.Object(ObjectNames.Sword).activeSelf);
        Assert.Equal(1, Count(g, "attack_flash"));
        g.World.Ui.Release(ObjectNames.AttackButton);
        g.Step();
        Assert.False(g.Object(ObjectNames.Sword).activeSelf);
    }

    [Fact]
    public void After_a_reload_the_interface_shows_current_values_from_its_first_drawn_frame()
    {
        var g = Run(apples: 3);
        g.Step(PastTheIntro);
        // Set by hand before the reload. Both counts carry over into the new run, while the score
        // starts again at 00000.
        MonsterManager.Monster_count = 4;
        MonsterManager.objects_count = 2;
        g.World.Input.SetControl("<Keyboard>/r", 1f);
        g.Step();
        g.World.Input.SetControl("<Keyboard>/r", 0f);

        bool shown = false;
        // Ends at the first frame on which the interface is visible, as only that frame could
        // still show old values.
        for (int i = 0; i < 200 && !shown; i++)
        {
            coin_counter.coinscore = 6; // collected during the intro, while the interface was hidden
            // What the host would draw: the world after its update, before the frame is finished.
            g.World.Update(GameWorld.Dt);
            var ui = g.Object(ObjectNames.UI);
            if (ui.activeInHierarchy)
            {
                shown = true;
                Assert.Equal("4", g.Text(ObjectNames.KillCount));
                Assert.Equal("2", g.Text(ObjectNames.ObjectCount));
                Assert.Equal("6", g.Text(ObjectNames.CoinCount));
                Assert.Equal("3X", g.Text(ObjectNames.AppleCount));
                Assert.Equal("00000", g.Text(ObjectNames.ScoreLabel));
            }
            // Completes the frame begun by Update above. The two calls replace a single Step so
            // that the labels can be read in between.
            g.World.FinishFrame();
        }
        // Without this the test would pass when the interface never appeared and no label was
        // compared.
        Assert.True(shown);
    }

    [Fact]
    public void An_apple_that_meets_a_red_wasps_shot_stops_it_and_the_shot_hurts_nobody()
    {
        var g = Run(apples: 1);
        Empty(g);
        g.Step(PastTheIntro);
        var heroObject = g.Object(ObjectNames.Hero);
        heroObject.transform.position = new Vector3(-6f, 0f, 0f);
        var shotTemplate = g.Object("MonsterManager").GetComponent<MonsterManager>()!.red_wasp!;
        // The shot's template hangs on the red wasp, so one is created far off at (50, 50), used
        // to read it and destroyed before it can act.
        var probe = g.World.Instantiate(shotTemplate, new Vector3(50f, 50f, 0f)).GetComponent<red_wsap>()!;
        g.World.Destroy(probe.gameObject);
        // Starts eight units to the right of the hero and nearly level with it, in the path of the
        // apple thrown next.
        var shot = g.World.Instantiate(probe.wsapfire!, new Vector3(2f, 0.1f, -0.4f));
        g.World.FindObjectOfType<apple_btn>()!.attacknow();
        g.Step();
        var apple = g.World.Objects.First(o => o.name == "apple_weapon");

        g.StepUntil(() => shot.isDestroyed, 60);
        Assert.Equal(0f, apple.GetComponent<apple_weapon>()!.speed);
        // The shot ended more than one unit short of the hero, so it was the apple that stopped
        // it.
        Assert.True(shot.transform.position.X > heroObject.transform.position.X + 1f);
        // Time enough for anything left over to reach the hero: health must still be full, with no
        // shot and no apple remaining.
        g.Step(120);
        Assert.Equal(1f, health.healthcount);
        Assert.Equal(0, Count(g, "wsap_fire"));
        Assert.True(apple.isDestroyed);
    }

    /// <summary>
    /// The same scene without a throw. It shows that such a shot does reach the hero, so the full
    /// health in the apple test is the apple's doing.
    /// </summary>
    [Fact]
    public void A_shot_that_meets_no_apple_still_hurts_the_hero()
    {
        var g = Run();
        Empty(g);
        g.Step(PastTheIntro);
        g.Object(ObjectNames.Hero).transform.position = new Vector3(-6f, 0f, 0f);
        var red = g.Object("MonsterManager").GetComponent<MonsterManager>()!.red_wasp!;
        var probe = g.World.Instantiate(red, new Vector3(50f, 50f, 0f)).GetComponent<red_wsap>()!;
        g.World.Destroy(probe.gameObject);
        var shot = g.World.Instantiate(probe.wsapfire!, new Vector3(0f, 0.1f, -0.4f));
        g.StepUntil(() => shot.isDestroyed, 120);
        Assert.True(health.healthcount < 1f);
    }

    [Theory]
    [InlineData(22)]
    [InlineData(0)]
    public void The_profile_names_the_stored_apples_from_the_first_frame_and_after_each_change(int stored)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = stored, [PrefKeys.inpos_gold] = 100, [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        // Update alone, without finishing the frame, gives the state that would be drawn first;
        // the text must already be right there.
        g.World.Update(GameWorld.Dt);
        Assert.EndsWith("weapon count: " + stored, g.Text(ObjectNames.ProfileText));
        Assert.Contains("Gold coins:     100", g.Text(ObjectNames.ProfileText));
        g.World.FinishFrame();

        g.World.Ui.Press(ObjectNames.ShopButton);
        g.World.Ui.Release(ObjectNames.ShopButton);
        g.Step(2);
        g.World.Ui.Press(ObjectNames.BuyApplesButton);
        g.World.Ui.Release(ObjectNames.BuyApplesButton);
        g.Step();
        // Buying must change both numbers by the next frame: apples up by one pack, gold down from
        // 100 by its price.
        Assert.EndsWith("weapon count: " + (stored + ShopSetup.PackApples), g.Text(ObjectNames.ProfileText));
        Assert.Contains("Gold coins:     " + (100 - ShopSetup.PackPrice), g.Text(ObjectNames.ProfileText));

        // A reward (or anything else that changes the store) shows on the next frame as well.
        g.World.Prefs.SetInt(PrefKeys.apples, 77);
        g.Step();
        Assert.EndsWith("weapon count: 77", g.Text(ObjectNames.ProfileText));
    }

    /// <summary>
    /// A run played from a script: <paramref name="throws"/> presses of the apple control, five coins
    /// picked up, then the run ends from the pause panel's end control or by losing the last health.
    /// </summary>
    static Script ThrowThenEnd(int throws, bool fromPausePanel)
    {
        var json = new StringBuilder("[");
        // Shared by the local functions below: Add stamps an event with the current value, and the
        // code moves it forward between events, so events come out in frame order.
        int frame = PastTheIntro;
        void Add(string e) => json.Append(json.Length > 1 ? "," : "").Append("{\"frame\": ").Append(frame).Append(", ").Append(e).Append('}');
        // A click takes six frames: press at f, release at f + 2, next event at f + 6. Three
        // throws from 400 press at 400, 406 and 412 and leave the count at 418. The apple test
        // relies on this six.
        void Click(string control)
        {
            Add("\"press\": \"" + control + "\"");
            frame += 2;
            Add("\"release\": \"" + control + "\"");
            frame += 4;
        }
        for (int i = 0; i < throws; i++) Click(ObjectNames.AppleButton);
        Add("\"set\": {\"coin_counter.coinscore\": 5}");
        // Leaves a gap between the last throw and the end of the run, in which the test feeds the
        // hero.
        frame += 30;
        if (fromPausePanel)
        {
            Click(ObjectNames.PauseButton);
            // Gives the pause panel time to open before its end control is pressed.
            frame += 20;
            Click(ObjectNames.EndGameButton);
        }
        else Add("\"set\": {\"health.healthcount\": 0}");
        return ScriptParser.Parse(json.Append(']').ToString(), "end-of-run script");
    }

    /// <summary>
    /// The expected count is stored - throws + eaten, as in 44 - 3 + 1 = 42, however the run ends.
    /// The cases include throwing every apple and starting with none.
    /// </summary>
    [Theory]
    [InlineData(44, 3, 0, true, 41)]
    [InlineData(44, 3, 1, true, 42)]
    [InlineData(44, 44, 0, true, 0)]
    [InlineData(0, 0, 2, true, 2)]
    [InlineData(44, 0, 0, true, 44)]
    // Lost: the same count, as the pause panel's end must give.
    [InlineData(44, 3, 1, false, 42)]
    [InlineData(44, 44, 0, false, 0)]
    public void A_run_ended_from_the_pause_panel_keeps_its_apples_as_a_lost_one_does(int stored, int throws, int eaten, bool fromPausePanel, int kept)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = stored, [PrefKeys.inpos_gold] = 7, [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs);
        Empty(g);
        var script = new ScriptPlayer(ThrowThenEnd(throws, fromPausePanel), new StateDump(new StaticsRegistry(SkyknightGame.StateTypes), PrefKeys.All), ObjectNames.Movement);
        int frames = 0;
        var input = new FrameInput();
        while (g.World.SceneName != Scenes.GameOver)
        {
            Assert.True(++frames < 5000, "the run never ended");
            // Food eaten once the throws are done, before the run ends.
            if (frames == PastTheIntro + throws * 6 + 10)
            {
                // Reached 10 frames after the throws: with three throws that is frame 428, between
                // the coins at 418 and the end that starts at 448. The throws must already be paid
                // for here.
                Assert.Equal(stored - throws, apple_count.count);
                for (int i = 0; i < eaten; i++) g.Object(ObjectNames.Hero).GetComponent<hero>()!.OnTriggerEnter2D(g.Toucher(Tags.Food));
            }
            // The order matters: the script fills in the input, the world steps with it, and only
            // then does the script look at the result.
            script.BeforeFrame(g.World, input);
            g.Step(input);
            script.AfterFrame(g.World);
        }
        g.Step(3);

        // Every press found its control shown (the last throw's release finds the apple control gone).
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Level >= GameLogLevel.Warning && !l.Text.EndsWith("'" + ObjectNames.AppleButton + "' to release", StringComparison.Ordinal));
        // The run ended after the whole script was played, not earlier for some other reason.
        Assert.True(script.Finished);
        Assert.Equal(kept, g.World.Prefs.GetInt(PrefKeys.apples));
        // Loaded afresh from the backend, so the count was really saved and not just changed in
        // the running game.
        Assert.Equal(kept, prefs.Load(new GameLog(null))[PrefKeys.apples]);
        // The run's coins went into the purse as the results opened.
        Assert.Equal(7 + 5, prefs.Load(new GameLog(null))[PrefKeys.inpos_gold]);
    }

    /// <summary>
    /// Frames 1 and 60 both lie inside the intro, the first right at its start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    public void A_run_ended_in_its_intro_keeps_the_stored_apples(int frame)
    {
        // The apple control is still hidden then; the apples in hand are the stored ones all the same.
        var g = Run(apples: 44);
        g.Step(frame);
        // The pause is opened by key, as the interface with its controls is not up yet.
        g.World.Input.SetControl("<Keyboard>/p", 1f);
        g.Step(2);
        g.World.Input.SetControl("<Keyboard>/p", 0f);
        g.Click(ObjectNames.EndGameButton);
        g.Step(3);
        Assert.Equal(Scenes.GameOver, g.World.SceneName);
        // Ending writes the apples in hand back to the store, so that count has to be filled from
        // the store before the interface first appears; otherwise the 44 would be lost.
        Assert.Equal(44, g.World.Prefs.GetInt(PrefKeys.apples));
    }
}
