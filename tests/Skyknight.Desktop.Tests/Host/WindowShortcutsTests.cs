/*
 * Checks two window rules as plain calculations, with no window open: which key presses switch
 * full screen, and where a replay's picture lies in a window of another shape.
 */
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Host.Input;

namespace Skyknight.Desktop.Tests.Host;

public class WindowShortcutsTests
{
    [Theory]
    [InlineData(new[] { Keys.F11 }, true, true)]
    [InlineData(new[] { Keys.F11 }, false, false)]
    [InlineData(new[] { Keys.LeftAlt, Keys.Enter }, true, true)]
    [InlineData(new[] { Keys.RightAlt, Keys.Enter }, true, true)]
    [InlineData(new[] { Keys.Enter }, true, false)]
    [InlineData(new[] { Keys.LeftAlt }, true, false)]
    public void F11_or_Alt_Enter_switches_full_screen_in_an_active_window(Keys[] held, bool active, bool toggles)
    {
        var latch = new KeyLatch([Keys.F11, Keys.Enter, Keys.LeftAlt, Keys.RightAlt]);
        // One poll on a fresh latch makes the held keys count as newly pressed, which is what
        // TakeToggle consumes.
        latch.Poll(new KeyboardState(held));
        Assert.Equal(toggles, WindowShortcuts.TakeToggle(latch, active));
        // The press is taken either way: the same press does not switch twice.
        Assert.False(WindowShortcuts.TakeToggle(latch, active));
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(700, 1000, 1280, 720)]
    [InlineData(2560, 1080, 1280, 720)]
    [InlineData(1280, 720, 700, 1000)]
    [InlineData(480, 270, 640, 360)]
    public void A_replay_of_another_shape_is_fitted_in_whole_centred_and_as_large_as_it_goes(int w, int h, int pw, int ph)
    {
        // A 1280x720 replay in a 700x1000 window is limited by the width: 700 wide, about 394
        // high, with bars of about 303 above and below.
        var r = ReplayViewing.Letterbox(w, h, pw, ph);
        Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= w && r.Bottom <= h, r + " leaves the window");
        // One side fills the window; the bars share the rest evenly.
        Assert.True(r.Width >= w - 1 || r.Height >= h - 1, r + " is smaller than it could be");
        Assert.True(Math.Abs(r.Left - (w - r.Right)) <= 1 && Math.Abs(r.Top - (h - r.Bottom)) <= 1, r + " is off centre");
        // Compared to one decimal place, because whole-pixel sides cannot keep the ratio exactly.
        Assert.Equal((double)pw / ph, (double)r.Width / r.Height, 1);
    }
}
