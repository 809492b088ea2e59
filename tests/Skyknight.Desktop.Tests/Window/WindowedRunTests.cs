/*
 * Launches the program in a small window for a fixed number of frames and checks what it leaves
 * behind: a screenshot, a state dump, captured sound or its log. Each test prepares its files and
 * environment variables in the sandbox first, runs the program to its end, and checks the exit
 * code before reading any result. The checks use thresholds and ranges where the exact picture,
 * sound or frame count may vary.
 */
using System.Text.Json;
using SkiaSharp;
using Skyknight.Desktop.Tests.Cli;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>The real window: drawn frames and played sound, under a display (Xvfb in CI).</summary>
public sealed class WindowedRunTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [SkippableFact]
    public void A_windowed_run_plays_its_frames_and_writes_a_screenshot_that_is_not_blank()
    {
        Display.RequireOrSkip();
        string shot = _box.PathOf("shot.png"), dump = _box.PathOf("state.json");

        var run = _box.Run("--frames", "60", "--window", "640x360", "--data-dir", _box.DataDir, "--screenshot", shot, "--dump-state", dump);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(60, JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("frame").GetInt64());
        using var image = SKBitmap.Decode(shot);
        Assert.True(image != null, "the screenshot is not a readable PNG");
        Assert.True(image.Width >= 64 && image.Height >= 36, "screenshot of " + image.Width + "x" + image.Height);
        var counts = new Dictionary<uint, int>();
        foreach (var pixel in image.Pixels)
        {
            // Drops the alpha byte, so pixels that differ only in opacity count as one colour:
            // 0xFF102030 becomes 0x102030.
            uint rgb = (uint)pixel & 0x00FFFFFF;
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        int total = image.Width * image.Height;
        Assert.True(counts.Count >= 8, "only " + counts.Count + " distinct colours in the screenshot");
        // At 640x360, which is 230,400 pixels, the commonest colour must cover fewer than 207,360.
        Assert.True(counts.Values.Max() < total * 0.9, "one colour covers " + counts.Values.Max() * 100 / total + "% of the screenshot");
    }

    [SkippableFact]
    public void A_windowed_run_makes_sound_that_a_wave_file_device_captures()
    {
        Display.RequireOrSkip();
        string wav = _box.PathOf("captured.wav");
        // Sends OpenAL Soft's output to a WAV file instead of a sound card, so the test needs no
        // audio hardware.
        string conf = _box.Write("alsoft.conf", "[general]\ndrivers = wave\n\n[wave]\nfile = " + wav + "\n");
        _box.Environment["ALSOFT_DRIVERS"] = "wave";
        _box.Environment["ALSOFT_CONF"] = conf;

        // The music is synthesised in the background while frames already run: give it a few
        // seconds of frames (the window keeps to 60 a second) to be heard.
        var run = _box.Run("--frames", "300", "--window", "640x360", "--data-dir", _box.DataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(wav), "the wave device wrote no file; " + run);
        var sound = Wav.Read(File.ReadAllBytes(wav));
        Assert.True(sound.Samples.Length > 0, "the captured sound is empty");
        double rms = sound.Rms();
        // Samples run from -1 to 1, so the threshold is a thousandth of full scale: a file of
        // zeros gives 0 and fails, a steady level of 0.002 passes.
        Assert.True(rms > 1e-3, "the captured sound is silent: RMS " + rms + " over " + sound.Seconds + " s");
    }

    [SkippableFact]
    public void A_paused_run_is_not_drawn_again_until_something_on_screen_changes()
    {
        Display.RequireOrSkip();
        // Frames 1-150 play (every frame changes); then P pauses and the picture stands still.
        string script = _box.Write("pause.json", """[{"frame": 150, "down": "<Keyboard>/p"}, {"frame": 152, "up": "<Keyboard>/p"}]""");
        string shot = _box.PathOf("paused.png");
        var run = _box.Run("--scene", "lvl1", "--frames", "300", "--window", "640x360", "--data-dir", _box.DataDir, "--script", script, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The counts of drawn and skipped frames are read from the log in the sandbox's cache
        // folder.
        string log = File.ReadAllText(Path.Combine(_box.XdgCache, "skyknight", "skyknight.log"));
        var m = System.Text.RegularExpressions.Regex.Match(log, @"(\d+) frames drawn, (\d+) not drawn again");
        Assert.True(m.Success, log);
        int drawn = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int skipped = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Paused for about 148 frames: a few drawn as the panel opens, one every half second, the last for the screenshot.
        Assert.InRange(skipped, 120, 150);
        // The two ranges fit a run of 300 frames: 120 skipped would leave 180 drawn, and 150
        // skipped would leave 150. Drawing on through the pause would break both.
        Assert.InRange(drawn, 149, 180);
        using var image = SKBitmap.Decode(shot);
        // The screenshot is due at the end of the run, while the game is still paused, so it must
        // be saved even though frames are being skipped.
        Assert.True(image != null && image.Width == 640, "the last frame was not saved");
    }
}
