using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

public class NavigationTests
{
    static void Tap(GameWorld g, string key)
    {
        g.World.Input.SetControl(key, 1f);
        g.Step();
        g.World.Input.SetControl(key, 0f);
        g.Step(2);
    }

    static GameWorld Menu()
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { ["agreed"] = 1 }, new GameLog(null));
        var g = new GameWorld("main", prefs: prefs);
        g.Step(2);
        return g;
    }

    [Fact]
    public void Keys_walk_the_menu_and_open_a_panel_whose_controls_then_take_the_focus()
    {
        var g = Menu();
        Tap(g, "<Keyboard>/enter"); // first press only takes the focus
        Assert.Equal("PlayButton", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<Keyboard>/downArrow");
        Assert.Equal("ShopButton", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<Keyboard>/s");
        Assert.Equal("SettingsButton", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<Keyboard>/enter");
        Assert.True(g.Object("SettingsCanvas").activeSelf);

        // The open panel's controls come first: Enter picks one there, never the button underneath.
        Tap(g, "<Keyboard>/enter");
        Assert.Equal("SettingsCanvas", CanvasName(g.World.Ui.Focused!));
        Assert.Equal("SettingsClose", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<Keyboard>/enter");
        Assert.False(g.Object("SettingsCanvas").activeSelf);
    }

    [Fact]
    public void The_pad_confirms_consent_and_continues_without_a_mouse()
    {
        var g = new GameWorld("main");
        g.Step(2);
        g.World.Input.GamepadConnected = true;
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Assert.Equal("ConsentToggle", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Tap(g, "<DualShockGamepad>/dpad/down");
        Assert.Equal("ConsentContinue", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<DualShockGamepad>/buttonSouth");
        Assert.Equal(1, g.World.Prefs.GetInt("agreed"));
        Assert.True(g.Object("Buttons").activeSelf);
    }

    [Fact]
    public void In_a_run_the_keys_steer_until_the_pause_panel_opens()
    {
        var g = new GameWorld("lvl1");
        g.Step(400);
        Tap(g, "<Keyboard>/enter");
        Assert.Null(g.World.Ui.Focused);
        g.World.Ui.Press("PauseButton");
        g.World.Ui.Release("PauseButton");
        g.Step(2);
        Tap(g, "<Keyboard>/enter");
        Assert.Equal("ResumeButton", g.World.Ui.Focused!.gameObject.name);
        Tap(g, "<Keyboard>/enter");
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.False(g.Object("PauseCanvas").activeSelf);
    }

    static string CanvasName(UiControl c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return t.gameObject.name;
        return "";
    }
}
