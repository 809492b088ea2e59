/*
 * Plays simulated worlds frame by frame to check two shortcuts: the skip-intro setting and the
 * restart key on the results. With builds a world whose settings store already carries the flag,
 * and Results takes such a world through a run to the results scene by emptying the shared health
 * value. The tests then press a button or key, step a few frames and read the scene, time scale
 * and objects.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Run;

/// <summary>Getting into a run quickly: skipping the intro and the loading bar, and one key from the results to the next run.</summary>
public class QuickerPlayTests
{
    static GameWorld With(string scene, bool skipIntro, MemoryPrefsBackend? prefs = null)
    {
        var store = new MemorySettingsStore();
        // Saved before the world is built, because the world takes its settings from this store.
        store.TrySave(new PlayerSettings { SkipIntro = skipIntro }, out _);
        return new GameWorld(scene, prefs: prefs ?? new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }), settings: store);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skip_intro_opens_the_run_wide_at_normal_speed_with_its_interface_up(bool skip)
    {
        var g = With(Scenes.Lvl1, skip);
        g.Step(2);
        Assert.Equal(skip ? 1f : GameManager.IntroTimeScale, g.World.Time.timeScale);
        Assert.Equal(skip, g.Object(ObjectNames.UI).activeSelf);
        var zoom = g.World.Objects.Select(o => o.GetComponent<ViewportSizer>()).First(z => z != null)!;
        if (skip) Assert.True(zoom.size >= GameManager.WideView, "the view opened at " + zoom.size);
        else Assert.True(zoom.size < GameManager.WideView, "the classic intro pulls back from close up");
        // Either way the run's music plays and the enemies come on their own clock.
        Assert.True(g.Sound(SoundNames.RunMusic).isPlaying);
    }

    [Fact]
    public void With_skip_intro_the_loading_bar_ends_at_once()
    {
        var g = With(Scenes.Main, skipIntro: true);
        g.Step(2);
        g.Click(ObjectNames.PlayButton);
        // StepUntil gives back the frames it took, so this range lets the bar last two frames at
        // most.
        int frames = g.StepUntil(() => g.World.SceneName == Scenes.Lvl1, 10);
        Assert.InRange(frames, 1, 2);
    }

    static GameWorld Results()
    {
        var g = With(Scenes.Lvl1, skipIntro: false);
        g.Step(60);
        health.healthcount = 0f;
        g.StepUntil(() => g.World.SceneName == Scenes.GameOver, 600);
        g.Step(2);
        return g;
    }

    [Theory]
    [InlineData("<Keyboard>/r")]
    [InlineData("<DualShockGamepad>/select")]
    public void The_restart_key_on_the_results_starts_the_next_run_at_once(string key)
    {
        var g = Results();
        g.World.Input.SetControl(key, 1f);
        g.Step(2);
        // The key is held for two frames and released for one, so the new run has to be loaded by
        // the third frame.
        g.World.Input.SetControl(key, 0f);
        g.Step();
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
    }

    [Fact]
    public void The_restart_key_waits_while_the_shop_is_open_over_the_results()
    {
        var g = Results();
        // The key presses below match those that start a run in the test above, so the open shop
        // is what makes the difference.
        g.Object(ObjectNames.ShopCanvas).SetActive(true);
        g.World.Input.SetControl("<Keyboard>/r", 1f);
        g.Step(2);
        g.World.Input.SetControl("<Keyboard>/r", 0f);
        g.Step();
        Assert.Equal(Scenes.GameOver, g.World.SceneName);
    }
}
