/*
 * Checks how the program starts and ends around trouble: a stop signal, a data folder another game
 * holds, a missing display and a full disk. Tests that need a game already playing start it with
 * the Marker script and wait for Started in its error output before going on. They then signal it
 * or launch a second game on the same folder, and judge exit codes, error lines and files. Message
 * windows are found from outside, by searching the window tree that xwininfo prints.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Skyknight.Desktop.Tests.Cli;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>A real window asked to stop, refused a data folder in use, or opened on a full disk.</summary>
public sealed partial class WindowSessionTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Upper bound for a game to start playing or a window to appear; the waits end as soon as it
    /// happens.
    /// </summary>
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The script sets a value on a name at frame 1, and the tests wait for that name in the error
    /// output. Seeing it means the game has reached its first frame, not merely that the process
    /// exists.
    /// </summary>
    string Marker() => _box.Write("mark.json", """[{"frame": 1, "set": {"Nobody.started": 1}}]""");

    /// <summary>
    /// Must stay the same as the name in Marker's script, or the waits run out.
    /// </summary>
    const string Started = "Nobody.started";

    [SkippableFact]
    public void SIGTERM_to_a_window_ends_it_like_a_close_with_its_dump_and_window_settings_and_exit_0()
    {
        Display.RequireOrSkip();
        string dump = _box.PathOf("state.json");
        string settings = Path.Combine(_box.XdgConfig, "skyknight", "window.json");

        // No frame count is given, so the signal is what ends this run.
        using var game = _box.Start(["--data-dir", _box.DataDir, "--script", Marker(), "--dump-state", dump]);
        // Signalling before play begins would test an interrupted start instead, and the dump
        // could not be relied on to reach frame 1.
        Assert.True(game.WaitForError(Started, Soon), "the window did not start playing: " + game.Error);
        game.Signal("TERM");
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("frame").GetInt64() >= 1);
        var window = JsonDocument.Parse(File.ReadAllBytes(settings)).RootElement;
        Assert.True(window.GetProperty("width").GetInt32() > 0, File.ReadAllText(settings));
    }

    [SkippableFact]
    public void A_second_window_on_a_data_folder_in_use_shows_why_and_exits_2()
    {
        Display.RequireOrSkip();
        Skip.IfNot(Tool("xwininfo"), "xwininfo is needed to find the message (package x11-utils)");
        // Headless, so the holder of the folder needs no window, and it must be playing before the
        // second starts or the two would race for the folder.
        using var first = _box.Start(["--headless", "--data-dir", _box.DataDir, "--script", Marker()]);
        Assert.True(first.WaitForError(Started, Soon), "the first game did not start: " + first.Error);

        using var second = _box.Start(["--data-dir", _box.DataDir]);
        var box = WaitForWindow("Skyknight is already running", second);
        Assert.True(box != null, "no message window appeared: " + second.Error);
        Assert.True(second.Error.Contains("another Skyknight is already running", StringComparison.Ordinal), second.Error);
        // Nobody touches it: the box goes by itself and the game ends. The bound is far above the
        // few seconds it shows, only so that a box waiting for a click fails the test rather than hangs it.
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the message waited for a click: " + second.Error);
        var run = second.Finish();

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Single(run.ErrorLines, l => l.StartsWith("skyknight: another Skyknight is already running on the data folder " + _box.DataDir, StringComparison.Ordinal));
        // Looks at the window tree again after the exit, to be sure the message has gone from the
        // screen too.
        Assert.DoesNotContain("\"Skyknight is already running\"", Run("xwininfo", "-root", "-tree"), StringComparison.Ordinal);
        // Stopped last, so the folder stays in use throughout. Its exit code 0 shows that the
        // refused launch did not bring it down.
        first.Signal("TERM");
        Assert.Equal(0, first.Finish().ExitCode);
    }

    [SkippableFact]
    public void A_second_window_with_no_display_to_show_its_message_on_exits_2_at_once()
    {
        using var first = _box.Start(["--headless", "--data-dir", _box.DataDir, "--script", Marker()]);
        Assert.True(first.WaitForError(Started, Soon), "the first game did not start: " + first.Error);
        // Changed only once the first game is up, so it applies to the second launch. Both names
        // are cleared because a window could open through either X11 or Wayland.
        _box.Environment["DISPLAY"] = null;
        _box.Environment["WAYLAND_DISPLAY"] = null;

        var run = _box.Run("--data-dir", _box.DataDir);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Single(run.ErrorLines, l => l.StartsWith("skyknight: another Skyknight is already running", StringComparison.Ordinal));
        first.Signal("TERM");
        Assert.Equal(0, first.Finish().ExitCode);
    }

    [SkippableFact]
    public void A_window_opens_and_plays_with_its_cache_folder_on_a_full_disk()
    {
        Display.RequireOrSkip();
        string cache = Directory.CreateDirectory(_box.PathOf("full")).FullName;
        // Has to precede the launch; where the full disk can't be set up, the test is skipped with
        // the reason.
        Skip.IfNot(FullDisk.Wrap(_box, cache), FullDisk.Why);
        _box.Environment["XDG_CACHE_HOME"] = cache;
        // Where the graphics driver would keep its shader cache: on that full disk too.
        _box.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(cache, "mesa");
        string shot = _box.PathOf("shot.png");

        var run = _box.Run("--frames", "30", "--window", "640x360", "--data-dir", _box.DataDir, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(new FileInfo(shot).Length > 1000, run.ToString());
        Assert.Contains(run.ErrorLines, l => l.Contains("shader cache is off for this launch", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks for the file in each PATH folder, passing over empty entries; an unset PATH gives
    /// false. It tests existence, not whether the file can be executed.
    /// </summary>
    static bool Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return true;
        return false;
    }

    static string Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        // Read to the end before waiting: a tool with more output than the pipe holds would
        // otherwise block while this waited for its exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The id of the top-level window with this title, once it shows; null if the run ends or time runs out first.</summary>
    static string? WaitForWindow(string title, RunningProgram program)
    {
        var until = DateTime.UtcNow + Soon;
        // Polls every 200 ms, and stops early once the program exits, since its window can't
        // appear after that.
        while (DateTime.UtcNow < until && !program.HasExited)
        {
            foreach (var line in Run("xwininfo", "-root", "-tree").Split('\n'))
            {
                // The quotes are part of the search, so a longer title that merely contains this
                // one doesn't match.
                if (!line.Contains("\"" + title + "\"", StringComparison.Ordinal)) continue;
                // The first hexadecimal number on the line is taken, which in xwininfo's tree is
                // the window id ahead of the title.
                var m = WindowId().Match(line);
                if (m.Success) return m.Value;
            }
            Thread.Sleep(200);
        }
        return null;
    }

    [GeneratedRegex(@"0x[0-9a-fA-F]+")]
    private static partial Regex WindowId();
}
