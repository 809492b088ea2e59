namespace Skyknight.Platform;

/// <summary>
/// Where the game keeps small documents of its own by name, beside the integer
/// store. Reads never throw: a missing, unreadable or damaged document reads as nothing, with a
/// warning for the caller to log.
/// </summary>
public interface IDocumentStore
{
    /// <summary>
    /// The document's bytes, or null when there is none (or none usable). <paramref name="check"/>
    /// tells what is wrong with a candidate, or null when it is usable. <paramref name="warning"/>
    /// is one line for the log when something was wrong, else null.
    /// </summary>
    byte[]? Load(string name, Func<byte[], string?> check, out string? warning);

    /// <summary>Replaces the document durably; false with one warning (only the first time in a row) when it could not.</summary>
    bool Save(string name, ReadOnlySpan<byte> bytes, out string? warning);
}

/// <summary>Documents that last only as long as the process (tests, a replay's scratch store).</summary>
public sealed class MemoryDocumentStore : IDocumentStore
{
    readonly Dictionary<string, byte[]> _documents = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public byte[]? Load(string name, Func<byte[], string?> check, out string? warning)
    {
        warning = null;
        if (!_documents.TryGetValue(name, out var bytes)) return null;
        if (check(bytes) is { } problem)
        {
            warning = "Saved data: the document " + name + " is damaged (" + problem + ")";
            return null;
        }
        return (byte[])bytes.Clone();
    }

    public bool Save(string name, ReadOnlySpan<byte> bytes, out string? warning)
    {
        warning = null;
        _documents[name] = bytes.ToArray();
        SaveCount++;
        return true;
    }

    /// <summary>The document as last saved (tests).</summary>
    public byte[]? Peek(string name) => _documents.TryGetValue(name, out var b) ? b : null;
}

/// <summary>
/// Documents as files in the data folder (<c>&lt;name&gt;</c>, with <c>&lt;name&gt;.bak</c> the previous
/// good one), written like the integer store: to a temporary file, flushed, renamed over the old
/// one. A damaged file is kept aside as <c>&lt;name&gt;.bad-&lt;n&gt;</c> and the backup is used instead.
/// </summary>
public sealed class FileDocumentStore : IDocumentStore
{
    /// <summary>A document is small; a larger file is not one of ours and is not read into memory.</summary>
    public const int MaxFileBytes = SafeFile.SmallFileLimit;

    readonly string? _folder;
    readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    readonly HashSet<string> _knownGood = new(StringComparer.Ordinal);

    /// <param name="folder">The data folder; null keeps nothing (every save fails with one warning).</param>
    public FileDocumentStore(string? folder) => _folder = folder;

    /// <summary>The file a document lives in, or null when there is no folder or the name is not a plain file name.</summary>
    public string? PathOf(string name) =>
        _folder == null || !IsPlainName(name) ? null : Path.Combine(_folder, name);

    /// <summary>Names are the game's own, but are still checked: one plain file name, nothing that leaves the folder.</summary>
    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name != "." && name != ".."
        && name.AsSpan().IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-") < 0;

    public byte[]? Load(string name, Func<byte[], string?> check, out string? warning)
    {
        warning = null;
        var path = PathOf(name);
        if (path == null) return null;
        AtomicFile.DeleteStaleTemporaries(path);
        var backup = AtomicFile.BackupPathOf(path);
        var main = Read(path, check, out var mainProblem);
        if (main != null)
        {
            _knownGood.Add(name);
            return main;
        }
        if (mainProblem == null && !File.Exists(backup)) return null; // never written: the first launch
        string said = mainProblem == null ? path + " is missing" : path + " is damaged (" + mainProblem + "), " + KeepAside(path);
        var saved = Read(backup, check, out var backupProblem);
        if (saved != null)
        {
            warning = "Saved data: " + said + "; restored the backup.";
            // Written back at once, so the next launch finds a good file.
            if (AtomicFile.TryWrite(path, saved, keepBackup: false, out _)) _knownGood.Add(name);
            return saved;
        }
        warning = "Saved data: " + said + (backupProblem == null ? "; there is no backup" : "; the backup is damaged too (" + backupProblem + "), " + KeepAside(backup)) + "; starting afresh.";
        return null;
    }

    public bool Save(string name, ReadOnlySpan<byte> bytes, out string? warning)
    {
        warning = null;
        var path = PathOf(name);
        if (path == null)
        {
            if (_failing.Add(name)) warning = "Saved data: no data folder is known; " + name + " lasts only until the game closes.";
            return false;
        }
        // Only a file known to be good becomes the backup.
        if (AtomicFile.TryWrite(path, bytes, keepBackup: _knownGood.Contains(name), out var failure))
        {
            _knownGood.Add(name);
            _failing.Remove(name);
            return true;
        }
        if (_failing.Add(name)) warning = "Saved data: cannot write " + path + " (" + failure + "); it is kept in memory and saving will be retried.";
        return false;
    }

    /// <summary>The file's bytes when they are usable; otherwise null and the problem (null when the file is simply not there).</summary>
    static byte[]? Read(string path, Func<byte[], string?> check, out string? problem)
    {
        problem = null;
        switch (SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var refused))
        {
            case ReadOutcome.Missing: return null;
            case ReadOutcome.Refused:
                problem = refused;
                return null;
        }
        problem = bytes.Length == 0 ? "the file is empty" : check(bytes);
        return problem == null ? bytes : null;
    }

    /// <summary>Moves a damaged file out of the way under a free name; says where it went.</summary>
    static string KeepAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = path + FilePrefsBackend.BadSuffix + n;
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            if (TryMove(path, aside)) return "kept as " + Path.GetFileName(aside);
            break;
        }
        return "left in place";
    }

    static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
