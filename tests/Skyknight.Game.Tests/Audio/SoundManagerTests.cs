/*
 * Checks the game's sound table, the source code that plays from it, and the audio manager's
 * behaviour over calls and scene changes. The names come from the string constants by reflection
 * and are compared with the table, while a search of the source files catches names typed out as
 * text, which that comparison would miss. The remaining tests build a world, step it so that the
 * manager's static instance is there, call the manager, and read the players' volume, mute, time
 * and play count.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Audio;

public partial class SoundManagerTests
{
    /// <summary>The names the game plays: every constant of <see cref="SoundNames"/>.</summary>
    static List<string> PlayedNames() =>
        typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

    [Fact]
    public void Every_sound_name_the_game_plays_has_a_real_sound()
    {
        var g = new GameWorld(Scenes.Main);
        var names = PlayedNames();
        // This floor keeps the loop below from passing on an empty list if the reflection stops
        // finding the constants.
        Assert.True(names.Count >= 20, "only " + names.Count + " sound names");
        var (bank, _) = GameWorld.Assets.Sounds;
        foreach (var n in names)
        {
            Assert.True(bank.Contains(n), "no definition of the sound \"" + n + "\" in assets/sounds");
            var clip = g.Sound(n).clip;
            Assert.NotNull(clip);
            Assert.True(clip!.length > 0f, n);
        }
        // The table holds those names and no others.
        Assert.Equal(names.Order(StringComparer.Ordinal), AudioTable.Names.Order(StringComparer.Ordinal));
        // Both pieces of music must run for at least 30 seconds, and the counting sound must loop.
        Assert.True(g.Sound(SoundNames.MenuMusic).clip!.length >= 30f);
        Assert.True(g.Sound(SoundNames.RunMusic).clip!.length >= 30f);
        Assert.True(g.Sound(SoundNames.Counting).loop);
        // Compares the loudest single sample of each rendered clip, not the average level, so one
        // stray peak in the music is enough to fail.
        var music = g.Sound(SoundNames.RunMusic).clip!.Render!();
        var swish = g.Sound(SoundNames.Sword).clip!.Render!();
        Assert.True(music.Samples.Max(x => Math.Abs((int)x)) < swish.Samples.Max(x => Math.Abs((int)x)), "music sits under the effects");
    }

    /// <summary>Calls that take a sound's name; the sound manager's own declarations are not calls.</summary>
    [GeneratedRegex(@"(?<!void |bool |Source\? )\b(PlaySFX|StopSFX|PlayMusic|StopMusic|volumedown|volumeup|VolumeMusic|MuteMusic|SourceOf|Toggles)\(([^;]*?)\)\s*[;,)]")]
    private static partial Regex SoundCall();

    /// <summary>A name in quotes; "" (no sound, as an unset name is) names nothing.</summary>
    [GeneratedRegex("\"[^\"]+\"")]
    private static partial Regex Literal();

    [Fact]
    public void The_game_names_every_sound_it_plays_by_its_constant()
    {
        string root = AppContext.BaseDirectory;
        // Climbs from the test's output folder until the solution file is found. GetDirectoryName
        // gives null above the root of the drive, which ends the search with an exception instead
        // of an endless loop.
        while (!File.Exists(Path.Combine(root, "Skyknight.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Skyknight.sln above " + AppContext.BaseDirectory);
        string game = Path.Combine(root, "src", "Skyknight.Game");
        var typed = new List<string>();
        int calls = 0;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj also holds C# files; only the game's own sources should be
            // searched and counted.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match call in SoundCall().Matches(File.ReadAllText(file)))
            {
                // Group 2 is the text between the call's brackets. PlaySFX("coin") gives "coin" in
                // quotes and is reported, while PlaySFX(SoundNames.Click) has no quoted text and
                // is only counted.
                calls++;
                // A name typed out in the call would escape the check of the names above.
                foreach (Match text in Literal().Matches(call.Groups[2].Value))
                    typed.Add(Path.GetRelativePath(game, file) + ": " + call.Value.Trim());
            }
        }
        // Without a minimum, a pattern or folder that no longer matched anything would find no
        // typed names and pass.
        Assert.True(calls >= 40, "found only " + calls + " calls that play a sound under " + game);
        Assert.True(typed.Count == 0, "sounds named by text instead of SoundNames: " + string.Join("; ", typed));
    }

    [Fact]
    public void Unknown_or_differently_cased_names_warn_only_from_PlaySFX_and_touch_no_player()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step();
        var am = AudioManager.instance!;
        // Taken before the calls, so that a lookup ignoring case would show up as one more play of
        // "coin".
        int coinPlays = g.Sound("coin").playCount;
        am.PlaySFX("Coin");
        am.PlaySFX("");
        am.StopSFX("nope");
        am.PlayMusic("nope");
        am.VolumeMusic("nope", 0.2f);
        am.MuteMusic("nope");
        Assert.Equal(coinPlays, g.Sound("coin").playCount);
        Assert.True(g.World.Log.Contains("Sound: Coin not found"));
        Assert.True(g.World.Log.Contains("Sound:  not found"));
        // Six calls are made with names the table lacks, but only the two to PlaySFX, with "Coin"
        // and with the empty name, may leave a line.
        Assert.Equal(2, g.World.Log.Lines.Count(l => l.Text.StartsWith("Sound: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Playing_a_sound_again_restarts_its_one_voice()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step();
        var coin = g.Sound("coin");
        AudioManager.instance!.PlaySFX("coin");
        // The playing position has to move off zero first, or the zero read after the second call
        // would not prove a restart.
        g.Step(3);
        Assert.True(coin.time > 0f);
        AudioManager.instance!.PlaySFX("coin");
        Assert.Equal(0f, coin.time);
        Assert.True(coin.isPlaying);
    }

    [Fact]
    public void The_first_row_of_a_name_wins()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step();
        var am = AudioManager.instance!;
        // Two rows share a name but have separate players, so the values afterwards show which row
        // the lookup chose. The second must keep volume 1 and stay unmuted.
        var first = new Sound { name = "twin" };
        var second = new Sound { name = "twin" };
        var probe = g.World.CreateObject("Probe");
        first.source = probe.AddComponent<AudioSource>();
        second.source = probe.AddComponent<AudioSource>();
        // The pair is appended to the existing rows, with the expected winner in front; swapping
        // them would turn the test round.
        am.sounds = [.. am.sounds, first, second];
        am.VolumeMusic("twin", 0.25f);
        am.MuteMusic("twin");
        Assert.Equal(0.25f, first.source.volume);
        Assert.True(first.source.mute);
        Assert.Equal(1f, second.source.volume);
        Assert.False(second.source.mute);
    }

    [Fact]
    public void Volume_and_mute_operations_act_on_the_player_only()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step();
        var am = AudioManager.instance!;
        // The row is the manager's table entry, while g.Sound gives the player made for it; the
        // test follows the two separately.
        var row = am.sounds.First(s => s.name == "m1");
        am.VolumeMusic("m1", 0.3f);
        // Takes the player from 0.3 straight to 0, as volumeup below takes one from 0.2 straight
        // to 1; neither is a small step.
        am.volumedown("m1");
        Assert.Equal(0f, g.Sound("m1").volume);
        Assert.Equal(1f, row.volume); // the row keeps its scene value
        am.VolumeMusic("counting", 0.2f);
        am.volumeup("counting");
        Assert.Equal(1f, g.Sound("counting").volume);
        // The row stays below 1 although its player was just set to 1, so volumeup does not write
        // back to the table.
        Assert.True(am.sounds.First(s => s.name == "counting").volume < 1f);
        // MuteMusic is a toggle: the first call mutes, the second unmutes, so the player ends up
        // audible.
        am.MuteMusic("m1");
        am.MuteMusic("m1");
        Assert.False(g.Sound("m1").mute);
    }

    [Fact]
    public void Music_follows_the_scene_and_the_manager_survives_every_load()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step(2);
        var am = AudioManager.instance!;
        Assert.True(g.Sound("mainmusic").isPlaying);
        Assert.False(g.Sound("m1").isPlaying);

        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2);
        // The same instance, and only one object of that name, must remain: a scene that brought a
        // second manager would play its music twice.
        Assert.Same(am, AudioManager.instance);
        Assert.Single(g.World.Objects, o => o.name == ObjectNames.AudioManager);
        Assert.True(g.Sound("m1").isPlaying);
        Assert.False(g.Sound("mainmusic").isPlaying);

        // Counted while the run's music plays, so exactly one more play after the game over scene
        // loads shows a single restart.
        int menuPlays = g.Sound("mainmusic").playCount;
        // With no health left the run ends by itself; up to 400 frames are allowed for the game
        // over scene to arrive.
        health.healthcount = 0f;
        g.StepUntil(() => g.World.SceneName == Scenes.GameOver, 400);
        g.Step(2);
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.True(g.Sound("mainmusic").isPlaying);
        Assert.Equal(menuPlays + 1, g.Sound("mainmusic").playCount);
        Assert.True(g.Sound("mainmusic").time < 0.1f, "restarted from its start");
        Assert.False(g.Sound("m1").isPlaying);
    }

    [Fact]
    public void A_later_scene_does_not_reset_the_music_volume_or_mute()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step(2);
        AudioManager.instance!.VolumeMusic("mainmusic", 0.3f);
        AudioManager.instance!.MuteMusic("mainmusic");
        // The game over scene plays the same "mainmusic", so its start of the music is where a
        // reset of volume or mute would show.
        g.World.LoadScene(Scenes.GameOver);
        g.Step(2);
        Assert.Equal(0.3f, g.Sound("mainmusic").volume);
        Assert.True(g.Sound("mainmusic").mute);
    }
}
