/*
 * Renders the drawing afresh and compares it pixel by pixel with the icon files in the repository.
 * A test gets the expected picture from IconImages, reads the shipped file back and passes both to
 * AssertSame. When IconImages.Updating is set, the tests first write the files and then check what
 * they wrote. The last test reads the drawing's markup instead of its pixels.
 */
using SkiaSharp;

namespace Skyknight.Desktop.Tests.Packaging;

/// <summary>
/// The shipped icon files are the drawing in assets/icon at their sizes: a changed drawing with
/// stale icons fails here (tools/make-icons.sh writes them again).
/// </summary>
public class IconFileTests
{
    public static TheoryData<int> Sizes() => [.. IconImages.ThemeSizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_theme_size_is_the_drawing_at_that_size(int size)
    {
        using var expected = IconImages.Render(size);
        string path = IconImages.ThemeFile(size);
        // Written before the file is read, so an updating run also checks that the encoded file
        // decodes to the same picture.
        if (IconImages.Updating) IconImages.WritePng(expected, path);

        Assert.True(File.Exists(path), "missing icon " + path + " (run tools/make-icons.sh)");
        using var shipped = SKBitmap.Decode(path);
        Assert.True(shipped != null, path + " is not a readable PNG");
        Assert.Equal((size, size), (shipped.Width, shipped.Height));
        // Pixels are handed over as a function so that AssertSame can serve both decoded bitmaps
        // and the array that ReadBmp returns. The size is asserted first because AssertSame walks
        // the expected picture's size only.
        AssertSame(expected, (x, y) => shipped.GetPixel(x, y), path);
    }

    [Fact]
    public void The_macOS_icons_largest_picture_is_the_drawing_at_1024_px()
    {
        // The Retina size of the app's icon (512 px at twice the density): the theme's other sizes
        // make the rest of skyknight.icns.
        using var expected = IconImages.Render(1024);
        string path = Path.Combine(IconImages.RepoRoot, "packaging", "macos", "skyknight-1024.png");
        if (IconImages.Updating) IconImages.WritePng(expected, path);

        Assert.True(File.Exists(path), "missing icon " + path + " (run tools/make-icons.sh)");
        using var shipped = SKBitmap.Decode(path);
        Assert.True(shipped != null, path + " is not a readable PNG");
        Assert.Equal((1024, 1024), (shipped.Width, shipped.Height));
        AssertSame(expected, (x, y) => shipped.GetPixel(x, y), path);
    }

    [Fact]
    public void The_window_icon_is_the_drawing_as_a_bitmap_with_alpha()
    {
        using var expected = IconImages.Render(IconImages.WindowSize);
        string path = IconImages.WindowBitmap;
        if (IconImages.Updating) File.WriteAllBytes(path, IconImages.Bmp(expected));

        // There is no separate check that the file exists: File.ReadAllBytes throws by itself when
        // it is missing.
        var shipped = IconImages.ReadBmp(File.ReadAllBytes(path), out int w, out int h);
        Assert.Equal((IconImages.WindowSize, IconImages.WindowSize), (w, h));
        AssertSame(expected, (x, y) => shipped[x, y], path);
        // Transparent round the rounded corners, opaque in the middle: the alpha made it through.
        Assert.Equal(0, shipped[0, 0].Alpha);
        Assert.Equal(255, shipped[w / 2, h / 2].Alpha);
    }

    [Fact]
    public void The_Windows_program_icon_holds_the_drawing_at_each_of_its_sizes()
    {
        string path = IconImages.WindowsIcon;
        if (IconImages.Updating)
        {
            // ToList matters because the list is walked twice. A lazy query would render new
            // bitmaps in the dispose loop and leave the ones given to Ico undisposed.
            var rendered = IconImages.WindowsIconSizes.Select(IconImages.Render).ToList();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, IconImages.Ico(rendered));
            foreach (var r in rendered) r.Dispose();
        }

        Assert.True(File.Exists(path), "missing icon " + path + " (run tools/make-icons.sh)");
        var images = IconImages.ReadIco(File.ReadAllBytes(path));
        // Compares the sequence in order, so a missing, extra or reordered size fails.
        Assert.Equal(IconImages.WindowsIconSizes, images.Select(i => i.Width));
        foreach (var (w, h, image) in images)
        {
            Assert.True(image != null, path + ": the " + w + "x" + h + " image is not a readable PNG");
            using (image)
            {
                // The size listed for an entry must match the picture held in it, and the next
                // line requires it to be square.
                Assert.Equal((w, w), (image.Width, image.Height));
                Assert.Equal(w, h);
                using var expected = IconImages.Render(w);
                AssertSame(expected, (x, y) => image.GetPixel(x, y), path + " at " + w + "x" + h);
            }
        }
    }

    [Fact]
    public void The_drawing_keeps_to_the_art_rules()
    {
        // Read as XML, without rendering. The names below are compared without their namespace and
        // with exact case, at every depth under the root.
        var svg = System.Xml.Linq.XDocument.Load(IconImages.Drawing).Root!;
        Assert.Equal("256", svg.Attribute("width")?.Value);
        Assert.Equal("256", svg.Attribute("height")?.Value);
        Assert.Equal("0 0 256 256", svg.Attribute("viewBox")?.Value);
        foreach (var e in svg.Descendants())
            Assert.DoesNotContain(e.Name.LocalName, new[] { "text", "image", "filter", "style", "foreignObject", "clipPath", "mask" });
    }

    /// <summary>Same picture up to rounding, compared premultiplied so invisible colour does not count.</summary>
    static void AssertSame(SKBitmap expected, Func<int, int, SKColor> actual, string what)
    {
        // Keeps the largest difference and where it was first met, so a failure names one pixel to
        // look at.
        int worst = 0, wx = 0, wy = 0;
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
            {
                var e = expected.GetPixel(x, y);
                var a = actual(x, y);
                // A pixel's difference is the largest of its four channels, not their sum, so
                // small rounding in several channels does not add up.
                int d = Math.Max(Math.Max(Diff(e.Red, e.Alpha, a.Red, a.Alpha), Diff(e.Green, e.Alpha, a.Green, a.Alpha)),
                    Math.Max(Diff(e.Blue, e.Alpha, a.Blue, a.Alpha), Math.Abs(e.Alpha - a.Alpha)));
                if (d > worst) (worst, wx, wy) = (d, x, y);
            }
        // Up to 3 steps of 255 in a channel pass as rounding.
        Assert.True(worst <= 3, what + " differs from the drawing by " + worst + " at (" + wx + ", " + wy + "): run tools/make-icons.sh");
    }

    /// <summary>
    /// Scales each colour by its alpha first: red 200 and red 0 are equal at alpha 0, while 200 and
    /// 204 at alpha 128 become 100 and 102 and differ by 2. Bytes widen to int, so the product
    /// cannot overflow.
    /// </summary>
    static int Diff(byte c1, byte a1, byte c2, byte a2) => Math.Abs(c1 * a1 / 255 - c2 * a2 / 255);
}
