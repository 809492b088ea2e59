/*
 * Records headless runs of the game once in a fixture, changes the bytes of those recordings and
 * plays the results back in this process. Mutate takes a recording apart with ReplayCraft, makes
 * one kind of change and joins it again with a fitting checksum, so that the reader gets past the
 * checksum to the changed content. Play then parses the bytes, asks the launcher for objections
 * and runs the replay, and reduces what happened to an Outcome. The tests judge only that Outcome:
 * exit code, frames played and claimed, bytes allocated and error text. The random cases draw from
 * one seeded generator in sequence, so their order is part of what makes them repeatable.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Skyknight.Desktop.Cli;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;
using static Skyknight.Desktop.Tests.Cli.ReplayCraft;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>Real recordings of the game to take apart: launches played by the bot and one left alone on the title.</summary>
public sealed class RecordingsFixture
{
    public RecordingsFixture()
    {
        Assets = GameAssets.Locate();
        // The script sets the health to 0 at frame 60 and holds the share button from frame 500 to
        // 502, which leaves the rest of the 700 frames for the capture to be asked for and
        // recorded.
        Shared = Record(9, 700, bot: false, Scenes.Lvl1,
            """[{"frame": 60, "set": {"IngameScore.score": 420, "health.healthcount": 0}}, {"frame": 500, "press": "ShareButton"}, {"frame": 502, "release": "ShareButton"}]""");
        // The test cycles through this list by index, so its length and order decide which
        // recording a case number means.
        Recordings = [Record(3, 2000, bot: true), Record(7, 2400, bot: true), Record(11, 1600, bot: true), Record(5, 1200, bot: false), Shared];
    }

    public GameAssets Assets { get; }
    public IReadOnlyList<byte[]> Recordings { get; }

    /// <summary>A run that ends and shares its score: the recording holds the capture the game asked for.</summary>
    public byte[] Shared { get; }

    /// <summary>A headless launch as the command line makes one with --record (with a bot, or a script).</summary>
    byte[] Record(ulong seed, int frames, bool bot, string scene = SkyknightGame.FirstScene, string? script = null)
    {
        // Set by the BeforeFirstScene callback while CreateWorld runs, so recording begins ahead
        // of the first scene. The `recorder!` at the end relies on that callback having been
        // called.
        ReplayRecorder? recorder = null;
        var world = SkyknightGame.CreateWorld(new GameLaunch
        {
            Assets = Assets,
            Seed = seed,
            Prefs = new MemoryPrefsBackend(),
            Documents = new MemoryDocumentStore(),
            FirstScene = scene,
            StartedUtc = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc),
            BeforeFirstScene = w => recorder = GameReplays.Record(w, scene, null, headless: true),
        });
        HeadlessRunner.Prepare(world);
        using var signals = new StopSignals();
        using var runner = new HeadlessRunner(signals);
        var player = script != null ? new ScriptPlayer(ScriptParser.Parse(script, "fixture"), Launcher.NewDump(), ObjectNames.Movement) : null;
        runner.Run(world, 1f / 60f, frames, player, bot ? new Autoplay(world, seed) : null);
        // The world is finished before the recorder is turned into a file, so the recording is
        // taken from a completed run.
        SkyknightGame.Finish(world);
        return recorder!.ToFile();
    }
}

/// <summary>
/// Recordings changed as an attacker would change them, the checksum put right each time: whatever
/// the file says, playing it back ends as a replay (exit 0) or as a refusal in one line (exit 2),
/// never as a failure, and never plays longer than the file can hold or takes more memory than a
/// screen-sized picture.
/// </summary>
public sealed class ReplayFuzzTests(RecordingsFixture recordings) : IClassFixture<RecordingsFixture>
{
    /// <summary>
    /// Five recordings times seven kinds of change gives 35 pairs, so 4200 cases try each pair 120
    /// times and each kind 600 times.
    /// </summary>
    const int Cases = 4200;
    /// <summary>No case may allocate more than this (the largest screen a replay may claim, twice, and room).</summary>
    const long MemoryCap = 300L << 20;

    /// <summary>
    /// The test picks a kind with `% 7`, the number of members here. A member added without raising
    /// that number is never tried, and the closing check that every kind was refused at least once
    /// then fails for it.
    /// </summary>
    enum Change { BitFlip, Truncate, Length, Number, Insert, Footer, Header }

    /// <summary>
    /// A file refused before playing has Code 2 and zero for both Played and Claimed.
    /// </summary>
    sealed record Outcome(int Code, long Played, long Claimed, long Allocated, string Error);

    /// <summary>Plays a file as <c>--headless --replay</c> does, in this process: refused as the launcher refuses, else played by the launcher's own code.</summary>
    Outcome Play(byte[] bytes, StopSignals signals)
    {
        // Counts what this thread allocates from here on, not what is still alive: a collection
        // does not lower it, and other threads' allocations are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayFile file;
        try
        {
            file = ReplayFile.Parse(bytes, "fuzz.skyreplay");
            // A file can parse and still be refused here. Both ways out give exit code 2 with the
            // message as the error, before any world is made.
            if (Launcher.ReplayProblem(file, "fuzz.skyreplay") is { } problem) return new Outcome(2, 0, 0, GC.GetAllocatedBytesForCurrentThread() - before, problem);
        }
        catch (ReplayFormatException e)
        {
            return new Outcome(2, 0, 0, GC.GetAllocatedBytesForCurrentThread() - before, e.Message);
        }
        var launch = new LaunchState(Launcher.NewDump(), null, recordings.Assets);
        using var runner = new HeadlessRunner(signals);
        var error = new StringWriter();
        int code = HeadlessLaunch.Replay(new LaunchOptions { Headless = true }, file, NullLoggerFactory.Instance, runner, error, launch);
        // Replay must have put a world into the launch state, whatever code it returns. Without
        // one this line throws, which the random test reports as a failed case.
        return new Outcome(code, launch.World!.FrameCount, file.Frames, GC.GetAllocatedBytesForCurrentThread() - before, error.ToString());
    }

    /// <summary>
    /// The last column is the expected exit code. 16384x2048 plays while 16384x16384 is refused, so
    /// a long side alone is no ground for refusal. At three bytes a pixel the first is 96 MiB and
    /// the second 768 MiB, on either side of the 300 MiB cap.
    /// </summary>
    [Theory]
    [InlineData(7680, 4320, 0)]
    [InlineData(16384, 2048, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(26700, 26700, 2)]
    [InlineData(50000, 50000, 2)]
    [InlineData(16384, 16384, 2)]
    public void The_capture_a_replay_answers_with_is_at_most_a_displays_worth_of_memory(int width, int height, int code)
    {
        // The share's capture, answered as given instead of "no screen": the game makes a picture that size.
        var (header, stream, footer) = Split(recordings.Shared);
        // Single demands exactly one capture in the shared recording; a fixture script that shared
        // twice, or not at all, would stop the test here.
        var capture = Ops(stream).Single(o => o.Code == AnswerCapture);
        // Laid out as Ops reads this operation: a byte and three varints. The new answer may
        // differ in length from the old one, which Join makes good by writing the section lengths
        // afresh. The frame count is untouched, so the old footer still fits.
        var answer = Concat([AnswerCapture, 1], VarintBytes((ulong)width), VarintBytes((ulong)height), VarintBytes(0));
        var bytes = Join(header, Splice(stream, capture.At, capture.End, answer), footer);
        using var signals = new StopSignals();

        var o = Play(bytes, signals);

        Assert.True(o.Code == code, "exit " + o.Code + ": " + o.Error);
        Assert.True(o.Allocated < MemoryCap, (o.Allocated >> 20) + " MiB for a capture of " + width + "x" + height);
        if (code == 2) Assert.Contains("a capture of " + width + "x" + height, o.Error, StringComparison.Ordinal);
        else
        {
            Assert.Equal(o.Claimed, o.Played);
            // The picture was made (and then found to be of another size than the screen): the cap is what bounds it.
            Assert.True(o.Allocated >= 3L * width * height, (o.Allocated >> 20) + " MiB");
        }
    }

    [Fact]
    public void Changed_recordings_play_or_are_refused_in_one_line_within_their_frames_and_memory()
    {
        // The fixed seed makes the cases repeatable, but each one depends on the numbers drawn
        // before it. To replay case 100 alone, the Mutate calls for cases 0 to 99 must still be
        // made in order.
        var random = new Random(23);
        using var signals = new StopSignals();
        var seen = new Dictionary<(Change, int), int>();
        for (int i = 0; i < Cases; i++)
        {
            // The recording changes with every case and the kind of change with every fifth. Case
            // 37 takes recording 37 % 5 = 2 and change 37 / 5 % 7 = 0, a BitFlip.
            var original = recordings.Recordings[i % recordings.Recordings.Count];
            var change = (Change)(i / recordings.Recordings.Count % 7);
            byte[] bytes = Mutate(original, change, random, out string what);
            Outcome o;
            // An exception out of Play is turned into a failure that names the case. Assert.Fail
            // throws, so the return after it only shows the compiler that `o` is assigned below.
            try { o = Play(bytes, signals); }
            catch (Exception e)
            {
                Assert.Fail("case " + i + " (" + change + ": " + what + ") failed instead of playing or being refused: " + e);
                return;
            }
            string name = "case " + i + " (" + change + ": " + what + ")";
            Assert.True(o.Code is 0 or 2, name + " exit " + o.Code + ": " + o.Error);
            if (o.Code == 2)
            {
                // A line break at the very end counts as well, so the message must come without
                // one.
                Assert.False(o.Error.Contains('\n', StringComparison.Ordinal), name + ": " + o.Error);
                Assert.True(PrintableText.IsPrintable(o.Error), name + ": " + o.Error);
            }
            // Never more frames than the file claims, and never a claim its size cannot hold.
            Assert.True(o.Played <= o.Claimed || o.Code == 2, name + ": played " + o.Played + " of " + o.Claimed);
            // Files refused before playing claim 0 frames and pass this trivially; it bears on
            // those that reached the launcher's replay code.
            Assert.True(o.Claimed <= ReplayFile.MostFrames(bytes.Length), name + ": claims " + o.Claimed + " frames in " + bytes.Length + " bytes");
            Assert.True(o.Allocated < MemoryCap, name + ": allocated " + (o.Allocated >> 20) + " MiB");
            seen[(change, o.Code)] = seen.GetValueOrDefault((change, o.Code)) + 1;
        }
        // Every kind of change was tried, and some of each were refused: the cases reach the checks.
        foreach (Change c in Enum.GetValues<Change>()) Assert.True(seen.GetValueOrDefault((c, 2)) > 0, c + " was never refused");
        // More than 420 of the 4200 cases must exit with 0. Otherwise a reader that refused nearly
        // everything would pass the checks above.
        Assert.True(seen.Where(kv => kv.Key.Item2 == 0).Sum(kv => kv.Value) > Cases / 10, "too few changed files played: " + string.Join(", ", seen));
    }

    /// <summary>
    /// 127 and 128, like 16383 and 16384, lie where a varint grows by a byte. As the sides of a
    /// square picture, 26700 gives 2,138,670,000 bytes at three a pixel, just inside an int, while
    /// 50000 squared already exceeds one.
    /// </summary>
    static readonly ulong[] Varints = [0, 1, 2, 127, 128, 255, 256, 257, 16383, 16384, 26700, 50000, int.MaxValue, 1UL << 31, uint.MaxValue, 1UL << 32, long.MaxValue, ulong.MaxValue];
    static readonly float[] Floats = [0f, -0f, 1f, -1f, 2f, 0.5f, 1e-45f, 1e30f, -1e30f, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 16384f, 100000f];

    static byte[] Mutate(byte[] file, Change change, Random r, out string what)
    {
        // Split copies the sections out, so changes made in place below never reach the fixture's
        // recordings, which later cases use again.
        var (header, stream, footer) = Split(file);
        var ops = Ops(stream);
        long frames = FramesOf(stream, ops);
        switch (change)
        {
            case Change.BitFlip:
                {
                    // Sections 1 and 2 both mean the stream, so it gets half of these cases and
                    // the header and footer a quarter each.
                    int section = r.Next(4);
                    var target = section switch { 0 => header, 3 => footer, _ => stream };
                    int flips = 1 + r.Next(3);
                    // The same bit can be drawn twice, which restores it, so a case may come out
                    // unchanged.
                    for (int k = 0; k < flips && target.Length > 0; k++) target[r.Next(target.Length)] ^= (byte)(1 << r.Next(8));
                    what = flips + " bits of the " + (section switch { 0 => "header", 3 => "footer", _ => "stream" });
                    return Join(header, stream, footer);
                }
            case Change.Truncate:
                {
                    if (r.Next(4) == 0)
                    {
                        // Reseal overwrites the last twelve bytes with a new checksum and end
                        // mark: a cut at 100 keeps 88 bytes of the recording. Below 28 bytes it
                        // returns the piece as it is.
                        int cut = r.Next(file.Length);
                        what = "the file cut at " + cut;
                        return Reseal(file[..cut]);
                    }
                    // Half the cuts fall where an operation starts, leaving a stream of whole
                    // operations. The others fall on any byte, possibly inside an operand, or at
                    // the very end, which cuts nothing.
                    int at = r.Next(2) == 0 && ops.Count > 0 ? ops[r.Next(ops.Count)].At : r.Next(stream.Length + 1);
                    var cutStream = stream[..at];
                    // With the footer recounted, the frame count agrees with what is left, so the
                    // cut itself is put to the test and not just the mismatch.
                    bool recount = r.Next(2) == 0;
                    what = "the stream cut at " + at + (recount ? ", the footer recounted" : "");
                    return Join(header, cutStream, recount ? Footer(FramesOf(cutStream, Ops(cutStream))) : footer);
                }
            case Change.Length:
                {
                    var bytes = Join(header, stream, footer);
                    // The lengths of header, stream and footer, then the footer's length repeated
                    // in the trailer. With a header of 100 bytes and a stream of 1000 they are at
                    // 12, 116, 1120 and sixteen bytes before the end. Reseal replaces only the
                    // last twelve bytes, so a change to the fourth survives.
                    int[] fields = [Preamble, Preamble + 4 + header.Length, Preamble + 8 + header.Length + stream.Length, bytes.Length - 16];
                    int field = fields[r.Next(fields.Length)];
                    uint old = BitConverter.ToUInt32(bytes, field);
                    uint[] values = [0, 1, old - 1, old + 1, old * 2, old / 2, 0x7FFFFFFF, 0xFFFFFFFF, (uint)r.Next()];
                    uint value = values[r.Next(values.Length)];
                    BitConverter.TryWriteBytes(bytes.AsSpan(field), value);
                    what = "a length at " + field + " from " + old + " to " + value;
                    return Reseal(bytes);
                }
            case Change.Number:
                {
                    // Operations without numbers are left out. At least one must remain, or the
                    // pick on the next line throws.
                    var withFields = ops.Where(o => o.Fields.Count > 0).ToList();
                    var op = withFields[r.Next(withFields.Count)];
                    var (at, kind) = op.Fields[r.Next(op.Fields.Count)];
                    byte[] changed;
                    if (kind == Field.Varint)
                    {
                        // Varint moves `end` past the old number. The new one may be longer or
                        // shorter, so the stream can change size here, unlike with a float or a
                        // byte.
                        int end = at;
                        Varint(stream, ref end);
                        ulong v = Varints[r.Next(Varints.Length)];
                        changed = Splice(stream, at, end, VarintBytes(v));
                        what = "a number of operation " + op.Code + " to " + v;
                    }
                    else if (kind == Field.Float)
                    {
                        // Next() is never negative, so the random bit patterns have a clear sign
                        // bit; negative values come from the table alone.
                        float v = r.Next(4) == 0 ? BitConverter.Int32BitsToSingle(r.Next()) : Floats[r.Next(Floats.Length)];
                        changed = Splice(stream, at, at + 4, FloatBytes(v));
                        what = "a float of operation " + op.Code + " to " + v;
                    }
                    else
                    {
                        byte v = (byte)r.Next(256);
                        changed = Splice(stream, at, at + 1, [v]);
                        what = "a byte of operation " + op.Code + " to " + v;
                    }
                    // Recounted two times in three. The changed stream is walked again, because a
                    // new count or length can alter how the bytes after it are read.
                    bool recount = r.Next(3) > 0;
                    return Join(header, changed, recount ? Footer(FramesOf(changed, Ops(changed))) : footer);
                }
            case Change.Insert:
                {
                    // Inserting after a whole operation keeps the stream readable up to that
                    // point, so the inserted bytes are reached as an operation of their own.
                    int at = ops.Count > 0 ? ops[r.Next(ops.Count)].End : stream.Length;
                    byte[] inserted = Inserted(r, out what);
                    var changed = Splice(stream, at, at, inserted);
                    bool recount = r.Next(4) > 0;
                    what += " at " + at + (recount ? ", the footer recounted" : "");
                    return Join(header, changed, recount ? Footer(FramesOf(changed, Ops(changed))) : footer);
                }
            case Change.Footer:
                {
                    long[] counts = [0, frames - 1, frames + 1, frames * 2, int.MaxValue, long.MaxValue, -1];
                    long count = counts[r.Next(counts.Length)];
                    // Apart from the first two, these have a frame far past the end, a negative
                    // number, missing fields, a string in place of the list, and a raw escape
                    // character, which JSON does not allow inside a string.
                    string[] marks = ["[]", "[{\"frame\": 1, \"kind\": \"run\", \"number\": 1}]", "[{\"frame\": " + long.MaxValue + ", \"kind\": \"results\", \"number\": 1}]",
                        "[{\"frame\": 1, \"kind\": \"run\", \"number\": -1}]", "[{\"frame\": 1}]", "\"marks\"", "[{\"frame\": 1, \"kind\": \"\u001b[2J\", \"number\": 1}]"];
                    string mark = marks[r.Next(marks.Length)];
                    // Half the time the true count is put back, so that the marks are judged on
                    // their own.
                    if (r.Next(2) == 0) count = frames;
                    what = "the footer counting " + count + " with marks " + mark;
                    return Join(header, stream, Encoding.UTF8.GetBytes("{\"frames\": " + count + ", \"marks\": " + mark + "}"));
                }
            default:
                {
                    var h = JsonNode.Parse(header)!.AsObject();
                    (string Key, JsonNode? Value)[] edits =
                    [
                        ("started", "9999-12-31T23:59:59.9999999Z"), ("started", "0001-01-01T00:00:00Z"), ("started", "1969-12-31T23:59:59Z"),
                        ("started", "\u001b]0;owned\u0007\u001b[2J"), ("started", 12), ("seed", -1), ("seed", 1e99), ("seed", "x"),
                        ("scene", "lvl1"), ("scene", "gameover"), ("scene", "nowhere\u001b[2J"), ("scene", new string('s', 5000)),
                        ("prefs", new JsonObject { ["apples"] = 1e12 }), ("prefs", new JsonObject { ["gold"] = int.MaxValue, ["apples"] = int.MinValue }),
                        ("bindings", new JsonArray(new JsonObject { ["action"] = "Attack", ["path"] = "<Keyboard>/\u001b[2J" })),
                        ("bindings", new JsonArray(new JsonObject { ["action"] = "Attack" })),
                        ("settings", new JsonObject { ["player"] = "{\"musicVolume\": 1e30}", ["world.textScale"] = "1e30", ["ads.fillRate"] = "NaN" }),
                        ("log", new JsonArray(new JsonObject { ["level"] = 9, ["text"] = "x" })),
                        ("log", new JsonArray(new JsonObject { ["level"] = 1, ["text"] = "\u001b]0;owned\u0007" })),
                        ("game", "other"),
                    ];
                    var (key, value) = edits[r.Next(edits.Length)];
                    // Replaces the key or adds it. The edits are built anew on each call, which
                    // matters because a JsonNode can have only one parent.
                    h[key] = value;
                    what = "the header's " + key + " set to " + PrintableText.Escape(value?.ToJsonString() ?? "null");
                    return Join(Encoding.UTF8.GetBytes(h.ToJsonString()), stream, footer);
                }
        }
    }

    /// <summary>An operation to insert: one a hostile file would hold, or bytes at random.</summary>
    static byte[] Inserted(Random r, out string what)
    {
        // Each below 40000, so a pair ranges from an empty picture to one of about 1.6 thousand
        // million pixels.
        ulong w = (ulong)r.Next(0, 40000), h = (ulong)r.Next(0, 40000);
        (string, byte[])[] choices =
        [
            ("a share screen of 26700x26700", Concat([ShareScreen], VarintBytes(26700), VarintBytes(26700))),
            ("a share screen of " + w + "x" + h, Concat([ShareScreen], VarintBytes(w), VarintBytes(h))),
            ("a share screen of 50000^2", Concat([ShareScreen], VarintBytes(50000), VarintBytes(50000))),
            ("a run of 2^31-1 frames", Concat([FrameRun], VarintBytes(int.MaxValue))),
            ("a run of frames", Concat([FrameRun], VarintBytes((ulong)r.Next(1, 400)))),
            ("a frame of 1e30 s", Concat([Frame], FloatBytes(1e30f))),
            ("a frame of a random time", Concat([Frame], FloatBytes(BitConverter.Int32BitsToSingle(r.Next())))),
            ("a capture of 26700x26700", Concat([AnswerCapture, 1], VarintBytes(26700), VarintBytes(26700), [0])),
            ("a capture of " + w + "x" + h, Concat([AnswerCapture, 1], VarintBytes(w), VarintBytes(h), [0])),
            ("a log line of escapes", Concat(Text("\u001b]0;owned\u0007\u001b[2J"), [Log, 1], VarintBytes(0))),
            ("a press of a name with escapes", Concat(Text("\u001b[2J"), [Press], VarintBytes(0))),
            ("a screen size", Concat([ScreenSize], FloatBytes(Floats[r.Next(Floats.Length)]), FloatBytes(1080f))),
            ("pointers", Concat([Pointers], VarintBytes((ulong)r.Next(0, 100)), FloatBytes(1f))),
            ("a document of a gigabyte", Concat([AnswerBytes], VarintBytes(1UL << 30))),
            ("a string of a gigabyte", Concat([StringDef], VarintBytes(1UL << 30))),
            ("the start again", [Start]),
            ("random bytes", [.. Enumerable.Range(0, r.Next(1, 10)).Select(_ => (byte)r.Next(256))]),
        ];
        // Several entries promise more than they hold: the gigabyte string is an operation code
        // and a five-byte length with no text behind it, and the pointers claim up to 99 entries
        // but bring four bytes. A reader then takes the operations that follow for their contents,
        // or runs out of stream.
        var (name, bytes) = choices[r.Next(choices.Length)];
        what = name;
        return bytes;
    }
}
