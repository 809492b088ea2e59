/*
 * Checks how the window's size is saved, loaded and fitted to a display, using real files in a
 * temporary folder. A test puts the settings file in place with Save or by hand, reads it back
 * with Load and compares the result by value. Load gives null when there is nothing usable, and
 * the warning count tells the cases apart: an absent file is silent, a bad one warns once.
 */
using Microsoft.Extensions.Logging;
using Skyknight.Desktop.Host;

namespace Skyknight.Desktop.Tests.Host;

public class WindowSettingsTests
{
    /// <summary>
    /// Counts entries of exactly the Warning level and drops their text, so the tests pin how often
    /// a warning is given, not its wording.
    /// </summary>
    sealed class CountingLogger : ILogger
    {
        /// <summary>
        /// A plain field without locking: where Load runs on another thread, it is read only after
        /// that task has been awaited.
        /// </summary>
        public int Warnings;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// True for every level, so code that asks before logging still reaches Log.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.Warning) Warnings++;
        }
    }

    [Fact]
    public void The_window_comes_back_at_the_size_it_was_left()
    {
        using var tmp = new TempDir();
        var log = new CountingLogger();
        new WindowSettings(1600, 900, false).Save(tmp.Path, log);
        Assert.Equal(new WindowSettings(1600, 900, false), WindowSettings.Load(tmp.Path, log));
        Assert.Equal(0, log.Warnings);
    }

    [Fact]
    public void Full_screen_is_not_kept_here_but_an_older_file_that_has_it_is_still_read()
    {
        using var tmp = new TempDir();
        var log = new CountingLogger();
        // Saves with full screen on, since only then does the missing key show that Save leaves it
        // out. The handwritten file below replaces this one and has the key, which Load must still
        // honour.
        new WindowSettings(1600, 900, true).Save(tmp.Path, log);
        Assert.DoesNotContain("fullscreen", File.ReadAllText(Path.Combine(tmp.Path, WindowSettings.FileName)));
        File.WriteAllText(Path.Combine(tmp.Path, WindowSettings.FileName), "{\"width\": 1024, \"height\": 768, \"fullscreen\": true}");
        Assert.Equal(new WindowSettings(1024, 768, true), WindowSettings.Load(tmp.Path, log));
        Assert.Equal(0, log.Warnings);
    }

    /// <summary>
    /// The rows fail at different stages: empty text and stray bytes are not JSON, one file lacks
    /// its height, one has a word for a number, and 10 by 10 is well-formed but refused for its
    /// size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"width\": 10, \"height\": 10}")]
    [InlineData("{\"width\": 1280}")]
    [InlineData("{\"width\": \"wide\", \"height\": 720}")]
    [InlineData("\0\0garbage")]
    public void A_bad_file_gives_the_defaults_and_one_warning(string content)
    {
        using var tmp = new TempDir();
        File.WriteAllText(Path.Combine(tmp.Path, WindowSettings.FileName), content);
        var log = new CountingLogger();
        Assert.Null(WindowSettings.Load(tmp.Path, log));
        Assert.Equal(1, log.Warnings);
    }

    [Fact]
    public void No_file_is_silent()
    {
        using var tmp = new TempDir();
        var log = new CountingLogger();
        // A folder without the file and no folder at all (null) are both ordinary cases, not
        // faults to report.
        Assert.Null(WindowSettings.Load(tmp.Path, log));
        Assert.Null(WindowSettings.Load(null, log));
        Assert.Equal(0, log.Warnings);
    }

    /// <summary>
    /// Each side is cut on its own and the shape is not kept: 2560x900 on a 1920x1080 display
    /// becomes 1920x900. Cutting both sides still gives one warning, an exact fit gives none, and a
    /// display of 0 by 0 leaves the size as it was.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080, 1)]
    [InlineData(2560, 900, 1920, 1080, 1920, 900, 1)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, 0)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080, 0)]
    [InlineData(4000, 3000, 0, 0, 4000, 3000, 0)]
    public void A_saved_window_larger_than_the_display_is_brought_down_to_it_with_one_warning(int w, int h, int dw, int dh, int fw, int fh, int warnings)
    {
        var log = new CountingLogger();
        var fitted = new WindowSettings(w, h, false).FitTo(dw, dh, log);
        Assert.Equal(new WindowSettings(fw, fh, false), fitted);
        Assert.Equal(warnings, log.Warnings);
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("folder")]
    [InlineData("sparse file")]
    public async Task Something_that_is_not_a_small_file_in_its_place_gives_the_defaults_at_once_with_one_warning(string what)
    {
        // Elsewhere the test returns early and counts as passed, because it relies on the mkfifo
        // command.
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempDir();
        string path = Path.Combine(tmp.Path, WindowSettings.FileName);
        switch (what)
        {
            case "named pipe":
                // Opening a pipe for reading normally blocks until a writer comes, and none does
                // here. Waiting for mkfifo to exit makes sure the pipe exists before Load looks.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // 3 GiB, more than one byte array can hold. The L matters, as 3 << 30 overflows an
                // int. Only the length is set, so no content is written.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(3L << 30);
                break;
        }
        var log = new CountingLogger();
        // Runs on another thread because a blocked read cannot be interrupted; the test can then
        // give up waiting and fail.
        var load = Task.Run(() => WindowSettings.Load(tmp.Path, log));
        // Only a guard against a hang: a sound read takes microseconds.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "the settings read waited on the file");
        // The task has finished by now; awaiting it gives the result and rethrows anything Load
        // threw.
        Assert.Null(await load);
        Assert.Equal(1, log.Warnings);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        using var tmp = new TempDir();
        // Written as raw bytes so the UTF-8 mark is certain to stand before the JSON.
        File.WriteAllBytes(Path.Combine(tmp.Path, WindowSettings.FileName), [0xEF, 0xBB, 0xBF, .. "{\"width\": 1280, \"height\": 720}"u8]);
        var log = new CountingLogger();
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettings.Load(tmp.Path, log));
        Assert.Equal(0, log.Warnings);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_once_and_the_previous_good_size_comes_back_from_the_backup()
    {
        using var tmp = new TempDir();
        var log = new CountingLogger();
        new WindowSettings(1600, 900, false).Save(tmp.Path, log);
        // The second save pushes the first size into the backup. Damaging the current file then
        // loses 1280x720, and 1600x900 is what can come back.
        new WindowSettings(1280, 720, false).Save(tmp.Path, log);
        string path = Path.Combine(tmp.Path, WindowSettings.FileName);
        File.WriteAllText(path, "{\"width\": 12");
        var told = new Skyknight.Platform.SetAsideFiles();

        Assert.Equal(new WindowSettings(1600, 900, false), WindowSettings.Load(tmp.Path, log, told));
        Assert.Equal(1, log.Warnings);
        Assert.Equal([WindowSettings.FileName], told.Names);
        // The damaged text is kept unchanged under a new name, not deleted.
        Assert.Equal("{\"width\": 12", File.ReadAllText(path + ".bad-1"));
        // Once: the next launch finds the restored file.
        Assert.Equal(new WindowSettings(1600, 900, false), WindowSettings.Load(tmp.Path, log));
        // The count is still the one from the first load, so the second load added no warning.
        Assert.Equal(1, log.Warnings);
    }
}
