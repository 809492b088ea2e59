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

/// <summary>
/// Every class-level value as it is now, to put back later: a second world (a replay watched in the
/// window) starts from launch values and plays on its own, then the run it interrupted goes on.
/// Everything else a world holds is its own; these are shared by the whole process, so they are
/// the one thing a second world has to give back.
/// </summary>
public sealed class GameStateSnapshot
{
    bool _gameover;
    float _score, _healthcount;
    int _apples, _coinscore;
    int _monsterVal, _red, _bomb, _birdcount, _monsterCount, _objectsCount;
    int _inposGold, _totalG, _dubler;
    bool _leftMove, _rightMove, _attackMove, _boost, _pauseon;
    float _wasp, _redWasp, _bat, _crate, _dangons, _enemyMoves;
    AudioManager? _audio;

    GameStateSnapshot() { }

    public static GameStateSnapshot Take() => new()
    {
        _gameover = GameManager.gameover,
        _score = IngameScore.score,
        _healthcount = health.healthcount,
        _apples = apple_count.count,
        _coinscore = coin_counter.coinscore,
        _monsterVal = MonsterManager.MonsterVal,
        _red = MonsterManager.red,
        _bomb = MonsterManager.bomb,
        _birdcount = MonsterManager.birdcount,
        _monsterCount = MonsterManager.Monster_count,
        _objectsCount = MonsterManager.objects_count,
        _inposGold = gold_inposition.inpos_gold,
        _totalG = total_gold.total_g,
        _dubler = total_gold.dubler,
        _leftMove = LeftBtn.move,
        _rightMove = RightBtn.move,
        _attackMove = attack.move,
        _boost = hero.boost,
        _pauseon = pauseBtn.pauseon,
        _wasp = wasp.speed,
        _redWasp = red_wsap.speed,
        _bat = bat.speed,
        _crate = crate.speed,
        _dangons = dangons.speed,
        _enemyMoves = enemy_moves.speed,
        _audio = AudioManager.instance,
    };

    public void Restore()
    {
        GameManager.gameover = _gameover;
        IngameScore.score = _score;
        health.healthcount = _healthcount;
        apple_count.count = _apples;
        coin_counter.coinscore = _coinscore;
        MonsterManager.MonsterVal = _monsterVal;
        MonsterManager.red = _red;
        MonsterManager.bomb = _bomb;
        MonsterManager.birdcount = _birdcount;
        MonsterManager.Monster_count = _monsterCount;
        MonsterManager.objects_count = _objectsCount;
        gold_inposition.inpos_gold = _inposGold;
        total_gold.total_g = _totalG;
        total_gold.dubler = _dubler;
        LeftBtn.move = _leftMove;
        RightBtn.move = _rightMove;
        attack.move = _attackMove;
        hero.boost = _boost;
        pauseBtn.pauseon = _pauseon;
        wasp.speed = _wasp;
        red_wsap.speed = _redWasp;
        bat.speed = _bat;
        crate.speed = _crate;
        dangons.speed = _dangons;
        enemy_moves.speed = _enemyMoves;
        AudioManager.instance = _audio;
    }
}
