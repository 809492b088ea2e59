/*
 * Checks ReplayLibrary against real recordings in a sandbox's data folder: which launches pruning
 * keeps, which ids may become a path, and which runs can be watched. Keep writes the recordings
 * through ReplayRecorder under ids that sort by minute, so a test sets the age and run count of
 * each launch. The tests then make a library over the same data folder and look at its answers,
 * the files left and the warnings logged.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Skyknight.Desktop.Cli;
using Skyknight.Platform;
using Skyknight.Platform.Replays;

namespace Skyknight.Desktop.Tests.Cli;

public sealed class ReplayLibraryTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    string Folder => Path.Combine(_box.DataDir, ReplayLibrary.FolderName);

    /// <summary>A kept launch of <paramref name="runs"/> finished runs, named as by a launch at that minute.</summary>
    string Keep(int minute, int runs)
    {
        var world = new World();
        // Run r gets a RunMark after one step and a ResultsMark after the next, so the marks count
        // from 1 to runs. With runs at 0 the loop is skipped and the file is a readable recording
        // without a finished run.
        var recorder = new ReplayRecorder(new ReplayHeader { Scene = "main" });
        recorder.Attach(world);
        for (int r = 1; r <= runs; r++)
        {
            world.Step(1f / 60f);
            recorder.Mark(ReplayServices.RunMark, r);
            world.Step(1f / 60f);
            recorder.Mark(ReplayServices.ResultsMark, r);
        }
        // The minute is padded to two digits so that ordinal order of ids is order of age: minute
        // 5 gives 20250101-100500-000-1.
        string id = "20250101-10" + minute.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "00-000-1";
        Directory.CreateDirectory(Folder);
        Assert.True(recorder.TryWriteFile(Path.Combine(Folder, id + ReplayFormat.Extension), out var failure), failure);
        return id;
    }

    string[] Kept() => [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the tests spell out
    /// System.IO.File.
    /// </summary>
    static string File(string id) => id + ReplayFormat.Extension;

    [Fact]
    public void The_launches_of_the_last_twenty_runs_and_of_the_table_are_kept_and_nothing_else_of_ours()
    {
        // Oldest first: 1 run, 3 (in the table), none, 2, 4, 6, 5, 4 (the newest).
        string gone = Keep(0, 1), tabled = Keep(1, 3), empty = Keep(2, 0), crossing = Keep(3, 2);
        string b = Keep(4, 4), c = Keep(5, 6), d = Keep(6, 5), e = Keep(7, 4);
        System.IO.File.WriteAllText(Path.Combine(Folder, "notes.txt"), "the player's own file");
        // The file lands in DataDir, one level above Folder, with a replay's extension, to show
        // that pruning stays inside its own folder.
        System.IO.File.WriteAllText(Path.Combine(Folder, "../escape" + ReplayFormat.Extension), "outside");
        string current = "20250101-110000-000-1";

        new ReplayLibrary(_box.DataDir, current, NullLogger.Instance).Prune([current, tabled]);

        // 4 + 5 + 6 + 4 = 19 runs; the launch that takes them past 20 is kept whole, older ones go
        // unless the table names them, and a launch without a finished run is no run to keep.
        Assert.Equal(new[] { File(tabled), File(crossing), File(b), File(c), File(d), File(e), "notes.txt" }.Order(StringComparer.Ordinal), Kept());
        Assert.False(System.IO.File.Exists(Path.Combine(Folder, File(gone))));
        Assert.False(System.IO.File.Exists(Path.Combine(Folder, File(empty))));
        Assert.True(System.IO.File.Exists(Path.Combine(_box.DataDir, "escape" + ReplayFormat.Extension)));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("-rf")]
    [InlineData("short")]
    public void Names_from_the_score_table_that_are_not_ours_never_make_a_path(string id)
    {
        var library = new ReplayLibrary(_box.DataDir, "20250101-110000-000-1", NullLogger.Instance);
        Assert.Null(library.PathOf(id));
        Assert.False(library.CanWatch(id, 1));
        Assert.Null(library.Open(id));
    }

    [Fact]
    public void A_kept_run_can_be_watched_only_when_its_start_and_results_are_in_the_file()
    {
        string id = Keep(1, 2);
        var library = new ReplayLibrary(_box.DataDir, "20250101-110000-000-1", NullLogger.Instance);
        Assert.True(library.CanWatch(id, 1));
        Assert.True(library.CanWatch(id, 2));
        Assert.False(library.CanWatch(id, 3));
        // The same library object answered true for run 1 a moment ago, so its answer has to
        // follow the file as it is now.
        System.IO.File.WriteAllBytes(Path.Combine(Folder, File(id)), [1, 2, 3]);
        Assert.False(library.CanWatch(id, 1));
        Assert.Null(library.Open(id));
    }

    /// <summary>
    /// Collects the formatted text of warnings and drops the other levels, so a test can count
    /// them.
    /// </summary>
    sealed class Warnings : Microsoft.Extensions.Logging.ILogger
    {
        public readonly List<string> Lines = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == Microsoft.Extensions.Logging.LogLevel.Warning) Lines.Add(formatter(state, exception));
        }
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("not a replay")]
    [InlineData("empty")]
    public void A_kept_replay_that_cannot_be_read_is_never_removed_and_is_named_once_a_launch(string damage)
    {
        // Far older than the last twenty runs: pruning would take it, were it readable.
        string old = Keep(0, 1);
        string path = Path.Combine(Folder, File(old));
        var bytes = System.IO.File.ReadAllBytes(path);
        // Half the bytes are kept for a cut file, and the last arm, taken for "empty", writes a
        // file of no bytes.
        System.IO.File.WriteAllBytes(path, damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "not a replay" => "{\"not\": \"a replay\"}"u8.ToArray(),
            _ => [],
        });
        // Each of the 21 launches holds one run, so minutes 2 to 21 make up the last twenty and
        // minute 1 falls just outside.
        for (int m = 1; m <= 21; m++) Keep(m, 1);
        var log = new Warnings();
        var library = new ReplayLibrary(_box.DataDir, "20250101-110000-000-1", log);

        // The table is empty, so no launch is protected by it, and the second call on the same
        // library must not log the warning again.
        library.Prune([]);
        library.Prune([]);

        Assert.True(System.IO.File.Exists(path));
        Assert.Contains(old, Assert.Single(log.Lines), StringComparison.Ordinal);
        // The readable ones beyond the last twenty runs still go.
        Assert.False(System.IO.File.Exists(Path.Combine(Folder, File("20250101-100100-000-1"))));
    }
}
