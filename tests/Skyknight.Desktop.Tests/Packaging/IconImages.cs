using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

namespace Skyknight.Desktop.Tests.Packaging;

/// <summary>
/// The application icon as the desktop sees it: the one drawing in assets/icon, rasterised at
/// each size the desktops' icon themes use, and the window's own copy as a 32-bit BMP (the form
/// MonoGame hands to SDL for the window icon).
/// </summary>
public static class IconImages
{
    /// <summary>The sizes of the hicolor theme the icon is shipped in, besides the scalable drawing.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The window icon's size: enough for title bars and task switchers on dense screens.</summary>
    public const int WindowSize = 128;

    /// <summary>Set to 1 to write the icon files from the drawing instead of checking them (tools/make-icons.sh).</summary>
    public const string UpdateVariable = "SKYKNIGHT_WRITE_ICONS";

    public static bool Updating => Environment.GetEnvironmentVariable(UpdateVariable) == "1";

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Skyknight.sln"))) return dir.FullName;
            throw new InvalidOperationException("the source tree was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Drawing => Path.Combine(RepoRoot, "assets", "icon", "skyknight.svg");
    public static string ThemeFile(int size) => Path.Combine(RepoRoot, "packaging", "linux", "share", "icons", "hicolor", size + "x" + size, "apps", "skyknight.png");
    public static string WindowBitmap => Path.Combine(RepoRoot, "packaging", "Icon.bmp");
    public static string WindowsIcon => Path.Combine(RepoRoot, "packaging", "windows", "skyknight.ico");

    /// <summary>The sizes in the Windows program's icon: Explorer's views from small to extra large, and the taskbar's.</summary>
    public static readonly int[] WindowsIconSizes = [16, 20, 24, 32, 40, 48, 64, 128, 256];

    /// <summary>The drawing at a square size, premultiplied RGBA.</summary>
    public static SKBitmap Render(int size)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(Drawing) ?? throw new InvalidDataException("the icon drawing could not be read: " + Drawing);
        var bounds = picture.CullRect;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / bounds.Width, size / bounds.Height);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    public static void WritePng(SKBitmap bitmap, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>A top-to-bottom 32-bit BMP with a V4 header and an alpha mask, straight (not premultiplied) alpha.</summary>
    public static byte[] Bmp(SKBitmap premultiplied)
    {
        int w = premultiplied.Width, h = premultiplied.Height;
        const int FileHeader = 14, InfoHeader = 108;
        int pixelsAt = FileHeader + InfoHeader, size = pixelsAt + w * h * 4;
        var b = new byte[size];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), size);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), pixelsAt);
        var info = b.AsSpan(FileHeader);
        BinaryPrimitives.WriteInt32LittleEndian(info, InfoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(info[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(info[8..], h); // positive: rows run bottom to top
        BinaryPrimitives.WriteInt16LittleEndian(info[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(info[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(info[16..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(info[20..], w * h * 4);
        BinaryPrimitives.WriteInt32LittleEndian(info[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(info[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(info[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(info[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(info[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(info[52..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(info[56..], 0x73524742); // 'sRGB'
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = premultiplied.GetPixel(x, y); // SkiaSharp hands back straight alpha here
                int o = pixelsAt + ((h - 1 - y) * w + x) * 4;
                b[o] = c.Blue;
                b[o + 1] = c.Green;
                b[o + 2] = c.Red;
                b[o + 3] = c.Alpha;
            }
        }
        return b;
    }

    /// <summary>Reads back a BMP written by <see cref="Bmp"/> as straight-alpha colours, top row first.</summary>
    public static SKColor[,] ReadBmp(byte[] b, out int width, out int height)
    {
        if (b.Length < 54 || b[0] != 'B' || b[1] != 'M') throw new InvalidDataException("not a BMP");
        int pixelsAt = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(10));
        width = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(18));
        height = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(22));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(28));
        if (bits != 32 || width <= 0 || height <= 0) throw new InvalidDataException("not a bottom-up 32-bit BMP");
        var colours = new SKColor[width, height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = pixelsAt + ((height - 1 - y) * width + x) * 4;
                colours[x, y] = new SKColor(b[o + 2], b[o + 1], b[o], b[o + 3]);
            }
        return colours;
    }

    /// <summary>An icon file of PNG images, one a size (Windows reads PNG entries at every size since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<SKBitmap> images)
    {
        var pngs = new List<byte[]>(images.Count);
        foreach (var image in images)
        {
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            pngs.Add(data.ToArray());
        }
        const int Header = 6, Entry = 16;
        int at = Header + Entry * images.Count;
        var b = new byte[at + pngs.Sum(p => p.Length)];
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), (short)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var e = b.AsSpan(Header + Entry * i);
            e[0] = (byte)(images[i].Width >= 256 ? 0 : images[i].Width); // 0 stands for 256
            e[1] = (byte)(images[i].Height >= 256 ? 0 : images[i].Height);
            BinaryPrimitives.WriteInt16LittleEndian(e[4..], 1); // planes
            BinaryPrimitives.WriteInt16LittleEndian(e[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], at);
            pngs[i].CopyTo(b, at);
            at += pngs[i].Length;
        }
        return b;
    }

    /// <summary>The images of an icon file, each with the size its directory entry gives.</summary>
    public static List<(int Width, int Height, SKBitmap? Image)> ReadIco(byte[] b)
    {
        if (b.Length < 6 || BinaryPrimitives.ReadInt16LittleEndian(b) != 0 || BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(2)) != 1)
            throw new InvalidDataException("not an icon file");
        int count = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(4));
        var images = new List<(int, int, SKBitmap?)>(count);
        for (int i = 0; i < count; i++)
        {
            var e = b.AsSpan(6 + 16 * i, 16);
            int w = e[0] == 0 ? 256 : e[0], h = e[1] == 0 ? 256 : e[1];
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            if (offset < 0 || length <= 0 || offset + length > b.Length) throw new InvalidDataException("icon entry " + i + " points outside the file");
            images.Add((w, h, SKBitmap.Decode(b.AsSpan(offset, length).ToArray())));
        }
        return images;
    }
}
