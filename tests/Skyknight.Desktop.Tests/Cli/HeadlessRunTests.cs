/*
 * Launches the program without a window and judges it by its exit code, its console lines and the
 * JSON files it leaves behind. xUnit builds a new instance for each test, so launches share saved
 * data only within one test. Most tests go through RunHeadless, which adds the data folder and
 * insists on exit code 0, then load the dump with Read. Where two launches must match, the data
 * folder is cleared between them, because preferences saved by the first would change how the
 * second begins.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Skyknight.Desktop.Tests.Cli;

public sealed class HeadlessRunTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Enumeration follows the order in the file, so this sees the order the program wrote. Ordinal
    /// comparison puts capitals first: "Zed" comes before "apple". An empty map passes.
    /// </summary>
    static void AssertSorted(JsonElement map)
    {
        var keys = Keys(map);
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
    }

    ProgramResult RunHeadless(params string[] args)
    {
        var run = _box.Run(["--headless", "--data-dir", _box.DataDir, .. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>
    /// The element is a view into its JsonDocument and could not be read once that was disposed.
    /// </summary>
    static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    [Fact]
    public void A_run_of_120_frames_writes_the_documented_state_dump()
    {
        string dump = _box.PathOf("state.json");

        RunHeadless("--frames", "120", "--dump-state", dump);

        var root = Read(dump);
        // Order counts here as well as names: a top-level key added, dropped or moved in the dump
        // fails this line.
        Assert.Equal(["scene", "frame", "time", "camera", "statics", "prefs", "assists", "objects", "positions", "looks", "texts", "fills", "sounds", "log"], Keys(root));
        Assert.Equal(0, root.GetProperty("assists").GetArrayLength());
        Assert.Equal("main", root.GetProperty("scene").GetString());
        Assert.Equal(120, root.GetProperty("frame").GetInt64());
        Assert.Equal(["timeScale", "time"], Keys(root.GetProperty("time")));
        Assert.Equal(JsonValueKind.Number, root.GetProperty("time").GetProperty("time").ValueKind);
        Assert.Equal(["total", "byName", "byTag"], Keys(root.GetProperty("objects")));
        Assert.True(root.GetProperty("objects").GetProperty("total").GetInt32() > 0);
        foreach (var key in new[] { "agreed", "apples", "inpos_gold" })
            Assert.Equal(JsonValueKind.Number, root.GetProperty("prefs").GetProperty(key).ValueKind);
        // These are the maps with open-ended keys, where sorting keeps dumps comparable; "assists"
        // and "log" are arrays and keep their own order.
        foreach (var map in new[] { "statics", "prefs", "positions", "looks", "texts", "fills", "sounds" }) AssertSorted(root.GetProperty(map));
        Assert.Equal(Keys(root.GetProperty("positions")), Keys(root.GetProperty("looks")));
        Assert.Equal(["position", "size"], Keys(root.GetProperty("camera")));
        AssertSorted(root.GetProperty("objects").GetProperty("byName"));
        AssertSorted(root.GetProperty("objects").GetProperty("byTag"));
        // Exactly one dot, with text on both sides: "IngameScore.score" passes, "a.b.c" does not.
        Assert.All(Keys(root.GetProperty("statics")), k => Assert.Matches(@"^[^.]+\.[^.]+$", k));
        Assert.All(root.GetProperty("sounds").EnumerateObject(), s => Assert.Equal(["playing", "volume", "mute", "starts"], Keys(s.Value)));
        Assert.All(root.GetProperty("log").EnumerateArray(), l => Assert.Equal(["level", "text"], Keys(l)));
    }

    [Fact]
    public void Autoplay_accepts_the_terms_flies_runs_and_replays_the_same_way_for_a_seed()
    {
        string first = _box.PathOf("auto1.json"), second = _box.PathOf("auto2.json");
        RunHeadless("--autoplay", "--seed", "5", "--frames", "6000", "--dump-state", first);
        var root = Read(first);
        Assert.Equal(1, root.GetProperty("prefs").GetProperty("agreed").GetInt32());
        Assert.True(root.GetProperty("statics").GetProperty("MonsterManager.Monster_count").GetInt32() > 0);

        // The first launch saved its acceptance of the terms here; left in place, the second would
        // start with them already agreed and play differently.
        Directory.Delete(_box.DataDir, recursive: true);
        RunHeadless("--autoplay", "--seed", "5", "--frames", "6000", "--dump-state", second);
        // Equal bytes also mean that nothing in the dump may depend on the real clock or on the
        // sandbox's paths.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void Autoplay_watches_the_shops_rewarded_advertisement_and_the_apples_reach_the_saved_store()
    {
        // The bot shops on its first visit to the menu; by frame 1500 it has watched and gone to fly.
        string dump = _box.PathOf("rewarded.json");
        RunHeadless("--autoplay", "--seed", "5", "--frames", "1500", "--dump-state", dump);
        Assert.Equal("lvl1", Read(dump).GetProperty("scene").GetString());
        // Read from disk after the program has exited, so the apples must have been saved and not
        // merely counted in memory.
        var saved = Read(Path.Combine(_box.DataDir, "prefs.json")).GetProperty("values");
        Assert.Equal(35, saved.GetProperty("apples").GetInt32());
    }

    [Fact]
    public void A_soak_reports_frames_runs_objects_and_memory()
    {
        var run = RunHeadless("--soak", "0.05", "--seed", "2");
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Soak: ", StringComparison.Ordinal));
        // 0.05 h is 180 simulated seconds, and 10800 frames over 180 s is 60 frames a second. Real
        // time, runs and memory vary, so only their form is checked.
        Assert.Matches(@"^Soak: 10800 frames \(0\.05 h simulated\) in [0-9.]+ s, [0-9]+ runs played, peak [0-9]+ live objects, managed memory [0-9.]+ MB at the start and [0-9.]+ MB at the end", line);
    }

    [Fact]
    public void An_hour_of_soak_prints_its_one_line_and_nothing_else()
    {
        // Long enough for the bot to share a score several times, which a headless run cannot picture.
        var run = RunHeadless("--soak", "1", "--seed", "2");
        // With no filter, unlike the short soak above, a second non-empty line of output fails
        // here. The frames follow the same rate: 3600 s at 60 a second is 216000.
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Soak: 216000 frames (1 h simulated)", line, StringComparison.Ordinal);
        Assert.True(run.ErrorLines.Length == 0, run.ToString());
    }

    [Fact]
    public void The_same_launch_twice_gives_the_same_dump_byte_for_byte()
    {
        string first = _box.PathOf("first.json"), second = _box.PathOf("second.json");
        string script = _box.Write("taps.json", """[{"frame": 10, "press": "Play"}, {"frame": 12, "release": "Play"}]""");

        RunHeadless("--frames", "90", "--seed", "7", "--script", script, "--dump-state", first);
        // Clears what the first launch saved, so that both start from the same empty folder.
        Directory.Delete(_box.DataDir, true);
        Directory.CreateDirectory(_box.DataDir);
        RunHeadless("--frames", "90", "--seed", "7", "--script", script, "--dump-state", second);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void Script_set_and_dump_events_apply_at_their_frames()
    {
        string at2 = _box.PathOf("at2.json"), at4 = _box.PathOf("at4.json"), end = _box.PathOf("end.json");
        // Three dollar signs make three braces the mark of an inserted value, so the JSON's own
        // braces stay literal. Serialize adds the quotes and escapes the path.
        string script = _box.Write("set.json", $$$"""
            [
              {"frame": 2, "set": {"IngameScore.score": 15, "Nobody.nothing": 1}},
              {"frame": 2, "dump": {{{JsonSerializer.Serialize(at2)}}}},
              {"frame": 3, "set": {"Nobody.nothing": 2}},
              {"frame": 4, "dump": {{{JsonSerializer.Serialize(at4)}}}},
              {"frame": 40, "dump": "never.json"}
            ]
            """);

        var run = RunHeadless("--frames", "6", "--script", script, "--dump-state", end);

        var two = Read(at2);
        Assert.Equal(2, two.GetProperty("frame").GetInt64());
        // The set and the dump share frame 2, so a 15 here shows that the dump sees a value set
        // earlier in the same frame.
        Assert.Equal(15, two.GetProperty("statics").GetProperty("IngameScore.score").GetInt32());
        Assert.Equal(4, Read(at4).GetProperty("frame").GetInt64());
        var last = Read(end);
        Assert.Equal(6, last.GetProperty("frame").GetInt64());
        // Frame 40 lies beyond the 6 frames played, so its event must never fire.
        Assert.False(File.Exists(_box.PathOf("never.json")));
        // An unknown member is one warning, in the dump's log and on the console.
        string warning = "Script event[0]: no class-level value \"Nobody.nothing\"";
        Assert.Single(last.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString() == warning);
        Assert.Single(run.ErrorLines, l => l.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_file_in_the_cache_folder_is_started_afresh_at_each_launch()
    {
        // The log lives in the sandbox's cache folder, outside the data folder, and both launches
        // below use the same one.
        string log = Path.Combine(_box.XdgCache, "skyknight", "skyknight.log");

        RunHeadless("--frames", "1", "--seed", "101");
        // Proves that the first seed was logged at all; without this, its absence later would mean
        // nothing.
        Assert.Contains("seed 101", File.ReadAllText(log), StringComparison.Ordinal);
        RunHeadless("--frames", "1", "--seed", "202");

        string text = File.ReadAllText(log);
        Assert.Contains("seed 202", text, StringComparison.Ordinal);
        Assert.DoesNotContain("seed 101", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_frames_a_headless_run_goes_on_until_interrupted_and_then_exits_0_with_its_dump()
    {
        string dump = _box.PathOf("interrupted.json");
        // The warning of the first frame tells us the run is under way.
        string script = _box.Write("mark.json", """[{"frame": 1, "set": {"Nobody.started": 1}}]""");
        int signals = 0;

        var run = _box.Run(["--headless", "--data-dir", _box.DataDir, "--script", script, "--dump-state", dump], (process, line) =>
        {
            // The text test comes first, so only lines with the marker are counted, and only the
            // first of them sends the signal.
            if (!line.Contains("Nobody.started", StringComparison.Ordinal) || Interlocked.Increment(ref signals) != 1) return;
            // SIGTERM: it reaches the run whatever the shell that started the tests did to SIGINT
            // (a background job has it ignored). SessionTests covers SIGINT itself.
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        });

        // One marker line in all: zero would mean the run ended without being interrupted by this
        // test.
        Assert.Equal(1, signals);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The signal lands at no fixed frame, so only a lower bound can be checked.
        Assert.True(Read(dump).GetProperty("frame").GetInt64() >= 1);
    }
}
