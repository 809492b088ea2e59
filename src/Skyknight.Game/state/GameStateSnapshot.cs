namespace Skyknight.Game;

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
