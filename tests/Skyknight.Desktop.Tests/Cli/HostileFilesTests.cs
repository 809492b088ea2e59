/*
 * Runs the whole program inside a ProgramSandbox whose paths hold pipes, devices, folders, links
 * or a full disk, and judges it by exit code, standard error and the files left behind. A test
 * prepares the box first (Plant for odd files, Environment for folder variables, FullDisk.Wrap for
 * a mount) and launches after that, since the launch takes its surroundings from the box.
 * Arguments found bad at the start go through AssertRefusedBeforePlay: exit code 2 and a single
 * line. Trouble with the program's own files must leave exit code 0, and a dump that fails at the
 * end gives 1. Tests that need Linux or a mount namespace skip themselves elsewhere.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>Launches among files that are not what they should be: pipes, devices, folders, links, full disks.</summary>
public sealed class HostileFilesTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Made by the system's mkfifo tool. The exit code is asserted so that a pipe that was never
    /// made fails here, and not later as a puzzling launch result.
    /// </summary>
    static void Fifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Puts something that is not a file at <paramref name="path"/>: a folder, a named pipe or a link to a device.</summary>
    static void Plant(string what, string path)
    {
        // Neither mkfifo nor a symbolic link makes missing parent folders, and some names lie in a
        // subfolder such as skyknight/. Does nothing when the parent is there already.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "named pipe": Fifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Holds only for launches given --data-dir _box.DataDir, as the emptiness check looks there
    /// and in the cache folder. Whatever a test plants must therefore lie outside both.
    /// Assert.Single also fails on a second error line, so a stack trace or a follow-up message
    /// breaks the test.
    /// </summary>
    void AssertRefusedBeforePlay(ProgramResult run, string expected)
    {
        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("skyknight: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // Nothing written: no store, no log, no lock.
        Assert.Empty(ProgramSandbox.FilesUnder(_box.DataDir));
        Assert.Empty(ProgramSandbox.FilesUnder(_box.XdgCache));
    }

    /// <summary>
    /// Columns are the option, the target and a piece of the expected message. "dump event" is not
    /// an option: it stands for a --script whose event asks for the dump. A target beginning with
    /// '/' is used as it is, while other values are kinds that Plant understands.
    /// </summary>
    public static TheoryData<string, string, string> BadOutputs => new()
    {
        { "--dump-state", "folder", "is a folder" },
        { "--dump-state", "named pipe", "is a named pipe (FIFO), not a file" },
        { "--dump-state", "/dev/null", "is a device, not a file" },
        { "--dump-state", "/proc/skyknight-state.json", "cannot write in the folder of '/proc/skyknight-state.json'" },
        { "--screenshot", "folder", "is a folder" },
        { "--screenshot", "named pipe", "is a named pipe (FIFO), not a file" },
        { "dump event", "named pipe", "event[0]: \"dump\": 'out' is a named pipe (FIFO), not a file" },
        { "dump event", "/proc/skyknight-state.json", "event[0]: \"dump\": cannot write in the folder of" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadOutputs))]
    public void An_output_that_cannot_be_a_written_file_stops_the_launch_before_the_first_frame(string option, string what, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and /proc as on Linux");
        string target = what.StartsWith('/') ? what : _box.PathOf("out");
        if (!what.StartsWith('/')) Plant(what, target);
        // The script names the planted target by the relative name 'out', and the expected message
        // quotes it in that form. It has to resolve to the same place as target for the pipe to be
        // found.
        string[] args = option == "dump event"
            ? ["--script", _box.Write("dump.json", "[{\"frame\": 1, \"dump\": \"" + (what.StartsWith('/') ? what : "out") + "\"}]")]
            : [option, target];

        // A screenshot needs a window: that launch is refused before one opens, so no display is needed.
        string[] mode = option == "--screenshot" ? [] : ["--headless"];

        var run = _box.Run([.. mode, "--frames", "5", "--data-dir", _box.DataDir, .. args]);

        AssertRefusedBeforePlay(run, expected);
        // A refusal must also leave the target alone: a pipe that had been replaced by a regular
        // file would show '-' here instead of 'p'.
        if (what == "named pipe") Assert.Equal("p", FileKindOf(target));
        if (what == "folder") Assert.True(Directory.Exists(target));
    }

    static string FileKindOf(string path)
    {
        // With %A, stat prints the mode as in "prw-r--r--", whose first character is the kind of
        // file. The output is read to its end before the wait, so the child cannot block on a full
        // output pipe.
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%A", path]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        string mode = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return mode[..1];
    }

    /// <summary>
    /// Opening a pipe that has no writer blocks, and reading /dev/zero never reaches an end. The
    /// program has to look at the kind of file before it reads, or this launch would hang instead
    /// of failing.
    /// </summary>
    [SkippableTheory]
    [InlineData("named pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_script_that_is_not_a_file_is_a_bad_argument(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        string script = _box.PathOf("run.json");
        Plant(what, script);

        var run = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir, "--script", script);

        // The expected text stops at "it is " because the words after it differ between the three
        // kinds.
        AssertRefusedBeforePlay(run, "script '" + script + "': cannot be read: it is ");
    }

    [Fact]
    public void A_script_that_is_not_utf8_is_a_bad_argument()
    {
        string script = _box.PathOf("bad.json");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is '(' and no continuation byte. The text
        // before it is 44 bytes long, so the bad sequence starts at byte 45, counted from one, as
        // the message below expects.
        File.WriteAllBytes(script, [.. "[{\"frame\": 1, \"set\": {\"IngameScore.score\": \""u8, 0xC3, 0x28, .. "\"}}]"u8]);

        var run = _box.Run("--headless", "--frames", "5", "--data-dir", _box.DataDir, "--script", script);

        AssertRefusedBeforePlay(run, "script '" + script + "': is not UTF-8 text (line 1, byte 45)");
    }

    /// <summary>
    /// The first column picks the root folder in the test's switch, the second is the path below
    /// that root.
    /// </summary>
    public static TheoryData<string, string> HostileConfig => new()
    {
        { "config", "skyknight/bindings.json" },
        { "data", "prefs.json" },
        { "data", "prefs.json.bak" },
        { "cache", "skyknight/skyknight.log" },
    };

    [SkippableTheory]
    [MemberData(nameof(HostileConfig))]
    public void A_named_pipe_or_a_device_where_one_of_our_files_belongs_never_holds_up_the_launch(string folder, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        string root = folder switch { "config" => _box.XdgConfig, "cache" => _box.XdgCache, _ => _box.DataDir };
        // Both kinds use the same box, so the second launch also meets whatever the first one left
        // in the other folders.
        foreach (var what in new[] { "named pipe", "link to /dev/zero" })
        {
            string path = Path.Combine(root, name);
            // On the second round the pipe, or a file the launch put in its place, may still hold
            // the name, and making the link would fail. File.Delete removes the name itself and
            // does not follow a link.
            if (File.Exists(path) || Directory.Exists(path)) File.Delete(path);
            Plant(what, path);
            string dump = _box.PathOf("state.json");

            var run = _box.Run("--headless", "--frames", "30", "--data-dir", _box.DataDir, "--dump-state", dump);

            Assert.True(run.ExitCode == 0, what + ": " + run);
            Assert.Equal(30, JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("frame").GetInt64());
            // Only the bindings row has its message checked. For the other names the test asks
            // just that all 30 frames are played and the dump is written.
            if (name == "bindings.json") Assert.Contains(run.ErrorLines, l => l.Contains("Key bindings: " + path + " cannot be used (it is ", StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void A_symlinked_log_is_replaced_and_its_target_is_untouched()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        string target = _box.Write("precious.txt", "keep me");
        string log = Path.Combine(_box.XdgCache, "skyknight", "skyknight.log");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        File.CreateSymbolicLink(log, target);

        var run = _box.Run("--headless", "--frames", "3", "--data-dir", _box.DataDir, "--seed", "77");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("keep me", File.ReadAllText(target));
        // A null LinkTarget means the path is no longer a link. Together with the seed found in
        // the log and the unchanged target, it shows that the log was written to a new file and
        // not through the link.
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Contains("seed 77", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_usable_cache_folder_the_log_goes_to_a_private_folder_and_never_through_a_planted_link()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // The cache folder cannot be made (a file is in the way); the system's temporary folder is
        // one another user could have prepared, with links at the old fixed names.
        string blocker = _box.Write("blocker", "a file");
        string temp = Directory.CreateDirectory(_box.PathOf("tmp")).FullName;
        string target = _box.Write("precious.txt", "keep me");
        File.CreateSymbolicLink(Path.Combine(temp, "skyknight.log"), target);
        Directory.CreateDirectory(_box.PathOf("elsewhere"));
        File.CreateSymbolicLink(Path.Combine(temp, "skyknight"), _box.PathOf("elsewhere"));
        // A path below a regular file cannot be created by anyone, root included, so this works
        // where taking permissions away would not.
        _box.Environment["XDG_CACHE_HOME"] = Path.Combine(blocker, "cache");
        _box.Environment["TMPDIR"] = temp;
        _box.Environment["XDG_RUNTIME_DIR"] = null;

        // Looked at while the game runs: at its end the folder goes.
        using var game = _box.Start(["--headless", "--data-dir", _box.DataDir, "--seed", "78", "--script", _box.Write("mark.json", """[{"frame": 1, "set": {"Nobody.started": 1}}]""")]);
        Assert.True(game.WaitForError("Nobody.started", TimeSpan.FromSeconds(90)), "the game did not start: " + game.Error);

        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Empty(Directory.GetFileSystemEntries(_box.PathOf("elsewhere")));
        // GetDirectories also returns the planted 'skyknight' link, because it leads to a folder.
        // Filtering on LinkTarget leaves just the folder the launch made.
        var made = Assert.Single(Directory.GetDirectories(temp), d => new DirectoryInfo(d).LinkTarget == null);
        Assert.StartsWith("skyknight-", Path.GetFileName(made), StringComparison.Ordinal);
        // The comparison is exact (mode 0700), so a single permission bit for group or others
        // fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
        Assert.Contains("seed 78", File.ReadAllText(Path.Combine(made, "skyknight.log")), StringComparison.Ordinal);

        game.Signal("TERM");
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.ErrorLines, l => l.Contains("the private folder " + made, StringComparison.Ordinal));
        // The launch's own folder is gone with it; what was planted is not touched.
        Assert.False(Directory.Exists(made), "the private folder " + made + " was left behind");
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.True(Directory.Exists(_box.PathOf("elsewhere")));
        // Ordinal order puts "skyknight" before "skyknight.log". These are the two planted links,
        // so anything else left in the temporary folder fails the comparison.
        Assert.Equal(["skyknight", "skyknight.log"], Directory.GetFileSystemEntries(temp).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public void A_cache_folder_on_a_full_disk_costs_one_line_and_the_headless_run_ends_normally()
    {
        string cache = Directory.CreateDirectory(_box.PathOf("full")).FullName;
        // Wrap changes how the box starts its program, so it must come before Run. The folder has
        // to exist by then, as it is the mount point.
        Skip.IfNot(FullDisk.Wrap(_box, cache), FullDisk.Why);
        _box.Environment["XDG_CACHE_HOME"] = cache;
        // The dump lies outside the full folder, so the run can still finish its work and only the
        // log suffers.
        string dump = _box.PathOf("state.json");

        var run = _box.Run("--headless", "--frames", "60", "--data-dir", _box.DataDir, "--dump-state", dump);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.ErrorLines, l => l.StartsWith("skyknight: the log file " + cache + "/skyknight/skyknight.log cannot be written (No space left on device)", StringComparison.Ordinal));
        Assert.Equal(60, JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("frame").GetInt64());
    }

    [SkippableFact]
    public void A_state_dump_that_no_longer_fits_at_the_end_is_one_line_and_exit_1()
    {
        string full = Directory.CreateDirectory(_box.PathOf("full")).FullName;
        Skip.IfNot(FullDisk.Wrap(_box, full), FullDisk.Why);

        // The folder exists and can be written to as far as a check at the start can tell; the
        // space runs out only when the content is written. That is why this ends with exit code 1,
        // where a target refused at the start gives 2.
        var run = _box.Run("--headless", "--frames", "10", "--data-dir", _box.DataDir, "--dump-state", Path.Combine(full, "state.json"));

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("skyknight: --dump-state: ", line, StringComparison.Ordinal);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);
    }
}

/// <summary>Runs the program with a tiny, filled-up file system mounted over a folder, in a mount namespace of its own.</summary>
internal static class FullDisk
{
    public const string Why = "no mount namespace can be made here (unshare -m, or -rm without root), so no full file system";

    /// <summary>Makes <paramref name="box"/> run its program with <paramref name="folder"/> on a full disk; false when that cannot be done here.</summary>
    public static bool Wrap(ProgramSandbox box, string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // Plain -m needs the right to mount, normally root's. -r maps the current user to root in
        // a new user namespace, which some systems forbid, so each form is tried before it is
        // used.
        foreach (var flags in new[] { "-m", "-rm" })
        {
            if (!Works(flags)) continue;
            // After sh -c the first argument, the folder, becomes $0, and the program with its own
            // arguments becomes "$@". The fill asks for 1048576 bytes on a disk of 262144, so head
            // fails part way with its error hidden, and ';' lets the script go on. exec puts the
            // program in the shell's place, so its exit code and signals are its own. Code 97
            // marks a failed mount, apart from the 0, 1 and 2 the tests expect.
            box.Wrapper.AddRange(["unshare", flags, "sh", "-c",
                "mount -t tmpfs -o size=256k tmpfs \"$0\" || exit 97; head -c 1048576 /dev/zero > \"$0/fill\" 2>/dev/null; exec \"$@\"", folder]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Tries a real mount, since unshare can succeed where mounting is still denied. /tmp is the
    /// second choice if /mnt is missing or refused. The mount lives in the child's namespace and
    /// goes away with it.
    /// </summary>
    static bool Works(string flags)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", [flags, "sh", "-c", "mount -t tmpfs -o size=64k tmpfs /mnt 2>/dev/null || mount -t tmpfs -o size=64k tmpfs /tmp"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
