namespace Skyknight.Platform.Replays;

/// <summary>
/// What the game may ask about recordings: which recording this launch is kept in, marks for the
/// runs in it, and whether the host can play a run back (and to do it). The questions go to the
/// world's outside, so a replayed launch hears the answers the recorded one heard.
/// </summary>
public sealed class ReplayServices
{
    /// <summary>Mark of the first frame of a run.</summary>
    public const string RunMark = "run";
    /// <summary>Mark of the frame the results of a run first showed.</summary>
    public const string ResultsMark = "results";

    readonly World _world;
    string? _launchId;

    internal ReplayServices(World world) => _world = world;

    /// <summary>The name this launch's recording is kept under; null when it is not kept.</summary>
    public string? LaunchId
    {
        get => _launchId;
        set
        {
            if (value == _launchId) return;
            _launchId = value;
            Recorder?.LaunchId(value);
        }
    }

    /// <summary>Records what this world is fed, when the launch is recorded.</summary>
    public ReplayRecorder? Recorder { get; internal set; }

    /// <summary>Feeds this world a recording, when it plays one.</summary>
    public ReplayPlayer? Player { get; internal set; }

    /// <summary>Runs begun in this launch.</summary>
    public int RunsStarted { get; private set; }

    /// <summary>Tells whether the host can play back run <c>run</c> of a recording (the host sets it).</summary>
    public Func<string, int, bool>? Available { get; set; }

    /// <summary>Plays back run <c>run</c> of a recording (the host sets it).</summary>
    public Action<string, int>? Watch { get; set; }

    /// <summary>A run begins now; its number in this launch, from 1.</summary>
    public int BeginRun()
    {
        RunsStarted++;
        Recorder?.Mark(RunMark, RunsStarted);
        return RunsStarted;
    }

    /// <summary>The results of a run show now.</summary>
    public void EndRun(int run) => Recorder?.Mark(ResultsMark, run);

    /// <summary>Whether run <paramref name="run"/> of the recording <paramref name="id"/> can be watched.</summary>
    public bool CanWatch(string? id, int run)
    {
        if (id == null || run < 1) return false;
        return _world.Outside.CanWatch(id, run);
    }

    /// <summary>Asks the host to play the run back. A world that is itself a replay only notes the wish.</summary>
    public void RequestWatch(string id, int run) => _world.Outside.Watch(id, run);
}
