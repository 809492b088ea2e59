/*
 * Checks that SafeFile reads regular files up to a size limit and turns down everything else with
 * a reason and without waiting. Special.Make puts the awkward thing at a path and returns words
 * that the reason must contain. Promptly runs a read that might hang on another thread with a time
 * limit. The preferences store tests use both helpers as well, so a change to either affects them
 * too.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Skyknight.Platform.Tests.Storage;

public class SafeFileTests
{
    /// <summary>Runs a read that must not wait on anything; a hang fails the test instead of the run.</summary>
    internal static T Promptly<T>(Func<T> read)
    {
        var task = Task.Run(read);
        // If the time runs out the test fails, but the blocked thread is not stopped. An exception
        // thrown by the read comes out of Wait wrapped in an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the read waited on the file");
        return task.Result;
    }

    /// <summary>
    /// Each name must match a case in Special.Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Hostile() => ["named pipe", "device", "folder", "socket", "sparse 3 GB file", "one byte too many"];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Anything_but_a_small_regular_file_is_refused_at_once_with_the_reason(string what)
    {
        if (OperatingSystem.IsWindows()) return; // no pipes, devices or sockets in the file system there
        using var folder = new TempFolder();
        string path = folder.File("bindings.json");
        string reason = Special.Make(what, path, limit: 1000);

        // A lambda cannot assign the out variables of its caller, so it declares its own and
        // returns them in a tuple. Tuple items are evaluated from left to right, so b and p are
        // set before they are read.
        var (outcome, bytes, problem) = Promptly(() => (SafeFile.TryRead(path, 1000, out var b, out var p), b, p));

        Assert.Equal(ReadOutcome.Refused, outcome);
        Assert.Empty(bytes);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_to_a_file_is_read_and_a_link_to_a_device_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("real.json"), "{}");
        File.CreateSymbolicLink(folder.File("linked.json"), folder.File("real.json"));
        // /dev/zero never reaches an end, so the size limit cannot be checked by reading to the
        // end of it.
        File.CreateSymbolicLink(folder.File("zero.json"), "/dev/zero");

        Assert.Equal(ReadOutcome.Read, SafeFile.TryRead(folder.File("linked.json"), 100, out var bytes, out _));
        Assert.Equal("{}", Encoding.UTF8.GetString(bytes));
        Assert.Equal(ReadOutcome.Refused, Promptly(() => SafeFile.TryRead(folder.File("zero.json"), 100, out _, out _)));
        // One path gives two answers: the link itself, or the device it points to when links are
        // followed.
        Assert.Equal(FileKind.Link, SafeFile.KindOf(folder.File("zero.json"), followLinks: false));
        Assert.Equal(FileKind.CharacterDevice, SafeFile.KindOf(folder.File("zero.json"), followLinks: true));
    }

    [Theory]
    [InlineData("missing.json")]
    [InlineData("no-such-folder/missing.json")]
    public void Nothing_there_is_missing_not_refused(string name)
    {
        using var folder = new TempFolder();
        Assert.Equal(ReadOutcome.Missing, SafeFile.TryRead(folder.File(name), 100, out _, out _));
    }

    /// <summary>
    /// The limit is inclusive, so 1000 bytes pass with a limit of 1000. An empty file counts as
    /// read, with no bytes, and not as missing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public void A_file_up_to_the_limit_is_read_whole(int length)
    {
        using var folder = new TempFolder();
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 7);
        File.WriteAllBytes(folder.File("f"), data);
        Assert.Equal(ReadOutcome.Read, SafeFile.TryRead(folder.File("f"), 1000, out var bytes, out _));
        Assert.Equal(data, bytes);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_and_refuses_bytes_that_are_not_utf8()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("bom"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so strict decoding
        // fails.
        File.WriteAllBytes(folder.File("bad"), [(byte)'[', 0xC3, 0x28, (byte)']']);

        Assert.Equal(ReadOutcome.Read, SafeFile.TryReadText(folder.File("bom"), 100, out var text, out _));
        Assert.Equal("hi", text);
        Assert.Equal(ReadOutcome.Refused, SafeFile.TryReadText(folder.File("bad"), 100, out _, out var problem));
        Assert.Equal("it is not UTF-8 text", problem);
    }
}

/// <summary>Makes things that are not regular files where a file is expected.</summary>
internal static class Special
{
    /// <summary>
    /// Locked when used, because xUnit runs test classes in parallel by default and two of them
    /// call Make.
    /// </summary>
    static readonly List<Socket> Sockets = [];

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/>; returns words the refusal must contain.</summary>
    public static string Make(string what, string path, int limit = SafeFile.SmallFileLimit)
    {
        switch (what)
        {
            case "named pipe":
                Fifo(path);
                return "named pipe";
            case "device":
                // A link stands in for a device of its own, as creating a device node normally
                // needs root rights. The refusal therefore depends on the link being followed.
                File.CreateSymbolicLink(path, "/dev/null");
                return "device";
            case "folder":
                Directory.CreateDirectory(path);
                return "folder";
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                // Kept open for the whole test run: a socket closed (or collected) takes its file away with it.
                lock (Sockets) Sockets.Add(socket);
                return "socket";
            case "sparse 3 GB file":
                // Sets the length without writing any data, so on file systems with sparse files
                // it takes almost no space. The L matters: 3 << 30 overflows an int and turns
                // negative.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(3L << 30);
                return "larger than";
            case "one byte too many":
                File.WriteAllBytes(path, new byte[limit + 1]);
                return "larger than";
        }
        throw new ArgumentException(what);
    }

    /// <summary>
    /// Runs the mkfifo program, which has to be on the PATH. The exit code is checked here so that
    /// a failed setup is not mistaken for a wrong answer from the read.
    /// </summary>
    public static void Fifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
