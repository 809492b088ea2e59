using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Skyknight.Platform;

/// <summary>What a path names, as the system sees it.</summary>
public enum FileKind : byte
{
    Missing,
    File,
    Folder,
    Link,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

/// <summary>The few facts about a file that the safety checks need.</summary>
internal readonly record struct FileFacts(FileKind Kind, uint Owner, int Permissions, long Size);

/// <summary>
/// The handful of Linux calls .NET does not offer: opening without blocking on a pipe, looking at
/// what a path is without following it, syncing a folder, whole-file locks, who owns a file.
/// Each returns false (or null) where the call is not there (another system, another C library),
/// and the callers then fall back to what .NET itself can do.
/// </summary>
internal static class Posix
{
    const string Libc = "libc.so.6";

    const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    const uint STATX_BASIC_STATS = 0x7ff;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int ENOENT = 2, ESRCH = 3, EINTR = 4, ENXIO = 6, EPERM = 1, EWOULDBLOCK = 11, ENOTDIR = 20;
    const int StatxSize = 256;

    /// <summary>O_NOFOLLOW differs between processor families; null where it is not known here.</summary>
    static int? NoFollow => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => null,
    };

    [DllImport(Libc, SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport(Libc, SetLastError = true)]
    static extern int close(int fd);

    [DllImport(Libc, SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport(Libc, SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport(Libc, SetLastError = true)]
    static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport(Libc)]
    static extern uint geteuid();

    [DllImport(Libc, SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport(Libc, SetLastError = true)]
    static extern int setenv(byte[] name, byte[] value, int overwrite);

    [DllImport(Libc, SetLastError = true)]
    static extern int renameat2(int olddirfd, byte[] oldpath, int newdirfd, byte[] newpath, uint flags);

    static byte[] Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    static string LastError() => Marshal.GetLastPInvokeErrorMessage();

    /// <summary>The user this process acts as; null off Linux.</summary>
    public static uint? EffectiveUser()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return geteuid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>What <paramref name="path"/> is, the link itself when <paramref name="followLinks"/> is false; null when the system cannot say.</summary>
    public static FileFacts? Look(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[StatxSize];
            if (statx(AT_FDCWD, Z(path), followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? new FileFacts(FileKind.Missing, 0, 0, 0) : null;
            }
            return Facts(buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static FileFacts? LookAt(SafeFileHandle handle)
    {
        var buffer = new byte[StatxSize];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), [0], AT_EMPTY_PATH, STATX_BASIC_STATS, buffer) != 0) return null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return Facts(buffer);
    }

    static FileFacts Facts(byte[] statxBuffer)
    {
        // The kernel fills the structure in the machine's own byte order.
        uint uid = MemoryMarshal.Read<uint>(statxBuffer.AsSpan(20));
        int mode = MemoryMarshal.Read<ushort>(statxBuffer.AsSpan(28));
        long size = (long)Math.Min(MemoryMarshal.Read<ulong>(statxBuffer.AsSpan(40)), long.MaxValue);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.File,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return new FileFacts(kind, uid, mode & 0xFFF, size);
    }

    /// <summary>
    /// Opens a file for reading without ever waiting: a pipe with no writer, a terminal or a device
    /// opens at once and is then told apart from a regular file. Null when these calls are not there.
    /// </summary>
    public static (SafeFileHandle? Handle, FileFacts Facts, string? Problem)? OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int fd;
            do fd = open(Z(path), O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY, 0);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return (null, new FileFacts(FileKind.Missing, 0, 0, 0), null);
                if (errno == ENXIO) return (null, new FileFacts(FileKind.Socket, 0, 0, 0), null);
                return (null, new FileFacts(FileKind.Other, 0, 0, 0), LastError());
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var facts = LookAt(handle);
            if (facts == null)
            {
                string problem = LastError();
                handle.Dispose();
                return (null, new FileFacts(FileKind.Other, 0, 0, 0), problem);
            }
            return (handle, facts.Value, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Renames whatever is at <paramref name="from"/> (a file, a folder, a pipe, a link itself, never
    /// what it points to) to <paramref name="to"/>, which must not exist: never replaces anything.
    /// True when moved, false with the reason when not, null where the call is not there (or the
    /// file system cannot promise not to replace).
    /// </summary>
    public static bool? RenameNoReplace(string from, string to, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        const uint RENAME_NOREPLACE = 1;
        const int EINVAL = 22, ENOSYS = 38;
        try
        {
            if (renameat2(AT_FDCWD, Z(from), AT_FDCWD, Z(to), RENAME_NOREPLACE) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno is EINVAL or ENOSYS) return null;
            problem = LastError();
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Pushes a folder's entries (a rename just made in it) to the disk; false when it could not be done.</summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = open(Z(folder), O_RDONLY | O_CLOEXEC, 0);
            if (fd < 0) return false;
            // Some file systems cannot sync a folder (EINVAL); the rename itself is still atomic there.
            bool ok = fsync(fd) == 0;
            close(fd);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Takes an exclusive lock on a lock file (created owner-only, never through a link) that the
    /// system lets go of when this process ends, however it ends. Null when these calls are not there.
    /// </summary>
    public static (SafeFileHandle? Handle, bool HeldElsewhere, string? Problem)? TryLock(string path)
    {
        if (!OperatingSystem.IsLinux() || NoFollow is not int noFollow) return null;
        try
        {
            int fd = open(Z(path), O_RDWR | O_CREAT | O_CLOEXEC | O_NOCTTY | O_NONBLOCK | noFollow, 0x180 /* 0600 */);
            if (fd < 0) return (null, false, LastError());
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (LookAt(handle) is not { Kind: FileKind.File })
            {
                handle.Dispose();
                return (null, false, "it is not a regular file");
            }
            int result;
            do result = flock(fd, LOCK_EX | LOCK_NB);
            while (result != 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (result == 0) return (handle, false, null);
            int errno = Marshal.GetLastPInvokeError();
            string problem = LastError();
            handle.Dispose();
            return (null, errno == EWOULDBLOCK, problem);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Whether a process with this id runs now; null when the system cannot say.</summary>
    public static bool? ProcessRuns(int pid)
    {
        if (!OperatingSystem.IsLinux() || pid <= 0) return null;
        try
        {
            if (kill(pid, 0) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            return errno == ESRCH ? false : errno == EPERM ? true : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Sets a variable in the process's own C environment, which native libraries read (.NET's
    /// <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not reach them on Unix).
    /// </summary>
    public static bool SetNativeEnvironment(string name, string value)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return setenv(Z(name), Z(value), 1) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
