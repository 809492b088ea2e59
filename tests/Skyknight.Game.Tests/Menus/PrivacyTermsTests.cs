/*
 * Drives the privacy terms through a simulated game and checks their wording, wrapping, scrolling
 * and place above the panels that open them. Most tests start a world, click the button that opens
 * the terms, step once, and then read the ScrollingText found in the world or the drawn text by
 * object name. A key press is a control value set to 1, one or more steps, the value set back to 0
 * and another step. The tests of pure wording and wrapping call PrivacyTerms directly and need no
 * world.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

public class PrivacyTermsTests
{
    /// <summary>
    /// Absolute paths, unlike the "~/" ones the terms show without folders, so finding them in the
    /// text proves that the given folders were used.
    /// </summary>
    static readonly PlayerFolders Folders = new("/home/pat/.local/share/skyknight", "/home/pat/.config/skyknight", "/home/pat/.cache/skyknight");

    /// <summary>A first launch: the consent panel is up.</summary>
    static GameWorld FirstLaunch(PlayerFolders? folders = null)
    {
        // No preferences are passed in, so no consent is stored and the choice is still open.
        var g = new GameWorld(Scenes.Main, folders: folders);
        g.Step(2);
        return g;
    }

    static void Tap(GameWorld g, string path, int hold = 1)
    {
        g.World.Input.SetControl(path, 1f);
        g.Step(hold);
        g.World.Input.SetControl(path, 0f);
        // The step after the release lets the game see the control up. Without it two taps of the
        // same key would run together into one long hold.
        g.Step();
    }

    static string AllText(ScrollingText s)
    {
        var lines = new List<string>();
        for (int top = 0; top <= s.maxTop; top++)
        {
            s.ScrollTo(top);
            lines.Add(s.view!.text.Split('\n')[0]);
        }
        // The view now stands at maxTop and its first line is already in the list, hence the Skip.
        // The text stays scrolled to the end when this returns.
        lines.AddRange(s.view!.text.Split('\n').Skip(1));
        return string.Join("\n", lines);
    }

    [Fact]
    public void The_consent_panel_opens_the_terms_above_it_and_closing_them_leaves_the_choice_open()
    {
        var g = FirstLaunch(Folders);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        Assert.True(g.Object(ObjectNames.PrivacyTermsCanvas).activeSelf);
        // Strictly greater, because both canvases are active at the same time and the terms have
        // to come out on top.
        Assert.True(g.Component<Canvas>(ObjectNames.PrivacyTermsCanvas).sortingOrder > g.Component<Canvas>(ObjectNames.PrivacyCanvas).sortingOrder);
        Assert.Equal(PrivacyTerms.Title, g.Text("PrivacyTermsTitle"));

        g.Click("PrivacyTermsClose");
        Assert.False(g.Object(ObjectNames.PrivacyTermsCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        // Reading the terms must not count as consent, which is stored as 1.
        Assert.NotEqual(1, g.World.Prefs.GetInt(PrefKeys.agreed));
    }

    [Fact]
    public void The_terms_say_what_is_kept_where_that_the_advertisements_collect_nothing_and_how_to_delete_it()
    {
        var g = FirstLaunch(Folders);
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        // Joining the wrapped lines with spaces lets a phrase match even where it runs over a line
        // end. A folder broken inside its path would gain a space and not match, so these paths
        // have to fit on one line.
        string text = AllText(g.World.FindObjectOfType<ScrollingText>()!).Replace("\n", " ", StringComparison.Ordinal);
        foreach (var folder in new[] { Folders.Data!, Folders.Config!, Folders.Cache! })
            Assert.Contains(folder, text);
        Assert.Contains("gold", text);
        Assert.Contains(PrefKeys.apples, text);
        Assert.Contains("collect nothing", text);
        Assert.Contains("delete the three folders", text);
    }

    [Fact]
    public void The_terms_name_every_file_the_game_keeps_about_the_player()
    {
        // The file names below come mostly from the constants of the classes that own them, so a
        // file renamed there has to appear under its new name in the terms too.
        string text = PrivacyTerms.Text(Folders).Replace("\n", " ", StringComparison.Ordinal);
        // The best runs carry dates and the replays carry every press: a player must be told of both.
        foreach (var file in new[] { FilePrefsBackend.FileName, BestScores.DocumentName, "replays", SettingsFile.FileName, "window.json", KeyBindings.FileName })
            Assert.Contains(file, text);
    }

    [Theory]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    public void At_a_larger_text_size_the_terms_show_fewer_shorter_lines_and_still_all_of_the_text(float scale)
    {
        var g = FirstLaunch(Folders);
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        var s = g.World.FindObjectOfType<ScrollingText>()!;
        // The reference text at scale 1, compared again at the end. AllText leaves the window at
        // its last line, so the change of scale is met while scrolled down.
        string all = AllText(s);
        Assert.Equal(PrivacyTerms.VisibleLines, g.Text("PrivacyTermsText").Split('\n').Length);

        // So that the interface can draw them larger by the same share in the same box.
        g.World.Ui.textScale = scale;
        g.Step();
        // The cast rounds down, so a line that would fit only in part is not counted. If
        // VisibleLines were 20, a scale of 1.25 would leave 16 lines and 1.5 would leave 13.
        Assert.Equal((int)(PrivacyTerms.VisibleLines / scale), s.visibleLines);
        Assert.Equal(s.visibleLines, g.Text("PrivacyTermsText").Split('\n').Length);
        string larger = AllText(s);
        Assert.All(larger.Split('\n'), l => Assert.True(l.Length <= (int)(PrivacyTerms.LineLength / scale), "'" + l + "'"));
        // Wrapping at another width moves the line breaks, so only the other characters and their
        // order are compared.
        string Squash(string t) => string.Concat(t.Where(c => !char.IsWhiteSpace(c)));
        Assert.Equal(Squash(all), Squash(larger));

        g.World.Ui.textScale = 1f;
        g.Step();
        Assert.Equal(PrivacyTerms.VisibleLines, s.visibleLines);
        // Back at scale 1 the line breaks themselves must match too, so this comparison keeps the
        // whitespace.
        Assert.Equal(all, AllText(s));
    }

    [Fact]
    public void Without_known_folders_the_terms_name_the_usual_places()
    {
        string text = PrivacyTerms.Text(null);
        Assert.Contains("~/.local/share/skyknight", text);
        Assert.Contains("~/.config/skyknight", text);
        Assert.Contains("~/.cache/skyknight", text);
    }

    [Fact]
    public void The_wheel_the_keys_and_the_pad_scroll_the_terms_within_their_ends()
    {
        var g = FirstLaunch(Folders);
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        var s = g.World.FindObjectOfType<ScrollingText>()!;
        Assert.True(s.maxTop > 3, "the terms should be longer than their window");
        Assert.Equal(0, s.top);
        string first = g.Text("PrivacyTermsText");
        Assert.Equal(PrivacyTermsPanel.VisibleLines, first.Split('\n').Length);

        g.World.Ui.AddScroll(-1f); // towards the player: further down
        g.Step();
        Assert.Equal(ScrollingText.WheelLines, s.top);
        Assert.NotEqual(first, g.Text("PrivacyTermsText"));
        // Five notches up are more than the one notch just scrolled down, so this also checks that
        // the top stops at 0.
        g.World.Ui.AddScroll(5f);
        g.Step();
        Assert.Equal(0, s.top);

        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal(1, s.top);
        Tap(g, "<DualShockGamepad>/dpad/down");
        Assert.Equal(2, s.top);
        Tap(g, "<Keyboard>/upArrow");
        Assert.Equal(1, s.top);
        Tap(g, "<Keyboard>/pageDown");
        Assert.Equal(1 + PrivacyTermsPanel.VisibleLines - 1, s.top);
        Tap(g, "<Keyboard>/end");
        Assert.Equal(s.maxTop, s.top);
        // One more press at the end must change nothing; the same is checked at the start after
        // Home.
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal(s.maxTop, s.top);
        Tap(g, "<Keyboard>/home");
        Assert.Equal(0, s.top);
        Tap(g, "<Keyboard>/upArrow");
        Assert.Equal(0, s.top);
    }

    [Fact]
    public void A_held_key_or_stick_keeps_scrolling_after_a_short_wait()
    {
        var g = FirstLaunch(Folders);
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        var s = g.World.FindObjectOfType<ScrollingText>()!;
        g.World.Input.SetControl("<DualShockGamepad>/leftStick/y", -1f);
        g.Step(15); // a quarter of a second: one line only
        Assert.Equal(1, s.top);
        // Now 45 steps in all: the repeat has set in and must have passed several lines.
        g.Step(30);
        Assert.True(s.top > 3);
        g.World.Input.SetControl("<DualShockGamepad>/leftStick/y", 0f);
        g.Step();
        // Taken after the step that sees the stick released, so a line moved in that step is not
        // mistaken for scrolling that goes on.
        int stopped = s.top;
        g.Step(30);
        Assert.Equal(stopped, s.top);
    }

    [Fact]
    public void The_scroll_bar_follows_the_text_and_reopened_terms_start_at_the_top()
    {
        var g = FirstLaunch(Folders);
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        var s = g.World.FindObjectOfType<ScrollingText>()!;
        var thumb = g.Component<UiRect>("PrivacyTermsThumb");
        var track = g.Component<UiRect>("PrivacyTermsTrack");
        float atTop = thumb.anchoredPosition.Y;
        // The thumb's travel is the track's height less its own, centred on 0. A track of 200 with
        // a thumb of 40 would put it at 80 for the top and -80 for the end.
        Assert.Equal((track.sizeDelta.Y - thumb.sizeDelta.Y) * 0.5f, atTop, 2);
        Tap(g, "<Keyboard>/end");
        Assert.Equal(-(track.sizeDelta.Y - thumb.sizeDelta.Y) * 0.5f, thumb.anchoredPosition.Y, 2);

        g.Click("PrivacyTermsClose");
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        // This s was found before the terms were closed, so the check relies on the same
        // ScrollingText serving both openings.
        Assert.Equal(0, s.top);
        Assert.Equal(atTop, thumb.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Escape_closes_the_terms_first_and_then_nothing_else_on_the_consent_panel()
    {
        var g = FirstLaunch();
        g.Click(ObjectNames.PrivacyTermsButton);
        g.Step();
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.PrivacyTermsCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.PrivacyCanvas).activeSelf);
        // One press of Escape closes one layer; it must not go on to bring up the quit question.
        Assert.False(g.Object(ObjectNames.QuitCanvas).activeSelf);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(PrivacyTerms.LineLength)]
    public void Wrapping_keeps_every_word_and_no_line_is_longer_than_asked(int length)
    {
        // The path has 91 characters and no space, so at a length of 20 Wrap has to break inside
        // it. The two null folders show that a folder may be missing on its own.
        string text = PrivacyTerms.Text(new PlayerFolders("/a/very/long/folder/path/that/goes/on/and/on/and/on/and/on/and/still/on/some/more/skyknight", null, null));
        var lines = PrivacyTerms.Wrap(text, length);
        Assert.All(lines, l => Assert.True(l.Length <= length, "'" + l + "'"));
        string Squash(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
        Assert.Equal(Squash(text), Squash(string.Concat(lines)));
        // A path breaks after a slash, which stays at the end of its line. "/a/very/long/folder/"
        // has exactly 20 characters and would just fit.
        Assert.Contains(lines, l => l.EndsWith('/'));
    }

    [Fact]
    public void The_settings_open_the_same_terms_over_them_and_closing_them_leaves_the_settings_open()
    {
        var prefs = new MemoryPrefsBackend();
        // Consent stored before the world is built keeps the consent panel from standing in front
        // of the menu.
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs, folders: Folders);
        g.Step(2);
        g.Click(ObjectNames.SettingsButton);
        g.Step();
        g.Click("SettingsPrivacyButton");
        g.Step();
        Assert.True(g.Object(ObjectNames.PrivacyTermsCanvas).activeSelf);
        Assert.True(g.Component<Canvas>(ObjectNames.PrivacyTermsCanvas).sortingOrder > g.Component<Canvas>(ObjectNames.SettingsCanvas).sortingOrder);
        // The consent panel and the settings both open the terms, yet the world may hold only one
        // canvas for them.
        Assert.Single(g.World.Objects, o => o.name == ObjectNames.PrivacyTermsCanvas);
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.PrivacyTermsCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
    }

    [Fact]
    public void In_a_paused_run_the_settings_terms_scroll_with_time_standing_still()
    {
        var g = new GameWorld(Scenes.Lvl1, folders: Folders);
        g.Step(400);
        g.World.Ui.Press(ObjectNames.PauseButton);
        g.World.Ui.Release(ObjectNames.PauseButton);
        g.Step(2);
        // Proves that the pause took hold, since the scrolling below means nothing if time still
        // runs.
        Assert.Equal(0f, g.World.Time.timeScale);
        g.Click(ObjectNames.PauseSettingsButton);
        g.Step();
        g.Click("SettingsPrivacyButton");
        g.Step();
        Assert.True(g.Component<Canvas>(ObjectNames.PrivacyTermsCanvas).sortingOrder > g.Component<Canvas>(ObjectNames.SettingsCanvas).sortingOrder);
        var s = g.World.FindObjectOfType<ScrollingText>()!;
        g.World.Input.SetControl("<Keyboard>/downArrow", 1f);
        g.Step(45);
        g.World.Input.SetControl("<Keyboard>/downArrow", 0f);
        g.Step();
        Assert.True(s.top > 3);
        Tap(g, "<Keyboard>/escape");
        Assert.False(g.Object(ObjectNames.PrivacyTermsCanvas).activeSelf);
        Assert.True(g.Object(ObjectNames.SettingsCanvas).activeSelf);
        // Closing the terms must not set the paused run going again.
        Assert.Equal(0f, g.World.Time.timeScale);
    }
}
