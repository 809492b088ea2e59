using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host.Input;

namespace Skyknight.Desktop.Tests.Host;

public class KeyLatchTests
{
    /// <summary>
    /// Plays window events and frames for Escape: "d" and "u" are its key events, "H" a frame whose
    /// keyboard snapshot holds it, "R" one whose snapshot does not. Returns what each frame saw, "1" down.
    /// </summary>
    static string Play(KeyLatch latch, string script)
    {
        var seen = new System.Text.StringBuilder();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "d": latch.Changed(Keys.Escape, true); break;
                case "u": latch.Changed(Keys.Escape, false); break;
                default:
                    latch.Poll(step == "H" ? new KeyboardState(Keys.Escape) : new KeyboardState());
                    seen.Append(latch.IsDown(Keys.Escape) ? '1' : '0');
                    break;
            }
        }
        return seen.ToString();
    }

    [Theory]
    [InlineData("d u R R R", "100")] // a tap between two frames: down for one frame
    [InlineData("d H H u R R", "1100")] // held for two frames
    [InlineData("d H u d H H", "101")] // let go and pressed again between two frames: the release is seen
    [InlineData("d u d u R R R R R", "10100")] // two taps between two frames: two presses
    [InlineData("d H d d H u R", "110")] // auto-repeat is not a new press
    [InlineData("d u d u d u d u d u R R R R R R", "101000")] // many taps in one long frame: two, no long lag
    [InlineData("H H R", "110")] // no window events at all: the snapshot as it is
    [InlineData("d H R R", "100")] // a release the window never told of: the snapshot mends it
    public void Every_press_and_release_between_frames_is_seen_one_change_a_frame(string script, string expected)
    {
        Assert.Equal(expected, Play(new KeyLatch([Keys.Space, Keys.Escape]), script));
    }

    [Fact]
    public void A_press_is_taken_once_in_its_frame()
    {
        var latch = new KeyLatch([Keys.Escape, Keys.F11]);
        latch.Changed(Keys.F11, true);
        latch.Changed(Keys.F11, false);
        latch.Poll(new KeyboardState());
        Assert.True(latch.TakePress(Keys.F11));
        Assert.False(latch.TakePress(Keys.F11));
        Assert.False(latch.TakePress(Keys.Escape));
        Assert.False(latch.TakePress(Keys.Enter)); // not watched
        latch.Poll(new KeyboardState());
        Assert.False(latch.TakePress(Keys.F11));
    }

    [Fact]
    public void Reset_forgets_what_was_not_handed_on()
    {
        var latch = new KeyLatch([Keys.Escape]);
        latch.Changed(Keys.Escape, true);
        latch.Changed(Keys.Escape, false);
        latch.Reset(new KeyboardState());
        latch.Poll(new KeyboardState());
        Assert.False(latch.IsDown(Keys.Escape));
    }
}
