/*
 * Checks that one key silences the whole game through the master volume, and that the choice
 * outlasts a scene load, a pause and a relaunch. Each test builds a world with the shared play
 * helpers, taps keys and reads back the master volume, the settings and the word on screen. The
 * rebinding test also has a key file written, so the constructor makes a folder for each test
 * instance and Dispose deletes it.
 */
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Audio;

public sealed class MuteKeyTests : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own folder, so tests running side by side cannot read or
    /// delete each other's key file.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-mute-" + Guid.NewGuid().ToString("N"));

    public MuteKeyTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    static float Master(GameWorld g) => g.World.Audio.MasterVolume;

    [Fact]
    public void M_mutes_music_and_effects_and_unmutes_them_at_the_volumes_the_player_set()
    {
        var g = Scene(Scenes.Main);
        g.Settings.MusicVolume = 0.3f;
        g.Settings.EffectsVolume = 0.6f;
        g.World.Audio.Bus(AudioManager.EffectsBus).volume = 0.6f; // as the effects slider sets them
        Assert.Equal(1f, Master(g));

        Tap(g, "<Keyboard>/m");
        Assert.True(g.Settings.SoundMuted);
        Assert.Equal(0f, Master(g));
        // Muting is on top of the volumes: they are not touched.
        Assert.Equal(0.3f, g.Settings.MusicVolume);
        Assert.Equal(0.6f, g.Settings.EffectsVolume);
        Assert.Equal(0.6f, g.World.Audio.Bus(AudioManager.EffectsBus).volume);
        // The effects bus still stands at 0.6 here, so a gain of 0 can only come from the master
        // volume.
        Assert.Equal(0f, g.World.Audio.GainOf(g.Sound(SoundNames.Click)));

        Tap(g, "<Keyboard>/m");
        Assert.False(g.Settings.SoundMuted);
        Assert.Equal(1f, Master(g));
        Assert.Equal(0.6f, g.World.Audio.GainOf(g.Sound(SoundNames.Click)), 4);
    }

    [Fact]
    public void Mute_holds_from_the_menu_into_a_run_works_while_paused_and_is_kept_for_the_next_launch()
    {
        var g = Scene(Scenes.Main);
        Tap(g, "<Keyboard>/m");
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(AfterIntro);
        Assert.Equal(0f, Master(g));
        Tap(g, "<Keyboard>/p");
        Assert.True(pauseBtn.pauseon);
        Tap(g, "<Keyboard>/m");
        Assert.Equal(1f, Master(g));
        Tap(g, "<Keyboard>/m");
        Assert.Equal(0f, Master(g));

        g.Step(60); // the settings are written once changes settle
        Assert.Contains("\"soundMuted\": true", g.SettingsStore.Text, StringComparison.Ordinal);
        // The second world shares only the settings store with the first, so its muted state must
        // come from the text saved there.
        var next = new GameWorld(Scenes.Main, settings: g.SettingsStore);
        next.Step(2);
        Assert.True(next.Settings.SoundMuted);
        Assert.Equal(0f, Master(next));
    }

    [Fact]
    public void A_word_says_which_for_a_moment_of_real_time_also_over_a_paused_run()
    {
        var g = RunAfterIntro();
        Tap(g, "<Keyboard>/p");
        Tap(g, "<Keyboard>/m");
        Assert.True(g.Object(MuteKey.NoticeName).activeInHierarchy);
        Assert.Equal(MuteKey.SoundOff, g.Text("MuteNoticeText"));
        Tap(g, "<Keyboard>/m");
        Assert.Equal(MuteKey.SoundOn, g.Text("MuteNoticeText"));
        // The notice's seconds become frames at 60 a second; the two extra cover the fraction the
        // cast drops and the frame that hides it.
        g.Step((int)(MuteKey.NoticeSeconds * 60) + 2);
        Assert.False(g.Object(MuteKey.NoticeName).activeSelf);

        // A new scene has a word of its own.
        g.World.LoadScene(Scenes.Main);
        g.Step(2);
        Tap(g, "<Keyboard>/m");
        Assert.Equal(MuteKey.SoundOff, g.Text("MuteNoticeText"));
    }

    [Fact]
    public void The_mute_key_is_rebound_on_the_controls_screen_like_any_other()
    {
        var g = Scene(Scenes.Main);
        // The bindings are replaced before the controls screen opens, so the rebinding below is
        // written to this test's folder.
        g.World.Services.Set(new ControlBindings(_folder, KeyBindings.DefaultsOf(g.World), []));
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        g.Click(ObjectNames.ControlsButton);
        g.Step();
        Assert.Equal("M", g.Text("Bind_MuteKeys"));

        g.Click("Bind_Mute");
        Tap(g, "<Keyboard>/b");
        Assert.Equal("B", g.Text("Bind_MuteKeys"));
        Assert.Equal(1f, Master(g)); // the key that was being bound did not mute as well
        Assert.Contains("\"Mute\"", File.ReadAllText(Path.Combine(_folder, KeyBindings.FileName)), StringComparison.Ordinal);

        // Both halves of a rebinding are checked: the old key must leave the master volume at 1,
        // and the new one must bring it to 0.
        Tap(g, "<Keyboard>/m");
        Assert.Equal(1f, Master(g));
        Tap(g, "<Keyboard>/b");
        Assert.Equal(0f, Master(g));
    }
}
