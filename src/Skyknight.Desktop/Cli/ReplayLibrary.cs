using System.Globalization;
using Microsoft.Extensions.Logging;
using Skyknight.Platform;
using Skyknight.Platform.Replays;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// The replays kept in <c>replays/</c> of the data folder: this launch's recording, written when a
/// run's results show and when the game ends, and the older ones, of which the last
/// <see cref="KeepRuns"/> runs and every run in the best-score table are kept (whole files; a file
/// holds one launch, which may hold several runs). Nothing but files named like ours is ever removed,
/// and never one that cannot be read: that stays where it is, with one warning a launch. A recording
/// is written atomically like every other kept file (<see cref="AtomicFile"/>).
/// </summary>
internal sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int KeepRuns = 20;

    readonly ILogger _log;
    readonly object _gate = new();
    Task _writing = Task.CompletedTask;
    bool _warned;
    // The kept replays found unreadable this launch, each said once.
    readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    public ReplayLibrary(string? dataFolder, string launchId, ILogger log)
    {
        Folder = dataFolder != null ? Path.Combine(dataFolder, FolderName) : null;
        LaunchId = launchId;
        _log = log;
    }

    /// <summary>The folder, or null when there is no data folder (this launch's recording then stays in memory).</summary>
    public string? Folder { get; }

    /// <summary>The name this launch's recording is kept under.</summary>
    public string LaunchId { get; }

    /// <summary>This launch's recording, once the world exists.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>A name for a launch's recording: when it began, to the millisecond, and the process, so names sort by age and never clash.</summary>
    public static string NewLaunchId(DateTime utc) =>
        utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Names come from the score table, which is a file anyone can edit: only our own shape of name can make a path.</summary>
    public static bool IsLaunchId(string? id) =>
        id != null && id.Length is >= 8 and <= 64 && id[0] != '-' && id.AsSpan().IndexOfAnyExcept("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_") < 0;

    /// <summary>The file of a recording, or null when the name is not one of ours or there is no folder.</summary>
    public string? PathOf(string id) => Folder != null && IsLaunchId(id) ? Path.Combine(Folder, id + ReplayFormat.Extension) : null;

    /// <summary>Whether run <paramref name="run"/> of a recording can be played back: it is kept and holds that run's start and results.</summary>
    public bool CanWatch(string id, int run)
    {
        if (id == LaunchId)
        {
            var r = Recorder;
            return r != null && !r.Truncated && HasRun(r.Marks, run);
        }
        var path = PathOf(id);
        if (path == null || SafeFile.KindOf(path, followLinks: true) != FileKind.File) return false;
        try
        {
            return HasRun(ReplayFile.ReadSummary(path).Marks, run);
        }
        catch (ReplayFormatException)
        {
            return false;
        }
    }

    static bool HasRun(IReadOnlyList<ReplayMark> marks, int run)
    {
        bool start = false, end = false;
        foreach (var m in marks)
        {
            if (m.Number != run) continue;
            if (m.Kind == ReplayServices.RunMark) start = true;
            else if (m.Kind == ReplayServices.ResultsMark) end = true;
        }
        return start && end;
    }

    /// <summary>A recording to play back: this launch's as it is now, or a kept one; null (with a warning) when it cannot be had.</summary>
    public ReplayFile? Open(string id)
    {
        try
        {
            if (id == LaunchId)
                return Recorder is { } r ? ReplayFile.Parse(r.ToFile(), "this launch") : null;
            var path = PathOf(id);
            if (path == null) return null;
            var file = ReplayFile.Load(path);
            // Refused as the command line refuses it: a kept file is a file like any other.
            if (Launcher.ReplayProblem(file, path) is { } problem)
            {
                _log.LogWarning("The replay cannot be watched: {Problem}", problem);
                return null;
            }
            return file;
        }
        catch (ReplayFormatException e)
        {
            _log.LogWarning("The replay cannot be watched: {Problem}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes this launch's recording as it is now, then removes what is no longer kept. With
    /// <paramref name="background"/> the file is written off the main thread (the bytes are taken now).
    /// </summary>
    public void Save(IReadOnlyCollection<string> tableIds, bool background)
    {
        if (Folder == null || Recorder is not { } recorder) return;
        byte[] bytes = recorder.ToFile();
        var keep = new HashSet<string>(tableIds, StringComparer.Ordinal) { LaunchId };
        lock (_gate)
        {
            var before = _writing;
            _writing = background
                ? before.ContinueWith(_ => WriteAndPrune(bytes, keep), TaskScheduler.Default)
                : Task.CompletedTask;
            if (!background)
            {
                before.Wait();
                WriteAndPrune(bytes, keep);
            }
        }
    }

    /// <summary>Waits for a write in progress (at exit).</summary>
    public void Flush()
    {
        Task t;
        lock (_gate) t = _writing;
        try { t.Wait(TimeSpan.FromSeconds(20)); }
        catch (AggregateException) { }
    }

    void WriteAndPrune(byte[] bytes, HashSet<string> keep)
    {
        var path = PathOf(LaunchId)!;
        if (!AtomicFile.TryWrite(path, bytes, keepBackup: false, out var failure))
        {
            lock (_gate)
            {
                if (_warned) return;
                _warned = true;
            }
            _log.LogWarning("The replay of this launch cannot be kept ({Failure})", failure);
            return;
        }
        Prune(keep);
    }

    /// <summary>Removes the kept replays beyond the last runs, sparing those in <paramref name="keep"/>.</summary>
    internal void Prune(HashSet<string> keep)
    {
        if (Folder == null) return;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + ReplayFormat.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var ours = new List<(string Id, string Path)>(files.Length);
        foreach (var f in files)
        {
            string name = Path.GetFileName(f);
            string id = name[..^ReplayFormat.Extension.Length];
            if (!IsLaunchId(id) || SafeFile.KindOf(f, followLinks: false) != FileKind.File) continue;
            ours.Add((id, f));
        }
        // Newest first: the names begin with the time the launch began.
        ours.Sort(static (a, b) => string.CompareOrdinal(b.Id, a.Id));
        int runs = 0;
        foreach (var (id, file) in ours)
        {
            int held;
            try { held = ReplayFile.ReadSummary(file).Count(ReplayServices.ResultsMark); }
            catch (ReplayFormatException e)
            {
                // Never removed unread: it may be a player's only copy of a run, or one a later
                // version can read. Said once a launch.
                bool first;
                lock (_gate) first = _unreadable.Add(id);
                if (first) _log.LogWarning("A kept replay cannot be read and is left as it is, not removed ({Problem})", e.Message);
                continue;
            }
            bool recent = runs < KeepRuns && held > 0;
            runs += held;
            if (recent || keep.Contains(id)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogInformation("An old replay could not be removed ({Reason})", e.Message);
            }
        }
    }
}
