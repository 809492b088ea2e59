using System.Numerics;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// Runs the world without a window or audio device at a fixed frame time: script, frame, dumps,
/// until the frame budget is spent or the process is asked to stop (Ctrl+C, SIGTERM, SIGHUP).
/// </summary>
internal sealed class HeadlessRunner : IDisposable
{
    /// <summary>The screen a headless world believes it has, so the interface lays out as on a 1080p display.</summary>
    public static readonly Vector2 ScreenSize = new(1920f, 1080f);

    readonly StopSignals _signals;
    readonly bool _ownsSignals;
    readonly FrameInput _input = new();

    /// <param name="signals">The launch's stop signals; null listens for its own.</param>
    public HeadlessRunner(StopSignals? signals = null)
    {
        _ownsSignals = signals == null;
        _signals = signals ?? new StopSignals();
    }

    public bool StopRequested => _signals.Requested;

    /// <summary>Tests of the failure path: an unexpected failure is raised before this frame (0: never).</summary>
    public long FaultFrame { get; init; }

    /// <summary>Prepares the world for a run without devices.</summary>
    public static void Prepare(World world)
    {
        world.Audio.Silent = true;
        // Fed as a window's size is, so a recording holds it.
        var screen = new FrameInput();
        screen.ScreenSize(ScreenSize);
        world.Feed(screen);
    }

    /// <summary>Plays frames until <paramref name="frames"/> have run (0: until stopped). Returns the frames played.</summary>
    public long Run(World world, float frameTime, long frames, ScriptPlayer? script, Skyknight.Game.Autoplay? bot = null)
    {
        long played = 0;
        while (!_signals.Requested && (frames <= 0 || played < frames))
        {
            CheckFault(world);
            _input.Clear();
            _input.RealSeconds = frameTime;
            script?.BeforeFrame(world, _input);
            bot?.Tick(_input);
            world.Step(_input);
            script?.AfterFrame(world);
            played++;
        }
        return played;
    }

    /// <summary>Plays a recording into its world, frame by frame at the recorded times, to its end (or <paramref name="frames"/>).</summary>
    public long Replay(World world, Skyknight.Platform.Replays.ReplayPlayer player, long frames)
    {
        long played = 0;
        while (!_signals.Requested && (frames <= 0 || played < frames))
        {
            CheckFault(world);
            if (!player.TryNextFrame(_input)) break;
            world.Step(_input);
            played++;
        }
        return played;
    }

    void CheckFault(World world)
    {
        if (FaultFrame > 0 && world.FrameCount + 1 == FaultFrame)
            throw new InvalidOperationException("the test fault asked for before frame " + FaultFrame);
    }

    public void Dispose()
    {
        if (_ownsSignals) _signals.Dispose();
    }
}
