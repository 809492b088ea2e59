using System.Text.Json;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Run;

public class StateTests
{
    static readonly string[] Expected =
    [
        "GameManager.gameover", "IngameScore.score", "health.healthcount", "apple_count.count", "coin_counter.coinscore",
        "MonsterManager.MonsterVal", "MonsterManager.red", "MonsterManager.bomb", "MonsterManager.birdcount",
        "MonsterManager.Monster_count", "MonsterManager.objects_count", "gold_inposition.inpos_gold", "total_gold.total_g",
        "total_gold.dubler", "LeftBtn.move", "RightBtn.move", "attack.move", "hero.boost", "pauseBtn.pauseon",
        "wasp.speed", "red_wsap.speed", "bat.speed", "crate.speed", "dangons.speed", "enemy_moves.speed", "AudioManager.instance",
        "RunRecord.killsAtStart", "RunRecord.seconds", "RunRecord.number", "RunRecord.open",
    ];

    [Fact]
    public void Every_class_level_value_is_in_the_dump_and_a_new_world_starts_from_launch_values()
    {
        wasp.speed = 0f;
        dangons.speed = 3f;
        MonsterManager.Monster_count = 9;
        hero.boost = true;
        RunRecord.open = true;
        var g = new GameWorld(Scenes.Main);
        g.Step();
        var dump = new StateDump(new StaticsRegistry(SkyknightGame.StateTypes));
        var statics = JsonDocument.Parse(dump.ToJson(g.World)).RootElement.GetProperty("statics");
        foreach (var key in Expected) Assert.True(statics.TryGetProperty(key, out _), key);
        Assert.Equal(Expected.Length, statics.EnumerateObject().Count());
        Assert.Equal(-3f, statics.GetProperty("wasp.speed").GetSingle());
        Assert.Equal(-7f, statics.GetProperty("dangons.speed").GetSingle());
        Assert.Equal(0, statics.GetProperty("MonsterManager.Monster_count").GetInt32());
        Assert.False(statics.GetProperty("hero.boost").GetBoolean());
        Assert.False(statics.GetProperty("RunRecord.open").GetBoolean());
        Assert.Equal("AudioManager", statics.GetProperty("AudioManager.instance").GetString());
    }
}
