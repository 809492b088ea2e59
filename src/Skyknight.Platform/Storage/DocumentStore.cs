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
/// good one), kept by the rules of <see cref="KeptDocument"/>: written atomically, a damaged file
/// set aside as <c>&lt;name&gt;.bad-&lt;n&gt;</c> and the backup used instead.
/// </summary>
public sealed class FileDocumentStore : IDocumentStore
{
    /// <summary>A document is small; a larger file is not one of ours and is not read into memory.</summary>
    public const int MaxFileBytes = KeptDocument.MaxBytes;

    readonly string? _folder;
    readonly SetAsideFiles? _setAside;
    readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    readonly Dictionary<string, KeptDocument> _documents = new(StringComparer.Ordinal);

    /// <param name="folder">The data folder; null keeps nothing (every save fails with one warning).</param>
    /// <param name="setAside">Told of every file set aside as damaged.</param>
    public FileDocumentStore(string? folder, SetAsideFiles? setAside = null)
    {
        _folder = folder;
        _setAside = setAside;
    }

    /// <summary>The file a document lives in, or null when there is no folder or the name is not a plain file name.</summary>
    public string? PathOf(string name) =>
        _folder == null || !IsPlainName(name) ? null : Path.Combine(_folder, name);

    /// <summary>Names are the game's own, but are still checked: one plain file name, nothing that leaves the folder.</summary>
    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name != "." && name != ".."
        && name.AsSpan().IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-") < 0;

    KeptDocument? DocumentOf(string name)
    {
        if (_documents.TryGetValue(name, out var kept)) return kept;
        var path = PathOf(name);
        if (path == null) return null;
        kept = new KeptDocument(path, _setAside);
        _documents[name] = kept;
        return kept;
    }

    public byte[]? Load(string name, Func<byte[], string?> check, out string? warning)
    {
        warning = null;
        if (DocumentOf(name) is not { } document) return null;
        var read = document.Read(b => DocumentCheck.Of(check(b)));
        if (read.Warning != null) warning = "Saved data: " + read.Warning;
        return read.Bytes;
    }

    public bool Save(string name, ReadOnlySpan<byte> bytes, out string? warning)
    {
        warning = null;
        if (DocumentOf(name) is not { } document)
        {
            if (_failing.Add(name)) warning = "Saved data: no data folder is known; " + name + " lasts only until the game closes.";
            return false;
        }
        if (document.TryWrite(bytes, out var failure))
        {
            _failing.Remove(name);
            return true;
        }
        if (_failing.Add(name)) warning = "Saved data: cannot write " + document.Path + " (" + failure + "); it is kept in memory and saving will be retried.";
        return false;
    }
}
