/*
 * Launches the real program on hand-written score, settings and bindings files, then checks what
 * it reported, what it used and what it left on disk. Files are laid out in the sandbox's data or
 * config folder before the launch, as the program meets them while starting. Where a value in use
 * cannot be seen from outside, a recorded replay's header or a state dump shows it. A recoverable
 * problem must leave exit code 0 and be reported once, and the player's own content must survive.
 */
using System.Text.Json;
using Skyknight.Platform;
using Skyknight.Platform.Replays;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>Whole launches among the player's files in the states players leave them in: damaged, missing, hand-edited.</summary>
public sealed class KeptFilesLaunchTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    string Config => Path.Combine(_box.XdgConfig, "skyknight");
    string GameLog => Path.Combine(_box.XdgCache, "skyknight", "skyknight.log");

    /// <summary>
    /// The "] " closes the prefix of a log line, so the text has to stand at the start of the
    /// message. It returns a count so that a test can demand exactly one warning, or none.
    /// </summary>
    static int Warnings(ProgramResult run, string start) => run.ErrorLines.Count(l => l.Contains("] " + start, StringComparison.Ordinal));

    [Fact]
    public void A_folder_at_the_scores_file_beside_a_good_backup_loses_no_new_best_run()
    {
        // The inner folder makes scores.json a folder that is not empty, which can be neither
        // overwritten nor removed as if it were a file. It has to be moved aside, and 'inside'
        // later proves that its content moved with it.
        Directory.CreateDirectory(Path.Combine(_box.DataDir, "scores.json", "inside"));
        File.WriteAllText(Path.Combine(_box.DataDir, "scores.json.bak"),
            """{"format": 1, "runs": [{"score": 1, "seconds": 1, "kills": 0, "coins": 0, "date": "2026-01-01T00:00:00Z"}]}""");

        // Long enough for the bot to end a run or more.
        var run = _box.Run("--headless", "--autoplay", "--seed", "7", "--frames", "30000", "--data-dir", _box.DataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, Warnings(run, "Saved data: " + Path.Combine(_box.DataDir, "scores.json") + " cannot be used (it is a folder, not a file), kept as scores.json.bad-1; restored the backup."));
        var runs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_box.DataDir, "scores.json"))).RootElement.GetProperty("runs");
        // At least two entries means the restored run plus one from this launch. The best run
        // comes first, and the backup's score of 1 is last, so saving the new run did not drop the
        // old one.
        Assert.True(runs.GetArrayLength() >= 2, runs.ToString());
        Assert.True(runs[0].GetProperty("score").GetInt32() > 1, runs.ToString());
        Assert.Equal(1, runs[runs.GetArrayLength() - 1].GetProperty("score").GetInt32());
        Assert.True(Directory.Exists(Path.Combine(_box.DataDir, "scores.json.bad-1", "inside")));
    }

    [Fact]
    public void A_removed_settings_file_comes_back_from_its_backup_with_reduced_flashing_and_one_warning()
    {
        Directory.CreateDirectory(Config);
        // Only the backup is written. With no settings.json beside it, the launch meets a missing
        // file, not a damaged one.
        File.WriteAllText(Path.Combine(Config, "settings.json.bak"), """{"format": 1, "musicVolume": 0.3, "reduceFlashing": true}""");
        string replay = _box.PathOf("run.skyreplay");

        var run = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir, "--record", replay);

        Assert.True(run.ExitCode == 0, run.ToString());
        string warning = "Settings: " + Path.Combine(Config, "settings.json") + " is missing; using the previous settings from " + Path.Combine(Config, "settings.json.bak") + ".";
        Assert.Equal(1, Warnings(run, warning));
        Assert.Single(File.ReadAllLines(GameLog), l => l.Contains(warning, StringComparison.Ordinal));
        // The world plays with reduced flashing, and the file is back for the next launch.
        Assert.Equal("true", ReplayFile.Load(replay).Header.Settings["world.reduceFlashing"]);
        Assert.Contains("\"reduceFlashing\": true", File.ReadAllText(Path.Combine(Config, "settings.json")), StringComparison.Ordinal);

        // The second launch uses the same box and so finds the file the first one put back. A
        // repeated warning would mean that the restore did not last.
        var next = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir);
        Assert.Equal(0, Warnings(next, "Settings:"));
    }

    [Fact]
    public void A_bindings_file_with_one_bad_entry_keeps_the_good_one_and_names_the_bad_one_in_the_game_log()
    {
        Directory.CreateDirectory(Config);
        // One entry is usable and the other names a control path that does not exist. The bad
        // entry must not take the good one down with it.
        const string Hand = """{"apple": {"add": ["<Keyboard>/g"]}, "Atack": {"add": ["<Keyboard>/banana"]}}""";
        File.WriteAllText(Path.Combine(Config, "bindings.json"), Hand);
        string replay = _box.PathOf("run.skyreplay");

        var run = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir, "--record", replay);

        Assert.True(run.ExitCode == 0, run.ToString());
        string warning = "the entry 'Atack' is left out (unknown control path '<Keyboard>/banana' for 'Atack')";
        Assert.Single(run.ErrorLines, l => l.Contains("Key bindings:", StringComparison.Ordinal));
        Assert.Contains(warning, Assert.Single(File.ReadAllLines(GameLog), l => l.Contains("Key bindings:", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The replay header lists the bindings in force during the run. Comparing the whole list
        // shows both that 'apple' was applied and that nothing of 'Atack' got in.
        Assert.Equal([new InputBindingOverride("apple", "<Keyboard>/g")], ReplayFile.Load(replay).Header.Bindings);
        // The launch changed nothing of the player's file.
        Assert.Equal(Hand, File.ReadAllText(Path.Combine(Config, "bindings.json")));
    }

    [Fact]
    public void A_scores_file_with_a_byte_order_mark_is_not_called_damaged()
    {
        // EF BB BF is the UTF-8 byte order mark that some editors put at the start of a file.
        // System.Text.Json rejects it in raw bytes, so it has to be skipped before parsing or a
        // good file looks broken.
        File.WriteAllBytes(Path.Combine(_box.DataDir, "scores.json"), [0xEF, 0xBB, 0xBF,
            .. """{"format": 1, "runs": [{"score": 777, "seconds": 1, "kills": 0, "coins": 0, "date": "2026-01-01T00:00:00Z"}]}"""u8]);
        // The backup holds 666 and the main file 777, so finding 777 in the dump tells that the
        // main file was read and not quietly replaced by its backup.
        File.WriteAllText(Path.Combine(_box.DataDir, "scores.json.bak"),
            """{"format": 1, "runs": [{"score": 666, "seconds": 1, "kills": 0, "coins": 0, "date": "2026-01-01T00:00:00Z"}]}""");
        string dump = _box.PathOf("state.json");

        var run = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir, "--dump-state", dump);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, Warnings(run, "Saved data:"));
        Assert.Contains("777", File.ReadAllText(dump), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_box.DataDir, "scores.json.bad-1")));
    }
}
