/*
 * Opens the game's screens in a simulated world and checks where their boxes land. Open takes a
 * screen name from Screens, builds a GameWorld for it through Menu or a scene of its own, and
 * clicks its way to the wanted panel with Then. The tests next set the window size on the
 * interface and read the boxes back; Blocks, CanvasOf, Modal, IsAncestor and Overlap decide which
 * boxes count and which pairs may share space. The two tests over Windows gather their findings in
 * a list, so one failure names all the offending boxes of that window size.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

/// <summary>
/// The interface laid out at the window shapes players use, from the smallest window to ultrawide
/// and portrait: panels and controls shown together never overlap and never leave the window.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Width and height pairs, one test case per row. Two theories share them, and each case goes
    /// through all of Screens, so a row added here costs fifteen fresh worlds in each theory.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 640, 360 },
        { 1000, 600 },
        { 800, 600 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 3440, 1440 },
        { 700, 1000 },
        { 1080, 1920 },
    };

    /// <summary>
    /// Starts the main scene from preferences held in memory. With agreed at 0 the consent panel is
    /// up, with 1 the menu buttons are, so the argument picks the starting screen.
    /// </summary>
    static GameWorld Menu(int agreed)
    {
        var prefs = new MemoryPrefsBackend();
        // The preferences have to be stored before the world is built, since the world is handed
        // this backend in its constructor.
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = agreed, [PrefKeys.apples] = 22, [PrefKeys.inpos_gold] = 5000 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        g.Step(120); // the banner has come
        return g;
    }

    /// <summary>Every screen the interface can be in, each made fresh.</summary>
    internal static readonly string[] Screens =
    [
        "consent", "privacy terms", "menu", "loading", "menu settings", "controls", "assist", "controller", "shop", "quit", "best runs",
        "run", "paused", "pause settings", "results",
    ];

    /// <summary>
    /// Builds a new world on each call, so nothing a test does to one screen reaches the next.
    /// Deeper panels call Open for their parent first: "controller" goes through "controls", "menu
    /// settings" and the menu, with three clicks in all. A name without a case throws, so a new
    /// entry in Screens needs a case here too.
    /// </summary>
    internal static GameWorld Open(string screen)
    {
        switch (screen)
        {
            case "consent": return Menu(agreed: 0);
            case "privacy terms": return Then(Menu(agreed: 0), ObjectNames.PrivacyTermsButton, ObjectNames.PrivacyTermsCanvas);
            case "menu": return Menu(agreed: 1);
            case "loading":
                {
                    var g = Menu(agreed: 1);
                    // Two frames are enough to bring up the loading group while the run has not
                    // yet replaced the menu; many more steps would lose this screen.
                    g.Click(ObjectNames.PlayButton, frames: 2);
                    Assert.True(g.Object(ObjectNames.LoadingGroup).activeInHierarchy);
                    return g;
                }
            case "menu settings": return Then(Menu(agreed: 1), ObjectNames.SettingsButton, ObjectNames.SettingsCanvas);
            case "controls": return Then(Open("menu settings"), ObjectNames.ControlsButton, ObjectNames.ControlsCanvas);
            case "assist": return Then(Open("menu settings"), ObjectNames.AssistButton, ObjectNames.AssistCanvas);
            case "controller": return Then(Open("controls"), ObjectNames.ControllerButton, ObjectNames.ControllerCanvas);
            case "shop": return Then(Menu(agreed: 1), ObjectNames.ShopButton, ObjectNames.ShopCanvas);
            case "quit": return Then(Menu(agreed: 1), ObjectNames.QuitButton, ObjectNames.QuitCanvas);
            case "best runs": return Then(Menu(agreed: 1), ObjectNames.ScoresButton, ObjectNames.ScoresCanvas);
            case "run":
                {
                    // A run starts without the preferences of Menu, straight in its own scene.
                    var g = new GameWorld(Scenes.Lvl1);
                    g.Step(420); // the intro is over and the whole interface shows
                    Assert.True(g.Object(ObjectNames.UI).activeInHierarchy);
                    return g;
                }
            case "paused": return Then(Open("run"), ObjectNames.PauseButton, ObjectNames.PauseCanvas);
            // The same settings canvas as in the menu, reached here from the pause panel, so it is
            // also measured with a run behind it.
            case "pause settings": return Then(Open("paused"), ObjectNames.PauseSettingsButton, ObjectNames.SettingsCanvas);
            case "results":
                {
                    var g = new GameWorld(Scenes.GameOver);
                    g.Step(120); // the banner has come

                    return g;
                }
            default: throw new ArgumentOutOfRangeException(nameof(screen), screen, null);
        }
    }

    /// <summary>
    /// Clicks one control and insists that the named canvas came up, so a broken path fails here
    /// with both names instead of letting a test measure the wrong screen. Hands back the same
    /// world, which lets calls be nested.
    /// </summary>
    static GameWorld Then(GameWorld g, string control, string opens)
    {
        g.Click(control, frames: 2);
        Assert.True(g.Object(opens).activeInHierarchy, control + " did not open " + opens);
        return g;
    }

    /// <summary>Shown panels, controls and sticks of the screen's canvases, with the canvas each belongs to.</summary>
    static List<(GameObject Go, GameObject Canvas, UiBox Box)> Blocks(World w)
    {
        var blocks = new List<(GameObject, GameObject, UiBox)>();
        foreach (var go in w.Objects)
        {
            // Destroyed objects are dropped first, then those hidden by themselves or by a parent,
            // then those without an interface rectangle.
            if (go.isDestroyed || !go.activeInHierarchy || go.GetComponent<UiRect>() == null) continue;
            // An image counts only when its sprite is called "panel"; labels, icons and other
            // decoration may lie on top of things and are left out.
            bool block = go.GetComponent<UiControl>() != null || go.GetComponent<Joystick>() != null
                || go.GetComponent<UiImage>() is { sprite.name: "panel" };
            if (!block) continue;
            var canvas = CanvasOf(go);
            // World-space canvases are placed in the scene and not in the window, so window edges
            // mean nothing for them.
            if (canvas == null || canvas.GetComponent<Canvas>()!.worldSpace) continue;
            Assert.True(w.Ui.TryGetBox(go, out var box));
            blocks.Add((go, canvas, box));
        }
        return blocks;
    }

    /// <summary>
    /// Climbs from the object itself to the nearest parent holding a Canvas, so an object that
    /// carries the Canvas is its own answer. Gives null when there is none up to the root.
    /// </summary>
    static GameObject? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return t.gameObject;
        return null;
    }

    /// <summary>A dimmed dialog: a shown, pointer-catching backdrop fills its canvas and covers what is under it.</summary>
    static bool Modal(GameObject canvas)
    {
        // Looks at direct children alone; a backdrop nested deeper does not make its canvas modal.
        for (int i = 0; i < canvas.transform.childCount; i++)
        {
            var child = canvas.transform.GetChild(i);
            // Anchors at exactly (0,0) and (1,1) mean stretched over the whole canvas, and
            // raycastTarget means it takes the pointer from what lies beneath. Both are required
            // for the exemption from the overlap check.
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<UiRect>() is { anchorMin: var min, anchorMax: var max } && min == Vector2.Zero && max == Vector2.One
                && child.gameObject.GetComponent<UiImage>() is { raycastTarget: true })
                return true;
        }
        return false;
    }

    /// <summary>
    /// True when a lies somewhere above b. The climb starts at b's parent, so an object is not its
    /// own ancestor.
    /// </summary>
    static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
            if (t.gameObject == a) return true;
        return false;
    }

    /// <summary>
    /// Boxes must cut into each other by more than the slack on both axes, so touching edges and
    /// rounding do not count. With a ending at 100 and the slack at 0.5, a box b starting at 99.6
    /// passes, while one starting at 99.4 overlaps if the other axis does too.
    /// </summary>
    static bool Overlap(UiBox a, UiBox b, float slack = 0.5f) =>
        a.x + a.width - slack > b.x && b.x + b.width - slack > a.x &&
        a.y + a.height - slack > b.y && b.y + b.height - slack > a.y;

    [Theory]
    [MemberData(nameof(Windows))]
    public void Panels_and_controls_shown_together_never_overlap_and_stay_inside_the_window(int width, int height)
    {
        var problems = new List<string>();
        foreach (var screen in Screens)
        {
            var g = Open(screen);
            // The screen is opened first and resized afterwards, with no step between, so the
            // boxes read below have to follow the new size by themselves.
            g.World.Ui.ScreenSize = new Vector2(width, height);
            var root = g.World.Ui.Root;
            var blocks = Blocks(g.World);
            // A screen with no blocks would pass the checks below without testing anything.
            Assert.NotEmpty(blocks);
            foreach (var (go, _, b) in blocks)
            {
                // Root is the window in the same units as the boxes. It need not start at zero,
                // hence the comparison with its own x and y; half a unit is forgiven on each side.
                if (b.x < root.x - 0.5f || b.y < root.y - 0.5f || b.x + b.width > root.x + root.width + 0.5f || b.y + b.height > root.y + root.height + 0.5f)
                    problems.Add($"{screen}: {go.name} {b} leaves the window {root}");
            }
            // Starting j after i visits each pair once and never compares a block with itself.
            for (int i = 0; i < blocks.Count; i++)
                for (int j = i + 1; j < blocks.Count; j++)
                {
                    var (a, ca, ba) = blocks[i];
                    var (b, cb, bb) = blocks[j];
                    // A dialog covers the screen under it on purpose; beside each other, screens share the window.
                    if ((ca != cb && (Modal(ca) || Modal(cb))) || IsAncestor(a, b) || IsAncestor(b, a)) continue;
                    // Reached by pairs on one canvas, or on two canvases of which neither is
                    // modal, where neither block contains the other.
                    if (Overlap(ba, bb)) problems.Add($"{screen}: {a.name} {ba} overlaps {b.name} {bb}");
                }
        }
        Assert.True(problems.Count == 0, width + "x" + height + ":\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_label_of_the_screen_lies_under_the_banner(int width, int height)
    {
        // A label grows into its whole box at a larger text size: a box that reaches under the
        // banner has its words cut off there.
        var problems = new List<string>();
        foreach (var screen in Screens)
        {
            var g = Open(screen);
            g.World.Ui.ScreenSize = new Vector2(width, height);
            var banner = g.World.Objects.FirstOrDefault(o => o.name == "AdBannerImage" && o.activeInHierarchy && !o.isDestroyed);
            // Screens that show no banner have nothing to check and are passed over.
            if (banner == null || !g.World.Ui.TryGetBox(banner, out var bannerBox)) continue;
            foreach (var go in g.World.Objects)
            {
                if (go.isDestroyed || !go.activeInHierarchy || go.GetComponent<UiText>() == null || UiSystem.IsHidden(go)) continue;
                var canvas = CanvasOf(go);
                // Canvases sorted at or above the banner's order are not beneath it, so their
                // labels may share its place.
                if (canvas == null || canvas.GetComponent<Canvas>() is not { worldSpace: false } c || c.sortingOrder >= HouseAds.BannerOrder) continue;
                if (g.World.Ui.TryGetBox(go, out var box) && Overlap(box, bannerBox)) problems.Add($"{screen}: {go.name} {box} lies under the banner {bannerBox}");
            }
        }
        Assert.True(problems.Count == 0, width + "x" + height + ":\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    [InlineData(700, 1000)]
    public void The_consent_panel_keeps_its_controls_clear_of_its_rim_and_lip_and_its_row_aligned(int width, int height)
    {
        var g = Open("consent");
        var ui = g.World.Ui;
        ui.ScreenSize = new Vector2(width, height);
        // Fails with the object's name when it has no box, so the measurements below never work on
        // a default box.
        UiBox Box(string name)
        {
            Assert.True(ui.TryGetBox(g.Object(name), out var box), name);
            return box;
        }
        var panel = Box("PrivacyPanel");
        var toggle = Box(ObjectNames.ConsentToggle);
        var terms = Box(ObjectNames.PrivacyTermsButton);
        var go = Box(ObjectNames.ConsentContinue);
        // The panel's art has a darker lip along its bottom, about 37 units high: controls stay well above it.
        const float Side = 60f, Bottom = 80f, Gap = 40f;
        foreach (var (name, b) in new[] { ("toggle", toggle), ("terms", terms), ("continue", go) })
        {
            // The two differences are the free space left and right of the control. Y grows
            // upwards here, so b.y less panel.y, in the next check, is the space under it.
            Assert.True(b.x - panel.x >= Side && panel.x + panel.width - (b.x + b.width) >= Side, name + " " + b + " crowds the sides of " + panel);
            Assert.True(b.y - panel.y >= Bottom, name + " " + b + " sits on the bottom of " + panel);
        }
        // One row: the same height and middle, as far from the left rim as the right, with room between.
        Assert.Equal(toggle.height, terms.height, 2);
        Assert.Equal(toggle.y + toggle.height / 2f, terms.y + terms.height / 2f, 2);
        // Equal margins left and right centre the pair as a whole; the figures are compared to two
        // decimals.
        Assert.Equal(toggle.x - panel.x, panel.x + panel.width - (terms.x + terms.width), 2);
        Assert.True(terms.x - (toggle.x + toggle.width) >= Gap, "the toggle and the terms control crowd each other");
        // Continue lies under the row, so the gap runs from its top edge to the toggle's bottom
        // edge.
        Assert.True(toggle.y - (go.y + go.height) >= Gap, "the row crowds Continue");
        Assert.Equal(panel.x + panel.width / 2f, go.x + go.width / 2f, 2);
        Assert.True(Box("PrivacyText").y - (toggle.y + toggle.height) >= Gap, "the text crowds the row");
    }
}
