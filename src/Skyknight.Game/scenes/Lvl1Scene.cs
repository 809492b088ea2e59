using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>What the parts of the run scene hand each other while it is assembled.</summary>
internal sealed class RunScene
{
    public required World World { get; init; }
    public required GameManager Manager { get; init; }
    /// <summary>The in-run interface's canvas.</summary>
    public required GameObject Hud { get; init; }
    /// <summary>Everything of the interface that the intro hides (all but the stick).</summary>
    public required GameObject UI { get; init; }
    /// <summary>
    /// Hangs directly on Hud rather than under UI, so switching UI off leaves it showing.
    /// </summary>
    public required GameObject Stick { get; init; }
    public required Animator PortraitAnim { get; init; }
    /// <summary>The player's folders, for the privacy terms under the pause panel's settings.</summary>
    public PlayerFolders? Folders { get; init; }
    /// <summary>
    /// Null until HeroSetup.Build has run; the templates below are likewise empty until a builder
    /// sets them.
    /// </summary>
    public GameObject? Hero { get; set; }
    public Template? Coin { get; set; }
    public Template? Food { get; set; }
    public Template? Crate { get; set; }
}

/// <summary>Where the in-run interface sits, in 1920x1080 canvas units from its anchors.</summary>
internal static class HudLayout
{
    public static readonly Vector2 PortraitPos = new(105f, -100f);
    public const float PortraitSize = 160f;
    public static readonly Vector2 HealthPos = new(430f, -78f);
    public static readonly Vector2 HealthSize = new(460f, 50f);
    public static readonly Vector2 KillPos = new(230f, -150f);
    public static readonly Vector2 CratePos = new(420f, -150f);
    public static readonly Vector2 ScorePos = new(0f, -72f);
    public static readonly Vector2 TimerPos = new(0f, -150f);
    public static readonly Vector2 AssistBadgePos = new(0f, -210f);
    public static readonly Vector2 CoinPos = new(-330f, -80f);
    public static readonly Vector2 AppleTallyPos = new(-330f, -155f);
    public static readonly Vector2 PausePos = new(-95f, -90f);
    public static readonly Vector2 StickPos = new(250f, 250f);
    public const float StickSize = 300f;
    public static readonly Vector2 AttackPos = new(-200f, 200f);
    public const float AttackSize = 230f;
    public static readonly Vector2 ApplePos = new(-450f, 150f);
    public const float AppleSize = 170f;
}

internal static class Lvl1Scene
{
    public static void Build(World w, PlayerFolders? folders = null)
    {
        AudioTable.Build(w);
        Kit.Camera(w);
        SkyScenery.Build(w, withDecoBirds: false);

        w.CreateObject("AdFreePlay").AddComponent<AdFreePlay>();
        var managerObject = w.CreateObject("GameManager");
        var manager = managerObject.AddComponent<GameManager>();
        w.CreateObject(ObjectNames.RunRecord).AddComponent<RunClock>();

        var hud = Kit.Canvas(w, "HUD", 0);
        var ui = Kit.Fill(w, ObjectNames.UI, hud);
        var stick = BuildStick(w, hud);
        var portraitAnim = BuildTopBar(w, ui);
        manager.UI = ui;
        manager.stick = stick;
        manager.apple = BuildAppleControl(w, ui);
        manager.feedIn = BuildFeedIn(w);
        manager.partspeedp = BuildSpeedLines(w);

        var run = new RunScene { World = w, Manager = manager, Hud = hud, UI = ui, Stick = stick, PortraitAnim = portraitAnim, Folders = folders };
        HeroSetup.Build(run);
        PickupSetup.Build(run);
        EnemySetup.Build(run);
        BuildPause(run);
        BuildTouchControls(run);
        KeyHintSetup.Build(run);
        HitEffectsSetup.Build(run);
    }

    /// <summary>The run's on-screen controls (all but the pause control), which show only when they help.</summary>
    static readonly string[] TouchControlNames = [ObjectNames.Movement, ObjectNames.AttackButton, ObjectNames.AppleButton, ObjectNames.LeftButton, ObjectNames.RightButton, ObjectNames.BoostButton];

    static void BuildTouchControls(RunScene run)
    {
        var rects = new List<UiRect>(TouchControlNames.Length);
        foreach (var name in TouchControlNames)
            if (run.World.FindIncludingInactive(name)?.GetComponent<UiRect>() is { } rect) rects.Add(rect);
        // On the interface's canvas, so the run has no extra object.
        var touch = run.Hud.AddComponent<TouchControls>();
        touch.controls = [.. rects];
        // Without the apple control on screen, its count would be nowhere: the tally stands in for it.
        if (run.World.FindIncludingInactive(ObjectNames.AppleTally)?.GetComponent<UiRect>() is { } tally) touch.standIns = [tally];
    }

    static Animator BuildTopBar(World w, GameObject ui)
    {
        // Portrait and health, top left.
        var portrait = Kit.ImageNode(w, "HeroPortrait", ui, Kit.TopLeft, HudLayout.PortraitPos, new Vector2(HudLayout.PortraitSize, HudLayout.PortraitSize), "hero_portrait");
        var portraitAnim = Kit.Animate(portrait, new AnimatorController("idle")
            .State(Kit.Clip("idle", [Kit.Spr(w, "hero_portrait")]))
            .State(Kit.Clip("hurt", [Kit.Spr(w, "hero_portrait_hurt")], 1f, loop: false, next: "idle", motion: new ClipMotion(shakeAmount: 10f), duration: 0.5f))
            .Trigger("hurt", "hurt"));

        var size = HudLayout.HealthSize;
        Kit.ImageNode(w, "HealthBack", ui, Kit.TopLeft, HudLayout.HealthPos, size, "bar_back");
        var trail = Kit.ImageNode(w, ObjectNames.HealthTrail, ui, Kit.TopLeft, HudLayout.HealthPos, size, "bar_fill", Kit.TrailYellow).GetComponent<UiImage>()!;
        trail.fillMethod = FillMethod.Horizontal;
        var bar = Kit.ImageNode(w, ObjectNames.HealthBar, ui, Kit.TopLeft, HudLayout.HealthPos, size, "bar_fill", Kit.HealthRed);
        bar.GetComponent<UiImage>()!.fillMethod = FillMethod.Horizontal;
        bar.AddComponent<health>().YhealthUI = trail;
        Kit.ImageNode(w, "HealthFrame", ui, Kit.TopLeft, HudLayout.HealthPos, size, "bar_frame");

        // Kills and broken crates under the bar.
        Kit.ImageNode(w, "KillIcon", ui, Kit.TopLeft, HudLayout.KillPos, new Vector2(60f, 60f), "icon_sword");
        Kit.SkyText(w, ObjectNames.KillCount, ui, Kit.TopLeft, HudLayout.KillPos + new Vector2(95f, 0f), new Vector2(120f, 60f), "0", 44f, TextAlign.Left)
            .AddComponent<monster_count>();
        Kit.ImageNode(w, "CrateIcon", ui, Kit.TopLeft, HudLayout.CratePos, new Vector2(54f, 54f), "crate");
        Kit.SkyText(w, ObjectNames.ObjectCount, ui, Kit.TopLeft, HudLayout.CratePos + new Vector2(95f, 0f), new Vector2(120f, 60f), "0", 44f, TextAlign.Left)
            .AddComponent<object_count>();

        // Score and time, top centre.
        Kit.SkyText(w, ObjectNames.ScoreLabel, ui, Kit.Top, HudLayout.ScorePos, new Vector2(520f, 110f), "00000", 92f)
            .AddComponent<IngameScore>();
        Kit.SkyText(w, "TimerLabel", ui, Kit.Top, HudLayout.TimerPos, new Vector2(300f, 60f), "00:0", 46f)
            .AddComponent<Timer>();
        // Under the time: the mark of a run played with an assist.
        ui.AddComponent<AssistBadge>().badge = Kit.AssistMark(w, "AssistBadge", ui, Kit.Top, HudLayout.AssistBadgePos, 40f, sky: true);
        return portraitAnim;
    }

    /// <summary>The pause control, the pause panel (resume, settings, end the run), and the desktop's ways into it.</summary>
    static void BuildPause(RunScene run)
    {
        var w = run.World;
        var pauseButton = Kit.Button(w, ObjectNames.PauseButton, run.UI, Kit.TopRight, HudLayout.PausePos, new Vector2(120f, 120f), "button_round", "icon_pause");
        var overlay = Panels.Overlay(w, ObjectNames.PauseCanvas, 20);
        var panel = Kit.Panel(w, "PausePanel", overlay, Kit.Center, Vector2.Zero, new Vector2(780f, 720f));
        Kit.TextNode(w, "PauseTitle", panel, Kit.Top, new Vector2(0f, -100f), new Vector2(600f, 130f), "Paused", 100f, UiFont.Display);
        var resume = Kit.LabelButton(w, ObjectNames.ResumeButton, panel, Kit.Top, new Vector2(0f, -265f), new Vector2(520f, 130f), "Resume", "button", "icon_play", 58f);
        var settingsButton = Kit.LabelButton(w, ObjectNames.PauseSettingsButton, panel, Kit.Top, new Vector2(0f, -420f), new Vector2(520f, 115f), "Settings", "button_blue", "icon_settings", 50f);
        var end = Kit.LabelButton(w, ObjectNames.EndGameButton, panel, Kit.Top, new Vector2(0f, -565f), new Vector2(520f, 115f), "End run", "button_red", "icon_home", 50f);

        // The pause component is never hidden, so P and Start work in the intro too; the control calls it.
        var p = w.CreateObject("Pauser").AddComponent<pauseBtn>();
        p.pause_ui = overlay;
        pauseButton.GetComponent<UiControl>()!.onPressed = p.pause;
        var r = panel.AddComponent<resumeBtn>();
        r.pause_ui = overlay;
        r.pauser = p;
        p.resumer = r;
        resume.OnClick(r.resume);
        end.OnClick(r.endgame);
        overlay.GetComponent<Canvas>()!.firstFocus = resume.GetComponent<UiControl>();

        var settingsPanel = Panels.Settings(w, 25);
        var (settings, close) = settingsPanel;
        settingsButton.Toggles(settings, overlay, SoundNames.Open);
        close.gameObject.Toggles(overlay, settings, SoundNames.Close);
        var (terms, termsClose) = PrivacyTermsPanel.Build(w, 27, run.Folders);
        PrivacyTermsPanel.AddTo(w, settingsPanel, terms);

        // Keys and the pad walk the pause and settings panels; the run's own controls are for fingers and the mouse.
        w.CreateObject("MenuNavigation").AddComponent<MenuNavigation>().minCanvasOrder = 1;
        var focus = w.CreateObject("FocusPause").AddComponent<FocusPause>();
        focus.pauser = p;
        var back = w.CreateObject("BackKey").AddComponent<BackKey>();
        back.closers = [termsClose, close, resume.GetComponent<UiControl>()!];
        back.whenNothingOpen = () =>
        {
            if (!GameManager.gameover) p.pause();
        };
    }

    static GameObject BuildStick(World w, GameObject hud)
    {
        var stick = Kit.ImageNode(w, ObjectNames.Movement, hud, Kit.BottomLeft, HudLayout.StickPos, new Vector2(HudLayout.StickSize, HudLayout.StickSize), "joystick_ring");
        stick.AddComponent<Joystick>().radius = HudLayout.StickSize * 0.36f;
        return stick;
    }

    static GameObject BuildAppleControl(World w, GameObject ui)
    {
        var size = new Vector2(HudLayout.AppleSize, HudLayout.AppleSize);
        var button = Kit.Button(w, ObjectNames.AppleButton, ui, Kit.BottomRight, HudLayout.ApplePos, size, "button_round", "icon_apple", 0.62f);
        Kit.SkyText(w, ObjectNames.AppleCount, button, Kit.Bottom, new Vector2(0f, -12f), new Vector2(160f, 50f), "0X", 40f);
        return button;
    }

    /// <summary>
    /// A cream veil over the first moment of a run that fades away. It covers the interface but not
    /// the pause panel, which a player may open before it has faded.
    /// </summary>
    static GameObject BuildFeedIn(World w)
    {
        var canvas = Kit.Canvas(w, "FeedInCanvas", FeedInOrder);
        var veil = Kit.Fill(w, "FeedIn", canvas);
        var img = Kit.Image(veil, "pixel", Kit.Cream);
        Kit.Animate(veil, new AnimatorController("fade").State(Kit.Clip("fade", [Kit.Spr(w, "pixel")], 1f, loop: false, motion: new ClipMotion(fadeOutSeconds: 1.2f), duration: 60f)), img);
        veil.SetActive(false);
        return veil;
    }

    /// <summary>Streaks rushing past while the intro runs fast.</summary>
    static GameObject BuildSpeedLines(World w)
    {
        // Streaks start around x = 14 and head left; 32 units a second for 1.1 seconds carries
        // them about 35 units. At 45 a second some 50 are alive at once, under the limit of 64.
        var go = Kit.Obj(w, ObjectNames.SpeedLines, new Vector3(14f, 0.5f, 0f));
        var p = Effects.Particles(go, "pixel", Color.White.WithAlpha(0.8f), Color.White.WithAlpha(0f), size: 0.12f, endSize: 0.04f, speed: 32f, life: 1.1f,
            rate: 45f, max: 64, order: 40, direction: 180f, spread: 0f, area: new Vector2(0.5f, 5.5f), playOnAwake: true);
        // In their place, for players sensitive to flashing: a faint veil that stays still.
        var veil = Kit.Obj(w, "SpeedVeil", Vector3.Zero, go.transform);
        // Centred on its parent at x = 14, the veil reaches 200 units each way, from -186 to 214.
        // As a child it also disappears whenever the streaks' object is switched off.
        Kit.AddSprite(veil, "pixel", new Vector2(SpeedVeilSize, SpeedVeilSize), 40).color = Color.White.WithAlpha(0.16f);
        veil.SetActive(false);
        var look = go.AddComponent<SpeedLinesLook>();
        look.lines = p;
        look.veil = veil;
        return go;
    }

    /// <summary>Over the interface (0), under the pause panel (20).</summary>
    internal const int FeedInOrder = 10;

    /// <summary>World units: more than the widest view, wherever the camera is during the intro.</summary>
    const float SpeedVeilSize = 400f;
}
