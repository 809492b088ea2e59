using System.Text.Json;
using Skyknight.Desktop.Cli;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>How a run ends when it is asked to, and how two launches on one data folder share it: not at all.</summary>
public sealed class SessionTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    /// <summary>A script whose first frame logs a warning, so the test knows the run is under way.</summary>
    string Marker() => _box.Write("mark.json", """[{"frame": 1, "set": {"Nobody.started": 1}}]""");

    const string Started = "Nobody.started";

    static readonly TimeSpan Soon = TimeSpan.FromSeconds(90);

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_stop_signal_ends_a_headless_run_after_its_frame_with_the_dump_and_exit_0(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        if (signal == "INT")
        {
            // A background job of a shell has SIGINT ignored, and the game respects that: give this
            // run SIGINT's default, whatever the test itself inherited.
            _box.Wrapper.AddRange(["env", "--default-signal=INT"]);
        }
        string dump = _box.PathOf("stopped.json");

        using var game = _box.Start(["--headless", "--data-dir", _box.DataDir, "--script", Marker(), "--dump-state", dump]);
        Assert.True(game.WaitForError(Started, Soon), "the run did not start: " + game.Error);
        game.Signal(signal);
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Read(dump).GetProperty("frame").GetInt64() >= 1);
    }

    [SkippableFact]
    public void A_second_game_on_a_data_folder_in_use_exits_2_with_one_line_and_the_first_keeps_its_saves()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());
        string dump = _box.PathOf("first.json");
        // The first game plays on its own (the bot gives consent, shops, saves) until it is stopped.
        using var first = _box.Start(["--headless", "--autoplay", "--seed", "5", "--data-dir", _box.DataDir, "--script", Marker(), "--dump-state", dump]);
        Assert.True(first.WaitForError(Started, Soon), "the first game did not start: " + first.Error);

        var second = _box.Run("--headless", "--frames", "600", "--autoplay", "--seed", "6", "--data-dir", _box.DataDir);

        Assert.True(second.ExitCode == 2, second.ToString());
        var line = Assert.Single(second.ErrorLines);
        Assert.Equal("skyknight: another Skyknight is already running on the data folder " + _box.DataDir + "; close it first, or give this one its own --data-dir", line);

        first.Signal("TERM");
        var run = first.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        // What the first game holds at its end is what is on disk: nothing of the second got in.
        var prefs = Read(dump).GetProperty("prefs");
        var stored = Read(Path.Combine(_box.DataDir, "prefs.json")).GetProperty("values");
        foreach (var key in new[] { "agreed", "apples", "inpos_gold" })
            Assert.Equal(prefs.GetProperty(key).GetInt32(), stored.TryGetProperty(key, out var v) ? v.GetInt32() : 0);
        Assert.Equal(1, stored.GetProperty("agreed").GetInt32());
    }

    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("link")]
    public void A_lock_that_cannot_be_taken_for_another_reason_is_one_warning_and_the_game_plays_on_unlocked(string planted)
    {
        // Making a link on Windows takes rights a test does not have.
        Skip.If(planted == "link" && OperatingSystem.IsWindows());
        string lockFile = Path.Combine(_box.DataDir, DataFolderLock.FileName);
        string elsewhere = _box.PathOf("elsewhere");
        if (planted == "folder") Directory.CreateDirectory(lockFile);
        else File.CreateSymbolicLink(lockFile, elsewhere);
        string dump = _box.PathOf("unlocked.json");

        var run = _box.Run("--headless", "--frames", "30", "--data-dir", _box.DataDir, "--dump-state", dump);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(30, Read(dump).GetProperty("frame").GetInt64());
        string warning = "The data folder is not locked (cannot lock " + lockFile + ": ";
        Assert.Single(run.ErrorLines, l => l.Contains(warning, StringComparison.Ordinal));
        string log = File.ReadAllText(Path.Combine(_box.XdgCache, "skyknight", Launcher.LogFileName));
        Assert.Single(log.Split('\n'), l => l.Contains("warning skyknight: " + warning, StringComparison.Ordinal));
        Assert.False(File.Exists(elsewhere) || Directory.Exists(elsewhere), "something was made through the link");
    }

    [SkippableFact]
    public void The_lock_goes_with_a_game_that_is_killed()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using (var first = _box.Start(["--headless", "--data-dir", _box.DataDir, "--script", Marker()]))
        {
            Assert.True(first.WaitForError(Started, Soon), "the first game did not start: " + first.Error);
            first.Signal("KILL");
            Assert.NotEqual(0, first.Finish().ExitCode);
        }

        var next = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir);

        Assert.True(next.ExitCode == 0, next.ToString());
    }
}
