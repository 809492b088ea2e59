using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;

namespace Skyknight.Desktop.Cli;

/// <summary>What a launch has made so far, for the report of an unexpected failure.</summary>
internal sealed class LaunchState(StateDump dump, string? replayedFile, GameAssets? assets = null)
{
    public StateDump Dump { get; } = dump;
    /// <summary>The game's assets, found once for the whole launch and every world it makes.</summary>
    public GameAssets Assets { get; } = assets ?? GameAssets.Locate();
    /// <summary>The replay being played back, when the launch is one.</summary>
    public string? ReplayedFile { get; } = replayedFile;
    public World? World { get; set; }
    /// <summary>The files this launch set aside as damaged (the game tells the player once).</summary>
    public SetAsideFiles SetAside { get; } = new();
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>Writes the failure's replay and state dump into <paramref name="folder"/>; says where they went.</summary>
    public string Report(string folder) => CrashReport.Write(folder, World, Recorder, ReplayedFile, Dump);
}
