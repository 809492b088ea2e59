/*
 * Checks the hit effects of a run: sparks, pops, rising scores, the crunch, the shaken view, the
 * entry markers and the ring for an empty throw. The central test plays the same bot session with
 * and without the effects and compares everything but the effects' own objects, so nothing
 * decorative can change the game. Others start a run, trigger one contact or effect directly and
 * watch it for some frames. The last ones count pooled objects and allocated bytes, since playing
 * on must add neither.
 */
using System.Numerics;
using System.Text.Json;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Combat;

/// <summary>Sparks, pops, rising scores, the kill's crunch, the shake and the entry markers: felt, seen, and never part of the run.</summary>
public class HitFeelTests
{
    /// <summary>
    /// The store is filled before the world is built, so the run starts with the agreement given
    /// and five apples. The 400 frames then carry it past its opening.
    /// </summary>
    static GameWorld Run(ulong seed = 7)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1, [PrefKeys.apples] = 5 }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, seed: seed, prefs: prefs);
        g.Step(400);
        return g;
    }

    /// <summary>
    /// Turns missing effects into a test failure with a message instead of a null reference further
    /// on.
    /// </summary>
    static HitEffects Effects(GameWorld g) => HitEffects.Of(g.World) ?? throw new Xunit.Sdk.XunitException("the run has no hit effects");

    static GameObject LiveWasp(GameWorld g)
    {
        // The first wasp comes in its own time, so up to 1200 frames are played until one can be
        // hit.
        g.StepUntil(() => FindWasp(g) != null, 1200);
        return FindWasp(g)!;
    }

    static GameObject? FindWasp(GameWorld g)
    {
        // A wasp counts only while it is active, not destroyed and has its collider enabled,
        // because the tests go on to strike it.
        foreach (var o in g.World.Objects)
            if (o.name == EnemySetup.WaspName && o.activeInHierarchy && !o.isDestroyed && o.GetComponent<BoxCollider2D>() is { enabled: true }) return o;
        return null;
    }

    static List<T> Shown<T>(GameWorld g) where T : Behaviour
    {
        var list = new List<T>();
        // Pooled effects wait as inactive objects, so only what is active in the hierarchy counts
        // as shown.
        foreach (var o in g.World.Objects)
            if (o.activeInHierarchy && o.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    static Vector3 CameraAt(GameWorld g) => g.World.FindWithTag(Tags.MainCamera)!.transform.position;

    // ---- The run is the same with the effects as without ----

    /// <summary>What the run is made of: scene, frame, time, camera, class-level values, store, and where the run's own objects are.</summary>
    static string Rules(string dumpJson)
    {
        // Compares the raw JSON text, so a number that differs in its last digit fails. Objects of
        // the effects are left out by name, because they exist in only one of the two sessions.
        using var doc = JsonDocument.Parse(dumpJson);
        var root = doc.RootElement;
        var parts = new List<string>();
        foreach (var key in new[] { "scene", "frame", "time", "camera", "statics", "prefs" })
            parts.Add(key + "=" + root.GetProperty(key).GetRawText());
        foreach (var p in root.GetProperty("positions").EnumerateObject())
            if (!IsEffect(p.Name)) parts.Add(p.Name + "=" + p.Value.GetRawText());
        return string.Join("\n", parts);
    }

    /// <summary>
    /// Matched as beginnings of names, so "EntryMarker" covers "EntryMarkers" too. An effect object
    /// with a new name has to be added here, or the two sessions will differ by it.
    /// </summary>
    static readonly string[] EffectNames = [ObjectNames.HitEffects, "StrikeSparks", "HitPop", "RisingNumber", "EntryMarker"];

    static bool IsEffect(string name)
    {
        foreach (var n in EffectNames)
            if (name.StartsWith(n, StringComparison.Ordinal)) return true;
        return false;
    }

    static (string Rules, int Crunches) Session(ulong seed, int frames, bool effects)
    {
        var g = new GameWorld(Scenes.Main, seed: seed);
        var bot = new Game.Autoplay(g.World, seed);
        var dump = new StateDump(new StaticsRegistry(SkyknightGame.StateTypes), [PrefKeys.apples, PrefKeys.inpos_gold, PrefKeys.agreed]);
        for (int i = 0; i < frames; i++)
        {
            // Checked before every frame, not once, because each new run the bot starts builds its
            // effects again.
            if (!effects)
            {
                // Every run's effects go before they can show anything: the run as it was without them.
                if (HitEffects.Of(g.World) is { } fx && !fx.gameObject.isDestroyed) g.World.Destroy(fx.gameObject);
                if (g.World.FindObjectOfType<EntryMarkers>() is { } m && !m.gameObject.isDestroyed) g.World.Destroy(m.gameObject);
            }
            g.Step(bot);
        }
        // A missing manager or sound counts as no crunches, so the caller's minimum fails instead
        // of this line.
        int crunches = AudioManager.instance?.SourceOf(SoundNames.KillCrunch)?.playCount ?? 0;
        return (Rules(dump.ToJson(g.World)), crunches);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(42UL)]
    public void A_bots_session_plays_out_the_same_with_the_effects_as_without(ulong seed)
    {
        var with = Session(seed, 9000, effects: true);
        var without = Session(seed, 9000, effects: false);
        Assert.True(with.Crunches > 20, "only " + with.Crunches + " kills: the session tested little");
        // The crunch comes from the effects, so none at all proves they were gone at every kill of
        // the second session.
        Assert.Equal(0, without.Crunches);
        Assert.Equal(without.Rules, with.Rules);
    }

    // ---- Strikes ----

    [Theory]
    [InlineData(Tags.Sword, Tags.Wasp, true)]
    [InlineData(Tags.Sword, Tags.RedWasp, true)]
    [InlineData(Tags.Sword, Tags.Bat, true)]
    [InlineData(Tags.Sword, Tags.Bird, true)]
    [InlineData(Tags.Sword, Tags.Mummy, true)]
    [InlineData(Tags.Sword, Tags.Bomb, false)]
    [InlineData(Tags.Sword, Tags.Coin, false)]
    [InlineData(Tags.Apple, Tags.Wasp, true)]
    [InlineData(Tags.Apple, Tags.Bomb, true)]
    [InlineData(Tags.Apple, Tags.Bird, false)]
    [InlineData(Tags.Apple, Tags.Crate, false)]
    [InlineData(Tags.HeroBody, Tags.Wasp, false)]
    public void A_strike_shows_only_where_the_weapon_does_something(string weapon, string target, bool strikes) =>
        Assert.Equal(strikes, StrikeContact.Strikes(weapon, target));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sword_strike_sprays_sparks_and_pops_at_the_point_of_the_enemy_nearest_the_blade(bool reduceFlashing)
    {
        var g = Run();
        g.World.Graphics.reduceFlashing = reduceFlashing;
        var wasp = LiveWasp(g);
        var sword = g.Object(ObjectNames.Sword);
        // The blade is 3 units to the right and 0.1 above the wasp's centre, outside its box. The
        // nearest point of the box is therefore on its right side, at the blade's height.
        sword.transform.position = wasp.transform.position + new Vector3(3f, 0.1f, 0f);
        var box = wasp.GetComponent<BoxCollider2D>()!;
        var (min, max) = box.Bounds();
        var sparks = Effects(g).sparks!;
        int before = sparks.particleCount;

        // Calls the contact directly instead of waiting for physics, so the pop can be examined
        // before any frame has moved it.
        sword.GetComponent<StrikeContact>()!.OnTriggerEnter2D(box);
        int shownFrames = 0;

        Assert.True(sparks.particleCount > before, "no sparks");
        var pop = Assert.Single(Shown<HitPop>(g));
        var at = pop.transform.position;
        Assert.Equal(max.X, at.X, 3);
        // The height is clamped because a blade above or below the box is nearest to its edge, not
        // to its own height.
        Assert.Equal(Math.Clamp(wasp.transform.position.Y + 0.1f, min.Y, max.Y), at.Y, 3);
        // Short: gone within half a second, and with flashing reduced never more than a faint tint, held
        // long enough that pops one after another cannot blink.
        for (int i = 0; i < 30; i++)
        {
            // Read before the step, so the first pass sees the pop as the strike left it, before
            // it has faded at all.
            float alpha = pop.look!.color.a;
            if (pop.gameObject.activeInHierarchy)
            {
                if (reduceFlashing) Assert.Equal(GraphicsSystem.SteadyFlashTint, alpha);
                else if (i == 0) Assert.True(alpha > 0.8f, "a pop starts bright, not " + alpha);
                shownFrames++;
            }
            g.Step();
        }
        Assert.Empty(Shown<HitPop>(g));
        // With flashing reduced the pop must last at least one full period of the highest allowed
        // blink rate. Otherwise 4 to 12 frames, about 0.07 to 0.2 seconds, are accepted.
        if (reduceFlashing) Assert.True(shownFrames >= 60 / GraphicsSystem.MaxBlinkHz, "held " + shownFrames + " frames");
        else Assert.InRange(shownFrames, 4, 12);
    }

    // ---- Kills ----

    [Fact]
    public void A_kill_raises_its_score_from_the_enemy_and_lays_the_crunch_over_the_pop()
    {
        var g = Run();
        var wasp = LiveWasp(g);
        // A copy of the position from before the kill, since the number is expected where the wasp
        // was when struck.
        var at = wasp.transform.position;
        var pop = g.Sound(SoundNames.EnemyKilled);
        var crunch = g.Sound(SoundNames.KillCrunch);
        int pops = pop.playCount, crunches = crunch.playCount;

        // Goes through the wasp's own trigger with something tagged as a sword, so the score, both
        // sounds and the number come from the game's kill and not from a call to the effects.
        wasp.GetComponent<global::Skyknight.Game.wasp>()!.OnTriggerEnter2D(g.Toucher(Tags.Sword));

        Assert.Equal(pops + 1, pop.playCount);
        Assert.Equal(crunches + 1, crunch.playCount);
        var number = Assert.Single(Shown<RisingNumber>(g));
        Assert.Equal("+15", number.label!.text);
        Assert.Equal(at.X, number.transform.position.X, 3);
        float y0 = number.transform.position.Y;
        Assert.True(y0 > at.Y);
        // After 20 frames the number must have risen by more than 0.3 units, and after 80 in all
        // it must be hidden.
        g.Step(20);
        Assert.True(number.transform.position.Y > y0 + 0.3f, "the score rises");
        g.Step(60);
        Assert.False(number.gameObject.activeInHierarchy, "and goes");
    }

    [Fact]
    public void A_score_is_written_once_and_kept_so_a_kill_formats_nothing()
    {
        var fx = Effects(Run());
        string first = fx.Points(15);
        Assert.Equal("+15", first);
        // Compares references, not text: an equal string made anew would pass Equal but would mean
        // an allocation at each kill.
        Assert.Same(first, fx.Points(15));
        Assert.Equal("+10", fx.Points(10));
        Assert.Equal("+250", fx.Points(250));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Kills_and_hurts_shake_the_drawn_view_only_and_never_with_motion_reduced(bool reduceMotion, bool hurt)
    {
        var g = Run();
        g.World.Graphics.reduceMotion = reduceMotion;
        // The resting place is taken before the effect starts; every frame below is compared with
        // it.
        var rest = CameraAt(g);
        if (hurt) Effects(g).Hurt();
        else Effects(g).Kill(new Vector3(2f, 1f, 0f), 15);
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            // Up to the drawing the view may be shaken; after the frame it is back where it was, to the last bit.
            g.World.Update(GameWorld.Dt);
            if (CameraAt(g) != rest) moved = true;
            // Update and FinishFrame are called separately, not through Step, because the shaken
            // position exists only between them. Exact equality rules out a drift that would build
            // up over many shakes.
            g.World.FinishFrame();
            Assert.Equal(rest, CameraAt(g));
        }
        Assert.Equal(!reduceMotion, moved);
        // Thirty frames, half a second, must be enough for the shake to end by itself.
        Assert.False(Effects(g).shaking);
    }

    [Fact]
    public void Being_hurt_by_a_bat_shakes_the_view()
    {
        var g = Run();
        // The bat's touch goes through the hero's own trigger, which shows that the hero's hurt is
        // wired to the effects.
        g.Object(ObjectNames.Hero).GetComponent<hero>()!.OnTriggerEnter2D(g.Toucher(Tags.Bat));
        Assert.True(Effects(g).shaking);
    }

    // ---- Entry markers ----

    [Fact]
    public void A_marker_shows_at_the_right_edge_at_the_height_an_enemy_comes_in_at_from_a_second_before()
    {
        var g = Run();
        var wasp = LiveWasp(g);
        g.Step(); // the wasp has started: its height is its own now
        var view = g.World.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        // Half the view's width to the right of the camera is where an enemy first becomes
        // visible.
        float edge = view.transform.position.X + view.viewWidth * 0.5f;
        float half = wasp.GetComponent<SpriteRenderer>()!.size.X * 0.5f;
        // The wasps' speed is negative because they fly left, so it is negated to serve as a
        // distance per second.
        float speed = -global::Skyknight.Game.wasp.speed;
        Assert.True(speed > 0f);

        // Two seconds out: too early.
        wasp.transform.position = new Vector3(edge + half + speed * 2f, 1.7f, 0f);
        g.Step();
        Assert.DoesNotContain(Markers(g), m => MathF.Abs(m.Y - 1.7f) < 0.01f);

        // Half a second out: marked, at its height, just inside the edge.
        wasp.transform.position = new Vector3(edge + half + speed * 0.5f, 1.7f, 0f);
        g.Step();
        // Other enemies may be marked at the same moment, so the marker is picked out by its
        // height, to within 0.01.
        var marker = Assert.Single(Markers(g), m => MathF.Abs(m.Y - 1.7f) < 0.01f);
        Assert.InRange(marker.X, edge - 0.5f, edge);

        // In view: the marker goes.
        wasp.transform.position = new Vector3(edge - 1f, 1.7f, 0f);
        g.Step();
        Assert.DoesNotContain(Markers(g), m => MathF.Abs(m.Y - 1.7f) < 0.01f);
    }

    [Fact]
    public void A_red_wasps_shot_beyond_the_edge_is_not_taken_for_a_bat()
    {
        var g = Run();
        var shot = g.Toucher(Tags.Bat); // what a shot carries, without a bat
        // The odd height is a label for this one shot: a marker at about -2.3 could hardly belong
        // to another enemy.
        shot.transform.position = new Vector3(12.6f, -2.3f, 0f);
        g.Step();
        Assert.DoesNotContain(Markers(g), m => MathF.Abs(m.Y + 2.3f) < 0.01f);
    }

    static List<Vector3> Markers(GameWorld g)
    {
        var list = new List<Vector3>();
        // The exact name leaves out the "EntryMarkers" object, and the active check leaves out
        // markers waiting unused.
        foreach (var o in g.World.Objects)
            if (o.name == "EntryMarker" && o.activeInHierarchy) list.Add(o.transform.position);
        return list;
    }

    // ---- A throw with no apple in hand ----

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void K_with_no_apple_in_hand_rings_the_apple_count_and_with_apples_throws(int apples, bool rings)
    {
        var g = Desktop.Play.RunAfterIntro(apples);
        var refusal = g.Object(ObjectNames.AppleTally).GetComponent<AppleRefusal>()!;
        var ring = g.Object("AppleRing");
        Assert.False(ring.activeSelf);

        Desktop.Play.Tap(g, "<Keyboard>/k");

        Assert.Equal(rings, ring.activeInHierarchy);
        Assert.Equal(rings, refusal.showing);
        if (rings) Assert.True(g.Component<UiRect>("AppleRing").scale > 1f, "the ring swells as it shows");
        // A throw takes one apple and a refusal takes none: 2 becomes 1, and 0 stays 0 instead of
        // going negative.
        Assert.Equal(Math.Max(0, apples - 1), apple_count.count);
        g.Step(40);
        Assert.False(ring.activeSelf, "the ring goes again");
    }

    [Fact]
    public void The_ring_does_not_swell_with_motion_reduced()
    {
        var g = Desktop.Play.RunAfterIntro();
        g.World.Graphics.reduceMotion = true;
        // The key is only pressed, followed by a single frame, so the scale is read while the ring
        // is showing.
        Desktop.Play.Down(g, "<Keyboard>/k");
        g.Step();
        Assert.True(g.Object("AppleRing").activeInHierarchy);
        Assert.Equal(1f, g.Component<UiRect>("AppleRing").scale);
    }

    [Fact]
    public void The_run_holds_as_many_effect_objects_as_it_pools_and_makes_no_more_while_played()
    {
        var g = Run();
        int Count()
        {
            int n = 0;
            foreach (var o in g.World.Objects)
                if (IsEffect(o.name) || o.name == "EntryMarkers" || o.name == "AppleRing") n++;
            return n;
        }
        Assert.Equal(HitEffectsSetup.PooledObjects, Count());
        var bot = new Game.Autoplay(g.World, 7);
        // Stops when the run is over, because another scene holds other objects and the count
        // would mean nothing there.
        for (int i = 0; i < 1200 && g.World.SceneName == Scenes.Lvl1; i++)
        {
            g.Step(bot);
        }
        // Without a kill the pool would hardly have been used, and an unchanged count would prove
        // nothing.
        Assert.True(g.Sound(SoundNames.KillCrunch).playCount > 0, "nothing was killed");
        Assert.Equal(HitEffectsSetup.PooledObjects, Count());
    }

    // ---- Cost ----

    /// <summary>
    /// Bytes allocated by the least costly of three stretches of 300 frames of a bot's run in which
    /// strikes, kills and hurts come several times a second; without effects, the same run with them gone.
    /// </summary>
    static long FrameCost(bool effects)
    {
        var g = Run();
        var bot = new Game.Autoplay(g.World, 7);
        if (!effects)
        {
            g.World.Destroy(Effects(g).gameObject);
            g.World.Destroy(g.World.FindObjectOfType<EntryMarkers>()!.gameObject);
        }
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Looked up each frame; in the run without effects it is null, so the calls below
                // do nothing while the bot's frame stays the same.
                var fx = HitEffects.Of(g.World);
                // The strides of 7, 13 and 29 frames give about nine strikes, five kills and two
                // hurts a second. The remainders spread the strikes over x from -5 to 5 and the
                // kills from -4 to 4.
                if (i % 7 == 0) fx?.Strike(new Vector2(i % 11 - 5f, 1f));
                if (i % 13 == 0) fx?.Kill(new Vector3(i % 9 - 4f, 0f, 0f), 15);
                if (i % 29 == 0) fx?.Hurt();
                g.Step(bot);
            }
        }
        // Every pop, number and marker used, every score's text made.
        Frames(600);
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Counts this thread's allocations only, so tests running on other threads do not add
            // to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            // The smallest of the three rounds is kept, because a one-time allocation by the
            // runtime can fall into one of them.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A run that had ended would have measured another scene, so the figure counts only if the
        // level is still loaded.
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
        Assert.Equal(effects, HitEffects.Of(g.World) != null);
        return least;
    }

    [Fact]
    public void Strikes_kills_hurts_and_markers_add_no_allocation_to_a_frame()
    {
        // The run itself (the bot, the timer's text once a second) allocates a little; the effects add nothing to it.
        Assert.Equal(FrameCost(effects: false), FrameCost(effects: true));
    }
}
