/*
 * Saves, damages and reloads settings.json in a folder of its own, and checks the settings and the
 * warnings that come back. SettingsFile is driven from outside: TrySave writes the file and moves
 * the former one to a .bak beside it, and Load reads the file, turning to the backup or the
 * defaults for what it can't use. Most tests write the file by hand, then load it through a new
 * SettingsFile, so that the answer must come from the disk. SettingsFormat, which turns settings
 * to text and back, serves to compare all values at once.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Settings;

/// <summary>settings.json: what is written is read back, and a bad file never stops the game.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets its
    /// own folder and no case sees a file or backup left by another.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that can't be removed for an IOException must not fail a test that passed;
        // other exceptions still come through.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    string PathOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void What_is_saved_is_what_the_next_launch_reads()
    {
        var file = new SettingsFile(_folder);
        var s = new PlayerSettings
        {
            MusicVolume = 0.3f,
            EffectsVolume = 0.4f,
            MusicMuted = true,
            Fullscreen = true,
            TouchControls = TouchControlsMode.Never,
            FirstStrikeMade = true,
            DamageTaken = 25,
            Invincible = true,
            GentlerRamp = true,
            EndlessApples = true,
            SkipIntro = true,
            StickDeadZone = 0.2f,
            StickSensitivity = 1.3f,
            SwordToggle = true,
            BoostToggle = true,
        };
        // The reason given by TrySave is the assertion's message, so a failed save says why.
        Assert.True(file.TrySave(s, out var failure), failure);

        // A second SettingsFile does the reading, so nothing held in memory by the one that saved
        // can stand in for the file.
        var back = new SettingsFile(_folder).Load(out var warnings, out bool found);
        Assert.Empty(warnings);
        Assert.True(found);
        // Floats are compared to three decimal places, since they have been through text and back.
        Assert.Equal(0.3f, back.MusicVolume, 3);
        Assert.Equal(0.4f, back.EffectsVolume, 3);
        Assert.True(back.MusicMuted && back.Fullscreen && back.FirstStrikeMade);
        Assert.Equal(TouchControlsMode.Never, back.TouchControls);
        Assert.Equal(25, back.DamageTaken);
        Assert.True(back.Invincible && back.GentlerRamp && back.EndlessApples && back.SkipIntro);
        Assert.Equal(0.2f, back.StickDeadZone, 3);
        Assert.Equal(1.3f, back.StickSensitivity, 3);
        Assert.True(back.SwordToggle && back.BoostToggle);
        // Pins the exact text, with the space after the colon; the format number is what marks the
        // file as settings (a file without it is refused, see the theory below).
        Assert.Contains("\"format\": 1", File.ReadAllText(file.FilePath));
        // A finished save leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_warning()
    {
        // Neither the file nor a backup exists here. With a backup present, Load would report
        // found as true and give a warning.
        var s = new SettingsFile(_folder).Load(out var warnings, out bool found);
        Assert.Empty(warnings);
        Assert.False(found);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(PlayerSettings.DefaultEffectsVolume, s.EffectsVolume);
        Assert.Equal(TouchControlsMode.Auto, s.TouchControls);
        Assert.False(s.MusicMuted || s.Fullscreen || s.FirstStrikeMade);
    }

    /// <summary>
    /// Each row fails as a whole: empty, cut short, an array at the root, no format, a format that
    /// is text and not a number, a missing closing brace, and bytes that are no JSON. Three of them
    /// hold a readable musicVolume of 0.3, which must not be picked out of a refused file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("{\"musicVolume\": 0.3}")]
    [InlineData("{\"format\": \"1\", \"musicVolume\": 0.3}")]
    [InlineData("{\"format\": 1, \"musicVolume\": 0.3")]
    [InlineData("\0\0\0garbage")]
    public void A_file_that_is_no_settings_file_gives_the_defaults_and_one_warning(string content)
    {
        File.WriteAllText(PathOf(SettingsFile.FileName), content);
        var s = new SettingsFile(_folder).Load(out var warnings);
        Assert.Contains("using the defaults", Assert.Single(warnings));
        Assert.Equal(PlayerSettings.DefaultMusicVolume, s.MusicVolume);
    }

    // Every setting away from its default, as the file writes it; and each default.
    static readonly Dictionary<string, (string Set, string Default)> Values = new()
    {
        ["musicVolume"] = ("0.3", "0.5"),
        ["effectsVolume"] = ("0.4", "1"),
        ["musicMuted"] = ("true", "false"),
        ["fullscreen"] = ("true", "false"),
        ["touchControls"] = ("\"never\"", "\"auto\""),
        ["firstStrikeMade"] = ("true", "false"),
        ["reduceFlashing"] = ("true", "false"),
        ["reduceMotion"] = ("true", "false"),
        ["textScale"] = ("1.25", "1"),
        ["gameSpeed"] = ("0.75", "1"),
        ["damageTaken"] = ("50", "100"),
        ["invincible"] = ("true", "false"),
        ["gentlerRamp"] = ("true", "false"),
        ["endlessApples"] = ("true", "false"),
        ["skipIntro"] = ("true", "false"),
        ["stickDeadZone"] = ("0.25", "0"),
        ["stickSensitivity"] = ("1.5", "1"),
        ["swordToggle"] = ("true", "false"),
        ["boostToggle"] = ("true", "false"),
    };

    /// <summary>A settings file with every value set, but <paramref name="key"/> as <paramref name="value"/>.</summary>
    static string FileWith(string? key = null, string? value = null) =>
        "{\"format\": 1, " + string.Join(", ", Values.Select(v => "\"" + v.Key + "\": " + (v.Key == key ? value : v.Value.Set))) + "}";

    /// <summary>
    /// Reads the text and writes it again, which gives one normal form. Two sets of settings can
    /// then be compared in a single assertion that covers each value the format writes.
    /// </summary>
    static string Written(string json) => SettingsFormat.Write(SettingsFormat.Read(json).Settings);

    /// <summary>
    /// The rows cover wrong JSON types, numbers out of range and words that aren't known. Being
    /// between two good values isn't enough for damageTaken: 50 and 100 are accepted, 60 is not,
    /// and neither is the fraction 0.75.
    /// </summary>
    [Theory]
    [InlineData("musicVolume", "3")]
    [InlineData("musicVolume", "\"loud\"")]
    [InlineData("effectsVolume", "-0.1")]
    [InlineData("musicMuted", "1")]
    [InlineData("fullscreen", "null")]
    [InlineData("touchControls", "\"sometimes\"")]
    [InlineData("firstStrikeMade", "\"yes\"")]
    [InlineData("reduceFlashing", "[true]")]
    [InlineData("reduceMotion", "{}")]
    [InlineData("textScale", "3")]
    [InlineData("gameSpeed", "0.2")]
    [InlineData("damageTaken", "60")]
    [InlineData("damageTaken", "0.75")]
    [InlineData("damageTaken", "\"half\"")]
    [InlineData("invincible", "1")]
    [InlineData("gentlerRamp", "null")]
    [InlineData("endlessApples", "\"on\"")]
    [InlineData("skipIntro", "[]")]
    [InlineData("stickDeadZone", "0.5")]
    [InlineData("stickDeadZone", "-0.05")]
    [InlineData("stickSensitivity", "0")]
    [InlineData("stickSensitivity", "\"fast\"")]
    [InlineData("swordToggle", "1")]
    [InlineData("boostToggle", "null")]
    public void One_bad_value_costs_only_that_value_with_one_warning_naming_it(string key, string bad)
    {
        // The other values are all away from their defaults, so a reader that gave up on more than
        // the bad one would show it in the comparison below.
        File.WriteAllText(PathOf(SettingsFile.FileName), FileWith(key, bad));
        var s = new SettingsFile(_folder).Load(out var warnings);
        var warning = Assert.Single(warnings);
        Assert.Contains("\"" + key + "\"", warning, StringComparison.Ordinal);
        // The default is matched as the file writes it, so for touchControls the warning must hold
        // "auto" with its quotes.
        Assert.Contains("using the default " + Values[key].Default, warning, StringComparison.Ordinal);
        // Everything else as the player left it; the bad one at its default.
        Assert.Equal(Written(FileWith(key, Values[key].Default)), SettingsFormat.Write(s));
    }

    [Fact]
    public void A_bad_value_takes_the_previous_files_value_and_the_others_stay_the_newer_ones()
    {
        // The backup has a good musicVolume, a textScale that is bad too, and no gameSpeed;
        // together with the newer file below, that gives each value a different way to be settled.
        File.WriteAllText(PathOf(SettingsFile.FileName + ".bak"), "{\"format\": 1, \"musicVolume\": 0.2, \"effectsVolume\": 0.9, \"textScale\": 9}");
        File.WriteAllText(PathOf(SettingsFile.FileName), "{\"format\": 1, \"musicVolume\": 7, \"effectsVolume\": 0.4, \"textScale\": \"huge\", \"gameSpeed\": 0.6}");
        var s = new SettingsFile(_folder).Load(out var warnings);
        Assert.Equal(0.2f, s.MusicVolume, 3); // from the backup
        Assert.Equal(0.4f, s.EffectsVolume, 3); // the newer file's good value, not the backup's
        Assert.Equal(1f, s.TextScale); // bad in both: the default
        Assert.Equal(0.6f, s.GameSpeed, 3);
        // One warning for each bad value of the newer file. The backup's own bad textScale adds
        // none.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"musicVolume\"", StringComparison.Ordinal) && w.Contains("using the previous value 0.2 from", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"textScale\"", StringComparison.Ordinal) && w.Contains("using the default 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mended_file_does_not_push_the_good_backup_out()
    {
        var file = new SettingsFile(_folder);
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.2f }, out _));
        // The second save turns the 0.2 file into the backup, which is the good copy to be
        // protected.
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.6f }, out _));
        string backup = PathOf(SettingsFile.FileName + ".bak");
        var good = File.ReadAllText(backup);
        // This is valid JSON with one value out of range, so it is mended value by value and not
        // refused as a whole.
        File.WriteAllText(file.FilePath, "{\"format\": 1, \"musicVolume\": 6, \"effectsVolume\": 0.4}");

        var again = new SettingsFile(_folder);
        // The load and the save that follows go through the same instance, as in a run of the
        // game: volume 6 is replaced by 0.2 from the backup, and the mended settings are then
        // written.
        var s = again.Load(out _);
        Assert.True(again.TrySave(s, out _));
        // An ordinary save would have put the file with volume 6 in the backup's place.
        Assert.Equal(good, File.ReadAllText(backup));
        Assert.Equal(0.2f, SettingsFormat.Read(File.ReadAllText(again.FilePath)).Settings.MusicVolume, 3);
        // From then on the file written is good, and the next save keeps it as the backup as usual.
        var written = File.ReadAllText(again.FilePath);
        Assert.True(again.TrySave(new PlayerSettings(), out _));
        Assert.Equal(written, File.ReadAllText(backup));
    }

    [Fact]
    public void A_bad_file_falls_back_to_the_previous_good_one()
    {
        var file = new SettingsFile(_folder);
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.2f }, out _));
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.6f }, out _)); // the 0.2 file is now the backup
        // Cut off after the colon, the text can't be parsed, so all settings come from the backup
        // and there is one warning, not one for each value.
        File.WriteAllText(file.FilePath, "{\"format\": 1, \"musicVolume\": ");
        var s = file.Load(out var warnings);
        Assert.Equal(0.2f, s.MusicVolume, 3);
        Assert.Contains("previous settings", Assert.Single(warnings));
    }

    [Fact]
    public void A_file_far_too_large_is_not_read()
    {
        // The text is well-formed with a valid format, so only its size can cause the warning:
        // 1,200,000 letters are as many bytes, above the 1,048,576 of 1 MiB.
        File.WriteAllText(PathOf(SettingsFile.FileName), "{\"format\": 1, \"x\": \"" + new string('a', 1_200_000) + "\"}");
        new SettingsFile(_folder).Load(out var warnings);
        Assert.Contains("larger than 1 MiB", Assert.Single(warnings));
    }

    [Fact]
    public async Task A_named_pipe_in_the_files_place_is_refused_at_once()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Opening a named pipe for reading normally blocks until something opens it for writing,
        // and nothing here ever does.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [PathOf(SettingsFile.FileName)])) mkfifo.WaitForExit();
        // Filled in by the task below, and read only after the task is known to have ended.
        IReadOnlyList<string> warnings = [];
        var load = Task.Run(() => new SettingsFile(_folder).Load(out warnings));
        // Only a guard against a hang: the read takes microseconds.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "the settings read waited on the pipe");
        Assert.Contains("named pipe", Assert.Single(warnings));
    }

    [Fact]
    public void A_newer_file_gives_what_this_game_knows_and_ignores_the_rest()
    {
        // A higher format number is no reason to refuse the file, and a name this game doesn't
        // know, here speed with an object as its value, gives no warning.
        File.WriteAllText(PathOf(SettingsFile.FileName), "{\"format\": 7, \"musicVolume\": 0.25, \"reduceFlashing\": true, \"speed\": {\"x\": 1}}");
        var s = new SettingsFile(_folder).Load(out var warnings);
        Assert.Empty(warnings);
        Assert.Equal(0.25f, s.MusicVolume, 3);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_the_save_with_a_reason()
    {
        // An ordinary file stands where the parent folder would have to be, so the folder can't be
        // created whatever rights the tests run with.
        string blocker = PathOf("not-a-folder");
        File.WriteAllText(blocker, "");
        var file = new SettingsFile(Path.Combine(blocker, "config"));
        Assert.False(file.TrySave(new PlayerSettings(), out var failure));
        Assert.False(string.IsNullOrEmpty(failure));
    }

    /// <summary>
    /// The first row is refused as a whole and gives one line. In the second, musicVolume 2 and
    /// gameSpeed 0.1 are bad and textScale 1.5 is good, which gives two.
    /// </summary>
    [Theory]
    [InlineData("{ nope", 1)]
    [InlineData("{\"format\": 1, \"musicVolume\": 2, \"gameSpeed\": 0.1, \"textScale\": 1.5}", 2)]
    public void What_was_wrong_is_reported_in_the_world_log_at_launch_a_line_each(string content, int lines)
    {
        File.WriteAllText(PathOf(SettingsFile.FileName), content);
        var file = new SettingsFile(_folder);
        var settings = file.Load(out var warnings);
        // Load only returns its warnings; they reach the log because the launch hands them to the
        // world.
        var world = SkyknightGame.CreateWorld(new GameLaunch { Settings = settings, SettingsStore = file, SettingsWarnings = warnings });
        Assert.Equal(lines, world.Log.Lines.Count(l => l.Level == GameLogLevel.Warning && l.Text.StartsWith("Settings:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_file_beside_its_backup_gives_the_backups_settings_with_one_warning_and_the_backup_survives_the_next_save()
    {
        var file = new SettingsFile(_folder);
        Assert.True(file.TrySave(new PlayerSettings { ReduceFlashing = true }, out _));
        // After this save the backup holds ReduceFlashing without the 0.2 volume, and deleting the
        // newer file leaves only that backup.
        Assert.True(file.TrySave(new PlayerSettings { ReduceFlashing = true, MusicVolume = 0.2f }, out _));
        File.Delete(file.FilePath);

        var again = new SettingsFile(_folder);
        var s = again.Load(out var warnings, out bool found);

        Assert.True(s.ReduceFlashing);
        // Settings taken from the backup count as found, although settings.json itself is missing.
        Assert.True(found);
        // The slice drops the prefix "Settings: " and the rest must match in full, both paths
        // included.
        Assert.Equal(again.FilePath + " is missing; using the previous settings from " + again.FilePath + ".bak.", Assert.Single(warnings)["Settings: ".Length..]);
        string backup = File.ReadAllText(again.FilePath + ".bak");
        // There is no settings.json to move aside at this save, so the backup must stay as it was.
        Assert.True(again.TrySave(new PlayerSettings(), out _));
        Assert.Equal(backup, File.ReadAllText(again.FilePath + ".bak"));
    }

    /// <summary>
    /// The content is used only by the damaged row; the other two put something that is no ordinary
    /// file at the path.
    /// </summary>
    [Theory]
    [InlineData("damaged", "{ nope")]
    [InlineData("folder", "")]
    [InlineData("link to nothing", "")]
    public void A_file_that_cannot_be_used_is_set_aside_once_so_the_next_launch_is_quiet(string what, string content)
    {
        string path = PathOf(SettingsFile.FileName);
        if (what == "folder") Directory.CreateDirectory(path);
        else if (what == "link to nothing") File.CreateSymbolicLink(path, PathOf("nowhere"));
        else File.WriteAllText(path, content);
        // Passed to SettingsFile, which adds the name of each file it sets aside.
        var told = new SetAsideFiles();

        var file = new SettingsFile(_folder, told);
        file.Load(out var warnings);
        Assert.Contains("kept as settings.json.bad-1", Assert.Single(warnings));
        Assert.Equal([SettingsFile.FileName], told.Names);
        // With the unusable entry moved out of the way, the save can put a proper file at the
        // path, which the next load reads without a warning.
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.3f }, out _));

        new SettingsFile(_folder).Load(out var next);
        Assert.Empty(next);
        // What was set aside keeps its kind, so a file, a folder and a link are each looked for.
        // LinkTarget reads the link itself and so works though its target doesn't exist.
        Assert.True(File.Exists(path + ".bad-1") || Directory.Exists(path + ".bad-1") || new FileInfo(path + ".bad-1").LinkTarget != null);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // Written as raw bytes, so the file surely starts with the UTF-8 mark and the JSON follows
        // directly.
        File.WriteAllBytes(PathOf(SettingsFile.FileName), [0xEF, 0xBB, 0xBF, .. "{\"format\": 1, \"musicVolume\": 0.25}"u8]);
        var s = new SettingsFile(_folder).Load(out var warnings);
        Assert.Empty(warnings);
        Assert.Equal(0.25f, s.MusicVolume, 3);
    }
}
