/*
 * Builds damaged or extreme replay files and feeds them to the real program, and in one test to
 * ReplayLibrary directly. Each file starts as a genuine recording made in memory by Recording;
 * WithOps then splices operations into its stream, or WithHeader replaces one header value, using
 * the byte helpers of ReplayCraft. The rest of the file stays well formed, so a refusal is due to
 * the planted part. Crafted maps the names in the test tables to such files. Results are judged by
 * exit code, error lines and the absence of control characters.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Skyknight.Desktop.Cli;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using static Skyknight.Desktop.Tests.Cli.ReplayCraft;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>
/// Replays made to hurt, through the real program: each is refused with one line and exit code 2
/// before anything plays (or plays, where what it holds is legal), and nothing from the file
/// reaches the terminal unescaped.
/// </summary>
public sealed class HostileReplayTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>A short launch on the title, recorded as --record writes it.</summary>
    static byte[] Recording()
    {
        // Set by the BeforeFirstScene callback below while the world is being created, which is
        // why it can be used without a null check at the end.
        ReplayRecorder? recorder = null;
        var world = SkyknightGame.CreateWorld(new GameLaunch
        {
            Prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }),
            Documents = new MemoryDocumentStore(),
            FirstScene = SkyknightGame.FirstScene,
            StartedUtc = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc),
            BeforeFirstScene = w => recorder = GameReplays.Record(w, SkyknightGame.FirstScene, null, headless: true),
        });
        HeadlessRunner.Prepare(world);
        // Alternating 1/60 and 1/59 gives neighbouring frames different lengths, so they cannot be
        // stored as one repeated frame. WithOps relies on the stream having at least eleven
        // operations. The 240 steps are also the frame count that the end-of-time test expects
        // from a full playback.
        for (int i = 0; i < 240; i++) world.Step(i % 2 == 0 ? 1f / 60f : 1f / 59f);
        return recorder!.ToFile();
    }

    /// <summary>The recording with <paramref name="ops"/> put in after its tenth operation, the footer recounted.</summary>
    static byte[] WithOps(byte[] ops)
    {
        var (header, stream, _) = Split(Recording());
        // The end of a parsed operation is a clean boundary, so the insertion never splits one.
        // The footer is then counted from the changed stream; with the old one the file could be
        // refused for a wrong count before the planted operation mattered.
        int at = Ops(stream)[10].End;
        var changed = Splice(stream, at, at, ops);
        return Join(header, changed, Footer(FramesOf(changed, Ops(changed))));
    }

    static byte[] WithHeader(string key, JsonNode value)
    {
        var (header, stream, footer) = Split(Recording());
        var h = JsonNode.Parse(header)!.AsObject();
        h[key] = value;
        return Join(Encoding.UTF8.GetBytes(h.ToJsonString()), stream, footer);
    }

    public static TheoryData<string, string, bool> Hostile => new()
    {
        // What is crafted, the problem named, and whether the launch is windowed (refused before any window).
        { "share overflow", "a screen of 4294967296x1", false },
        { "share 50000 squared", "a screen of 50000x50000", false },
        { "endless frame run", "more than", false },
        { "capture 26700 squared", "a capture of 26700x26700", false },
        { "frame time 1e30", "a frame time of 1E+30", false },
        { "escapes in a JSON literal", "it begins in the scene '\\u001b]0;owned\\u0007\\u001b[2J'", false },
        { "escapes in the start time", "the start time '\\u001b[2J\\u001b[H' is not a date", false },
        { "capture 26700 squared", "a capture of 26700x26700", true },
        { "escapes in a JSON literal", "\\u001b]0;owned\\u0007", true },
    };

    /// <summary>
    /// The sizes are picked around integer limits. 1UL &lt;&lt; 32 is 4294967296, which becomes 0
    /// when cut to 32 bits, so a size check made after such a cast would miss it. 50000 x 50000 is
    /// 2500000000, above int.MaxValue (2147483647), so a product taken in int would turn negative.
    /// 1e30 is a finite float, so a test for NaN or infinity alone lets it through.
    /// </summary>
    static byte[] Crafted(string what) => what switch
    {
        "share overflow" => WithOps(Concat([ShareScreen], VarintBytes(1UL << 32), VarintBytes(1))),
        "share 50000 squared" => WithOps(Concat([ShareScreen], VarintBytes(50000), VarintBytes(50000))),
        "endless frame run" => WithOps(Concat([FrameRun], VarintBytes(int.MaxValue))),
        "capture 26700 squared" => WithOps(Concat([Frame], FloatBytes(1f / 60f), [AnswerCapture, 1], VarintBytes(26700), VarintBytes(26700), [0])),
        "frame time 1e30" => WithOps(Concat([Frame], FloatBytes(1e30f))),
        "escapes in a JSON literal" => WithHeader("scene", "\u001b]0;owned\u0007\u001b[2J"),
        "escapes in the start time" => WithHeader("started", "\u001b[2J\u001b[H"),
        _ => throw new ArgumentException(what),
    };

    /// <summary>Nothing on standard error that a terminal would act on.</summary>
    static void NoControlBytes(string error)
    {
        // The newline is the one control character allowed; tab and carriage return fail as well.
        // The range from U+007F to U+009F covers DEL and the C1 controls, among them U+009B, which
        // some terminals take as the start of an escape sequence.
        foreach (char c in error)
            Assert.False((c < 0x20 && c != '\n') || c is >= '\u007f' and <= '\u009f', "U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " on standard error: " + error);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_replay_is_refused_in_one_escaped_line(string what, string problem, bool windowed)
    {
        string path = _box.PathOf("hostile.skyreplay");
        File.WriteAllBytes(path, Crafted(what));
        // The JSON of the header holds the escapes as escapes: the file itself is plain text there.
        string[] args = windowed ? ["--replay", path] : ["--headless", "--replay", path];

        var run = _box.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("skyknight: replay '" + path + "': ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        NoControlBytes(run.Error);
        // No --data-dir is passed in this test, so the XDG data folder of the box is the one that
        // must stay empty.
        Assert.Empty(ProgramSandbox.FilesUnder(_box.XdgData));
    }

    [Fact]
    public void A_replay_that_starts_on_the_last_day_there_is_plays_to_its_end()
    {
        string path = _box.PathOf("end-of-time.skyreplay"), dump = _box.PathOf("dump.json");
        // This is DateTime.MaxValue to the last tick. Adding even one frame's time to it throws in
        // .NET, and the recording lasts about four seconds (120/60 + 120/59), so a clock that
        // simply adds played time to the start would stop the playback.
        File.WriteAllBytes(path, WithHeader("started", "9999-12-31T23:59:59.9999999Z"));

        var run = _box.Run("--headless", "--replay", path, "--dump-state", dump);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(240, JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void A_name_with_escapes_that_this_game_does_not_know_is_logged_escaped()
    {
        // A control of another build, named to clear the screen: the replay plays, says where it
        // stops following, and the name reaches the terminal as text.
        string path = _box.PathOf("escapes.skyreplay");
        File.WriteAllBytes(path, WithOps(Concat(Text("<Keyboard>/\u001b[2J\u001b]0;owned\u0007"), [Control], VarintBytes(0), FloatBytes(1f))));

        var run = _box.Run("--headless", "--replay", path);

        Assert.True(run.ExitCode == 0, run.ToString());
        NoControlBytes(run.Error);
        Assert.Contains(run.ErrorLines, l => l.Contains("the control '<Keyboard>/\\u001b[2J\\u001b]0;owned\\u0007' is not known", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps each message as formatted text, whatever its level, so the test can count the messages
    /// and check their characters.
    /// </summary>
    sealed class Lines : ILogger
    {
        public List<string> Said { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) => Said.Add(formatter(state, exception));
    }

    [Theory]
    [InlineData("capture 26700 squared")]
    [InlineData("endless frame run")]
    [InlineData("escapes in a JSON literal")]
    public void Watching_a_hostile_kept_replay_from_the_game_is_refused_with_a_warning(string what)
    {
        string id = "20250601-120000-000-1";
        // The file must lie in the library's own folder and be named by id and extension, because
        // Open is given nothing but the id.
        var folder = Directory.CreateDirectory(Path.Combine(_box.DataDir, ReplayLibrary.FolderName)).FullName;
        File.WriteAllBytes(Path.Combine(folder, id + ReplayFormat.Extension), Crafted(what));
        var log = new Lines();
        var library = new ReplayLibrary(_box.DataDir, "20250601-130000-000-1", log);

        // Inside the game a bad replay must not end the process: Open answers null instead of
        // throwing, and the reason goes to the logger as a single message.
        Assert.Null(library.Open(id));

        var said = Assert.Single(log.Said);
        Assert.StartsWith("The replay cannot be watched: replay '", said, StringComparison.Ordinal);
        Assert.True(PrintableText.IsPrintable(said), said);
    }
}
