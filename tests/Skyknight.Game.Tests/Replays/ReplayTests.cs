/*
 * Records whole launches frame by frame, plays the file back in a fresh world and compares the
 * two. RecordSession feeds a world varied input and returns it with its recorder and a JSON dump
 * of its final state; Replay parses the recorder's bytes, lets a ReplayPlayer set each frame's
 * length and input, and returns the new world. A good replay leaves Diverged false and yields the
 * same dump text. Recording has to begin before the first scene loads, so the recorder is made in
 * the BeforeFirstScene callback.
 */
using System.Numerics;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Replays;

public class ReplayTests
{
    /// <summary>
    /// The dump and the player work from this one registry of the game's static state, so both look
    /// at the same fields.
    /// </summary>
    static readonly StaticsRegistry Statics = new(SkyknightGame.StateTypes);

    /// <summary>
    /// Besides the statics, the dump is given these three prefs keys. Two worlds count as equal
    /// when their JSON texts match exactly.
    /// </summary>
    static StateDump Dump() => new(Statics, [PrefKeys.apples, PrefKeys.inpos_gold, PrefKeys.agreed]);

    /// <summary>A screen that is always there and always the same size.</summary>
    sealed class FakeScreen(int width, int height) : IScreenCapture
    {
        public int Captures { get; private set; }

        public bool TryCapture(out int w, out int h, out byte[] rgb, out string? error)
        {
            // Three bytes a pixel, so the 64 by 36 screen used below gives 6912 bytes.
            Captures++;
            (w, h, rgb, error) = (width, height, new byte[width * height * 3], null);
            return true;
        }
    }

    /// <summary>
    /// The dump is text taken at the end of the session, so it stays as it was even if the world is
    /// stepped further.
    /// </summary>
    sealed record Recorded(World World, ReplayRecorder Recorder, string Dump);

    /// <summary>
    /// A launch fed the way a window feeds it: frame times that vary, the bot's keys and presses, a
    /// mouse that moves and clicks, focus lost and back, a screen that changes size, a pad that comes
    /// and goes, and a clipboard and screen capture that answer.
    /// </summary>
    static Recorded RecordSession(ulong seed, int frames, IPrefsBackend? prefs = null, IDocumentStore? documents = null, PlayerSettings? settings = null)
    {
        // Filled in by the callback while CreateWorld runs, so it is set by the time the frames
        // begin.
        ReplayRecorder? recorder = null;
        var world = SkyknightGame.CreateWorld(new GameLaunch
        {
            Settings = settings,
            Seed = seed,
            Prefs = prefs ?? new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.apples] = 4, [PrefKeys.inpos_gold] = 30 }),
            Documents = documents,
            FirstScene = Scenes.Main,
            StartedUtc = new DateTime(2025, 3, 1, 9, 30, 0, DateTimeKind.Utc),
            BeforeFirstScene = w =>
            {
                // Added before Record is called, so the changed binding is already in place when
                // the recording starts.
                w.Input.BindingOverrides.Add(new InputBindingOverride("Atack", "<Keyboard>/j"));
                recorder = GameReplays.Record(w, Scenes.Main, "test-launch", headless: false);
            },
        });
        world.Sharing.Capture = new FakeScreen(64, 36);
        world.Sharing.Clipboard = _ => true;
        world.Sharing.CacheFolder = "/nowhere/cache";
        // Logged outside any frame, after recording has begun and before the first step; a similar
        // line follows the last one.
        world.Log.Info("The host says hello between frames");
        var bot = new Game.Autoplay(world, seed);
        // Seeded like the bot and the world, so the same seed and frame count feed in the same
        // mouse positions and frame times.
        var rng = new Random((int)seed);
        var pointers = new PointerState[1];
        for (int i = 1; i <= frames; i++)
        {
            // Frame 97 gives a width of 1380, frame 194 gives 1480 and frame 291 gives 1280 again.
            if (i % 97 == 0) world.Ui.ScreenSize = new Vector2(1280 + (i % 3) * 100, 720);
            // Focus goes at frame 211 and returns at 216, the next frame whose remainder is 5, so
            // each loss lasts five frames.
            if (i % 211 == 0) world.Input.WindowFocused = false;
            if (i % 211 == 5) world.Input.WindowFocused = true;
            if (i == 300) world.Input.GamepadConnected = true;
            if (i == 900) world.Input.GamepadConnected = false;
            // The button is down for three frames in every 50, for example 50, 51 and 52, and the
            // pointer jumps to a new place each frame.
            pointers[0] = new PointerState { Id = 0, Position = new Vector2(rng.Next(0, 1280), rng.Next(0, 720)), Down = i % 50 < 3 };
            world.Ui.SetPointers(pointers);
            bot.Tick();
            // Frame times lie between about 14.7 and 18.7 milliseconds, so a replay that assumed a
            // fixed step would drift away.
            world.Step(1f / 60f + (float)(rng.NextDouble() * 0.004 - 0.002));
        }
        world.Log.Info("Stopped after the last frame");
        return new Recorded(world, recorder!, Dump().ToJson(world));
    }

    /// <summary>
    /// TryBeginFrame must come before each Step, since it supplies the frame's length; it returns
    /// false when the recording is used up. Finish is called after the last frame and before
    /// callers read Diverged.
    /// </summary>
    static (World World, ReplayPlayer Player) Replay(byte[] file)
    {
        var player = new ReplayPlayer(ReplayFile.Parse(file, "test"), Statics);
        var world = GameReplays.CreateReplayWorld(player);
        while (player.TryBeginFrame(out float dt)) world.Step(dt);
        player.Finish();
        return (world, player);
    }

    [Fact]
    public void A_replayed_launch_ends_in_the_same_state_byte_for_byte()
    {
        var recorded = RecordSession(11, 6000);
        Assert.Equal(6000, recorded.Recorder.Frames);

        var (world, player) = Replay(recorded.Recorder.ToFile());

        Assert.False(player.Diverged);
        Assert.Equal(6000, world.FrameCount);
        Assert.Equal(recorded.Dump, Dump().ToJson(world));
        // The session went somewhere: the bot accepted the terms and flew.
        Assert.Equal(1, world.Prefs.GetInt(PrefKeys.agreed));
        Assert.True(world.Replays.RunsStarted >= 1);
    }

    [Fact]
    public void The_players_settings_go_with_the_recording()
    {
        // The replay is handed nothing but the file, so finding these values in its world shows
        // that the recording carried them.
        var settings = new PlayerSettings { GameSpeed = 0.6f, ReduceMotion = true, ReduceFlashing = true, MusicVolume = 0.2f, TouchControls = TouchControlsMode.Always };
        var recorded = RecordSession(8, 4000, settings: settings);

        var (world, player) = Replay(recorded.Recorder.ToFile());

        Assert.False(player.Diverged);
        Assert.Equal(recorded.Dump, Dump().ToJson(world));
        var replayed = SettingsKeeper.Of(world).Settings;
        Assert.Equal(0.6f, replayed.GameSpeed);
        Assert.True(replayed.ReduceMotion);
        Assert.Equal(TouchControlsMode.Always, replayed.TouchControls);
    }

    [Fact]
    public void A_replay_never_writes_the_store_it_started_from()
    {
        var prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.apples] = 2 });
        var recorded = RecordSession(5, 3000, prefs);
        // Counted after the recording, which may itself save to this store, so only saves made by
        // the replay would show.
        int savesBefore = prefs.SaveCount;

        var (world, _) = Replay(recorded.Recorder.ToFile());

        Assert.Equal(savesBefore, prefs.SaveCount);
        // The replay still arrives at the same value, but in prefs of its own.
        Assert.Equal(recorded.World.Prefs.GetInt(PrefKeys.agreed), world.Prefs.GetInt(PrefKeys.agreed));
    }

    [Fact]
    public void Quiet_frames_of_the_same_length_take_a_few_bytes_per_run_of_them()
    {
        ReplayRecorder? recorder = null;
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = Scenes.Main, BeforeFirstScene = w => recorder = GameReplays.Record(w, Scenes.Main, null, headless: true) });
        // Taken once the recorder exists, so what it wrote at the start is left out and only the
        // quiet frames are measured.
        long before = recorder!.StreamBytes;
        for (int i = 0; i < 10_000; i++) world.Step(1f / 60f);
        Assert.Equal(10_000, recorder.Frames);
        // A run holds a bounded number of frames (so a reader can bound a file's frames by its size): three bytes each.
        long most = 16 + 3 * (10_000 / ReplayFormat.MaxRunFrames);
        Assert.True(recorder.StreamBytes - before <= most, (recorder.StreamBytes - before) + " bytes for 10,000 quiet frames");
        var file = ReplayFile.Parse(recorder.ToFile(), "quiet");
        Assert.Equal(10_000, file.Frames);
    }

    [Fact]
    public void What_the_game_itself_presses_is_not_recorded_but_comes_back_in_the_replay()
    {
        // Esc on the title opens the quit panel through the game's own press: the recording holds only the key.
        ReplayRecorder? recorder = null;
        var prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1 });
        var world = SkyknightGame.CreateWorld(new GameLaunch { Prefs = prefs, FirstScene = Scenes.Main, BeforeFirstScene = w => recorder = GameReplays.Record(w, Scenes.Main, null, headless: true) });
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        // The key is down for a single frame; the ten frames after the release give the panel time
        // to open.
        world.Input.SetControl("<Keyboard>/escape", 1f);
        world.Step(1f / 60f);
        world.Input.SetControl("<Keyboard>/escape", 0f);
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        Assert.True(world.FindIncludingInactive(ObjectNames.QuitCanvas)!.activeSelf);

        var (replayed, player) = Replay(recorder!.ToFile());

        Assert.False(player.Diverged);
        Assert.True(replayed.FindIncludingInactive(ObjectNames.QuitCanvas)!.activeSelf);
        Assert.Equal(Dump().ToJson(world), Dump().ToJson(replayed));
    }

    [Fact]
    public void A_replay_of_another_build_that_asks_for_more_says_where_it_stopped_following()
    {
        var recorded = RecordSession(3, 600);
        // Built by hand instead of through Replay, because the test has to step in between
        // TryBeginFrame and Step.
        var player = new ReplayPlayer(ReplayFile.Parse(recorded.Recorder.ToFile(), "test"), Statics);
        var world = GameReplays.CreateReplayWorld(player);
        Assert.True(player.TryBeginFrame(out float dt));
        // Something the recorded game never asked during that frame.
        world.Sharing.TryCopy("extra");
        world.Step(dt);
        // A replay that stops matching does not throw: it sets the flag and logs a warning naming
        // the frame.
        Assert.True(player.Diverged);
        Assert.Contains(world.Log.Lines, l => l.Level == GameLogLevel.Warning && l.Text.StartsWith("Replay: from frame", StringComparison.Ordinal));
    }
}
