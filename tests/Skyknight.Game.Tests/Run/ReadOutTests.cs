/*
 * Sets the static score, health and counts or the timer's fields, steps a frame and compares the
 * text or bar fill that results. The values are set after the world is built, because a new world
 * resets the statics; the test of that reset sets them before. Most tests first step 200 frames,
 * by when the interface is shown, or 400 when they need normal speed.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Run;

public class ReadOutTests
{
    /// <summary>
    /// 15 is padded to 00015, while 100000 already has six digits and must not be cut.
    /// </summary>
    [Theory]
    [InlineData(0f, "00000")]
    [InlineData(15f, "00015")]
    [InlineData(45f, "00045")]
    [InlineData(99999f, "99999")]
    [InlineData(100000f, "100000")]
    public void Score_shows_at_least_five_digits(float score, string shown)
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(200);
        IngameScore.score = score;
        g.Step();
        Assert.Equal(shown, g.Text(ObjectNames.ScoreLabel));
    }

    [Fact]
    public void A_run_starts_with_zero_score_and_full_health()
    {
        // Left dirty on purpose, as an earlier world in the same process would leave them.
        IngameScore.score = 500f;
        health.healthcount = 0.2f;
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        Assert.Equal(0f, IngameScore.score);
        Assert.Equal(1f, health.healthcount);
    }

    [Fact]
    public void Timer_shows_sixty_seconds_for_one_frame_then_wraps_to_the_next_minute()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(200); // the interface shows once the intro's first part is over
        var timer = g.Component<Timer>("TimerLabel");
        timer.secondsCount = 59.5f;
        // The intro still runs at 1.6 here. At 1 a frame adds 1/60, so 59.5 becomes about 59.52
        // and shows as 59: seconds are cut, not rounded.
        g.World.Time.timeScale = 1f;
        g.Step();
        Assert.Equal("00:59", g.Text("TimerLabel"));
        g.StepUntil(() => g.Text("TimerLabel") != "00:59");
        Assert.Equal("00:60", g.Text("TimerLabel"));
        g.Step();
        // The wrap comes a frame after 60 is reached, and the seconds are not padded.
        Assert.Equal("01:0", g.Text("TimerLabel"));
    }

    [Fact]
    public void Minute_sixty_shows_for_one_frame_before_it_wraps()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(200);
        var timer = g.Component<Timer>("TimerLabel");
        timer.minuteCount = 59;
        // Still at speed 1.6, a frame adds about 0.027, giving 60.017 at once. Seconds and minutes
        // then wrap on separate frames, and the second wrap raises the hour.
        timer.secondsCount = 59.99f;
        g.Step();
        Assert.Equal("59:60", g.Text("TimerLabel"));
        g.Step();
        Assert.Equal("60:0", g.Text("TimerLabel"));
        g.Step();
        Assert.Equal("00:0", g.Text("TimerLabel"));
        Assert.Equal(1, timer.hourCount);
    }

    [Fact]
    public void Trailing_bar_drains_at_half_a_bar_per_scaled_second_and_never_rises()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400); // intro over: time scale 1
        // The trail drains in scaled time, so the frame count below holds only at speed 1.
        Assert.Equal(1f, g.World.Time.timeScale);
        var trail = g.Component<UiImage>(ObjectNames.HealthTrail);
        health.healthcount = 0.7f;
        g.Step();
        int frames = g.StepUntil(() => trail.fillAmount <= 0.7f + 1e-4f, 200);
        // 0.3 of a bar at 0.5 per second: 0.6 s, about 36 frames.
        Assert.InRange(frames, 33, 38);
        health.healthcount = 1f;
        float before = trail.fillAmount;
        g.Step(10);
        // After healing, the trail stays near 0.7 while the main bar jumps to full.
        Assert.Equal(before, trail.fillAmount);
        Assert.Equal(1f, g.Component<UiImage>(ObjectNames.HealthBar).fillAmount);
    }

    [Theory]
    [InlineData(1.1f, 1f)]
    [InlineData(-0.05f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Health_bar_fill_is_kept_within_zero_and_one(float value, float fill)
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(200);
        health.healthcount = value;
        // A single step, because health of zero or less also ends the run and the results scene
        // follows later.
        g.Step();
        Assert.Equal(fill, g.Component<UiImage>(ObjectNames.HealthBar).fillAmount, 4);
    }

    [Fact]
    public void Kill_object_and_total_read_outs_count_across_runs()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        MonsterManager.Monster_count = 3;
        MonsterManager.objects_count = 2;
        g.World.LoadScene(Scenes.GameOver);
        g.Step(2);
        Assert.Equal("3", g.Text(ObjectNames.KillCount));
        Assert.Equal("2", g.Text(ObjectNames.ObjectCount));
        Assert.Equal("5", g.Text("TotalCount"));
        MonsterManager.Monster_count = 10;
        g.Step();
        // Reading the counts again would give 10 + 2 = 12.
        Assert.Equal("5", g.Text("TotalCount")); // captured when the results opened
    }
}
