/*
 * Starts the program with unusable options, data folders or scripts and checks how it refuses
 * them. The refusal tests all end in AssertRefused, which holds the shared contract for exit code,
 * error line, output and untouched folders, while the theory data supplies the input and the
 * expected wording. The help test is the exception: it expects success.
 */
namespace Skyknight.Desktop.Tests.Cli;

/// <summary>A launch that cannot be used stops with exit code 2 and one line, before any world touches the store.</summary>
public sealed class BadLaunchTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The expected text is matched as a fragment, so a row can fix the full wording or just the
    /// part that matters. Passing the run's text to the first assertion puts it in the failure
    /// message.
    /// </summary>
    void AssertRefused(ProgramResult run, string expected)
    {
        Assert.True(run.ExitCode == 2, run.ToString());
        // Fails on no line as well as on several, and returns the one line for the checks below.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("skyknight: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
        // Both places are checked because some callers pass --data-dir and others leave the
        // program to its default.
        Assert.Empty(ProgramSandbox.FilesUnder(_box.DataDir));
        Assert.Empty(ProgramSandbox.FilesUnder(_box.XdgData));
    }

    /// <summary>
    /// Each row is appended to a valid --data-dir, so the row itself is the cause of the refusal.
    /// The unknown scene row stops at "(known: " so that the list of scenes can change without
    /// breaking it.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--headless", "--frames", "abc"], "--frames must be a whole number, got 'abc'" },
        { ["--headless", "--frames", "0"], "--frames must be 1 or more, got 0" },
        { ["--headless", "--frames"], "--frames" },
        { ["--headless", "--seed", "-3"], "--seed must be a whole number" },
        { ["--headless", "--dt", "fast"], "--dt must be a number of seconds, got 'fast'" },
        { ["--headless", "--dt", "-0.5"], "--dt must be a number of seconds above 0" },
        { ["--dt", "0.02"], "--dt needs --headless" },
        { ["--headless", "--screenshot", "shot.png"], "--screenshot needs a window" },
        { ["--window", "800"], "--window must look like 1280x720" },
        { ["--window", "0x600"], "--window must look like 1280x720" },
        { ["--headless", "--scene", "moon"], "--scene: unknown scene 'moon' (known: " },
        { ["--headless", "--scene", ""], "--scene must not be empty" },
        { ["--headless", "--bogus"], "'--bogus'" },
        { ["--headless", "stray"], "'stray'" },
        { ["--headless", "--dump-state", "no-such-folder/state.json"], "--dump-state: the folder of 'no-such-folder/state.json' does not exist" },
        { ["--headless", "--script", "missing.json"], "script 'missing.json': file not found" },
        { ["--soak", "-1"], "--soak must be a number of hours above 0" },
        { ["--soak", "long"], "--soak must be a number of hours, got 'long'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_exits_2_with_one_line_naming_it(string[] args, string expected)
    {
        // The row comes last so that an option lacking its value, such as a bare --frames, really
        // ends the command line; a following --data-dir could be read as that value.
        AssertRefused(_box.Run(["--data-dir", _box.DataDir, .. args]), expected);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused()
    {
        string file = _box.Write("not-a-folder", "x");

        var run = _box.Run("--headless", "--frames", "1", "--data-dir", file);

        AssertRefused(run, "--data-dir: '" + file + "' is a file, not a folder");
        // The file in the folder's place must also survive with its contents unchanged.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Without_a_data_dir_a_bad_launch_leaves_the_user_data_folder_alone()
    {
        AssertRefused(_box.Run("--headless", "--frames", "-1"), "--frames must be 1 or more");
        // AssertRefused already covers the data folders; this adds the cache folder.
        Assert.Empty(ProgramSandbox.FilesUnder(_box.XdgCache));
    }

    /// <summary>
    /// Event numbers count from 0, so a fault in the second event is reported as event[1]. The row
    /// with the cut-off array expects nothing after the number, leaving the wording of the parse
    /// error open.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "", ": is empty" },
        { "{\"frame\": 1}", ": expected a JSON array of events" },
        { "[{\"frame\": 1, \"set\": {\"IngameScore.score\": 5}}, {\"frame\": 0, \"press\": \"Play\"}]", ": event[1]: \"frame\" must be a whole number from 1 up" },
        { "[{\"frame\": 1, \"press\": \"Play\"}, {\"frame\": 2, \"jump\": true}]", ": event[1]: unknown key \"jump\"" },
        { "[{\"frame\": 1, \"down\": \"w\"}]", ": event[0]: \"down\" must be a binding path" },
        { "[{\"frame\": 1, \"press\": \"Play\"},\n {\"frame\": 2, \"press\": \"Play\"", ": event[1]: " },
        { "[{\"frame\": 3, \"dump\": \"nowhere/at3.json\"}]", ": event[0]: \"dump\": the folder of 'nowhere/at3.json' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_malformed_script_exits_2_naming_the_file_and_the_event(string contents, string expected)
    {
        string script = _box.Write("level.json", contents);

        var run = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir, "--script", script);

        // The expected part follows directly after the quoted path, which is why each row starts
        // with a colon, as in "script '<path>': is empty".
        AssertRefused(run, "skyknight: script '" + script + "'" + expected);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = _box.Run("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The list is kept by hand: a new option is covered here once its name is added.
        foreach (var option in new[] { "--headless", "--dt", "--frames", "--seed", "--scene", "--data-dir", "--script", "--dump-state", "--screenshot", "--fullscreen", "--window", "--autoplay", "--soak" })
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
    }
}
