/*
 * Plays through the menus, pause and results as a player would and checks what is shown, heard and
 * stored. A test builds a GameWorld, through Menu for the main scene or directly for a run or the
 * results, steps it until the scene is up, then clicks controls or sets input values and steps
 * again. Input set through SetControl stays as it is until changed, so a second press needs a
 * release and a step first, which Esc does for the escape key. Times are counted in frames, about
 * sixty to the second.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

public class MenuFlowTests
{
    /// <summary>
    /// Builds the main scene from stored preferences without stepping it, so the caller has to step
    /// before looking at the panels.
    /// </summary>
    static GameWorld Menu(int? agreed = null, int apples = 0, int gold = 0)
    {
        var prefs = new MemoryPrefsBackend();
        var values = new Dictionary<string, int> { [PrefKeys.apples] = apples, [PrefKeys.inpos_gold] = gold };
        // A null leaves the key out altogether, as for a player who has never answered, which
        // differs from a stored 0.
        if (agreed.HasValue) values[PrefKeys.agreed] = agreed.Value;
        prefs.Save(values, new GameLog(null));
        return new GameWorld(Scenes.Main, prefs: prefs);
    }

    /// <summary>
    /// The three cases are no stored answer, a stored 0 and a stored 2: a value other than 1 does
    /// not pass for consent.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_consent_the_panel_shows_and_continuing_first_only_jiggles(int? agreed)
    {
        var g = Menu(agreed);
        g.Step(2);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        Assert.False(g.Object(ObjectNames.Buttons).activeSelf);
        var jiggles = g.Object(ObjectNames.ConsentToggle).GetComponent<Animator>()!;
        // Taken before the click, so that the later comparison shows the refused Continue wrote
        // nothing to the preferences.
        int saves = g.Prefs.SaveCount;
        g.Click(ObjectNames.ConsentContinue);
        Assert.Equal("jiggle", jiggles.lastTrigger);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        Assert.Equal(saves, g.Prefs.SaveCount);

        // The second click does not take the tick back, so Continue then goes through and stores a
        // 1.
        g.Click(ObjectNames.ConsentToggle);
        g.Click(ObjectNames.ConsentToggle); // twice still agrees
        g.Click(ObjectNames.ConsentContinue);
        Assert.Equal(1, g.World.Prefs.GetInt(PrefKeys.agreed));
        Assert.False(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.Buttons).activeSelf);
    }

    /// <summary>
    /// The look and the behaviour are separate: the greyed control still takes clicks, which is how
    /// the row can point the player to the missing tick.
    /// </summary>
    [Fact]
    public void Continue_looks_washed_out_until_the_box_is_ticked_and_still_jiggles_the_row_when_pressed()
    {
        var g = Menu(agreed: 0);
        g.Step(2);
        var face = g.Component<UiImage>(ObjectNames.ConsentContinue);
        // Label and icon are objects of their own, named after the control with a suffix, and fade
        // by alpha while the face changes its colour.
        var label = g.Component<UiText>(ObjectNames.ConsentContinue + "Label");
        var icon = g.Component<UiImage>(ObjectNames.ConsentContinue + "Icon");
        Assert.Equal(PriceCheck.Greyed, face.color);
        Assert.Equal(UsableLook.FadedAlpha, label.color.a, 3);
        Assert.Equal(UsableLook.FadedAlpha, icon.color.a, 3);

        g.Click(ObjectNames.ConsentContinue);
        Assert.Equal("jiggle", g.Component<Animator>(ObjectNames.ConsentToggle).lastTrigger);
        // The refused press must not brighten the control; the tick alone does that.
        Assert.Equal(PriceCheck.Greyed, face.color);

        g.Click(ObjectNames.ConsentToggle);
        Assert.Equal(Color.White, face.color);
        Assert.Equal(1f, label.color.a, 3);
        Assert.Equal(1f, icon.color.a, 3);
    }

    /// <summary>
    /// The same path for the keyboard's and the gamepad's way back, run from a consent not yet
    /// given.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/escape")]
    [InlineData("<Gamepad>/buttonEast")]
    public void Back_over_the_consent_asks_to_quit_and_stay_returns_to_the_consent(string back)
    {
        var g = Menu(agreed: 0);
        g.Step(2);
        Desktop.Play.Tap(g, back);
        Assert.True(g.Object(ObjectNames.QuitCanvas).activeSelf);
        // The question opens above the consent and does not replace it, so both canvases are
        // active at once.
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        // The question is on top: the keys start on "Stay", and back again answers it.
        Assert.Equal(ObjectNames.QuitNo, Desktop.Play.Focused(g));
        Desktop.Play.Tap(g, back);
        Assert.False(g.Object(ObjectNames.QuitCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        Assert.False(g.World.QuitRequested);

        // The second round answers with the Stay control where the first used the back key; both
        // must end on the consent with nothing stored.
        Desktop.Play.Tap(g, back);
        g.Click(ObjectNames.QuitNo, frames: 2);
        Assert.False(g.Object(ObjectNames.QuitCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        Assert.Equal(0, g.World.Prefs.GetInt(PrefKeys.agreed));

        Desktop.Play.Tap(g, back);
        g.Click("QuitYes");
        Assert.True(g.World.QuitRequested);
        // Quitting from the consent is no agreement, so the stored answer is still 0.
        Assert.Equal(0, g.World.Prefs.GetInt(PrefKeys.agreed));
    }

    [Fact]
    public void With_consent_given_the_panel_never_shows_and_nothing_jiggles()
    {
        var g = Menu(agreed: 1);
        g.Step(2);
        Assert.False(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.Buttons).activeSelf);
        // Counts triggers over the animator's life, which also catches a jiggle that has come and
        // gone by now.
        Assert.Equal(0, g.Object(ObjectNames.ConsentToggle).GetComponent<Animator>()!.triggerCount);
    }

    [Fact]
    public void The_loading_bar_fills_in_five_seconds_and_the_run_follows_1_4_seconds_later()
    {
        var g = Menu(agreed: 1);
        g.Step(2);
        g.World.Ui.Press(ObjectNames.PlayButton);
        g.Step();
        Assert.True(g.Object(ObjectNames.LoadingGroup).activeSelf);
        Assert.False(g.Object(ObjectNames.Buttons).activeSelf);
        var bar = g.Component<UiImage>(ObjectNames.LoadingBar);
        // With time stopped, thirty frames must leave the bar empty, which shows that it fills on
        // scaled time. The count below therefore starts from zero.
        g.World.Time.timeScale = 0f;
        g.Step(30);
        Assert.Equal(0f, bar.fillAmount);
        g.World.Time.timeScale = 1f;
        // Five seconds at sixty frames each are 300, with two frames of room either way. The limit
        // of 400 ends the wait if the bar never fills.
        int full = g.StepUntil(() => bar.fillAmount >= 1f, 400);
        Assert.InRange(full, 298, 302);
        Assert.Equal(1f, bar.fillAmount);
        // Counted from the full bar: 1.4 times 60 is 84 frames, and the range leaves a little room
        // for the frames around the change of scene.
        int run = g.StepUntil(() => g.World.SceneName == Scenes.Lvl1, 200);
        Assert.InRange(run, 83, 86); // 1.4 s
    }

    [Fact]
    public void Pause_silences_the_run_music_and_stops_time_and_resume_brings_both_back()
    {
        var g = new GameWorld(Scenes.Lvl1);
        // Gives the run time to get going before the pause is tried.
        g.Step(400);
        // The test compares with this starting count, so pause sounds played earlier would not
        // disturb it.
        int pauses = g.Sound("pause").playCount;
        g.World.Input.SetControl("<Keyboard>/p", 1f);
        g.Step();
        g.Step();
        Assert.Equal(pauses + 1, g.Sound("pause").playCount);
        // The music is silenced but goes on playing, as the next check shows, so a resume does not
        // have to start it again.
        Assert.Equal(0f, g.Heard("m1"));
        Assert.True(g.Sound("m1").isPlaying);
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(g.Object(ObjectNames.PauseCanvas).activeSelf);

        // Pressing again while paused does nothing.
        g.World.Input.SetControl("<Keyboard>/p", 0f);
        // This step lets the game see the key released; without it the next value of 1 would be
        // the same press still held.
        g.Step();
        g.World.Input.SetControl("<Keyboard>/p", 1f);
        g.Step();
        Assert.Equal(pauses + 1, g.Sound("pause").playCount);

        g.Click(ObjectNames.ResumeButton);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, g.Heard("m1"));
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);

        // After a resume the action pauses again.
        g.World.Input.SetControl("<Keyboard>/p", 0f);
        g.Step();
        g.World.Input.SetControl("<Keyboard>/p", 1f);
        g.Step();
        Assert.Equal(0f, g.World.Time.timeScale);
    }

    /// <summary>
    /// Leaves a run while time is stopped and the music silent, then checks that neither state is
    /// carried into the results or the next run.
    /// </summary>
    [Fact]
    public void Ending_a_run_from_the_pause_panel_opens_the_results_and_the_next_run_is_audible()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400);
        g.Click(ObjectNames.PauseButton);
        g.Click(ObjectNames.EndGameButton);
        g.Step();
        Assert.Equal(Scenes.GameOver, g.World.SceneName);
        Assert.Equal(1f, g.World.Time.timeScale);
        // Loads into the same world, so any silence left over from the pause would still be heard
        // here.
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, g.Heard("m1"));
    }

    [Fact]
    public void The_volume_slider_sets_both_music_rows_and_mute_toggles_them()
    {
        var g = Menu(agreed: 1);
        g.Step(2);
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        Assert.Equal("50%", g.Text("VolumeLabel"));
        Assert.Equal(0.5f, g.Heard("mainmusic"));
        // Found by a lookup that includes inactive objects. Setting the value acts at once: the
        // volumes and the label are read without a step.
        g.World.FindIncludingInactive("VolumeSlider")!.GetComponent<UiSlider>()!.value = 0f;
        Assert.Equal(0f, g.Heard("mainmusic"));
        Assert.Equal(0f, g.Heard("m1"));
        Assert.Equal("0%", g.Text("VolumeLabel"));

        var icon = g.Component<UiImage>(ObjectNames.MuteIcon);
        g.Click(ObjectNames.MuteButton);
        // The volume is already 0, so loudness could not tell muted from unmuted; the mute flags
        // are read instead.
        Assert.True(g.Sound("mainmusic").mute && g.Sound("m1").mute);
        Assert.Equal("icon_sound_off", icon.sprite!.name);
        g.Click(ObjectNames.MuteButton);
        Assert.False(g.Sound("mainmusic").mute || g.Sound("m1").mute);
        Assert.Equal("icon_sound_on", icon.sprite!.name);
    }

    /// <summary>
    /// The choice is made in the menu and the run is loaded in the same world, so the volume must
    /// outlive the change of scene and the run's own music must start with it.
    /// </summary>
    [Fact]
    public void A_run_restores_the_volume_the_player_chose()
    {
        var g = Menu(agreed: 1);
        g.Step(2);
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        g.World.FindIncludingInactive("VolumeSlider")!.GetComponent<UiSlider>()!.value = 0.3f;
        g.World.LoadScene(Scenes.Lvl1);
        g.Step(2);
        Assert.Equal(0.3f, g.Heard("m1"));
    }

    [Fact]
    public void Losing_focus_pauses_a_run_and_it_stays_paused()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400);
        g.World.Input.WindowFocused = false;
        g.Step();
        Assert.Equal(0f, g.World.Time.timeScale);
        // Getting the focus back must not resume by itself: ten frames later time still stands and
        // the panel is still open.
        g.World.Input.WindowFocused = true;
        g.Step(10);
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(g.Object(ObjectNames.PauseCanvas).activeSelf);
    }

    [Fact]
    public void Unplugging_the_gamepad_pauses_a_run()
    {
        var g = new GameWorld(Scenes.Lvl1);
        // Connected before the run is stepped, so that the later false is an unplugging and not
        // just a machine without a gamepad.
        g.World.Input.GamepadConnected = true;
        g.Step(400);
        g.World.Input.GamepadConnected = false;
        g.Step();
        Assert.Equal(0f, g.World.Time.timeScale);
    }

    /// <summary>
    /// One key does both: with the run going it opens the pause panel, and with the panel open it
    /// closes it.
    /// </summary>
    [Fact]
    public void Escape_pauses_then_resumes_a_run()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400);
        Esc(g);
        Assert.Equal(0f, g.World.Time.timeScale);
        Esc(g);
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.False(g.Object(ObjectNames.PauseCanvas).activeSelf);
    }

    [Fact]
    public void Escape_closes_an_open_panel_and_otherwise_asks_to_quit_on_the_menu()
    {
        var g = Menu(agreed: 1);
        g.Step(2);
        g.Click(ObjectNames.SettingsButton);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        Esc(g);
        Assert.False(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        // With no panel left open the same key brings up the quit question, and the next press
        // takes that away again without quitting.
        Esc(g);
        Assert.True(g.Object(ObjectNames.QuitCanvas).activeSelf);
        Esc(g);
        Assert.False(g.Object(ObjectNames.QuitCanvas).activeSelf);
        Assert.False(g.World.QuitRequested);
        g.Click(ObjectNames.QuitButton);
        g.Click("QuitYes");
        Assert.True(g.World.QuitRequested);
    }

    /// <summary>
    /// One whole tap of escape: a frame held down, then released for two frames, so that the panel
    /// has changed and the next call counts as a new press.
    /// </summary>
    static void Esc(GameWorld g)
    {
        g.World.Input.SetControl("<Keyboard>/escape", 1f);
        g.Step();
        g.World.Input.SetControl("<Keyboard>/escape", 0f);
        g.Step(2);
    }

    [Fact]
    public void Results_lead_to_a_new_run_or_back_to_the_menu()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.Step(2);
        g.World.Ui.Press(ObjectNames.ReplayButton);
        g.Step(2);
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);

        // Goes back to the results in the same world to try the second way out.
        g.World.LoadScene(Scenes.GameOver);
        g.Step(2);
        g.Click(ObjectNames.MenuButton);
        g.Step();
        Assert.Equal(Scenes.Main, g.World.SceneName);
    }

    [Fact]
    public void A_scene_control_naming_no_scene_leaves_the_current_one()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.Step(2);
        // The component is made by hand, since the controls in the scene name real ones. Calling
        // LoadScene with an unknown name must neither throw nor change the scene.
        var bad = g.World.CreateObject("BadLoader").AddComponent<loadScene>();
        bad.Scene = "nowhere";
        bad.LoadScene();
        g.Step(2);
        Assert.Equal(Scenes.GameOver, g.World.SceneName);
    }

    [Fact]
    public void Self_destroy_with_no_time_goes_next_frame_and_never_while_time_stands_still()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.Step();
        // The quick one keeps the timer it was created with, while the frozen one is given half a
        // second.
        var quick = g.World.CreateObject("Quick").AddComponent<SelfDestroy>();
        var frozen = g.World.CreateObject("Frozen").AddComponent<SelfDestroy>();
        frozen.timer = 0.5f;
        // New components become live in this step, so it has to come before time is stopped.
        g.Step(); // goes live
        g.World.Time.timeScale = 0f;
        g.Step(3);
        // The quick one needs no time to pass and goes although the clock stands; the other waits
        // on scaled time and stays.
        Assert.True(quick.gameObject.isDestroyed);
        Assert.False(frozen.gameObject.isDestroyed);
    }

    [Fact]
    public void Setactive_with_the_same_object_to_show_and_hide_leaves_it_hidden_and_an_empty_sound_warns()
    {
        var g = new GameWorld(Scenes.GameOver);
        g.Step();
        var target = g.World.CreateObject("Target");
        var s = g.World.CreateObject("Toggle").AddComponent<Setactive>();
        s.show = target;
        // One object in both roles shows which action has the last word: it ends up inactive, so
        // hiding wins.
        s.hide = target;
        s.OnPointerDown();
        Assert.False(target.activeSelf);
        // No sound was given to the component; the press still does its work and leaves a warning
        // in the log.
        Assert.True(g.World.Log.Contains("Sound:  not found"));
    }
}
