/*
 * Checks the accessibility settings along their whole path: from the rows of the Settings panel,
 * through PlayerSettings and its stored text, to the graphics, the UI and the camera of a new
 * world. The first test clicks the rows and shares one MemorySettingsStore between two worlds, so
 * that the second stands for the next launch. The format tests call SettingsFormat directly,
 * without a world. A change reaches the store only after a delay, so Settle must run before the
 * stored text is read.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Access;

/// <summary>The accessibility rows of Settings: each change shows at once, is kept, and comes back at the next launch.</summary>
public class AccessSettingsTests
{
    static MemoryPrefsBackend Agreed()
    {
        // The agreed flag is stored before the world is built, so the menu opens as for a player
        // who has already agreed.
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        return prefs;
    }

    static GameWorld Menu(MemorySettingsStore? store = null)
    {
        var g = new GameWorld(Scenes.Main, prefs: Agreed(), settings: store);
        g.Step(2);
        return g;
    }

    /// <summary>
    /// The cast drops any fraction of a frame, so two more frames are added to get past the save
    /// delay.
    /// </summary>
    static void Settle(GameWorld g) => g.Step((int)(SettingsKeeper.SaveDelaySeconds / GameWorld.Dt) + 2);

    [Fact]
    public void The_rows_change_the_engine_at_once_and_come_back_at_the_next_launch()
    {
        var store = new MemorySettingsStore();
        var g = Menu(store);
        Clicks.Click(g, ObjectNames.SettingsButton);
        Assert.Equal("checkbox_off", g.Component<UiImage>("ReduceFlashingBox").sprite!.name);
        Assert.Equal("100%", g.Text("TextScaleToggleLabel"));
        Assert.Equal("100%", g.Text("GameSpeedLabel"));

        Clicks.Click(g, "ReduceFlashingToggle");
        Clicks.Click(g, "ShakeAndMotionToggle");
        Clicks.Click(g, "TextScaleToggle");
        // Two clicks go two steps up, from 100% through 125% to 150%.
        Clicks.Click(g, "TextScaleToggle");
        // 0.62 lies between two 5% steps and goes to the nearer, 0.6. The slider's own value is
        // written back too, which is why it is read again below.
        g.Component<UiSlider>("GameSpeedSlider").value = 0.62f;
        g.Step();

        Assert.True(g.World.Graphics.reduceFlashing);
        Assert.True(g.World.Graphics.reduceMotion);
        Assert.Equal(1.5f, g.World.Ui.textScale);
        Assert.Equal("checkbox_on", g.Component<UiImage>("ReduceFlashingBox").sprite!.name);
        Assert.Equal("checkbox_on", g.Component<UiImage>("ShakeAndMotionBox").sprite!.name);
        Assert.Equal("150%", g.Text("TextScaleToggleLabel"));
        Assert.Equal("60%", g.Text("GameSpeedLabel"));
        Assert.Equal(0.6f, g.Component<UiSlider>("GameSpeedSlider").value, 4);
        // The engine has already changed by now, but the store is written only once the save delay
        // has run out.
        Settle(g);
        Assert.Contains("\"reduceFlashing\": true", store.Text, StringComparison.Ordinal);
        Assert.Contains("\"textScale\": 1.5", store.Text, StringComparison.Ordinal);
        Assert.Contains("\"gameSpeed\": 0.6", store.Text, StringComparison.Ordinal);

        // The next launch has them before its first frame.
        var next = new GameWorld(Scenes.Main, prefs: Agreed(), settings: store);
        // No Step has run on this world yet, so these values can only have been applied while it
        // was being built.
        Assert.True(next.World.Graphics.reduceFlashing);
        Assert.True(next.World.Graphics.reduceMotion);
        Assert.Equal(1.5f, next.World.Ui.textScale);
        Assert.Equal(0.6f, next.Settings.GameSpeed, 4);
        next.Step(2);
        Clicks.Click(next, ObjectNames.SettingsButton);
        Assert.Equal("60%", next.Text("GameSpeedLabel"));
        Assert.Equal("150%", next.Text("TextScaleToggleLabel"));
        Assert.Equal("60%", next.Text("GameSpeedLabel"));

        // Text size goes round: 150% is followed by 100%.
        Clicks.Click(next, "TextScaleToggle");
        Assert.Equal(1f, next.World.Ui.textScale);
        Assert.Equal("100%", next.Text("TextScaleToggleLabel"));
    }

    [Fact]
    public void The_settings_file_keeps_the_four_and_a_file_without_them_gives_the_defaults()
    {
        var s = new PlayerSettings { ReduceFlashing = true, ReduceMotion = true, TextScale = 1.25f, GameSpeed = 0.55f };
        var reading = SettingsFormat.Read(SettingsFormat.Write(s));
        Assert.True(reading.Clean, reading.Problem);
        var back = reading.Settings;
        Assert.Equal((true, true, 1.25f), (back.ReduceFlashing, back.ReduceMotion, back.TextScale));
        Assert.Equal(0.55f, back.GameSpeed, 4);

        // A missing key counts as no problem: the reading stays clean and the property keeps its
        // default.
        var older = SettingsFormat.Read("{\"format\": 1, \"musicVolume\": 0.3}");
        Assert.True(older.Clean);
        var old = older.Settings;
        Assert.Equal((false, false, 1f, 1f), (old.ReduceFlashing, old.ReduceMotion, old.TextScale, old.GameSpeed));
    }

    [Theory]
    [InlineData("\"textScale\": 3")]
    [InlineData("\"textScale\": 0.5")]
    [InlineData("\"textScale\": \"big\"")]
    [InlineData("\"gameSpeed\": 0.2")]
    [InlineData("\"gameSpeed\": 2")]
    [InlineData("\"reduceFlashing\": \"yes\"")]
    [InlineData("\"reduceMotion\": 1")]
    public void A_wrong_value_is_named_and_left_at_its_default_and_the_rest_is_kept(string entry)
    {
        var reading = SettingsFormat.Read("{\"format\": 1, \"musicVolume\": 0.3, " + entry + "}");
        // Problem stays null because the file as a whole could be read; a single wrong value is
        // reported through BadValues instead.
        Assert.Null(reading.Problem);
        // Splitting at the quotes gives an empty piece first and the key second, so "textScale": 3
        // yields textScale. The comparison also fails if a further key is reported.
        Assert.Equal([entry.Split('"')[1]], reading.BadValues.Keys);
        var s = reading.Settings;
        Assert.Equal((1f, 1f, false, false), (s.GameSpeed, s.TextScale, s.ReduceFlashing, s.ReduceMotion));
        Assert.Equal(0.3f, s.MusicVolume, 3);
    }

    /// <summary>
    /// The steps are 1, 1.25 and 1.5. For example, 1.1 is 0.1 away from 1 but 0.15 away from 1.25,
    /// so it goes down, while 1.4 is nearer to 1.5 and goes up.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 1f)]
    [InlineData(1.2f, 1.25f)]
    [InlineData(1.4f, 1.5f)]
    public void A_text_size_between_the_steps_goes_to_the_nearest(float asked, float kept) =>
        Assert.Equal(kept, new PlayerSettings { TextScale = asked }.TextScale);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_motion_reduced_a_run_opens_wide_without_the_pull_back_and_nothing_shakes(bool reduce)
    {
        // The setting goes in as stored text before the world is built, so it already holds in the
        // run's first frame, where the opening view is decided.
        var store = new MemorySettingsStore(SettingsFormat.Write(new PlayerSettings { ReduceMotion = reduce }));
        var g = new GameWorld(Scenes.Lvl1, settings: store);
        g.Step();
        var sizer = g.World.FindObjectOfType<ViewportSizer>()!;
        if (reduce) Assert.True(sizer.size > GameManager.WideView, "size " + sizer.size);
        else Assert.True(sizer.size < 7f, "size " + sizer.size);
        // Both cases must end in the same narrow range: the setting removes the movement of the
        // view, not its final width.
        g.Step(300);
        Assert.InRange(sizer.size, GameManager.WideView, GameManager.WideView + 0.2f);

        var hero = g.Object(ObjectNames.Hero);
        hero.GetComponent<Animator>()!.SetTrigger("hurt");
        float most = 0f;
        for (int i = 0; i < 15; i++)
        {
            g.Step();
            // The largest offset over 15 frames is kept, because a shake may pass through zero in
            // any one of them.
            most = MathF.Max(most, MathF.Abs(hero.GetComponent<SpriteRenderer>()!.animOffset.X));
        }
        if (reduce) Assert.Equal(0f, most);
        else Assert.True(most > 0.02f, "the hurt did not shake: " + most);
        Assert.Equal("hurt", hero.GetComponent<Animator>()!.currentState); // the hurt pose itself stays
    }
}
