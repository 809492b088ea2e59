/*
 * Checks AtomicFile against real folders: writing, keeping a backup, failing without damage, and
 * clearing away temporaries that were left behind. Most tests compare the names in a TempFolder
 * before or after the call, because a stray temporary or backup would show up there. The cleaning
 * tests make their temporaries by hand, with names built from the target's name, a process id and
 * a number.
 */
using System.Text;

namespace Skyknight.Platform.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.txt");

        Assert.True(AtomicFile.TryWriteText(path, "one", keepBackup: false, out _));
        Assert.True(AtomicFile.TryWriteText(path, "two", keepBackup: false, out _));

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(["a.txt"], folder.Names());
    }

    [Fact]
    public void Keeping_a_backup_copies_the_previous_file_and_needs_none_to_exist()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.bin");

        // There is no earlier file to back up, which must be neither a failure nor a reason to
        // make an empty backup.
        Assert.True(AtomicFile.TryWrite(path, [1], keepBackup: true, out _));
        Assert.Equal(["a.bin"], folder.Names());

        Assert.True(AtomicFile.TryWrite(path, [2, 2], keepBackup: true, out _));
        Assert.True(AtomicFile.TryWrite(path, [3, 3, 3], keepBackup: true, out _));

        Assert.Equal([3, 3, 3], File.ReadAllBytes(path));
        // One generation is kept: after the third write the backup holds the second content, and
        // [1] is gone.
        Assert.Equal([2, 2], File.ReadAllBytes(AtomicFile.BackupPathOf(path)));
        Assert.Equal(["a.bin", "a.bin.bak"], folder.Names());
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "x", "y", "a.txt");

        Assert.True(AtomicFile.TryWriteText(path, "ok", keepBackup: true, out _));
        Assert.Equal("ok", File.ReadAllText(path));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark()
    {
        using var folder = new TempFolder();
        var path = folder.File("t.txt");

        Assert.True(AtomicFile.TryWriteText(path, "☁", keepBackup: false, out _));
        // The character takes three bytes in UTF-8. Comparing bytes matters here, as
        // File.ReadAllText would silently skip a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("☁"), File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("under a file")]
    [InlineData("over a folder")]
    public void A_write_that_cannot_happen_returns_the_reason_and_leaves_the_old_file_and_no_temporary(string way)
    {
        using var folder = new TempFolder();
        string path;
        // In the first case the parent of the target is a file, so no folder can be made there; in
        // the second the target itself is a folder with something in it.
        if (way == "under a file")
        {
            File.WriteAllText(folder.File("f"), "old");
            path = Path.Combine(folder.File("f"), "a.txt");
        }
        else
        {
            path = folder.File("d");
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "old");
        }
        var before = folder.Names();

        Assert.False(AtomicFile.TryWriteText(path, "new", keepBackup: true, out var failure));

        Assert.False(string.IsNullOrWhiteSpace(failure));
        // Backups were asked for as well, so this also shows that a failed write leaves no new
        // .bak.
        Assert.Equal(before, folder.Names());
        if (way == "under a file") Assert.Equal("old", File.ReadAllText(folder.File("f")));
        else Assert.Equal("old", File.ReadAllText(Path.Combine(path, "inside")));
    }

    [Fact]
    public void Only_the_temporaries_of_the_given_file_are_cleaned()
    {
        using var folder = new TempFolder();
        // A process id above any the system hands out: that process does not run.
        string[] stale = [$"prefs.json.{DeadPid}-1.tmp", $"prefs.json.bak.{DeadPid}-2.tmp"];
        // Near misses that a loose pattern would delete: the file, its backup, a name that only
        // starts alike, another file's temporary, and one that does not end in .tmp.
        string[] kept = ["prefs.json", "prefs.json.bak", "prefs.json.bad-1", "prefs.jsonx.1-1.tmp", "other.json.1-1.tmp", "prefs.json.tmp.txt"];
        foreach (var name in stale) File.WriteAllText(folder.File(name), "");
        foreach (var name in kept) File.WriteAllText(folder.File(name), "");

        Assert.Equal(2, AtomicFile.DeleteStaleTemporaries(folder.File("prefs.json")));

        Array.Sort(kept, StringComparer.Ordinal);
        Assert.Equal(kept, folder.Names());
    }

    /// <summary>
    /// One below the largest int, so it can still be read as a process id.
    /// </summary>
    const int DeadPid = int.MaxValue - 1;

    [Fact]
    public void A_temporary_of_a_running_process_is_kept_until_it_is_an_hour_old()
    {
        using var folder = new TempFolder();
        // The test's own process is certain to be running, so only age can make these two files
        // stale: the first is new, the second is set back two hours.
        string ours = $"prefs.json.{Environment.ProcessId}-900.tmp";
        string old = $"prefs.json.{Environment.ProcessId}-901.tmp";
        // No process id can be read from this name or the next, so age alone decides: the new one
        // stays and the old one goes.
        string odd = "prefs.json.not-a-pid.tmp";
        string oddOld = "prefs.json.also-not.tmp";
        foreach (var name in new[] { ours, old, odd, oddOld }) File.WriteAllText(folder.File(name), "");
        File.SetLastWriteTimeUtc(folder.File(old), DateTime.UtcNow - TimeSpan.FromHours(2));
        File.SetLastWriteTimeUtc(folder.File(oddOld), DateTime.UtcNow - TimeSpan.FromHours(2));

        Assert.Equal(2, AtomicFile.DeleteStaleTemporaries(folder.File("prefs.json")));

        Assert.Equal(new[] { ours, odd }, folder.Names());
    }

    [Fact]
    public void Cleaning_a_folder_that_does_not_exist_does_nothing()
    {
        using var folder = new TempFolder();
        // The folder "none" is not created, and the call must return 0 instead of throwing.
        Assert.Equal(0, AtomicFile.DeleteStaleTemporaries(Path.Combine(folder.Path, "none", "prefs.json")));
    }
}
