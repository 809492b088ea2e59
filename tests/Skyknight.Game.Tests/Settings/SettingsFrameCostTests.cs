/*
 * Measures the managed memory allocated by the touch controls, the key hint, the open settings
 * panel and its saver. Each test first steps a world until the behaviour is settled, then calls
 * its Update directly through Frames, inside Allocated, so the rest of the world isn't counted.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Settings;

/// <summary>The settings' parts that run every frame allocate nothing once steady.</summary>
public class SettingsFrameCostTests
{
    /// <summary>
    /// Runs the action three times and returns the smallest count, so set-up done only once is left
    /// out, while an allocation made in each run still shows. Counts the current thread only.
    /// </summary>
    static long Allocated(Action run)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    static void Frames(Behaviour b, int n = 200)
    {
        for (int i = 0; i < n; i++) b.Update();
    }

    [Fact]
    public void The_touch_controls_and_the_key_hint_allocate_nothing_per_frame()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(200);
        var touch = g.World.FindObjectOfType<TouchControls>()!;
        var hint = g.World.FindObjectOfType<KeyHint>()!;
        Assert.Equal(0, Allocated(() => Frames(touch)));
        Assert.Equal(0, Allocated(() => Frames(hint)));
    }

    [Fact]
    public void The_open_settings_panel_allocates_nothing_per_frame()
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        g.Step(2);
        g.World.Ui.Press(ObjectNames.SettingsButton);
        g.World.Ui.Release(ObjectNames.SettingsButton);
        // Lets the world handle the click before measuring.
        g.Step(3);
        var screen = g.World.FindObjectOfType<SettingsScreen>()!;
        Assert.Equal(0, Allocated(() => Frames(screen)));
        // The saver runs on the open panel.
        var saver = g.World.FindObjectOfType<SettingsSaver>()!;
        Assert.Equal(0, Allocated(() => Frames(saver)));
    }
}
