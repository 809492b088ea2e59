/*
 * Checks that a gamepad is enough to play a run, first by looking at the bindings and then by
 * playing. The binding checks build a world without a first scene, gather the actions of both
 * control wrappers through PlayActions, turn their bindings into sets of control indexes with
 * PadControls and compare those sets. A separate fact ties the hand-written name list, which feeds
 * the theory, to the wrappers' own action tables. The last fact drives a running game by pad paths
 * and reads the effects from static flags, the hero's position, the time scale and the settings.
 */
using Skyknight.Platform;
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Input;

/// <summary>The pad alone plays the whole game: every action has a button of its own by default.</summary>
public sealed class PadDefaultsTests
{
    /// <summary>
    /// The names are compared with InputAction.name, so spelling and case must stay exact. A name
    /// added here also needs its action in PlayActions, or Single throws in the theory.
    /// </summary>
    static readonly string[] EveryAction =
        ["Move", "Reload", "Pause", "Atack", "apple", "Time_speed", "Time_normal", "Time_slow", "Left", "Right", "Boost", "Mute"];

    public static TheoryData<string> Actions() => new(EveryAction);

    /// <summary>Every action of a run (the map Land and the desktop's own), built as the game builds them.</summary>
    static List<InputAction> PlayActions(World world)
    {
        var land = new PlayerControler(world.Input).Land;
        var desk = new DesktopControls(world.Input);
        return [land.Move, land.Reload, land.Pause, land.Atack, land.apple, land.Time_speed, land.Time_normal, land.Time_slow, desk.Left, desk.Right, desk.Boost, desk.Mute];
    }

    /// <summary>The pad controls an action is bound to, composite parts included, by control index.</summary>
    static HashSet<int> PadControls(InputAction action)
    {
        var set = new HashSet<int>();
        foreach (var b in action.bindings)
        {
            // The head of a composite names a kind of composite, not a control. Its parts follow
            // as bindings of their own and are read in later turns.
            if (b.isComposite) continue;
            int i = InputControls.IndexOf(b.effectivePath);
            // A negative index means the path matched no control. Keyboard controls have an index
            // too, so the second test is what limits the set to the pad.
            if (i >= 0 && InputControls.IsGamepad(i)) set.Add(i);
        }
        return set;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void Every_action_has_a_pad_button_of_its_own(string name)
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null });
        var actions = PlayActions(world);
        var action = actions.Single(a => a.name == name);
        var mine = PadControls(action);
        Assert.NotEmpty(mine);
        // In play every one of these actions listens at once: a shared button would do two things.
        foreach (var other in actions)
        {
            if (ReferenceEquals(other, action)) continue;
            // IntersectWith changes the set it is called on, so a copy is used and mine stays
            // whole for the next comparison.
            var shared = new HashSet<int>(mine);
            shared.IntersectWith(PadControls(other));
            Assert.True(shared.Count == 0, name + " shares a pad control with " + other.name);
        }
        Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void The_list_above_is_every_action_of_play()
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null });
        var names = PlayerControler.Actions.Select(a => a.Name).Concat(DesktopControls.Actions.Select(a => a.Name));
        // Both sides are sorted, so order does not matter, but a missing, extra or repeated name
        // still fails.
        Assert.Equal(EveryAction.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        Assert.Equal(EveryAction.Length, PlayActions(world).Count);
    }

    [Fact]
    public void On_the_pad_alone_a_run_boosts_pushes_both_ways_and_changes_time()
    {
        var g = RunAfterIntro();
        var hero = g.World.FindObjectOfType<Game.hero>()!.transform;
        g.World.Input.GamepadConnected = true;

        Down(g, "<Gamepad>/buttonNorth");
        g.Step(30);
        Assert.True(Game.hero.boost);
        Up(g, "<Gamepad>/buttonNorth");
        g.Step();
        Assert.False(Game.hero.boost);

        // From x = 0 the sign of X alone tells the direction: below zero after ten frames means
        // the trigger pushed left.
        hero.position = System.Numerics.Vector3.Zero;
        Down(g, "<Gamepad>/leftTrigger");
        g.Step(10);
        Assert.True(LeftBtn.move);
        Assert.True(hero.position.X < 0f);
        Up(g, "<Gamepad>/leftTrigger");
        g.Step();
        Assert.False(LeftBtn.move);
        Down(g, "<Gamepad>/rightTrigger");
        g.Step(10);
        Assert.True(RightBtn.move);
        Up(g, "<Gamepad>/rightTrigger");
        g.Step();

        Tap(g, "<Gamepad>/rightShoulder");
        Assert.Equal(RunSpeed.Scaled(g.World, 2f), g.World.Time.timeScale);
        Tap(g, "<Gamepad>/buttonEast");
        Assert.Equal(RunSpeed.Scaled(g.World, 0.5f), g.World.Time.timeScale);
        Tap(g, "<Gamepad>/leftShoulder");
        Assert.Equal(RunSpeed.Scaled(g.World, 1f), g.World.Time.timeScale);

        Tap(g, "<Gamepad>/rightStickPress");
        Assert.True(g.Settings.SoundMuted);
    }
}
