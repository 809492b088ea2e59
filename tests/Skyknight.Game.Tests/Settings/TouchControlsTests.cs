/*
 * Plays a run with each setting of the touch controls and checks which of them are hidden. Run
 * builds a world with the wanted mode and steps it past its start; Pointer and Lift then feed it
 * touches or mouse input, SetControl feeds it keys, and AssertAll looks at the result. Hidden and
 * inactive are two separate things here: the setting hides a control through the UI system, while
 * the run's own rules switch objects on and off through activeSelf. The last test compares state
 * dumps to show that hiding leaves the run's state alone.
 */
using System.Numerics;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Settings;

/// <summary>The run's on-screen stick and buttons show only when they help, and hiding them changes no rule of the run.</summary>
public class TouchControlsTests
{
    static readonly string[] Controls = [ObjectNames.Movement, ObjectNames.AttackButton, ObjectNames.AppleButton, ObjectNames.LeftButton, ObjectNames.RightButton, ObjectNames.BoostButton];

    const int AfterIntro = 400;

    /// <summary>
    /// The mode and the apples are stored before the world is made, so the run starts with them and
    /// never sees a change of setting.
    /// </summary>
    static GameWorld Run(TouchControlsMode mode, int apples = 5)
    {
        var store = new MemorySettingsStore();
        store.TrySave(new PlayerSettings { TouchControls = mode }, out _);
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = apples }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs, settings: store);
        g.Step(AfterIntro);
        return g;
    }

    static bool Hidden(GameWorld g, string name) => UiSystem.IsHidden(g.Object(name));

    /// <summary>
    /// The pause control isn't one of the controls and must stay in view in both cases.
    /// </summary>
    static void AssertAll(GameWorld g, bool hidden, string when)
    {
        foreach (var name in Controls) Assert.True(Hidden(g, name) == hidden, name + (hidden ? " shows " : " is hidden ") + when);
        Assert.False(Hidden(g, ObjectNames.PauseButton), "the pause control is hidden " + when);
    }

    /// <summary>Window pixels of an element's centre (the headless window is 1920x1080 at scale 1).</summary>
    static Vector2 ScreenPoint(GameWorld g, string name)
    {
        Assert.True(g.World.Ui.TryGetBox(g.Object(name), out var box));
        // Boxes measure y from the bottom and pointers from the top, so a centre at 200 in a
        // window 1080 high becomes 880.
        return new Vector2(box.center.X, g.World.Ui.ScreenSize.Y - box.center.Y);
    }

    /// <summary>
    /// The pointer stays down after the steps; call Lift to end the press. A touch has id 1 and the
    /// mouse id 0.
    /// </summary>
    static void Pointer(GameWorld g, Vector2 at, bool down, bool touch, int frames = 1)
    {
        g.World.Ui.SetPointers([new PointerState { Id = touch ? 1 : 0, Position = at, Down = down, Touch = touch }]);
        g.Step(frames);
    }

    static void Lift(GameWorld g)
    {
        // No pointers at all means the finger has left; the step lets the world notice it.
        g.World.Ui.SetPointers(ReadOnlySpan<PointerState>.Empty);
        g.Step();
    }

    [Fact]
    public void Auto_hides_them_on_a_desktop_and_a_touch_shows_them()
    {
        var g = Run(TouchControlsMode.Auto);
        AssertAll(g, hidden: true, "before any touch");
        Pointer(g, new Vector2(960f, 500f), down: true, touch: true);
        Lift(g);
        AssertAll(g, hidden: false, "after a touch");
    }

    [Fact]
    public void Keys_used_for_a_few_seconds_after_the_last_touch_hide_them_again()
    {
        var g = Run(TouchControlsMode.Auto);
        Pointer(g, new Vector2(960f, 500f), down: true, touch: true);
        Lift(g);
        g.World.Input.SetControl("<Keyboard>/w", 1f);
        // With a limit of N frames, the first check comes N - 30 frames after the key goes down
        // and the second N + 10, one on each side. The key is never let go, so it counts as used
        // throughout.
        g.Step((int)(TouchControls.OtherInputSeconds / GameWorld.Dt) - 30);
        AssertAll(g, hidden: false, "a moment after the keys took over");
        g.Step(40);
        AssertAll(g, hidden: true, "after a few seconds of keys");
    }

    [Fact]
    public void Without_other_input_a_touch_keeps_them_shown()
    {
        var g = Run(TouchControlsMode.Auto);
        Pointer(g, new Vector2(960f, 500f), down: true, touch: true);
        Lift(g);
        g.Step(60 * 20);
        AssertAll(g, hidden: false, "twenty seconds after the touch, with nothing else used");
    }

    [Fact]
    public void A_mouse_that_moves_while_a_finger_is_down_counts_as_the_finger()
    {
        var g = Run(TouchControlsMode.Auto);
        var spot = new Vector2(900f, 500f);
        for (int i = 0; i < 30; i++)
        {
            // Systems that move the mouse along with a finger report both at once.
            g.World.Ui.SetPointers([
                new PointerState { Id = 0, Position = spot + new Vector2(i, 0f), Down = true },
                new PointerState { Id = 1, Position = spot + new Vector2(i, 0f), Down = true, Touch = true },
            ]);
            g.Step();
        }
        Lift(g);
        // Six seconds pass without touch or keys. Had the mouse's movement counted as other input,
        // the controls would be hidden by now.
        g.Step(60 * 6);
        AssertAll(g, hidden: false, "after a drag with a finger");
    }

    /// <summary>
    /// Both modes are put through a touch and then six seconds of keys, the two things that change
    /// the outcome in Auto.
    /// </summary>
    [Theory]
    [InlineData(TouchControlsMode.Always, false)]
    [InlineData(TouchControlsMode.Never, true)]
    public void Always_and_never_do_what_they_say_whatever_is_used(TouchControlsMode mode, bool hidden)
    {
        var g = Run(mode);
        AssertAll(g, hidden, "at the start");
        Pointer(g, new Vector2(960f, 500f), down: true, touch: true);
        Lift(g);
        AssertAll(g, hidden, "after a touch");
        g.World.Input.SetControl("<Keyboard>/w", 1f);
        g.Step(60 * 6);
        AssertAll(g, hidden, "after keys");
    }

    [Fact]
    public void A_hidden_control_takes_no_pointer_press_and_a_shown_one_does()
    {
        var g = Run(TouchControlsMode.Never);
        var sword = g.Object(ObjectNames.Sword);
        var at = ScreenPoint(g, ObjectNames.AttackButton);
        Pointer(g, at, down: true, touch: false, frames: 2);
        Assert.False(sword.activeSelf);
        // The same point hits nothing at all, so the hidden control doesn't swallow the press
        // either.
        Assert.Null(g.World.Ui.HitTest(g.World.Ui.ScreenToCanvas(at)));
        Lift(g);

        // A new world resets the class-level values shared by all worlds, so the first one is
        // finished with before this one is made.
        var shown = Run(TouchControlsMode.Always);
        Pointer(shown, ScreenPoint(shown, ObjectNames.AttackButton), down: true, touch: false, frames: 2);
        Assert.True(shown.Object(ObjectNames.Sword).activeSelf);
    }

    [Fact]
    public void The_run_keeps_its_own_rules_for_hidden_controls()
    {
        var g = Run(TouchControlsMode.Never, apples: 1);
        Assert.True(g.Object(ObjectNames.AppleButton).activeSelf); // shown by the run, hidden from view
        // At zero apples the run itself switches the control off, and it must do so even while the
        // setting hides it.
        apple_count.count = 0;
        g.Step();
        Assert.False(g.Object(ObjectNames.AppleButton).activeSelf);
        Assert.True(Hidden(g, ObjectNames.Movement));
        Assert.True(g.Object(ObjectNames.Movement).activeSelf);
    }

    [Theory]
    [InlineData(TouchControlsMode.Never, false)]
    [InlineData(TouchControlsMode.Always, true)]
    public void The_apples_in_hand_show_under_the_coins_while_the_apple_control_is_hidden(TouchControlsMode mode, bool tallyHidden)
    {
        var g = Run(mode, apples: 5);
        Assert.Equal(tallyHidden, Hidden(g, ObjectNames.AppleTally));
        Assert.Equal("5", g.Text("AppleTallyCount"));
        // The key is pressed and let go once, which uses one of the five apples. The count must
        // follow in both modes, also where the tally is out of view.
        g.World.Input.SetControl("<Keyboard>/k", 1f);
        g.Step(2);
        g.World.Input.SetControl("<Keyboard>/k", 0f);
        g.Step(2);
        Assert.Equal(4, apple_count.count);
        Assert.Equal("4", g.Text("AppleTallyCount"));
    }

    [Fact]
    public void The_state_dump_is_the_same_whether_the_controls_show_or_not()
    {
        var dump = new StateDump(new StaticsRegistry(SkyknightGame.StateTypes));
        string Play(TouchControlsMode mode)
        {
            var g = Run(mode);
            // Pressed by name and not through a pointer, since a hidden control takes no pointer
            // press and the two runs must get the same input.
            g.World.Ui.Press(ObjectNames.LeftButton);
            g.Step(30);
            g.World.Ui.Release(ObjectNames.LeftButton);
            g.Step(30);
            // The dump is turned to text before the next run starts and resets the shared values.
            return dump.ToJson(g.World);
        }
        Assert.Equal(Play(TouchControlsMode.Always), Play(TouchControlsMode.Never));
    }
}
