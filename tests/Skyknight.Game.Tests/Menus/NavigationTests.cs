/*
 * Drives the interface by keys, gamepad and mouse and checks which control has the focus, which is
 * highlighted and what a press does. Scene, RunAfterIntro, Tap, Down, Up and Focused come from the
 * statically imported Play helpers, while MouseOver places the pointer for the mouse tests. Focus
 * and what is shown of it are separate: Focused is where keys act, ShownFocus and ShownHover are
 * what the player sees, and these depend on whether keys or mouse were used last. One theory
 * borrows the screens of LayoutTests and searches them for controls the arrow keys cannot reach.
 */
using System.Numerics;
using Skyknight.Platform;
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Menus;

public class NavigationTests
{
    [Fact]
    public void A_panel_opened_by_key_has_its_first_control_focused_and_closing_it_gives_the_focus_back()
    {
        var g = Scene(Scenes.Main);
        Assert.Equal(ObjectNames.PlayButton, Focused(g));
        // Arrow keys and the letter keys both move the focus: down goes from Play to Shop, S from
        // Shop to Settings.
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal(ObjectNames.ShopButton, Focused(g));
        Tap(g, "<Keyboard>/s");
        Assert.Equal(ObjectNames.SettingsButton, Focused(g));
        Tap(g, "<Keyboard>/enter");
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        // The focus must have moved into the new panel; which control has it is left open here.
        Assert.Equal(ObjectNames.SettingsCanvas, CanvasName(g.World.Ui.Focused!));

        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        Assert.Equal(ObjectNames.SettingsButton, Focused(g));
        // Two steps up from Settings lead back to Play, which works only if closing the panel put
        // the focus back where it was.
        Tap(g, "<Keyboard>/upArrow");
        Tap(g, "<Keyboard>/upArrow");
        Tap(g, "<Keyboard>/enter"); // one press plays
        Assert.True(g.Object(ObjectNames.LoadingGroup).activeSelf);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_in_whole_steps_of_5_percent()
    {
        var g = Scene(Scenes.Main);
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        var slider = g.Component<UiSlider>("VolumeSlider");
        // Starts the walk with no focus at all; the loop taps down until the volume slider has it,
        // so the slider has to be reachable with that key alone.
        g.World.Ui.ClearFocus();
        while (Focused(g) != "VolumeSlider") Tap(g, "<Keyboard>/downArrow");
        // A value between two steps. The first tap right goes to the next multiple of 0.05, which
        // is 0.5, and not to 0.52; from there the steps are whole.
        slider.value = 0.47f;
        Tap(g, "<Keyboard>/rightArrow");
        Assert.Equal("VolumeSlider", Focused(g));
        Assert.Equal(0.5f, slider.value, 4);
        Tap(g, "<Keyboard>/rightArrow");
        Assert.Equal(0.55f, slider.value, 4);
        // Two taps back, one by arrow and one by letter, take 0.55 to 0.5 and then 0.45. Neither
        // may move the focus off the slider.
        Tap(g, "<Keyboard>/leftArrow");
        Tap(g, "<Keyboard>/a");
        Assert.Equal(0.45f, slider.value, 4);
        Assert.Equal("45%", g.Text("VolumeLabel"));
        Tap(g, "<DualShockGamepad>/dpad/right");
        Assert.Equal(0.5f, slider.value, 4);

        // Held, it runs on (in real time: the menus work while a run is paused).
        Down(g, "<Keyboard>/rightArrow");
        // Ten steps separate 0.5 from the end at 1, more than the single step of a tap, so the
        // held key has to repeat. The value stops at 1 and the focus does not run on to a
        // neighbour.
        g.Step(90);
        Up(g, "<Keyboard>/rightArrow");
        Assert.Equal(1f, slider.value, 4);
        Assert.Equal("VolumeSlider", Focused(g));
    }

    [Fact]
    public void Keys_walk_the_settings_rows_to_the_control_of_the_next_row_or_the_next_column()
    {
        var g = Scene(Scenes.Main);
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        // Opened by a click, yet the first slider has the focus, because no mouse movement came
        // before it.
        Assert.Equal("VolumeSlider", Focused(g));
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal("EffectsSlider", Focused(g));
        Tap(g, "<Keyboard>/downArrow"); // the mute control sits right of the slider's centre, just under it
        Assert.Equal(ObjectNames.MuteButton, Focused(g));
        Tap(g, "<Keyboard>/rightArrow"); // across to the other column, same row
        Assert.Equal("TextScaleToggle", Focused(g));
        Tap(g, "<Keyboard>/leftArrow");
        Assert.Equal(ObjectNames.MuteButton, Focused(g));
        Tap(g, "<Keyboard>/downArrow"); // past the screen section's header
        Assert.Equal("FullscreenToggle", Focused(g));
        Tap(g, "<Keyboard>/downArrow");
        // The first of these two taps lands on the control between the fullscreen toggle and the
        // controls button; the column test names it.
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal(ObjectNames.ControlsButton, Focused(g));
        Tap(g, "<Keyboard>/enter");
        Assert.True(g.Object(ObjectNames.ControlsCanvas).activeSelf);
    }

    /// <summary>
    /// Each row lists one column from top to bottom, and the strings arrive together as one array.
    /// A control added to the settings panel or moved within it has to be added or moved here as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("VolumeSlider", "EffectsSlider", ObjectNames.MuteButton, "FullscreenToggle", "TouchControlsToggle", ObjectNames.ControlsButton)]
    [InlineData("ReduceFlashingToggle", "ShakeAndMotionToggle", "TextScaleToggle", "GameSpeedSlider", "SkipIntroToggle", "SettingsPrivacyButton")]
    public void Down_and_up_walk_each_settings_column_from_end_to_end_and_stop_at_every_control(params string[] column)
    {
        var g = Scene(Scenes.Main);
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        Assert.Equal("VolumeSlider", Focused(g));
        // Opening the panel focuses the left column, so the right one is entered by way of the top
        // corner: up to assist, right to the close control, then down.
        if (column[0] != "VolumeSlider")
        {
            Tap(g, "<Keyboard>/upArrow"); // up to the assist control in the corner
            Assert.Equal(ObjectNames.AssistButton, Focused(g));
            Tap(g, "<Keyboard>/rightArrow");
            Tap(g, "<Keyboard>/downArrow"); // from the close control, down into the right column
        }
        Assert.Equal(column[0], Focused(g));
        // The first entry has just been checked, so the walk begins with the second.
        foreach (var next in column.Skip(1))
        {
            Tap(g, "<Keyboard>/downArrow");
            Assert.Equal(next, Focused(g));
        }
        // The focus is on the last entry now, so the way back skips that one and ends on the
        // first.
        foreach (var previous in column.Reverse().Skip(1))
        {
            Tap(g, "<Keyboard>/upArrow");
            Assert.Equal(previous, Focused(g));
        }
    }

    /// <summary>
    /// One case per screen name, so a failure points at its screen and the others still run.
    /// </summary>
    public static TheoryData<string> Screens => new(LayoutTests.Screens);

    /// <summary>
    /// Searches the screen breadth first. From every control found so far it tries the four
    /// directions and adds whatever new control gets the focus; at the end, usable controls on the
    /// same canvas that were not found are reported together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_of_the_panel_on_top_can_be_reached_with_the_arrow_keys(string screen)
    {
        var g = LayoutTests.Open(screen);
        var ui = g.World.Ui;
        // A move with no direction makes the interface pick its own starting control.
        ui.Navigate(Vector2.Zero);
        if (ui.Focused is not { } start) return; // nothing for keys here (a run's own controls are for the pointer)
        // The canvas of the starting control stands for the panel on top; controls on canvases
        // beneath it are not expected to be reachable.
        var canvas = CanvasOf(start.gameObject);
        var reached = new HashSet<Component> { start };
        var queue = new Queue<Component>([start]);
        Vector2[] ways = [new(0f, 1f), new(0f, -1f), new(-1f, 0f), new(1f, 0f)];
        while (queue.TryDequeue(out var from))
            foreach (var way in ways)
            {
                // Navigate moves the focus, so it is put back on the same control before each of
                // the four tries.
                Assert.True(ui.Focus(from));
                ui.Navigate(way);
                // Add returns false for a control seen before, so each enters the queue once and
                // the search ends.
                if (ui.Focused is { } to && reached.Add(to)) queue.Enqueue(to);
            }
        var missed = new List<string>();
        // Controls marked as not navigable, disabled or hidden are left out, since keys are not
        // meant to find them. Sliders are kept in a list of their own and have no such mark to
        // check.
        foreach (var c in ui.Controls)
            if (c.navigable && c.interactable && c.gameObject.activeInHierarchy && !UiSystem.IsHidden(c.gameObject) && CanvasOf(c.gameObject) == canvas && !reached.Contains(c)) missed.Add(c.gameObject.name);
        foreach (var s in ui.Sliders)
            if (s.interactable && s.gameObject.activeInHierarchy && !UiSystem.IsHidden(s.gameObject) && CanvasOf(s.gameObject) == canvas && !reached.Contains(s)) missed.Add(s.gameObject.name);
        Assert.True(missed.Count == 0, screen + ": keys never reach " + string.Join(", ", missed));
    }

    /// <summary>
    /// The nearest Canvas at or above the object, or null when there is none.
    /// </summary>
    static GameObject? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return t.gameObject;
        return null;
    }

    /// <summary>The mouse over the middle of a shown object, in window pixels.</summary>
    static void MouseOver(GameWorld g, string name, bool down = false, float nudge = 0f)
    {
        var ui = g.World.Ui;
        Assert.True(ui.TryGetBox(g.Object(name), out var box), name + " is not on a canvas");
        // Boxes are in interface units with y growing upwards, the pointer in window pixels with y
        // growing downwards. At a scale of 2 in a window 720 high, a centre at y 100 becomes 720 -
        // 200 = 520. The nudge shifts x by that many pixels.
        var at = new Vector2(box.center.X * ui.Scale + nudge, ui.ScreenSize.Y - box.center.Y * ui.Scale);
        ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = at, Down = down }]);
        // The pointer set above stays in place after this one frame, until the next call changes
        // it.
        g.Step();
    }

    [Theory]
    [InlineData(ObjectNames.AttackButton)]
    [InlineData(ObjectNames.BoostButton)]
    [InlineData(ObjectNames.AppleButton)]
    [InlineData(ObjectNames.PauseButton)]
    public void In_play_the_runs_own_controls_are_not_highlighted_under_the_mouse_and_the_pause_panels_are(string control)
    {
        var g = RunAfterIntro(apples: 3);
        // Forces the touch controls to be shown, since the attack, boost and apple cases need them
        // on screen under the mouse.
        g.Settings.TouchControls = TouchControlsMode.Always;
        g.Step(2);
        Assert.True(g.Object(control).activeInHierarchy && !UiSystem.IsHidden(g.Object(control)), control + " is not shown");
        MouseOver(g, control);
        // In play the control under the mouse is not even taken as hovered; once the pause panel
        // is open, the same kind of movement does give a hover.
        Assert.Null(g.World.Ui.Hovered);
        Tap(g, "<Keyboard>/p");
        Assert.True(g.Object(ObjectNames.PauseCanvas).activeInHierarchy);
        MouseOver(g, ObjectNames.ResumeButton);
        Assert.Equal(ObjectNames.ResumeButton, g.World.Ui.Hovered?.gameObject.name);
    }

    [Fact]
    public void A_mouse_parked_over_End_run_shows_no_hover_while_the_keys_walk_the_pause_panel()
    {
        var g = RunAfterIntro();
        Tap(g, "<Keyboard>/p");
        MouseOver(g, ObjectNames.EndGameButton);
        // A second place three pixels along makes the mouse one that has really moved, which is
        // what gets its hover shown.
        MouseOver(g, ObjectNames.EndGameButton, nudge: 3f);
        Assert.Equal(ObjectNames.EndGameButton, g.World.Ui.ShownHover?.gameObject.name);

        Tap(g, "<Keyboard>/upArrow");
        Tap(g, "<Keyboard>/upArrow");
        Assert.Equal(ObjectNames.ResumeButton, g.World.Ui.ShownFocus?.gameObject.name);
        // The mouse still lies over End run, but the keys were used last, so the focus is shown
        // and the hover is not.
        Assert.Null(g.World.Ui.ShownHover);
    }

    [Fact]
    public void A_click_on_a_menu_control_leaves_no_outline_until_the_keys_are_used_again()
    {
        var g = Scene(Scenes.Main);
        Assert.Equal(ObjectNames.PlayButton, g.World.Ui.ShownFocus?.gameObject.name);
        // Pressed in one frame and released in the next over the same control, which makes a
        // complete click by mouse.
        MouseOver(g, ObjectNames.SettingsButton, down: true);
        MouseOver(g, ObjectNames.SettingsButton);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        g.Click(ObjectNames.SettingsClose);
        g.Step();
        // The control the click landed on has the focus, outlined only once a key moves it.
        Assert.Equal(ObjectNames.SettingsButton, Focused(g));
        Assert.Null(g.World.Ui.ShownFocus);
        // The first key moves from the control that was clicked, Settings, and not from the top of
        // the menu, so it lands on Shop.
        Tap(g, "<Keyboard>/upArrow");
        Assert.Equal(ObjectNames.ShopButton, g.World.Ui.ShownFocus?.gameObject.name);
    }

    [Fact]
    public void A_panel_opened_by_the_mouse_starts_without_a_focus_and_the_first_enter_only_shows_it()
    {
        var g = Scene(Scenes.Main);
        // Two different positions, one frame apart, register as a mouse movement, so the panel
        // below opens as if by mouse.
        g.World.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(10f, 10f) }]);
        g.Step();
        g.World.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(20f, 10f) }]);
        g.Step();
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        Assert.Null(g.World.Ui.Focused);
        // This press only brings a focus into the panel. The panel staying open shows that the key
        // did not also press the control it landed on.
        Tap(g, "<Keyboard>/enter");
        Assert.NotNull(g.World.Ui.Focused);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
    }

    /// <summary>
    /// Starts without a stored answer, so the consent panel is up. South ticks the box, down moves
    /// to Continue, and south again accepts.
    /// </summary>
    [Fact]
    public void The_pad_confirms_consent_and_continues_without_a_mouse()
    {
        var g = new GameWorld(Scenes.Main);
        g.Step(2);
        g.World.Input.GamepadConnected = true;
        Assert.Equal(ObjectNames.ConsentToggle, Focused(g));
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Tap(g, "<DualShockGamepad>/dpad/down");
        Assert.Equal(ObjectNames.ConsentContinue, Focused(g));
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Assert.Equal(1, g.World.Prefs.GetInt(PrefKeys.agreed));
        Assert.True(g.Object(ObjectNames.Buttons).activeSelf);
    }

    [Fact]
    public void In_a_run_the_keys_steer_until_the_pause_panel_opens()
    {
        var g = RunAfterIntro();
        // Enter must not wake the menu navigation while the run is being played, so no control
        // gets the focus.
        Tap(g, "<Keyboard>/enter");
        Assert.Null(g.World.Ui.Focused);
        g.Click(ObjectNames.PauseButton);
        g.Step();
        Assert.Equal(ObjectNames.ResumeButton, Focused(g));
        Tap(g, "<Keyboard>/enter");
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);
    }

    /// <summary>
    /// Tells a fresh opening from a return: reopened by the pause key the panel starts on Resume,
    /// although End run had the focus before, but closing the settings above it gives the focus
    /// back to the control that opened them.
    /// </summary>
    [Fact]
    public void The_pause_panel_opens_on_resume_every_time_wherever_the_focus_was_left()
    {
        var g = RunAfterIntro();
        Tap(g, "<Keyboard>/p");
        Assert.Equal(ObjectNames.ResumeButton, Focused(g));
        Tap(g, "<Keyboard>/downArrow");
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal(ObjectNames.EndGameButton, Focused(g));
        Tap(g, "<Keyboard>/p");
        Tap(g, "<Keyboard>/p");
        Assert.Equal(ObjectNames.ResumeButton, Focused(g));
        Tap(g, "<Keyboard>/downArrow");
        Tap(g, "<Keyboard>/enter"); // settings, over the pause panel
        Tap(g, "<Keyboard>/escape");
        Assert.Equal(ObjectNames.PauseSettingsButton, Focused(g));
    }

    [Fact]
    public void The_quit_question_starts_on_stay_and_esc_answers_it()
    {
        var g = Scene(Scenes.Main);
        Tap(g, "<Keyboard>/escape");
        Assert.True(g.Object(ObjectNames.QuitCanvas).activeSelf);
        // The starting focus is on the harmless answer, so a hasty enter does not quit.
        Assert.Equal(ObjectNames.QuitNo, Focused(g));
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.QuitCanvas).activeSelf);
        Assert.False(g.World.QuitRequested);
    }

    [Fact]
    public void Esc_closes_the_rewarded_advertisement_only_once_its_close_control_shows()
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        // Sets the advertisements up so that one is sure to load, after half a second, and pays
        // out after two seconds.
        g.World.Ads.Settings = new AdSettings { FillRate = 1f, LoadDelaySeconds = 0.5f, RewardSeconds = 2f };
        g.Step(2);
        g.Click(ObjectNames.ShopButton);
        // Half a second is about 30 frames, so 40 are enough for the advertisement to be loaded
        // before the click.
        g.Step(40);
        g.Click(ObjectNames.WatchAdButton);
        Assert.NotNull(g.World.Ads.Showing);
        // Neither key may end the advertisement before its reward is due, nor reach through it and
        // close the shop beneath.
        Tap(g, "<Keyboard>/escape");
        Tap(g, "<Keyboard>/enter");
        Assert.NotNull(g.World.Ads.Showing); // still paying
        Assert.True(g.Object(ObjectNames.ShopCanvas).activeSelf);
        // Two seconds are about 120 frames; ten more bring the close control up for certain, and
        // from then on escape works.
        g.Step(130);
        Assert.True(g.Object(ObjectNames.AdCloseButton).activeSelf);
        Tap(g, "<Keyboard>/escape");
        Assert.Null(g.World.Ads.Showing);
        Assert.True(g.Object(ObjectNames.ShopCanvas).activeSelf); // one panel at a time
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.ShopCanvas).activeSelf);
    }

    /// <summary>
    /// The name of the nearest canvas at or above a component, or an empty string if it lies on
    /// none, so a comparison with an expected name fails plainly instead of throwing.
    /// </summary>
    static string CanvasName(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return t.gameObject.name;
        return "";
    }
}
