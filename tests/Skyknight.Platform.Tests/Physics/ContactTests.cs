/*
 * Builds tiny scenes, mostly of two colliders, and checks when the physics step reports a contact
 * and to whom. TwoBoxes and Box make the objects and hand back their Probe components, whose
 * trigger counts, callbacks and journal the tests read. A test sets positions or switches, runs
 * step-length frames, and compares the counts. Since a lasting contact is reported only when it
 * begins, handlers have to be set before the first step that sees the overlap.
 */
using System.Numerics;
using Skyknight.Platform.Tests.Core;

namespace Skyknight.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>One physics step per frame: 0.02 s frames at time scale 1.</summary>
    const float StepFrame = Time.FixedDeltaTime;

    /// <summary>
    /// The boxes are 1 wide, so they touch while their centres are no more than 1 apart on both
    /// axes; at 0 and 0.5 they share half a unit.
    /// </summary>
    static (World world, Probe a, Probe b) TwoBoxes(Vector3 aAt, Vector3 bAt)
    {
        Probe a = null!, b = null!;
        var world = Frames.WithScene(w =>
        {
            a = Box(w, "A", aAt);
            b = Box(w, "B", bAt);
        });
        return (world, a, b);
    }

    static Probe Box(World w, string name, Vector3 at, float size = 1f)
    {
        var go = w.CreateObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        return go.AddComponent<Probe>();
    }

    /// <summary>
    /// Ten steps with the boxes overlapping still give a count of 1, as the contact goes on and
    /// does not begin again.
    /// </summary>
    [Fact]
    public void A_contact_that_begins_is_reported_once_to_both_sides()
    {
        var (world, a, b) = TwoBoxes(Vector3.Zero, new Vector3(0.5f, 0, 0));
        Frames.Run(world, 10, StepFrame);

        Assert.Equal((1, 1), (a.Triggers, b.Triggers));
    }

    [Fact]
    public void Separating_and_touching_again_reports_again()
    {
        var (world, a, b) = TwoBoxes(Vector3.Zero, new Vector3(0.5f, 0, 0));
        Frames.Run(world, 3, StepFrame);
        // Centred at 3 the box starts at 2.5, clear of the other's edge at 0.5. The count below
        // stays 1, so parting adds nothing.
        b.transform.position = new Vector3(3, 0, 0);
        Frames.Run(world, 3, StepFrame);
        Assert.Equal((1, 1), (a.Triggers, b.Triggers));

        // The box now spans 0.4 to 1.4 and overlaps the first by 0.1.
        b.transform.position = new Vector3(0.9f, 0, 0);
        Frames.Run(world, 3, StepFrame);
        Assert.Equal((2, 2), (a.Triggers, b.Triggers));
    }

    [Fact]
    public void Each_side_is_told_the_other_side_s_collider()
    {
        var (world, a, b) = TwoBoxes(Vector3.Zero, new Vector3(0.5f, 0, 0));
        Collider2D? toldA = null, toldB = null;
        a.OnTriggerDo = (_, other) => toldA = other;
        b.OnTriggerDo = (_, other) => toldB = other;
        world.Step(StepFrame);

        Assert.Same(b.GetComponent<BoxCollider2D>(), toldA);
        Assert.Same(a.GetComponent<BoxCollider2D>(), toldB);
    }

    /// <summary>
    /// These names must match the case labels in the test; a name without a case leaves both
    /// overlapping boxes on, and the test fails on their contact.
    /// </summary>
    public static TheoryData<string> Silencers => new() { "collider disabled", "object hidden", "parent hidden", "object destroyed" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void No_contact_comes_from_a_collider_that_is_off(string how)
    {
        Probe a = null!, b = null!;
        GameObject holder = null!;
        var world = Frames.WithScene(w =>
        {
            a = Box(w, "A", Vector3.Zero);
            holder = w.CreateObject("Holder");
            var child = w.CreateObject("B", holder.transform);
            // With the default size of 1 and the holder at the origin, this box lies right on top
            // of A, so without the switch below there would be a contact.
            child.AddComponent<BoxCollider2D>();
            b = child.AddComponent<Probe>();
        });
        switch (how)
        {
            case "collider disabled": b.GetComponent<BoxCollider2D>()!.enabled = false; break;
            case "object hidden": b.gameObject.SetActive(false); break;
            case "parent hidden": holder.SetActive(false); break;
            case "object destroyed": world.Destroy(b.gameObject); break;
        }
        Frames.Run(world, 5, StepFrame);

        Assert.Equal((0, 0), (a.Triggers, b.Triggers));
    }

    [Fact]
    public void Turning_a_collider_back_on_inside_another_begins_a_new_contact()
    {
        var (world, a, b) = TwoBoxes(Vector3.Zero, new Vector3(0.5f, 0, 0));
        var bc = b.GetComponent<BoxCollider2D>()!;
        Frames.Run(world, 2, StepFrame);
        bc.enabled = false;
        // Steps pass with the collider off, so the pair is dropped, and turning it back on counts
        // as a new beginning though nothing moved.
        Frames.Run(world, 2, StepFrame);
        bc.enabled = true;
        Frames.Run(world, 2, StepFrame);

        Assert.Equal((2, 2), (a.Triggers, b.Triggers));
    }

    /// <summary>
    /// Both shapes keep their default sizes and share a centre, so they overlap fully and only
    /// their common owner keeps them from being reported.
    /// </summary>
    [Fact]
    public void Two_colliders_of_one_object_never_touch_each_other()
    {
        Probe p = null!;
        var world = Frames.WithScene(w =>
        {
            var go = w.CreateObject("Double");
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<CircleCollider2D>();
            p = go.AddComponent<Probe>();
        });
        Frames.Run(world, 5, StepFrame);
        Assert.Equal(0, p.Triggers);
    }

    [Fact]
    public void A_parent_and_its_child_are_different_objects_and_do_touch()
    {
        Probe parent = null!, child = null!;
        var world = Frames.WithScene(w =>
        {
            parent = Box(w, "Parent", Vector3.Zero);
            var go = w.CreateObject("Child", parent.transform);
            go.AddComponent<CircleCollider2D>();
            child = go.AddComponent<Probe>();
        });
        Frames.Run(world, 3, StepFrame);
        Assert.Equal((1, 1), (parent.Triggers, child.Triggers));
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_or_touches_until_time_runs_again()
    {
        var (world, a, b) = TwoBoxes(Vector3.Zero, new Vector3(5, 0, 0));
        var body = b.gameObject.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        Frames.Run(world, 1, StepFrame);
        world.Time.timeScale = 0f;
        b.transform.position = new Vector3(0.5f, 0, 0);
        // This velocity would carry the box along if a step ran; the exact position check below
        // relies on none running.
        body.velocity = new Vector2(1, 0);
        long steps = world.Physics.StepCount;
        Frames.Run(world, 60);

        Assert.Equal((0, 0), (a.Triggers, b.Triggers));
        Assert.Equal(steps, world.Physics.StepCount);
        Assert.Equal(new Vector3(0.5f, 0, 0), b.transform.position);

        world.Time.timeScale = 1f;
        // Three steps of 0.02 s at speed 1 take the box from 0.5 to 0.56, still overlapping A.
        Frames.Run(world, 3, StepFrame);
        Assert.Equal((1, 1), (a.Triggers, b.Triggers));
    }

    /// <summary>
    /// Both handlers switch off the collider they are told of, so the test works whichever side
    /// hears first. The side told second must still get its report, although its own collider is
    /// off by then.
    /// </summary>
    [Fact]
    public void Both_sides_hear_of_a_contact_even_when_the_first_one_told_turns_the_other_off()
    {
        var (world, a, b) = TwoBoxes(Vector3.Zero, new Vector3(0.5f, 0, 0));
        a.OnTriggerDo = (_, other) => other.enabled = false;
        b.OnTriggerDo = (_, other) => other.enabled = false;
        world.Step(StepFrame);

        Assert.Equal((1, 1), (a.Triggers, b.Triggers));
    }

    [Fact]
    public void Contacts_that_begin_together_are_reported_in_collider_order_pair_by_pair()
    {
        var journal = new List<string>();
        var world = Frames.WithScene(w =>
        {
            // Placed right to left, so where they stand is the reverse of the order they were made in.
            foreach (var (name, x) in new[] { ("A", 1.2f), ("B", 0.6f), ("C", 0f) })
            {
                // With unit boxes, A spans 0.7 to 1.7, B 0.1 to 1.1 and C -0.5 to 0.5: A meets B,
                // B meets C, and A and C stay 0.2 apart.
                var p = Box(w, name, new Vector3(x, 0, 0));
                p.Label = name;
                p.Journal = journal;
            }
        });
        journal.Clear();
        world.Step(StepFrame);

        // Pairs follow creation order, and within a pair the object made earlier hears first.
        // Ordering by left edge would have put the pair of C and B first.
        Assert.Equal(["A.Trigger:B", "B.Trigger:A", "B.Trigger:C", "C.Trigger:B"], journal.Where(l => l.Contains("Trigger", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each name must match a case label in the test below; without a match neither object gets a
    /// collider and nothing can touch.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "circles whose edges just touch", true },
        { "circles a hair apart", false },
        { "circle near a box corner, bounds overlapping", false },
        { "circle touching a box side", true },
        { "circle inside a box", true },
        { "boxes meeting at a corner", true },
        { "boxes a hair apart", false },
        { "box scaled up by its parent", true },
        { "circle scaled by its larger axis", true },
        { "offset scaled by the object", true },
        { "negative scale mirrors the offset", false },
    };

    /// <summary>
    /// The first object alone carries a Probe, so a contact shows as a count of 1 after the single
    /// step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Overlap_tests_follow_the_shapes_and_the_scale(string layout, bool touches)
    {
        Probe first = null!;
        var world = Frames.WithScene(w =>
        {
            var a = w.CreateObject("First");
            var b = w.CreateObject("Second");
            first = a.AddComponent<Probe>();
            switch (layout)
            {
                case "circles whose edges just touch":
                    a.AddComponent<CircleCollider2D>().radius = 1f;
                    b.AddComponent<CircleCollider2D>().radius = 1f;
                    // The distance 2 equals the sum of the radii, and an exact touch counts as
                    // contact.
                    b.transform.position = new Vector3(2f, 0, 0);
                    break;
                case "circles a hair apart":
                    a.AddComponent<CircleCollider2D>().radius = 1f;
                    b.AddComponent<CircleCollider2D>().radius = 1f;
                    b.transform.position = new Vector3(2.001f, 0, 0);
                    break;
                case "circle near a box corner, bounds overlapping":
                    a.AddComponent<CircleCollider2D>().radius = 1f;
                    b.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
                    b.transform.position = new Vector3(1.8f, 1.8f, 0); // corner at (0.8, 0.8), 1.13 from the centre
                    break;
                case "circle touching a box side":
                    a.AddComponent<CircleCollider2D>().radius = 1f;
                    b.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
                    // The box spans x 0.9 to 2.9 and y -0.5 to 1.5, so its nearest point to the
                    // circle's centre is (0.9, 0), within the radius of 1.
                    b.transform.position = new Vector3(1.9f, 0.5f, 0);
                    break;
                case "circle inside a box":
                    // No outlines cross here; the contact comes from the circle's centre lying
                    // inside the box.
                    a.AddComponent<CircleCollider2D>().radius = 0.1f;
                    b.AddComponent<BoxCollider2D>().size = new Vector2(10, 10);
                    break;
                case "boxes meeting at a corner":
                    a.AddComponent<BoxCollider2D>();
                    b.AddComponent<BoxCollider2D>();
                    // The boxes share just the point (0.5, 0.5), which is enough for a contact.
                    b.transform.position = new Vector3(1f, 1f, 0);
                    break;
                case "boxes a hair apart":
                    a.AddComponent<BoxCollider2D>();
                    b.AddComponent<BoxCollider2D>();
                    b.transform.position = new Vector3(0f, 1.001f, 0);
                    break;
                case "box scaled up by its parent":
                    a.AddComponent<BoxCollider2D>();
                    var parent = w.CreateObject("Parent").transform;
                    parent.localScale = new Vector3(4, 4, 1);
                    b.transform.SetParent(parent);
                    b.AddComponent<BoxCollider2D>(); // 4 wide once scaled
                    // Moved last, so the child joined at the origin and travels along. Its box
                    // spans 0.4 to 4.4 and reaches the first box's edge at 0.5; unscaled it would
                    // start at 1.9 and miss.
                    parent.position = new Vector3(2.4f, 0, 0);
                    break;
                case "circle scaled by its larger axis":
                    a.AddComponent<CircleCollider2D>().radius = 0.5f;
                    a.transform.localScale = new Vector3(1, 3, 1); // radius 1.5
                    b.AddComponent<CircleCollider2D>().radius = 0.5f;
                    // The radii 1.5 and 0.5 reach 2.0, past the distance 1.9. Scaled by the x axis
                    // alone they would reach 1.0 and miss.
                    b.transform.position = new Vector3(1.9f, 0, 0);
                    break;
                case "offset scaled by the object":
                    a.AddComponent<BoxCollider2D>().offset = new Vector2(1, 0);
                    a.transform.localScale = new Vector3(3, 1, 1); // box centred at x 3, 3 wide
                    b.AddComponent<BoxCollider2D>();
                    // The first box spans 1.5 to 4.5 and this one starts at 4.4. Were the offset
                    // left unscaled, the first would end at 2.5.
                    b.transform.position = new Vector3(4.9f, 0, 0);
                    break;
                case "negative scale mirrors the offset":
                    a.AddComponent<BoxCollider2D>().offset = new Vector2(1, 0);
                    a.transform.localScale = new Vector3(-1, 1, 1); // box centred at x -1
                    b.AddComponent<BoxCollider2D>();
                    // Mirrored, the first box spans -1.5 to -0.5, clear of this one's left edge at
                    // 0.7. Unmirrored it would span 0.5 to 1.5 and overlap.
                    b.transform.position = new Vector3(1.2f, 0, 0);
                    break;
            }
        });
        world.Step(StepFrame);

        Assert.Equal(touches ? 1 : 0, first.Triggers);
    }

    /// <summary>
    /// A value that is not finite leaves the defaults in place: size (1, 1), offset zero, radius
    /// 0.5. The finite -2 is kept as it is in the box size, while the radius turns it into 2.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-2f)]
    public void Bad_collider_sizes_are_ignored_and_a_negative_radius_counts_as_its_size(float bad)
    {
        var world = new World();
        var go = world.CreateObject("Shape");
        var box = go.AddComponent<BoxCollider2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        box.size = new Vector2(bad, 1);
        box.offset = new Vector2(bad, bad);
        circle.radius = bad;

        if (float.IsFinite(bad))
        {
            Assert.Equal(new Vector2(bad, 1), box.size);
            Assert.Equal(2f, circle.radius);
            // A negative radius must not turn the bounds inside out, with the minimum above the
            // maximum.
            var (min, max) = circle.Bounds();
            Assert.True(min.X <= max.X && min.Y <= max.Y);
        }
        else
        {
            Assert.Equal(Vector2.One, box.size);
            Assert.Equal(Vector2.Zero, box.offset);
            Assert.Equal(0.5f, circle.radius);
        }
    }
}
