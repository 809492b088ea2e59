/*
 * Drives the controls screen as a player would, by clicks, keys and pad buttons, and checks its
 * rows, messages, refusals and the file it writes. Open swaps in bindings kept in the test's own
 * folder before it opens the screen, from the main menu or from a paused run. The tests then pick
 * a row, send a key and compare the actions' paths, the shown names and the saved text. Some also
 * read a player controller made on the same input, to see that the game itself obeys the new keys.
 */
using Skyknight.Platform;
using static Skyknight.Game.Tests.Desktop.Play;

namespace Skyknight.Game.Tests.Desktop;

public sealed class ControlsScreenTests : IDisposable
{
    /// <summary>
    /// A folder for each test instance keeps one test's saved keys from being found by another.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-controls-" + Guid.NewGuid().ToString("N"));

    public ControlsScreenTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The menu with the Controls screen open by keys, its bindings kept in the test's folder.</summary>
    GameWorld Open(string scene = Scenes.Main)
    {
        var g = Scene(scene);
        // This has to come before the screen is opened, so that its changes are saved in the
        // test's folder.
        g.World.Services.Set(new ControlBindings(_folder, KeyBindings.DefaultsOf(g.World), []));
        // In the level the settings are reached through the pause menu, so the intro is played out
        // and the run paused first.
        if (scene == Scenes.Lvl1)
        {
            g.Step(AfterIntro);
            Tap(g, "<Keyboard>/p");
            g.Click(ObjectNames.PauseSettingsButton);
        }
        else g.Click(ObjectNames.SettingsButton);
        g.Step();
        g.Click(ObjectNames.ControlsButton);
        g.Step();
        return g;
    }

    /// <summary>
    /// Reads the paths in force, overrides included, and passes each through its control index so
    /// that different spellings of one control compare equal. Composites are skipped: their parts
    /// carry the keys.
    /// </summary>
    static string[] Paths(GameWorld g, string action) =>
        [.. new Rebinding(g.World).Action(action)!.bindings.Where(b => !b.isComposite).Select(b => InputControls.PathOf(InputControls.IndexOf(b.effectivePath)))];

    string SavedText => File.ReadAllText(Path.Combine(_folder, KeyBindings.FileName));

    [Fact]
    public void Settings_opens_a_row_for_every_action_with_its_keys_and_pad_buttons()
    {
        var g = Open();
        Assert.True(g.Object(ObjectNames.ControlsCanvas).activeSelf);
        Assert.False(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        Assert.Equal("Bind_Move", Focused(g));
        foreach (var (action, _) in KeyNames.Rows) Assert.True(g.Object("Bind_" + action).activeInHierarchy, action);
        // A fixed count, so adding or dropping an action's row makes this test fail until it is
        // brought up to date.
        Assert.Equal(12, KeyNames.Rows.Length);
        Assert.Equal("W A S D, Arrows", g.Text("Bind_MoveKeys"));
        Assert.Equal("Stick, D-pad", g.Text("Bind_MovePad"));
        Assert.Equal("Space, J", g.Text("Bind_AtackKeys"));
        Assert.Equal("X", g.Text("Bind_AtackPad"));
        Assert.Equal("Left Shift", g.Text("Bind_BoostKeys"));
        Assert.Equal("Y", g.Text("Bind_BoostPad"));
        Assert.Equal("M", g.Text("Bind_MuteKeys"));
        Assert.Equal("Sound on / off", g.Text("Bind_MuteTitle"));

        // Escape goes back one screen only and puts the focus on the button that led here, so a
        // player without a mouse keeps their place.
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.ControlsCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        Assert.Equal(ObjectNames.ControlsButton, Focused(g));
    }

    [Fact]
    public void A_row_then_a_key_rebinds_at_once_and_writes_the_file()
    {
        var g = Open();
        // Made before the rebinding, so it shows that a controller already in use takes the new
        // key without being built again.
        var live = new PlayerControler(g.World.Input);
        live.Land.Enable();
        g.Click("Bind_Atack");
        Tap(g, "<Keyboard>/f");
        // The one new key replaces both Space and J, while the pad button is left alone.
        Assert.Equal(["<Keyboard>/f", "<Gamepad>/buttonWest"], Paths(g, "Atack"));
        Assert.Equal("F", g.Text("Bind_AtackKeys"));
        Assert.Contains("Sword is now on F", g.Text("ControlsMessage"), StringComparison.Ordinal);
        Assert.Contains("\"<Keyboard>/f\"", SavedText, StringComparison.Ordinal);
        Assert.True(KeyBindings.TryParse(SavedText, out var saved, out _));
        Assert.Equal(2, saved.Count);

        Down(g, "<Keyboard>/f");
        g.Step();
        Assert.True(live.Land.Atack.triggered);
        Up(g, "<Keyboard>/f");
        g.Step();
        Down(g, "<Keyboard>/space");
        g.Step();
        // Space was a key of this action before, so it must no longer press it.
        Assert.False(live.Land.Atack.IsPressed());
    }

    [Fact]
    public void A_key_another_action_has_is_refused_and_esc_cancels_the_wait_before_it_closes_anything()
    {
        var g = Open();
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal("Bind_Atack", Focused(g));
        Tap(g, "<Keyboard>/enter");
        Assert.Equal("Atack", g.Component<ControlsScreen>("ControlsPanel").WaitingFor);
        Tap(g, "<Keyboard>/k");
        Assert.Contains("K is already used for Throw an apple", g.Text("ControlsMessage"), StringComparison.Ordinal);
        // A refusal does not end the wait: the player can try another key at once without picking
        // the row again.
        Assert.Equal("Atack", g.Component<ControlsScreen>("ControlsPanel").WaitingFor);
        Tap(g, "<Keyboard>/f11");
        Assert.Contains("F11", g.Text("ControlsMessage"), StringComparison.Ordinal);

        // The first Escape only ends the wait, leaving the screen open; the second, below, closes
        // it.
        Tap(g, "<Keyboard>/escape");
        Assert.Null(g.Component<ControlsScreen>("ControlsPanel").WaitingFor);
        Assert.True(g.Object(ObjectNames.ControlsCanvas).activeSelf);
        Assert.Equal(["<Gamepad>/buttonWest", "<Keyboard>/space", "<Keyboard>/j"], Paths(g, "Atack"));
        // Nothing was changed, so refused and cancelled attempts must not create the file.
        Assert.False(File.Exists(Path.Combine(_folder, KeyBindings.FileName)));
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.ControlsCanvas).activeSelf);
    }

    [Fact]
    public void The_pad_picks_a_row_and_gives_it_a_pad_button()
    {
        var g = Open();
        g.World.Input.GamepadConnected = true;
        Tap(g, "<DualShockGamepad>/dpad/down");
        // The focus starts on Move, so two steps down pass Atack and land on apple.
        Tap(g, "<DualShockGamepad>/dpad/down");
        Assert.Equal("Bind_apple", Focused(g));
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Tap(g, "<DualShockGamepad>/buttonNorth"); // Boost's: refused
        // The button that picked the row is also this action's own, and it must not be taken as
        // the new choice. The refused button leaves the paths as they were.
        Assert.Equal(["<Gamepad>/buttonSouth", "<Keyboard>/k"], Paths(g, "apple"));
        Tap(g, "<DualShockGamepad>/leftStickPress");
        // Only the pad's binding was replaced, so the keyboard's K stays; the new button is listed
        // after it.
        Assert.Equal(["<Keyboard>/k", "<Gamepad>/leftStickPress"], Paths(g, "apple"));
        Assert.Equal("L3", g.Text("Bind_applePad"));
        Assert.Equal("K", g.Text("Bind_appleKeys"));
    }

    [Fact]
    public void Flying_takes_four_keys_and_keeps_the_arrows_stick_and_pad()
    {
        var g = Open();
        g.Click("Bind_Move");
        Assert.Contains("key for up", g.Text("ControlsMessage"), StringComparison.Ordinal);
        Tap(g, "<Keyboard>/i");
        // The wait has moved on to the next direction, and a key already given to an earlier one
        // is refused without using up the turn.
        Tap(g, "<Keyboard>/i"); // twice: refused
        Assert.Contains("I is already up", g.Text("ControlsMessage"), StringComparison.Ordinal);
        Tap(g, "<Keyboard>/q"); // Push left's
        Assert.Contains("Push left", g.Text("ControlsMessage"), StringComparison.Ordinal);
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Assert.Contains("takes keys", g.Text("ControlsMessage"), StringComparison.Ordinal);
        // The directions are asked for as up, down, left, right but shown as up, left, down, right
        // like W A S D. So I, B, U, Y typed in turn reads "I U B Y".
        Tap(g, "<Keyboard>/b");
        Tap(g, "<Keyboard>/u");
        Tap(g, "<Keyboard>/y");
        Assert.Equal("I U B Y, Arrows", g.Text("Bind_MoveKeys"));
        Assert.Equal("Stick, D-pad", g.Text("Bind_MovePad"));

        var land = new PlayerControler(g.World.Input).Land;
        land.Enable();
        Down(g, "<Keyboard>/i");
        g.Step();
        // The new up key must give a full step upwards, and W, tried next, must give none.
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), land.Move.ReadValue<System.Numerics.Vector2>());
        Up(g, "<Keyboard>/i");
        Down(g, "<Keyboard>/w");
        g.Step();
        Assert.Equal(System.Numerics.Vector2.Zero, land.Move.ReadValue<System.Numerics.Vector2>());
    }

    [Fact]
    public void Defaults_puts_everything_back_and_says_so_in_the_file()
    {
        var g = Open();
        g.Click("Bind_Boost");
        Tap(g, "<Keyboard>/b");
        Assert.Equal(["<Keyboard>/b", "<Gamepad>/buttonNorth"], Paths(g, "Boost"));
        g.Click("ControlsReset");
        Assert.Equal(["<Keyboard>/leftShift", "<Gamepad>/buttonNorth"], Paths(g, "Boost"));
        Assert.Equal("Left Shift", g.Text("Bind_BoostKeys"));
        // After a reset the file is still there and readable but holds no bindings, so the
        // defaults apply at the next load.
        Assert.True(KeyBindings.TryParse(SavedText, out var saved, out _));
        Assert.Empty(saved);
    }

    [Fact]
    public void Rebinding_from_a_paused_run_takes_the_key_whole_and_the_run_uses_it_after_the_resume()
    {
        var g = Open(Scenes.Lvl1);
        g.Click("Bind_Atack");
        Tap(g, "<Keyboard>/p"); // Pause's own key: refused, and the run stays paused
        // The time scale still at 0 shows that the Pause key was taken by the screen and did not
        // also resume the run.
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.Contains("Pause", g.Text("ControlsMessage"), StringComparison.Ordinal);
        Tap(g, "<Keyboard>/g");
        Assert.False(g.Object(ObjectNames.Sword).activeSelf); // the captured key struck nothing
        Tap(g, "<Keyboard>/escape"); // closes the controls
        Tap(g, "<Keyboard>/escape"); // closes the settings
        // Two Escapes lead back through the controls and the settings to the pause menu, which
        // must still be there to resume from.
        Assert.True(g.Object(ObjectNames.PauseCanvas).activeSelf);
        Tap(g, "<Keyboard>/p");
        Assert.Equal(1f, g.World.Time.timeScale);
        // The same key that struck nothing while it was captured must draw the sword once the run
        // goes on.
        Down(g, "<Keyboard>/g");
        g.Step();
        Assert.True(g.Object(ObjectNames.Sword).activeSelf);
    }
}
