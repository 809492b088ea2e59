using Microsoft.Win32.SafeHandles;

namespace Skyknight.Platform;

/// <summary>
/// One game per data folder: a lock on <c>skyknight.lock</c> in the folder, held for as long as the
/// game runs. The system lets go of it when the process ends, however it ends (a kill, a crash, a
/// power cut), so a stale lock never keeps the player out. Two games on one folder would each
/// overwrite the other's saved data; the second is told so instead.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skyknight.lock";

    readonly SafeFileHandle? _handle;
    readonly FileStream? _stream;

    DataFolderLock(SafeFileHandle? handle, FileStream? stream)
    {
        _handle = handle;
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/> (creating the folder). Held by another game:
    /// null, with <paramref name="heldElsewhere"/> true. When the folder or the lock file cannot be
    /// had at all, a lock that holds nothing is returned with <paramref name="problem"/> set: the store
    /// then has problems of its own to report, and the game still runs.
    /// </summary>
    public static DataFolderLock? TryTake(string dataFolder, out bool heldElsewhere, out string? problem) =>
        TryTake(dataFolder, out heldElsewhere, out problem, linuxCalls: true);

    /// <param name="linuxCalls">False takes the lock as on Windows and macOS, for tests on Linux.</param>
    internal static DataFolderLock? TryTake(string dataFolder, out bool heldElsewhere, out string? problem, bool linuxCalls)
    {
        heldElsewhere = false;
        if (!UserFolders.TryCreateDirectory(dataFolder, out problem)) return new DataFolderLock(null, null);
        var path = Path.Combine(dataFolder, FileName);
        if (linuxCalls && Posix.TryLock(path) is { } native)
        {
            heldElsewhere = native.HeldElsewhere;
            if (native.Handle != null) return new DataFolderLock(native.Handle, null);
            if (heldElsewhere) return null;
            problem = $"cannot lock {path}: {native.Problem}";
            return new DataFolderLock(null, null);
        }
        try
        {
            // Elsewhere .NET's own share mode is the lock: on Windows a handle nobody else may open
            // while it is held, on macOS a whole-file lock; either goes with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(null, stream);
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldElsewhere = true;
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock {path}: {e.Message}";
            return new DataFolderLock(null, null);
        }
    }

    /// <summary>Whether another game is kept out by this lock.</summary>
    public bool Holds => _handle != null || _stream != null;

    public void Dispose()
    {
        _handle?.Dispose();
        _stream?.Dispose();
    }
}
