/*
 * Runs the level scene and checks that a pause sets the time scale to 0 and that a resume brings
 * back the right speed. Input goes through Tap, which takes two frames, one with the key down and
 * one with it up, or through Click on a button. Between steps the tests read the world's clock,
 * the static pauseBtn.pauseon and the active state of the canvases. Tests that need the controls
 * start from RunAfterIntro, while those about the intro build a GameWorld and count frames from
 * its start.
 */
using Skyknight.Platform;
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Desktop;

public class PauseKeyTests
{
    [Fact]
    public void P_pauses_in_the_intro_the_time_keys_wait_and_P_again_goes_on_at_the_speed_picked()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(29);
        Tap(g, "<Keyboard>/p"); // down in frame 30
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(pauseBtn.pauseon);
        Assert.True(g.Object(ObjectNames.PauseCanvas).activeSelf);

        // O is pressed while paused: the scale stays 0 now, and the choice shows only at the
        // resume below, as 2.
        Tap(g, "<Keyboard>/o");
        g.Step(10);
        Assert.Equal(0f, g.World.Time.timeScale);
        float timer = (float)g.World.Time.timeAsDouble;

        Tap(g, "<Keyboard>/p");
        Assert.False(pauseBtn.pauseon);
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);
        Assert.Equal(2f, g.World.Time.timeScale);
        g.Step(10);
        Assert.True(g.World.Time.timeAsDouble > timer, "the run goes on");
    }

    [Fact]
    public void Without_a_time_key_the_run_goes_on_at_the_speed_it_had()
    {
        // The first pause falls inside the intro, so the speed to return to is 1.6, not 1.
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(30);
        Tap(g, "<Keyboard>/p");
        Tap(g, "<Keyboard>/p");
        Assert.Equal(1.6f, g.World.Time.timeScale); // still the intro's speed

        g.Step(Play.AfterIntro);
        Tap(g, "<Keyboard>/l");
        Assert.Equal(0.5f, g.World.Time.timeScale);
        Tap(g, "<Keyboard>/p");
        // N and L are both pressed during the pause, and neither moves the scale off 0. L comes
        // last, so the resume gives 0.5.
        Tap(g, "<Keyboard>/n");
        Tap(g, "<Keyboard>/l");
        Assert.Equal(0f, g.World.Time.timeScale);
        g.Click(ObjectNames.ResumeButton);
        Assert.Equal(0.5f, g.World.Time.timeScale); // the last one picked
    }

    [Fact]
    public void The_pad_start_button_pauses_and_resumes()
    {
        var g = RunAfterIntro();
        g.World.Input.GamepadConnected = true;
        Tap(g, "<DualShockGamepad>/start");
        Assert.Equal(0f, g.World.Time.timeScale);
        Tap(g, "<DualShockGamepad>/start");
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);
    }

    [Fact]
    public void P_waits_while_settings_is_open_over_the_pause_panel()
    {
        var g = RunAfterIntro();
        Tap(g, "<Keyboard>/p");
        g.Click(ObjectNames.PauseSettingsButton);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        Tap(g, "<Keyboard>/p");
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);

        Tap(g, "<Keyboard>/escape"); // back to the pause panel
        Assert.False(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.PauseCanvas).activeSelf);
        Tap(g, "<Keyboard>/p");
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void Pausing_twice_with_the_control_keeps_the_speed_to_go_on_at()
    {
        var g = RunAfterIntro();
        g.Click(ObjectNames.PauseButton);
        // This second pause() runs while the scale is already 0. If it stored the current scale
        // again, resumeTimeScale would become 0 and the resume would leave the run frozen.
        g.World.FindObjectOfType<pauseBtn>()!.pause();
        Assert.Equal(1f, g.World.FindObjectOfType<pauseBtn>()!.resumeTimeScale);
        Tap(g, "<Keyboard>/escape"); // Esc is the pause panel's way back too
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void No_pause_in_the_last_second_of_a_lost_run()
    {
        var g = RunAfterIntro();
        // Zero health turns into gameover only in the next step, so P must come after it. The
        // scale then stays at the 0.3 of the lost run.
        health.healthcount = 0f;
        g.Step();
        Assert.True(GameManager.gameover);
        Tap(g, "<Keyboard>/p");
        Assert.False(pauseBtn.pauseon);
        Assert.Equal(0.3f, g.World.Time.timeScale);
    }

    [Fact]
    public void A_pause_in_the_first_moment_of_a_run_holds_the_veil_and_the_pull_back_under_the_panel()
    {
        var g = new GameWorld(Scenes.Lvl1);
        // 11 steps plus the down frame of Tap make 12 frames, which is 0.2 s at 60 frames a
        // second.
        g.Step(11);
        Tap(g, "<Keyboard>/p"); // down at 0.2 s
        Assert.True(pauseBtn.pauseon);
        var sizer = g.World.FindObjectOfType<ViewportSizer>()!;
        var veil = g.Object("FeedIn");
        var fade = veil.GetComponent<Animator>()!;
        // Both values are read after Tap has ended, with the pause in force, so they can be
        // compared for exact equality after 90 more frames.
        float size = sizer.size, faded = fade.stateTime;
        Assert.True(veil.activeInHierarchy);
        Assert.True(size < 8f, "the pull-back has only begun");

        g.Step(90); // 1.5 s of pause
        Assert.Equal(size, sizer.size);
        Assert.Equal(faded, fade.stateTime);

        // The veil covers the interface, the panel covers the veil.
        static int Order(GameObject o) => o.GetComponent<Canvas>()!.sortingOrder;
        Assert.True(Order(g.Object("FeedInCanvas")) < Order(g.Object(ObjectNames.PauseCanvas)));
        Assert.True(Order(g.Object("FeedInCanvas")) > Order(g.Object("HUD")));

        Tap(g, "<Keyboard>/p");
        g.Step(5);
        Assert.True(sizer.size > size, "the pull-back goes on after the pause");
        Assert.True(fade.stateTime > faded);
    }
}
