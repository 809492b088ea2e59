using SkiaSharp;
using Skyknight.Desktop.Tests.Cli;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>One sandbox for the class, so the art is rasterised by the first run and cached for the rest.</summary>
public sealed class SharedSandbox : IDisposable
{
    public ProgramSandbox Box { get; } = new();

    public void Dispose() => Box.Dispose();
}

/// <summary>
/// A run in the real window at several window shapes: the screenshot shows land from just under
/// the hills' outline to the bottom edge, with no sky between tiles, layers or below the ground.
/// </summary>
public sealed class SceneFitTests(SharedSandbox shared) : IClassFixture<SharedSandbox>
{
    /// <summary>Just under the lowest dip of the hills' outline: from here down nothing is sky.</summary>
    const float LandFrom = -2.9f;

    /// <summary>
    /// The sky's light blues, #8FD3FF to #DFF4FF: always full blue. None of the land's greens, the
    /// interface's yellows, creams and inks, the hero's deeper blue or the sword's steel is.
    /// </summary>
    static bool SkyLike(SKColor c) => c.Blue >= 250 && c.Green >= 200 && c.Blue - c.Red >= 12;

    static bool Green(SKColor c) => c.Green > c.Red && c.Green > c.Blue;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1000, 600)]
    [InlineData(640, 360)]
    [InlineData(700, 1000)]
    [InlineData(1920, 810)]
    public void A_run_shows_land_from_the_hills_to_the_bottom_edge_at_every_window_shape(int width, int height)
    {
        Display.RequireOrSkip();
        var box = shared.Box;
        string shot = box.PathOf($"run-{width}x{height}.png");
        // Long enough for the opening zoom to reach the full 24 units across.
        var run = box.Run("--scene", "lvl1", "--frames", "400", "--window", width + "x" + height, "--data-dir", box.DataDir, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var bmp = SKBitmap.Decode(shot);
        Assert.True(bmp != null && bmp.Width == width && bmp.Height == height, "no screenshot of " + width + "x" + height);

        float pixelsPerUnit = width / 24f;
        int from = (int)MathF.Ceiling(height * 0.5f - LandFrom * pixelsPerUnit);
        Assert.InRange(from, 0, height - 8);

        // Every row down there crosses the joint of two ground strips (it is always in view) and
        // of two hill strips: a seam, a band between the layers or a strip under the ground shows up.
        var sky = new List<string>();
        for (int y = from; y < height && sky.Count < 10; y++)
            for (int x = 0; x < width && sky.Count < 10; x++)
                if (SkyLike(bmp.GetPixel(x, y))) sky.Add($"({x},{y}) {bmp.GetPixel(x, y)}");
        Assert.True(sky.Count == 0, $"sky shows under the hills of a {width}x{height} window at " + string.Join(", ", sky));

        // The bottom rows are ground: under the on-screen controls, where only a falling enemy could pass.
        int green = 0, total = 0;
        for (int y = height - 3; y < height; y++)
            for (int x = 0; x < width; x++, total++)
                if (Green(bmp.GetPixel(x, y))) green++;
        Assert.True(green >= total * 0.98, $"only {green} of the {total} pixels of the bottom rows of a {width}x{height} window are ground");
    }
}
