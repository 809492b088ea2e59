using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>
/// The integer store on disk: <c>prefs.json</c> in the data folder, in a small JSON format of our own
/// (<c>{"format": 1, "values": {"apples": 12, "inpos_gold": 40, "agreed": 1}}</c>, 32-bit integers only).
/// Every save replaces the file atomically and keeps the previous good file as <c>prefs.json.bak</c>.
/// A damaged file never stops the game: it is kept aside as <c>prefs.json.bad-&lt;n&gt;</c>, the backup
/// (or nothing) is used instead, and one warning says so. When the folder cannot be written the values
/// live on in memory, one warning is logged and every later save quietly tries again; the first save
/// that succeeds writes everything held in memory and logs one information line.
/// Not flushed to the folder itself after the rename: after a power cut the file may be the previous
/// version, never a mix of two.
/// </summary>
public sealed class FilePrefsBackend : IPrefsBackend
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
            _mainKnownGood = true;
            return main.Values!;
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
                // Written back at once, so the next launch finds a good file and the backup stays a
                // second copy; when that fails the next save tries again with the same values.
                if (!Write(backup.Values!, keepBackup: false, out var failure)) LastFailure = failure;
                return backup.Values!;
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

    readonly record struct ReadResult(ReadKind Kind, Dictionary<string, int>? Values, string? Problem);

    static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return Directory.Exists(path)
                    ? new ReadResult(ReadKind.Unreadable, null, "it is a folder")
                    : new ReadResult(ReadKind.Missing, null, null);
            }
            if (new FileInfo(path).Length > MaxFileBytes)
                return new ReadResult(ReadKind.Bad, null, $"larger than {MaxFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadResult(ReadKind.Missing, null, null);
        }
        catch (Exception e)
        {
            return new ReadResult(ReadKind.Unreadable, null, e.Message);
        }
        return TryParse(bytes, out var values, out var problem)
            ? new ReadResult(ReadKind.Good, values, null)
            : new ReadResult(ReadKind.Bad, null, problem);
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

    /// <summary>Reads the store's JSON; false with a short reason for anything but a well-formed store of 32-bit integers.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> json, [NotNullWhen(true)] out Dictionary<string, int>? values, [NotNullWhen(false)] out string? problem)
    {
        values = null;
        if (json.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        // A byte-order mark, as some editors add.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "not a JSON object";
                return false;
            }

            int? format = null;
            Dictionary<string, int>? read = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                if (name == "format")
                {
                    if (format != null) { problem = "\"format\" appears twice"; return false; }
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var f))
                    {
                        problem = "\"format\" is not a whole number";
                        return false;
                    }
                    format = f;
                }
                else if (name == "values")
                {
                    if (read != null) { problem = "\"values\" appears twice"; return false; }
                    if (!TryReadValues(ref reader, out read, out problem)) return false;
                }
                else
                {
                    // Unknown members are left for whatever wrote them.
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                problem = "not a JSON object";
                return false;
            }
            // Anything but white space after the object makes the reader throw.
            if (reader.Read())
            {
                problem = "data after the end";
                return false;
            }
            if (format == null) { problem = "no \"format\""; return false; }
            if (format != FormatVersion) { problem = $"unknown format {format}"; return false; }
            if (read == null) { problem = "no \"values\""; return false; }

            values = read;
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            problem = "not valid JSON text";
            return false;
        }
    }

    static bool TryReadValues(ref Utf8JsonReader reader, [NotNullWhen(true)] out Dictionary<string, int>? values, [NotNullWhen(false)] out string? problem)
    {
        values = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problem = "\"values\" is not an object";
            return false;
        }
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number)
            {
                problem = $"{Quote(key)} is not a number";
                return false;
            }
            if (!reader.TryGetInt32(out var value))
            {
                problem = $"{Quote(key)} is not a 32-bit whole number";
                return false;
            }
            if (!read.TryAdd(key, value))
            {
                problem = $"{Quote(key)} appears twice";
                return false;
            }
        }
        values = read;
        problem = null;
        return true;
    }

    /// <summary>A key as it may appear in the one-line warning: short, without control characters.</summary>
    static string Quote(string key)
    {
        const int MaxShown = 40;
        var shown = key.Length > MaxShown ? key[..MaxShown] + "..." : key;
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return "\"" + new string(chars) + "\"";
    }
}
