/*
 * Puts single scenery components on objects in a world without a scene and steps it, mostly at 60
 * frames a second, to check how they move, wrap, wait and vanish. Where exact numbers matter, a
 * first step brings the new component to life before the position is set or the starting value is
 * read.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

public class SceneryTests
{
    static World Empty() => SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, Seed = 5 });

    [Fact]
    public void A_strip_past_its_end_lands_exactly_on_its_start_and_one_exactly_at_the_end_stays()
    {
        var w = Empty();
        var strip = w.CreateObject("Strip").AddComponent<bg_moves>();
        strip.speed = 60f; // one unit per frame at 60 fps
        strip.x_end = -20f;
        strip.x_start = 20f;
        w.Step(1f / 60f);
        // One frame moves the strip one unit left, from -19 to exactly -20. That equals x_end but
        // is not past it, so the strip stays.
        strip.transform.position = new Vector3(-19f, 1f, 3f);
        w.Step(1f / 60f);
        Assert.Equal(-20f, strip.transform.position.X, 4);
        strip.transform.position = new Vector3(-19.5f, 1f, 3f);
        w.Step(1f / 60f);
        // From -19.5 the strip reaches -20.5, which is past the end. It lands on 20 and not 19.5,
        // so the overshoot is dropped; y is kept and z becomes 0.
        Assert.Equal(new Vector3(20f, 1f, 0f), strip.transform.position);
    }

    [Fact]
    public void Clouds_with_one_height_always_come_back_at_it()
    {
        var w = Empty();
        var c = w.CreateObject("Cloud").AddComponent<clouds>();
        c.speed = 120f;
        c.x_end = -1f;
        c.x_start = 1f;
        c.top_y = 3f;
        // Equal limits leave a range of no width, which must still give 3.
        c.buttom_y = 3f;
        for (int i = 0; i < 50; i++)
        {
            w.Step(1f / 60f);
            // X is exactly x_start only when the cloud has just been put back, so the height is
            // checked in those frames.
            if (c.transform.position.X == 1f) Assert.Equal(3f, c.transform.position.Y);
        }
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 0.5f, 0f)]
    [InlineData(false, true, 0f, 0.5f)]
    [InlineData(true, true, 0f, 0.5f)]
    public void Texture_scroll_follows_its_axis_flags_and_y_wins(bool x, bool y, float ox, float oy)
    {
        var w = Empty();
        var go = w.CreateObject("Band");
        var r = go.AddComponent<SpriteRenderer>();
        var o = go.AddComponent<offset_backgrounds>();
        o.speed = 0.5f;
        o.x = x;
        o.y = y;
        w.Step(1f / 60f); // live
        // Measured from here because the first step may already have moved the texture. Sixty
        // steps make one second, so a speed of 0.5 adds 0.5 on the chosen axis.
        var before = r.material.mainTextureOffset;
        for (int i = 0; i < 60; i++) w.Step(1f / 60f);
        var d = r.material.mainTextureOffset - before;
        Assert.Equal(ox, d.X, 2);
        Assert.Equal(oy, d.Y, 2);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_and_the_birds_never_take_off()
    {
        var w = Empty();
        var strip = w.CreateObject("Strip").AddComponent<bg_moves>();
        strip.speed = 3f;
        strip.x_end = -30f;
        strip.x_start = 30f;
        var birds = w.CreateObject("Birds").AddComponent<birdsDeco>();
        w.Time.timeScale = 0f;
        // Ten seconds of frames, longer than the seven that are enough below, so the birds' wait
        // must run on scaled time.
        for (int i = 0; i < 600; i++) w.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, strip.transform.position);
        Assert.False(birds.nowit);
        w.Time.timeScale = 1f;
        for (int i = 0; i < 60 * 7; i++) w.Step(1f / 60f);
        Assert.True(birds.nowit);
        // Up and to the left of the origin, where they waited.
        Assert.True(birds.transform.position.X < 0f && birds.transform.position.Y > 0f);
    }

    [Fact]
    public void Decorative_birds_placed_high_are_removed_in_their_first_frame()
    {
        var w = Empty();
        var birds = w.CreateObject("Birds");
        birds.AddComponent<birdsDeco>();
        // Set before the first step, so the birds are already high when their first frame runs.
        birds.transform.position = new Vector3(0f, 10.15f, 0f);
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        Assert.True(birds.isDestroyed);
    }
}
