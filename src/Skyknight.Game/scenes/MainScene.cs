/*
 * Builds the title menu's objects in one pass and wires them together with object references and
 * click callbacks. The menu canvas comes first, then the overlays that open above it, and last the
 * manager and the back key, which need references to what was built before them. Overlays are
 * opened and closed by switching objects active, and their canvas orders decide what covers what:
 * consent 30, settings 40, scores 41, terms 42, quit 45, then the two veils at 50 and 60. The
 * helper methods return the object or component that the main pass still has to connect, so their
 * calls cannot be freely reordered.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The title screen: logo, play, shop, settings, quit, the profile, and the consent panel on first launch.</summary>
internal static class MainScene
{
    /// <summary>
    /// Shared by the buttons' column and the loading panel so that both move sideways together.
    /// Only X is set; each user adds its own Y, so Play ends up at (360, -30) from the canvas
    /// centre.
    /// </summary>
    static readonly Vector2 ColumnX = new(360f, 0f);

    /// <summary>
    /// The folders may be null; here they are only passed on to the privacy terms panel.
    /// </summary>
    public static void Build(World w, PlayerFolders? folders = null)
    {
        AudioTable.Build(w);
        Kit.Camera(w);
        SkyScenery.Build(w);
        BuildDecorations(w);

        var canvas = Kit.Canvas(w, "MenuCanvas", 0);
        var logo = Kit.ImageNode(w, "Logo", canvas, Kit.Top, new Vector2(0f, -270f), new Vector2(840f, 280f), "logo");
        // The clip has a single frame, so all the movement comes from the pulse: at 0.35 Hz one
        // swell takes about 2.9 seconds.
        Kit.Animate(logo, new AnimatorController("float").State(Kit.Clip("float", [Kit.Spr(w, "logo")], 1f, motion: new ClipMotion(pulseAmount: 0.015f, pulseHz: 0.35f))));

        // Purse and stored apples, top right.
        Kit.ImageNode(w, "PurseIcon", canvas, Kit.TopRight, new Vector2(-470f, -70f), new Vector2(70f, 70f), "icon_coin");
        Kit.SkyText(w, ObjectNames.PurseLabel, canvas, Kit.TopRight, new Vector2(-340f, -70f), new Vector2(180f, 70f), "0", 52f, TextAlign.Left)
            .AddComponent<gold_inposition>();
        Kit.ImageNode(w, "StoredApplesIcon", canvas, Kit.TopRight, new Vector2(-210f, -70f), new Vector2(64f, 64f), "icon_apple");
        Kit.SkyText(w, "StoredApples", canvas, Kit.TopRight, new Vector2(-90f, -70f), new Vector2(160f, 70f), "0", 52f, TextAlign.Left)
            .AddComponent<apple_possision>();

        // Profile, bottom left.
        var profile = Kit.Panel(w, "ProfilePanel", canvas, Kit.BottomLeft, new Vector2(330f, 170f), new Vector2(560f, 230f));
        Kit.TextNode(w, ObjectNames.ProfileText, profile, Kit.Center, new Vector2(10f, 0f), new Vector2(480f, 190f), "", 40f, UiFont.Ui, TextAlign.Left)
            .AddComponent<profile_gold>();

        // The column has a parent of its own so that it can be hidden as one object. Play swaps it
        // out, the banner checks it before opening the shop, and the consent and the manager also
        // hold it.
        var buttons = Kit.Fill(w, ObjectNames.Buttons, canvas);
        var play = Kit.LabelButton(w, ObjectNames.PlayButton, buttons, Kit.Center, ColumnX + new Vector2(0f, -30f), new Vector2(470f, 150f), "Play", "button", "icon_play", 68f);
        var shop = Kit.LabelButton(w, ObjectNames.ShopButton, buttons, Kit.Center, ColumnX + new Vector2(0f, -200f), new Vector2(470f, 115f), "Shop", "button_blue", "icon_shop", 52f);
        var settingsButton = Kit.LabelButton(w, ObjectNames.SettingsButton, buttons, Kit.Center, ColumnX + new Vector2(0f, -330f), new Vector2(470f, 115f), "Settings", "button_blue", "icon_settings", 52f);
        var quit = Kit.LabelButton(w, ObjectNames.QuitButton, buttons, Kit.Center, ColumnX + new Vector2(0f, -455f), new Vector2(470f, 100f), "Quit", "button_red", "icon_quit", 46f);

        // Loading: shown by the play control in place of the buttons' column (the profile keeps
        // its corner), fills, then opens a run.
        var loadingGroup = Kit.Fill(w, ObjectNames.LoadingGroup, canvas);
        // Centred on the column it replaces: Play's top edge is at -30 + 75 = 45 and Quit's bottom
        // edge at -455 - 50 = -505, whose midpoint is -230. Work it out again if buttons are added
        // or moved.
        var loadingPanel = Kit.Panel(w, "LoadingPanel", loadingGroup, Kit.Center, ColumnX + new Vector2(0f, -230f), new Vector2(800f, 190f));
        Kit.TextNode(w, "LoadingText", loadingPanel, Kit.Top, new Vector2(0f, -55f), new Vector2(700f, 70f), "Taking off...", 50f, UiFont.Display);
        // The back, fill and frame must keep the same size and position, or the fill no longer
        // lines up with its frame.
        var barSize = new Vector2(660f, 56f);
        Kit.ImageNode(w, "LoadingBack", loadingPanel, Kit.Bottom, new Vector2(0f, 55f), barSize, "bar_back");
        var bar = Kit.ImageNode(w, ObjectNames.LoadingBar, loadingPanel, Kit.Bottom, new Vector2(0f, 55f), barSize, "bar_fill", Kit.Gold).GetComponent<UiImage>()!;
        bar.fillMethod = FillMethod.Horizontal;
        Kit.ImageNode(w, "LoadingFrame", loadingPanel, Kit.Bottom, new Vector2(0f, 55f), barSize, "bar_frame");
        var faderOut = Panels.Veil(w, "FaderOut", 60, fadeIn: true, seconds: 0.8f);
        var loading = loadingGroup.AddComponent<loadingbar>();
        loading.loading = bar;
        loading.faderout = faderOut;

        // Keys and the pad start on Play, not on the scores control in the corner above it.
        canvas.GetComponent<Canvas>()!.firstFocus = play.GetComponent<UiControl>();
        var burst = BuildPlayBurst(w);
        // The first argument is what to show and the second what to hide; null leaves that side
        // out, as the settings controls below do.
        play.Toggles(loadingGroup, buttons, SoundNames.Click);
        play.GetComponent<UiControl>()!.onPressed = burst.Playbtn;

        var settingsPanel = Panels.Settings(w, 40);
        // The panel is kept whole as well as split, because adding the terms to it further down
        // takes the whole value.
        var (settings, settingsClose) = settingsPanel;
        settingsButton.Toggles(settings, null, SoundNames.Open);
        settingsClose.gameObject.Toggles(null, settings, SoundNames.Close);

        var quitPanel = BuildQuitPanel(w, out var quitNo);
        quit.Toggles(quitPanel, null, SoundNames.Open);

        var shopPanel = ShopSetup.Build(w, out var shopClose);
        shop.Toggles(shopPanel, null, SoundNames.Open);

        // The panel itself is not needed here, only its close control, which the back key uses.
        var (_, scoresClose) = ScoresSetup.Title(w, canvas, 41);

        // One set of terms, over the consent panel or over the settings.
        var (terms, termsClose) = PrivacyTermsPanel.Build(w, 42, folders);
        PrivacyTermsPanel.AddTo(w, settingsPanel, terms);
        // The terms must already exist, as the consent row has a button that opens them. Order 42
        // puts them above both the consent (30) and the settings (40).
        var privacy = BuildPrivacy(w, buttons, terms);

        // The banner advertises the shop: its control opens it, while the menu waits for the player.
        w.CreateObject("Banner").AddComponent<banner>().opens = () =>
        {
            // An advertisement click does nothing while the column is hidden, a run is loading or
            // the shop is already open. The hierarchy check on the column also fails if a parent
            // of it is inactive.
            if (!buttons.activeInHierarchy || loadingGroup.activeSelf || shopPanel.activeSelf) return;
            AudioManager.instance?.PlaySFX(SoundNames.Open);
            shopPanel.SetActive(true);
        };

        // Order 50 lies above the quit panel's 45, so this veil covers the menu and the dialogs
        // numbered below it.
        var fader = Panels.Veil(w, "Fader", 50, fadeIn: false, seconds: 0.8f);
        var manager = w.CreateObject("MainManager").AddComponent<MainManager>();
        manager.fader = fader;
        manager.loadingG = loadingGroup;
        manager.privacy = privacy;
        manager.Buttons = buttons;
        // Only a launch that keeps the player's files can have set one aside.
        if (w.Services.Get<SetAsideFiles>() != null) manager.gameObject.AddComponent<SetAsideNote>().canvas = canvas;

        // The run scene raises the minimum canvas order to 1 to leave its own controls out. That
        // is not done here, because the menu's buttons sit on canvas 0 and must be reachable by
        // keys.
        w.CreateObject("MenuNavigation").AddComponent<MenuNavigation>();
        var back = w.CreateObject("BackKey").AddComponent<BackKey>();
        // Each entry is the control that closes one panel, so a new panel needs its close control
        // added here for back to dismiss it. The consent has no such control and sets its own back
        // action below.
        back.closers = [termsClose, settingsClose, shopClose, quitNo, scoresClose];
        back.whenNothingOpen = () =>
        {
            // Back does not offer to quit while a run is loading.
            if (!privacy.activeSelf && !loadingGroup.activeSelf) quitPanel.SetActive(true);
        };
        // The consent must be answered to play, but never traps a player: back asks to quit instead.
        privacy.GetComponent<Canvas>()!.onBack = () => quitPanel.SetActive(true);
    }

    static playbtn BuildPlayBurst(World w)
    {
        // Sparkles around the play control; pressing it blows them outwards.
        var go = Kit.Obj(w, "PlaySparkles", new Vector3(4.5f, -0.4f, 0f));
        // At 10 sparkles a second living 1.2 seconds, about 12 are alive at rest, which leaves
        // some 28 of the 40 for the burst on a press.
        var p = Effects.Particles(go, "coin_sparkle", Color.White, Kit.Gold.WithAlpha(0f), size: 0.35f, endSize: 0.1f, speed: 0.6f, life: 1.2f,
            rate: 10f, max: 40, order: 60, area: new Vector2(3f, 1f), playOnAwake: true);
        var b = go.AddComponent<playbtn>();
        b.par = p;
        return b;
    }

    /// <summary>
    /// Besides the overlay, the caller receives the "Stay" control, so that back can dismiss the
    /// question the same way as that button.
    /// </summary>
    static GameObject BuildQuitPanel(World w, out UiControl no)
    {
        var overlay = Panels.Overlay(w, ObjectNames.QuitCanvas, 45);
        var panel = Kit.Panel(w, "QuitPanel", overlay, Kit.Center, Vector2.Zero, new Vector2(820f, 420f));
        Kit.TextNode(w, "QuitTitle", panel, Kit.Top, new Vector2(0f, -100f), new Vector2(700f, 120f), "Leave the sky?", 80f, UiFont.Display);
        var yesButton = Kit.LabelButton(w, "QuitYes", panel, Kit.Bottom, new Vector2(-190f, 100f), new Vector2(320f, 120f), "Quit", "button_red", "icon_quit", 50f);
        yesButton.OnClick(() => w.RequestQuit());
        var noButton = Kit.LabelButton(w, ObjectNames.QuitNo, panel, Kit.Bottom, new Vector2(190f, 100f), new Vector2(320f, 120f), "Stay", "button", "icon_play", 50f);
        Kit.ShareLabelSize(1, yesButton, noButton);
        noButton.Toggles(null, overlay, SoundNames.Close);
        no = noButton.GetComponent<UiControl>()!;
        // Esc then Enter must not end the game by accident: the keys start on "Stay".
        overlay.GetComponent<Canvas>()!.firstFocus = no;
        return overlay;
    }

    const float PrivacyWidth = 1180f;
    const float PrivacyMargin = 80f;
    /// <summary>
    /// Measured from the panel's bottom edge to the row's centre, so the row spans 270 to 370.
    /// Continue ends at 210 below it and the text starts at 430 above it, leaving 60 units on
    /// either side.
    /// </summary>
    const float PrivacyRowY = 320f;
    const float PrivacyRowHeight = 100f;
    const float PrivacyRowGap = 40f;
    const float PrivacyTermsWidth = 340f;

    static GameObject BuildPrivacy(World w, GameObject buttons, GameObject terms)
    {
        var overlay = Panels.Overlay(w, ObjectNames.PrivacyCanvas, 30);
        // No menu control opens this overlay, unlike the settings or quit panels, so it is made
        // visible while it is built.
        overlay.SetActive(true);
        // Top to bottom: title, text, the row (the box to tick beside the terms it accepts), Continue.
        // Margins clear the panel's rim and its bottom lip; the row spans the panel's inner width.
        var panel = Kit.Panel(w, "PrivacyPanel", overlay, Kit.Center, new Vector2(0f, -45f), new Vector2(PrivacyWidth, 880f));
        Kit.TextNode(w, "PrivacyTitle", panel, Kit.Top, new Vector2(0f, -100f), new Vector2(1000f, 120f), "Before you fly", 84f, UiFont.Display);
        Kit.TextNode(w, "PrivacyText", panel, Kit.Top, new Vector2(0f, -325f), new Vector2(1040f, 250f),
            "Skyknight keeps your gold, apples and settings on this computer.\nThe advertisements are our own and collect nothing about you.\nPlease accept the privacy terms to play.", 40f);

        // Worked through, the row runs from -510 to 510 about the panel's centre. The toggle gets
        // 1020 - 340 - 40 = 640 units, from -510 to 130, and the terms button takes 170 to 510.
        // These X values suit the bottom anchor because it lies at the panel's middle.
        float rowLeft = -PrivacyWidth / 2f + PrivacyMargin, rowRight = PrivacyWidth / 2f - PrivacyMargin;
        var toggleSize = new Vector2(rowRight - rowLeft - PrivacyTermsWidth - PrivacyRowGap, PrivacyRowHeight);
        var toggle = Kit.Button(w, ObjectNames.ConsentToggle, panel, Kit.Bottom, new Vector2(rowLeft + toggleSize.X / 2f, PrivacyRowY), toggleSize, "pixel");
        // The face is made invisible rather than left out, because the shake below plays on this
        // image and the box reads it from there.
        toggle.GetComponent<UiImage>()!.color = Color.Clear;
        var box = Kit.ImageNode(w, "ConsentBox", toggle, Kit.Left, new Vector2(60f, 0f), new Vector2(80f, 80f), "checkbox_off");
        // The box spans 20 to 100 inside the toggle, so the label starts clear of it at 125. Its
        // width is 640 - 125 - 20 = 495, ending 20 units before the toggle's right edge.
        float labelLeft = 125f, labelWidth = toggleSize.X - labelLeft - 20f;
        Kit.TextNode(w, "ConsentLabel", toggle, Kit.Left, new Vector2(labelLeft + labelWidth / 2f, 0f), new Vector2(labelWidth, 80f), "I accept the privacy terms", 44f, UiFont.Ui, TextAlign.Left);
        // Both clips have no frames, so they never swap the picture; the jiggle only shakes for
        // half a second and returns to still. The trigger is fired through the animator handed to
        // the consent component.
        var anim = Kit.Animate(toggle, new AnimatorController("still")
            .State(Kit.Clip("still", [], 1f))
            .State(Kit.Clip("jiggle", [], 1f, loop: false, next: "still", motion: new ClipMotion(shakeAmount: 24f), duration: 0.5f))
            .Trigger("jiggle", "jiggle"), toggle.GetComponent<UiImage>());
        // The shake moves the whole row; the box and label ride along with the toggle's own offset.
        box.AddComponent<FollowShake>().source = toggle.GetComponent<UiImage>();

        // The terms the box accepts, beside it: to be read before accepting them.
        Kit.LabelButton(w, ObjectNames.PrivacyTermsButton, panel, Kit.Bottom, new Vector2(rowRight - PrivacyTermsWidth / 2f, PrivacyRowY), new Vector2(PrivacyTermsWidth, PrivacyRowHeight), PrivacyTerms.Title, "button_blue", null, 40f)
            .Toggles(terms, null, SoundNames.Open);

        var continueButton = Kit.LabelButton(w, ObjectNames.ConsentContinue, panel, Kit.Bottom, new Vector2(0f, 150f), new Vector2(420f, 120f), "Continue", "button", "icon_play", 54f);

        var consent = panel.AddComponent<privacybtn>();
        consent.PUI = overlay;
        consent.buttons = buttons;
        consent.anim = anim;
        continueButton.AddComponent<ContinueLook>().consent = consent;
        toggle.OnClick(() =>
        {
            consent.Agreement();
            box.GetComponent<UiImage>()!.sprite = Kit.Spr(w, "checkbox_on");
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });
        continueButton.OnClick(() =>
        {
            // The sound is chosen from the agreement as it stands before the next call runs. That
            // call is made whether or not the box was accepted, so dealing with a refusal is left
            // to it.
            AudioManager.instance?.PlaySFX(consent.agree ? SoundNames.Chime : SoundNames.Jiggle);
            consent.Play();
        });
        return overlay;
    }

    /// <summary>A bird circling over the title on a loop of curves.</summary>
    static void BuildDecorations(World w)
    {
        var hero = Kit.WorldSprite(w, "TitleHero", "hero_fly_0", new Vector3(-6.5f, -0.8f, 0f), new Vector2(3.75f, 3f), 10);
        Kit.Animate(hero, new AnimatorController("fly").State(Kit.Clip("fly", Kit.Frames(w, "hero_fly", 4), 10f, motion: new ClipMotion(bobAmount: 0.25f, bobHz: 0.5f))));

        Transform Route(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // The parent stays at the origin because the points are placed in its local space;
            // moving it would shift the whole route away from the coordinates given.
            var r = Kit.Obj(w, name, Vector3.Zero);
            Kit.Obj(w, name + "P0", a, r.transform);
            Kit.Obj(w, name + "P1", b, r.transform);
            Kit.Obj(w, name + "P2", c, r.transform);
            Kit.Obj(w, name + "P3", d, r.transform);
            return r.transform;
        }
        // The two routes form a closed loop: this one ends at (1, 4) where the next begins, and
        // that one ends at (-9, 3), where this one begins and the bird is placed. Change a shared
        // point in every place, or the bird will jump.
        var out1 = Route("RouteOut", new(-9f, 3f, 0f), new(-6f, 6.5f, 0f), new(-1f, 6.5f, 0f), new(1f, 4f, 0f));
        var back1 = Route("RouteBack", new(1f, 4f, 0f), new(3f, 1.5f, 0f), new(-7f, 0.5f, 0f), new(-9f, 3f, 0f));
        var bird = Kit.WorldSprite(w, "RouteBird", "bird_fly_0", new Vector3(-9f, 3f, 0f), new Vector2(0.7f, 0.5f), 12);
        Kit.Animate(bird, new AnimatorController("fly").State(Kit.Clip("fly", Kit.Frames(w, "bird_fly", 2), 8f)));
        var f = bird.AddComponent<followRoute>();
        f.routes = [out1, back1];
        f.wait = 1f;
        // The route is slow enough to read: each curve takes a second, so keep them short.
    }
}
