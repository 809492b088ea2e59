using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Skyknight.Platform;

/// <summary>What a reader makes of a document's bytes.</summary>
public enum DocumentVerdict : byte
{
    /// <summary>Every value can be used.</summary>
    Usable,
    /// <summary>The document is whole but some values in it are bad: the reader keeps the good ones and mends the rest.</summary>
    PartlyUsable,
    /// <summary>Not a document of this kind at all.</summary>
    Damaged,
}

/// <summary>A reader's verdict on a document's bytes, with why it is damaged.</summary>
public readonly record struct DocumentCheck(DocumentVerdict Verdict, string? Problem)
{
    public static DocumentCheck Usable => new(DocumentVerdict.Usable, null);
    public static DocumentCheck PartlyUsable => new(DocumentVerdict.PartlyUsable, null);
    public static DocumentCheck Damaged(string problem) => new(DocumentVerdict.Damaged, problem);

    /// <summary>The verdict of a check that only tells usable (null) from damaged (the problem).</summary>
    public static DocumentCheck Of(string? problem) => problem == null ? Usable : Damaged(problem);
}

/// <summary>Where the bytes of a read came from.</summary>
public enum DocumentSource : byte
{
    /// <summary>Nothing usable: the reader starts from its defaults.</summary>
    None,
    Main,
    Backup,
}

/// <summary>
/// The outcome of reading a kept document. <see cref="Bytes"/> are what to use (a byte-order mark
/// already dropped from text); with <see cref="Partly"/> some of their values are bad and the reader
/// mends them, from <see cref="Backup"/> where it is given. <see cref="Warning"/> is one line for
/// the log (without the reader's own prefix) when the policy had to act: a file set aside or restored.
/// </summary>
public sealed record DocumentRead(byte[]? Bytes, DocumentSource Source, bool Partly, byte[]? Backup, string? Warning)
{
    public static DocumentRead Nothing { get; } = new(null, DocumentSource.None, false, null, null);
}

/// <summary>
/// One file the game keeps (the store, the settings, the scores, the key bindings, the window's
/// size), read and written by the same rules:
/// <list type="bullet">
/// <item>A write goes to a temporary file in the same folder, is flushed to the disk, renamed over
/// the old file and the folder synced (<see cref="AtomicFile"/>); the file it replaces becomes
/// <c>NAME.bak</c>, but only when it was known good (read as usable, or written by us).</item>
/// <item>No file is read past <see cref="MaxBytes"/> (1 MiB, far above anything the game writes),
/// and nothing but a regular file is read: a pipe, a device or a folder never holds up a launch.
/// Links are followed for reading; a write replaces the link, never writes through it.</item>
/// <item>Text may start with a UTF-8 byte-order mark; it is dropped before the reader sees the bytes.</item>
/// <item>A document whose values are partly bad keeps its good values; the reader mends the bad ones
/// value by value, from the backup where that holds a good one (one warning each, from the reader).</item>
/// <item>Anything at the file's name that cannot be used (damaged bytes, a folder, a device, a
/// pipe, a link to one of those, a link to nothing, a file too large or unreadable) is moved aside
/// once as <c>NAME.bad-N</c>, never overwritten or deleted, with one warning; the backup is then
/// used and written back in its place. A missing file with a good backup is restored from it the
/// same way, so the next save cannot replace the backup with defaults.</item>
/// </list>
/// Never throws.
/// </summary>
public sealed class KeptDocument
{
    /// <summary>The most any kept document may hold: 1 MiB.</summary>
    public const int MaxBytes = SafeFile.SmallFileLimit;
    public const string BadSuffix = ".bad-";

    static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    readonly SetAsideFiles? _setAside;
    readonly bool _text;
    bool _read;

    /// <param name="path">The file.</param>
    /// <param name="setAside">Told the name of every file this one sets aside (the game tells the player); null tells no one.</param>
    /// <param name="text">A text document: a byte-order mark is accepted. False for binary files.</param>
    public KeptDocument(string path, SetAsideFiles? setAside = null, bool text = true)
    {
        Path = path;
        BackupPath = AtomicFile.BackupPathOf(path);
        _setAside = setAside;
        _text = text;
    }

    public string Path { get; }
    public string BackupPath { get; }

    /// <summary>Whether the file on disk may become the backup of the next write: read as wholly usable, or written by us.</summary>
    public bool MainKnownGood { get; private set; }

    /// <summary>Words for the warning when the backup took the file's place.</summary>
    public string RestoredWords { get; init; } = "restored the backup";

    /// <summary>Words for the warning when nothing usable was left.</summary>
    public string FreshWords { get; init; } = "starting afresh";

    /// <summary>Reads the document by the rules above; <paramref name="check"/> judges a candidate's bytes.</summary>
    public DocumentRead Read(Func<byte[], DocumentCheck> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        _read = true;
        AtomicFile.DeleteStaleTemporaries(Path);
        var main = Look(Path, check);
        if (main.State == LookState.Usable)
        {
            MainKnownGood = true;
            return new DocumentRead(main.Bytes, DocumentSource.Main, false, null, null);
        }
        MainKnownGood = false;
        if (main.State == LookState.Partly)
        {
            // The player's latest file, bad values and all: kept in place, mended by the reader.
            var forValues = Look(BackupPath, check);
            return new DocumentRead(main.Bytes, DocumentSource.Main, true, forValues.State is LookState.Usable or LookState.Partly ? forValues.Bytes : null, null);
        }

        string said = main.State == LookState.Missing ? Path + " is missing" : Path + " " + main.Problem + ", " + SetAside(Path, _setAside);
        var backup = Look(BackupPath, check);
        switch (backup.State)
        {
            case LookState.Usable:
            case LookState.Partly:
                // Written back at once: the next launch finds a good file and the backup stays a second copy.
                if (AtomicFile.TryWrite(Path, backup.Raw!, keepBackup: false, out _)) MainKnownGood = backup.State == LookState.Usable;
                return new DocumentRead(backup.Bytes, DocumentSource.Backup, backup.State == LookState.Partly, null, said + "; " + RestoredWords + ".");
            case LookState.Missing:
                // No file and no backup: a first launch, nothing to report.
                if (main.State == LookState.Missing) return DocumentRead.Nothing;
                return DocumentRead.Nothing with { Warning = said + "; there is no backup; " + FreshWords + "." };
            default:
                return DocumentRead.Nothing with { Warning = said + "; the backup " + backup.Problem + ", " + SetAside(BackupPath, _setAside) + "; " + FreshWords + "." };
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>, keeping the file it replaces as the backup when
    /// that is known good. A document never read before is judged by <paramref name="checkCurrent"/>
    /// for that (none: it does not become the backup). False with the reason when the file could not
    /// be replaced; the old one is then untouched.
    /// </summary>
    public bool TryWrite(ReadOnlySpan<byte> bytes, [NotNullWhen(false)] out string? failure, Func<byte[], DocumentCheck>? checkCurrent = null)
    {
        if (!_read && checkCurrent != null)
        {
            MainKnownGood = Look(Path, checkCurrent).State == LookState.Usable;
            _read = true;
        }
        if (!AtomicFile.TryWrite(Path, bytes, keepBackup: MainKnownGood, out failure)) return false;
        MainKnownGood = true;
        _read = true;
        return true;
    }

    /// <summary>As <see cref="TryWrite"/>, for UTF-8 text (written without a byte-order mark).</summary>
    public bool TryWriteText(string text, [NotNullWhen(false)] out string? failure, Func<byte[], DocumentCheck>? checkCurrent = null) =>
        TryWrite(new System.Text.UTF8Encoding(false).GetBytes(text), out failure, checkCurrent);

    enum LookState : byte { Missing, Usable, Partly, Bad }

    /// <param name="Bytes">What the reader sees (no byte-order mark).</param>
    /// <param name="Raw">The file's bytes as they are.</param>
    /// <param name="Problem">For a bad file: words that follow its path ("is damaged (...)", "cannot be used (...)").</param>
    readonly record struct Looked(LookState State, byte[]? Bytes, byte[]? Raw, string? Problem);

    Looked Look(string path, Func<byte[], DocumentCheck> check)
    {
        var atName = SafeFile.KindOf(path, followLinks: false);
        if (atName == FileKind.Missing) return new Looked(LookState.Missing, null, null, null);
        switch (SafeFile.TryRead(path, MaxBytes, out var raw, out var refused))
        {
            case ReadOutcome.Missing:
                // A link to nothing is still something at the name: it goes aside like any other.
                return atName == FileKind.Link
                    ? new Looked(LookState.Bad, null, null, "cannot be used (it is a link to nothing)")
                    : new Looked(LookState.Missing, null, null, null);
            case ReadOutcome.Refused:
                return new Looked(LookState.Bad, null, null, "cannot be used (" + refused + ")");
        }
        var bytes = _text && raw.AsSpan().StartsWith(ByteOrderMark) ? raw[ByteOrderMark.Length..] : raw;
        if (bytes.Length == 0) return new Looked(LookState.Bad, null, null, "is damaged (the file is empty)");
        DocumentCheck verdict;
        try
        {
            verdict = check(bytes);
        }
        catch (Exception e)
        {
            // A reader that trips over the bytes has found them damaged.
            verdict = DocumentCheck.Damaged(e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
        }
        return verdict.Verdict switch
        {
            DocumentVerdict.Usable => new Looked(LookState.Usable, bytes, raw, null),
            DocumentVerdict.PartlyUsable => new Looked(LookState.Partly, bytes, raw, null),
            _ => new Looked(LookState.Bad, null, null, "is damaged (" + (verdict.Problem ?? "unusable") + ")"),
        };
    }

    /// <summary>
    /// Moves whatever is at <paramref name="path"/> (a file, a folder, a pipe, a link itself) to the first
    /// unused <c>NAME.bad-N</c> past the highest one there, never replacing anything; tells
    /// <paramref name="setAside"/>. Says what happened, for a warning: "kept as NAME.bad-N" or "not kept aside (why)".
    /// </summary>
    public static string SetAside(string path, SetAsideFiles? setAside)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path)!;
            var name = System.IO.Path.GetFileName(path);
            var prefix = name + BadSuffix;
            // One past the highest kept number, so an earlier kept file is never overwritten.
            int next = 1;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
            {
                var entryName = System.IO.Path.GetFileName(entry);
                if (entryName.StartsWith(prefix, StringComparison.Ordinal)
                    && int.TryParse(entryName.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= next)
                    next = n == int.MaxValue ? n : n + 1;
            }
            string? problem = null;
            for (int attempt = 0; attempt < 16; attempt++, next++)
            {
                var target = path + BadSuffix + next.ToString(CultureInfo.InvariantCulture);
                if (SafeFile.KindOf(target, followLinks: false) != FileKind.Missing) continue;
                if (TryMove(path, target, out problem))
                {
                    Posix.SyncFolder(folder);
                    setAside?.Add(name);
                    return "kept as " + System.IO.Path.GetFileName(target);
                }
                // Taken between the look and the move: try the next number.
                if (SafeFile.KindOf(target, followLinks: false) == FileKind.Missing) break;
            }
            return "not kept aside (" + (problem ?? "no free name") + ")";
        }
        catch (Exception e)
        {
            return "not kept aside (" + e.Message.ReplaceLineEndings(" ") + ")";
        }
    }

    static bool TryMove(string from, string to, out string? problem)
    {
        if (Posix.RenameNoReplace(from, to, out problem) is bool moved) return moved;
        try
        {
            if (SafeFile.KindOf(from, followLinks: false) == FileKind.Folder) Directory.Move(from, to);
            else File.Move(from, to, overwrite: false);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }
}

/// <summary>The names of the files a launch set aside as damaged, for the game to tell the player once. Safe to use from any thread.</summary>
public sealed class SetAsideFiles
{
    readonly object _gate = new();
    readonly List<string> _names = [];
    int _count;
    int _told;

    /// <summary>A file was set aside (its name, not its path).</summary>
    public void Add(string name)
    {
        lock (_gate)
        {
            if (_names.Contains(name)) return;
            _names.Add(name);
            Volatile.Write(ref _count, _names.Count);
        }
    }

    /// <summary>The names so far, in the order they were set aside.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate) return [.. _names];
        }
    }

    /// <summary>Whether some are not told yet; cheap enough to ask every frame.</summary>
    public bool AnyUntold => Volatile.Read(ref _count) > Volatile.Read(ref _told);

    /// <summary>The names not told yet, now counted as told.</summary>
    public IReadOnlyList<string> TakeUntold()
    {
        lock (_gate)
        {
            var untold = _names.GetRange(_told, _names.Count - _told);
            Volatile.Write(ref _told, _names.Count);
            return untold;
        }
    }
}
