using Skyknight.Platform;
using Skyknight.Platform.Replays;

namespace Skyknight.Desktop.Host;

/// <summary>
/// A recording played back in the window: its world is fed by its player only (the devices go to
/// nobody), and its frames keep to the recorded times, so it plays at the pace it was played.
/// It ends at <see cref="EndFrame"/> or the recording's end, then holds the last picture for
/// <see cref="HoldSeconds"/>.
/// </summary>
internal sealed class ReplayView
{
    /// <summary>At most this many recorded frames per drawn frame, so a slow machine falls behind rather than stalls.</summary>
    const int MaxStepsPerTick = 4;

    readonly ReplayPlayer _player;
    readonly FrameInput _input = new();
    double _real;
    double _played;
    double _held;

    /// <param name="endFrame">The last frame to play (0 or beyond the recording: to its end).</param>
    public ReplayView(ReplayPlayer player, World world, long endFrame, double holdSeconds, bool watching)
    {
        _player = player;
        World = world;
        EndFrame = endFrame > 0 && endFrame < player.Frames ? endFrame : player.Frames;
        HoldSeconds = holdSeconds;
        Watching = watching;
    }

    public World World { get; }
    public ReplayPlayer Player => _player;
    public long EndFrame { get; }
    public double HoldSeconds { get; }

    /// <summary>Watching a run from the game (the launch's own world waits); otherwise the launch is the replay.</summary>
    public bool Watching { get; }

    /// <summary>The last frame has been played.</summary>
    public bool AtEnd { get; private set; }

    /// <summary>Played and held: time to leave.</summary>
    public bool Done => AtEnd && _held >= HoldSeconds;

    /// <summary>
    /// Plays the frames due after <paramref name="elapsed"/> more seconds of real time. The last one
    /// played is left open for drawing (the caller finishes it); true when there is one.
    /// </summary>
    public bool Advance(double elapsed)
    {
        // A long stall (a dragged window) is not caught up all at once.
        elapsed = Math.Clamp(elapsed, 0.0, 0.25);
        if (AtEnd)
        {
            _held += elapsed;
            return false;
        }
        _real += elapsed;
        bool open = false;
        for (int steps = 0; steps < MaxStepsPerTick && !AtEnd; steps++)
        {
            // Ahead of the clock: show this picture a little longer. The first frame always plays.
            if (_played > _real && _player.Played > 0) break;
            if (open) World.FinishFrame();
            if (!_player.TryNextFrame(_input))
            {
                open = false;
                AtEnd = true;
                break;
            }
            World.Update(_input);
            float dt = _input.RealSeconds;
            open = true;
            _played += float.IsFinite(dt) && dt > 0f ? Math.Min(dt, Time.MaximumDeltaTime) : 0f;
            if (_player.Played >= EndFrame) AtEnd = true;
        }
        // Never far behind either: a slow stretch is not rushed through afterwards.
        if (_real - _played > 0.25) _real = _played + 0.25;
        return open;
    }

    /// <summary>Plays frames without drawing them, up to (not including) <paramref name="frame"/>: how a watch reaches the start of its run.</summary>
    public void SkipTo(long frame)
    {
        while (_player.Played < frame - 1 && _player.TryNextFrame(_input)) World.Step(_input);
    }
}
