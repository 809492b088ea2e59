using SkiaSharp;
using Skyknight.Desktop.Tests.Cli;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>The text-size setting as drawn in the real window: the same menu, larger letters.</summary>
public sealed class TextScaleWindowTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>Dark letter pixels inside the Play control of a 1280x720 menu drawn at a text size.</summary>
    int InkOfPlay(string textScale)
    {
        string config = Directory.CreateDirectory(Path.Combine(_box.XdgConfig, "skyknight")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"), "{\"format\": 1, \"textScale\": " + textScale + "}");
        File.WriteAllText(Path.Combine(_box.DataDir, "prefs.json"), "{\"format\": 1, \"values\": {\"agreed\": 1}}");
        string shot = _box.PathOf("menu-" + textScale + ".png");
        var run = _box.Run("--frames", "90", "--window", "1280x720", "--data-dir", _box.DataDir, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var image = SKBitmap.Decode(shot);
        Assert.True(image is { Width: 1280, Height: 720 }, "screenshot of " + image?.Width + "x" + image?.Height);
        // The Play control's label (right of its icon), where the menu puts it in a 16:9 window.
        int ink = 0;
        for (int y = 340; y < 420; y++)
            for (int x = 810; x < 1030; x++)
            {
                var c = image!.GetPixel(x, y);
                if (c.Red < 90 && c.Green < 90 && c.Blue < 100) ink++;
            }
        return ink;
    }

    [SkippableFact]
    public void At_150_percent_the_menu_labels_are_drawn_larger()
    {
        Display.RequireOrSkip();
        int normal = InkOfPlay("1");
        int large = InkOfPlay("1.5");
        Assert.True(normal > 300, "no label found where Play is: " + normal + " dark pixels");
        // Letters half as large again cover about twice the area; their outlines a little less.
        Assert.True(large > normal * 1.5, "Play at 150%: " + large + " dark pixels against " + normal + " at 100%");
    }
}
