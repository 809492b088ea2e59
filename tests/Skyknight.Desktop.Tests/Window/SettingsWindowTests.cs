/*
 * Launches the real program in a sandbox for a set number of frames, then checks the JSON and PNG
 * files it leaves behind. A test seeds prefs.json, settings.json or window.json before the launch
 * that has to read it, so the order of writes and runs matters. Input comes from scripts of
 * frame-numbered steps, whose dump steps write the program's state to files that Read and Sound
 * then pick apart. Where a test launches more than once, the launches share one sandbox, so a
 * later one sees what an earlier one saved.
 */
using System.Text.Json;
using SkiaSharp;
using Skyknight.Desktop.Tests.Cli;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>The player's settings through the real program and window: kept, applied at launch, untouched by one-launch options.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so settings kept by one case
    /// can't reach another.
    /// </summary>
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    string ConfigFolder => Path.Combine(_box.XdgConfig, "skyknight");
    string SettingsPath => Path.Combine(ConfigFolder, "settings.json");
    string WindowPath => Path.Combine(ConfigFolder, "window.json");

    /// <summary>
    /// Seeds the prefs in the data folder, replacing the whole file, so call it before the launch.
    /// Agreed(5) writes the values agreed 1 and apples 5.
    /// </summary>
    void Agreed(int apples = 0)
    {
        File.WriteAllText(Path.Combine(_box.DataDir, "prefs.json"), "{\"format\": 1, \"values\": {\"agreed\": 1, \"apples\": " + apples + "}}");
    }

    /// <summary>
    /// The document is deliberately left undisposed: the returned element reads from its memory,
    /// and disposing it here would make every later GetProperty throw.
    /// </summary>
    static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    /// <summary>
    /// GetProperty throws on a missing name, so a sound absent from the dump fails the test instead
    /// of passing as silent.
    /// </summary>
    static JsonElement Sound(JsonElement dump, string name) => dump.GetProperty("sounds").GetProperty(name);

    [SkippableFact]
    public void Volumes_set_in_one_launch_are_heard_and_shown_in_the_next_from_its_first_frame()
    {
        Display.RequireOrSkip();
        Agreed();
        // The button is pressed and released on separate frames, and the sliders move four frames
        // after the release, when the panel they belong to has had time to open.
        string set = _box.Write("set.json", """
            [
              {"frame": 5, "press": "SettingsButton"},
              {"frame": 6, "release": "SettingsButton"},
              {"frame": 10, "slider": {"VolumeSlider": 0.3, "EffectsSlider": 0.4}}
            ]
            """);
        // Forty frames leave thirty after the sliders move. The run has to end before
        // settings.json is read.
        var first = _box.Run("--frames", "40", "--window", "640x360", "--data-dir", _box.DataDir, "--script", set);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(File.Exists(SettingsPath), "no settings.json after the launch; " + first);
        var saved = Read(SettingsPath);
        Assert.Equal(1, saved.GetProperty("format").GetInt32());
        // Compared to three decimals, since a volume held as a float would not come back as
        // exactly 0.3.
        Assert.Equal(0.3, saved.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal(0.4, saved.GetProperty("effectsVolume").GetDouble(), 3);

        string atStart = _box.PathOf("start.json"), open = _box.PathOf("open.json");
        // With two dollar signs only double braces interpolate, so the JSON's single braces stay
        // literal. Serializing the path adds its quotes and escapes. The first dump comes at frame
        // 1, before any click, so it shows volumes applied at launch and not by opening the panel.
        string look = _box.Write("look.json", $$"""
            [
              {"frame": 1, "dump": {{JsonSerializer.Serialize(atStart)}}},
              {"frame": 5, "press": "SettingsButton"},
              {"frame": 6, "release": "SettingsButton"},
              {"frame": 8, "dump": {{JsonSerializer.Serialize(open)}}}
            ]
            """);
        // Same sandbox and data folder as the first launch, with no volume given here: 0.3 and 0.4
        // can only come from the saved settings.
        var second = _box.Run("--frames", "10", "--window", "640x360", "--data-dir", _box.DataDir, "--script", look);
        Assert.True(second.ExitCode == 0, second.ToString());
        var music = Sound(Read(atStart), "mainmusic");
        Assert.True(music.GetProperty("playing").GetBoolean(), "the menu music does not play on the first frame");
        Assert.Equal(0.3, music.GetProperty("volume").GetDouble(), 3);
        var texts = Read(open).GetProperty("texts");
        Assert.Equal("30%", texts.GetProperty("VolumeLabel").GetString());
        Assert.Equal("40%", texts.GetProperty("EffectsLabel").GetString());
    }

    [SkippableFact]
    public void Resume_brings_the_run_music_back_to_the_kept_volume()
    {
        Display.RequireOrSkip();
        Directory.CreateDirectory(ConfigFolder);
        // A volume other than full is what gives the test its force: resuming to a default level
        // would not match 0.3.
        File.WriteAllText(SettingsPath, "{\"format\": 1, \"musicVolume\": 0.3}");
        string paused = _box.PathOf("paused.json"), resumed = _box.PathOf("resumed.json");
        // Escape is held for two frames and the paused state is dumped three frames after its
        // release. Resume is then clicked, and the second dump follows four frames later, inside
        // the 120 frames of the run.
        string script = _box.Write("pause.json", $$"""
            [
              {"frame": 100, "down": "<Keyboard>/escape"},
              {"frame": 102, "up": "<Keyboard>/escape"},
              {"frame": 105, "dump": {{JsonSerializer.Serialize(paused)}}},
              {"frame": 110, "press": "ResumeButton"},
              {"frame": 111, "release": "ResumeButton"},
              {"frame": 115, "dump": {{JsonSerializer.Serialize(resumed)}}}
            ]
            """);
        var run = _box.Run("--frames", "120", "--scene", "lvl1", "--window", "640x360", "--data-dir", _box.DataDir, "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Pausing must silence the run music completely, so this comparison has no tolerance,
        // unlike the one after resuming.
        Assert.Equal(0.0, Sound(Read(paused), "m1").GetProperty("volume").GetDouble());
        Assert.Equal(0.3, Sound(Read(resumed), "m1").GetProperty("volume").GetDouble(), 3);
        Assert.True(Sound(Read(resumed), "m1").GetProperty("playing").GetBoolean());
    }

    /// <summary>
    /// Each row's strings are gathered into the params array, so one case passes a lone flag and
    /// the other an option with its value.
    /// </summary>
    [SkippableTheory]
    [InlineData("--fullscreen")]
    [InlineData("--window", "800x600")]
    public void Window_options_of_the_command_line_leave_the_kept_window_and_settings_as_they_were(params string[] options)
    {
        Display.RequireOrSkip();
        Directory.CreateDirectory(ConfigFolder);
        File.WriteAllText(WindowPath, "{\"width\": 1000, \"height\": 600}");
        File.WriteAllText(SettingsPath, "{\"format\": 1, \"musicVolume\": 0.25, \"fullscreen\": false}");
        // Raw bytes are kept rather than parsed values, so even a rewrite with the same content
        // but other spacing or key order fails the test.
        var window = File.ReadAllBytes(WindowPath);
        var settings = File.ReadAllBytes(SettingsPath);

        // The size and full-screen state asked for here differ from the seeded 1000x600 and false,
        // so saving them would show in the files.
        var run = _box.Run([.. options, "--frames", "60", "--data-dir", _box.DataDir], onErrorLine: null);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(window, File.ReadAllBytes(WindowPath));
        Assert.Equal(settings, File.ReadAllBytes(SettingsPath));
    }

    [SkippableFact]
    public void A_plain_launch_keeps_the_window_size_and_full_screen_from_the_settings_covers_the_display()
    {
        Display.RequireOrSkip();
        Directory.CreateDirectory(ConfigFolder);
        // The kept size must survive a full-screen launch: if the display's size were saved over
        // it, the checks on 1000 and 600 below would fail.
        File.WriteAllText(WindowPath, "{\"width\": 1000, \"height\": 600}");
        File.WriteAllText(SettingsPath, "{\"format\": 1, \"fullscreen\": true}");
        string shot = _box.PathOf("full.png");

        var run = _box.Run("--frames", "30", "--data-dir", _box.DataDir, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var image = SKBitmap.Decode(shot);
        // The frame covers the display, whatever its size, whether or not a window manager runs.
        Assert.Equal(Display.ScreenSize(), (image.Width, image.Height));
        var kept = Read(WindowPath);
        Assert.Equal(1000, kept.GetProperty("width").GetInt32());
        Assert.Equal(600, kept.GetProperty("height").GetInt32());
        Assert.False(kept.TryGetProperty("fullscreen", out _), "window.json keeps only the size");
        Assert.True(Read(SettingsPath).GetProperty("fullscreen").GetBoolean());
    }

    [SkippableFact]
    public void The_settings_panel_and_a_run_without_touch_controls_look_as_a_player_sees_them()
    {
        Display.RequireOrSkip();
        Agreed(apples: 5);
        string panel = _box.PathOf("settings.png"), hidden = _box.PathOf("run.png"), shown = _box.PathOf("run-always.png");
        string open = _box.Write("open.json", """
            [
              {"frame": 5, "press": "SettingsButton"},
              {"frame": 6, "release": "SettingsButton"}
            ]
            """);
        // Ninety frames leave over eighty after the click for the panel to open and be drawn
        // before the screenshot.
        var a = _box.Run("--frames", "90", "--window", "1280x720", "--data-dir", _box.DataDir, "--script", open, "--screenshot", panel);
        Assert.True(a.ExitCode == 0, a.ToString());
        SaveForLooking(panel, "settings-panel.png");
        // Long enough (in real time, at any frame rate) for the intro, which hides the run's interface, to end.
        var b = _box.Run("--frames", "1500", "--scene", "lvl1", "--window", "1280x720", "--data-dir", _box.DataDir, "--screenshot", hidden);
        Assert.True(b.ExitCode == 0, b.ToString());
        SaveForLooking(hidden, "run-without-touch-controls.png");
        // Written only now, after the run above, so that run had no touchControls setting and this
        // one has "always". Moving it earlier would make both screenshots show the controls.
        Directory.CreateDirectory(ConfigFolder);
        File.WriteAllText(SettingsPath, "{\"format\": 1, \"touchControls\": \"always\"}");
        var c = _box.Run("--frames", "1500", "--scene", "lvl1", "--window", "1280x720", "--data-dir", _box.DataDir, "--screenshot", shown);
        Assert.True(c.ExitCode == 0, c.ToString());
        SaveForLooking(shown, "run-with-touch-controls.png");

        using (var image = SKBitmap.Decode(panel))
        {
            // The cream panel fills the middle of the window.
            var middle = image.GetPixel(image.Width / 2, image.Height / 2);
            Assert.True(middle.Red > 240 && middle.Green > 230 && middle.Blue > 210, "the middle of the settings screenshot is " + middle);
        }
        // The sword control, bottom right, is a gold disc when it shows; nothing else there is that gold.
        int goldHidden = GoldOfSwordControl(hidden), goldShown = GoldOfSwordControl(shown);
        // The lower bound guards the comparison after it: with no gold found in either picture, a
        // ratio alone would say nothing. At 2001 shown pixels the hidden picture must have fewer
        // than 100.
        Assert.True(goldShown > 2000, "the sword control does not show with \"always\": " + goldShown + " gold pixels");
        Assert.True(goldHidden < goldShown / 20, "the sword control shows on a desktop without touch: " + goldHidden + " gold pixels");
    }

    /// <summary>
    /// Counts gold pixels in a square around the control's centre, 200 units from the right and
    /// bottom edges on a 1080-high layout, scaled by the image height. At 1280x720 k is about
    /// 0.667, giving centre (1147, 587), r 66 and a square of 132 by 132 pixels.
    /// </summary>
    static int GoldOfSwordControl(string path)
    {
        using var image = SKBitmap.Decode(path);
        float k = image.Height / 1080f;
        int cx = image.Width - (int)(200 * k), cy = image.Height - (int)(200 * k), r = (int)(100 * k);
        var gold = new SKColor(0xFF, 0xC9, 0x3C);
        int n = 0;
        for (int y = cy - r; y < cy + r; y++)
            for (int x = cx - r; x < cx + r; x++)
                if (Near(image.GetPixel(x, y), gold)) n++;
        return n;
    }

    /// <summary>
    /// Each channel may differ by at most 23, which lets in blended or shaded edges. For the gold
    /// above that means red from 232, green 178 to 224 and blue 37 to 83. Bytes subtract as int, so
    /// a negative difference doesn't wrap.
    /// </summary>
    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 24 && Math.Abs(a.Green - b.Green) < 24 && Math.Abs(a.Blue - b.Blue) < 24;

    /// <summary>Keeps a copy where a person can look at it after the run (SKYKNIGHT_SCREENSHOTS names the folder).</summary>
    static void SaveForLooking(string path, string name)
    {
        var folder = Environment.GetEnvironmentVariable("SKYKNIGHT_SCREENSHOTS");
        // Without the variable nothing is copied, and the checks run the same either way.
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, name), overwrite: true);
    }
}
