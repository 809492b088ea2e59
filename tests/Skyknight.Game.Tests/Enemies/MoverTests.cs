/*
 * Tests the movement components in a world without a scene, where nothing but the test's own
 * objects exists. Each test passes its frame time to Step, so positions can be worked out by hand.
 * The speed of dangons is static, so the test that uses it sets it before stepping.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Enemies;

public class MoverTests
{
    static World Empty() => SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, Seed = 3 });

    /// <summary>
    /// The order of the children is the order of the curve's points, four to a curve.
    /// </summary>
    static Transform Route(World w, params Vector3[] points)
    {
        var r = w.CreateObject("Route");
        foreach (var p in points) w.CreateObject("P", r.transform).transform.position = p;
        return r.transform;
    }

    [Fact]
    public void Route_follower_holds_at_the_start_then_runs_each_curve_in_one_second_and_loops()
    {
        var w = Empty();
        var route = Route(w, new(0, 0, 0), new(1, 2, 0), new(3, 2, 0), new(4, 0, 0));
        var f = w.CreateObject("Follower").AddComponent<followRoute>();
        f.routes = [route];
        f.wait = 0.5f;
        // 20 frames are 0.33 s, still inside the wait of 0.5 s.
        for (int i = 0; i < 20; i++) w.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, f.transform.position);
        var xs = new List<float>();
        // 1.5 s covers the last 10 frames of the wait, 60 of the curve and about 20 of the next
        // lap.
        for (int i = 0; i < 90; i++)
        {
            w.Step(1f / 60f);
            xs.Add(f.transform.position.X);
        }
        Assert.True(xs.Max() >= 3.99f, "reaches the end of the curve");
        int end = xs.FindIndex(x => x >= 3.99f);
        Assert.True(xs.Skip(end + 1).Any(x => x < 0.3f), "jumps back to P0 for the next lap");
    }

    [Fact]
    public void Route_point_is_the_cubic_curve_in_single_precision()
    {
        var w = Empty();
        var route = Route(w, new(0, 0, 0), new(0, 4, 0), new(4, 4, 0), new(4, 0, 0));
        var f = w.CreateObject("Follower").AddComponent<followRoute>();
        f.routes = [route];
        f.wait = 0f;
        w.Step(0.25f);
        w.Step(0.25f);
        // Route begins on the frame after the delay ends; at t = 0.5 the curve is at its middle.
        w.Step(0.25f);
        float t = f.tParam;
        float u = 1f - t;
        float expectedY = u * u * u * 0f + t * (u * u * 3f) * 4f + t * t * (u * 3f) * 4f + t * t * t * 0f;
        // Compared without tolerance, so the terms above must be multiplied in the same order as
        // in the component. At t = 0.5 they give 0 + 1.5 + 1.5 + 0 = 3.
        Assert.Equal(expectedY, f.objectPosition.Y);
    }

    [Fact]
    public void Fast_mover_is_removed_only_once_below_its_limit()
    {
        var w = Empty();
        var go = w.CreateObject("Mover");
        go.AddComponent<dangons>();
        dangons.speed = 0f;
        go.transform.position = new Vector3(-53.98f, 0f, 0f);
        w.Step(1f / 60f);
        Assert.False(go.isDestroyed);
        // One frame moves it 7/60, about 0.117, from -53.98 to -54.10 and past the limit.
        dangons.speed = -7f;
        w.Step(1f / 60f);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void Looping_mover_reenters_at_its_start_only_below_its_end()
    {
        var w = Empty();
        var m = w.CreateObject("Mover").AddComponent<enemy_moves>();
        m.xstart = 10f;
        m.xend = -10f;
        // Equal bounds leave a single possible height for re-entry.
        m.ymin = 2f;
        m.ymax = 2f;
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        Assert.Equal(2f, m.transform.position.Y);
        // One frame's travel, 3/60, short of the end: the next step lands on -10, which doesn't
        // loop yet, and the one after goes below it. The z of 5 shows that re-entry resets it to
        // 0.
        m.transform.position = new Vector3(-10f + 3f / 60f, 0f, 5f);
        w.Step(1f / 60f);
        Assert.Equal(-10f, m.transform.position.X, 4);
        w.Step(1f / 60f);
        Assert.Equal(new Vector3(10f, 2f, 0f), m.transform.position);
    }
}
