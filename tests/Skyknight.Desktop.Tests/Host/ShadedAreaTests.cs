using Microsoft.Xna.Framework;
using Skyknight.Desktop.Host.Drawing;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>The pixels a quad shades, as the renderer counts them for the bench: its area inside the window.</summary>
public class ShadedAreaTests
{
    [Theory]
    // A quad inside a 100x50 window, one across its right edge, one wholly outside, one scaled down about its origin.
    [InlineData(10f, 10f, 0f, 0f, 1f, 1f, 20f, 10f, 200.0)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 1f, 20f, 10f, 100.0)]
    [InlineData(200f, 0f, 0f, 0f, 1f, 1f, 20f, 10f, 0.0)]
    [InlineData(50f, 25f, 10f, 5f, 0.5f, 2f, 20f, 10f, 200.0)]
    // A sky quad far larger than the window counts the window once.
    [InlineData(-1000f, -1000f, 0f, 0f, 100f, 100f, 64f, 540f, 5000.0)]
    public void An_unturned_quad_counts_what_lies_inside_the_window(float x, float y, float ox, float oy, float sx, float sy, float w, float h, double expected)
    {
        double area = SpriteDrawer.ShadedArea(new Vector2(x, y), new Vector2(ox, oy), new Vector2(sx, sy), w, h, 0f, 100, 50);
        Assert.Equal(expected, area, 3);
    }

    [Fact]
    public void A_turned_quad_inside_the_window_counts_its_own_area_not_its_bounds()
    {
        double area = SpriteDrawer.ShadedArea(new Vector2(50f, 25f), new Vector2(5f, 5f), Vector2.One, 10f, 10f, MathF.PI / 4f, 100, 50);
        Assert.Equal(100.0, area, 2);
    }
}
