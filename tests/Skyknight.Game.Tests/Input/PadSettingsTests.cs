/*
 * Runs the real game with different controller settings and checks what the pad, keys and
 * on-screen control then do. Run builds a first-level world from optional settings text, steps
 * past the intro and connects the pad; Flown then measures how far a held stick carries the hero.
 * Settings reach the game in three ways here: as text at launch, by writing the properties in a
 * run, and through the controller panel, whose changes are followed up to the stored text. The
 * sword is judged by whether its object is active, and the boost by a static flag.
 */
using System.Numerics;
using Skyknight.Platform;
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Input;

/// <summary>The controller settings at work in a run: the stick's dead zone and sensitivity, and switched sword and boost.</summary>
public sealed class PadSettingsTests
{
    const string StickX = "<Gamepad>/leftStick/x";

    static GameWorld Run(string? settings = null)
    {
        var prefs = new MemoryPrefsBackend();
        // The preference has to be in the backend before the world is made from it, so it is saved
        // here rather than set in the run.
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs, settings: new MemorySettingsStore(settings));
        // AfterIntro alone counts the frames of the intro; two more are stepped first, and only
        // then is the pad connected and handed to the test.
        g.Step(2 + AfterIntro);
        g.World.Input.GamepadConnected = true;
        return g;
    }

    /// <summary>How far the hero flies right in 30 frames with the stick held at <paramref name="x"/>.</summary>
    static float Flown(GameWorld g, float x)
    {
        var hero = g.World.FindObjectOfType<Game.hero>()!.transform;
        hero.position = Vector3.Zero;
        g.World.Input.SetControl(StickX, x);
        g.Step(30);
        // Centring the stick and stepping once leaves it at rest, so a test can call this again on
        // the same world, as the launch test does.
        g.World.Input.SetControl(StickX, 0f);
        g.Step();
        return hero.position.X;
    }

    /// <summary>
    /// The rows fit a push rescaled past the zone, times the sensitivity, against a half-way mark.
    /// With zone 0.4, stick 0.6 gives (0.6 - 0.4) / 0.6 = 0.33 and stays, while 0.8 gives 0.67 and
    /// flies. With no zone, 0.3 * 2 = 0.6 flies and 0.9 * 0.5 = 0.45 does not.
    /// </summary>
    [Theory]
    // dead zone, sensitivity, stick, whether the hero flies
    [InlineData(0f, 1f, 0.6f, true)] // the defaults: half-way and more flies, as before
    [InlineData(0f, 1f, 0.4f, false)]
    [InlineData(0.4f, 1f, 0.6f, false)] // a third of the way past a 40% zone
    [InlineData(0.4f, 1f, 0.8f, true)]
    [InlineData(0.2f, 1f, 0.15f, false)]
    [InlineData(0f, 2f, 0.3f, true)] // sensitive: a small push is enough
    [InlineData(0f, 0.5f, 0.9f, false)] // dull: even a large one is not
    public void The_stick_steers_through_the_dead_zone_and_sensitivity_of_the_settings(float zone, float sensitivity, float stick, bool flies)
    {
        var g = Run();
        g.Settings.StickDeadZone = zone;
        g.Settings.StickSensitivity = sensitivity;
        // The two properties were written directly, so the test itself passes them on to the
        // world's input before flying.
        SettingsInEffect.Controller(g.World, g.Settings);
        float x = Flown(g, stick);
        if (flies) Assert.True(x > 0.1f, "flew " + x);
        else Assert.Equal(0f, x, 4);
    }

    [Fact]
    public void The_settings_file_shapes_the_stick_from_the_launch_on()
    {
        var g = Run("{\"format\": 1, \"stickDeadZone\": 0.4, \"stickSensitivity\": 1}");
        Assert.Equal(new StickShape(0.4f, 1f), g.World.Input.LeftStickShape);
        Assert.Equal(0f, Flown(g, 0.6f), 4);
        Assert.True(Flown(g, 1f) > 0.1f);
        // A run without settings text must keep the raw shape, which shows that the shape above
        // came from the text.
        Assert.Equal(StickShape.Raw, Run().World.Input.LeftStickShape);
    }

    [Fact]
    public void Switched_sword_stays_out_after_the_release_and_goes_in_at_the_next_press()
    {
        var g = Run("{\"format\": 1, \"swordToggle\": true}");
        var sword = g.Object(ObjectNames.Sword);
        Tap(g, "<Gamepad>/buttonWest");
        // The tap has already let go of the button, so a sword still out 30 frames later is held
        // out by the setting and not by the hand.
        g.Step(30);
        Assert.True(sword.activeSelf);
        // The second press comes from the keyboard on purpose: pad and key work one shared switch.
        Tap(g, "<Keyboard>/space");
        Assert.False(sword.activeSelf);

        // Back to holding: the release takes it in again.
        g.Settings.SwordToggle = false;
        Down(g, "<Gamepad>/buttonWest");
        g.Step();
        Assert.True(sword.activeSelf);
        Up(g, "<Gamepad>/buttonWest");
        g.Step();
        Assert.False(sword.activeSelf);
    }

    [Fact]
    public void Held_sword_goes_in_at_the_release_by_default()
    {
        var g = Run();
        var sword = g.Object(ObjectNames.Sword);
        Down(g, "<Gamepad>/buttonWest");
        g.Step(5);
        Assert.True(sword.activeSelf);
        Up(g, "<Gamepad>/buttonWest");
        g.Step();
        Assert.False(sword.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boost_is_held_or_switched_as_set_on_the_pad_the_key_and_the_control(bool toggle)
    {
        var g = Run(toggle ? "{\"format\": 1, \"boostToggle\": true}" : null);
        Tap(g, "<Gamepad>/buttonNorth");
        // The button is up again here, so boost is on just when it is switched, and the expected
        // value is toggle itself.
        Assert.Equal(toggle, Game.hero.boost);
        Tap(g, "<Keyboard>/leftShift");
        // False in both modes for different reasons: when switched, this second press turns boost
        // off; when held, it ended with the tap.
        Assert.False(Game.hero.boost);

        g.World.Ui.Press(ObjectNames.BoostButton);
        g.Step();
        // During the press boost is on in either mode; the modes part only after the release
        // below.
        Assert.True(Game.hero.boost);
        g.World.Ui.Release(ObjectNames.BoostButton);
        g.Step();
        Assert.Equal(toggle, Game.hero.boost);
    }

    [Fact]
    public void The_controller_panel_opens_from_the_controls_screen_and_its_rows_change_and_keep_the_settings()
    {
        var g = Scene(Scenes.Main);
        g.Click(ObjectNames.SettingsButton);
        g.Click(ObjectNames.ControlsButton);
        g.Click(ObjectNames.ControllerButton, frames: 2);
        Assert.True(g.Object(ObjectNames.ControllerCanvas).activeSelf);
        Assert.False(g.Object(ObjectNames.ControlsCanvas).activeSelf);
        // The slider must have the focus already, because the arrow keys below are sent without
        // selecting it.
        Assert.Equal("DeadZoneSlider", Focused(g));
        Assert.Equal("0%", g.Text("DeadZoneLabel"));
        Assert.Equal("100%", g.Text("SensitivityLabel"));
        Assert.Equal("Hold", g.Object("SwordHoldToggle").GetComponentInChildren<UiText>()!.text);

        // The keys walk the slider in its steps, and the stick follows at once.
        Tap(g, "<Keyboard>/rightArrow");
        Tap(g, "<Keyboard>/rightArrow");
        // Two key presses take the slider from 0 to 0.1, so one step is 0.05. The comparison is
        // rounded to three decimals because the value is a float.
        Assert.Equal(0.1f, g.Settings.StickDeadZone, 3);
        Assert.Equal("10%", g.Text("DeadZoneLabel"));
        Assert.Equal(0.1f, g.World.Input.LeftStickShape.DeadZone, 3);
        g.Click("SwordHoldToggle");
        g.Click("BoostHoldToggle");
        Assert.True(g.Settings.SwordToggle && g.Settings.BoostToggle);
        Assert.Equal("Toggle", g.Object("SwordHoldToggle").GetComponentInChildren<UiText>()!.text);

        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.ControllerCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.ControlsCanvas).activeSelf);
        g.Step(60); // written once the changes settle
        // Only fragments of the text are compared, so other settings and their order in the file
        // do not matter here.
        Assert.Contains("\"stickDeadZone\": 0.1", g.SettingsStore.Text, StringComparison.Ordinal);
        Assert.Contains("\"swordToggle\": true", g.SettingsStore.Text, StringComparison.Ordinal);
        Assert.Contains("\"boostToggle\": true", g.SettingsStore.Text, StringComparison.Ordinal);
    }
}
