namespace Skyknight.Game;

/// <summary>
/// The one place that knows every class-level value and puts it back to its launch value. A world
/// calls it when it is created, so each world (and each test) starts as a fresh launch would.
/// </summary>
public static class GameState
{
    /// <summary>Every class that holds class-level values of the shared run state.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(GameManager), typeof(IngameScore), typeof(health), typeof(apple_count), typeof(coin_counter),
        typeof(MonsterManager), typeof(gold_inposition), typeof(total_gold),
        typeof(LeftBtn), typeof(RightBtn), typeof(attack), typeof(hero), typeof(pauseBtn),
        typeof(wasp), typeof(red_wsap), typeof(bat), typeof(crate), typeof(dangons), typeof(enemy_moves),
        typeof(AudioManager),
    ];

    public static void ResetAll()
    {
        // Run progress.
        GameManager.gameover = false;
        IngameScore.score = 0f;
        health.healthcount = 0f;
        apple_count.count = 0;
        coin_counter.coinscore = 0;

        // Spawner counters.
        MonsterManager.MonsterVal = 0;
        MonsterManager.red = 0;
        MonsterManager.bomb = 0;
        MonsterManager.birdcount = 0;
        MonsterManager.Monster_count = 0;
        MonsterManager.objects_count = 0;

        // Gold and results.
        gold_inposition.inpos_gold = 0;
        total_gold.total_g = 0;
        total_gold.dubler = 0;

        // Control flags.
        LeftBtn.move = false;
        RightBtn.move = false;
        attack.move = false;
        hero.boost = false;
        pauseBtn.pauseon = false;

        // Speeds shared by every object of a kind (the class initialisers' values).
        wasp.speed = -3f;
        red_wsap.speed = -3f;
        bat.speed = 0f;
        crate.speed = -3f;
        dangons.speed = -7f;
        enemy_moves.speed = -3f;

        // Sound manager.
        AudioManager.instance = null;
    }
}
