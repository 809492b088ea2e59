/*
 * Tests the path from raw controls to input actions: values, phases and events, enabling,
 * handlers, binding overrides and lookup. A typical test gets a world from InputKit, builds an
 * asset, sets controls and then steps the world, since control changes reach the actions in a
 * step. Results are read from the action's properties, from callbacks or from an EventLog that
 * collects lines until Take is called. InputKit.Enabled returns an asset that is already on, while
 * Description.Build leaves enabling to the test.
 */
using System.Numerics;

namespace Skyknight.Platform.Tests;

public class InputActionValueTests
{
    /// <summary>
    /// Opposite keys cancel before the length is set to 1. For "w a d" the sideways parts give 0
    /// and (0, 1) remains, while "w d" gives (1, 1) divided by its length, about 0.7071 on each
    /// axis.
    /// </summary>
    [Theory]
    [InlineData("w", 0f, 1f)]
    [InlineData("s", 0f, -1f)]
    [InlineData("a", -1f, 0f)]
    [InlineData("w d", 0.7071f, 0.7071f)]
    [InlineData("s a", -0.7071f, -0.7071f)]
    [InlineData("w s", 0f, 0f)]
    [InlineData("a d", 0f, 0f)]
    [InlineData("w a d", 0f, 1f)]
    [InlineData("w s a d", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    public void Composite_gives_a_unit_vector_or_zero(string keys, float x, float y)
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        // Dropping empty entries lets the row without keys hold nothing, instead of asking for a
        // control path with no key name.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) InputKit.Hold(world, "<Keyboard>/" + k);
        InputKit.Step(world);
        InputKit.Near(new Vector2(x, y), InputKit.Move(asset));
    }

    /// <summary>
    /// Strength is the length of each binding's value. W and the up arrow both give (0, 1), and the
    /// result stays at length 1 instead of 2. For ties the order of the bindings decides, not the
    /// order of the held keys: in the row with upArrow and a, the binding with a wins although a is
    /// listed second.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w <Keyboard>/upArrow", 0f, 1f)]
    [InlineData("<Keyboard>/w <Keyboard>/d <Keyboard>/upArrow <Keyboard>/rightArrow", 0.7071f, 0.7071f)]
    // Equal strength: the first binding of the action wins, the others are not added on top.
    [InlineData("<Keyboard>/w <Keyboard>/rightArrow", 0f, 1f)]
    [InlineData("<Keyboard>/upArrow <Keyboard>/a", -1f, 0f)]
    [InlineData("<Keyboard>/a <DualShockGamepad>/leftStick/right", -1f, 0f)]
    public void Several_bindings_report_the_most_actuated_never_the_sum(string held, float x, float y)
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        InputKit.Hold(world, held.Split(' '));
        InputKit.Step(world);
        InputKit.Near(new Vector2(x, y), InputKit.Move(asset));
    }

    [Fact]
    public void Analog_bindings_report_the_stronger_one()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var throttle = asset.FindAction("Throttle")!;
        world.Input.SetControl("<Gamepad>/leftTrigger", 0.3f);
        world.Input.SetControl("<Gamepad>/rightTrigger", 0.8f);
        InputKit.Step(world);
        // The stronger trigger is reported as it is: 0.8, not the sum 1.1 or the average 0.55.
        Assert.Equal(0.8f, throttle.ReadValue<float>(), 5);

        // Two buttons at full strength still read as 1, so code may use the value as a factor
        // without clamping it.
        InputKit.Hold(world, "<Keyboard>/space", "<DualShockGamepad>/buttonWest");
        InputKit.Step(world);
        Assert.Equal(1f, asset.FindAction("Fire")!.ReadValue<float>());
    }

    /// <summary>
    /// Each axis snaps to 0 below 0.5 and to a full step from 0.5 on, and then the pair is brought
    /// to length 1. So (-0.8, 0.45) loses its Y part and gives (-1, 0), while (0.6, 0.6) becomes
    /// the diagonal.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0f, 0f)]
    [InlineData(-0.49f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 1f, 0f)]
    [InlineData(0f, -0.55f, 0f, -1f)]
    [InlineData(0.6f, 0.6f, 0.7071f, 0.7071f)]
    [InlineData(0.2f, 0.9f, 0f, 1f)]
    [InlineData(-0.8f, 0.45f, -1f, 0f)]
    public void A_partly_tilted_stick_steers_at_full_length_or_not_at_all(float stickX, float stickY, float x, float y)
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        world.Input.SetControl("<Gamepad>/leftStick/x", stickX);
        world.Input.SetControl("<Gamepad>/leftStick/y", stickY);
        InputKit.Step(world);
        var move = InputKit.Move(asset);
        InputKit.Near(new Vector2(x, y), move);
        // This states the rule apart from the rows: no length between 0 and 1 may come out, or a
        // half-tilted stick would move the player slowly.
        Assert.True(move == Vector2.Zero || MathF.Abs(move.Length() - 1f) < 1e-4f);
    }

    [Fact]
    public void Values_read_as_float_or_vector()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        InputKit.Hold(world, "<Keyboard>/w", "<Keyboard>/d");
        world.Input.SetControl("<Gamepad>/rightTrigger", 0.4f);
        InputKit.Step(world);
        var move = asset.FindAction("Move")!;
        var throttle = asset.FindAction("Throttle")!;
        // A vector read as a float gives its length, so the diagonal reads 1 and not its X part of
        // 0.7071.
        Assert.Equal(1f, move.ReadValue<float>(), 4);
        // A single value read as a vector goes into X and leaves Y at 0. The event lines for
        // buttons, such as "1,0", have the same form.
        Assert.Equal(new Vector2(0.4f, 0f), throttle.ReadValue<Vector2>());
        Assert.Equal(0.4, throttle.ReadValue<double>(), 4);
        // An unsupported type throws instead of returning a default, so a wrong type argument
        // shows up at once.
        Assert.Throws<InvalidOperationException>(() => throttle.ReadValue<int>());
    }
}

public class InputActionPhaseTests
{
    [Theory]
    [InlineData("Fire", "<Keyboard>/space")]
    [InlineData("Jump", "<Keyboard>/j")]
    [InlineData("Jump", "<DualShockGamepad>/cross")]
    public void Triggered_only_in_the_frame_the_button_went_down(string actionName, string path)
    {
        var world = InputKit.World();
        var action = InputKit.Enabled(world).FindAction(actionName)!;
        // One step with nothing held gets the initial check after enabling out of the way, so the
        // later trigger can come from the press alone.
        InputKit.Step(world);
        Assert.False(action.triggered);

        InputKit.Hold(world, path);
        InputKit.Step(world);
        Assert.True(action.triggered);
        Assert.True(action.WasPressedThisFrame());
        Assert.True(action.IsPressed());

        // triggered lasts for a single frame while IsPressed follows the hold, so code that acts
        // once per press must use the former.
        InputKit.Step(world, 3);
        Assert.False(action.triggered);
        Assert.True(action.IsPressed());

        InputKit.Release(world, path);
        InputKit.Step(world);
        Assert.False(action.triggered);
        Assert.True(action.WasReleasedThisFrame());

        InputKit.Hold(world, path);
        InputKit.Step(world);
        Assert.True(action.triggered);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_missed_not_stuck()
    {
        var world = InputKit.World();
        var fire = InputKit.Enabled(world).FindAction("Fire")!;
        // Controls are sampled when the world steps. The key is up again by then, so the tap
        // leaves neither a trigger nor a press that waits for a release.
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Release(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.False(fire.triggered);
        Assert.False(fire.IsPressed());
    }

    [Fact]
    public void Value_action_events_follow_the_value()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var log = new EventLog();
        log.Listen(asset.FindAction("Move")!);

        InputKit.Hold(world, "<Keyboard>/w");
        InputKit.Step(world);
        // Leaving rest raises Started and Performed in the same frame, in that order and with the
        // same value.
        Assert.Equal(["Move Started 0,1", "Move Performed 0,1"], log.Take());

        // The key is still held but the value has not changed, so no event comes. Performed
        // reports changes, not frames.
        InputKit.Step(world);
        Assert.Empty(log.Take());

        InputKit.Hold(world, "<Keyboard>/d");
        InputKit.Step(world);
        Assert.Equal(["Move Performed 0.707,0.707"], log.Take());

        InputKit.Release(world, "<Keyboard>/w");
        InputKit.Step(world);
        // Letting go of one key of two is a change of value and not an end, so it performs again.
        // Canceled waits until the value is back at zero.
        Assert.Equal(["Move Performed 1,0"], log.Take());

        InputKit.Release(world, "<Keyboard>/d");
        InputKit.Step(world);
        Assert.Equal(["Move Canceled 0,0"], log.Take());
        // A cancelled action that is still enabled goes back to Waiting. Disabled is kept for
        // actions that are switched off.
        Assert.Equal(InputActionPhase.Waiting, asset.FindAction("Move")!.phase);
    }

    [Fact]
    public void Button_action_events_come_on_press_and_release_only()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var log = new EventLog();
        log.Listen(asset.FindAction("Jump")!);

        InputKit.Hold(world, "<Keyboard>/j");
        InputKit.Step(world);
        Assert.Equal(["Jump Started 1,0", "Jump Performed 1,0"], log.Take());

        InputKit.Hold(world, "<Gamepad>/buttonSouth"); // a second binding joins: still one press
        InputKit.Step(world, 2);
        Assert.Empty(log.Take());

        // Both controls go up before the same step, and the action is cancelled once, not once per
        // binding.
        InputKit.Release(world, "<Keyboard>/j", "<Gamepad>/buttonSouth");
        InputKit.Step(world);
        Assert.Equal(["Jump Canceled 0,0"], log.Take());
    }

    [Fact]
    public void Analog_button_needs_the_press_point_and_lets_go_a_little_below_it()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var fire = asset.FindAction("Fire")!;
        var throttle = asset.FindAction("Throttle")!;
        // 0.45 is below the press point, so the value moves without counting as a press.
        world.Input.SetControl("<Gamepad>/rightTrigger", 0.45f);
        InputKit.Step(world);
        Assert.False(throttle.IsPressed());
        Assert.True(throttle.triggered); // a value action moves as soon as it leaves rest

        // The press point itself counts: exactly 0.5 is enough.
        world.Input.SetControl("<Gamepad>/rightTrigger", 0.5f);
        InputKit.Step(world);
        Assert.True(throttle.WasPressedThisFrame());

        // The press survives a drop to 0.4 and ends at 0.3, so the release point lies between
        // them. The gap keeps a trigger that trembles around 0.5 from pressing again and again.
        world.Input.SetControl("<Gamepad>/rightTrigger", 0.4f);
        InputKit.Step(world);
        Assert.True(throttle.IsPressed());

        world.Input.SetControl("<Gamepad>/rightTrigger", 0.3f);
        InputKit.Step(world);
        Assert.False(throttle.IsPressed());
        Assert.False(fire.triggered);
    }

    /// <summary>
    /// Four writes give three events, because the second 0.2 changes nothing. The return to 0 is
    /// performed like any other value, and neither Started nor Canceled appears.
    /// </summary>
    [Fact]
    public void Pass_through_performs_on_every_change_rest_included()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var log = new EventLog();
        log.Listen(asset.FindAction("Raw")!);
        foreach (float x in new[] { 0.2f, 0.2f, -0.6f, 0f })
        {
            world.Input.SetControl("<Gamepad>/rightStick/x", x);
            InputKit.Step(world);
        }
        Assert.Equal(["Raw Performed 0.2,0", "Raw Performed -0.6,0", "Raw Performed 0,0"], log.Take());
    }

    [Fact]
    public void Handlers_read_the_value_of_their_moment()
    {
        var world = InputKit.World();
        var move = InputKit.Enabled(world).FindAction("Move")!;
        var seen = new List<Vector2>();
        // The canceled handler must read zero and not the last held value, so a handler that
        // stores the vector stops the movement without a special case.
        move.performed += c => seen.Add(c.ReadValue<Vector2>());
        move.canceled += c => seen.Add(c.ReadValue<Vector2>());
        InputKit.Hold(world, "<Keyboard>/a");
        InputKit.Step(world);
        InputKit.Release(world, "<Keyboard>/a");
        InputKit.Step(world);
        Assert.Equal([new Vector2(-1f, 0f), Vector2.Zero], seen);
    }
}

public class InputActionEnableTests
{
    /// <summary>
    /// In these rows Move and Fire take up a control that is already held when they are enabled,
    /// while Jump ignores it until it has been let go.
    /// </summary>
    [Theory]
    [InlineData("Move", "<Keyboard>/w", true)]
    [InlineData("Fire", "<Keyboard>/space", true)]
    [InlineData("Fire", "<DualShockGamepad>/buttonWest", true)]
    [InlineData("Jump", "<Keyboard>/j", false)]
    [InlineData("Jump", "<Gamepad>/buttonSouth", false)]
    public void A_control_held_at_enable_counts_only_with_the_initial_check(string actionName, string path, bool counts)
    {
        var world = InputKit.World();
        var asset = InputKit.Description.Build(world.Input);
        var action = asset.FindAction(actionName)!;
        int performed = 0;
        action.performed += _ => performed++;
        InputKit.Hold(world, path);
        // This step lets the world see the control held while the asset is still off. Without it
        // the press would be new in the frame after enabling, and the two kinds could not be told
        // apart.
        InputKit.Step(world);

        asset.Enable();
        InputKit.Step(world);
        Assert.Equal(counts, action.triggered);
        Assert.Equal(counts ? 1 : 0, performed);
        Assert.Equal(counts, action.ReadValue<Vector2>() != Vector2.Zero);

        // The initial check runs once. The control is still held, but it must not trigger again in
        // later frames.
        InputKit.Step(world, 2);
        Assert.False(action.triggered);

        // Let go and press again: now both kinds go down.
        InputKit.Release(world, path);
        InputKit.Step(world);
        InputKit.Hold(world, path);
        InputKit.Step(world);
        Assert.True(action.triggered);
        // Actions with the initial check have performed at enabling and on the new press, the
        // others on the new press alone.
        Assert.Equal(counts ? 2 : 1, performed);
    }

    [Fact]
    public void Enabling_again_repeats_the_initial_check()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var fire = asset.FindAction("Fire")!;
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.True(fire.triggered);

        // The key stays down throughout, so the second trigger can come from nothing but the check
        // that follows enabling.
        asset.Disable();
        InputKit.Step(world);
        asset.Enable();
        InputKit.Step(world);
        Assert.True(fire.triggered);
    }

    [Fact]
    public void A_disabled_map_reports_nothing()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var map = asset.FindActionMap("Play")!;
        var log = new EventLog();
        // The listeners are attached before the map goes off, so an event raised by Disable on an
        // idle action would also be caught by the empty log.
        foreach (var a in map.actions) log.Listen(a);
        map.Disable();
        Assert.False(map.enabled);

        InputKit.Hold(world, "<Keyboard>/w", "<Keyboard>/space", "<Keyboard>/j");
        world.Input.SetControl("<Gamepad>/rightStick/x", 1f);
        InputKit.Step(world, 2);
        Assert.Empty(log.Take());
        foreach (var a in map.actions)
        {
            Assert.False(a.triggered);
            Assert.False(a.IsPressed());
            Assert.Equal(Vector2.Zero, a.ReadValue<Vector2>());
            // A map that is off reports Disabled, not Waiting, so callers can tell an idle action
            // from one that cannot react.
            Assert.Equal(InputActionPhase.Disabled, a.phase);
        }
    }

    [Fact]
    public void Disabling_a_held_action_cancels_it_once()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var log = new EventLog();
        log.Listen(asset.FindAction("Fire")!);
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        // Throws away the lines of the press, so that the next Take shows what disabling alone
        // causes.
        log.Take();

        asset.Disable();
        // The cancel comes from within Disable, before any step. Code that waits for Canceled to
        // stop something is therefore not left hanging, and the real release later adds no second
        // one.
        Assert.Equal(["Fire Canceled 0,0"], log.Take());
        InputKit.Release(world, "<Keyboard>/space");
        InputKit.Step(world, 2);
        Assert.Empty(log.Take());
    }

    [Fact]
    public void Assets_built_from_one_description_are_independent()
    {
        var world = InputKit.World();
        var first = InputKit.Enabled(world);
        var second = InputKit.Enabled(world);
        // The third asset is built but not enabled, so the same key press meets one asset switched
        // off, one running and one not yet started.
        var third = InputKit.Description.Build(world.Input);
        int secondFires = 0;
        second.FindAction("Fire")!.performed += _ => secondFires++;

        first.FindActionMap("Play")!.Disable();
        InputKit.Hold(world, "<Keyboard>/space", "<Keyboard>/d");
        InputKit.Step(world);

        Assert.False(first.FindAction("Fire")!.triggered);
        Assert.True(second.FindAction("Fire")!.triggered);
        Assert.False(third.FindAction("Fire")!.triggered);
        Assert.Equal(new Vector2(1f, 0f), InputKit.Move(second));
        Assert.Equal(Vector2.Zero, InputKit.Move(first));
        Assert.Equal(1, secondFires);
        Assert.NotSame(first.FindAction("Fire"), second.FindAction("Fire"));
        // Contains goes by the action object and not by its name: both assets have a "Fire", but
        // each has its own.
        Assert.False(first.Contains(second.FindAction("Fire")));
    }

    [Fact]
    public void Worlds_do_not_share_controls()
    {
        var one = InputKit.World();
        var two = InputKit.World();
        var a = InputKit.Enabled(one);
        var b = InputKit.Enabled(two);
        InputKit.Hold(one, "<Keyboard>/w");
        InputKit.Step(one);
        // The second world is stepped as well, so its zero shows that it has separate controls and
        // not merely that it has not been updated.
        InputKit.Step(two);
        Assert.Equal(new Vector2(0f, 1f), InputKit.Move(a));
        Assert.Equal(Vector2.Zero, InputKit.Move(b));
    }

    [Fact]
    public void An_asset_built_without_a_world_works_once_attached()
    {
        var world = InputKit.World();
        var asset = InputActionAsset.FromJson(InputKit.Json);
        Assert.Null(asset.input);
        // Enabling without a world is accepted and remembered. The action reads zero meanwhile,
        // although the key is held in a world that the asset is not connected to.
        asset.Enable();
        InputKit.Hold(world, "<Keyboard>/s");
        InputKit.Step(world);
        Assert.Equal(Vector2.Zero, InputKit.Move(asset));

        asset.AttachTo(world.Input);
        // The key has been down since before the attachment, so Move finds it through the initial
        // check in the first step afterwards.
        InputKit.Step(world);
        Assert.Equal(new Vector2(0f, -1f), InputKit.Move(asset));
        Assert.True(asset.FindAction("Move")!.triggered);

        // An asset belongs to one input for good: attaching it to the input of a second world
        // throws.
        Assert.Throws<InvalidOperationException>(() => asset.AttachTo(InputKit.World().Input));
    }

    [Fact]
    public void A_disposed_asset_stays_off()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        // Shows that the five actions are registered first, so the zero at the end proves that
        // Dispose removed them.
        Assert.Equal(5, world.Input.EnabledActionCount);
        asset.Dispose();
        // Enabling after Dispose must neither throw nor register the actions again, since late
        // calls may still hold a reference to the asset.
        asset.Enable();
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.False(asset.enabled);
        Assert.False(asset.FindAction("Fire")!.triggered);
        Assert.Equal(0, world.Input.EnabledActionCount);
    }
}

public class InputActionHandlerTests
{
    [Fact]
    public void A_failing_handler_is_logged_once_and_the_others_still_run()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var fire = asset.FindAction("Fire")!;
        // The exception must stay inside the dispatch: Fire still counts as triggered, and Jump's
        // handler runs in each of the three rounds.
        fire.performed += _ => throw new InvalidOperationException("boom");
        int jumps = 0;
        asset.FindAction("Jump")!.performed += _ => jumps++;

        for (int i = 0; i < 3; i++)
        {
            InputKit.Hold(world, "<Keyboard>/space", "<Keyboard>/j");
            InputKit.Step(world);
            Assert.True(fire.triggered);
            // The release and its step make every round a new press, so the failing handler really
            // runs three times.
            InputKit.Release(world, "<Keyboard>/space", "<Keyboard>/j");
            InputKit.Step(world);
        }
        Assert.Equal(3, jumps);
        int lines = 0;
        // A matching line has to name both the action and the error. Three failures leave one such
        // line, so a handler that fails on each press cannot flood the log.
        foreach (var l in world.Log.Lines)
            if (l.Text.Contains("Play/Fire", StringComparison.Ordinal) && l.Text.Contains("boom", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);
    }

    [Fact]
    public void A_handler_that_disables_its_map_stops_the_press_there()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var fire = asset.FindAction("Fire")!;
        var phases = new List<InputActionPhase>();
        // The phase is noted before the asset is disabled, while it is still Started.
        fire.started += c =>
        {
            phases.Add(c.phase);
            asset.Disable();
        };
        fire.performed += c => phases.Add(c.phase);
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        // Performed would normally follow in the same step. It must not come once the action is
        // off, and the press is dropped altogether, so triggered is false as well.
        Assert.Equal([InputActionPhase.Started], phases);
        Assert.False(fire.triggered);
        Assert.Equal(InputActionPhase.Disabled, fire.phase);
    }

    [Fact]
    public void A_map_enabled_from_a_handler_joins_in_the_next_frame()
    {
        var world = InputKit.World();
        var first = InputKit.Enabled(world);
        var second = InputKit.Description.Build(world.Input);
        first.FindAction("Jump")!.performed += _ => second.Enable();
        InputKit.Hold(world, "<Keyboard>/j", "<Keyboard>/space");
        InputKit.Step(world);
        // The enabled flag changes at once, but Fire is not evaluated in the step that is already
        // running. This keeps a key press that opens one map from also acting in it during the
        // same frame.
        Assert.True(second.enabled);
        Assert.False(second.FindAction("Fire")!.triggered);
        InputKit.Step(world);
        Assert.True(second.FindAction("Fire")!.triggered); // the initial check sees the held key
    }
}

public class InputBindingOverrideTests
{
    [Fact]
    public void Overrides_apply_to_assets_built_afterwards()
    {
        var world = InputKit.World();
        var before = InputKit.Enabled(world);
        // Adding to the list directly affects assets built from then on. The asset built before
        // keeps its bindings, which the check on its Fire action shows.
        world.Input.BindingOverrides.Add(new InputBindingOverride("Fire", "<Keyboard>/k"));
        var after = InputKit.Enabled(world);

        InputKit.Hold(world, "<Keyboard>/k");
        InputKit.Step(world);
        Assert.True(after.FindAction("Fire")!.triggered);
        Assert.False(before.FindAction("Fire")!.triggered);
        // Without Replace the override is added to the two bindings from the description, which
        // makes three.
        Assert.Equal(3, after.FindAction("Fire")!.bindings.Count);
    }

    [Fact]
    public void Replacing_takes_the_action_own_bindings_away()
    {
        var world = InputKit.World();
        // Names match without regard to case, with or without the map in front. Two replacing
        // overrides for one action are both kept: the second does not remove the first. The
        // override for "Other/Fire" names another map and must not apply.
        world.Input.BindingOverrides.Add(new InputBindingOverride("play/fire", "<Keyboard>/k", Replace: true));
        world.Input.BindingOverrides.Add(new InputBindingOverride("Fire", "<Keyboard>/l", Replace: true));
        world.Input.BindingOverrides.Add(new InputBindingOverride("Other/Fire", "<Keyboard>/m"));
        var asset = InputKit.Enabled(world);
        var fire = asset.FindAction("Fire")!;
        Assert.Equal(["<Keyboard>/k", "<Keyboard>/l"], fire.bindings.Select(b => b.path));

        InputKit.Hold(world, "<Keyboard>/space", "<Keyboard>/m");
        InputKit.Step(world);
        Assert.False(fire.triggered);
        InputKit.Hold(world, "<Keyboard>/l");
        InputKit.Step(world);
        Assert.True(fire.triggered);
    }

    [Fact]
    public void A_composite_override_steers()
    {
        var world = InputKit.World();
        // The keys are given in the order up, down, left, right, so j steers left. W is held as
        // well and would bend the result upwards if the old bindings were still there.
        world.Input.BindingOverrides.Add(InputBindingOverride.Vector2D("Move", "<Keyboard>/i", "<Keyboard>/k", "<Keyboard>/j", "<Keyboard>/l", replace: true));
        var asset = InputKit.Enabled(world);
        InputKit.Hold(world, "<Keyboard>/w", "<Keyboard>/j");
        InputKit.Step(world);
        Assert.Equal(new Vector2(-1f, 0f), InputKit.Move(asset));
        // A composite counts as one entry for itself and one for each of its four parts.
        Assert.Equal(5, asset.FindAction("Move")!.bindings.Count);
    }

    [Fact]
    public void An_empty_replacement_unbinds_the_action()
    {
        var world = InputKit.World();
        world.Input.BindingOverrides.Add(new InputBindingOverride("Jump", "", Replace: true));
        var asset = InputKit.Enabled(world);
        // The action itself is still found and can be read, it merely has no bindings through
        // which a key could reach it.
        Assert.Empty(asset.FindAction("Jump")!.bindings);
        InputKit.Hold(world, "<Keyboard>/j");
        InputKit.Step(world);
        Assert.False(asset.FindAction("Jump")!.triggered);
    }

    [Fact]
    public void Binding_mask_and_devices_limit_the_bindings_that_take_part()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        var fire = asset.FindAction("Fire")!;

        // Limiting the devices shuts out both the gamepad button and the stick, though both are
        // held.
        asset.devices = [InputDevice.Keyboard];
        InputKit.Hold(world, "<Gamepad>/buttonWest");
        world.Input.SetControl("<Gamepad>/leftStick/x", 1f);
        InputKit.Step(world);
        Assert.False(fire.triggered);
        Assert.Equal(Vector2.Zero, InputKit.Move(asset));

        asset.devices = null;
        // The device limit is gone but the mask now admits the space key alone, so the gamepad
        // button that is still down has no effect.
        asset.bindingMask = new InputBinding("<Keyboard>/space");
        InputKit.Step(world);
        Assert.False(fire.IsPressed());
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.True(fire.triggered);

        // The stick has been tilted since the start of the test. Once the mask is cleared it
        // counts again without having to move.
        asset.bindingMask = null;
        InputKit.Step(world);
        Assert.Equal(new Vector2(1f, 0f), InputKit.Move(asset));
    }
}

public class InputAssetLookupTests
{
    [Fact]
    public void Actions_are_found_by_name_path_or_id()
    {
        var asset = InputKit.Description.Build(InputKit.World().Input);
        var move = asset.FindAction("Move")!;
        // Case is ignored, the map name may stand in front, and an id is accepted with or without
        // braces. All of them must lead to the same object and not to an equal copy, since
        // handlers are attached to it.
        Assert.Same(move, asset.FindAction("move"));
        Assert.Same(move, asset.FindAction("Play/Move"));
        Assert.Same(move, asset.FindAction("0d7e9b52-1c43-4b4f-9f0e-3a7c5a1e2b01"));
        Assert.Same(move, asset.FindAction("{0d7e9b52-1c43-4b4f-9f0e-3a7c5a1e2b01}"));
        Assert.Same(move, asset.FindActionMap("Play")!.FindAction("MOVE"));
        // A miss returns null unless the caller asks for an exception, whose message then names
        // what was looked for.
        Assert.Null(asset.FindAction("Nope/Move"));
        Assert.Null(asset.FindAction("Fly"));
        var e = Assert.Throws<ArgumentException>(() => asset.FindAction("Fly", throwIfNotFound: true));
        Assert.Contains("Fly", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => asset.FindActionMap("Sea", throwIfNotFound: true));
        Assert.Equal(5, asset.Count());
        Assert.True(asset.Contains(move));
    }

    [Fact]
    public void Bindings_are_found_by_mask()
    {
        var asset = InputKit.Description.Build(InputKit.World().Input);
        // The index counts from 0 within the action that is found. Fire's bindings are the space
        // key and buttonWest, so "square" matches the latter under its other name and gives 1.
        Assert.Equal(1, asset.FindBinding(new InputBinding("<DualShockGamepad>/square"), out var action));
        Assert.Equal("Fire", action!.name);
        Assert.Equal(0, asset.FindBinding(new InputBinding { id = Guid.Parse("a1b2c3d4-0000-4000-8000-000000000001") }, out action));
        Assert.Equal("Fire", action!.name);
        // Composites and their parts take up indices too. Two composites of five entries each fill
        // 0 to 9, which puts the stick at 10.
        Assert.Equal(10, asset.FindBinding(new InputBinding { name = "stick" }, out action));
        Assert.Equal("Move", action!.name);
        // A miss gives -1 and also sets the action to null, so the result of the previous search
        // does not linger in the variable.
        Assert.Equal(-1, asset.FindBinding(new InputBinding("<Keyboard>/q"), out action));
        Assert.Null(action);
        Assert.Equal(22, asset.bindings.Count());
    }
}
