/*
 * Plays frames of pointers and keys into ReplayBack and checks what Update returns along with
 * Hovered, Pressed, Focused and HintText. An instance carries its state from one Update to the
 * next, so the order of calls in a test is itself the input under test. Most pointer and key tests
 * start from Primed, because a pointer that is down in the very first frame is not taken as a
 * press. Where the control sits is tested apart from input, through the static ControlBox and
 * HintBox, which need only the picture's rectangle.
 */
using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Skyknight.Desktop.Host;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>The way out of a replay on screen: where its control sits at every window shape, and what presses it.</summary>
public sealed class ReplayBackTests
{
    /// <summary>
    /// Shared by Frame and Centre, so a pointer aimed at the control's centre is judged against the
    /// same box that Update works from.
    /// </summary>
    static readonly Rectangle Picture = new(0, 0, 1280, 720);

    static Vector2 Centre(Rectangle picture)
    {
        var b = ReplayBack.ControlBox(picture);
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    static PointerState Mouse(Vector2 at, bool down) => new() { Id = UiSystem.MouseId, Position = at, Down = down };

    /// <summary>
    /// Touch is what sets this apart from a mouse at the same place: a finger can press the control
    /// but must not hover it.
    /// </summary>
    static PointerState Finger(Vector2 at, bool down) => new() { Id = 7, Position = at, Down = down, Touch = true };

    /// <summary>A frame with no keys and the given pointers; true when it asked to leave.</summary>
    static bool Frame(ReplayBack back, params PointerState[] pointers) => back.Update(default, pointers, Picture);

    static ReplayBack Primed()
    {
        // The first frame has the mouse up and away from the control, so a later press counts as
        // new. Without it the first press of a test would be ignored.
        var back = new ReplayBack(watching: true);
        Frame(back, Mouse(Vector2.Zero, false));
        return back;
    }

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
        // A replay of the window's own size fills it; otherwise its shape is fitted inside. A
        // 1280x720 replay in a 700x1000 window has room for about 700x394, and the control must
        // stay within that, not just within the window.
        var picture = rw == w && rh == h ? new Rectangle(0, 0, w, h) : HostGame.Letterbox(w, h, rw, rh);
        Assert.True(picture.Left >= 0 && picture.Top >= 0 && picture.Right <= w && picture.Bottom <= h, "the picture " + picture + " leaves the window");

        // Both boxes are worked out from the picture alone. For a 1280x720 picture the last check
        // below wants the control's right edge past x = 960 and its bottom above y = 360.
        var control = ReplayBack.ControlBox(picture);
        var hint = ReplayBack.HintBox(picture);

        foreach (var (name, b) in new[] { ("control", control), ("line", hint) })
        {
            Assert.True(b.Left >= picture.Left && b.Top >= picture.Top && b.Right <= picture.Right && b.Bottom <= picture.Bottom,
                $"the {name} {b} leaves the picture {picture} of a {rw}x{rh} replay in a {w}x{h} window");
            Assert.True(b.Width >= 8f && b.Height >= 8f, $"the {name} {b} is too small to see");
        }
        Assert.False(control.IntersectsWith(hint), "the control covers its line");
        // Up in the top right corner, where the run's own pause control would be.
        Assert.True(control.Right > picture.Left + picture.Width * 0.75f && control.Bottom < picture.Top + picture.Height * 0.5f);
    }

    [Fact]
    public void A_click_on_the_control_leaves_and_one_that_slides_off_it_does_not()
    {
        var at = Centre(Picture);
        var back = Primed();
        Assert.False(Frame(back, Mouse(at, false)));
        Assert.True(back.Hovered);
        Assert.False(Frame(back, Mouse(at, true)));
        Assert.True(back.Pressed);
        // The release over the control is what leaves; the press before it only set Pressed.
        Assert.True(Frame(back, Mouse(at, false)));

        back = Primed();
        Frame(back, Mouse(at, true));
        // The point (10, 600) is in the lower left, far from the control in the upper half, so
        // letting go there drops the press.
        Assert.False(Frame(back, Mouse(new Vector2(10, 600), false)));
        Assert.False(back.Pressed);
        // Pressed beside it: nothing.
        Frame(back, Mouse(new Vector2(10, 600), true));
        Assert.False(back.Pressed);
        // Letting go over the control is not enough when the press began elsewhere.
        Assert.False(Frame(back, Mouse(at, false)));
    }

    [Fact]
    public void A_touch_on_the_control_leaves_without_hovering_it()
    {
        var at = Centre(Picture);
        var back = Primed();
        // The mouse rests in the far corner in both frames, so a true Hovered could only have come
        // from the finger.
        Assert.False(Frame(back, Mouse(Vector2.Zero, false), Finger(at, true)));
        Assert.False(back.Hovered);
        Assert.True(back.Pressed);
        Assert.True(Frame(back, Mouse(Vector2.Zero, false), Finger(at, false)));
    }

    [Fact]
    public void A_pointer_already_down_when_the_replay_comes_counts_only_once_pressed_again()
    {
        var at = Centre(Picture);
        // Not primed, on purpose: the button is already down in the first frame. Its release over
        // the control must not leave either, and only the next full press and release does.
        var back = new ReplayBack(watching: true);
        Assert.False(Frame(back, Mouse(at, true)));
        Assert.False(back.Pressed);
        Assert.False(Frame(back, Mouse(at, false)));
        Frame(back, Mouse(at, true));
        Assert.True(Frame(back, Mouse(at, false)));
    }

    [Fact]
    public void Esc_or_the_pads_B_leaves_at_once()
    {
        var back = Primed();
        Assert.True(back.Update(new ReplayKeys { Back = true }, [], Picture));
    }

    [Fact]
    public void Keys_focus_the_control_first_then_press_it_and_a_click_hides_the_outline()
    {
        var back = Primed();
        Assert.False(back.Focused);
        // The first Submit only brings the focus, so one stray key does not end the replay; the
        // second one presses the focused control.
        Assert.False(back.Update(new ReplayKeys { Submit = true }, [], Picture));
        Assert.True(back.Focused);
        Assert.True(back.Update(new ReplayKeys { Submit = true }, [], Picture));

        back = Primed();
        Assert.False(back.Update(new ReplayKeys { Move = true }, [], Picture));
        Assert.True(back.Focused);
        // The mouse pressed (and slid off, so it does not leave): no outline until the keys come back.
        Frame(back, Mouse(Centre(Picture), true));
        Frame(back, Mouse(Vector2.Zero, false));
        Assert.False(back.Focused);
        // Focus comes back with the keys after the mouse took it away.
        back.Update(new ReplayKeys { Move = true }, [], Picture);
        Assert.True(back.Focused);
    }

    [Theory]
    [InlineData(true, false, "Replay: Esc to leave")]
    [InlineData(true, true, "Replay: Esc or B to leave")]
    [InlineData(false, false, "Replay: Esc to close")]
    public void The_line_names_the_keys_there_are(bool watching, bool pad, string hint)
    {
        var back = new ReplayBack(watching);
        // The line is read after an Update because the pad's presence arrives with that frame's
        // keys, while "leave" or "close" follows from the constructor's argument.
        back.Update(new ReplayKeys { PadConnected = pad }, [], Picture);
        Assert.Equal(hint, back.HintText);
    }
}
