/*
 * Tests the PlayerControler wrapper on bare worlds, without scenes or game objects. Keys holds the
 * shared helpers: it makes a world, sets controls to 1 or 0 and steps frames, and a change of
 * control shows in the actions after a step. The first class checks the loaded description,
 * including the fallback for a bad file; the second checks lookup, enabling, steering and trigger
 * rules; the third checks how a callback receiver is attached, replaced and removed. A wrapper's
 * map starts disabled, so tests that read input enable it first, mostly through Keys.Enabled.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Input;

/// <summary>Presses controls on a bare world and steps it; the wrappers under test need nothing else.</summary>
internal static class Keys
{
    public static World World() => new();

    public static void Hold(World world, params string[] paths)
    {
        // The result of SetControl is asserted with the path as message, so a misspelt control
        // fails here by name instead of leaving a later check to fail without a cause.
        foreach (var p in paths) Assert.True(world.Input.SetControl(p, 1f), p);
    }

    public static void Release(World world, params string[] paths)
    {
        foreach (var p in paths) Assert.True(world.Input.SetControl(p, 0f), p);
    }

    public static void Step(World world, int frames = 1)
    {
        // One call is one frame of a sixtieth of a second. Triggers last a single frame, so the
        // number of frames stepped matters to the callers.
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    public static PlayerControler Enabled(World world)
    {
        var controls = new PlayerControler(world.Input);
        controls.Land.Enable();
        return controls;
    }

    /// <summary>
    /// The tolerance lets tests write a diagonal as 0.7071, although 1/√2 is about 0.707107.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, "expected " + expected + " but got " + actual);
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so the three test classes here,
/// which all name this one, take turns.
/// </summary>
[Collection(SharesNothing.InputMaps)]
public class PlayerControlerDescriptionTests
{
    /// <summary>
    /// Each read asks for the description again with a new world, so a test that needs several
    /// parts of it may go through it more than once.
    /// </summary>
    static InputActionMapDescription Land => PlayerControler.DescriptionOf(Keys.World()).FindMap("Land")!;

    [Fact]
    public void The_description_has_one_map_of_eight_actions()
    {
        var d = PlayerControler.DescriptionOf(Keys.World());
        Assert.Equal("PlayerControler", d.name);
        Assert.Equal(["Land"], d.maps.Select(m => m.name));
        Assert.Empty(d.controlSchemes);
        // Sequences are compared in order, so this fixes the order of the actions as well as their
        // names.
        Assert.Equal(["Move", "Reload", "Pause", "Atack", "apple", "Time_speed", "Time_normal", "Time_slow"], Land.actions.Select(a => a.name));
    }

    /// <summary>
    /// The last column goes with the type: Value actions have the initial check and Button actions
    /// do not. What that means in play is shown by the test of a key held while the map is enabled.
    /// </summary>
    [Theory]
    [InlineData("Move", InputActionType.Value, "Vector2", true)]
    [InlineData("Reload", InputActionType.Value, "Button", true)]
    [InlineData("Pause", InputActionType.Value, "Button", true)]
    [InlineData("Atack", InputActionType.Value, "Button", true)]
    [InlineData("apple", InputActionType.Value, "Button", true)]
    [InlineData("Time_speed", InputActionType.Button, "Button", false)]
    [InlineData("Time_normal", InputActionType.Button, "Button", false)]
    [InlineData("Time_slow", InputActionType.Button, "Button", false)]
    public void Each_action_has_its_type_and_initial_check(string name, InputActionType type, string control, bool initialCheck)
    {
        var a = Land.FindAction(name)!;
        Assert.Equal(name, a.name);
        Assert.Equal(type, a.type);
        Assert.Equal(control, a.expectedControlType);
        Assert.Equal(initialCheck, a.initialStateCheck);
    }

    [Theory]
    [InlineData("Reload", "<Keyboard>/r", "<DualShockGamepad>/select")]
    [InlineData("Pause", "<Keyboard>/p", "<DualShockGamepad>/start")]
    [InlineData("Atack", "<DualShockGamepad>/buttonWest")]
    [InlineData("apple", "<DualShockGamepad>/buttonSouth")]
    [InlineData("Time_speed", "<Keyboard>/o", "<DualShockGamepad>/rightShoulder")]
    [InlineData("Time_normal", "<Keyboard>/n", "<DualShockGamepad>/leftShoulder")]
    [InlineData("Time_slow", "<Keyboard>/l")]
    public void Each_button_action_has_exactly_its_bindings(string action, params string[] paths)
    {
        // The map keeps one flat list of bindings, and a binding belongs to an action by carrying
        // its name. The filter keeps the list's order, so the paths in the rows must be in that
        // order too.
        var bindings = Land.bindings.Where(b => b.action == action).ToList();
        Assert.Equal(paths, bindings.Select(b => b.path!));
        Assert.All(bindings, b => Assert.False(b.isComposite || b.isPartOfComposite));
    }

    [Fact]
    public void Move_has_the_four_composites_in_order()
    {
        var move = Land.bindings.Where(b => b.action == "Move").ToList();
        // Four composites of one head and four parts each: 4 * 5 = 20.
        Assert.Equal(20, move.Count);
        string[][] expected =
        [
            ["Keys", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d"],
            ["Arrows", "<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow"],
            ["Controller", "<DualShockGamepad>/leftStick/up", "<DualShockGamepad>/leftStick/down", "<DualShockGamepad>/leftStick/left", "<DualShockGamepad>/leftStick/right"],
            ["Controller PAD", "<DualShockGamepad>/dpad/up", "<DualShockGamepad>/dpad/down", "<DualShockGamepad>/dpad/left", "<DualShockGamepad>/dpad/right"],
        ];
        for (int c = 0; c < 4; c++)
        {
            // Heads stand at 0, 5, 10 and 15, each directly followed by its own parts.
            var head = move[c * 5];
            Assert.True(head.isComposite);
            Assert.Equal("2DVector", head.path);
            Assert.Equal(expected[c][0], head.name);
            string[] parts = ["up", "down", "left", "right"];
            for (int p = 0; p < 4; p++)
            {
                // For c = 2 and p = 3 this is entry 2 * 5 + 1 + 3 = 14, the stick's right. The
                // same 1 + p is used in the expected row, whose first column is the composite's
                // name.
                var part = move[c * 5 + 1 + p];
                Assert.True(part.isPartOfComposite);
                Assert.Equal(parts[p], part.name, ignoreCase: true);
                Assert.Equal(expected[c][1 + p], part.path);
            }
        }
    }

    [Fact]
    public void Every_action_and_binding_carries_its_own_id_and_no_groups()
    {
        var ids = new HashSet<Guid>();
        // Add returns false for an id already in the set, so one assertion rejects both empty and
        // repeated ids. Actions and bindings share the set, so an id may not occur in both.
        foreach (var a in Land.actions) Assert.True(a.id != Guid.Empty && ids.Add(a.id), a.name);
        foreach (var b in Land.bindings)
        {
            Assert.True(b.id != Guid.Empty && ids.Add(b.id), b.ToString());
            Assert.Null(b.groups);
        }
        // The 31 bindings are the 20 of Move and 11 for the buttons: two each for Reload, Pause,
        // Time_speed and Time_normal, one each for Atack, apple and Time_slow.
        Assert.Equal(8 + 31, ids.Count);
        Assert.NotEqual(Guid.Empty, Land.id);
    }

    [Fact]
    public void A_missing_or_incomplete_file_leaves_the_eight_actions_without_bindings()
    {
        // The random part of the name gives this run a folder of its own, which the finally block
        // can delete without touching anything else.
        string folder = Path.Combine(Path.GetTempPath(), "skyknight-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string incomplete = Path.Combine(folder, "incomplete.json");
            // Valid JSON with the right map, but only Move in it. Reload is the next name in the
            // action list, and so the one the problem names.
            File.WriteAllText(incomplete, """{"name": "PlayerControler", "maps": [{"name": "Land", "actions": [{"name": "Move", "type": "Value"}]}]}""");
            foreach (var (path, reason) in new[] { (Path.Combine(folder, "none.json"), "none.json"), (incomplete, "no action 'Reload'") })
            {
                // A failed load still returns a usable description beside the problem text; it
                // does not throw.
                var (description, problem) = PlayerControler.Load(path);
                Assert.NotNull(problem);
                Assert.Contains(reason, problem, StringComparison.Ordinal);
                var land = description.FindMap("Land")!;
                Assert.Equal(8, land.actions.Count);
                Assert.Empty(land.bindings);
                Assert.Equal("PlayerControler", description.name);
                Assert.Empty(description.controlSchemes);
                // Each action is what a file listing only that action would give.
                foreach (var (name, type, control) in PlayerControler.Actions)
                {
                    // The expected action is parsed from a small text with the same name, type and
                    // control, so whatever the parser fills in by itself is part of the
                    // comparison.
                    var listed = InputActionAssetDescription.Parse(
                        "{\"name\": \"x\", \"maps\": [{\"name\": \"Land\", \"actions\": [{\"name\": \"" + name + "\", \"type\": \"" + type
                        + "\", \"expectedControlType\": \"" + control + "\"}]}]}").maps[0].actions[0];
                    Assert.Equal(listed, land.FindAction(name));
                }

                // The game keeps running: the wrappers build, the problem is logged once per world.
                var world = Keys.World();
                var first = new PlayerControler(world.Input, description, problem);
                // The second wrapper gets the same problem on the same world, and the count of 1
                // below shows that it is not logged again.
                var second = new PlayerControler(world.Input, description, problem);
                first.Land.Enable();
                Keys.Hold(world, "<Keyboard>/w");
                Keys.Step(world);
                // The map is enabled and the key is down, but with no bindings there is nothing to
                // carry it to Move.
                Assert.Equal(Vector2.Zero, first.Land.Move.ReadValue<Vector2>());
                Assert.Equal(InputActionType.Button, second.Land.Time_slow.type);
                Assert.Equal(1, world.Log.Count(problem));
            }
        }
        finally
        {
            // Runs after a failed assertion too; recursive is needed because incomplete.json is
            // still inside.
            Directory.Delete(folder, recursive: true);
        }
    }
}

[Collection(SharesNothing.InputMaps)]
public class PlayerControlerTests
{
    [Fact]
    public void The_wrapper_hands_out_the_map_and_its_actions()
    {
        var controls = new PlayerControler(Keys.World().Input);
        var land = controls.Land;
        // The assignment converts the Land wrapper to its map, and Same then proves that it is the
        // asset's own map and not a copy.
        InputActionMap map = land;
        Assert.Same(controls.asset.FindActionMap("Land"), map);
        Assert.Same(map, land.Get());
        Assert.Equal(
            ["Move", "Reload", "Pause", "Atack", "apple", "Time_speed", "Time_normal", "Time_slow"],
            new[] { land.Move, land.Reload, land.Pause, land.Atack, land.apple, land.Time_speed, land.Time_normal, land.Time_slow }.Select(a => a.name));
        Assert.All(controls, a => Assert.Same(map, a.actionMap));
        Assert.Equal(8, controls.Count());
        // Lookup takes a map and action path, an id as text or, as other tests do, a bare action
        // name.
        Assert.Same(land.Atack, controls.FindAction("Land/Atack"));
        Assert.Same(land.apple, controls.FindAction(land.apple.id.ToString()));
        // The names are matched as spelt in the map, so the dictionary spelling finds nothing:
        // null by default, an exception on request.
        Assert.Null(controls.FindAction("Attack"));
        Assert.Throws<ArgumentException>(() => controls.FindAction("Attack", throwIfNotFound: true));
        Assert.True(controls.Contains(land.Move));
        Assert.Equal(31, controls.bindings.Count());
        Assert.Empty(controls.controlSchemes);
        // The query says square while the binding says buttonWest, so the match is by control and
        // not by text. Index 0 fits an action with a single binding.
        Assert.Equal(0, controls.FindBinding(new InputBinding("<DualShockGamepad>/square"), out var action));
        Assert.Same(land.Atack, action);
    }

    [Fact]
    public void Enable_disable_and_dispose_pass_through()
    {
        var world = Keys.World();
        var controls = new PlayerControler(world.Input);
        Assert.False(controls.Land.enabled);
        controls.Land.Enable();
        Assert.True(controls.Land.enabled);
        controls.Land.Disable();
        Assert.False(controls.Land.enabled);
        controls.Enable();
        Assert.True(controls.asset.enabled);
        controls.Disable();
        Assert.False(controls.asset.enabled);

        // Mask and devices are only written and read back here; their effect on input is not
        // tested.
        controls.bindingMask = new InputBinding("<Keyboard>/p");
        Assert.Equal("<Keyboard>/p", controls.bindingMask?.path);
        controls.devices = [InputDevice.Gamepad];
        Assert.Equal(new[] { InputDevice.Gamepad }, controls.devices!);

        controls.Dispose();
        // Enabling after Dispose must neither throw nor switch the map on.
        controls.Land.Enable();
        Assert.False(controls.Land.enabled);
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal such as (1, 1) is shortened to length 1, hence
    /// 0.7071. W with the up arrow presses the same direction in two composites and still gives 1,
    /// not 2.
    /// </summary>
    [Theory]
    [InlineData("w d", 0.7071f, 0.7071f)]
    [InlineData("w s", 0f, 0f)]
    [InlineData("w upArrow", 0f, 1f)]
    [InlineData("a leftArrow s downArrow", -0.7071f, -0.7071f)]
    [InlineData("rightArrow", 1f, 0f)]
    public void Keys_steer_in_eight_directions(string keys, float x, float y)
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        foreach (var k in keys.Split(' ')) Keys.Hold(world, "<Keyboard>/" + k);
        Keys.Step(world);
        Keys.Near(new Vector2(x, y), controls.Land.Move.ReadValue<Vector2>());
    }

    /// <summary>
    /// Each axis counts as fully pressed or not at all: 0.35 is ignored and 0.55 counts. So (0.55,
    /// -0.6) becomes a full diagonal, while (-0.9, 0.3) loses its small y and becomes (-1, 0).
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0f, 0f, 0f)]
    [InlineData(0.7f, 0f, 1f, 0f)]
    [InlineData(0f, -0.3f, 0f, 0f)]
    [InlineData(0f, 0.8f, 0f, 1f)]
    [InlineData(0.55f, -0.6f, 0.7071f, -0.7071f)]
    [InlineData(-0.9f, 0.3f, -1f, 0f)]
    public void The_left_stick_steers_at_full_length_or_not_at_all(float stickX, float stickY, float x, float y)
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        world.Input.SetControl("<DualShockGamepad>/leftStick/x", stickX);
        world.Input.SetControl("<DualShockGamepad>/leftStick/y", stickY);
        Keys.Step(world);
        Keys.Near(new Vector2(x, y), controls.Land.Move.ReadValue<Vector2>());
    }

    [Fact]
    public void The_dpad_steers_too()
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        // The paths say Gamepad while the bindings of Move say DualShockGamepad; both have to
        // reach the same controls.
        Keys.Hold(world, "<Gamepad>/dpad/down", "<Gamepad>/dpad/right");
        Keys.Step(world);
        Keys.Near(new Vector2(0.7071f, -0.7071f), controls.Land.Move.ReadValue<Vector2>());
    }

    [Fact]
    public void No_key_of_the_keyboard_swings_the_sword_or_throws_an_apple()
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        foreach (var key in InputControls.KeyboardControlNames)
        {
            Keys.Hold(world, "<Keyboard>/" + key);
            Keys.Step(world);
            Assert.False(controls.Land.Atack.IsPressed(), key);
            Assert.False(controls.Land.apple.IsPressed(), key);
            // Letting go before the next key keeps one key down at a time, so the key named in a
            // failure is the one that caused it.
            Keys.Release(world, "<Keyboard>/" + key);
            Keys.Step(world);
        }
        // Without this last part the test would also pass if the two actions reacted to nothing at
        // all.
        Keys.Hold(world, "<DualShockGamepad>/square", "<DualShockGamepad>/cross");
        Keys.Step(world);
        Assert.True(controls.Land.Atack.triggered);
        Assert.True(controls.Land.apple.triggered);
    }

    [Theory]
    [InlineData("Reload", "<Keyboard>/r", true)]
    [InlineData("Pause", "<DualShockGamepad>/start", true)]
    [InlineData("Atack", "<DualShockGamepad>/buttonWest", true)]
    [InlineData("apple", "<DualShockGamepad>/buttonSouth", true)]
    [InlineData("Time_speed", "<Keyboard>/o", false)]
    [InlineData("Time_normal", "<DualShockGamepad>/leftShoulder", false)]
    [InlineData("Time_slow", "<Keyboard>/l", false)]
    public void A_key_held_when_the_map_is_enabled_counts_for_value_actions_only(string action, string path, bool counts)
    {
        var world = Keys.World();
        var controls = new PlayerControler(world.Input);
        // The control goes down and a frame passes while the map is still disabled, so enabling
        // finds it already held.
        Keys.Hold(world, path);
        Keys.Step(world);
        controls.Land.Enable();
        Keys.Step(world);
        var a = controls.FindAction(action)!;
        Assert.Equal(counts, a.triggered);

        // The trigger lasts one frame: with the control still held, the next step clears it.
        Keys.Step(world);
        Assert.False(a.triggered);
        // A fresh press after a release must trigger both kinds, which shows that a Button action
        // skipped only the press made before enabling.
        Keys.Release(world, path);
        Keys.Step(world);
        Keys.Hold(world, path);
        Keys.Step(world);
        Assert.True(a.triggered);
    }

    [Fact]
    public void Each_wrapper_has_its_own_enabled_state()
    {
        var world = Keys.World();
        // Three wrappers listen to one world in three states: enabled, enabled and then disabled,
        // and not enabled at all. The same two keys must reach only the first.
        var hero = Keys.Enabled(world);
        var pause = Keys.Enabled(world);
        var resume = new PlayerControler(world.Input);
        pause.Land.Disable();
        Keys.Hold(world, "<Keyboard>/p", "<Keyboard>/d");
        Keys.Step(world);
        Assert.True(hero.Land.Pause.triggered);
        Assert.False(pause.Land.Pause.triggered);
        Assert.False(resume.Land.Pause.triggered);
        Assert.Equal(new Vector2(1f, 0f), hero.Land.Move.ReadValue<Vector2>());
        Assert.Equal(Vector2.Zero, pause.Land.Move.ReadValue<Vector2>());
    }

    [Fact]
    public void Performed_and_canceled_follow_the_button()
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        var events = new List<string>();
        controls.Land.Atack.performed += c => events.Add("performed " + c.ReadValue<float>());
        controls.Land.Atack.canceled += c => events.Add("canceled " + c.ReadValue<float>());
        Keys.Hold(world, "<DualShockGamepad>/buttonWest");
        // Three frames held and two frames released give one event each, so neither event repeats
        // while the button stays as it is.
        Keys.Step(world, 3);
        Keys.Release(world, "<DualShockGamepad>/buttonWest");
        Keys.Step(world, 2);
        Assert.Equal(["performed 1", "canceled 0"], events);
    }
}

[Collection(SharesNothing.InputMaps)]
public class LandCallbacksTests
{
    /// <summary>
    /// Writes down each callback as action name and phase, in order of arrival, so tests can
    /// compare whole sequences or just counts.
    /// </summary>
    sealed class Receiver : ILandActions
    {
        public readonly List<string> Calls = [];

        void Note(string name, InputAction.CallbackContext c) => Calls.Add(name + " " + c.phase);

        public void OnMove(InputAction.CallbackContext context) => Note("Move", context);
        public void OnReload(InputAction.CallbackContext context) => Note("Reload", context);
        public void OnPause(InputAction.CallbackContext context) => Note("Pause", context);
        public void OnAtack(InputAction.CallbackContext context) => Note("Atack", context);
        /// <summary>
        /// Notes the action's own lower-case name, not the method's, because the expected texts are
        /// built from action names.
        /// </summary>
        public void OnApple(InputAction.CallbackContext context) => Note("apple", context);
        public void OnTime_speed(InputAction.CallbackContext context) => Note("Time_speed", context);
        public void OnTime_normal(InputAction.CallbackContext context) => Note("Time_normal", context);
        public void OnTime_slow(InputAction.CallbackContext context) => Note("Time_slow", context);
    }

    static void Tap(World world, string path)
    {
        Keys.Hold(world, path);
        // A step is needed between press and release, or the control would be back at 0 before a
        // frame had seen it down.
        Keys.Step(world);
        Keys.Release(world, path);
        Keys.Step(world);
    }

    [Theory]
    [InlineData("<Keyboard>/w", "Move")]
    [InlineData("<Keyboard>/r", "Reload")]
    [InlineData("<Keyboard>/p", "Pause")]
    [InlineData("<DualShockGamepad>/buttonWest", "Atack")]
    [InlineData("<DualShockGamepad>/buttonSouth", "apple")]
    [InlineData("<Keyboard>/o", "Time_speed")]
    [InlineData("<Keyboard>/n", "Time_normal")]
    [InlineData("<Keyboard>/l", "Time_slow")]
    public void Each_handler_hears_started_performed_and_canceled_of_its_action(string path, string action)
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        var receiver = new Receiver();
        controls.Land.SetCallbacks(receiver);
        Tap(world, path);
        // Move is a Value action read through a composite, yet a tapped key gives it the same
        // three phases as the plain buttons.
        Assert.Equal([action + " Started", action + " Performed", action + " Canceled"], receiver.Calls);
    }

    [Fact]
    public void Setting_callbacks_again_moves_them_and_none_removes_them()
    {
        var world = Keys.World();
        var controls = Keys.Enabled(world);
        var first = new Receiver();
        var second = new Receiver();
        Assert.Null(controls.m_LandActionsCallbackInterface);

        controls.Land.SetCallbacks(first);
        controls.Land.SetCallbacks(first); // not twice
        Tap(world, "<Keyboard>/p");
        // One tap makes three calls; a receiver registered twice would have six.
        Assert.Equal(3, first.Calls.Count);

        controls.Land.SetCallbacks(second);
        Assert.Same(second, controls.m_LandActionsCallbackInterface);
        Tap(world, "<Keyboard>/l");
        // Still three after another tap: setting the second receiver has detached the first.
        Assert.Equal(3, first.Calls.Count);
        Assert.Equal(["Time_slow Started", "Time_slow Performed", "Time_slow Canceled"], second.Calls);

        controls.Land.SetCallbacks(null);
        Assert.Null(controls.m_LandActionsCallbackInterface);
        Tap(world, "<Keyboard>/r");
        Assert.Equal(3, second.Calls.Count);
    }

    [Fact]
    public void Callbacks_of_one_wrapper_do_not_hear_another()
    {
        var world = Keys.World();
        var one = Keys.Enabled(world);
        var two = Keys.Enabled(world);
        var receiver = new Receiver();
        one.Land.SetCallbacks(receiver);
        // Clearing the second wrapper must leave the receiver on the first, since the callback
        // field belongs to the wrapper.
        two.Land.SetCallbacks(null);
        // With its own wrapper disabled, the receiver could only hear the key through the other
        // one, which is still enabled.
        one.Land.Disable();
        Tap(world, "<Keyboard>/r");
        Assert.Empty(receiver.Calls);
        Assert.Null(two.m_LandActionsCallbackInterface);
    }
}
