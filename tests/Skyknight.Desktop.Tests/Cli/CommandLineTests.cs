/*
 * Checks the command line parser directly, without starting the program: Parse for whole launches
 * and TryParseWindow for sizes. Whole launches are compared as LaunchOptions values, so an option
 * that disturbs an unrelated setting fails too.
 */
using Skyknight.Desktop.Cli;

namespace Skyknight.Desktop.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_play_the_main_scene_in_a_window_with_seed_1()
    {
        var options = CommandLine.Parse([]).Options!;

        Assert.Equal(new LaunchOptions(), options);
        // The defaults are spelled out because the comparison above would still pass if a default
        // changed on both sides.
        Assert.Equal((false, 1UL, "main", 0L, 1.0 / 60.0), (options.Headless, options.Seed, options.Scene, options.Frames, options.FrameTime));
    }

    [Fact]
    public void Every_option_lands_in_the_launch()
    {
        // The seed is the largest ulong, which a signed 64-bit parse would reject.
        var options = CommandLine.Parse(
            ["--headless", "--dt", "0.05", "--frames", "120", "--seed", "18446744073709551615", "--scene", "lvl1",
             "--data-dir", "d", "--script", "s.json", "--dump-state", "o.json", "--fullscreen", "--window", "800x600"]).Options!;

        Assert.Equal(new LaunchOptions
        {
            Headless = true,
            FrameTime = 0.05,
            Frames = 120,
            Seed = ulong.MaxValue,
            Scene = "lvl1",
            DataDir = "d",
            ScriptPath = "s.json",
            DumpStatePath = "o.json",
            Fullscreen = true,
            Window = (800, 600),
        }, options);
        // Parsed separately because --screenshot needs a window and the launch above is headless.
        Assert.Equal("shot.png", CommandLine.Parse(["--screenshot", "shot.png"]).Options!.ScreenshotPath);
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("640X360", 640, 360)]
    [InlineData("1x16384", 1, 16384)]
    public void Window_sizes_read_as_width_by_height(string text, int width, int height)
    {
        Assert.True(CommandLine.TryParseWindow(text, out var size));
        Assert.Equal((width, height), size);
    }

    /// <summary>
    /// The limits are tested just outside: 0 is too small and 16385 is one above the largest
    /// accepted side. Signs, fractions, a third part and a leading space are refused too.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("x720")]
    [InlineData("1280x")]
    [InlineData("0x720")]
    [InlineData("1280x16385")]
    [InlineData("-1280x720")]
    [InlineData("12.5x720")]
    [InlineData("1280x720x3")]
    [InlineData(" 1280x720")]
    public void Other_window_sizes_are_refused(string text)
    {
        Assert.False(CommandLine.TryParseWindow(text, out _));
    }
}
