using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Access;

/// <summary>The game-speed setting: a run plays slower as a whole, the time keys stay relative to it, a pause stays a pause.</summary>
public class GameSpeedTests
{
    static MemorySettingsStore Saved(float speed) => new(SettingsFormat.Write(new PlayerSettings { GameSpeed = speed }));

    static GameWorld Run(float speed, ulong seed = 7) => new(Scenes.Lvl1, seed: seed, settings: Saved(speed));

    static void Tap(GameWorld g, string key)
    {
        g.World.Input.SetControl(key, 1f);
        g.Step();
        g.World.Input.SetControl(key, 0f);
        g.Step();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void Every_time_scale_of_a_run_is_multiplied_by_the_game_speed_and_a_pause_stays_still(float speed)
    {
        var g = Run(speed);
        g.Step();
        Assert.Equal(1.6f * speed, g.World.Time.timeScale, 4);
        g.StepUntil(() => !g.Object(ObjectNames.SpeedLines).activeSelf, 2000);
        Assert.Equal(speed, g.World.Time.timeScale, 4);

        Tap(g, "<Keyboard>/o");
        Assert.Equal(2f * speed, g.World.Time.timeScale, 4);
        Tap(g, "<Keyboard>/l");
        Assert.Equal(0.5f * speed, g.World.Time.timeScale, 4);
        Tap(g, "<Keyboard>/n");
        Assert.Equal(speed, g.World.Time.timeScale, 4);

        Tap(g, "<Keyboard>/p");
        Assert.Equal(0f, g.World.Time.timeScale);
        Tap(g, "<Keyboard>/o"); // chosen while paused: applies on resume
        Assert.Equal(0f, g.World.Time.timeScale);
        Tap(g, "<Keyboard>/p");
        Assert.Equal(2f * speed, g.World.Time.timeScale, 4);

        health.healthcount = 0f;
        g.Step();
        Assert.Equal(0.3f * speed, g.World.Time.timeScale, 4);
        g.StepUntil(() => g.World.SceneName == Scenes.GameOver, 2000);
        g.Step();
        Assert.Equal(1f, g.World.Time.timeScale); // the results are not the run: they keep normal speed
    }

    /// <summary>Where the hero and the first wasp are after the same frames of a run at a game speed.</summary>
    static (float hero, float wasp) MovedOver(float speed, int frames)
    {
        var g = Run(speed, seed: 11);
        // Well past the intro at either speed (7.5 s of real time at half speed).
        g.Step(520);
        // Low on the left, out of every wasp's way: a wasp that meets it dies and halts them all.
        var hero = g.Object(ObjectNames.Hero);
        hero.transform.position = new Vector3(-10.5f, -4.2f, 0f);
        var wasp = g.World.Find(EnemySetup.WaspName) ?? throw new Xunit.Sdk.XunitException("no wasp in the run yet");
        // Halfway across, so it does not wrap round over the frames measured.
        wasp.transform.position = new Vector3(8f, 3f, 0f);
        global::Skyknight.Game.wasp.speed = -3f;
        float h0 = hero.transform.position.X, w0 = wasp.transform.position.X;
        g.World.Input.SetControl("<Keyboard>/d", 1f);
        g.Step(frames);
        return (hero.transform.position.X - h0, wasp.transform.position.X - w0);
    }

    [Fact]
    public void At_half_speed_the_hero_and_the_enemies_move_half_as_far_over_the_same_frames()
    {
        var full = MovedOver(1f, 40);
        var half = MovedOver(0.5f, 40);

        Assert.True(full.hero > 1f && full.wasp < -0.5f, $"nothing moved: hero {full.hero}, wasp {full.wasp}");
        Assert.Equal(full.hero * 0.5f, half.hero, 2);
        Assert.Equal(full.wasp * 0.5f, half.wasp, 2);
    }

    [Fact]
    public void A_speed_changed_in_Settings_over_the_pause_panel_applies_when_the_run_goes_on()
    {
        var g = Run(1f);
        g.Step(420);
        Clicks.Click(g, ObjectNames.PauseButton);
        Clicks.Click(g, ObjectNames.PauseSettingsButton);
        var slider = g.Component<UiSlider>("GameSpeedSlider");
        slider.value = 0.6f;
        g.Step();
        Assert.Equal("60%", g.Text("GameSpeedLabel"));
        Assert.Equal(0f, g.World.Time.timeScale);
        Clicks.Click(g, ObjectNames.SettingsClose);
        Clicks.Click(g, ObjectNames.ResumeButton);
        Assert.Equal(0.6f, g.World.Time.timeScale, 4);
    }

    [Theory]
    [InlineData(0.72f, 0.7f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1.4f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_speed_keeps_to_50_to_100_percent_in_5_percent_steps(float asked, float kept)
    {
        var s = new PlayerSettings { GameSpeed = asked };
        Assert.Equal(kept, s.GameSpeed, 4);
    }

    [Fact]
    public void Left_and_Right_on_the_focused_slider_move_the_speed_in_5_percent_steps()
    {
        var g = new GameWorld(Scenes.Main, settings: Saved(1f));
        g.Step(2);
        var slider = g.Component<UiSlider>("GameSpeedSlider");
        for (int i = 0; i < 3; i++) UiSystem.StepSlider(slider, -1);
        g.Step();
        Assert.Equal(0.85f, g.Settings.GameSpeed, 4);
        UiSystem.StepSlider(slider, 1);
        Assert.Equal(0.9f, g.Settings.GameSpeed, 4);
    }
}

/// <summary>A click on a control by its object's name, and the frame that follows.</summary>
internal static class Clicks
{
    public static void Click(GameWorld g, string control)
    {
        g.World.Ui.Press(control);
        g.World.Ui.Release(control);
        g.Step();
    }
}
