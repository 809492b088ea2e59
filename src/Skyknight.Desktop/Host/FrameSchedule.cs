namespace Skyknight.Desktop.Host;

/// <summary>
/// The host's count of frames and what hangs on it: when frames are paced to the display (not while
/// the window is still opening), when sound may start, and when a launch with a frame budget ends.
/// </summary>
internal sealed class FrameSchedule(long frameBudget)
{
    /// <summary>Undrawn frames run unpaced while the window opens (a window that stays hidden is paced after these).</summary>
    public const int UnpacedOpeningFrames = 4;
    /// <summary>Sounds are made once the first frame is on screen, or after this many frames of a window that stays hidden.</summary>
    public const int SoundAfterHiddenFrames = 60;

    /// <summary>Frames of the launch's world finished.</summary>
    public long Finished { get; private set; }

    /// <summary>Pictures drawn and shown.</summary>
    public long Drawn { get; private set; }

    /// <summary>
    /// Whether this frame waits for the display. Until the first picture is drawn the window is still
    /// opening, with nothing on screen to keep in step with: waiting then only makes the first frame late.
    /// </summary>
    public bool Paced => Drawn > 0 || Finished >= UnpacedOpeningFrames;

    public bool SoundMayStart => Drawn > 0 || Finished >= SoundAfterHiddenFrames;

    /// <summary>The frame budget is spent.</summary>
    public bool Spent => frameBudget > 0 && Finished >= frameBudget;

    /// <summary>The frame being drawn is the budget's last.</summary>
    public bool DrawingLast => frameBudget > 0 && Finished + 1 >= frameBudget;

    public void FrameFinished() => Finished++;

    /// <summary>A picture was drawn; true for the first.</summary>
    public bool PictureDrawn() => ++Drawn == 1;
}
