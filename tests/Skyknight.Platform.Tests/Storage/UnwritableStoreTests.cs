/*
 * Checks that the store keeps working in memory while its folder refuses writes, and catches up on
 * disk once it accepts them. Make turns the name of an obstacle into a Blocked, which carries the
 * folder to launch on, an action to run after the launch and one that removes the obstacle. The
 * order matters: block, launch, break, set values, heal, set once more.
 */
using Xunit.Abstractions;

namespace Skyknight.Platform.Tests.Storage;

public class UnwritableStoreTests(ITestOutputHelper output)
{
    /// <summary>A data folder that refuses writes, and how to heal it.</summary>
    sealed record Blocked(string DataFolder, Action BreakAfterLaunch, Action Heal);

    /// <summary>
    /// A folder cannot be created beneath a file whatever the user's rights, so this obstacle also
    /// holds for root. Deleting the file heals it.
    /// </summary>
    static Blocked ParentIsAFile(TempFolder folder)
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        return new Blocked(Path.Combine(blocker, "skyknight"), () => { }, () => File.Delete(blocker));
    }

    /// <summary>
    /// Has to run before the launch. A case that cannot be arranged on this system breaks out of
    /// the switch and gets the file obstacle instead, so the theory still tests a refused write.
    /// </summary>
    Blocked Make(string way, TempFolder folder)
    {
        switch (way)
        {
            case "read-only folder":
                if (OperatingSystem.IsWindows()) break;
                SetWritable(folder.Path, false);
                if (CanStillWrite(folder))
                {
                    // Root (as in the build container) writes through any permission bits.
                    SetWritable(folder.Path, true);
                    break;
                }
                return new Blocked(folder.Path, () => { }, () => SetWritable(folder.Path, true));
            case "data folder under a file":
                return ParentIsAFile(folder);
            case "a folder holds the store's name":
                var taken = folder.File(FilePrefsBackend.FileName);
                // The obstacle is put in place after the launch, so loading sees an ordinary empty
                // folder and only the saves run into it.
                return new Blocked(folder.Path,
                    () => { Directory.CreateDirectory(taken); File.WriteAllText(Path.Combine(taken, "x"), "x"); },
                    () => Directory.Delete(taken, recursive: true));
        }
        output.WriteLine("Permission bits do not stop this user's writes; blocking the folder with a file in its path instead.");
        return ParentIsAFile(folder);
    }

    static void SetWritable(string path, bool writable)
    {
        if (OperatingSystem.IsWindows()) return;
        // Execute stays set because a Unix folder cannot be entered without it. Only creating,
        // renaming and deleting entries is refused.
        var mode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        File.SetUnixFileMode(path, writable ? mode | UnixFileMode.UserWrite : mode);
    }

    /// <summary>
    /// Tries a real write, since the permission bits alone do not tell what root may do. The test
    /// file is deleted again so that the launch finds the folder empty.
    /// </summary>
    static bool CanStillWrite(TempFolder folder)
    {
        try
        {
            File.WriteAllText(folder.File("write-test"), "");
            File.Delete(folder.File("write-test"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("data folder under a file")]
    [InlineData("a folder holds the store's name")]
    public void Values_stay_in_memory_with_one_warning_and_reach_the_disk_once_it_can_be_written(string way)
    {
        using var folder = new TempFolder();
        var blocked = Make(way, folder);

        var world = Store.Launch(blocked.DataFolder);
        blocked.BreakAfterLaunch();
        // Six saves here and two below are all refused, but must add up to a single warning.
        for (int apples = 10; apples <= 15; apples++) world.Prefs.SetInt("apples", apples);
        world.Prefs.SetInt("inpos_gold", 5);
        world.Prefs.SetInt("agreed", 1);

        Assert.Equal(15, world.Prefs.GetInt("apples"));
        Assert.Equal(5, world.Prefs.GetInt("inpos_gold"));
        Assert.Equal(1, Store.Warnings(world.Log));
        Assert.StartsWith("Saved data: cannot write ", Store.WarningText(world.Log));

        blocked.Heal();
        // Healing writes nothing by itself. This one set must bring out the gold and agreed values
        // too, which had so far lived only in memory.
        world.Prefs.SetInt("apples", 16);

        var expected = new Dictionary<string, int> { ["apples"] = 16, ["inpos_gold"] = 5, ["agreed"] = 1 };
        Assert.Equal(expected, Store.Parse(Path.Combine(blocked.DataFolder, FilePrefsBackend.FileName)));
        // Recovery is logged, but not as a warning, so the count stays at one.
        Assert.Equal(1, Store.Warnings(world.Log));
        Assert.True(world.Log.Contains($"Saved data: {Path.Combine(blocked.DataFolder, FilePrefsBackend.FileName)} can be written again."));
        Assert.Equal(expected, Store.Launch(blocked.DataFolder).Prefs.Values);
        // Neither the refused saves nor the successful one may leave a temporary file behind.
        foreach (var name in Directory.GetFiles(blocked.DataFolder))
            Assert.DoesNotContain(".tmp", name, StringComparison.Ordinal);
    }
}
