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
    public const string BadSuffix = KeptDocument.BadSuffix;

    readonly string? _noFolderReason;
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    readonly List<string> _keys = new(8);
    Utf8JsonWriter? _writer;
    readonly KeptDocument? _document;
    bool _writeWarned;
    bool _failing;

    /// <param name="dataFolder">The data folder (created when first written); null keeps the store in memory, with one warning.</param>
    public FilePrefsBackend(string? dataFolder) : this(dataFolder, null, null) { }

    /// <param name="dataFolder">As above.</param>
    /// <param name="setAside">Told of a damaged file set aside.</param>
    public FilePrefsBackend(string? dataFolder, SetAsideFiles? setAside) : this(dataFolder, null, setAside) { }

    internal FilePrefsBackend(string? dataFolder, string? noFolderReason, SetAsideFiles? setAside = null)
    {
        if (dataFolder != null)
        {
            FilePath = Path.Combine(dataFolder, FileName);
            BackupPath = AtomicFile.BackupPathOf(FilePath);
            _document = new KeptDocument(FilePath, setAside) { FreshWords = "starting with no saved data" };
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
        if (_document == null)
        {
            _writeWarned = true;
            log.Warning($"Saved data: {_noFolderReason ?? "no data folder is known"}; progress lasts only until the game closes.");
            return empty;
        }

        log.Info($"Saved data: {FilePath}");
        var read = _document.Read(static bytes =>
            !TryParse(bytes, out _, out var bad, out var problem) ? DocumentCheck.Damaged(problem)
            : bad.Count == 0 ? DocumentCheck.Usable : DocumentCheck.PartlyUsable);
        if (read.Warning != null) log.Warning("Saved data: " + read.Warning);
        if (read.Bytes == null || !TryParse(read.Bytes, out var values, out var badValues, out _)) return empty;
        if (!read.Partly) return values;
        // Only some values are bad: the good ones stay, each bad one falls back to the backup's
        // value (when the file itself was read) or to nothing. The file itself is not trusted as the next backup.
        ReadResult? backup = read.Backup != null && TryParse(read.Backup, out var saved, out var savedBad, out _)
            ? new ReadResult(saved, savedBad) : null;
        return Salvage(new ReadResult(values, badValues), read.Source == DocumentSource.Backup ? BackupPath! : FilePath!, backup, log);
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
        if (_document == null)
        {
            if (!_writeWarned)
            {
                _writeWarned = true;
                log.Warning($"Saved data: {_noFolderReason ?? "no data folder is known"}; progress lasts only until the game closes.");
            }
            return false;
        }

        if (Write(values, out var failure))
        {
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

    bool Write(IReadOnlyDictionary<string, int> values, [NotNullWhen(false)] out string? failure)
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
        // Only a file known to be good becomes the backup: a damaged one that could not be moved
        // aside must not push out the good backup.
        return _document!.TryWrite(bytes, out failure);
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

    /// <summary>A key whose value cannot be used, and why (words that follow the key in a warning).</summary>
    internal readonly record struct BadValue(string Key, string Problem);

    readonly record struct ReadResult(Dictionary<string, int> Values, List<BadValue> BadValues);

    static readonly List<BadValue> NoBadValues = [];
}
