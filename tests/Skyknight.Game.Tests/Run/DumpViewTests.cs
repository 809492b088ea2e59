/*
 * Runs real game worlds and compares the JSON state dump with the live objects and static values
 * it describes. Dump takes a fresh snapshot on each call, so a test dumps again after stepping to
 * see a change. The tests cover numbered wasps with their looks, the two health bars with the hurt
 * sound, and the loading bar.
 */
using System.Text.Json;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Run;

/// <summary>The state dump of a real run shows what the player sees: every wasp, the health bar, the sounds.</summary>
public class DumpViewTests
{
    /// <summary>
    /// The returned element does not follow the world; it holds the values of the moment it was
    /// made.
    /// </summary>
    static JsonElement Dump(GameWorld g) =>
        JsonDocument.Parse(new StateDump(new StaticsRegistry(SkyknightGame.StateTypes), PrefKeys.All)
            .ToJson(g.World)).RootElement;

    static List<GameObject> ShownWasps(World w)
    {
        var wasps = new List<GameObject>();
        // Destroyed and hidden wasps are passed over. The list keeps the order of World.Objects,
        // and the first test relies on that order to pair wasps[0] with #1 and wasps[1] with #2.
        foreach (var go in w.Objects)
            if (go.name == EnemySetup.WaspName && go.activeInHierarchy && !go.isDestroyed) wasps.Add(go);
        return wasps;
    }

    static float[] Floats(JsonElement e) => e.EnumerateArray().Select(v => v.GetSingle()).ToArray();

    [Fact]
    public void Two_wasps_alive_are_listed_as_wasp_1_and_wasp_2_with_their_positions_and_looks()
    {
        var g = new GameWorld(Scenes.Lvl1, seed: 3);
        g.StepUntil(() => ShownWasps(g.World).Count == 2, maxFrames: 1200);
        g.Step(30);
        // Taken again after the 30 extra frames, since a wasp could have come or gone since the
        // wait ended.
        var wasps = ShownWasps(g.World);
        Assert.Equal(2, wasps.Count);

        var root = Dump(g);

        var positions = root.GetProperty("positions");
        // With two alive the plain name must be gone, because both carry a number, and the
        // numbering must stop at #2.
        Assert.False(positions.TryGetProperty(EnemySetup.WaspName, out _));
        Assert.False(positions.TryGetProperty(EnemySetup.WaspName + "#3", out _));
        for (int i = 0; i < 2; i++)
        {
            var p = wasps[i].transform.position;
            Assert.Equal([p.X, p.Y, p.Z], Floats(positions.GetProperty(EnemySetup.WaspName + "#" + (i + 1))));
            var look = root.GetProperty("looks").GetProperty(EnemySetup.WaspName + "#" + (i + 1));
            Assert.Equal("fly", look.GetProperty("animator").GetString());
            // No flash yet, as nothing has hit these wasps.
            Assert.Equal(0, look.GetProperty("flash").GetProperty("count").GetInt32());
        }
        Assert.Equal(2, root.GetProperty("objects").GetProperty("byName").GetProperty(EnemySetup.WaspName).GetInt32());
        // The run's camera and its music are there too.
        Assert.Equal(2, Floats(root.GetProperty("camera").GetProperty("size")).Length);
        // One start means the music was not begun again while the run went on.
        Assert.Equal(1, root.GetProperty("sounds").GetProperty("m1").GetProperty("starts").GetInt32());
    }

    [Fact]
    public void The_health_bar_fill_falls_when_a_bomb_hits_the_hero_and_the_trailing_bar_follows()
    {
        var g = new GameWorld(Scenes.Lvl1, seed: 3);
        // The bar shows once the intro is over.
        g.StepUntil(() => g.Object(ObjectNames.HealthBar).activeInHierarchy, maxFrames: 1200);
        g.Step(10);
        var fills = Dump(g).GetProperty("fills");
        float before = fills.GetProperty("HealthBar").GetSingle();
        Assert.Equal(health.healthcount, before);
        // The bomb takes 0.3, so there must be more than that left for the full drop to show in
        // the bar.
        Assert.True(before > 0.3f, "the hero is still in good health");
        Assert.Equal(before, fills.GetProperty("HealthTrail").GetSingle(), 2);
        // A baseline, so that a hurt sound played earlier in the run does not matter; only one
        // more start is expected.
        int hurtBefore = Dump(g).GetProperty("sounds").GetProperty("player_hurt").GetProperty("starts").GetInt32();

        // A bomb dropped right on the hero: the physics reports the contact, the hero's own handling hurts it.
        var spawner = g.World.FindObjectOfType<MonsterManager>()!;
        // Cloned from the spawner's own bomb template, so the test uses the same bomb the game
        // drops.
        g.World.Instantiate(spawner.bombat!, g.Object(ObjectNames.Hero).transform.position);
        // Stops on the first frame with less health; the one frame after it gives the bar its turn
        // to take the new value.
        g.StepUntil(() => health.healthcount < before, maxFrames: 30);
        g.Step();

        var root = Dump(g);
        fills = root.GetProperty("fills");
        Assert.Equal(before - 0.3f, fills.GetProperty("HealthBar").GetSingle(), 4);
        Assert.Equal(health.healthcount, fills.GetProperty("HealthBar").GetSingle());
        float trail = fills.GetProperty("HealthTrail").GetSingle();
        // Both ends are allowed, because the trailing bar may not have moved yet. That it does
        // fall is checked 60 frames later.
        Assert.InRange(trail, before - 0.3f, before);
        Assert.Equal(hurtBefore + 1, root.GetProperty("sounds").GetProperty("player_hurt").GetProperty("starts").GetInt32());

        g.Step(60);
        Assert.True(Dump(g).GetProperty("fills").GetProperty("HealthTrail").GetSingle() < trail);
    }

    [Fact]
    public void The_loading_bar_is_in_the_dump_once_shown_and_its_fill_rises()
    {
        var prefs = new MemoryPrefsBackend();
        // The agreement is stored before the world is built, so the title finds it there from the
        // start.
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        g.Step(2);
        // A hidden bar has no entry at all, rather than one with a fill of 0.
        Assert.False(Dump(g).GetProperty("fills").TryGetProperty("LoadingBar", out _));

        g.World.Ui.Press(ObjectNames.PlayButton);
        g.Step(60);
        float early = Dump(g).GetProperty("fills").GetProperty("LoadingBar").GetSingle();
        g.Step(60);
        float later = Dump(g).GetProperty("fills").GetProperty("LoadingBar").GetSingle();

        Assert.InRange(early, 0.1f, 0.3f);
        Assert.True(later > early, $"{later} after {early}");
    }
}
