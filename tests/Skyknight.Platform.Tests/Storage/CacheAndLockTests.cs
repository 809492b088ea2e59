/*
 * Checks how the cache folder is chosen and how a data folder is locked, against real folders,
 * modes and links on disk. The cache tests build a UserFolders from two made-up variables, call
 * ResolveCache and compare the path, its mode and the reported problem: first the user's own
 * cache, then the session's runtime folder, then a fresh folder under the system's temporary one.
 * The lock tests call DataFolderLock.TryTake and read its result together with its two out values.
 * Tests that need Unix modes, owners or links return early off Linux, so there they pass without
 * checking anything.
 */
namespace Skyknight.Platform.Tests.Storage;

public class CacheAndLockTests
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Answers just the two variables under test and null for others, so the machine's real
    /// environment cannot leak in. The home folder is a path not expected to exist, so a fallback
    /// to it would show.
    /// </summary>
    static UserFolders Folders(string? cache, string? runtime) =>
        new(name => name switch { "XDG_CACHE_HOME" => cache, "XDG_RUNTIME_DIR" => runtime, _ => null }, "/nonexistent-home", null, UserFoldersOs.Xdg);

    static bool IsRoot => Posix.EffectiveUser() == 0;

    [Fact]
    public void The_users_own_cache_folder_is_used_and_made_owner_only()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();

        var choice = Folders(folder.Path, null).ResolveCache();

        // The reported problem is passed as the assertion's message, so a failure says why the
        // folder was turned down.
        Assert.True(choice.IsUsersCache, choice.Problem);
        Assert.Equal(folder.File("skyknight"), choice.Path);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(choice.Path!));
    }

    public static TheoryData<string> Unusable() => ["cannot be made", "others can write to it", "another user's"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_cache_folder_gives_a_private_folder_in_the_sessions_runtime_folder(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Without root the case returns before any setup and counts as passed.
        if (how == "another user's" && !IsRoot) return; // only root can give a folder away
        using var folder = new TempFolder();
        string cache = folder.File("cache");
        switch (how)
        {
            case "cannot be made":
                // A plain file where the parent folder should be stops creation even for root,
                // whom folder permissions would not stop.
                File.WriteAllText(cache, "a file in the way");
                break;
            case "others can write to it":
                Directory.CreateDirectory(Path.Combine(cache, "skyknight"));
                // The mode is set after creation because the process's umask would strip bits from
                // it. 0x1FF is octal 777: read, write and enter for everyone.
                File.SetUnixFileMode(Path.Combine(cache, "skyknight"), (UnixFileMode)0x1FF);
                break;
            default:
                Directory.CreateDirectory(Path.Combine(cache, "skyknight"));
                Chown(Path.Combine(cache, "skyknight"), "65534");
                break;
        }
        string runtime = Directory.CreateDirectory(folder.File("run")).FullName;
        // Set explicitly, since a runtime folder that others can enter is refused, as the next
        // test shows, and the umask might leave it so.
        File.SetUnixFileMode(runtime, OwnerOnly);

        var choice = Folders(cache, runtime).ResolveCache();

        Assert.False(choice.IsUsersCache);
        Assert.NotNull(choice.Problem);
        Assert.Equal(Path.Combine(runtime, "skyknight"), choice.Path);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(choice.Path!));
    }

    [Theory]
    [InlineData("unset")]
    [InlineData("others can enter it")]
    [InlineData("a link")]
    public void Without_a_private_runtime_folder_a_fresh_owner_only_folder_is_made_never_a_fixed_name(string runtimeIs)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        // With a file as the cache's parent, the user's cache cannot be made, so each case depends
        // on the runtime folder alone.
        File.WriteAllText(folder.File("blocker"), "");
        string? runtime = null;
        if (runtimeIs != "unset")
        {
            var real = Directory.CreateDirectory(folder.File("run")).FullName;
            // The link's target is owner-only, so the link itself is the sole reason to refuse it.
            // Otherwise 0x1ED, octal 755, lets others read and enter but not write, which is
            // already too open.
            File.SetUnixFileMode(real, runtimeIs == "a link" ? OwnerOnly : (UnixFileMode)0x1ED);
            runtime = real;
            if (runtimeIs == "a link")
            {
                runtime = folder.File("run-link");
                File.CreateSymbolicLink(runtime, real);
            }
        }

        var first = Folders(folder.File("blocker"), runtime).ResolveCache();
        // Resolved twice with the same input, so that differing paths prove the name is not fixed.
        var second = Folders(folder.File("blocker"), runtime).ResolveCache();

        try
        {
            Assert.False(first.IsUsersCache);
            Assert.NotNull(first.Path);
            Assert.StartsWith(Path.GetTempPath(), first.Path, StringComparison.Ordinal);
            Assert.StartsWith("skyknight-", Path.GetFileName(first.Path), StringComparison.Ordinal);
            Assert.NotEqual(first.Path, second.Path);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(first.Path!));
            Assert.Empty(Directory.GetFileSystemEntries(first.Path!));
        }
        finally
        {
            // These folders are not inside the test's own folder, so they are removed here even
            // when an assertion fails. The prefix check keeps a wrong result from deleting
            // something outside the temporary folder.
            if (first.Path != null && first.Path.StartsWith(Path.GetTempPath(), StringComparison.Ordinal)) Directory.Delete(first.Path, true);
            if (second.Path != null && second.Path.StartsWith(Path.GetTempPath(), StringComparison.Ordinal)) Directory.Delete(second.Path, true);
        }
    }

    [Theory]
    [InlineData(true)]
    // The way of Windows and macOS (an exclusive handle), taken here on Linux.
    [InlineData(false)]
    public void A_data_folder_is_locked_for_one_holder_at_a_time(bool linuxCalls)
    {
        using var folder = new TempFolder();
        string data = folder.File("data");

        using (var first = DataFolderLock.TryTake(data, out bool heldBefore, out var problem, linuxCalls))
        {
            Assert.NotNull(first);
            Assert.True(first.Holds, problem);
            Assert.False(heldBefore);

            // The second attempt comes from the same process, so the lock must also exclude a
            // holder within it. Null together with held set to true means "someone has it", as
            // opposed to some other failure.
            var second = DataFolderLock.TryTake(data, out bool held, out _, linuxCalls);
            Assert.Null(second);
            Assert.True(held);
        }

        // Let go as the holder closes it. (A process that another test is starting at that moment
        // holds a copy of every descriptor until it runs its program, so allow that moment to pass.)
        DataFolderLock? again = null;
        // Up to 100 tries with 10 ms between them, so about one second of waiting before the test
        // fails.
        for (int attempt = 0; again == null && attempt < 100; attempt++)
        {
            again = DataFolderLock.TryTake(data, out _, out _, linuxCalls);
            if (again == null) Thread.Sleep(10);
        }
        // A using variable cannot be reassigned in the loop, hence the second name. Declared after
        // the folder, it is disposed first, so the lock is let go before the folder is deleted.
        using var taken = again;
        Assert.NotNull(again);
        Assert.True(again.Holds);
    }

    [Fact]
    public void A_lock_file_that_is_a_link_is_never_followed()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        string data = Directory.CreateDirectory(folder.File("data")).FullName;
        // The target does not exist, so opening the link in a creating mode would make
        // "elsewhere"; its absence at the end is the proof.
        File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), folder.File("elsewhere"));

        using var taken = DataFolderLock.TryTake(data, out bool held, out var problem);

        // The game runs (the folder is the player's own), but nothing is made through the link.
        Assert.NotNull(taken);
        // A refused link must not be mistaken for another running holder.
        Assert.False(held);
        Assert.NotNull(problem);
        Assert.False(File.Exists(folder.File("elsewhere")));
    }

    static void Chown(string path, string owner)
    {
        // Arguments go as a list without a shell, so a path with spaces stays whole.
        using var chown = System.Diagnostics.Process.Start("chown", [owner, path])!;
        chown.WaitForExit();
        // Fails here if the owner was not changed, rather than later with a misleading result.
        Assert.Equal(0, chown.ExitCode);
    }
}
