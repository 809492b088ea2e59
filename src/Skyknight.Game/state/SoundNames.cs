namespace Skyknight.Game;

/// <summary>
/// Names of the sounds in the sound manager's table, the only names the game plays, stops or
/// turns up and down. Each is also the name of its definition in assets/sounds.
/// </summary>
public static class SoundNames
{
    /// <summary>Music of the menu and the results.</summary>
    public const string MenuMusic = "mainmusic";
    /// <summary>Music of a run.</summary>
    public const string RunMusic = "m1";
    public const string Pause = "pause";
    /// <summary>The chime of resuming, agreeing and a finished tally.</summary>
    public const string Chime = "c3";
    public const string Sword = "sword";
    public const string PlayerHurt = "player_hurt";
    public const string EnemyKilled = "enemy_killed";
    /// <summary>Laid over <see cref="EnemyKilled"/> when a kill scores: a crunch and a ping.</summary>
    public const string KillCrunch = "kill_crunch";
    public const string RedWaspShoot = "red_wasp_shoot";
    public const string BirdHit = "bird_hit";
    public const string Coin = "coin";
    /// <summary>The loop under the results' coin tally.</summary>
    public const string Counting = "counting";
    public const string Food = "food";
    public const string WoodCrash = "wood_crash";
    public const string Buy = "buy";
    public const string Error = "error";
    public const string Explosion = "explosion";
    public const string Click = "click";
    public const string Open = "open";
    public const string Close = "close";
    /// <summary>A control that shakes because it cannot be used yet.</summary>
    public const string Jiggle = "jiggle";

    /// <summary>Whether the sound is one of the two pieces of music.</summary>
    public static bool IsMusic(string name) => name is MenuMusic or RunMusic;
}
