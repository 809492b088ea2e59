namespace Skyknight.Game;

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
    /// <summary>The run scene's sparks, pops, rising scores and shake, looked for by tests.</summary>
    public const string HitEffects = "HitEffects";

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
    public const string AssistCanvas = "AssistCanvas";
    public const string AssistButton = "AssistButton";
    public const string AssistClose = "AssistClose";
    public const string ControllerCanvas = "ControllerCanvas";
    public const string ControllerButton = "ControllerButton";
    public const string ControllerClose = "ControllerClose";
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
