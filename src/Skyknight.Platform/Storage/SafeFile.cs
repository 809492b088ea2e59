using System.Globalization;
using System.Text;

namespace Skyknight.Platform;

/// <summary>How reading one of our files went.</summary>
public enum ReadOutcome : byte
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>Nothing by that name (nor the folder it would be in).</summary>
    Missing,
    /// <summary>Something is there but it was not read: not a regular file, too large, unreadable, not text.</summary>
    Refused,
}

/// <summary>
/// Reads the game's own small files (stores, settings, bindings, cache indexes, scripts) so that
/// nothing found in their place can hang or swamp the game: a named pipe, a device, a socket or a
/// folder is refused at once without waiting for a writer, and no more than a limit is ever read.
/// Links are followed for reading (players keep dotfiles in other places); writing never follows
/// them (see <see cref="AtomicFile"/>). Never throws.
/// </summary>
public static class SafeFile
{
    /// <summary>About 1 MiB: far above any settings file, store, key bindings or cache index the game writes.</summary>
    public const int SmallFileLimit = 1 << 20;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads the whole regular file at <paramref name="path"/> when it holds at most <paramref name="limit"/>
    /// bytes. <paramref name="problem"/> says why it was refused, as words that can follow the path in a warning.
    /// </summary>
    public static ReadOutcome TryRead(string path, int limit, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Posix.OpenForReading(path) is { } opened)
            {
                if (opened.Handle == null)
                {
                    if (opened.Facts.Kind == FileKind.Missing) return ReadOutcome.Missing;
                    problem = opened.Problem != null ? "it cannot be read (" + opened.Problem + ")" : "it is " + Describe(opened.Facts.Kind) + ", not a file";
                    return ReadOutcome.Refused;
                }
                using var handle = opened.Handle;
                if (opened.Facts.Kind != FileKind.File)
                {
                    problem = "it is " + Describe(opened.Facts.Kind) + ", not a file";
                    return ReadOutcome.Refused;
                }
                if (opened.Facts.Size > limit)
                {
                    problem = TooLarge(limit);
                    return ReadOutcome.Refused;
                }
                using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
                return ReadCapped(stream, limit, (int)opened.Facts.Size, out bytes, out problem);
            }
            return ReadManaged(path, limit, out bytes, out problem);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e)
        {
            problem = "it cannot be read (" + e.Message + ")";
            return ReadOutcome.Refused;
        }
    }

    /// <summary>As <see cref="TryRead"/>, for UTF-8 text (a byte-order mark is dropped); bytes that are not UTF-8 refuse the file.</summary>
    public static ReadOutcome TryReadText(string path, int limit, out string text, out string problem)
    {
        text = "";
        var outcome = TryRead(path, limit, out var bytes, out problem);
        if (outcome != ReadOutcome.Read) return outcome;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try
        {
            text = StrictUtf8.GetString(span);
            return ReadOutcome.Read;
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return ReadOutcome.Refused;
        }
    }

    /// <summary>
    /// What the path names, without waiting on it. With <paramref name="followLinks"/> false a link is
    /// reported as <see cref="FileKind.Link"/>, whatever it points to.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks)
    {
        if (Posix.Look(path, followLinks) is { } facts) return facts.Kind;
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.Link;
            if (info.Exists) return FileKind.File;
            return Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
        }
        catch (Exception)
        {
            return FileKind.Other;
        }
    }

    /// <summary>A kind of file in words, for warnings: "a folder", "a named pipe (FIFO)", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.File => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Fifo => "a named pipe (FIFO)",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        _ => "not a regular file",
    };

    static string TooLarge(int limit) =>
        "it is larger than " + (limit % (1 << 20) == 0
            ? (limit >> 20).ToString(CultureInfo.InvariantCulture) + " MiB"
            : limit.ToString(CultureInfo.InvariantCulture) + " bytes") + ", far more than the game ever writes";

    /// <summary>Where the system calls above are not there: .NET's own checks, which cannot tell a pipe from a file.</summary>
    static ReadOutcome ReadManaged(string path, int limit, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (!Directory.Exists(path)) return ReadOutcome.Missing;
            problem = "it is a folder, not a file";
            return ReadOutcome.Refused;
        }
        if (info.Length > limit)
        {
            problem = TooLarge(limit);
            return ReadOutcome.Refused;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return ReadCapped(stream, limit, (int)info.Length, out bytes, out problem);
    }

    /// <summary>Reads to the end, but never more than one byte past the limit: a file that grows while it is read is still refused.</summary>
    static ReadOutcome ReadCapped(Stream stream, int limit, int expected, out byte[] bytes, out string problem)
    {
        problem = "";
        var buffer = new byte[Math.Min(Math.Max(expected, 0), limit) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    bytes = [];
                    problem = TooLarge(limit);
                    return ReadOutcome.Refused;
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)limit + 1));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        bytes = total == buffer.Length ? buffer : buffer[..total];
        return ReadOutcome.Read;
    }
}
