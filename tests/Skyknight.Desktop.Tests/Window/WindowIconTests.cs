using System.Diagnostics;
using System.Globalization;
using Skyknight.Desktop.Tests.Cli;
using Skyknight.Desktop.Tests.Packaging;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>What the desktop sees of the window: its title, its class and its icon, read back from the X server.</summary>
public sealed class WindowIconTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [SkippableFact]
    public void The_window_is_titled_Skyknight_is_of_class_skyknight_and_carries_the_game_icon()
    {
        Display.RequireOrSkip();
        string xdotool = Tools.Require("xdotool", "xdotool");
        string xprop = Tools.Require("xprop", "x11-utils");
        Process? game = null;
        using var started = new ManualResetEventSlim();
        var run = Task.Run(() => _box.Run(["--frames", "360", "--window", "640x360", "--data-dir", _box.DataDir], null, p =>
        {
            game = p;
            started.Set();
        }));
        Assert.True(started.Wait(TimeSpan.FromMinutes(1)), "the program did not start");

        // The window belongs to our process: other tests may have windows of their own open. Only
        // once it is shown: it exists hidden a moment before its icon is set.
        string? window = null;
        var deadline = Stopwatch.StartNew();
        while (window == null && !run.IsCompleted && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            var search = Tools.Run(xdotool, ["search", "--onlyvisible", "--pid", game!.Id.ToString(CultureInfo.InvariantCulture)], null, TimeSpan.FromSeconds(30));
            window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (window == null) Thread.Sleep(100);
        }
        Assert.True(window != null, "no window of the program appeared; " + (run.IsCompleted ? run.Result.ToString() : "still running"));

        var name = Tools.Run(xprop, ["-id", window, "-notype", "_NET_WM_NAME", "WM_NAME", "WM_CLASS"], null, TimeSpan.FromSeconds(30));
        var icon = Tools.Run(xprop, ["-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"], null, TimeSpan.FromSeconds(30));
        var result = run.GetAwaiter().GetResult();
        Assert.True(result.ExitCode == 0, result.ToString());

        Assert.Contains("_NET_WM_NAME = \"Skyknight\"", name.Output, StringComparison.Ordinal);
        Assert.Contains("WM_NAME = \"Skyknight\"", name.Output, StringComparison.Ordinal);
        // Started as `dotnet skyknight.dll`: the class is still the game's, as its desktop entry says.
        Assert.Contains("WM_CLASS = \"skyknight\", \"skyknight\"", name.Output, StringComparison.Ordinal);

        // _NET_WM_ICON: width, height, then one 0xAARRGGBB number a pixel, top row first.
        int equals = icon.Output.IndexOf('=', StringComparison.Ordinal);
        Assert.True(equals > 0, "the window has no icon: " + icon);
        var numbers = icon.Output[(equals + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var expected = IconImages.ReadBmp(File.ReadAllBytes(IconImages.WindowBitmap), out int w, out int h);
        Assert.Equal((uint)w, numbers[0]);
        Assert.Equal((uint)h, numbers[1]);
        Assert.Equal(2 + w * h, numbers.Length);
        int differing = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = expected[x, y];
                uint argb = (uint)c.Alpha << 24 | (uint)c.Red << 16 | (uint)c.Green << 8 | c.Blue;
                if (numbers[2 + y * w + x] != argb) differing++;
            }
        Assert.True(differing == 0, differing + " of " + w * h + " icon pixels differ from " + IconImages.WindowBitmap);
    }
}
