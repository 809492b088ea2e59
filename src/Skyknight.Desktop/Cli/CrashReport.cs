using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// What an unexpected failure leaves beside the log, so a bug report carries what replays it: the
/// recording of the launch up to the failure and a state dump of the world as it was. Each
/// failure replaces the last one's files, as each launch replaces the log.
/// </summary>
internal static class CrashReport
{
    public const string ReplayName = "skyknight-crash" + ReplayFormat.Extension;
    public const string StateName = "skyknight-crash-state.json";

    /// <summary>
    /// Writes what can be written and says where it went, as words for the one line on standard
    /// error ("replay: ..., state: ..."). Never throws: the failure being reported comes first.
    /// </summary>
    public static string Write(string folder, World? world, ReplayRecorder? recorder, string? replayedFile, StateDump dump)
    {
        string replay = replayedFile != null
            ? "replay: " + replayedFile + " (the one played back)"
            : recorder == null ? (world == null ? "no replay (the game had not started)" : "no replay (this launch was not recorded: a soak records only with --record)")
            : TryWrite(Path.Combine(folder, ReplayName), () => recorder.ToFile(), out var replayPath, out var replayFailure)
                ? "replay: " + replayPath
                : "no replay (" + replayFailure + ")";
        string state = world == null ? "no state dump (the game had not started)"
            : TryWrite(Path.Combine(folder, StateName), () => dump.ToUtf8(world), out var statePath, out var stateFailure)
                ? "state: " + statePath
                : "no state dump (" + stateFailure + ")";
        return replay + ", " + state;
    }

    static bool TryWrite(string path, Func<byte[]> bytes, out string written, out string failure)
    {
        written = path;
        try
        {
            if (AtomicFile.TryWrite(path, bytes(), keepBackup: false, out var f))
            {
                failure = "";
                return true;
            }
            failure = f;
        }
        catch (Exception e)
        {
            // The world may be half way through the frame that failed; a dump of it can fail too.
            failure = e.GetType().Name + ": " + e.Message;
        }
        failure = failure.ReplaceLineEndings(" ");
        return false;
    }
}
