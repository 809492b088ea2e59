/*
 * Works the settings panel as a player would and checks what is heard, shown and saved. Giving one
 * MemorySettingsStore to two worlds in turn plays the part of closing and reopening the game.
 * Slider changes go through SettingsKeeper, which writes them after a delay or when the panel
 * closes; a change made outside a panel is written at once. The tests keep two things apart: the
 * volume that a source or bus holds, and the level heard, which falls to zero while a pause
 * silences the music bus.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Settings;

/// <summary>Settings the player changes come back at the next launch, heard and shown as they were left.</summary>
public class KeptSettingsTests
{
    /// <summary>
    /// Makes a new backend on each call, so two launches in one test have only the settings store
    /// in common.
    /// </summary>
    static MemoryPrefsBackend Agreed()
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        return prefs;
    }

    static GameWorld Menu(MemorySettingsStore? store = null)
    {
        var g = new GameWorld(Scenes.Main, prefs: Agreed(), settings: store);
        g.Step(2);
        return g;
    }

    static UiSlider Slider(GameWorld g, string name) => g.Component<UiSlider>(name);

    /// <summary>Long enough for a change to settle and be written.</summary>
    static void Settle(GameWorld g) => g.Step((int)(SettingsKeeper.SaveDelaySeconds / GameWorld.Dt) + 2);

    [Fact]
    public void Music_effects_and_mute_come_back_at_the_next_launch_and_play_from_the_first_frame()
    {
        var store = new MemorySettingsStore();
        var g = Menu(store);
        g.Click(ObjectNames.SettingsButton);
        Slider(g, "VolumeSlider").value = 0.3f;
        Slider(g, "EffectsSlider").value = 0.4f;
        g.Click(ObjectNames.MuteButton);
        // The writes wait for the delay, so the store is read only after it has run out.
        Settle(g);
        Assert.NotNull(store.Text);

        // The next launch: nothing is opened yet, and the music already plays at the kept level.
        var next = new GameWorld(Scenes.Main, prefs: Agreed(), settings: store);
        next.Step();
        var music = next.Sound("mainmusic");
        Assert.True(music.isPlaying);
        Assert.Equal(0.3f, next.Heard("mainmusic"), 3);
        // Heard leaves muting out: it gave 0.3 on the line above although the source is muted, so
        // the mute flag needs its own check.
        Assert.True(music.mute);
        Assert.True(next.Sound("m1").mute);
        Assert.Equal(0.4f, next.World.Audio.Bus(AudioManager.EffectsBus).volume, 3);

        // Opened only now, after the sound checks, so the panel cannot be what applied the kept
        // levels.
        next.Click(ObjectNames.SettingsButton);
        Assert.Equal("30%", next.Text("VolumeLabel"));
        Assert.Equal("40%", next.Text("EffectsLabel"));
        Assert.Equal(0.3f, Slider(next, "VolumeSlider").value, 3);
        Assert.Equal("icon_sound_off", next.Component<UiImage>(ObjectNames.MuteIcon).sprite!.name);
    }

    [Fact]
    public void The_first_launch_hears_the_music_at_the_level_the_slider_then_shows()
    {
        var g = Menu();
        // Read before the panel opens, so that a slider setting the volume on opening would show
        // up as a difference below.
        float heard = g.Heard("mainmusic");
        g.Click(ObjectNames.SettingsButton);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, heard);
        Assert.Equal(heard, Slider(g, "VolumeSlider").value);
        Assert.Equal("50%", g.Text("VolumeLabel"));
        Assert.Equal(heard, g.Heard("mainmusic")); // opening the panel changes nothing heard
        Assert.Equal("100%", g.Text("EffectsLabel"));
    }

    [Fact]
    public void A_slider_dragged_over_many_frames_is_written_once_when_it_settles()
    {
        var store = new MemorySettingsStore();
        var g = Menu(store);
        g.Click(ObjectNames.SettingsButton);
        for (int i = 0; i <= 20; i++)
        {
            // Climbs from 0 to 0.5 in steps of 0.025 over 21 frames, about a third of a second,
            // during which nothing may be written.
            Slider(g, "VolumeSlider").value = i / 40f;
            g.Step();
        }
        Assert.Equal(0, store.Saves);
        Settle(g);
        Assert.Equal(1, store.Saves);
        // The one write carries the last value of the drag, 20 / 40.
        Assert.Contains("\"musicVolume\": 0.5", store.Text);
        Settle(g);
        Assert.Equal(1, store.Saves); // nothing new, nothing written
    }

    [Fact]
    public void The_effects_volume_scales_every_effect_and_interface_sound_but_not_the_music()
    {
        var g = Menu();
        g.Click(ObjectNames.SettingsButton);
        Slider(g, "EffectsSlider").value = 0.25f;
        var audio = g.World.Audio;
        // No frame is stepped after the slider moves, so the new gain has to apply at once.
        foreach (var name in new[] { "sword", "coin", "click", "c3", "pause", "enemy_killed" })
            Assert.Equal(0.25f, audio.GainOf(g.Sound(name)), 3);
        // The music follows its own group, at the music volume.
        Assert.Equal(PlayerSettings.DefaultMusicVolume, audio.GainOf(g.Sound("mainmusic")));
        Assert.Equal(PlayerSettings.DefaultMusicVolume, audio.GainOf(g.Sound("m1")));
    }

    [Fact]
    public void Settings_opened_from_the_pause_panel_show_the_current_values_and_close_back_to_it()
    {
        var store = new MemorySettingsStore();
        var menu = Menu(store);
        menu.Click(ObjectNames.SettingsButton);
        Slider(menu, "VolumeSlider").value = 0.3f;
        Slider(menu, "EffectsSlider").value = 0.4f;
        menu.World.LoadScene(Scenes.Lvl1);
        // Goes past the intro, so that the time scale of 1 checked at the end is the speed a pause
        // must give back.
        menu.Step(400);

        menu.Click(ObjectNames.PauseButton);
        menu.Click(ObjectNames.PauseSettingsButton);
        Assert.True(menu.Object(ObjectNames.SettingsCanvas).activeSelf);
        // The settings take the place of the pause panel, so only one of the two is active at a
        // time.
        Assert.False(menu.Object(ObjectNames.PauseCanvas).activeSelf);
        Assert.Equal("30%", menu.Text("VolumeLabel"));
        Assert.Equal("40%", menu.Text("EffectsLabel"));
        Assert.Equal(0.3f, Slider(menu, "VolumeSlider").value, 3);

        menu.Click(ObjectNames.SettingsClose);
        // Closing leads back to the pause and not into the run; the run goes on only after the
        // resume button.
        Assert.True(menu.Object(ObjectNames.PauseCanvas).activeSelf);
        Assert.False(menu.Object(ObjectNames.SettingsCanvas).activeSelf);
        menu.Click(ObjectNames.ResumeButton);
        Assert.Equal(0.3f, menu.Heard("m1"), 3);
        Assert.Equal(1f, menu.World.Time.timeScale);
    }

    [Fact]
    public void Resume_keeps_muted_music_silent_at_the_chosen_level()
    {
        var g = Menu();
        g.Click(ObjectNames.SettingsButton);
        Slider(g, "VolumeSlider").value = 0.7f;
        g.Click(ObjectNames.MuteButton);
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(400);
        g.Click(ObjectNames.PauseButton);
        // This zero comes from the pause silencing the bus, not from the mute, which Heard does
        // not count.
        Assert.Equal(0f, g.Heard("m1"));
        g.Click(ObjectNames.ResumeButton);
        // The level returns to 0.7 while the mute stays on, so unmuting later would bring back the
        // player's own level.
        Assert.Equal(0.7f, g.Heard("m1"), 3);
        Assert.True(g.Sound("m1").mute);
    }

    [Fact]
    public void Changing_the_volume_while_paused_is_what_resume_restores()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400);
        g.Click(ObjectNames.PauseButton);
        g.Click(ObjectNames.PauseSettingsButton);
        // Moved while the bus is silenced: resume has to use this 0.2, not a level remembered from
        // when the pause began.
        Slider(g, "VolumeSlider").value = 0.2f;
        g.Click(ObjectNames.SettingsClose);
        g.Click(ObjectNames.ResumeButton);
        Assert.Equal(0.2f, g.Heard("m1"), 3);
    }

    [Fact]
    public void A_store_that_cannot_save_warns_once_and_the_game_goes_on_with_the_settings_in_memory()
    {
        var store = new FailingStore();
        var world = SkyknightGame.CreateWorld(new GameLaunch { Prefs = Agreed(), SettingsStore = store });
        var keeper = SettingsKeeper.Of(world);
        for (int round = 0; round < 3; round++)
        {
            keeper.Settings.MusicVolume = 0.1f * round;
            keeper.Changed(world);
            // Forty frames outlast the save delay, so each round comes to its own attempt to save
            // before the next change.
            for (int i = 0; i < 40; i++) world.Step(GameWorld.Dt);
        }
        // Three changes give three tries: a failed save does not stop later ones, and no extra
        // attempt is made within these frames.
        Assert.Equal(3, store.Tries);
        // The warning is logged for the first failure only, though all three saves fail.
        Assert.Equal(1, world.Log.Lines.Count(l => l.Level == GameLogLevel.Warning && l.Text.StartsWith("Settings: could not be saved", StringComparison.Ordinal)));
        // The last round set 0.1 * 2, and the failed save did not roll it back.
        Assert.Equal(0.2f, keeper.Settings.MusicVolume, 3);
    }

    sealed class FailingStore : ISettingsStore
    {
        /// <summary>
        /// Counts attempts, including failed ones, which lets the test tell a quiet failure from a
        /// save that was not tried.
        /// </summary>
        public int Tries;

        public bool TrySave(PlayerSettings settings, out string? failure)
        {
            Tries++;
            failure = "the disk is full";
            return false;
        }
    }

    [Fact]
    public void Pause_silences_the_music_group_and_leaves_every_volume_as_the_player_set_it()
    {
        var g = Menu();
        g.Click(ObjectNames.SettingsButton);
        Slider(g, "VolumeSlider").value = 0.6f;
        g.Click(ObjectNames.SettingsClose);
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(400);
        var music = g.World.Audio.Bus(AudioManager.MusicBus);
        // The source's own volume is noted before the pause, to show that silence is made on the
        // bus and leaves the source alone.
        float own = g.Sound("m1").volume;

        g.Click(ObjectNames.PauseButton);
        Assert.True(music.silenced);
        Assert.Equal(0f, g.Heard("m1"));
        Assert.Equal(0f, g.Heard("mainmusic"));
        // Silencing is a flag beside the volume, so the bus still holds 0.6 and resume has nothing
        // to work out again.
        Assert.Equal(0.6f, music.volume, 3);
        Assert.Equal(own, g.Sound("m1").volume);

        g.Click(ObjectNames.ResumeButton);
        Assert.False(music.silenced);
        Assert.Equal(0.6f, g.Heard("m1"), 3);
        Assert.Equal(own, g.Sound("m1").volume);
    }

    [Fact]
    public void A_run_ended_from_the_pause_panel_leaves_the_results_music_heard()
    {
        var g = Menu();
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(400);
        g.Click(ObjectNames.PauseButton);
        // Leaves the pause without the resume button, so this path has to lift the silence on the
        // music bus itself.
        g.Click(ObjectNames.EndGameButton);
        g.Step(2);
        Assert.Equal(Scenes.GameOver, g.World.SceneName);
        Assert.True(g.Sound("mainmusic").isPlaying);
        // Playing alone would not prove it, as a source on a silenced bus can play and still be
        // heard at zero.
        Assert.Equal(PlayerSettings.DefaultMusicVolume, g.Heard("mainmusic"));
    }

    [Fact]
    public void A_change_outside_a_settings_panel_is_written_at_once_and_a_closing_panel_writes_what_is_left()
    {
        var store = new MemorySettingsStore();
        var g = Menu(store);
        // No panel is open here, so the save is expected without a single frame being stepped.
        g.World.Display.ToggleFullscreen();
        Assert.Equal(1, store.Saves);
        Assert.Contains("\"fullscreen\": true", store.Text);

        g.Click(ObjectNames.SettingsButton);
        Slider(g, "VolumeSlider").value = 0.2f;
        // Still the one save from before: the slider's change is waiting for the delay.
        Assert.Equal(1, store.Saves);
        g.Click(ObjectNames.SettingsClose);
        // Closing writes the waiting change at once, with no need to wait for the delay.
        Assert.Equal(2, store.Saves);
        Assert.Contains("\"musicVolume\": 0.2", store.Text);
        Settle(g);
        // The write on closing also used up the waiting one; otherwise the delay would end in a
        // third save.
        Assert.Equal(2, store.Saves);
    }
}
