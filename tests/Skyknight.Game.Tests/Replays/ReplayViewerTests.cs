/*
 * Steps a replay viewer's world headless, one frame of made-up input at a time, and checks where
 * its leave control lies and which input makes it ask to leave. Viewer refills a single FrameInput
 * for each step, so a test reads as a sequence in which each frame builds on the ones before. The
 * pointer tests aim at the middle of the box that ReplayViewer computes, then read hover, press
 * and focus back from the interface. Primed supplies a first frame with the mouse up, because a
 * pointer that is down in the first frame does not count as a press.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Replays;

/// <summary>The way out of a replay on show: where its control sits at every window shape, and what presses it.</summary>
public sealed class ReplayViewerTests
{
    const int W = 1280, H = 720;

    sealed class Viewer
    {
        readonly FrameInput _input = new() { RealSeconds = 1f / 60f };

        public Viewer(bool watching = true, int width = W, int height = H)
        {
            World = ReplayViewer.CreateWorld(watching);
            // The size is fed in before any step, so the first frame a test runs is already laid
            // out for this window.
            _input.ScreenSize(new Vector2(width, height));
            World.Feed(_input);
            _input.Clear();
        }

        public World World { get; }
        public ReplayViewer It => ReplayViewer.Of(World);
        public UiControl Back => World.FindIncludingInactive(ReplayViewer.BackName)!.GetComponent<UiControl>()!;
        public string Hint => World.FindIncludingInactive(ReplayViewer.HintName)!.GetComponent<UiText>()!.text;
        public bool Hovered => ReferenceEquals(World.Ui.Hovered, Back);
        public bool Focused => ReferenceEquals(World.Ui.ShownFocus, Back);
        public bool Pressed => Back.pressed;

        /// <summary>One frame with these pointers (and keys held down for it); true when it asked to leave.</summary>
        public bool Frame(params PointerState[] pointers) => Frame([], pointers);

        /// <summary>
        /// The keys are down for one step. Their release is written after Clear and so belongs to
        /// the next frame's input, which is why pressing the same key twice needs an empty frame
        /// between.
        /// </summary>
        public bool Frame(string[] keys, params PointerState[] pointers)
        {
            _input.Pointers(pointers);
            // A control name the input does not accept fails the test here, instead of passing for
            // a key that did nothing.
            foreach (var k in keys) Assert.True(_input.Control(k, 1f), k);
            World.Step(_input);
            _input.Clear();
            foreach (var k in keys) _input.Control(k, 0f);
            return It.LeaveAsked;
        }

        public void Pad(bool connected)
        {
            _input.Gamepad(connected);
            Frame();
        }
    }

    static Vector2 Centre()
    {
        // Valid only for a viewer of the default W by H size.
        var b = ReplayViewer.ControlBoxOn(W, H);
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    static PointerState Mouse(Vector2 at, bool down) => new() { Id = UiSystem.MouseId, Position = at, Down = down };

    static PointerState Finger(Vector2 at, bool down) => new() { Id = 7, Position = at, Down = down, Touch = true };

    /// <summary>
    /// A viewer whose first frame had the mouse up in the far corner, so the next press on the
    /// control is a new one.
    /// </summary>
    static Viewer Primed()
    {
        var v = new Viewer();
        v.Frame(Mouse(Vector2.Zero, false));
        return v;
    }

    /// <summary>
    /// Rows with equal pairs take the window's size as it is; the others are scaled and cut to
    /// whole pixels.
    /// </summary>
    public static TheoryData<int, int, int, int> Shapes() => new()
    {
        // window, then the screen the replay was played on
        { 1280, 720, 1280, 720 },
        { 700, 1000, 1280, 720 },
        { 2560, 1080, 1280, 720 },
        { 640, 360, 1920, 1080 },
        { 1280, 720, 700, 1000 },
        { 1280, 720, 2560, 1080 },
        { 700, 1000, 700, 1000 },
        { 2560, 1080, 2560, 1080 },
        { 480, 270, 640, 360 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_control_and_its_line_stay_inside_the_replays_picture_at_every_window_shape(int w, int h, int rw, int rh)
    {
        // The picture: the replay's screen as large as it fits in the window.
        float k = MathF.Min((float)w / rw, (float)h / rh);
        // Equal screens skip the scaling, so rounding cannot cost them a pixel. A 1280x720 replay
        // in a 700x1000 window has k = 0.546875, which gives 700 by 393.75, cut to 393.
        int pw = rw == w && rh == h ? w : (int)(rw * k), ph = rw == w && rh == h ? h : (int)(rh * k);
        Assert.True(pw <= w && ph <= h);
        var v = new Viewer(width: pw, height: ph);
        v.Frame();

        foreach (var (name, b) in new[] { ("control", ReplayViewer.ControlBoxOn(pw, ph)), ("line", ReplayViewer.HintBoxOn(pw, ph)) })
        {
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= pw && b.Y + b.Height <= ph,
                $"the {name} {b} leaves the {pw}x{ph} picture of a {rw}x{rh} replay in a {w}x{h} window");
            Assert.True(b.Width >= 8f && b.Height >= 8f, $"the {name} {b} is too small to see");
        }
        var c = ReplayViewer.ControlBoxOn(pw, ph);
        var l = ReplayViewer.HintBoxOn(pw, ph);
        // Two boxes overlap only when they do so on both axes, so all four comparisons must hold
        // at once; boxes that merely share an edge pass.
        Assert.False(c.Y + c.Height > l.Y && l.Y + l.Height > c.Y && c.X + c.Width > l.X && l.X + l.Width > c.X, "the control covers its line");
        // Up in the top right corner, where the run's own pause control would be.
        Assert.True(c.X + c.Width > pw * 0.75f && c.Y + c.Height < ph * 0.5f);
        // And the interface lays it out where the boxes say: a click there presses it.
        var at = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        // The frame without pointers above has already run, so this counts as a new press.
        v.Frame(Mouse(at, true));
        Assert.True(v.Pressed);
        // The control asks to leave on release, not on press.
        Assert.True(v.Frame(Mouse(at, false)));
    }

    [Fact]
    public void A_click_on_the_control_leaves_and_one_that_slides_off_it_does_not()
    {
        var at = Centre();
        var v = Primed();
        Assert.False(v.Frame(Mouse(at, false)));
        Assert.True(v.Hovered);
        Assert.False(v.Frame(Mouse(at, true)));
        Assert.True(v.Pressed);
        Assert.True(v.Frame(Mouse(at, false)));

        // A new viewer, because the first one has already asked to leave.
        v = Primed();
        v.Frame(Mouse(at, true));
        // The point (10, 600) is at the lower left, far from the control, so the release there
        // drops the press.
        Assert.False(v.Frame(Mouse(new Vector2(10, 600), false)));
        Assert.False(v.Pressed);
        // Pressed beside it: nothing.
        v.Frame(Mouse(new Vector2(10, 600), true));
        Assert.False(v.Pressed);
        // The release lands on the control, but its press began beside it, so the two make no
        // click.
        Assert.False(v.Frame(Mouse(at, false)));
    }

    [Fact]
    public void A_touch_on_the_control_leaves_without_hovering_it()
    {
        var at = Centre();
        var v = Primed();
        // The mouse stays in the corner as a second pointer, so any hover could come only from the
        // finger.
        Assert.False(v.Frame(Mouse(Vector2.Zero, false), Finger(at, true)));
        Assert.False(v.Hovered);
        Assert.True(v.Pressed);
        Assert.True(v.Frame(Mouse(Vector2.Zero, false), Finger(at, false)));
    }

    [Fact]
    public void A_pointer_already_down_when_the_replay_comes_counts_only_once_pressed_again()
    {
        var at = Centre();
        var v = new Viewer();
        // The button is down in the very first frame the viewer sees, as when the click that
        // opened the replay is still held.
        Assert.False(v.Frame(Mouse(at, true)));
        Assert.False(v.Pressed);
        Assert.False(v.Frame(Mouse(at, false)));
        v.Frame(Mouse(at, true));
        Assert.True(v.Frame(Mouse(at, false)));
    }

    [Theory]
    [InlineData("<Keyboard>/escape")]
    [InlineData("<Gamepad>/buttonEast")]
    public void Esc_or_the_pads_B_leaves_at_once(string key)
    {
        var v = Primed();
        // One frame is enough: these keys act without the control being focused first.
        Assert.True(v.Frame([key]));
    }

    [Fact]
    public void Keys_focus_the_control_first_then_press_it_and_a_click_hides_the_outline()
    {
        var v = Primed();
        Assert.False(v.Focused);
        Assert.False(v.Frame(["<Keyboard>/enter"]));
        Assert.True(v.Focused);
        // An empty frame lets Enter go up; the second Enter is then a new press and not the first
        // one still held.
        v.Frame();
        Assert.True(v.Frame(["<Keyboard>/enter"]));

        v = Primed();
        Assert.False(v.Frame(["<Keyboard>/downArrow"]));
        Assert.True(v.Focused);
        // The mouse pressed (and slid off, so it does not leave): no outline until the keys come back.
        v.Frame(Mouse(Centre(), true));
        // The release in the corner cancels the press and leaves the viewer open for the rest of
        // the test.
        v.Frame(Mouse(Vector2.Zero, false));
        Assert.False(v.Focused);
        Assert.False(v.Frame(["<Keyboard>/downArrow"]));
        Assert.True(v.Focused);
    }

    [Theory]
    [InlineData(true, false, "Replay: Esc to leave")]
    [InlineData(true, true, "Replay: Esc or B to leave")]
    [InlineData(false, false, "Replay: Esc to close")]
    [InlineData(false, true, "Replay: Esc or B to close")]
    public void The_line_names_the_keys_there_are(bool watching, bool pad, string hint)
    {
        var v = new Viewer(watching);
        v.Pad(pad);
        Assert.Equal(hint, v.Hint);
        // The label's object is named after the control with "Label" added. Its word depends on
        // watching alone, while the hint depends on the gamepad too.
        Assert.Equal(watching ? "Back" : "Close", v.World.FindIncludingInactive(ReplayViewer.BackName + "Label")!.GetComponent<UiText>()!.text);
    }
}
