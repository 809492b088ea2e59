using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Skyknight.Platform;

/// <summary>
/// Writes a whole file so that a crash, a kill or a full disk at any moment leaves either the old
/// contents or the new ones, never a mix: the bytes go to a temporary file in the same folder, are
/// flushed to the disk, and the temporary file is then renamed over the old one in one step.
/// The folder is synced after the rename as well. A link in the file's place is replaced, never
/// written through. Temporary files are named <c>&lt;name&gt;.&lt;pid&gt;-&lt;n&gt;.tmp</c>; one left by an interrupted write is
/// never read back and <see cref="DeleteStaleTemporaries"/> removes it once it is stale.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    const string TempSuffix = ".tmp";
    // Backups are kept of small files (the store, settings); a bigger one is not copied.
    const int BackupLimit = 16 << 20;

    static int _sequence;

    /// <summary>The backup kept beside <paramref name="path"/>.</summary>
    public static string BackupPathOf(string path) => path + BackupSuffix;

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, creating its folder when needed.
    /// With <paramref name="keepBackup"/> the file being replaced is first copied (just as safely) to
    /// <c>&lt;name&gt;.bak</c>; a backup that cannot be written does not stop the write itself.
    /// Never throws: false with the reason when the file could not be replaced, in which case the old file is untouched.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, bool keepBackup, [NotNullWhen(false)] out string? failure)
    {
        string full;
        string? folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full);
        }
        catch (Exception e)
        {
            failure = $"{path} is not a usable path: {e.Message}";
            return false;
        }
        if (folder == null)
        {
            failure = $"{path} has no folder";
            return false;
        }
        if (!UserFolders.TryCreateDirectory(folder, out failure)) return false;

        if (!TryWriteTemporary(full, bytes, out var temp, out failure)) return false;

        if (keepBackup) TryKeepBackup(full);

        try
        {
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e)
        {
            failure = $"cannot replace {full}: {e.Message}";
            TryDelete(temp);
            return false;
        }
        // The rename lives in the folder: synced too, so a power cut cannot bring the old file back.
        Posix.SyncFolder(folder);
        return true;
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark); see <see cref="TryWrite"/>.</summary>
    public static bool TryWriteText(string path, string text, bool keepBackup, [NotNullWhen(false)] out string? failure)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        return TryWrite(path, bytes, keepBackup, out failure);
    }

    /// <summary>A temporary file this old is stale whoever made it: a write takes a moment, not an hour.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);

    /// <summary>
    /// Removes the temporary files that interrupted writes of <paramref name="path"/> (and of its backup)
    /// left behind; returns how many were removed. Only stale ones go: those of a process that no longer
    /// runs, or older than <see cref="StaleAfter"/>. A file another running game is writing right now
    /// is left alone. Never throws.
    /// </summary>
    public static int DeleteStaleTemporaries(string path)
    {
        int removed = 0;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder)) return 0;
            var prefix = Path.GetFileName(full) + ".";
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*" + TempSuffix))
            {
                // The search pattern is loose on some systems (8.3 names); check the name exactly.
                var name = Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                if (SafeFile.KindOf(file, followLinks: false) is not (FileKind.File or FileKind.Link)) continue;
                if (!IsStale(file, name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length))) continue;
                if (TryDelete(file)) removed++;
            }
        }
        catch (Exception)
        {
            // An unreadable folder: the stale files are harmless, they are never read.
        }
        return removed;
    }

    /// <param name="tag">What the temporary name holds between the file's name and ".tmp": "&lt;pid&gt;-&lt;n&gt;", or "bak.&lt;pid&gt;-&lt;n&gt;" for the backup's.</param>
    static bool IsStale(string file, ReadOnlySpan<char> tag)
    {
        tag = tag[(tag.LastIndexOf('.') + 1)..];
        int dash = tag.IndexOf('-');
        if (dash > 0 && int.TryParse(tag[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
            && !ProcessRuns(pid)) return true;
        try
        {
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (Posix.ProcessRuns(pid) is bool runs) return runs;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception)
        {
            // Cannot tell: keep the file; the age rule takes it later.
            return true;
        }
    }

    static bool TryWriteTemporary(string full, ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out string? temp, [NotNullWhen(false)] out string? failure)
    {
        int pid = Environment.ProcessId;
        // A few names in case an earlier run of the same pid left one behind.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            temp = $"{full}.{pid}-{Interlocked.Increment(ref _sequence)}{TempSuffix}";
            FileStream? stream = null;
            try
            {
                stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (File.Exists(temp))
            {
                continue;
            }
            catch (Exception e)
            {
                failure = $"cannot create a file in {Path.GetDirectoryName(full)}: {e.Message}";
                temp = null;
                return false;
            }
            try
            {
                using (stream)
                {
                    stream.Write(bytes);
                    // Onto the disk before the rename, or a power cut could leave a renamed but empty file.
                    stream.Flush(flushToDisk: true);
                }
                failure = null;
                return true;
            }
            catch (Exception e)
            {
                failure = $"cannot write {temp}: {e.Message}";
                TryDelete(temp);
                temp = null;
                return false;
            }
        }
        failure = $"cannot find a free temporary name beside {full}";
        temp = null;
        return false;
    }

    static void TryKeepBackup(string full)
    {
        // Never waits on a pipe or swallows a huge file put in the file's place; such a thing is no backup.
        if (SafeFile.TryRead(full, BackupLimit, out var previous, out _) != ReadOutcome.Read) return;
        // Copied, not moved: the main file must exist at every moment, so a kill between the steps
        // still leaves it readable.
        var backup = BackupPathOf(full);
        if (!TryWriteTemporary(backup, previous, out var temp, out _)) return;
        try
        {
            File.Move(temp, backup, overwrite: true);
        }
        catch (Exception)
        {
            TryDelete(temp);
        }
    }

    static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
