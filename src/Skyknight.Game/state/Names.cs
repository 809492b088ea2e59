namespace Skyknight.Game;

/// <summary>Keys of the persistent integer store.</summary>
public static class PrefKeys
{
    /// <summary>Apples owned between runs.</summary>
    public const string apples = "apples";
    /// <summary>Gold in the purse.</summary>
    public const string inpos_gold = "inpos_gold";
    /// <summary>1 once the player has accepted the privacy notice.</summary>
    public const string agreed = "agreed";

    /// <summary>Every key, in the order a state dump lists them.</summary>
    public static IReadOnlyList<string> All { get; } = [apples, inpos_gold, agreed];
}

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

/// <summary>The tags on objects that contact handlers compare and look-ups find.</summary>
public static class Tags
{
    /// <summary>The hero.</summary>
    public const string HeroBody = "Hero";
    /// <summary>What crates test for besides the sword and apples; nothing carries it (the hero is tagged <see cref="HeroBody"/>).</summary>
    public const string HeroForCrates = "hero";
    public const string Sword = "sword";
    /// <summary>A thrown apple.</summary>
    public const string Apple = "apple";
    public const string Bomb = "bomb";
    /// <summary>Bats, and the red wasps' shots, which hurt alike.</summary>
    public const string Bat = "bat";
    /// <summary>A mummy's sword.</summary>
    public const string MummySword = "mummy_sward";
    public const string Food = "food";
    public const string Crate = "crate";
    /// <summary>The marker that collected coins fly to.</summary>
    public const string Player = "Player";

    // Our own, for the bot and the dump: no handler tests them.
    public const string Coin = "coin";
    public const string Wasp = "wasp";
    public const string RedWasp = "red_wasp";
    public const string Bird = "bird";
    public const string Mummy = "mummy";
    public const string MainCamera = "MainCamera";
}

/// <summary>
/// Names of the objects that something besides the scene that builds them finds or presses: the
/// game's own look-ups, the bot, scripts (by these names) and the tests.
/// </summary>
public static class ObjectNames
{
    // Found at run time.
    public const string Hero = "Hero";
    /// <summary>The on-screen stick, asked for its axes by the hero and held by scripts' "stick" events.</summary>
    public const string Movement = "Movement";
    /// <summary>The sound manager's object, which survives scene loads.</summary>
    public const string AudioManager = "AudioManager";
    /// <summary>The run scene's object that opens and times the run for the best-score table.</summary>
    public const string RunRecord = "RunRecord";

    // A run: the on-screen controls, the pause panel and the read-outs.
    public const string UI = "UI";
    public const string AttackButton = "AttackButton";
    public const string AppleButton = "AppleButton";
    public const string LeftButton = "LeftButton";
    public const string RightButton = "RightButton";
    public const string BoostButton = "BoostButton";
    public const string Sword = "Sword";
    public const string PauseButton = "PauseButton";
    public const string PauseCanvas = "PauseCanvas";
    public const string ResumeButton = "ResumeButton";
    public const string PauseSettingsButton = "PauseSettingsButton";
    public const string EndGameButton = "EndGameButton";
    public const string SpeedLines = "SpeedLines";
    public const string ScoreLabel = "ScoreLabel";
    public const string HealthBar = "HealthBar";
    public const string HealthTrail = "HealthTrail";
    public const string CoinCount = "CoinCount";
    public const string AppleCount = "AppleCount";
    /// <summary>The apples in hand under the coins, shown while the on-screen controls (and the apple control's count) are hidden.</summary>
    public const string AppleTally = "AppleTally";
    /// <summary>The kills, in a run and on the results.</summary>
    public const string KillCount = "KillCount";
    /// <summary>The crates broken, in a run and on the results.</summary>
    public const string ObjectCount = "ObjectCount";

    // The menu.
    public const string Buttons = "Buttons";
    public const string PlayButton = "PlayButton";
    public const string ShopButton = "ShopButton";
    public const string SettingsButton = "SettingsButton";
    public const string QuitButton = "QuitButton";
    public const string LoadingGroup = "LoadingGroup";
    public const string LoadingBar = "LoadingBar";
    public const string PrivacyCanvas = "PrivacyCanvas";
    public const string ConsentToggle = "ConsentToggle";
    public const string ConsentContinue = "ConsentContinue";
    public const string PrivacyTermsButton = "PrivacyTermsButton";
    public const string PrivacyTermsCanvas = "PrivacyTermsCanvas";
    public const string QuitCanvas = "QuitCanvas";
    public const string QuitNo = "QuitNo";
    public const string ProfileText = "ProfileText";
    public const string PurseLabel = "PurseLabel";

    // The settings, controls and shop panels.
    public const string SettingsCanvas = "SettingsCanvas";
    public const string SettingsPanel = "SettingsPanel";
    public const string SettingsClose = "SettingsClose";
    public const string MuteButton = "MuteButton";
    public const string MuteIcon = "MuteIcon";
    public const string ControlsButton = "ControlsButton";
    public const string ControlsCanvas = "ControlsCanvas";
    public const string ScoresButton = "ScoresButton";
    public const string ScoresCanvas = "ScoresCanvas";
    public const string ScoresClose = "ScoresClose";
    public const string ShopCanvas = "ShopCanvas";
    public const string ShopClose = "ShopClose";
    public const string PackOffer = "PackOffer";
    public const string BuyApplesButton = "BuyApplesButton";
    public const string AdOffer = "AdOffer";
    public const string WatchAdButton = "WatchAdButton";

    // The results.
    public const string ReplayButton = "ReplayButton";
    public const string MenuButton = "MenuButton";
    public const string ShareButton = "ShareButton";

    // Advertisements on screen.
    public const string AdBanner = "AdBanner";
    public const string AdFullScreen = "AdFullScreen";
    public const string AdCloseButton = "AdCloseButton";
}
