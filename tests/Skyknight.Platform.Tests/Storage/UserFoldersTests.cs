/*
 * Checks where UserFolders places the data, cache and settings folders, and what happens when a
 * folder cannot be named or made. The system, the environment lookup and the base folders are
 * constructor arguments, so the rules of each system can be tried on one machine. Most tests only
 * compare paths, which needs no disk access. The later ones use a temporary folder to show that
 * asking for a path creates nothing, that Ensure creates it, and that failure gives null and a
 * logged warning. The last test follows such a null into the preferences store.
 */
namespace Skyknight.Platform.Tests.Storage;

public class UserFoldersTests
{
    // Absolute on whichever system runs the tests.
    static readonly string Root = Path.GetPathRoot(Path.GetTempPath())!;
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Root.
    /// </summary>
    static readonly string Home = Path.Combine(Root, "home", "ada");

    static string Abs(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>
    /// A null home means the default Home, but an empty one is passed on as it is, which is how
    /// tests ask for no usable home.
    /// </summary>
    static UserFolders Xdg(string? data = null, string? cache = null, string? config = null, string? home = null, string? dataDir = null)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_CACHE_HOME"] = cache, ["XDG_CONFIG_HOME"] = config };
        // Names missing from the dictionary give null, the same as an unset variable.
        return new UserFolders(name => env.GetValueOrDefault(name), home ?? Home, null, UserFoldersOs.Xdg, dataDir);
    }

    [Fact]
    public void Without_xdg_variables_the_folders_are_under_the_home_folder()
    {
        var folders = Xdg();
        Assert.Equal(Path.Combine(Home, ".local", "share", "skyknight"), folders.Data);
        Assert.Equal(Path.Combine(Home, ".cache", "skyknight"), folders.Cache);
        Assert.Equal(Path.Combine(Home, ".config", "skyknight"), folders.Config);
    }

    [Fact]
    public void Absolute_xdg_variables_are_used()
    {
        var folders = Xdg(data: Abs("d"), cache: Abs("c"), config: Abs("f"));
        // The program's own folder name is added below the variable's folder, so "d" gives
        // "d/skyknight".
        Assert.Equal(Abs("d", "skyknight"), folders.Data);
        Assert.Equal(Abs("c", "skyknight"), folders.Cache);
        Assert.Equal(Abs("f", "skyknight"), folders.Config);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/data")]
    [InlineData("./data")]
    [InlineData("~/data")]
    public void Empty_or_relative_xdg_variables_are_ignored(string value)
    {
        // "~/data" counts as relative because expanding the tilde is a shell's work, not part of
        // the path. Each folder falls back to its place under home.
        var folders = Xdg(data: value, cache: value, config: value);
        Assert.Equal(Path.Combine(Home, ".local", "share", "skyknight"), folders.Data);
        Assert.Equal(Path.Combine(Home, ".cache", "skyknight"), folders.Cache);
        Assert.Equal(Path.Combine(Home, ".config", "skyknight"), folders.Config);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative-home")]
    public void Without_a_usable_home_folder_only_absolute_xdg_folders_are_named(string home)
    {
        // Only the cache has an absolute variable. Data and settings would need the home folder,
        // so they are null rather than relative to the working folder.
        var folders = new UserFolders(name => name == "XDG_CACHE_HOME" ? Abs("c") : null, home, null, UserFoldersOs.Xdg);
        Assert.Null(folders.Data);
        Assert.Equal(Abs("c", "skyknight"), folders.Cache);
        Assert.Null(folders.Config);
    }

    [Fact]
    public void The_data_dir_option_replaces_only_the_data_folder()
    {
        var folders = Xdg(data: Abs("d"), dataDir: Abs("saves"));
        // The option is used as given, without "skyknight" added, and wins over an absolute
        // XDG_DATA_HOME.
        Assert.Equal(Abs("saves"), folders.Data);
        Assert.Equal(Path.Combine(Home, ".cache", "skyknight"), folders.Cache);
    }

    [Fact]
    public void A_relative_data_dir_counts_from_the_working_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), Xdg(dataDir: "saves").Data);
    }

    [Theory]
    [InlineData(UserFoldersOs.Windows)]
    [InlineData(UserFoldersOs.MacOS)]
    public void Windows_and_macOS_keep_the_data_in_the_application_data_folder_and_ignore_xdg(UserFoldersOs os)
    {
        var local = Abs("local");
        // The lookup answers every variable with a path containing "xdg", so reading any of them
        // would show up in the last assertion.
        var folders = new UserFolders(_ => Abs("xdg"), Home, local, os);
        Assert.Equal(os == UserFoldersOs.Windows ? Path.Combine(local, "Skyknight") : Path.Combine(Home, "Library", "Application Support", "Skyknight"), folders.Data);
        // On Windows the cache lies inside the data folder. On macOS it is in Library/Caches,
        // outside the data folder, so only the home prefix is common.
        Assert.StartsWith(os == UserFoldersOs.Windows ? folders.Data! : Home, folders.Cache!, StringComparison.Ordinal);
        Assert.StartsWith(folders.Data!, folders.Config!, StringComparison.Ordinal);
        Assert.DoesNotContain("xdg", folders.Data + folders.Cache + folders.Config, StringComparison.Ordinal);
    }

    // Each system's own place, under this test machine's root: the system is a parameter, so one machine checks all three.
    public static TheoryData<UserFoldersOs, string, string, string> EachSystem => new()
    {
        { UserFoldersOs.Xdg, "home/ada/.local/share/skyknight", "home/ada/.cache/skyknight", "home/ada/.config/skyknight" },
        { UserFoldersOs.Windows, "Users/ada/AppData/Local/Skyknight", "Users/ada/AppData/Local/Skyknight/Cache", "Users/ada/AppData/Roaming/Skyknight" },
        { UserFoldersOs.MacOS, "home/ada/Library/Application Support/Skyknight", "home/ada/Library/Caches/Skyknight", "home/ada/Library/Application Support/Skyknight/Config" },
    };

    [Theory]
    [MemberData(nameof(EachSystem))]
    public void Each_system_keeps_the_data_the_cache_and_the_settings_in_its_own_folders(UserFoldersOs os, string data, string cache, string config)
    {
        // Every system gets both Windows folders, so the Xdg and macOS rows also show that these
        // are ignored there.
        var folders = new UserFolders(_ => null, Home, Abs("Users", "ada", "AppData", "Local"), os,
            roamingAppData: Abs("Users", "ada", "AppData", "Roaming"));
        // The rows are written with '/', then split and joined again with the separator of the
        // system running the test.
        Assert.Equal(Abs(data.Split('/')), folders.Data);
        Assert.Equal(Abs(cache.Split('/')), folders.Cache);
        Assert.Equal(Abs(config.Split('/')), folders.Config);
    }

    [Fact]
    public void Windows_without_a_roaming_folder_keeps_the_settings_beside_the_data()
    {
        var local = Abs("local");
        var folders = new UserFolders(_ => null, Home, local, UserFoldersOs.Windows, roamingAppData: "");
        // With no roaming folder the settings go in a "Config" folder within the data folder,
        // where they cannot mix with the data itself.
        Assert.Equal(Path.Combine(local, "Skyknight", "Config"), folders.Config);
    }

    [Fact]
    public void Windows_without_a_local_application_data_folder_names_no_folder()
    {
        // GetFolderPath gives "" for such a folder unless asked not to verify it.
        var folders = new UserFolders(_ => null, Home, "", UserFoldersOs.Windows);
        // A usable home is given, yet Windows does not fall back to it.
        Assert.Null(folders.Data);
        Assert.Null(folders.Cache);
        Assert.Null(folders.Config);
    }

    [Fact]
    public void The_folders_of_this_user_are_absolute_and_are_not_created_just_by_asking()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        // Reads the real environment of whoever runs the tests, so cache and settings may be null;
        // if named, they must be absolute.
        var folders = UserFolders.ForThisUser(data);

        Assert.Equal(data, folders.Data);
        Assert.False(Directory.Exists(data));
        Assert.True(folders.Cache == null || Path.IsPathFullyQualified(folders.Cache));
        Assert.True(folders.Config == null || Path.IsPathFullyQualified(folders.Config));
    }

    [Fact]
    public void Ensure_creates_a_folder_when_first_needed()
    {
        using var temp = new TempFolder();
        // Several levels are missing, so Ensure has to create the parents too.
        var cache = Path.Combine(temp.Path, "a", "b", "cache");
        var folders = Xdg(cache: cache);
        var log = new GameLog(null);

        Assert.False(Directory.Exists(Path.Combine(cache, "skyknight")));
        Assert.Equal(Path.Combine(cache, "skyknight"), folders.Ensure(UserFolder.Cache, log));
        Assert.True(Directory.Exists(Path.Combine(cache, "skyknight")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_costs_one_warning_and_leaves_the_caller_in_memory()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("file"), "");
        // The settings folder would lie below a plain file and cannot be made, while the empty
        // home leaves the data folder without a name. The two failures have different causes.
        var folders = Xdg(config: temp.File("file"), home: "");
        var log = new GameLog(null);

        Assert.Null(folders.Ensure(UserFolder.Config, log));
        Assert.Null(folders.Ensure(UserFolder.Config, log));
        Assert.Null(folders.Ensure(UserFolder.Data, log));

        // Three failed calls give two warnings: one for Config, whose second failure is silent,
        // and one for Data.
        Assert.Equal(2, Store.Warnings(log));
        // TryCreate takes no log and still returns the reason after the warning was given.
        Assert.False(folders.TryCreate(UserFolder.Config, out _, out var failure));
        Assert.Contains(temp.File("file"), failure, StringComparison.Ordinal);
    }

    [Fact]
    public void The_store_from_a_data_folder_that_cannot_be_named_runs_in_memory_with_one_warning()
    {
        // An empty home and no variables leave the data folder null, so the backend has nowhere to
        // write.
        var world = new World(new WorldOptions { PrefsBackend = Xdg(home: "").CreatePrefsBackend() });
        world.Prefs.SetInt("apples", 2);

        // The value is still readable within the same world, so callers need no special case for a
        // missing folder.
        Assert.Equal(2, world.Prefs.GetInt("apples"));
        Assert.Equal(1, Store.Warnings(world.Log));
    }
}
