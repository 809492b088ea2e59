/*
 * Builds the sky in a world without a scene and checks, from the strips' positions and sizes, that
 * ground and hills fill the view. The view is centred on 0, and its half height follows from the
 * window's shape. Sky makes the world and Layer picks out the two strips of one layer; the mummy's
 * test needs neither and compares fixed heights.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

/// <summary>The sky's layers against the windows they are seen through: 24 units across, any height.</summary>
public class SceneryFitTests
{
    const float HalfView = 12f;

    static World Sky()
    {
        var w = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, Seed = 3 });
        SkyScenery.Build(w);
        w.Step(0f); // the new objects join the world
        return w;
    }

    static List<SpriteRenderer> Layer(World w, string name)
    {
        var list = new List<SpriteRenderer>();
        foreach (var go in w.Objects)
            if (go.name == name && go.GetComponent<SpriteRenderer>() is { } r) list.Add(r);
        // The test for gaps reads strips 0 and 1 by index and measures one distance between them,
        // so a layer must have exactly two.
        Assert.Equal(2, list.Count);
        return list;
    }

    [Theory]
    [InlineData("Ground")]
    [InlineData("Hills")]
    public void A_layer_covers_the_view_without_a_gap_through_uneven_frames_and_every_time_scale(string layer)
    {
        var w = Sky();
        var strips = Layer(w, layer);
        var rng = new Random(11);
        float[] scales = [1f, 1.6f, 2f, 0.3f, 0f];
        // Twenty minutes of play at uneven frame rates, with hitches up to the longest frame.
        for (int frame = 0; frame < 72_000; frame++)
        {
            // A new scale is drawn every 500 frames, from 2 down to 0, where the strips stand
            // still.
            if (frame % 500 == 0) w.Time.timeScale = scales[rng.Next(scales.Length)];
            // About one frame in forty lasts a third of a second; the others last between 1/30 and
            // 1/149 of a second.
            float dt = rng.Next(40) == 0 ? 1f / 3f : 1f / (30f + rng.Next(120));
            w.Step(dt);
            float a = strips[0].transform.position.X, b = strips[1].transform.position.X;
            // The strips change sides whenever one is moved back to its start, so left and right
            // are worked out anew each frame.
            float left = MathF.Min(a, b), right = MathF.Max(a, b);
            float half = strips[0].size.X * 0.5f;
            // The tolerance leaves room for float rounding, but an error that grew with each
            // return would soon exceed it.
            Assert.True(MathF.Abs(right - left - SkyScenery.StripWidth) < 1e-3f, $"frame {frame}: the strips are {right - left} apart");
            Assert.True(left - half <= -HalfView && right + half >= HalfView, $"frame {frame}: strips at {left} and {right} leave the view's edge open");
            Assert.True(left + half > right - half, $"frame {frame}: the strips at {left} and {right} do not meet");
        }
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1000, 600)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    [InlineData(700, 1000)]
    [InlineData(1080, 1920)]
    [InlineData(600, 1800)]
    public void The_ground_shows_its_grass_and_reaches_the_bottom_edge_of_every_window_shape(int width, int height)
    {
        var w = Sky();
        // A 1280 by 720 window gives 12 * 720 / 1280 = 6.75, and 600 by 1800 gives 36. The
        // flattest, 3440 by 1440, gives about 5.02 and leaves the least room for the grass.
        float halfHeight = HalfView * height / width;
        foreach (var r in Layer(w, "Ground"))
        {
            // The position is the strip's centre, and extendDown adds ground below the strip's own
            // size.
            float bottom = r.transform.position.Y - r.size.Y * 0.5f - r.extendDown;
            Assert.True(bottom <= -halfHeight, $"the ground ends at {bottom}, above the window's bottom edge at {-halfHeight}");
        }
        // The whole grass edge is in the window, with some ground under it.
        Assert.True(SkyScenery.GrassLow - 0.5f > -halfHeight, $"the grass at {SkyScenery.GrassLow} is cut by the bottom edge at {-halfHeight}");
        Assert.True(SkyScenery.GrassHigh < halfHeight);
    }

    [Fact]
    public void The_hills_reach_down_behind_the_solid_ground_so_no_sky_shows_between_them()
    {
        var w = Sky();
        foreach (var r in Layer(w, "Hills"))
        {
            // Only the strip's own size counts here, and it must overlap the ground by more than
            // 0.05.
            float bottom = r.transform.position.Y - r.size.Y * 0.5f;
            Assert.True(bottom < SkyScenery.GrassLow - 0.05f, $"the hills end at {bottom}, above the ground's grass at {SkyScenery.GrassLow}");
        }
    }

    [Fact]
    public void A_risen_mummy_stands_on_the_grass()
    {
        const float mummyHalfHeight = 1.875f * 0.5f;
        // RisenAt is taken as the body's centre, so the feet are 0.9375 below it.
        float feet = mummy.RisenAt.Y - mummyHalfHeight;
        Assert.InRange(feet, SkyScenery.GrassLow, SkyScenery.GrassHigh + 0.1f);
    }
}
