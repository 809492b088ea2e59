/*
 * Plays the first level through GameWorld and watches the KeyHint object: when it is active, what
 * KeyHintText says, and whether the first strike is remembered. Run goes from the main scene into
 * the level; the tests then step frames and set keys through World.Input. Two Runs given the same
 * MemorySettingsStore act as two launches by one player. Time is counted in frames, so the order
 * and size of the steps decide what each check sees.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Settings;

/// <summary>The first runs show the keys for a while; the first strike puts the hint away for good.</summary>
public class KeyHintTests
{
    const int Dt60 = 60;

    /// <summary>
    /// beforeRun is invoked while the main scene is still the loaded one, so a change such as a new
    /// key binding is in place before the level's objects start.
    /// </summary>
    static GameWorld Run(MemorySettingsStore? store = null, Action<World>? beforeRun = null)
    {
        var g = new GameWorld(Scenes.Main, settings: store);
        beforeRun?.Invoke(g.World);
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2); // loaded at the end of the first, started in the second
        return g;
    }

    /// <summary>
    /// activeInHierarchy is also false when only a parent is inactive, so a hint under a
    /// switched-off interface counts as not shown.
    /// </summary>
    static bool Shown(GameWorld g) => g.Object("KeyHint").activeInHierarchy;

    [Fact]
    public void The_first_run_shows_the_default_keys_after_the_intro_and_then_puts_them_away()
    {
        var g = Run();
        Assert.False(Shown(g)); // the intro hides the whole interface at first
        g.Step(150);
        Assert.True(Shown(g));
        string text = g.Text("KeyHintText");
        foreach (var part in new[] { "Fly  W A S D / Arrows", "Sword  Space / J", "Apple  K", "Boost  Left Shift", "Pause  P / Esc" })
            Assert.Contains(part, text);
        // A few seconds on, the hint is gone by itself and nothing was remembered.
        g.Step(Dt60 * (int)KeyHint.ShowSeconds + 60);
        Assert.False(Shown(g));
        Assert.False(g.Settings.FirstStrikeMade);
    }

    [Fact]
    public void The_first_strike_puts_the_hint_away_and_the_next_launch_does_not_show_it()
    {
        var store = new MemorySettingsStore();
        var g = Run(store);
        g.Step(150);
        Assert.True(Shown(g));
        g.World.Input.SetControl("<Keyboard>/space", 1f);
        g.Step(2);
        g.World.Input.SetControl("<Keyboard>/space", 0f);
        g.Step();
        Assert.False(Shown(g));
        Assert.True(g.Settings.FirstStrikeMade);
        // The flag in g.Settings is checked at once, the stored text only after 60 more frames,
        // because a change may reach the store later than the strike itself.
        g.Step(60);
        Assert.Contains("\"firstStrikeMade\": true", store.Text);

        var next = Run(store);
        // 200 frames lie past the 150 at which a first launch already shows the hint, so a false
        // here can't be the intro still hiding it.
        next.Step(200);
        Assert.False(Shown(next));
    }

    [Fact]
    public void A_strike_after_the_hint_has_gone_is_still_remembered()
    {
        var g = Run();
        g.Step(150 + Dt60 * (int)KeyHint.ShowSeconds + 60);
        Assert.False(Shown(g));
        g.World.Input.SetControl("<Keyboard>/j", 1f);
        g.Step(2);
        Assert.True(g.Settings.FirstStrikeMade);
    }

    [Fact]
    public void The_hint_names_the_keys_as_the_player_bound_them()
    {
        var g = Run(beforeRun: w =>
        {
            var bindings = new Rebinding(w);
            Assert.True(bindings.Bind("Atack", InputControls.IndexOf("<Keyboard>/x")));
        });
        g.Step(150);
        Assert.Contains("Sword  X", g.Text("KeyHintText"));
        // The old key must be gone from the text, not merely joined by the new one.
        Assert.DoesNotContain("Space", g.Text("KeyHintText"));
    }

    [Fact]
    public void The_hint_stands_aside_while_the_on_screen_controls_show_and_comes_back_when_they_go()
    {
        var store = new MemorySettingsStore();
        store.TrySave(new PlayerSettings { TouchControls = TouchControlsMode.Always }, out _);
        var g = Run(store);
        g.Step(150);
        Assert.True(Shown(g));
        Assert.False(UiSystem.IsHidden(g.Object(ObjectNames.LeftButton)));
        // The hint is active and yet hidden: Shown reads activeInHierarchy, while
        // UiSystem.IsHidden tells whether it is kept from view.
        Assert.True(UiSystem.IsHidden(g.Object("KeyHint")), "the hint lies over the on-screen controls");

        g.Settings.TouchControls = TouchControlsMode.Never;
        g.Step(2);
        Assert.True(UiSystem.IsHidden(g.Object(ObjectNames.LeftButton)));
        Assert.False(UiSystem.IsHidden(g.Object("KeyHint")));
    }
}
