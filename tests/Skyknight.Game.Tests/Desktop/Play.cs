using Skyknight.Platform;

namespace Skyknight.Game.Tests.Desktop;

/// <summary>Keys pressed on a seeded game world, as a desktop player presses them.</summary>
internal static class Play
{
    /// <summary>Frames until a run's intro is over and its controls are shown.</summary>
    public const int AfterIntro = 400;

    public static GameWorld Scene(string scene, int apples = 0)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1, [PrefKeys.apples] = apples }, new GameLog(null));
        var g = new GameWorld(scene, prefs: prefs);
        g.Step(2);
        return g;
    }

    public static GameWorld RunAfterIntro(int apples = 0)
    {
        var g = Scene(Scenes.Lvl1, apples);
        g.Step(AfterIntro);
        return g;
    }

    public static void Down(GameWorld g, params string[] keys)
    {
        foreach (var k in keys) Assert.True(g.World.Input.SetControl(k, 1f), k);
    }

    public static void Up(GameWorld g, params string[] keys)
    {
        foreach (var k in keys) Assert.True(g.World.Input.SetControl(k, 0f), k);
    }

    /// <summary>Down for a frame, up for a frame.</summary>
    public static void Tap(GameWorld g, string key)
    {
        Down(g, key);
        g.Step();
        Up(g, key);
        g.Step();
    }

    public static string? Focused(GameWorld g) => g.World.Ui.Focused?.gameObject.name;
}
