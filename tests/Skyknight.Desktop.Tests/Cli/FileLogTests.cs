/*
 * Drives FileLoggerProvider in two ways. Over gets a stream that refuses every write, and TryOpen
 * gets a name already taken by a symbolic link. Both tests dispose the provider before they look
 * at the outcome, so whatever it writes or reports on closing counts too.
 */
using Microsoft.Extensions.Logging;
using Skyknight.Desktop.Cli;

namespace Skyknight.Desktop.Tests.Cli;

public class FileLogTests
{
    [SkippableFact]
    public void A_log_whose_writes_fail_says_so_once_and_never_throws()
    {
        // /dev/full: a real device on which every write fails as on a full disk.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var error = new StringWriter();
        var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        // The stream is already open on /dev/full, so the path given here can show up only in the
        // message on the error writer.
        var log = FileLoggerProvider.Over(stream, "/var/log/skyknight.log", error);
        var logger = log.CreateLogger("t");

        for (int i = 0; i < 5; i++) logger.LogInformation("line {N}", i);
        log.Dispose();
        // A second Dispose must neither throw nor add another line to the error writer.
        log.Dispose();

        Assert.True(log.Failed);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["skyknight: the log file /var/log/skyknight.log cannot be written (No space left on device); the game goes on, logging to the console only"], lines);
    }

    [Fact]
    public void A_log_is_started_as_a_new_file_and_replaces_what_was_at_its_name()
    {
        var dir = Directory.CreateTempSubdirectory("skyknight-log-");
        try
        {
            string path = Path.Combine(dir.FullName, "skyknight.log");
            string target = Path.Combine(dir.FullName, "target.txt");
            File.WriteAllText(target, "keep me");
            File.CreateSymbolicLink(path, target);

            var log = FileLoggerProvider.TryOpen(path, null, out var failure);
            Assert.NotNull(log);
            log.CreateLogger("t").LogInformation("hello");
            log.Dispose();

            Assert.Null(failure);
            Assert.Equal("keep me", File.ReadAllText(target));
            // LinkTarget is null for an entry that is not a link, so the name now holds a file of
            // its own.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Contains("info t: hello", File.ReadAllText(path), StringComparison.Ordinal);
            Assert.Equal(["skyknight.log", "target.txt"], Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
