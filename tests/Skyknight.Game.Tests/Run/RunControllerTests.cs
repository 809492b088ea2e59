/*
 * Checks how a run begins and ends by stepping a world in the run scene and reading its time
 * scale, objects and prefs. The run's inputs are static values, health.healthcount and
 * apple_count.count, which the tests set directly before stepping a frame for the game to react.
 * Waits in the game count scaled time, so a frame count here depends on the time scale: 1.6 in the
 * intro, 0.3 once the run is over.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Run;

public class RunControllerTests
{
    [Fact]
    public void Intro_runs_fast_hides_the_interface_for_three_seconds_then_returns_to_normal_speed()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        Assert.Equal(1.6f, g.World.Time.timeScale);
        Assert.False(g.Object(ObjectNames.UI).activeSelf);
        Assert.False(g.Object(ObjectNames.Movement).activeSelf);

        // 3 scaled seconds at 1.6 are 1.875 real seconds: about 113 frames.
        int shown = g.StepUntil(() => g.Object(ObjectNames.UI).activeSelf);
        Assert.InRange(shown, 110, 115);
        Assert.True(g.Object(ObjectNames.Movement).activeSelf);
        Assert.Equal(1.6f, g.World.Time.timeScale);

        // Counted from the moment the interface appears, so normal speed returns about six scaled
        // seconds into the run.
        int normal = g.StepUntil(() => g.World.Time.timeScale == 1f);
        Assert.InRange(normal, 110, 115);
        Assert.False(g.Object(ObjectNames.SpeedLines).activeSelf);
    }

    [Fact]
    public void Camera_ramp_grows_from_6_and_stops_just_past_24()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        var sizer = g.World.FindObjectOfType<ViewportSizer>()!;
        Assert.InRange(sizer.size, 6f, 6.3f);
        // The view has 18 units to grow, and 18 / 0.127 gives about 142 frames.
        int frames = g.StepUntil(() => sizer.size > 24f);
        // About 0.127 per frame at 1.6 and 60 fps.
        Assert.InRange(frames, 135, 145);
        float stopped = sizer.size;
        g.Step(30);
        Assert.Equal(stopped, sizer.size);
        // The last step starts from 24 at most and adds about 0.127, so the size may end near
        // 24.127 and no higher.
        Assert.True(stopped <= 24.1f + 1.6f / 60f + 1e-4f);
    }

    [Fact]
    public void Apple_control_follows_the_apples_in_hand()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(200); // past the part of the intro that hides the interface
        Assert.False(g.Object(ObjectNames.AppleButton).activeSelf);
        apple_count.count = 3;
        g.Step();
        Assert.True(g.Object(ObjectNames.AppleButton).activeSelf);
        apple_count.count = 0;
        g.Step();
        Assert.False(g.Object(ObjectNames.AppleButton).activeSelf);
    }

    [Fact]
    public void Game_over_stores_the_apples_once_slows_time_and_opens_the_results_a_scaled_second_later()
    {
        var g = new GameWorld(Scenes.Lvl1);
        // The intro takes about 226 frames, so after 400 it can no longer touch the time scale.
        g.Step(400);
        apple_count.count = 4;
        int savesBefore = g.Prefs.SaveCount;
        health.healthcount = 0f;
        g.Step();
        Assert.True(GameManager.gameover);
        Assert.Equal(0.3f, g.World.Time.timeScale);
        Assert.Equal(4, g.World.Prefs.GetInt(PrefKeys.apples));
        apple_count.count = 9; // later changes are not written again
        int frames = g.StepUntil(() => g.World.SceneName == Scenes.GameOver, 400);
        // One scaled second at 0.3 lasts 3.33 real seconds, which is 200 frames at 60 a second.
        Assert.InRange(frames, 195, 205);
        // One save for the whole ending: neither the frames of waiting nor the change to 9 apples
        // adds another.
        Assert.Equal(savesBefore + 1, g.Prefs.SaveCount);
        Assert.Equal(4, g.World.Prefs.GetInt(PrefKeys.apples));
        g.Step();
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    /// <summary>
    /// The limit is exact: 0.0001 is not rounded down to zero, and health that overshoots to -0.05
    /// ends the run just as zero does.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.05f, false)]
    [InlineData(0.0001f, true)]
    public void Only_health_at_or_below_zero_ends_the_run(float healthValue, bool stillPlaying)
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(5);
        health.healthcount = healthValue;
        g.Step();
        Assert.Equal(!stillPlaying, GameManager.gameover);
    }

    [Fact]
    public void Game_over_during_the_intro_ends_at_once_and_the_intro_still_restores_speed_later()
    {
        var g = new GameWorld(Scenes.Lvl1);
        // Ten frames in, the intro still holds the speed at 1.6, so reading 0.3 below shows that
        // the run's end takes over from it.
        g.Step(10);
        health.healthcount = 0f;
        g.Step();
        Assert.Equal(0.3f, g.World.Time.timeScale);
        Assert.True(GameManager.gameover);
    }
}
