using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>
/// The integer store on disk: <c>prefs.json</c> in the data folder, in a small JSON format of our own
/// (<c>{"format": 1, "values": {"key": 12, "other": 40}}</c>, 32-bit integers only).
/// Every save replaces the file atomically and keeps the previous good file as <c>prefs.json.bak</c>.
/// A damaged file never stops the game: it is kept aside as <c>prefs.json.bad-&lt;n&gt;</c>, the backup
/// (or nothing) is used instead, and one warning says so. A file that is whole but holds a bad value
/// (not a 32-bit whole number, a key twice) keeps its good values; each bad one is taken from the
/// backup when that holds a good one, else it reads 0, with one warning naming the key. When the folder cannot be written the values
/// live on in memory, one warning is logged and every later save quietly tries again; the first save
/// that succeeds writes everything held in memory and logs one information line.
/// </summary>
public sealed partial class FilePrefsBackend : IPrefsBackend
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;
    public const string BadSuffix = ".bad-";

    // Far above any real store; a bigger file is not ours and is not read into memory.
    const int MaxFileBytes = 1 << 20;

    readonly string? _noFolderReason;
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    readonly List<string> _keys = new(8);
    Utf8JsonWriter? _writer;
    bool _mainKnownGood;
    bool _writeWarned;
    bool _failing;

    /// <param name="dataFolder">The data folder (created when first written); null keeps the store in memory, with one warning.</param>
    public FilePrefsBackend(string? dataFolder) : this(dataFolder, null) { }

    internal FilePrefsBackend(string? dataFolder, string? noFolderReason)
    {
        if (dataFolder != null)
        {
            FilePath = Path.Combine(dataFolder, FileName);
            BackupPath = AtomicFile.BackupPathOf(FilePath);
        }
        _noFolderReason = noFolderReason;
    }

    /// <summary>The store's file, or null when there is no data folder.</summary>
    public string? FilePath { get; }

    /// <summary>The previous good file.</summary>
    public string? BackupPath { get; }

    /// <summary>Why the last write failed, or null when it succeeded.</summary>
    public string? LastFailure { get; private set; }

    public Dictionary<string, int> Load(GameLog log)
    {
        var empty = new Dictionary<string, int>(StringComparer.Ordinal);
        if (FilePath == null || BackupPath == null)
        {
            _writeWarned = true;
            log.Warning($"Saved data: {_noFolderReason ?? "no data folder is known"}; progress lasts only until the game closes.");
            return empty;
        }

        log.Info($"Saved data: {FilePath}");
        AtomicFile.DeleteStaleTemporaries(FilePath);

        var main = Read(FilePath);
        if (main.Kind == ReadKind.Good)
        {
            if (main.BadValues.Count == 0)
            {
                _mainKnownGood = true;
                return main.Values!;
            }
            // Only some values are bad: the good ones stay, each bad one falls back to the backup's
            // value or to nothing. The file itself is not trusted as the next backup.
            _mainKnownGood = false;
            var backupForValues = Read(BackupPath);
            return Salvage(main, FilePath, backupForValues.Kind == ReadKind.Good ? backupForValues : null, log);
        }
        _mainKnownGood = false;

        string mainText;
        switch (main.Kind)
        {
            case ReadKind.Missing:
                mainText = $"{FilePath} is missing";
                break;
            case ReadKind.Bad:
                mainText = $"{FilePath} is damaged ({main.Problem}), {KeepAside(FilePath)}";
                break;
            default:
                // Moved aside as well: renaming needs no right to read it, and whatever it holds survives.
                mainText = $"{FilePath} cannot be read ({main.Problem}), {KeepAside(FilePath)}";
                break;
        }

        var backup = Read(BackupPath);
        switch (backup.Kind)
        {
            case ReadKind.Good:
                log.Warning($"Saved data: {mainText}; restored the backup.");
                var restored = backup.BadValues.Count == 0 ? backup.Values! : Salvage(backup, BackupPath, null, log);
                // Written back at once, so the next launch finds a good file and the backup stays a
                // second copy; when that fails the next save tries again with the same values.
                if (!Write(restored, keepBackup: false, out var failure)) LastFailure = failure;
                return restored;
            case ReadKind.Missing:
                // No file and no backup: the first launch, nothing to report.
                if (main.Kind == ReadKind.Missing) return empty;
                log.Warning($"Saved data: {mainText}; there is no backup; starting with no saved data.");
                return empty;
            case ReadKind.Bad:
                log.Warning($"Saved data: {mainText}; the backup is damaged too ({backup.Problem}), {KeepAside(BackupPath)}; starting with no saved data.");
                return empty;
            default:
                log.Warning($"Saved data: {mainText}; the backup cannot be read ({backup.Problem}), {KeepAside(BackupPath)}; starting with no saved data.");
                return empty;
        }
    }

    /// <summary>The good values of a file whose other values are bad: each bad one from the backup when it holds a good one, else left out (it reads 0); one warning per bad key.</summary>
    static Dictionary<string, int> Salvage(ReadResult file, string path, ReadResult? backup, GameLog log)
    {
        var values = file.Values!;
        foreach (var bad in file.BadValues)
        {
            if (backup?.Values is { } saved && saved.TryGetValue(bad.Key, out var kept) && !IsBad(backup.Value, bad.Key))
            {
                values[bad.Key] = kept;
                log.Warning($"Saved data: {Quote(bad.Key)} in {path} {bad.Problem}; using the backup's value {kept}.");
            }
            else
            {
                log.Warning($"Saved data: {Quote(bad.Key)} in {path} {bad.Problem}; it reads 0 until it is set again.");
            }
        }
        return values;
    }

    static bool IsBad(ReadResult file, string key)
    {
        foreach (var bad in file.BadValues)
            if (bad.Key == key) return true;
        return false;
    }

    public bool Save(IReadOnlyDictionary<string, int> values, GameLog log)
    {
        if (FilePath == null)
        {
            if (!_writeWarned)
            {
                _writeWarned = true;
                log.Warning($"Saved data: {_noFolderReason ?? "no data folder is known"}; progress lasts only until the game closes.");
            }
            return false;
        }

        // Only a file known to be good becomes the backup: a damaged one that could not be moved
        // aside must not push out the good backup.
        if (Write(values, _mainKnownGood, out var failure))
        {
            _mainKnownGood = true;
            LastFailure = null;
            if (_failing) log.Info($"Saved data: {FilePath} can be written again.");
            _failing = false;
            _writeWarned = false;
            return true;
        }

        LastFailure = failure;
        _failing = true;
        if (!_writeWarned)
        {
            _writeWarned = true;
            log.Warning($"Saved data: cannot write {FilePath} ({failure}); progress is kept in memory and saving will be retried.");
        }
        return false;
    }

    bool Write(IReadOnlyDictionary<string, int> values, bool keepBackup, [NotNullWhen(false)] out string? failure)
    {
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = Serialize(values);
        }
        catch (Exception e)
        {
            failure = $"cannot encode the values: {e.Message}";
            return false;
        }
        return AtomicFile.TryWrite(FilePath!, bytes, keepBackup, out failure);
    }

    ReadOnlySpan<byte> Serialize(IReadOnlyDictionary<string, int> values)
    {
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" });
        else _writer.Reset(_buffer);

        // Sorted, so the same values always give the same file.
        _keys.Clear();
        foreach (var pair in values) _keys.Add(pair.Key);
        _keys.Sort(StringComparer.Ordinal);

        var w = _writer;
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("values");
        foreach (var key in _keys) w.WriteNumber(key, values[key]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _buffer.Write("\n"u8);
        return _buffer.WrittenSpan;
    }

    enum ReadKind : byte { Good, Missing, Bad, Unreadable }

    /// <summary>A key whose value cannot be used, and why (words that follow the key in a warning).</summary>
    internal readonly record struct BadValue(string Key, string Problem);

    readonly record struct ReadResult(ReadKind Kind, Dictionary<string, int>? Values, List<BadValue> BadValues, string? Problem);

    static readonly List<BadValue> NoBadValues = [];

    static ReadResult Read(string path)
    {
        switch (SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var refused))
        {
            case ReadOutcome.Missing:
                return new ReadResult(ReadKind.Missing, null, NoBadValues, null);
            case ReadOutcome.Refused:
                return new ReadResult(ReadKind.Unreadable, null, NoBadValues, refused);
        }
        return TryParse(bytes, out var values, out var badValues, out var problem)
            ? new ReadResult(ReadKind.Good, values, badValues, null)
            : new ReadResult(ReadKind.Bad, null, NoBadValues, problem);
    }

    /// <summary>Moves a damaged file to the first unused <c>&lt;name&gt;.bad-&lt;n&gt;</c>; says what happened, for the warning.</summary>
    static string KeepAside(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var prefix = Path.GetFileName(path) + BadSuffix;
            // One past the highest kept number, so an earlier kept file is never overwritten.
            int next = 1;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
            {
                var name = Path.GetFileName(entry);
                if (name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var n) && n >= next)
                    next = n == int.MaxValue ? n : n + 1;
            }
            for (int attempt = 0; attempt < 16; attempt++, next++)
            {
                var target = path + BadSuffix + next;
                if (File.Exists(target) || Directory.Exists(target)) continue;
                try
                {
                    if (Directory.Exists(path)) Directory.Move(path, target);
                    else File.Move(path, target, overwrite: false);
                    return $"kept as {Path.GetFileName(target)}";
                }
                catch (IOException) when (File.Exists(target) || Directory.Exists(target))
                {
                    // Taken between the check and the move: try the next number.
                }
            }
            return "not kept aside (no free name)";
        }
        catch (Exception e)
        {
            return $"not kept aside ({e.Message})";
        }
    }
}
