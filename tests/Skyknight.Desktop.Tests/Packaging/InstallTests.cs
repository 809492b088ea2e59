/*
 * Runs the published install.sh and uninstall.sh through /bin/sh against a throwaway home folder
 * and compares the file tree before and after. xUnit makes a new instance for each test, so the
 * constructor's scratch root, home and environment belong to one test, while the published folder
 * is shared through the fixture. A typical test takes a snapshot with Entries or Files, runs the
 * install, compares the result with the list DocumentedFiles reads from the README, then
 * uninstalls and compares again. Tamper damages a finished install for the theory and returns what
 * the uninstall is expected to refuse and keep. Off Linux the tests are skipped.
 */
using SkiaSharp;

namespace Skyknight.Desktop.Tests.Packaging;

/// <summary>
/// The published Linux folder and its install script, run for real into a scratch home folder:
/// exactly the files the README lists go in, the uninstall takes exactly those out again.
/// </summary>
public sealed class InstallTests : IClassFixture<PublishedFolder>, IDisposable
{
    /// <summary>The desktop entry is named by the game's reverse-DNS application id.</summary>
    const string EntryName = "example.skyknight.Skyknight.desktop";
    /// <summary>
    /// Built once by xUnit and shared by the tests of this class, so test code must read from it
    /// and do its writing below _root.
    /// </summary>
    readonly PublishedFolder _published;
    /// <summary>
    /// The GUID keeps parallel runs and leftovers of an aborted run apart. Home, temp, data and the
    /// folders standing for the outside world lie below it, so one delete clears them.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "skyknight-install-" + Guid.NewGuid().ToString("N"));
    // A space and a quote in the home folder: the launcher and the desktop entry must quote it.
    readonly string _home;
    /// <summary>
    /// Read at the moment a script is started, so a test can change a variable here between two
    /// runs.
    /// </summary>
    readonly Dictionary<string, string?> _env;

    public InstallTests(PublishedFolder published)
    {
        // The two CreateDirectory calls below also create _root, which nothing else does.
        _published = published;
        _home = Directory.CreateDirectory(Path.Combine(_root, "home of a player's")).FullName;
        // Ordinal keys, because names of environment variables are case-sensitive on Linux.
        _env = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["HOME"] = _home,
            ["XDG_DATA_HOME"] = null,
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_root, "tmp")).FullName,
        };
    }

    /// <summary>
    /// xUnit calls this after a test whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        // A folder that can't be deleted is left in the temp folder rather than turning a passed
        // test into a failed one.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The attribute tells the platform analyzer that a true value means Linux, which is why the
    /// call to File.GetUnixFileMode stands behind "OnLinux &amp;&amp;".
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    static bool OnLinux => OperatingSystem.IsLinux();

    /// <summary>
    /// Works by throwing a skip exception, which needs SkippableFact or SkippableTheory on the
    /// test; under a plain Fact it would count as a failure. Call it before anything that touches
    /// the scripts.
    /// </summary>
    static void LinuxOnly() => Skip.IfNot(OnLinux, "the install script is for Linux desktops");

    /// <summary>
    /// Runs the copy in the published folder, so it works whether or not anything is installed.
    /// </summary>
    Tools.Result Script(string name) => Tools.Run("/bin/sh", [Path.Combine(_published.Path, name)], _env, TimeSpan.FromMinutes(2));

    /// <summary>
    /// Runs the copy the install put into the home folder, so it needs a successful install first.
    /// </summary>
    Tools.Result Installed(string name) => Tools.Run("/bin/sh", [Path.Combine(_home, ".local", "lib", "skyknight", name)], _env, TimeSpan.FromMinutes(2));

    /// <summary>Every file and folder under a folder, relative to it.</summary>
    static SortedSet<string> Entries(string folder) =>
        new(Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)), StringComparer.Ordinal);

    /// <summary>
    /// Leaves folders out, to compare with the README's list of files; Entries includes them, so
    /// that a forgotten empty folder shows up.
    /// </summary>
    static SortedSet<string> Files(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)), StringComparer.Ordinal);

    /// <summary>The files the README says the install puts in place, relative to the home folder.</summary>
    SortedSet<string> DocumentedFiles()
    {
        var readme = File.ReadAllLines(Path.Combine(IconImages.RepoRoot, "README.md"));
        // FindIndex gives -1 when the marker is missing, which the assertion below turns into a
        // readable failure.
        int at = Array.FindIndex(readme, l => l.Trim() == "<!-- installed files -->");
        Assert.True(at >= 0, "the README has no list of installed files");
        var files = new SortedSet<string>(StringComparer.Ordinal);
        // Starts two lines after the marker to pass over the opening fence; starting one line
        // earlier would meet that fence and end the loop with an empty list. The closing fence
        // ends it.
        for (int i = at + 2; i < readme.Length && !readme[i].StartsWith("```", StringComparison.Ordinal); i++)
        {
            // The path runs up to the first space and the rest of the line is description, so a
            // listed path can't contain a space. An empty line inside the block fails the next
            // assertion.
            string path = readme[i].Split(' ', 2)[0];
            Assert.StartsWith("~/", path);
            // Makes the path relative to the home folder, as Files gives it:
            // "~/.local/bin/skyknight" becomes ".local/bin/skyknight".
            path = path[2..];
            if (path.EndsWith('/'))
            {
                // The program folder: the published folder, without share/ and install.sh.
                foreach (var f in Files(_published.Path))
                    if (!f.StartsWith("share/", StringComparison.Ordinal) && f != "install.sh") files.Add(path + f);
            }
            else files.Add(path);
        }
        // A fence closed too early is reported here as a fault of the README, before a caller
        // blames the install for the difference.
        Assert.True(files.Count > 20, "the README's list of installed files looks cut short: " + files.Count);
        return files;
    }

    [SkippableFact]
    public void The_published_folder_carries_the_desktop_entry_every_icon_size_and_the_scripts()
    {
        LinuxOnly();
        string dir = _published.Path;
        foreach (var script in new[] { "install.sh", "uninstall.sh", "skyknight" })
            Assert.True(OnLinux && (File.GetUnixFileMode(Path.Combine(dir, script)) & UnixFileMode.UserExecute) != 0, script + " is not executable");
        Assert.True(File.Exists(Path.Combine(dir, "share", "applications", EntryName)));
        Assert.True(File.Exists(Path.Combine(dir, "share", "icons", "hicolor", "scalable", "apps", "skyknight.svg")));
        // The size in the folder name is checked against the decoded picture, so a 32 px image in
        // 48x48 fails although the file exists.
        foreach (int size in IconImages.ThemeSizes)
        {
            using var icon = SKBitmap.Decode(Path.Combine(dir, "share", "icons", "hicolor", size + "x" + size, "apps", "skyknight.png"));
            Assert.True(icon != null, "no " + size + " px icon");
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        var validate = Tools.Require("desktop-file-validate", "desktop-file-utils");
        var run = Tools.Run(validate, [Path.Combine(dir, "share", "applications", EntryName)], null, TimeSpan.FromMinutes(1));
        // Output must be empty as well, so a mere warning with exit code 0 fails the test.
        Assert.True(run.ExitCode == 0 && run.Output.Length == 0, run.ToString());
    }

    [SkippableFact]
    public void Install_puts_exactly_the_documented_files_in_place_and_uninstall_takes_them_away()
    {
        LinuxOnly();
        // Things of the player's own that were there before, in the folders the install uses.
        Directory.CreateDirectory(Path.Combine(_home, ".local", "share", "icons", "hicolor", "48x48", "apps"));
        // Another program's icon in a shared folder: the uninstall must take our icon from
        // 48x48/apps and still leave the folder and this file.
        File.WriteAllText(Path.Combine(_home, ".local", "share", "icons", "hicolor", "48x48", "apps", "other.png"), "not ours");
        Directory.CreateDirectory(Path.Combine(_home, ".local", "share", "skyknight"));
        // Data below share/skyknight, which has the program's name but is not part of the install,
        // so it must survive the uninstall.
        File.WriteAllText(Path.Combine(_home, ".local", "share", "skyknight", "prefs.json"), "{\"apples\":3}");
        // Holds folders as well as files, so the last comparison also catches an empty folder left
        // behind or a player's folder taken away.
        var before = Entries(_home);

        var install = Script("install.sh");
        Assert.True(install.ExitCode == 0, install.ToString());

        var added = Files(_home);
        // Leaves just the files that are new. An overwritten file would drop out of this
        // difference unnoticed, which is why the content of other.png is compared separately.
        added.ExceptWith(before);
        Assert.Equal(DocumentedFiles(), added);
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(_home, ".local", "share", "icons", "hicolor", "48x48", "apps", "other.png")));

        // The desktop entry validates and starts the launcher by its full, quoted path.
        string entry = Path.Combine(_home, ".local", "share", "applications", EntryName);
        string launcher = Path.Combine(_home, ".local", "bin", "skyknight");
        // Exec is a command line, so the path with its space and apostrophe must stand in double
        // quotes; TryExec is a plain path and takes none.
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=\"" + launcher + "\"", lines);
        Assert.Contains("TryExec=" + launcher, lines);
        Assert.Contains("Icon=skyknight", lines);
        var validate = Tools.Require("desktop-file-validate", "desktop-file-utils");
        var valid = Tools.Run(validate, [entry], null, TimeSpan.FromMinutes(1));
        Assert.True(valid.ExitCode == 0 && valid.Output.Length == 0, valid.ToString());

        // The launcher starts the installed program.
        var env = new Dictionary<string, string?>(_env)
        {
            ["DOTNET_ROOT"] = DotnetRoot(),
            ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
        };
        // Data, cache and config folders are pointed at places below _root but outside the home,
        // so that running the game adds nothing to the tree compared after the uninstall.
        var game = Tools.Run(launcher, ["--headless", "--frames", "3", "--data-dir", Path.Combine(_root, "data")], env, TimeSpan.FromMinutes(2));
        Assert.True(game.ExitCode == 0, game.ToString());

        // The script lies in the program folder it has to remove, so this also shows that it can
        // take itself away.
        var uninstall = Installed("uninstall.sh");
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Equal(before, Entries(_home));
    }

    [SkippableFact]
    public void An_absolute_XDG_DATA_HOME_takes_the_entry_and_icons_and_a_relative_one_is_ignored()
    {
        LinuxOnly();
        string data = Directory.CreateDirectory(Path.Combine(_root, "data home")).FullName;
        // Stays set for the install and the uninstall below, so both work with the same data
        // folder.
        _env["XDG_DATA_HOME"] = data;
        Assert.Equal(0, Script("install.sh").ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "applications", EntryName)));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "64x64", "apps", "skyknight.png")));
        // Nothing may go to the default place as well; the home folder gets just the program and
        // its launcher.
        Assert.False(Directory.Exists(Path.Combine(_home, ".local", "share")));
        Assert.Equal(0, Installed("uninstall.sh").ExitCode);
        // Entries throws if the folder is gone, so the uninstall must empty the data folder
        // without removing it.
        Assert.Empty(Entries(data));
        Assert.Empty(Entries(_home));

        // The XDG base directory specification has relative paths ignored, so the files must land
        // in the default ~/.local/share.
        _env["XDG_DATA_HOME"] = "relative/data";
        Assert.Equal(0, Script("install.sh").ExitCode);
        Assert.True(File.Exists(Path.Combine(_home, ".local", "share", "applications", EntryName)));
        Assert.Equal(0, Installed("uninstall.sh").ExitCode);
        Assert.Empty(Entries(_home));
    }

    [SkippableFact]
    public void Install_never_overwrites_a_file_it_did_not_put_there_and_leaves_nothing_behind()
    {
        LinuxOnly();
        string bin = Directory.CreateDirectory(Path.Combine(_home, ".local", "bin")).FullName;
        // Occupies the path where the launcher would go.
        File.WriteAllText(Path.Combine(bin, "skyknight"), "my own script");
        var before = Entries(_home);

        var install = Script("install.sh");

        Assert.Equal(1, install.ExitCode);
        Assert.Contains("already exists", install.Error, StringComparison.Ordinal);
        Assert.Equal("my own script", File.ReadAllText(Path.Combine(bin, "skyknight")));
        // Compares the whole tree, so files or folders created before the install stopped would be
        // noticed.
        Assert.Equal(before, Entries(_home));
    }

    [SkippableFact]
    public void Installing_again_replaces_the_earlier_install_and_uninstall_keeps_what_was_added_since()
    {
        LinuxOnly();
        Assert.Equal(0, Script("install.sh").ExitCode);
        // A file from an older build that the new one no longer has must not stay behind.
        string lib = Path.Combine(_home, ".local", "lib", "skyknight");
        File.WriteAllText(Path.Combine(lib, "old.dll"), "old");
        // A manifest line is a kind, a space and a full path: "f" for a file, "d" for a folder.
        // The line makes old.dll count as part of the earlier install, which a file merely lying
        // in the folder would not.
        File.AppendAllText(Path.Combine(lib, "installed-files"), "f " + Path.Combine(lib, "old.dll") + "\n");

        var again = Script("install.sh");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.False(File.Exists(Path.Combine(lib, "old.dll")));
        var afterTwo = Files(_home);
        Assert.Equal(DocumentedFiles(), afterTwo);

        // Another program's desktop entry, put next to ours after the install, stays with its folder.
        string apps = Path.Combine(_home, ".local", "share", "applications");
        File.WriteAllText(Path.Combine(apps, "other.desktop"), "[Desktop Entry]\n");
        Assert.Equal(0, Installed("uninstall.sh").ExitCode);
        // The collection must match exactly: our entry is gone, the other one is there, and the
        // shared folder was kept because it is not empty.
        Assert.Equal(["other.desktop"], Entries(apps));
        Assert.False(Directory.Exists(lib));
        Assert.False(File.Exists(Path.Combine(_home, ".local", "bin", "skyknight")));

        // A second uninstall has nothing to do and says so.
        var none = Script("uninstall.sh");
        // The published copy was run here, because the first uninstall removed the installed one
        // along with its folder.
        Assert.Equal(0, none.ExitCode);
        Assert.Contains("not installed", none.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Installing_over_an_earlier_version_takes_away_its_desktop_entry_of_the_old_name()
    {
        LinuxOnly();
        Assert.Equal(0, Script("install.sh").ExitCode);
        // Earlier versions named the entry skyknight.desktop, and their manifest lists it so.
        string apps = Path.Combine(_home, ".local", "share", "applications");
        string old = Path.Combine(apps, "skyknight.desktop");
        // Together with the manifest line below, this gives the state an earlier version leaves:
        // the entry under its old name, recorded as installed.
        File.Copy(Path.Combine(apps, EntryName), old);
        File.AppendAllText(Path.Combine(_home, ".local", "lib", "skyknight", "installed-files"), "f " + old + "\n");

        var again = Script("install.sh");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.False(File.Exists(old), "the earlier version's desktop entry stayed beside the new one");
        // The exact set shows that the entry under the new name is in place too, not just that the
        // old one is gone.
        Assert.Equal(DocumentedFiles(), Files(_home));
    }

    [SkippableFact]
    public void A_damaged_manifest_never_takes_away_files_outside_the_install()
    {
        LinuxOnly();
        string precious = Path.Combine(_home, "precious.txt");
        File.WriteAllText(precious, "keep me");
        string documents = Directory.CreateDirectory(Path.Combine(_home, "Documents")).FullName;
        Assert.Equal(0, Script("install.sh").ExitCode);
        // Adds a file and a folder outside the install, the home folder listed as a file, a system
        // file, a line of no known form and an empty line.
        File.AppendAllText(Path.Combine(_home, ".local", "lib", "skyknight", "installed-files"),
            "f " + precious + "\nd " + documents + "\nf " + _home + "\nf /etc/passwd\ngarbage\n\n");

        Assert.Equal(0, Installed("uninstall.sh").ExitCode);

        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.True(Directory.Exists(documents));
        // The .local folder came with the install, so it must go completely: the bad lines may not
        // stop the uninstall from honouring the good ones.
        Assert.False(Directory.Exists(Path.Combine(_home, ".local")));
    }

    /// <summary>
    /// Ways a manifest or the folders it names can be tampered with after an install, each with the
    /// number of manifest lines the uninstall must refuse and the things inside the install's folders
    /// it must leave. <c>outside</c> holds files a careless uninstall would reach.
    /// </summary>
    (int Refused, string[] Kept) Tamper(string tampering, string outside)
    {
        // Expects a finished install, whose manifest it extends, and an outside folder that is
        // named "outside" and lies beside the home, because the paths with .. climb to it by that
        // name.
        string lib = Path.Combine(_home, ".local", "lib", "skyknight");
        string icons = Path.Combine(_home, ".local", "share", "icons", "hicolor");
        string manifest = Path.Combine(lib, "installed-files");
        void List(params string[] lines) => File.AppendAllText(manifest, string.Join("", lines.Select(l => l + "\n")));
        static void Link(string at, string to)
        {
            // The real folder has to be moved aside first, since a link can't be created where
            // something already exists.
            Directory.Move(at, at + ".moved");
            Directory.CreateSymbolicLink(at, to);
        }
        switch (tampering)
        {
            case "a file reached by .. from the program folder":
                // Four steps up from home/.local/lib/skyknight pass lib, .local and home and reach
                // _root, where outside lies. The text still begins with the program folder, so
                // comparing prefixes alone would let it through.
                List("f " + lib + "/../../../../outside/v1.txt");
                return (1, []);
            case "a file reached by .. from the icons":
                // The icon folder lies one level deeper and needs five steps up; from 48x48/apps
                // inside it, seven.
                List("f " + icons + "/../../../../../outside/v1.txt", "f " + icons + "/48x48/apps/../../../../../../../outside/v1.txt");
                return (2, []);
            case "a file with a doubled slash or a dot":
                // A doubled slash and "/./" change nothing in where a path leads, so both lines
                // still name outside/v1.txt.
                List("f " + lib + "//../../../../outside/v1.txt", "f " + lib + "/./../../../../outside/v1.txt");
                return (2, []);
            case "an empty folder outside":
                // The folder is empty on purpose: removing a folder that holds files could fail by
                // itself and hide a missing check. It is named once directly and once by way of ..
                List("d " + Path.Combine(outside, "empty"), "d " + lib + "/../../../../outside/empty");
                return (2, []);
            case "the program's assets folder replaced by a link":
                {
                    string assets = Path.Combine(lib, "assets");
                    // Counts the folder's own line and those of everything below it, as all these
                    // paths now run through the link and are refused one by one. The "/" keeps a
                    // neighbour whose name merely begins with "assets" out of the count.
                    int listed = File.ReadAllLines(manifest).Count(l => l == "d " + assets || l.StartsWith("f " + assets + "/", StringComparison.Ordinal) || l.StartsWith("d " + assets + "/", StringComparison.Ordinal));
                    // Copied before the folder is moved, so the link's target holds the very names
                    // the manifest lists and a followed link would really delete them.
                    CopyFolder(assets, Path.Combine(outside, "assets"));
                    Link(assets, Path.Combine(outside, "assets"));
                    return (listed, []);
                }
            case "the launcher's folder replaced by a link":
                // Has the launcher's name, so an uninstall that followed the link would find a
                // file to delete.
                File.WriteAllText(Path.Combine(outside, "bin", "skyknight"), "someone else's skyknight");
                Link(Path.Combine(_home, ".local", "bin"), Path.Combine(outside, "bin"));
                return (2, []); // the folder and the launcher in it
            case "a listed file that is a link, a listed file that is a folder, a listed folder that is a file":
                {
                    string dll = Path.Combine(lib, "Skyknight.Game.dll");
                    File.Delete(dll);
                    File.CreateSymbolicLink(dll, Path.Combine(outside, "v1.txt"));
                    string shots = Directory.CreateDirectory(Path.Combine(lib, "screenshots")).FullName;
                    File.WriteAllText(Path.Combine(shots, "one.png"), "the player's");
                    File.WriteAllText(Path.Combine(lib, "notes.txt"), "the player's");
                    // Both lines give the wrong kind for what is there. With the DLL, which the
                    // manifest already lists as a file but is now a link, that makes three
                    // refusals.
                    List("f " + shots, "d " + Path.Combine(lib, "notes.txt"));
                    return (3, [dll, Path.Combine(shots, "one.png"), Path.Combine(lib, "notes.txt")]);
                }
            default:
                // A new InlineData text without its own case fails here instead of passing
                // untested.
                throw new ArgumentException(tampering);
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first, because File.Copy doesn't create them; this also carries over empty
        // ones.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// The texts select the cases in Tamper and must match their labels exactly.
    /// </summary>
    [SkippableTheory]
    [InlineData("a file reached by .. from the program folder")]
    [InlineData("a file reached by .. from the icons")]
    [InlineData("a file with a doubled slash or a dot")]
    [InlineData("an empty folder outside")]
    [InlineData("the program's assets folder replaced by a link")]
    [InlineData("the launcher's folder replaced by a link")]
    [InlineData("a listed file that is a link, a listed file that is a folder, a listed folder that is a file")]
    public void A_tampered_install_never_takes_away_anything_outside_it_and_says_what_it_left(string tampering)
    {
        LinuxOnly();
        string outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "v1.txt"), "keep me");
        Directory.CreateDirectory(Path.Combine(outside, "empty"));
        Directory.CreateDirectory(Path.Combine(outside, "bin"));
        Assert.Equal(0, Script("install.sh").ExitCode);
        var (refusals, kept) = Tamper(tampering, outside);
        // Taken after Tamper, which itself puts files into this folder in some cases.
        var before = Entries(outside);
        // Names alone wouldn't show a file that was emptied or rewritten, so the bytes are kept
        // too.
        var contents = Files(outside).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(outside, f)));

        var uninstall = Tools.Run("/bin/sh", [Path.Combine(_published.Path, "uninstall.sh")], _env, TimeSpan.FromMinutes(2));

        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Equal(before, Entries(outside));
        foreach (var (file, bytes) in contents)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outside, file))), file + " was changed\n" + uninstall);
        // One line for each refused entry, and the rest of the install is gone all the same.
        var lines = uninstall.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Standard error must hold precisely the refusals, so with two refused entries a third
        // line of any kind fails the test.
        Assert.True(lines.Length == refusals && lines.All(l => l.StartsWith("skyknight uninstall: left alone, ", StringComparison.Ordinal)), uninstall.ToString());
        Assert.Contains(refusals + " line(s)", uninstall.Output, StringComparison.Ordinal);
        // File.Exists follows links and is false for one whose target is missing; LinkTarget still
        // finds the link itself.
        foreach (var path in kept)
            Assert.True(File.Exists(path) || new FileInfo(path).LinkTarget != null, path + " was taken away\n" + uninstall);
        Assert.False(File.Exists(Path.Combine(_home, ".local", "share", "applications", EntryName)));
        Assert.False(File.Exists(Path.Combine(_home, ".local", "share", "icons", "hicolor", "48x48", "apps", "skyknight.png")));
        Assert.False(File.Exists(Path.Combine(_home, ".local", "lib", "skyknight", "installed-files")));
    }

    [SkippableFact]
    public void Install_does_not_write_through_a_linked_folder_the_uninstall_would_not_follow()
    {
        LinuxOnly();
        string elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        Directory.CreateDirectory(Path.Combine(_home, ".local"));
        // Stands for a player who keeps ~/.local/bin somewhere else by means of a link.
        Directory.CreateSymbolicLink(Path.Combine(_home, ".local", "bin"), elsewhere);
        var before = Entries(_home);

        var install = Script("install.sh");

        Assert.True(install.ExitCode == 1, install.ToString());
        Assert.Contains("is a link", install.Error, StringComparison.Ordinal);
        // Looks at the link's target directly, as a file written through the link would end up
        // there.
        Assert.Empty(Entries(elsewhere));
        Assert.Equal(before, Entries(_home));
    }

    /// <summary>The folder of the dotnet that runs these tests, for the published program's launcher.</summary>
    static string DotnetRoot()
    {
        string dotnet = Tools.Dotnet;
        // A bare command name is looked up first, because FileInfo would otherwise resolve it
        // against the current folder.
        if (!Path.IsPathRooted(dotnet)) dotnet = Tools.Find("dotnet") ?? dotnet;
        var info = new FileInfo(dotnet);
        // The dotnet command is often a link, for instance in /usr/bin, while the runtime lies
        // beside the real file, so the chain of links is followed to its end before the folder is
        // taken.
        string real = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true)!.FullName : info.FullName;
        return Path.GetDirectoryName(real)!;
    }
}
