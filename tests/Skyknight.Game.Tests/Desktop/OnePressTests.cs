using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Desktop;

/// <summary>One press does one thing: the panel on top takes it, and a held key does not act again after a scene change.</summary>
public class OnePressTests
{
    [Fact]
    public void Esc_on_the_results_goes_to_the_menu_and_nothing_else()
    {
        var g = Scene(Scenes.GameOver);
        Down(g, "<Keyboard>/escape");
        g.Step();
        g.Step(30); // held on in the new scene
        Assert.Equal(Scenes.Main, g.World.SceneName);
        Assert.False(g.Object(ObjectNames.QuitCanvas).activeSelf);

        Up(g, "<Keyboard>/escape");
        g.Step();
        Tap(g, "<Keyboard>/escape"); // a new press is a new "back"
        Assert.True(g.Object(ObjectNames.QuitCanvas).activeSelf);
    }

    [Fact]
    public void Space_in_a_run_strikes_and_on_the_pause_panel_presses_resume_without_a_strike()
    {
        var g = RunAfterIntro();
        Down(g, "<Keyboard>/space");
        g.Step();
        Assert.True(g.Object(ObjectNames.Sword).activeSelf);
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);
        Up(g, "<Keyboard>/space");
        g.Step();

        Tap(g, "<Keyboard>/p");
        Assert.Equal(ObjectNames.ResumeButton, Focused(g));
        Down(g, "<Keyboard>/space");
        g.Step();
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);
        Assert.Equal(1f, g.World.Time.timeScale);
        g.Step(20); // held on after the resume: still no strike
        Assert.False(g.Object(ObjectNames.Sword).activeSelf);
        Up(g, "<Keyboard>/space");
        g.Step();
        Down(g, "<Keyboard>/space");
        g.Step();
        Assert.True(g.Object(ObjectNames.Sword).activeSelf);
    }

    [Fact]
    public void A_key_held_across_a_scene_change_does_not_act_in_the_new_scene()
    {
        var g = Scene(Scenes.GameOver);
        Assert.Equal(ObjectNames.ReplayButton, Focused(g));
        Down(g, "<Keyboard>/space"); // presses "Play again"
        g.Step(2);
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
        g.Step(AfterIntro); // the sword control comes out while Space is still held
        Assert.False(g.Object(ObjectNames.Sword).activeSelf);
        Up(g, "<Keyboard>/space");
        g.Step();
        Down(g, "<Keyboard>/space");
        g.Step();
        Assert.True(g.Object(ObjectNames.Sword).activeSelf);
    }

    [Fact]
    public void The_pad_south_button_on_the_pause_panel_resumes_and_throws_no_apple()
    {
        var g = RunAfterIntro(apples: 5);
        g.World.Input.GamepadConnected = true;
        Tap(g, "<DualShockGamepad>/start");
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.Equal(5, apple_count.count);
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Assert.Equal(4, apple_count.count);
    }
}
