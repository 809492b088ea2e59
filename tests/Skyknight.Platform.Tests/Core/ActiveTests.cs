/*
 * Fixes the rules for hiding, showing, disabling, destroying and reparenting objects while the
 * world runs. A test builds a scene of Probe components, advances it with Step or Run, changes a
 * flag and compares the callback counts the probes kept. The central rule is the split in time:
 * the active flags change at once, while the callbacks follow when a frame is run. For that reason
 * the number of frames between two changes is part of what is tested.
 */
namespace Skyknight.Platform.Tests.Core;

public class ActiveTests
{
    /// <summary>
    /// The first tick comes at once from StartCoroutine, which runs up to the first yield, and one
    /// more follows per frame. Counts in these tests are therefore one higher than the frames run.
    /// </summary>
    static IEnumerator<Wait> Ticking(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Hiding_changes_the_flag_at_once_and_calls_disable_at_the_end_of_the_frame()
    {
        // It is nullable so that a callback that did not run fails the test; the default tuple
        // (false, false, 0) would equal the expected value.
        Probe target = null!, child = null!;
        (bool self, bool childInHierarchy, int disables)? seenDuringFrame = null;
        var world = Frames.WithScene(w =>
        {
            target = w.CreateObject("Target").AddComponent<Probe>();
            child = w.CreateObject("Child", target.transform).AddComponent<Probe>();
            var hider = w.CreateObject("Hider").AddComponent<Probe>();
            hider.OnUpdateDo = self =>
            {
                // The change is made during the second frame, which is also the last one of the
                // first Run.
                if (self.Updates != 2) return;
                target.gameObject.SetActive(false);
                seenDuringFrame = (target.gameObject.activeSelf, child.gameObject.activeInHierarchy, target.Disables + child.Disables);
            };
        });
        Frames.Run(world, 2);

        Assert.Equal((false, false, 0), seenDuringFrame);
        Assert.Equal((1, 1), (target.Disables, child.Disables));
        // The child is inactive only through its parent; its own flag stays set, and that is what
        // lets it return with the parent.
        Assert.True(child.gameObject.activeSelf);
        Assert.Equal(0, target.Destroys);

        Frames.Run(world, 3);
        // Three more frames leave the counts at 2, so hidden objects get no updates.
        Assert.Equal((2, 2), (target.Updates, child.Updates));
    }

    [Fact]
    public void Showing_a_parent_again_brings_back_children_except_those_hidden_themselves()
    {
        Probe parent = null!, shown = null!, hiddenChild = null!;
        var world = Frames.WithScene(w =>
        {
            parent = w.CreateObject("Parent").AddComponent<Probe>();
            shown = w.CreateObject("Shown", parent.transform).AddComponent<Probe>();
            hiddenChild = w.CreateObject("HiddenChild", parent.transform).AddComponent<Probe>();
            hiddenChild.gameObject.SetActive(false);
        });
        world.Step(Frames.Sixtieth);
        // A frame has to run between hiding and showing, or the two changes would cancel and no
        // callback would be counted.
        parent.gameObject.SetActive(false);
        world.Step(Frames.Sixtieth);
        parent.gameObject.SetActive(true);
        world.Step(Frames.Sixtieth);

        Assert.Equal((2, 1), (parent.Enables, parent.Disables));
        Assert.Equal((2, 1), (shown.Enables, shown.Disables));
        // Hidden from the start, this child has not even woken, and showing its parent does not
        // change that.
        Assert.Equal((0, 0, 0), (hiddenChild.Awakes, hiddenChild.Enables, hiddenChild.Disables));
        Assert.False(hiddenChild.gameObject.activeInHierarchy);
        Assert.True(shown.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Hiding_and_showing_in_the_same_frame_calls_nothing()
    {
        Probe target = null!;
        var world = Frames.WithScene(w => target = w.CreateObject("Target").AddComponent<Probe>());
        world.Step(Frames.Sixtieth);
        target.gameObject.SetActive(false);
        target.gameObject.SetActive(true);
        world.Step(Frames.Sixtieth);

        // The single enable is the one from loading. The hide and the show both fall between two
        // frames, so the next frame finds the object as it was.
        Assert.Equal((1, 0), (target.Enables, target.Disables));
        Assert.Equal(2, target.Updates);
    }

    [Fact]
    public void An_object_hidden_at_load_wakes_only_when_first_shown_and_starts_after_waking()
    {
        var journal = new List<string>();
        Probe late = null!;
        var world = Frames.WithScene(w =>
        {
            late = w.CreateObject("Late").AddComponent<Probe>();
            late.Label = "Late";
            late.Journal = journal;
            // The component is added before the object is hidden, yet the journal stays empty, so
            // waking must wait until the scene is complete.
            late.gameObject.SetActive(false);
        });
        Frames.Run(world, 3);
        Assert.Empty(journal);

        // Shown between frames, as a test or the host would: it wakes before it starts.
        late.gameObject.SetActive(true);
        Frames.Run(world, 3);

        // Three frames bring only two updates: an object shown between frames misses one.
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update", "Late.Update"], journal);
    }

    [Fact]
    public void Hiding_stops_the_sequences_of_the_object_and_its_children_for_good()
    {
        Probe parent = null!, child = null!, other = null!;
        int parentTicks = 0, childTicks = 0, otherTicks = 0;
        var world = Frames.WithScene(w =>
        {
            parent = w.CreateObject("Parent").AddComponent<Probe>();
            child = w.CreateObject("Child", parent.transform).AddComponent<Probe>();
            other = w.CreateObject("Other").AddComponent<Probe>();
        });
        world.Step(Frames.Sixtieth);
        parent.StartCoroutine(Ticking(() => parentTicks++));
        child.StartCoroutine(Ticking(() => childTicks++));
        other.StartCoroutine(Ticking(() => otherTicks++));
        Frames.Run(world, 2);
        // One tick at the start plus two frames.
        Assert.Equal((3, 3, 3), (parentTicks, childTicks, otherTicks));

        parent.gameObject.SetActive(false);
        world.Step(Frames.Sixtieth); // the sequences still resume in the frame the flag changed
        // The sequence left is that of the object that stayed visible.
        Assert.Equal(1, world.RunningCoroutines);

        parent.gameObject.SetActive(true);
        Frames.Run(world, 3);
        // The hidden pair got one last tick, 3 + 1 = 4, and showing the parent did not revive
        // them. The other ran on through all four frames, 3 + 4 = 7.
        Assert.Equal((4, 4, 7), (parentTicks, childTicks, otherTicks));
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_sequences_running()
    {
        Probe owner = null!;
        int ticks = 0;
        var world = Frames.WithScene(w => owner = w.CreateObject("Owner").AddComponent<Probe>());
        world.Step(Frames.Sixtieth);
        owner.StartCoroutine(Ticking(() => ticks++));
        owner.enabled = false;
        Frames.Run(world, 4);

        // One tick at the start plus four frames: a disabled behaviour loses its updates, which
        // stay at 1, but unlike a hidden object it keeps its sequences.
        Assert.Equal(5, ticks);
        Assert.Equal(1, owner.Disables);
        Assert.Equal(1, owner.Updates);
    }

    [Fact]
    public void Destroying_an_object_stops_its_sequences()
    {
        Probe owner = null!;
        int ticks = 0;
        var world = Frames.WithScene(w => owner = w.CreateObject("Owner").AddComponent<Probe>());
        world.Step(Frames.Sixtieth);
        owner.StartCoroutine(Ticking(() => ticks++));
        // The running count is checked along with the ticks, since a sequence that merely stalled
        // would also stop ticking.
        world.Destroy(owner.gameObject);
        Frames.Run(world, 4);

        // Once at the start, once more in the frame the removal was queued, then never again.
        Assert.Equal(0, world.RunningCoroutines);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Reparenting_under_a_hidden_parent_hides_the_child()
    {
        Probe hiddenParent = null!, mover = null!;
        var world = Frames.WithScene(w =>
        {
            hiddenParent = w.CreateObject("HiddenParent").AddComponent<Probe>();
            hiddenParent.gameObject.SetActive(false);
            mover = w.CreateObject("Mover").AddComponent<Probe>();
        });
        world.Step(Frames.Sixtieth);
        // Only the parent changes here, not the mover's own flag, and it still has to be treated
        // like a hide.
        mover.transform.SetParent(hiddenParent.transform);
        Assert.False(mover.gameObject.activeInHierarchy);
        world.Step(Frames.Sixtieth);

        Assert.Equal(1, mover.Disables);
        // The update is the one from the first frame; the second is skipped because the object was
        // already inactive when it began.
        Assert.Equal(1, mover.Updates);
    }
}
