/*
 * Drives real game worlds to each named screen, lays out their labels with the game's own fonts at
 * 1.5 text scale, and checks where the letters land. Open builds a fresh world and steps or
 * presses its way to a screen, Labels turns that world into Placed records, and Problems or the
 * test itself judges those. A test sets ScreenSize and textScale after Open and before Labels,
 * because Labels reads both from the world's Ui. One TextRenderer serves the whole class, and
 * Labels restarts its group notes for each canvas.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>
/// Larger interface text laid out with the real fonts on every screen: each label stays inside its
/// own box and the window, no two labels' text overlaps, and the text really is larger.
/// </summary>
public sealed class TextScaleLayoutTests : IClassFixture<TextScaleLayoutTests.Fonts>
{
    /// <summary>
    /// xUnit makes one instance for the class and disposes it after the last test, so the faces are
    /// loaded once rather than for each case.
    /// </summary>
    public sealed class Fonts : IDisposable
    {
        internal TextRenderer Renderer { get; } = new(TextRenderer.LoadFaces(GameAssets.Locate().PathOf("fonts"), NullLogger.Instance), GameAssets.Locate().PathOf("fonts"), NullLogger.Instance);

        public void Dispose() => Renderer.Dispose();
    }

    /// <summary>
    /// Borrowed from the fixture, which disposes it. xUnit runs the tests of one class one after
    /// another, so the group notes of two Labels calls do not mix.
    /// </summary>
    readonly TextRenderer _text;

    public TextScaleLayoutTests(Fonts fonts) => _text = fonts.Renderer;

    /// <summary>
    /// Names that Open understands. A name without a case there ends in its
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static readonly string[] Screens =
    [
        "consent", "privacy terms", "menu", "loading", "menu settings", "controls", "controller", "assist", "shop", "quit",
        "run", "assisted run", "paused", "pause settings", "pause assist", "results", "assisted results",
    ];

    /// <summary>
    /// Pairs each screen with two 16:9 windows, so the 17 names give 34 cases. A name added to
    /// Screens is checked at both sizes without a change here.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in Screens)
        {
            data.Add(s, 1280, 720);
            data.Add(s, 640, 360);
        }
        return data;
    }

    /// <summary>
    /// The preferences are saved before the world is created, so its first scene already starts
    /// from them: with agreed at 0 the consent screen is up after the 120 steps, with 1 the menu.
    /// The fixed seed gives each case the same start.
    /// </summary>
    static World Menu(int agreed)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = agreed, [PrefKeys.apples] = 22, [PrefKeys.inpos_gold] = 5000 }, new GameLog(null));
        var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 7, Prefs = prefs, FirstScene = Scenes.Main });
        Step(w, 120);
        return w;
    }

    /// <summary>
    /// Game time moves only through these fixed steps, not by the clock: 120 frames are two seconds
    /// of play however fast the test runs.
    /// </summary>
    static void Step(World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Step(1f / 60f);
    }

    /// <summary>
    /// Presses and releases with no step between, then gives the world two steps to react. A
    /// missing object fails like a hidden one, since null is not equal to true. Returning the same
    /// world lets Open chain one screen onto another.
    /// </summary>
    static World Then(World w, string control, string opens)
    {
        w.Ui.Press(control);
        w.Ui.Release(control);
        Step(w, 2);
        Assert.True(w.FindIncludingInactive(opens)?.activeInHierarchy == true, control + " did not open " + opens);
        return w;
    }

    /// <summary>Each screen the interface can show, made fresh.</summary>
    public static World Open(string screen)
    {
        // Deeper screens are reached by recursion along the player's own path: "controller" opens
        // "controls", which opens "menu settings", which starts from the menu. If a link breaks,
        // Then names the control that failed.
        switch (screen)
        {
            case "consent": return Menu(0);
            case "privacy terms": return Then(Menu(0), ObjectNames.PrivacyTermsButton, ObjectNames.PrivacyTermsCanvas);
            case "menu": return Menu(1);
            case "loading": return Then(Menu(1), ObjectNames.PlayButton, ObjectNames.LoadingGroup);
            case "menu settings": return Then(Menu(1), ObjectNames.SettingsButton, ObjectNames.SettingsCanvas);
            case "controls": return Then(Open("menu settings"), ObjectNames.ControlsButton, ObjectNames.ControlsCanvas);
            case "controller": return Then(Open("controls"), ObjectNames.ControllerButton, ObjectNames.ControllerCanvas);
            case "assist": return Then(Open("menu settings"), ObjectNames.AssistButton, ObjectNames.AssistCanvas);
            case "pause assist": return Then(Open("pause settings"), ObjectNames.AssistButton, ObjectNames.AssistCanvas);
            case "assisted run":
                {
                    // The assist badge shows under the run's time.
                    var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 7, FirstScene = Scenes.Lvl1, Settings = new PlayerSettings { Invincible = true } });
                    // Seven seconds of play at 60 steps a second, as for the plain "run" screen.
                    Step(w, 420);
                    // Without this check a badge that never showed would be left out by Labels,
                    // and the layout test would pass without having looked at it.
                    Assert.True(w.FindIncludingInactive("AssistBadge")?.activeInHierarchy == true, "no assist badge");
                    return w;
                }
            case "assisted results":
                {
                    // The assist mark shows beside the score of a run that had an assist on.
                    var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 7, FirstScene = Scenes.Lvl1, Settings = new PlayerSettings { DamageTaken = 50 } });
                    Step(w, 60);
                    // Both values are static members, not part of w, so they are written through
                    // their types once the run has had its first second. Zero health is what ends
                    // the run, and the six-digit score gives the results a wide number to lay out.
                    IngameScore.score = 123456f;
                    health.healthcount = 0f;
                    // Waits up to ten seconds for the results scene and stops as soon as it is
                    // there. Running out of steps raises nothing here; the assertion on the assist
                    // mark has to catch it.
                    for (int i = 0; i < 600 && w.SceneName != Scenes.GameOver; i++) w.Step(1f / 60f);
                    Step(w, 120);
                    Assert.True(w.FindIncludingInactive("AssistedRun")?.activeInHierarchy == true, "no assist mark on the results");
                    return w;
                }
            case "shop": return Then(Menu(1), ObjectNames.ShopButton, ObjectNames.ShopCanvas);
            case "quit": return Then(Menu(1), ObjectNames.QuitButton, ObjectNames.QuitCanvas);
            case "run":
                {
                    var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 7, FirstScene = Scenes.Lvl1 });
                    Step(w, 420);
                    return w;
                }
            case "paused": return Then(Open("run"), ObjectNames.PauseButton, ObjectNames.PauseCanvas);
            case "pause settings": return Then(Open("paused"), ObjectNames.PauseSettingsButton, ObjectNames.SettingsCanvas);
            case "results":
                {
                    // Starts straight in the results scene with no run before it, so no assist
                    // mark is asked for here.
                    var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 7, FirstScene = Scenes.GameOver });
                    Step(w, 120);
                    return w;
                }
            default: throw new ArgumentOutOfRangeException(nameof(screen), screen, null);
        }
    }

    /// <summary>A shown label: its box and the block its text takes (window pixels, y down), and its pixel size.</summary>
    public readonly record struct Placed(GameObject Go, GameObject Canvas, RectangleF Box, RectangleF Ink, int Pixels, int BasePixels);

    /// <summary>
    /// X and Y are the top left corner, with y growing downwards.
    /// </summary>
    public readonly record struct RectangleF(float X, float Y, float W, float H)
    {
        /// <summary>
        /// Slack widens the outer rectangle on all four sides, so ink may stick out by that much
        /// and still count as inside.
        /// </summary>
        public bool Inside(RectangleF o, float slack) => X >= o.X - slack && Y >= o.Y - slack && X + W <= o.X + o.W + slack && Y + H <= o.Y + o.H + slack;
        /// <summary>
        /// Slack works the other way here: rectangles must share more than that much in both
        /// directions. With 1.5, spans 0 to 10 and 9 to 20 share one pixel and do not overlap, as
        /// 10 - 1.5 = 8.5 is not past 9.
        /// </summary>
        public bool Overlaps(RectangleF o, float slack) => X + W - slack > o.X && o.X + o.W - slack > X && Y + H - slack > o.Y && o.Y + o.H - slack > Y;
        /// <summary>
        /// Rounded to whole pixels for messages, so two printed rectangles can look equal and still
        /// differ by a fraction.
        /// </summary>
        public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
    }

    /// <summary>Lays out every shown label of the world's screen canvases, as the renderer would draw it.</summary>
    internal static List<Placed> Labels(World w, TextRenderer text)
    {
        var ui = w.Ui;
        // Scale turns interface units into window pixels; everything after this works in pixels.
        float scale = ui.Scale, screenH = ui.ScreenSize.Y;
        var placed = new List<Placed>();
        // As the renderer draws a canvas: its labels that share a size are noted first.
        var shown = new List<(GameObject Go, UiText Label, GameObject Canvas, RectangleF Box)>();
        foreach (var go in w.Objects)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            var label = go.GetComponent<UiText>();
            // A label with a transparent fill still counts while it has an outline, because the
            // outline is visible text.
            if (label == null || label.text.Length == 0 || (label.color.a <= 0f && label.outlineWidth <= 0f)) continue;
            var canvas = CanvasOf(go);
            // Labels on a world-space canvas are left out because their place depends on the
            // scene, not on the window. The rest need a box from the Ui to be judged against.
            if (canvas == null || canvas.GetComponent<Canvas>()!.worldSpace || !ui.TryGetBox(go, out var b)) continue;
            // Ui boxes measure y upwards from the bottom, so the top edge is flipped. At scale 2
            // in a 720 px window, y 10 and height 40 give a top of 720 - 50 * 2 = 620 and a height
            // of 80.
            shown.Add((go, label, canvas, new RectangleF(b.x * scale, screenH - (b.y + b.height) * scale, b.width * scale, b.height * scale)));
        }
        // Each canvas takes two passes: all its labels are noted before the first is measured.
        // Measuring inside the noting loop would size the early labels before the rest of their
        // row was known.
        foreach (var canvasShown in shown.GroupBy(l => l.Canvas))
        {
            text.BeginGroups();
            foreach (var other in canvasShown) text.NoteGroup(other.Label, scale, other.Box.W, other.Box.H, ui.textScale);
            foreach (var (go, label, canvas, box) in canvasShown) placed.Add(Place(go, label, canvas, box));
        }
        return placed;

        Placed Place(GameObject go, UiText label, GameObject canvas, RectangleF box)
        {
            // Measured twice with the same box and scale, so that a difference between Pixels and
            // BasePixels comes from the text scale alone.
            var m = text.Measure(label, scale, box.W, box.H, ui.textScale);
            var baseSize = text.Measure(label, scale, box.W, box.H, 1f);
            Assert.True(m != null && baseSize != null, "no font to lay out " + go.name);
            var (lines, widths, lineHeight, spacing, px, inkTop, inkBottom) = m.Value;
            float lineStep = lineHeight * spacing;
            // The last line takes its full height, the ones before it only a step. Three lines of
            // height 50 at spacing 0.8 make 40 * 2 + 50 = 130.
            float blockH = lineStep * (lines.Length - 1) + lineHeight;
            // The widest line stands for the whole block: whichever way the text is aligned, the
            // shorter lines lie within its span.
            float blockW = 0f;
            foreach (var lw in widths) blockW = MathF.Max(blockW, lw);
            float x = label.alignment switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.W - blockW,
                _ => box.X + (box.W - blockW) * 0.5f,
            };
            // The letters themselves: from the first line's highest to the last line's lowest.
            float blockTop = box.Y + (box.H - blockH) * 0.5f;
            // inkTop and inkBottom count from the top of a line. For the 130 px block in a 200 px
            // box the block starts 35 px down; with inkTop 10 and inkBottom 42 the ink starts at
            // 45 and is 80 + 42 - 10 = 112 high. A block taller than its box gets a negative
            // offset and sticks out equally above and below.
            var ink = new RectangleF(x, blockTop + inkTop, blockW, lineStep * (lines.Length - 1) + inkBottom - inkTop);
            return new Placed(go, canvas, box, ink, px, baseSize.Value.Pixels);
        }
    }

    /// <summary>
    /// Walks up from the object itself, so the nearest canvas wins when canvases are nested. Null
    /// means the object is under no canvas, and Labels then skips it.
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
        // Looks only at direct children. activeSelf is enough because the canvases passed in come
        // from shown labels, so their parents are active. Anchors from (0,0) to (1,1) stretch the
        // child with the whole canvas.
        for (int i = 0; i < canvas.transform.childCount; i++)
        {
            var child = canvas.transform.GetChild(i).gameObject;
            if (child.activeSelf && child.GetComponent<UiRect>() is { anchorMin: var min, anchorMax: var max } && min == Vector2.Zero && max == Vector2.One
                && child.GetComponent<UiImage>() is { raycastTarget: true })
                return true;
        }
        return false;
    }

    /// <summary>What is wrong with the text of a screen: labels out of their box or the window, text over text.</summary>
    public static List<string> Problems(List<Placed> labels, Vector2 window, bool checkBoxes)
    {
        var problems = new List<string>();
        var screen = new RectangleF(0f, 0f, window.X, window.Y);
        // Rounding of glyph edges: a pixel either way is not a clipped letter.
        const float Slack = 1.5f;
        // With checkBoxes off, only the window edge and the overlaps are judged. Problems are
        // collected rather than asserted one by one, so a failure lists them all.
        foreach (var l in labels)
        {
            if (checkBoxes && !l.Ink.Inside(l.Box, Slack)) problems.Add($"{l.Go.name} text {l.Ink} spills out of its box {l.Box}");
            if (!l.Ink.Inside(screen, Slack)) problems.Add($"{l.Go.name} text {l.Ink} leaves the window");
        }
        // Starting j after i compares each pair once and never a label with itself.
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i], labels[j]);
                // A dialog's backdrop covers the other canvases, so text meeting across that
                // border is not a clash. Two labels on the same canvas are still compared, also
                // within a dialog.
                if (a.Canvas != b.Canvas && (Modal(a.Canvas) || Modal(b.Canvas))) continue;
                if (a.Ink.Overlaps(b.Ink, Slack)) problems.Add($"{a.Go.name} text {a.Ink} overlaps {b.Go.name} text {b.Ink}");
            }
        return problems;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_150_percent_text_stays_in_its_box_and_never_overlaps_other_text(string screen, int width, int height)
    {
        var w = Open(screen);
        w.Ui.ScreenSize = new Vector2(width, height);
        w.Ui.textScale = 1.5f;

        var labels = Labels(w, _text);

        // An empty list would have no problems and let the test pass without checking anything.
        Assert.NotEmpty(labels);
        var problems = Problems(labels, w.Ui.ScreenSize, checkBoxes: true);
        Assert.True(problems.Count == 0, screen + " at " + width + "x" + height + ":\n" + string.Join("\n", problems));
        // Growing is not required here, as a tight box may leave a label at its base size; it just
        // must not fall below it.
        foreach (var l in labels) Assert.True(l.Pixels >= l.BasePixels, l.Go.name + " got smaller");
    }

    /// <summary>
    /// A label counts as grown from 1.2 times its base size, and at least half must reach that.
    /// Doubling the count avoids integer division: 3 of 5 pass as 6 &gt;= 5, while 2 of 5 fail as 4
    /// &lt; 5.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("shop")]
    [InlineData("paused")]
    [InlineData("results")]
    [InlineData("menu settings")]
    public void At_150_percent_most_text_is_drawn_larger(string screen)
    {
        var w = Open(screen);
        w.Ui.ScreenSize = new Vector2(1280, 720);
        w.Ui.textScale = 1.5f;

        var labels = Labels(w, _text);

        int larger = labels.Count(l => l.Pixels >= l.BasePixels * 1.2f);
        Assert.True(larger * 2 >= labels.Count, screen + ": only " + larger + " of " + labels.Count + " labels grew: "
            + string.Join(", ", labels.Where(l => l.Pixels < l.BasePixels * 1.2f).Select(l => l.Go.name + " " + l.BasePixels + "->" + l.Pixels)));
    }

    [Theory]
    [InlineData("results", 1280, 720, new[] { "ReplayButtonLabel", "MenuButtonLabel", "ShareButtonLabel" })]
    [InlineData("results", 640, 360, new[] { "ReplayButtonLabel", "MenuButtonLabel", "ShareButtonLabel" })]
    [InlineData("quit", 1280, 720, new[] { "QuitYesLabel", "QuitNoLabel" })]
    [InlineData("controls", 1280, 720, new[] { "Bind_MoveTitle", "Bind_MoveKeys", "Bind_MovePad" })]
    [InlineData("controls", 1280, 720, new[] { "Bind_Time_normalTitle", "Bind_Time_normalKeys", "Bind_Time_normalPad" })]
    [InlineData("shop", 1280, 720, new[] { "BuyApplesButtonLabel", "WatchAdButtonLabel" })]
    [InlineData("shop", 640, 360, new[] { "PackName", "AdName" })]
    public void At_150_percent_the_one_line_labels_of_a_row_share_one_size(string screen, int width, int height, string[] row)
    {
        var w = Open(screen);
        w.Ui.ScreenSize = new Vector2(width, height);
        w.Ui.textScale = 1.5f;

        var labels = Labels(w, _text);

        // Single throws when a name is missing or appears twice, so a renamed label fails the test
        // instead of dropping out of the row.
        var sizes = row.Select(name => labels.Single(l => l.Go.name == name)).Select(l => (l.Go.name, l.Pixels, l.BasePixels)).ToList();
        Assert.True(sizes.Select(s => s.Pixels).Distinct().Count() == 1, screen + ": " + string.Join(", ", sizes));
        // Equal sizes alone would also hold for a row that stayed at its base size, so growth is
        // checked separately.
        Assert.True(sizes[0].Pixels > sizes[0].BasePixels, screen + ": the row did not grow: " + string.Join(", ", sizes));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void At_150_percent_the_privacy_terms_are_drawn_larger_and_stay_in_their_box(int width, int height)
    {
        var w = Open("privacy terms");
        w.Ui.ScreenSize = new Vector2(width, height);
        w.Ui.textScale = 1.5f;
        Step(w, 1); // the terms are laid out again for the new size

        var terms = Labels(w, _text).Single(l => l.Go.name == "PrivacyTermsText");
        // Asks for 1.4 of the 1.5 chosen: terms with a base of 20 px must reach 28 px of the
        // possible 30.
        Assert.True(terms.Pixels >= terms.BasePixels * 1.4f, "the terms stay at " + terms.Pixels + " px of " + terms.BasePixels);
        Assert.True(terms.Ink.Inside(terms.Box, 1.5f), "the terms " + terms.Ink + " spill out of their box " + terms.Box);
    }

    /// <summary>Share of the chosen text size a settings caption must reach: room to grow is part of the layout.</summary>
    const float CaptionGrowth = 1.4f;

    /// <summary>
    /// Stricter than the test on most text: not one caption may fall short. A caption with a base
    /// of 20 px needs 28 px, and the message gives the box of each one that stays smaller.
    /// </summary>
    [Theory]
    [InlineData("menu settings", 1280, 720)]
    [InlineData("menu settings", 640, 360)]
    [InlineData("pause settings", 1280, 720)]
    [InlineData("pause settings", 640, 360)]
    public void At_150_percent_every_settings_caption_is_drawn_about_that_much_larger(string screen, int width, int height)
    {
        var w = Open(screen);
        w.Ui.ScreenSize = new Vector2(width, height);
        w.Ui.textScale = 1.5f;

        var captions = Labels(w, _text).Where(l => l.Go.name.EndsWith("Caption", StringComparison.Ordinal)).ToList();

        // Captions are found by the end of their name, so this floor keeps a rename from emptying
        // the list and passing the test.
        Assert.True(captions.Count >= 8, "only " + captions.Count + " captions on the settings panel");
        var small = captions.Where(l => l.Pixels < l.BasePixels * CaptionGrowth).Select(l => $"{l.Go.name} {l.BasePixels}->{l.Pixels} px in {l.Box}").ToList();
        Assert.True(small.Count == 0, screen + " at " + width + "x" + height + ": captions kept small by their boxes:\n" + string.Join("\n", small));
    }
}
