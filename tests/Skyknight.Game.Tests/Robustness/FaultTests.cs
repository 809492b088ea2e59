/*
 * Starts the game with damaged files, an unusable folder, odd frame times, a lost gamepad or a
 * missing sound, and checks that it plays on. Most tests prepare the fault, create a world and
 * hand it to Play, where the Autoplay bot supplies the input. Play fails on any logged error and
 * returns the number of warnings, which a test may compare with the one it expects. xUnit creates
 * a new instance for each case, so each works in its own temporary folder, which Dispose removes.
 */
using System.Text;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Robustness;

/// <summary>Launches under bad conditions that must each keep running for a minute of play, with one clear line and no lost data.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// The Guid keeps cases that run side by side, and leftovers of a run that was cut short, out
    /// of each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skyknight-faults-" + Guid.NewGuid().ToString("N"));
    public FaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A world of the game on a store in a real folder.</summary>
    sealed class GameWorldOnDisk(string folder, string scene)
    {
        public World World { get; } = SkyknightGame.CreateWorld(new GameLaunch { Prefs = new FilePrefsBackend(folder), FirstScene = scene });

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) World.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Plays the world with the bot for the given frames. The error check covers the whole log, so
    /// errors from before this call fail it too.
    /// </summary>
    static int Play(World world, float dt, int frames, ulong seed = 9)
    {
        var bot = new Game.Autoplay(world, seed);
        // The frame time is set once, so the loop relies on Clear leaving RealSeconds alone.
        var input = new FrameInput { RealSeconds = dt };
        for (int i = 0; i < frames; i++)
        {
            input.Clear();
            bot.Tick(input);
            world.Step(input);
        }
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == GameLogLevel.Error);
        return world.Log.Lines.Count(l => l.Level == GameLogLevel.Warning);
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("garbled", "\0\0\u0001{{not json")]
    [InlineData("truncated", "{\"format\": 1, \"values\": {\"apples\": 1")]
    [InlineData("wrong shape", "{\"format\": 1, \"values\": [\"many\"]}")]
    public void A_bad_store_file_starts_with_defaults_warns_once_and_is_written_sound_again(string kind, string content)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = kind;
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), content, Encoding.UTF8);
        var world = SkyknightGame.CreateWorld(new GameLaunch { Prefs = new FilePrefsBackend(_dir) });
        // 3600 frames of 1/60 s make the minute of play.
        int warnings = Play(world, 1f / 60f, 3600);
        // Taken with the next check, this says the store's own warning is the only one of the
        // whole run.
        Assert.Equal(1, warnings);
        Assert.Single(world.Log.Lines, l => l.Text.StartsWith("Saved data: ", StringComparison.Ordinal) && l.Level == GameLogLevel.Warning);
        var check = new GameLog(null);
        // A second backend with its own log reads the file back, so a warning here would mean that
        // what play wrote is still damaged.
        var stored = new FilePrefsBackend(_dir).Load(check);
        Assert.DoesNotContain(check.Lines, l => l.Level == GameLogLevel.Warning);
        Assert.Equal(world.Prefs.GetInt(PrefKeys.agreed), stored.GetValueOrDefault(PrefKeys.agreed));
        // The damaged file is kept under a new name, so its content is not lost.
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains(".bad-", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last three columns are the values expected after loading: the bad one becomes 0 and its
    /// neighbours stay. 99999999999 is above the int limit of 2147483647, so gold reads 0 while
    /// apples stay 5 and agreed stays 1.
    /// </summary>
    [Theory]
    [InlineData("\"inpos_gold\": 99999999999, \"apples\": 5, \"agreed\": 1", PrefKeys.inpos_gold, 0, 5, 1)]
    [InlineData("\"inpos_gold\": -50, \"apples\": 5, \"agreed\": 1", PrefKeys.inpos_gold, 0, 5, 1)]
    [InlineData("\"inpos_gold\": 30, \"apples\": -7, \"agreed\": 1", PrefKeys.apples, 30, 0, 1)]
    [InlineData("\"inpos_gold\": 30, \"apples\": \"many\", \"agreed\": 1", PrefKeys.apples, 30, 0, 1)]
    [InlineData("\"inpos_gold\": 30, \"apples\": 5, \"agreed\": [1]", PrefKeys.agreed, 30, 5, 0)]
    public void A_bad_value_in_the_store_costs_only_that_value_with_one_warning_naming_it(string values, string badKey, int gold, int apples, int agreed)
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"format\": 1, \"values\": {" + values + "}}", Encoding.UTF8);
        var g = new GameWorldOnDisk(_dir, Scenes.Main);
        g.Step(2);

        var warning = Assert.Single(g.World.Log.Lines, l => l.Level == GameLogLevel.Warning);
        Assert.Contains("\"" + badKey + "\"", warning.Text, StringComparison.Ordinal);
        Assert.Equal(gold, gold_inposition.inpos_gold);
        Assert.Equal(apples, g.World.Prefs.GetInt(PrefKeys.apples));
        // Consent survives a bad purse: the menu opens without the consent panel.
        Assert.Equal(agreed == 1, !g.World.FindIncludingInactive("PrivacyPanel")!.activeInHierarchy);
        // The apple count used in play is a separate static field, so the level is loaded and
        // stepped before it is compared with the store.
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2);
        Assert.Equal(apples, apple_count.count);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_keeps_the_game_going_in_memory_with_one_warning()
    {
        // A folder cannot be created beneath a plain file, so this blocks writing whatever rights
        // the user running the tests has.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var world = SkyknightGame.CreateWorld(new GameLaunch { Prefs = new FilePrefsBackend(Path.Combine(blocker, "data")) });
        int warnings = Play(world, 1f / 60f, 3600);
        Assert.Equal(1, warnings);
        Assert.Equal(1, world.Prefs.GetInt(PrefKeys.agreed)); // consent given and kept in memory
    }

    [Theory]
    [InlineData(0f, 3600)]
    [InlineData(5f, 180)]
    [InlineData(60f, 180)]
    public void Frame_times_of_zero_or_far_too_long_never_break_a_run(float dt, int frames)
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = Scenes.Lvl1 });
        Play(world, dt, frames);
        foreach (var o in world.Objects) Assert.True(float.IsFinite(o.transform.position.X));
        // Only asks that the clock moves on. 180 frames of 5 s are 900 s of real time, far above
        // the 30 required, so the game may shorten long frames. With dt at 0 there is nothing to
        // advance.
        if (dt > 0f) Assert.True(world.Time.time > 30f);
    }

    [Fact]
    public void A_gamepad_unplugged_mid_run_pauses_it_and_play_goes_on()
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = Scenes.Lvl1 });
        world.Input.GamepadConnected = true;
        // The stick is held over and never released by the test, so the 0 read after unplugging
        // must come from the disconnect itself.
        world.Input.SetControl("<DualShockGamepad>/leftStick/x", 1f);
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        world.Input.GamepadConnected = false;
        world.Step(1f / 60f);
        Assert.Equal(0f, world.Time.timeScale);
        Assert.Equal(0f, world.Input.GetControl("<DualShockGamepad>/leftStick/x"));
        // The bot takes over from the paused state; here only logged errors can fail the test, as
        // the warning count is dropped.
        Play(world, 1f / 60f, 3000);
    }

    [Fact]
    public void A_deleted_sound_definition_leaves_that_sound_silent_with_one_line()
    {
        // The definition is broken in a copy, so the assets other tests use stay whole.
        var copy = Path.Combine(_dir, "assets");
        CopyTree(GameAssets.Locate().Root, copy);
        var effects = Path.Combine(copy, "sounds", "effects.json");
        var text = File.ReadAllText(effects);
        int at = text.IndexOf("\"coin\"", StringComparison.Ordinal);
        // Without this check, a missing "coin" entry would let the test go on with no fault made.
        Assert.True(at > 0);
        // The index points at the opening quote, so at + 1 with length 4 covers just the word
        // coin. Swapping the name keeps the JSON valid while no entry answers to it.
        File.WriteAllText(effects, text.Remove(at + 1, 4).Insert(at + 1, "gone"));
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = Scenes.Lvl1, Assets = new GameAssets(copy) });
        Assert.Single(world.Log.Lines, l => l.Text == "Sound 'coin' has no definition; it stays silent");
        Play(world, 1f / 60f, 3600);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Every listed path begins with
        // the root as given in from, so replacing that text yields the target path.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }
}
