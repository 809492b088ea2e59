/*
 * Holds the command-line document to what the program really does. Each test cuts a passage out of
 * the Markdown with a generated regular expression, writes a script into the sandbox as run.json,
 * launches the program on it and checks the result. A passage that no longer matches its pattern
 * fails the test at once, so rewording the document there means changing the pattern too.
 */
using System.Text.RegularExpressions;
using Skyknight.Desktop.Tests.Packaging;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>What docs/command-line.md shows is what the program does: its example script and its example error.</summary>
public sealed partial class DocumentedExamplesTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    static string Document => File.ReadAllText(Path.Combine(IconImages.RepoRoot, "docs", "command-line.md"));

    [Fact]
    public void The_example_script_plays_without_a_skipped_event()
    {
        var example = ExampleScript().Match(Document);
        Assert.True(example.Success, "docs/command-line.md has no example script after \"Example:\"");
        _box.Write("run.json", example.Groups[1].Value);

        var run = _box.Run("--headless", "--scene", "lvl1", "--frames", "150", "--seed", "3", "--script", "run.json",
            "--data-dir", _box.DataDir, "--dump-state", "end.json");

        Assert.True(run.ExitCode == 0, run.ToString());
        // A skipped event (a control not shown, a path not known) is a warning on standard error.
        Assert.DoesNotContain("Script event", run.Error, StringComparison.Ordinal);
        // The arguments name only end.json, so these two files have to come from the example's own
        // events.
        Assert.True(File.Exists(_box.PathOf("before.json")) && File.Exists(_box.PathOf("after.json")), run.ToString());
    }

    [Fact]
    public void The_documented_stick_error_is_the_programs_own_line()
    {
        var documented = StickError().Match(Document);
        Assert.True(documented.Success, "docs/command-line.md shows no \"stick\" error line");
        // The documented line names run.json and event[2], counted from zero, so the bad "stick"
        // must stay third in a script of that name.
        _box.Write("run.json", """
            [
              {"frame": 1, "down": "<Keyboard>/w"},
              {"frame": 2, "up": "<Keyboard>/w"},
              {"frame": 3, "stick": [1]}
            ]
            """);

        var run = _box.Run("--headless", "--frames", "5", "--script", "run.json", "--data-dir", _box.DataDir);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([documented.Groups[1].Value], run.ErrorLines);
    }

    /// <summary>
    /// Singleline lets the dot cross line ends; the lazy group ends only at a bracket followed by
    /// the closing fence, so inner arrays do not cut it short.
    /// </summary>
    [GeneratedRegex(@"Example: open the first level.*?```json\n(\[.*?\])\n```", RegexOptions.Singleline)]
    private static partial Regex ExampleScript();

    [GeneratedRegex(@"`(skyknight: script 'run\.json': event\[2\]: ""stick"" [^`]*)`")]
    private static partial Regex StickError();
}
