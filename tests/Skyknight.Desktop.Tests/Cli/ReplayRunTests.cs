using System.Text.Json;
using Skyknight.Platform.Replays;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>Recording a launch and playing it back through the real program, without a window.</summary>
public sealed class ReplayRunTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The run's own text is the assertion message, so a failing exit code shows what the program
    /// printed.
    /// </summary>
    ProgramResult Ok(params string[] args)
    {
        var run = _box.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>The keys of two dumps that differ (none when they are the same).</summary>
    internal static string[] Differences(string a, string b)
    {
        var x = JsonDocument.Parse(File.ReadAllBytes(a)).RootElement;
        var y = JsonDocument.Parse(File.ReadAllBytes(b)).RootElement;
        // The union of both key sets lets a key that only one dump has count as a difference. Only
        // top-level keys are named, and values are compared as raw JSON text, so 1 and 1.0 would
        // differ.
        var keys = x.EnumerateObject().Select(p => p.Name).Union(y.EnumerateObject().Select(p => p.Name)).ToArray();
        return [.. keys.Where(k => !x.TryGetProperty(k, out var xv) || !y.TryGetProperty(k, out var yv) || xv.GetRawText() != yv.GetRawText())];
    }

    /// <summary>
    /// A dump of the recorded launch as its replay tells it: a recording names the player's folders
    /// by stand-ins only, so the log lines that named them do too. A copy beside it; its path.
    /// </summary>
    internal static string AsReplayed(string dump, ProgramSandbox box, string dataDir)
    {
        // The data folder is made absolute first, because the text is searched for the folder as
        // the program would write it in full.
        var redaction = ReplayRedaction.ForFolders(Path.GetFullPath(dataDir), Path.Combine(box.XdgConfig, "skyknight"), Path.Combine(box.XdgCache, "skyknight"));
        string copy = dump + ".as-replayed.json";
        File.WriteAllText(copy, redaction.Apply(File.ReadAllText(dump)));
        return copy;
    }

    [Fact]
    public void A_recorded_headless_run_replays_to_the_same_dump_byte_for_byte()
    {
        // The script touches state, a button and the keyboard, so the replay has to carry each
        // kind of scripted input by itself.
        string script = _box.Write("taps.json", """
            [{"frame": 5, "set": {"MonsterManager.objects_count": 3}},
             {"frame": 40, "press": "NoSuchButton"},
             {"frame": 60, "down": "<Keyboard>/escape"}, {"frame": 62, "up": "<Keyboard>/escape"}]
            """);
        string replay = _box.PathOf("run.skyreplay"), first = _box.PathOf("first.json"), second = _box.PathOf("second.json");

        Ok("--headless", "--autoplay", "--seed", "9", "--frames", "2400", "--script", script, "--data-dir", _box.DataDir, "--record", replay, "--dump-state", first);
        // Seed, script, frame count and data folder are left out here: the replay has to supply
        // what the run needs, including its length of 2400 frames.
        Ok("--headless", "--replay", replay, "--dump-state", second);

        string expected = AsReplayed(first, _box, _box.DataDir);
        // The key comparison comes before the byte comparison so that a failure names the parts of
        // the state that went apart.
        Assert.Empty(Differences(expected, second));
        Assert.Equal(File.ReadAllBytes(expected), File.ReadAllBytes(second));
        var dump = JsonDocument.Parse(File.ReadAllBytes(second)).RootElement;
        Assert.Equal(2400, dump.GetProperty("frame").GetInt64());
        Assert.True(dump.GetProperty("statics").GetProperty("MonsterManager.objects_count").GetInt32() >= 3);
    }

    [Fact]
    public void A_replay_names_the_recorded_folders_by_stand_ins_and_tells_the_rest_as_it_was()
    {
        // The privacy terms name the player's folders; the recording keeps only that there were some.
        string script = _box.Write("terms.json", """[{"frame": 30, "press": "PrivacyTermsButton"}, {"frame": 32, "release": "PrivacyTermsButton"}]""");
        string replay = _box.PathOf("terms.skyreplay"), first = _box.PathOf("first.json"), second = _box.PathOf("second.json");

        Ok("--headless", "--frames", "90", "--script", script, "--data-dir", _box.DataDir, "--record", replay, "--dump-state", first);
        Ok("--headless", "--replay", replay, "--dump-state", second);

        // Bytes that are not valid UTF-8 turn into replacement characters, which lets the whole
        // file be searched as one text.
        string recorded = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(replay));
        Assert.DoesNotContain(_box.Root, recorded, StringComparison.Ordinal);
        Assert.DoesNotContain(Path.GetTempPath(), recorded, StringComparison.Ordinal);
        string terms = JsonDocument.Parse(File.ReadAllBytes(second)).RootElement.GetProperty("texts").GetProperty("PrivacyTermsText").GetString()!;
        Assert.Contains("\n" + ReplayRedaction.DataFolder + "\n", terms, StringComparison.Ordinal);
        Assert.Contains(ReplayRedaction.ConfigFolder, terms, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(AsReplayed(first, _box, _box.DataDir)), File.ReadAllBytes(second));
    }

    [Fact]
    public void A_replay_stops_early_when_given_fewer_frames_and_never_writes_the_store()
    {
        string replay = _box.PathOf("run.skyreplay"), dump = _box.PathOf("early.json");
        Ok("--headless", "--autoplay", "--frames", "900", "--data-dir", _box.DataDir, "--record", replay);
        // ToArray reads the files now. A lazy query would read them only in the last assertion,
        // after the replay, and compare the store with itself.
        var before = ProgramSandbox.FilesUnder(_box.DataDir).Select(f => (f, File.ReadAllBytes(Path.Combine(_box.DataDir, f)))).ToArray();
        var emptyData = Directory.CreateDirectory(_box.PathOf("untouched")).FullName;

        // The replay holds 900 frames, and the smaller --frames wins. The empty data folder is
        // given so that anything written to it would show.
        Ok("--headless", "--replay", replay, "--frames", "300", "--data-dir", emptyData, "--dump-state", dump);

        Assert.Equal(300, JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("frame").GetInt64());
        Assert.Empty(ProgramSandbox.FilesUnder(emptyData));
        // The default place for data is looked at too, in case the replay ignored --data-dir.
        Assert.Empty(ProgramSandbox.FilesUnder(_box.XdgData));
        // The recorded launch's own store is as it left it.
        Assert.All(before, f => Assert.Equal(f.Item2, File.ReadAllBytes(Path.Combine(_box.DataDir, f.f))));
    }

    /// <summary>
    /// Pairs a kind of damage with the reason the program must print for it. The test turns the
    /// kind into bytes.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "it is cut short (the end of the recording is missing)" },
        { "flipped", "it is damaged (its checksum does not match)" },
        { "other format", "it is in replay format 7, and this version of the game plays format 1 only" },
        { "not a replay", "it is not a Skyknight replay" },
        { "empty", "it is not a Skyknight replay" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_bad_replay_is_a_bad_argument_in_one_line(string damage, string expected)
    {
        string good = _box.PathOf("good.skyreplay");
        Ok("--headless", "--frames", "120", "--data-dir", _box.DataDir, "--record", good);
        var bytes = File.ReadAllBytes(good);
        // The cut keeps two thirds, so 900 bytes would become 600. A cut file must be reported as
        // cut and not as a checksum that fails, so the missing end has to be noticed first.
        byte[] bad = damage switch
        {
            "cut" => bytes[..(bytes.Length * 2 / 3)],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "other format" => Format(bytes, 7),
            "not a replay" => "[{\"frame\": 1, \"down\": \"<Keyboard>/w\"}]"u8.ToArray(),
            _ => [],
        };
        string path = _box.PathOf("bad.skyreplay");
        File.WriteAllBytes(path, bad);
        string dump = _box.PathOf("never.json");

        var run = _box.Run("--headless", "--replay", path, "--dump-state", dump);

        // Exit code 2 stands for a bad argument, while an unexpected failure ends with 1.
        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.Equal("skyknight: replay '" + path + "': " + expected, line);
        Assert.False(File.Exists(dump));
    }

    /// <summary>
    /// Works on a copy, and since the XOR value is not zero the chosen byte is sure to change.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// Writes the format number into bytes 8 and 9, low byte first, so 7 becomes 7, 0. The checksum
    /// is not renewed, so the expected message appears only if the format is judged before the
    /// checksum. The cast holds numbers up to 255.
    /// </summary>
    static byte[] Format(byte[] b, int format)
    {
        var c = (byte[])b.Clone();
        c[8] = (byte)format;
        c[9] = 0;
        return c;
    }

    [Theory]
    [InlineData("--seed", "3", "--seed cannot be used with --replay: the replay holds its own seed")]
    [InlineData("--scene", "lvl1", "--scene cannot be used with --replay: the replay holds its own first scene")]
    [InlineData("--autoplay", null, "--autoplay cannot be used with --replay: the replay holds its own input")]
    [InlineData("--record", "again.skyreplay", "--record cannot be used with --replay")]
    public void What_a_replay_decides_itself_cannot_be_given_with_it(string option, string? value, string expected)
    {
        // A null value marks an option that takes none. The test never makes x.skyreplay, yet the
        // one error line must be about the option, so the clash is found before the file is
        // missed.
        var run = _box.Run(value == null ? ["--headless", "--replay", "x.skyreplay", option] : ["--headless", "--replay", "x.skyreplay", option, value]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_replay_is_a_bad_argument()
    {
        var run = _box.Run("--headless", "--replay", "nowhere.skyreplay");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("skyknight: replay 'nowhere.skyreplay': there is no such file", Assert.Single(run.ErrorLines));
    }

    [Fact]
    public void An_unexpected_failure_leaves_the_replay_and_a_state_dump_beside_the_log_and_names_them()
    {
        // Makes the program fail at frame 700, so the state it leaves is that of frame 699, the
        // last one finished.
        _box.Environment["SKYKNIGHT_TEST_FAULT_FRAME"] = "700";

        var run = _box.Run("--headless", "--autoplay", "--seed", "4", "--frames", "2000", "--data-dir", _box.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        string cache = Path.Combine(_box.XdgCache, "skyknight");
        string replay = Path.Combine(cache, "skyknight-crash.skyreplay"), state = Path.Combine(cache, "skyknight-crash-state.json");
        // Other error lines may appear beside it, so only the one with the program's own prefix is
        // required to be single.
        var line = Assert.Single(run.ErrorLines, l => l.StartsWith("skyknight: ", StringComparison.Ordinal));
        Assert.Contains("unexpected failure", line, StringComparison.Ordinal);
        Assert.Contains("log: " + Path.Combine(cache, "skyknight.log"), line, StringComparison.Ordinal);
        Assert.Contains("replay: " + replay, line, StringComparison.Ordinal);
        Assert.Contains("state: " + state, line, StringComparison.Ordinal);
        Assert.Equal(699, JsonDocument.Parse(File.ReadAllBytes(state)).RootElement.GetProperty("frame").GetInt64());

        // The replay brings the game back to where it failed.
        _box.Environment.Remove("SKYKNIGHT_TEST_FAULT_FRAME");
        string again = _box.PathOf("again.json");
        Ok("--headless", "--replay", replay, "--dump-state", again);
        Assert.Empty(Differences(AsReplayed(state, _box, _box.DataDir), again));
    }

    [Fact]
    public void The_recording_holds_little_more_than_the_input()
    {
        string replay = _box.PathOf("quiet.skyreplay");
        // At 60 frames a second 36000 frames are ten minutes. The limit of 16384 bytes leaves less
        // than half a byte a frame, so a recording that stored something for each frame would
        // fail.
        Ok("--headless", "--frames", "36000", "--data-dir", _box.DataDir, "--record", replay);
        var file = ReplayFile.Load(replay);
        Assert.Equal(36000, file.Frames);
        Assert.True(new FileInfo(replay).Length < 16 * 1024, new FileInfo(replay).Length + " bytes for ten quiet minutes");
    }
}
