using System.Diagnostics;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Decides whether a frame needs drawing: only when what it would draw differs from what is on
/// screen. The host runs its renderers once without drawing to get a signature of everything the
/// frame would put on screen (every quad, label and colour, and the window's size); the same
/// signature as the frame on screen means the same picture, so nothing is drawn or shown. A still
/// menu then costs an update and that walk. Now and then a frame is drawn anyway, in case the
/// desktop lost the window's picture (a window dragged over it).
/// </summary>
internal sealed class RedrawGate
{
    public const double KeepAliveSeconds = 0.5;

    ulong _shown;
    bool _any;
    bool _active;
    long _drawnAt;

    /// <summary>Frames not drawn because nothing on screen would have changed.</summary>
    public long Skipped { get; private set; }

    /// <param name="force">Draw whatever the signature (the first frame, a screenshot to take).</param>
    public bool ShouldDraw(ulong signature, bool active, bool force)
    {
        long now = Stopwatch.GetTimestamp();
        bool draw = force || !_any || signature != _shown || active != _active
            || Stopwatch.GetElapsedTime(_drawnAt, now).TotalSeconds >= KeepAliveSeconds;
        if (!draw)
        {
            Skipped++;
            return false;
        }
        _any = true;
        _shown = signature;
        _active = active;
        _drawnAt = now;
        return true;
    }
}
