/*
 * Drives FrameSchedule by hand, with no window or clock: finished frames and the first drawn
 * picture are the only events that move it on. From these it decides when frames are paced, when
 * sound may start and when a limited run is over.
 */
using Skyknight.Desktop.Host;

namespace Skyknight.Desktop.Tests.Host;

public class FrameScheduleTests
{
    [Fact]
    public void A_window_still_opening_is_not_paced_and_makes_no_sound_until_it_shows_or_stays_hidden_long()
    {
        var s = new FrameSchedule(0);
        for (int i = 0; i < FrameSchedule.UnpacedOpeningFrames; i++)
        {
            Assert.False(s.Paced);
            s.FrameFinished();
        }
        Assert.True(s.Paced);
        Assert.False(s.SoundMayStart);
        // Starts at the frames already finished above, so the total reaches SoundAfterHiddenFrames
        // exactly.
        for (int i = FrameSchedule.UnpacedOpeningFrames; i < FrameSchedule.SoundAfterHiddenFrames; i++) s.FrameFinished();
        Assert.True(s.SoundMayStart);

        var shown = new FrameSchedule(0);
        // Only the first picture returns true; that one call also turns on pacing and sound with
        // no frame finished.
        Assert.True(shown.PictureDrawn());
        Assert.False(shown.PictureDrawn());
        Assert.True(shown.Paced);
        Assert.True(shown.SoundMayStart);
    }

    [Theory]
    [InlineData(0, 1000, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(1, 1, true)]
    public void A_frame_budget_is_spent_after_its_last_frame(long budget, int finished, bool spent)
    {
        var s = new FrameSchedule(budget);
        for (int i = 0; i < finished; i++)
        {
            // DrawingLast is read before the frame finishes. With a budget of 3 it is false for
            // the first two frames and true for the third; with a budget of 0 there is no limit,
            // so it stays false through all 1000.
            Assert.Equal(budget > 0 && i + 1 >= budget, s.DrawingLast);
            s.FrameFinished();
        }
        Assert.Equal(spent, s.Spent);
    }
}
