/*
 * Runs the game as a separate process in a sandbox, records what happens in its window, and
 * compares the state dumps, screenshots and logs it leaves behind. A typical test records a launch
 * through Ok, plays the recording back with further launches, and then reads the files from the
 * sandbox. The order matters, because each playback needs the replay written by the launch before
 * it. Every test first asks Display for an X display and skips or fails without one.
 */
using System.Text.Json;
using SkiaSharp;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Tests.Cli;
using Skyknight.Platform.Replays;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>Replays of real windowed play: recorded in the window, played back without one and in one.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// replays, settings or log.
    /// </summary>
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// For launches that must succeed; a failure shows the run's output at once instead of a
    /// missing file later. The crash test calls _box.Run itself because it expects exit code 1.
    /// </summary>
    ProgramResult Ok(params string[] args)
    {
        var run = _box.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>
    /// The element reads from its JsonDocument, so disposing of the document here would make the
    /// caller's reads throw.
    /// </summary>
    static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    string ReplaysFolder => Path.Combine(_box.DataDir, "replays");

    [SkippableFact]
    public void A_windowed_autoplay_run_replays_headless_and_in_a_window_to_the_same_state()
    {
        Display.RequireOrSkip();
        string replay = _box.PathOf("window.skyreplay"), played = _box.PathOf("played.json");
        string headless = _box.PathOf("headless.json"), windowed = _box.PathOf("windowed.json"), shot = _box.PathOf("replay.png");

        Ok("--autoplay", "--frames", "600", "--window", "640x360", "--data-dir", _box.DataDir, "--record", replay, "--dump-state", played);
        Ok("--headless", "--replay", replay, "--dump-state", headless);
        // Played at 480x270 although recorded at 640x360, so a state that depended on the window's
        // size would show up as a difference.
        Ok("--replay", replay, "--window", "480x270", "--dump-state", windowed, "--screenshot", shot);

        var root = Read(played);
        Assert.Equal(600, root.GetProperty("frame").GetInt64());
        // Compares the raw JSON text, so number formatting and the order of entries must agree as
        // well. Going section by section makes a failure point to the part that drifted.
        foreach (var key in new[] { "scene", "frame", "statics", "prefs", "objects", "positions" })
        {
            Assert.Equal(root.GetProperty(key).GetRawText(), Read(headless).GetProperty(key).GetRawText());
            Assert.Equal(root.GetProperty(key).GetRawText(), Read(windowed).GetProperty(key).GetRawText());
        }
        // Nothing else differs either: no key of the dump names the wall clock, and the log names
        // the player's folders as the recording does, by stand-ins.
        string asReplayed = ReplayRunTests.AsReplayed(played, _box, _box.DataDir);
        Assert.Empty(ReplayRunTests.Differences(asReplayed, headless));
        Assert.Empty(ReplayRunTests.Differences(asReplayed, windowed));
        Assert.True(File.Exists(shot));

        // The window kept its own copy of the launch in the data folder.
        var kept = Assert.Single(Directory.GetFiles(ReplaysFolder, "*" + ReplayFormat.Extension));
        // Single also shows that neither playback added a replay of its own to this folder.
        Assert.Equal(File.ReadAllBytes(replay), File.ReadAllBytes(kept));
    }

    [SkippableFact]
    public void Watching_a_run_from_its_results_plays_it_and_comes_back_to_the_game_as_it_was()
    {
        Display.RequireOrSkip();
        // A short run: it ends at frame 120, its results show some 250 frames later; then Watch.
        string script = _box.Write("watch.json", """
            [{"frame": 120, "set": {"IngameScore.score": 420, "health.healthcount": 0}},
             {"frame": 700, "dump": "before.json"},
             {"frame": 701, "press": "WatchReplayButton"},
             {"frame": 703, "release": "WatchReplayButton"},
             {"frame": 780, "dump": "after.json"}]
            """);
        // The script dumps the state at frame 700, one frame before Watch is pressed, and again at
        // 780, when watching must be over. The run's limit of 800 frames has to stay beyond that
        // last dump.
        string replay = _box.PathOf("watched.skyreplay"), end = _box.PathOf("end.json"), again = _box.PathOf("again.json");

        Ok("--scene", "lvl1", "--frames", "800", "--window", "640x360", "--data-dir", _box.DataDir, "--script", script, "--record", replay, "--dump-state", end);

        // Both log lines are needed: if the press had done nothing, the two dumps compared below
        // could agree without any watching.
        string log = File.ReadAllText(Path.Combine(_box.XdgCache, "skyknight", "skyknight.log"));
        Assert.Contains("Watching run 1 of ", log, StringComparison.Ordinal);
        Assert.Contains("Watching ended; back to the game", log, StringComparison.Ordinal);
        var before = Read(_box.PathOf("before.json"));
        var after = Read(_box.PathOf("after.json"));
        Assert.Equal("gameover", after.GetProperty("scene").GetString());
        foreach (var key in new[] { "statics", "prefs" })
            Assert.Equal(before.GetProperty(key).GetRawText(), after.GetProperty(key).GetRawText());
        // The watched run plays the game again from its start, so a score other than the scripted
        // 420 would mean its state leaked into the results.
        Assert.Equal(420, after.GetProperty("statics").GetProperty("IngameScore.score").GetSingle());
        // The results came back as they were: the run is the best one, and can be watched again.
        var shown = after.GetProperty("objects").GetProperty("byName");
        Assert.True(shown.TryGetProperty("NewBestBadge", out _));
        Assert.True(shown.TryGetProperty("WatchReplayButton", out _));
        // The label pads the score to five digits, so 420 reads 00420.
        Assert.Equal("Best score: 00420", after.GetProperty("texts").GetProperty("BestScoreLabel").GetString());

        // The launch, watching and all, replays to the same end.
        Ok("--headless", "--replay", replay, "--dump-state", again);
        Assert.Empty(ReplayRunTests.Differences(ReplayRunTests.AsReplayed(end, _box, _box.DataDir), again));
    }

    /// <summary>
    /// One shape for each kind of bar. A 16:9 picture fitted into 700x1000 is about 700x394, with
    /// bars above and below; in 1280x400 it is about 711x400, with bars left and right.
    /// </summary>
    [SkippableTheory]
    [InlineData(700, 1000)]
    [InlineData(1280, 400)]
    public void A_replay_fitted_into_a_window_of_another_shape_keeps_its_close_control_and_line_off_the_bars(int width, int height)
    {
        Display.RequireOrSkip();
        string replay = _box.PathOf("shape.skyreplay"), shot = _box.PathOf($"shape-{width}x{height}.png");
        Ok("--autoplay", "--frames", "240", "--window", "640x360", "--data-dir", _box.DataDir, "--record", replay);
        Ok("--replay", replay, "--window", width + "x" + height, "--screenshot", shot);

        using var bmp = SKBitmap.Decode(shot);
        Assert.True(bmp != null && bmp.Width == width && bmp.Height == height, "no screenshot of " + width + "x" + height);
        // Asks the game's own code where the picture lies, so the test follows any change to the
        // fitting. 640 and 360 are the size the replay was recorded at.
        var picture = HostGame.Letterbox(width, height, 640, 360);
        // The bars round the picture are black through and through: nothing is drawn on them.
        var lit = new List<string>();
        // Both loops stop at ten finds, which keeps the failure message short. A channel value up
        // to 8 still counts as black.
        for (int y = 0; y < height && lit.Count < 10; y++)
            for (int x = 0; x < width && lit.Count < 10; x++)
            {
                if (picture.Contains(x, y)) continue;
                var c = bmp.GetPixel(x, y);
                if (c.Red > 8 || c.Green > 8 || c.Blue > 8) lit.Add($"({x},{y}) {c}");
            }
        Assert.True(lit.Count == 0, "drawn on the bars of a " + width + "x" + height + " window at " + string.Join(", ", lit));

        // The control's yellow face is where its box says, in the picture.
        var box = ReplayBack.ControlBox(picture);
        // Leaves out a two-pixel rim so that the control's edge does not count. A third of the
        // rest must be yellow, which leaves room for the mark on the face: of 256 pixels, 86 are
        // enough and 85 are not.
        int yellow = 0, total = 0;
        for (int y = (int)box.Top + 2; y < (int)box.Bottom - 2; y++)
            for (int x = (int)box.Left + 2; x < (int)box.Right - 2; x++, total++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 150 && c.Blue < 120) yellow++;
            }
        Assert.True(yellow * 3 >= total, $"only {yellow} of {total} pixels of the close control at {box} are its face");
    }

    [SkippableFact]
    public void A_failure_in_the_window_leaves_its_replay_and_state_beside_the_log()
    {
        Display.RequireOrSkip();
        // Makes the game fail on purpose at frame 200, well before the 600 frames it is asked to
        // run.
        _box.Environment["SKYKNIGHT_TEST_FAULT_FRAME"] = "200";

        var run = _box.Run("--autoplay", "--frames", "600", "--window", "640x360", "--data-dir", _box.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        string cache = Path.Combine(_box.XdgCache, "skyknight");
        // Exactly one error line may carry the program's prefix, and that same line must name both
        // files.
        var line = Assert.Single(run.ErrorLines, l => l.StartsWith("skyknight: ", StringComparison.Ordinal));
        Assert.Contains("replay: " + Path.Combine(cache, "skyknight-crash.skyreplay"), line, StringComparison.Ordinal);
        Assert.Contains("state: " + Path.Combine(cache, "skyknight-crash-state.json"), line, StringComparison.Ordinal);
        // The failing frame is not part of the recording: a fault at frame 200 leaves 199 frames.
        // Loading it also proves that the file was finished properly despite the failure.
        Assert.Equal(199, ReplayFile.Load(Path.Combine(cache, "skyknight-crash.skyreplay")).Frames);
    }
}
