using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>
/// Rasterises the SVG art into atlas pages: every picture at its viewBox size (pixels at the
/// 1920x1080 reference), plus a white silhouette of each, shelf-packed with extruded edges so
/// linear filtering and tiled pieces never pull in a neighbour's pixels.
/// </summary>
internal static class AtlasBuilder
{
    public const int MaxPageSize = 4096;
    /// <summary>Texels of repeated edge around each picture.</summary>
    public const int Padding = 2;
    const int PlaceholderSize = 64;
    const int CheckerSquare = 8;
    const int WhiteSize = 8;
    /// <summary>
    /// Longest side of a silhouette. Flashes are for sprites hit in play; the rare large picture
    /// (a backdrop, a full-screen panel) gets a smaller silhouette, stretched when drawn, rather
    /// than doubling its share of the atlas.
    /// </summary>
    public const int MaxSilhouetteSide = 512;
    // Bump when the layout of the pages or the index changes, so old caches are not trusted.
    const string FormatVersion = "atlas-v3";

    /// <summary>
    /// Pictures bigger than this many pixels (the full-screen advertisements) are kept at a lower
    /// resolution: they are shown rarely and scaled anyway, and at full size they would be half the atlas.
    /// </summary>
    public const float LargeArea = 600_000f;

    /// <summary>The SVG files of a folder, in a stable order (none when the folder is missing).</summary>
    public static string[] ListSvgs(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>A key that changes whenever a file is added, removed, renamed or edited.</summary>
    public static string HashOf(IReadOnlyList<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(FormatVersion + "|" + MaxPageSize + "|" + Padding + "\n"));
        foreach (var f in files)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\0"));
            try { sha.AppendData(File.ReadAllBytes(f)); }
            catch (IOException) { sha.AppendData("unreadable"u8); }
            catch (UnauthorizedAccessException) { sha.AppendData("unreadable"u8); }
            sha.AppendData("\0"u8);
        }
        return Convert.ToHexString(sha.GetHashAndReset())[..32].ToLowerInvariant();
    }

    sealed class Picture
    {
        public required string Name;
        public int Width;
        public int Height;
        public byte[]? Pixels; // premultiplied RGBA; null when the file failed
        public int SilhouetteWidth;
        public int SilhouetteHeight;
        public byte[]? SilhouettePixels;
    }

    /// <summary>Rasterises and packs the files. Files that fail to parse become the placeholder and are listed.</summary>
    public static AtlasImage Build(IReadOnlyList<string> files, string hash)
    {
        var pictures = new Picture[files.Count];
        Parallel.For(0, files.Count, i => pictures[i] = Rasterise(files[i]));

        var failed = new List<string>();
        foreach (var (p, f) in pictures.Zip(files))
            if (p.Pixels == null) failed.Add(Path.GetFileName(f));

        // The two built-in pictures first, then the art; silhouettes after every picture, so
        // the pictures share the first page and only flashes might need another.
        var placeholder = new Picture { Name = AtlasImage.PlaceholderName, Width = PlaceholderSize, Height = PlaceholderSize, Pixels = Checker() };
        var white = new Picture { Name = AtlasImage.WhiteName, Width = WhiteSize, Height = WhiteSize, Pixels = Solid(WhiteSize, WhiteSize) };
        var all = new List<Picture>(pictures.Length + 2) { placeholder, white };
        foreach (var p in pictures) if (p.Pixels != null) all.Add(p);
        Parallel.For(0, all.Count, i => MakeSilhouette(all[i]));

        long area = 0;
        int widest = 0;
        foreach (var p in all)
        {
            area += (long)(p.Width + 2 * Padding) * (p.Height + 2 * Padding);
            area += (long)(p.SilhouetteWidth + 2 * Padding) * (p.SilhouetteHeight + 2 * Padding);
            widest = Math.Max(widest, p.Width + 2 * Padding);
        }
        int pageWidth = 256;
        while (pageWidth < MaxPageSize && ((long)pageWidth * pageWidth < area * 5 / 4 || pageWidth < widest)) pageWidth *= 2;
        var packer = new ShelfPacker(pageWidth, MaxPageSize);

        var order = Enumerable.Range(0, all.Count).OrderByDescending(i => all[i].Height).ThenBy(i => i).ToArray();
        var silhouetteOrder = Enumerable.Range(0, all.Count).OrderByDescending(i => all[i].SilhouetteHeight).ThenBy(i => i).ToArray();
        var pictureRects = new PackedRect[all.Count];
        var silhouetteRects = new PackedRect[all.Count];
        foreach (int i in order) pictureRects[i] = Place(packer, all[i].Name, all[i].Width, all[i].Height);
        foreach (int i in silhouetteOrder)
            silhouetteRects[i] = i == AtlasImage.White ? pictureRects[i] : Place(packer, all[i].Name, all[i].SilhouetteWidth, all[i].SilhouetteHeight);

        var pages = new AtlasPage[packer.PageCount];
        for (int p = 0; p < pages.Length; p++)
        {
            int h = (packer.UsedHeight(p) + 3) & ~3;
            pages[p] = new AtlasPage(pageWidth, h, new byte[pageWidth * h * 4]);
        }
        var entries = new List<AtlasEntry>(all.Count + failed.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var pic = all[i];
            Blit(pages, pictureRects[i], pic.Width, pic.Height, pic.Pixels!);
            if (i != AtlasImage.White) Blit(pages, silhouetteRects[i], pic.SilhouetteWidth, pic.SilhouetteHeight, pic.SilhouettePixels!);
            entries.Add(new AtlasEntry(pic.Name, Inner(pictureRects[i]), Inner(silhouetteRects[i])));
        }
        foreach (var p in pictures)
            if (p.Pixels == null) entries.Add(entries[AtlasImage.Placeholder] with { Name = p.Name });
        return new AtlasImage(hash, pages, entries, failed);
    }

    static PackedRect Place(ShelfPacker packer, string name, int w, int h)
    {
        if (!packer.TryPack(w + 2 * Padding, h + 2 * Padding, out var r))
            throw new InvalidOperationException("Picture " + name + " does not fit an atlas page.");
        return r;
    }

    /// <summary>The picture's white silhouette, scaled down when the picture is large.</summary>
    static void MakeSilhouette(Picture p)
    {
        var full = Silhouette(p.Pixels!);
        float fit = MathF.Min(1f, (float)MaxSilhouetteSide / Math.Max(p.Width, p.Height));
        if (fit >= 1f)
        {
            p.SilhouetteWidth = p.Width;
            p.SilhouetteHeight = p.Height;
            p.SilhouettePixels = full;
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(p.Width * fit)), h = Math.Max(1, (int)MathF.Round(p.Height * fit));
        var small = new byte[w * h * 4];
        var srcHandle = GCHandle.Alloc(full, GCHandleType.Pinned);
        var dstHandle = GCHandle.Alloc(small, GCHandleType.Pinned);
        try
        {
            using var src = new SKPixmap(new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Premul), srcHandle.AddrOfPinnedObject(), p.Width * 4);
            using var dst = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), dstHandle.AddrOfPinnedObject(), w * 4);
            src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        finally
        {
            srcHandle.Free();
            dstHandle.Free();
        }
        p.SilhouetteWidth = w;
        p.SilhouetteHeight = h;
        p.SilhouettePixels = small;
    }

    static AtlasRegion Inner(PackedRect r) => new(r.Page, r.X + Padding, r.Y + Padding, r.Width - 2 * Padding, r.Height - 2 * Padding);

    /// <summary>Renders one SVG; a file that cannot be read or parsed comes back without pixels.</summary>
    static Picture Rasterise(string file)
    {
        var pic = new Picture { Name = Path.GetFileNameWithoutExtension(file) };
        try
        {
            using var svg = new SKSvg();
            using var stream = File.OpenRead(file);
            var picture = svg.Load(stream);
            if (picture == null) return pic;
            var cull = picture.CullRect;
            var box = ReadViewBox(file);
            float w = box?.Width ?? cull.Width;
            float h = box?.Height ?? cull.Height;
            if (!(w >= 1f && h >= 1f) || cull.Width <= 0f || cull.Height <= 0f) return pic;
            // Art wider than a page keeps its shape at a lower resolution.
            float fit = MathF.Min(1f, (MaxPageSize - 2 * Padding) / MathF.Max(w, h));
            if (w * h > LargeArea) fit = MathF.Min(fit, MathF.Sqrt(LargeArea / (w * h)));
            const int MaxSide = MaxPageSize - 2 * Padding;
            int pw = Math.Clamp((int)MathF.Ceiling(w * fit - 1e-3f), 1, MaxSide);
            int ph = Math.Clamp((int)MathF.Ceiling(h * fit - 1e-3f), 1, MaxSide);
            var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
            var pixels = new byte[pw * ph * 4];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), pw * 4);
                if (surface == null) return pic;
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(pw / cull.Width, ph / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            finally { handle.Free(); }
            pic.Width = pw;
            pic.Height = ph;
            pic.Pixels = pixels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            pic.Pixels = null;
        }
        return pic;
    }

    /// <summary>Width and height of the root's viewBox, or null when it has none.</summary>
    internal static (float Width, float Height)? ReadViewBox(string file)
    {
        using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            var vb = reader.GetAttribute("viewBox");
            if (vb == null) return null;
            var parts = vb.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4) return null;
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)) return null;
            if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h)) return null;
            return (w, h);
        }
        return null;
    }

    static byte[] Checker()
    {
        var px = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (int y = 0; y < PlaceholderSize; y++)
            for (int x = 0; x < PlaceholderSize; x++)
            {
                bool magenta = ((x / CheckerSquare) + (y / CheckerSquare)) % 2 == 0;
                int o = (y * PlaceholderSize + x) * 4;
                px[o] = magenta ? (byte)255 : (byte)0;
                px[o + 1] = 0;
                px[o + 2] = magenta ? (byte)255 : (byte)0;
                px[o + 3] = 255;
            }
        return px;
    }

    static byte[] Solid(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    /// <summary>White with the picture's coverage; premultiplied, so every channel is the alpha.</summary>
    internal static byte[] Silhouette(byte[] premultiplied)
    {
        var s = new byte[premultiplied.Length];
        for (int i = 0; i < s.Length; i += 4)
        {
            byte a = premultiplied[i + 3];
            s[i] = a;
            s[i + 1] = a;
            s[i + 2] = a;
            s[i + 3] = a;
        }
        return s;
    }

    /// <summary>Copies a picture into its padded slot and repeats its edge texels into the padding.</summary>
    static void Blit(AtlasPage[] pages, PackedRect slot, int w, int h, byte[] src)
    {
        var page = pages[slot.Page];
        int stride = page.Width * 4;
        var dst = page.Pixels;
        int ox = slot.X + Padding, oy = slot.Y + Padding;
        for (int y = -Padding; y < h + Padding; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            int rowStart = (oy + y) * stride;
            // Middle run in one copy, then the extruded texels left and right.
            Buffer.BlockCopy(src, sy * w * 4, dst, rowStart + ox * 4, w * 4);
            for (int p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(src, sy * w * 4, dst, rowStart + (ox - p) * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, dst, rowStart + (ox + w - 1 + p) * 4, 4);
            }
        }
    }
}
