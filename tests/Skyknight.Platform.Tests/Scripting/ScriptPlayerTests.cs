/*
 * Runs JSON scripts against small worlds and checks what each kind of event does and on which
 * frame. Player parses a script and builds the player with a state dump over TallyState alone;
 * Play then runs frames, calling the player before and after each world step. Effects are read
 * from TallyState, from a Watcher that notes what its Update saw, or from the world's warnings.
 * TallyState is static and shared, so it is reset for each test, and frame numbers in scripts
 * count the world's frames from 1.
 */
using System.Text.Json;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Tests.Scripting;

/// <summary>
/// The class changes static state, and test classes in the same collection do not run in parallel
/// with one another.
/// </summary>
[Collection(TallyStateCollection.Name)]
public class ScriptPlayerTests
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the constructor clears what
    /// the one before left in the statics.
    /// </summary>
    public ScriptPlayerTests() => TallyState.Reset();

    /// <summary>Notes, in its Update, what the frame saw of the scripted state.</summary>
    sealed class Watcher : Behaviour
    {
        /// <summary>
        /// One entry for each update, as frame:score, then :pressed if a button is set and
        /// :horizontal,vertical if a stick is. A press on frame 2 with no score gives "2:0:True".
        /// </summary>
        public readonly List<string> Seen = [];
        public UiControl? Button;
        public Joystick? Stick;

        public override void Update() => Seen.Add(
            world.FrameCount + ":" + TallyState.score
            + (Button != null ? ":" + Button.pressed : "")
            + (Stick != null ? ":" + Stick.Horizontal + "," + Stick.Vertical : ""));
    }

    /// <summary>
    /// Only TallyState is registered, so a script can set no other class's values, and the stick
    /// events go to the object named by StickName.
    /// </summary>
    static ScriptPlayer Player(string json, string source = "test.json") =>
        new(ScriptParser.Parse(json, source), new StateDump(new StaticsRegistry([typeof(TallyState)])), StickName);

    const string StickName = "Pad";

    /// <summary>
    /// The order matters: old input is cleared, the player puts this frame's events in, the world
    /// steps, and only then does AfterFrame run, which lets a dump see the finished frame. Play can
    /// be called again with the same player and goes on from where the world stands.
    /// </summary>
    static void Play(World world, ScriptPlayer player, int frames)
    {
        var input = new FrameInput { RealSeconds = ScriptWorlds.Sixtieth };
        for (int i = 0; i < frames; i++)
        {
            input.Clear();
            player.BeforeFrame(world, input);
            world.Step(input);
            player.AfterFrame(world);
        }
    }

    static string[] Warnings(World world) =>
        world.Log.Lines.Where(l => l.Level == GameLogLevel.Warning).Select(l => l.Text).ToArray();

    [Fact]
    public void An_event_applies_at_the_start_of_its_frame_before_the_update()
    {
        Watcher watcher = null!;
        var world = ScriptWorlds.With(w => watcher = w.CreateObject("Watcher").AddComponent<Watcher>());
        // Two events on the same frame are applied in the order of the script, so the score is 6
        // when frame 3 updates, and the 5 is not seen.
        var player = Player("""[{"frame": 3, "set": {"TallyState.score": 5}}, {"frame": 3, "set": {"TallyState.score": 6}}]""");

        Play(world, player, 2);
        // After two frames nothing has been applied and the player still has events left; it
        // reports itself finished once the third frame has gone by.
        Assert.Equal(0, TallyState.score);
        Assert.False(player.Finished);
        Play(world, player, 2);

        Assert.Equal(["1:0", "2:0", "3:6", "4:6"], watcher.Seen);
        Assert.True(player.Finished);
        Assert.Empty(Warnings(world));
    }

    [Theory]
    [InlineData("<Keyboard>/w")]
    [InlineData("<DualShockGamepad>/buttonWest")]
    public void Down_and_up_set_the_control_at_its_binding_path(string path)
    {
        var seen = new List<float>();
        var world = ScriptWorlds.With(w => w.CreateObject("Watcher").AddComponent<Watcher>());
        // Looked up first so that a path the input layer lacks fails with its own message and not
        // as a wrong list of values.
        int control = world.Input.ControlIndex(path);
        Assert.True(control >= 0, "the input layer does not know " + path);
        var player = Player("[{\"frame\": 2, \"down\": \"" + path + "\"}, {\"frame\": 4, \"up\": \"" + path + "\"}]");

        for (int i = 0; i < 4; i++)
        {
            // One frame at a time, so that the control is read after each. It stays at 1 on frame
            // 3, which has no event: a key is held until its up event.
            Play(world, player, 1);
            seen.Add(world.Input.GetControl(control));
        }

        Assert.Equal([0f, 1f, 1f, 0f], seen);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void Press_and_release_reach_the_on_screen_control_by_object_name()
    {
        Watcher watcher = null!;
        int clicks = 0;
        var world = ScriptWorlds.With(w =>
        {
            var button = w.CreateObject("AttackBtn").AddComponent<UiControl>();
            // Counts clicks over the whole press and release, which together must give exactly
            // one.
            button.onClick = () => clicks++;
            watcher = w.CreateObject("Watcher").AddComponent<Watcher>();
            watcher.Button = button;
        });
        var player = Player("""[{"frame": 2, "press": "AttackBtn"}, {"frame": 4, "release": "AttackBtn"}]""");

        Play(world, player, 4);

        Assert.Equal(["1:0:False", "2:0:True", "3:0:True", "4:0:False"], watcher.Seen);
        Assert.Equal(1, clicks);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void The_stick_is_held_at_the_scripted_axes_until_let_go()
    {
        Watcher watcher = null!;
        var world = ScriptWorlds.With(w =>
        {
            watcher = w.CreateObject("Watcher").AddComponent<Watcher>();
            watcher.Stick = w.CreateObject(StickName).AddComponent<Joystick>();
        });
        // A stick event of [0, 0] lets go of the stick as well as centring it, which the check of
        // held confirms.
        var player = Player("""[{"frame": 2, "stick": [0.6, -0.8]}, {"frame": 3, "stick": [0, 0]}]""");

        Play(world, player, 3);

        Assert.Equal(["1:0:0,0", "2:0:0.6,-0.8", "3:0:0,0"], watcher.Seen);
        Assert.False(watcher.Stick!.held);
    }

    [Fact]
    public void A_slider_takes_the_value_and_its_listeners_hear_it_the_shown_one_first()
    {
        var heard = new List<(string, float)>();
        UiSlider shown = null!, hidden = null!, solo = null!;
        var world = ScriptWorlds.With(w =>
        {
            // The hidden slider is made before the shown one of the same name, so taking the first
            // match would pick the wrong one.
            hidden = w.CreateObject("Music").AddComponent<UiSlider>();
            hidden.gameObject.SetActive(false);
            shown = w.CreateObject("Music").AddComponent<UiSlider>();
            shown.onValueChanged = v => heard.Add(("shown", v));
            hidden.onValueChanged = v => heard.Add(("hidden", v));
            solo = w.CreateObject("Effects").AddComponent<UiSlider>();
            // With no shown slider of that name, the hidden one is used. Its scripted value of 2
            // is brought down to 1, as its listener hears.
            solo.gameObject.SetActive(false);
            solo.onValueChanged = v => heard.Add(("effects", v));
        });
        var player = Player("""[{"frame": 1, "slider": {"Music": 0.25, "Effects": 2}}]""");

        Play(world, player, 1);

        Assert.Equal([("shown", 0.25f), ("effects", 1f)], heard);
        Assert.Equal(0f, hidden.value);
    }

    [Fact]
    public void Names_nothing_in_the_world_knows_cost_one_warning_each_and_the_run_goes_on()
    {
        // The world has no button, slider or joystick, so each of the first six events fails in
        // its own way. Events 6 to 8 repeat names already warned about and must stay silent.
        var world = ScriptWorlds.With(w => w.CreateObject("Watcher").AddComponent<Watcher>());
        var player = Player("""
            [
              {"frame": 1, "set": {"TallyState.nope": 1}},
              {"frame": 1, "set": {"TallyState.score": "many"}},
              {"frame": 1, "press": "Ghost"},
              {"frame": 1, "down": "<Keyboard>/notAKeyAnywhere"},
              {"frame": 1, "slider": {"Nope": 1}},
              {"frame": 1, "stick": [1, 0]},
              {"frame": 2, "set": {"TallyState.nope": 2}},
              {"frame": 2, "release": "Ghost"},
              {"frame": 2, "up": "<Keyboard>/notAKeyAnywhere"},
              {"frame": 2, "set": {"TallyState.score": 9}}
            ]
            """);

        Play(world, player, 3);

        Assert.Equal(
            [
                "Script event[0]: no class-level value \"TallyState.nope\"",
                "Script event[1]: \"TallyState.score\" holds a whole number (Int32); \"many\" does not fit",
                "Script event[2]: no shown on-screen control 'Ghost' to press",
                "Script event[3]: no input control '<Keyboard>/notAKeyAnywhere'; its events are skipped",
                "Script event[4]: no slider 'Nope'",
                "Script event[5]: no joystick 'Pad'",
            ],
            Warnings(world));
        // The value that did not fit in event 1 does not shut the name out: the later event for
        // the same name still sets 9.
        Assert.Equal(9, TallyState.score);
    }

    [Fact]
    public void A_dump_event_writes_the_state_after_its_frame()
    {
        string dir = ScriptWorlds.TempFolder();
        try
        {
            string path = Path.Combine(dir, "at2.json");
            var world = ScriptWorlds.With(_ => { });
            // The path is written as a JSON string, which escapes the backslashes of a Windows
            // path.
            var player = Player("[{\"frame\": 2, \"set\": {\"TallyState.score\": 15}}, {\"frame\": 2, \"dump\": " + JsonSerializer.Serialize(path) + "}]");

            Play(world, player, 1);
            Assert.False(File.Exists(path));
            // Play goes on to frame 4, yet the dump must say frame 2 and hold the score set on
            // that frame, so it was written right after it and not at the end.
            Play(world, player, 3);

            var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            Assert.Equal(2, root.GetProperty("frame").GetInt64());
            Assert.Equal(15, root.GetProperty("statics").GetProperty("TallyState.score").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_a_warning_not_a_crash()
    {
        string dir = ScriptWorlds.TempFolder();
        try
        {
            // A file stands where the dump's folder should be.
            File.WriteAllText(Path.Combine(dir, "taken"), "");
            string path = Path.Combine(dir, "taken", "d.json");
            var world = ScriptWorlds.With(_ => { });
            var player = Player("[{\"frame\": 1, \"dump\": " + JsonSerializer.Serialize(path) + "}]");

            // The second frame is run after the failed write, to show that the world and the
            // player carry on.
            Play(world, player, 2);

            var warning = Assert.Single(Warnings(world));
            Assert.StartsWith("Script event[0]: couldn't write the state dump '" + path + "'", warning, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Events_whose_frame_went_by_before_the_player_started_apply_at_the_next_frame()
    {
        var world = ScriptWorlds.With(_ => { });
        // The world is at frame 5 before the player exists, so the event for frame 2 is already
        // late.
        for (int i = 0; i < 5; i++) world.Step(ScriptWorlds.Sixtieth);
        var player = Player("""[{"frame": 2, "set": {"TallyState.score": 3}}, {"frame": 7, "set": {"TallyState.score": 4}}]""");

        // This runs frame 6, where the late event is applied. The event for frame 7 waits for its
        // own frame and is not pulled forward with it.
        Play(world, player, 1);
        Assert.Equal(3, TallyState.score);
        Play(world, player, 1);
        Assert.Equal(4, TallyState.score);
    }
}
