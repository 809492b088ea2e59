/*
 * Pins down the order in which a world runs the hooks of its behaviours and applies changes to its
 * objects. Tests build a scene of Probe behaviours, step the world frame by frame, and compare
 * either the shared journal of "label.Hook" lines or the probes' counters. The order they hold to
 * is: starts that are due, then updates, then a commit at the end of the frame that applies
 * creations, removals and scene loads. Actions hung on a probe's hooks make changes from inside a
 * frame, where the timing matters most.
 */
namespace Skyknight.Platform.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Label and Journal are set after AddComponent, yet the first Awake is still recorded, because
    /// hooks wait for the commit. If Awake ran inside AddComponent, its line would be lost, as
    /// Journal would still be null.
    /// </summary>
    static Probe AddProbe(World world, string name, List<string> journal, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        var p = go.AddComponent<Probe>();
        p.Label = name;
        p.Journal = journal;
        return p;
    }

    [Fact]
    public void Scene_load_wakes_every_object_then_the_first_frame_starts_all_before_any_update()
    {
        var journal = new List<string>();
        var world = Frames.WithScene(w =>
        {
            AddProbe(w, "A", journal);
            AddProbe(w, "B", journal);
        });

        // Checked before any step: loading the scene at once already runs Awake and OnEnable,
        // object by object, but neither Start nor Update.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        journal.Clear();
        world.Step(Frames.Sixtieth);
        // All starts come before the first update, so B has started by the time A updates. The
        // next frame shows that Start is not repeated.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update"], journal);

        journal.Clear();
        world.Step(Frames.Sixtieth);
        Assert.Equal(["A.Update", "B.Update"], journal);
    }

    [Fact]
    public void Two_behaviours_on_one_object_each_get_awake_then_enable_in_component_order()
    {
        var journal = new List<string>();
        Frames.WithScene(w =>
        {
            var go = w.CreateObject("Hero");
            var first = go.AddComponent<Probe>();
            first.Label = "first";
            first.Journal = journal;
            var second = go.AddComponent<Probe>();
            second.Label = "second";
            second.Journal = journal;
        });

        // The pairs are not split: the second component's Awake waits until the first has been
        // enabled, so the first cannot count on the second being awake in its own OnEnable.
        Assert.Equal(["first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], journal);
    }

    [Fact]
    public void An_object_made_during_update_goes_live_at_the_end_of_that_frame_and_updates_from_the_next()
    {
        var journal = new List<string>();
        Probe? spawned = null;
        // Starts at -1 so that the 0 expected below can only come from the watcher having looked,
        // not from its action never running.
        int awakesSeenLaterThisFrame = -1;
        var world = Frames.WithScene(w =>
        {
            var spawner = AddProbe(w, "Spawner", journal);
            spawner.OnUpdateDo = self =>
            {
                if (self.Updates != 1) return;
                var go = self.world.CreateObject("Spawned");
                spawned = go.AddComponent<Probe>();
                spawned.Label = "Spawned";
                spawned.Journal = journal;
            };
            // Created after the spawner, so it updates after it and finds spawned already set. It
            // has no journal, which keeps its own hooks out of the expected lists.
            var watcher = w.CreateObject("Watcher").AddComponent<Probe>();
            watcher.OnUpdateDo = self =>
            {
                if (self.Updates == 1) awakesSeenLaterThisFrame = spawned!.Awakes;
            };
        });
        journal.Clear();

        world.Step(Frames.Sixtieth);
        Assert.Equal(0, awakesSeenLaterThisFrame);
        // Awake and OnEnable come last, after the updates of the same step, and there is no Start
        // or Update for the new object yet.
        Assert.Equal(["Spawner.Start", "Spawner.Update", "Spawned.Awake", "Spawned.OnEnable"], journal);
        Assert.Equal(0, spawned!.Updates);
        Assert.Contains(spawned.gameObject, world.Objects);

        journal.Clear();
        world.Step(Frames.Sixtieth);
        // The new object's Start runs ahead of the older spawner's Update, since the starts of a
        // frame are done before its updates, but its own Update takes its place after the
        // spawner's.
        Assert.Equal(["Spawned.Start", "Spawner.Update", "Spawned.Update"], journal);
    }

    [Fact]
    public void A_destroyed_object_is_gone_after_the_frame_and_hears_disable_then_destroy_once()
    {
        var journal = new List<string>();
        Probe victim = null!;
        bool stillListedDuringFrame = false;
        var world = Frames.WithScene(w =>
        {
            victim = AddProbe(w, "Victim", journal);
            var killer = w.CreateObject("Killer").AddComponent<Probe>();
            killer.OnUpdateDo = self =>
            {
                // Frames 1 and 2 each ask twice, four requests in all, the last two for an object
                // already gone. Frame 3 asks for nothing.
                if (self.Updates > 2) return;
                // Twice in one frame, and again the next frame: still one removal.
                self.Destroy(victim.gameObject);
                self.Destroy(victim.gameObject);
                // Destroy only marks the object for the commit: the world still lists it for the
                // rest of the frame.
                if (self.Updates == 1) stillListedDuringFrame = self.world.Objects.Contains(victim.gameObject);
            };
        });
        journal.Clear();
        Frames.Run(world, 3);

        Assert.True(stillListedDuringFrame);
        Assert.DoesNotContain(victim.gameObject, world.Objects);
        Assert.True(victim.gameObject.isDestroyed);
        // The victim was created before the killer, so it still gets its one Update in frame 1
        // before it is asked to go.
        Assert.Equal(["Victim.Start", "Victim.Update", "Victim.OnDisable", "Victim.OnDestroy"], journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_parent_and_its_child_in_one_frame_tears_each_down_once(bool childFirst)
    {
        var journal = new List<string>();
        Probe parent = null!, child = null!;
        var world = Frames.WithScene(w =>
        {
            parent = AddProbe(w, "Parent", journal);
            child = AddProbe(w, "Child", journal, parent.transform);
        });
        // A first step makes both objects live and started, so the teardown that follows is that
        // of running objects.
        world.Step(Frames.Sixtieth);

        // The child is named twice over, by its own request and through its parent. Whichever
        // request comes first, its hooks must run once.
        if (childFirst) world.Destroy(child.gameObject);
        world.Destroy(parent.gameObject);
        if (!childFirst) world.Destroy(child.gameObject);
        world.Step(Frames.Sixtieth);

        Assert.Equal((1, 1), (parent.Disables, parent.Destroys));
        Assert.Equal((1, 1), (child.Disables, child.Destroys));
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_with_it()
    {
        Probe parent = null!, child = null!, grandchild = null!;
        var journal = new List<string>();
        var world = Frames.WithScene(w =>
        {
            parent = AddProbe(w, "Parent", journal);
            child = AddProbe(w, "Child", journal, parent.transform);
            grandchild = AddProbe(w, "Grandchild", journal, child.transform);
        });
        world.Step(Frames.Sixtieth);
        // Only the root is named; the grandchild shows that the removal goes down the whole tree
        // and not just one level.
        world.Destroy(parent.gameObject);
        world.Step(Frames.Sixtieth);

        Assert.Empty(world.Objects);
        Assert.All(new[] { parent, child, grandchild }, p => Assert.Equal((1, 1), (p.Disables, p.Destroys)));
    }

    [Fact]
    public void An_object_made_and_destroyed_in_the_same_frame_never_goes_live()
    {
        Probe? ghost = null;
        var world = Frames.WithScene(w =>
        {
            var maker = w.CreateObject("Maker").AddComponent<Probe>();
            maker.OnUpdateDo = self =>
            {
                if (self.Updates != 1) return;
                ghost = self.world.CreateObject("Ghost").AddComponent<Probe>();
                // Both requests meet in the same commit and cancel out: no hook runs at all, not
                // even OnDestroy, so cleanup there cannot be relied on for an object that never
                // woke.
                self.Destroy(ghost.gameObject);
            };
        });
        Frames.Run(world, 3);

        Assert.NotNull(ghost);
        Assert.Equal((0, 0, 0, 0), (ghost.Awakes, ghost.Starts, ghost.Updates, ghost.Destroys));
        Assert.DoesNotContain(ghost.gameObject, world.Objects);
        // A lookup that also covers inactive objects finds nothing, so the ghost is not merely
        // hidden.
        Assert.Null(world.FindIncludingInactive("Ghost"));
    }

    [Fact]
    public void Only_enabled_behaviours_on_shown_objects_update()
    {
        Probe on = null!, off = null!, hidden = null!;
        var world = Frames.WithScene(w =>
        {
            on = w.CreateObject("On").AddComponent<Probe>();
            off = w.CreateObject("Off").AddComponent<Probe>();
            off.enabled = false;
            hidden = w.CreateObject("Hidden").AddComponent<Probe>();
            hidden.gameObject.SetActive(false);
        });
        Frames.Run(world, 5);
        Assert.Equal((5, 0, 0), (on.Updates, off.Updates, hidden.Updates));
        Assert.Equal(0, off.Starts);
        // The two ways of switching off differ: a disabled behaviour on a shown object does get
        // its Awake, while one on a hidden object gets none.
        Assert.Equal(0, hidden.Awakes);

        // Switched on between frames: OnEnable comes with that frame's commit, Start after it.
        var journal = new List<string>();
        off.Journal = journal;
        off.Label = "Off";
        off.enabled = true;
        Frames.Run(world, 3);
        // Three frames give two updates: the first frame only enables at its commit, the second
        // starts and updates, the third updates. There is no Awake line, since that hook had run
        // before the journal was attached.
        Assert.Equal(["Off.OnEnable", "Off.Start", "Off.Update", "Off.Update"], journal);
        Assert.Equal(1, off.Awakes);
    }

    [Fact]
    public void A_component_that_throws_is_logged_once_and_the_others_keep_updating()
    {
        Probe faulty = null!, healthy = null!;
        var world = Frames.WithScene(w =>
        {
            faulty = w.CreateObject("Faulty").AddComponent<Probe>();
            faulty.OnUpdateDo = _ => throw new InvalidOperationException("boom");
            healthy = w.CreateObject("Healthy").AddComponent<Probe>();
        });
        Frames.Run(world, 10);

        Assert.Equal(10, healthy.Updates);
        // The probe counts the update before its action throws, so 10 shows that the faulty
        // behaviour is still called in each frame and is not switched off.
        Assert.Equal(10, faulty.Updates);
        // Ten throws leave a single error line, which keeps a fault in every frame from flooding
        // the log.
        Assert.Single(world.Log.Lines, l => l.Level == GameLogLevel.Error);
    }

    [Fact]
    public void A_scene_load_asked_for_during_update_happens_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var world = new World();
        Probe old = null!, later = null!, fresh = null!;
        world.Scenes.Register("first", w =>
        {
            old = AddProbe(w, "Old", journal);
            old.OnUpdateDo = self =>
            {
                // Asked for in the second update, so the step before the journal is cleared runs
                // as an ordinary frame.
                if (self.Updates == 2) self.world.LoadScene("second");
            };
            later = AddProbe(w, "Later", journal);
        });
        world.Scenes.Register("second", w => fresh = AddProbe(w, "Fresh", journal));
        world.LoadSceneNow("first");
        world.Step(Frames.Sixtieth);
        journal.Clear();

        world.Step(Frames.Sixtieth);
        // Later still gets its Update after the load was asked for. Then the old objects are torn
        // down one by one, each disabled and destroyed, before the new scene wakes, all within
        // this one step.
        Assert.Equal(
            ["Old.Update", "Later.Update", "Old.OnDisable", "Old.OnDestroy", "Later.OnDisable", "Later.OnDestroy", "Fresh.Awake", "Fresh.OnEnable"],
            journal);
        Assert.Equal("second", world.SceneName);
        Assert.Equal([fresh.gameObject], world.Objects);

        journal.Clear();
        world.Step(Frames.Sixtieth);
        // The new scene's objects wait for the next frame to start, just like objects spawned
        // during an update.
        Assert.Equal(["Fresh.Start", "Fresh.Update"], journal);
    }

    [Fact]
    public void Survivors_and_their_children_keep_their_state_across_scene_loads()
    {
        var world = new World();
        Probe keeper = null!, keeperChild = null!, plain = null!;
        int routineTicks = 0;
        world.Scenes.Register("first", w =>
        {
            keeper = w.CreateObject("Keeper").AddComponent<Probe>();
            keeperChild = w.CreateObject("KeeperChild", keeper.transform).AddComponent<Probe>();
            // Marking a child marks the whole tree from its root.
            w.DontDestroyOnLoad(keeperChild.gameObject);
            plain = w.CreateObject("Plain").AddComponent<Probe>();
        });
        world.Scenes.Register("second", w => w.CreateObject("Second"));
        world.LoadSceneNow("first");
        world.Step(Frames.Sixtieth);
        keeper.StartCoroutine(Ticker(() => routineTicks++));

        world.LoadScene("second");
        world.Step(Frames.Sixtieth);
        // Taken after the load, so the check below counts only the three later frames and does not
        // depend on when the routine first ticked.
        int ticksAtLoad = routineTicks;
        Frames.Run(world, 3);

        Assert.True(keeper.gameObject.survivesSceneLoad);
        Assert.Contains(keeper.gameObject, world.Objects);
        Assert.Contains(keeperChild.gameObject, world.Objects);
        Assert.NotNull(world.Find("Second"));
        Assert.DoesNotContain(plain.gameObject, world.Objects);
        // Each hook count stays at 1 across the load: a survivor is not woken, enabled or started
        // a second time.
        Assert.Equal((1, 1, 1, 0), (keeper.Awakes, keeper.Enables, keeper.Starts, keeper.Destroys));
        Assert.Equal((1, 1, 0), (keeperChild.Awakes, keeperChild.Starts, keeperChild.Destroys));
        // One frame before the load, the frame that performs it, and three after: 1 + 1 + 3 = 5,
        // so no update is missed.
        Assert.Equal(5, keeper.Updates);
        // One tick for each of the three frames: the coroutine goes on in the new scene, neither
        // stopped nor doubled.
        Assert.Equal(ticksAtLoad + 3, routineTicks);
        Assert.Equal((1, 1), (plain.Disables, plain.Destroys));

        static IEnumerator<Wait> Ticker(Action tick)
        {
            while (true)
            {
                tick();
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_one_warning_and_keeps_the_scene()
    {
        var world = Frames.WithScene(w => w.CreateObject("Stay"));
        world.LoadScene("nowhere");
        world.Step(Frames.Sixtieth);

        // "test" is the name under which WithScene registers its scene. The failed load must not
        // tear anything down before it finds the name missing.
        Assert.Equal("test", world.SceneName);
        Assert.NotNull(world.Find("Stay"));
        Assert.Single(world.Log.Lines, l => l.Level == GameLogLevel.Warning && l.Text.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_added_to_a_live_object_wakes_at_the_end_of_the_frame_and_starts_next_frame()
    {
        Probe host = null!;
        Probe? added = null;
        var world = Frames.WithScene(w =>
        {
            host = w.CreateObject("Host").AddComponent<Probe>();
            host.OnUpdateDo = self =>
            {
                if (self.Updates == 1) added = self.gameObject.AddComponent<Probe>();
            };
        });
        world.Step(Frames.Sixtieth);
        // The object is already live, but its new component still waits for the commit: awake and
        // enabled by the end of this step, with Start and Update left for the next.
        Assert.Equal((1, 1, 0, 0), (added!.Awakes, added.Enables, added.Starts, added.Updates));

        world.Step(Frames.Sixtieth);
        Assert.Equal((1, 1), (added.Starts, added.Updates));
    }

    [Fact]
    public void Changes_made_by_hooks_during_the_commit_are_applied_in_the_same_commit()
    {
        Probe maker = null!, bystander = null!;
        Probe? madeInAwake = null;
        var world = Frames.WithScene(w =>
        {
            maker = w.CreateObject("Maker").AddComponent<Probe>();
            maker.OnAwakeDo = self => madeInAwake = self.world.CreateObject("MadeInAwake").AddComponent<Probe>();
            // Asks for another removal while the maker itself is being removed, that is, in the
            // middle of the commit.
            maker.OnDestroyDo = self => self.Destroy(bystander.gameObject);
            bystander = w.CreateObject("Bystander").AddComponent<Probe>();
        });

        Assert.NotNull(madeInAwake);
        // No step has run yet, so the object made inside Awake was woken by the same load that
        // woke its maker.
        Assert.Equal((1, 1), (madeInAwake.Awakes, madeInAwake.Enables));
        Assert.Contains(madeInAwake.gameObject, world.Objects);

        world.Step(Frames.Sixtieth);
        Assert.Equal(1, madeInAwake.Starts);

        world.Destroy(maker.gameObject);
        world.Step(Frames.Sixtieth);
        // One step is enough for both removals. If the commit worked only through the requests it
        // began with, the bystander would last another frame.
        Assert.Equal(1, bystander.Destroys);
        Assert.DoesNotContain(bystander.gameObject, world.Objects);
    }
}
