using System.Globalization;
using System.Runtime.InteropServices;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>
/// Rasterises the SVG art into atlas pages: every picture at its viewBox size (pixels at the
/// 1920x1080 reference) times the window's scale, skyline-packed with extruded edges so linear
/// filtering and tiled pieces never pull in a neighbour's pixels.
/// </summary>
internal static class AtlasBuilder
{
    public const int MaxPageSize = 4096;
    /// <summary>Texels of repeated edge around each picture.</summary>
    public const int Padding = 2;
    const int PlaceholderSize = 64;
    const int CheckerSquare = 8;
    const int WhiteSize = 8;
    // Bump when the layout of the pages or the index changes, so old caches are not trusted.
    const string FormatVersion = "atlas-v7";
    /// <summary>Scales are rounded up to twelfths: a few sizes of cache, and 1280x720 is exactly 8/12.</summary>
    const int ScaleSteps = 12;
    const float MinScale = 0.25f;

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

    /// <summary>
    /// The scale to rasterise at for a window of this size: the art is drawn 1:1 at 1920x1080, so a
    /// smaller window needs fewer pixels; never above the reference (larger windows stretch it).
    /// </summary>
    public static float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float s = MathF.Max(width / 1920f, height / 1080f);
        s = MathF.Ceiling(s * ScaleSteps - 1e-3f) / ScaleSteps;
        return Math.Clamp(s, MinScale, 1f);
    }

    /// <summary>
    /// The cache key: every file's name, size and modification time, the scale and the layout's
    /// version, hashed (64-bit FNV-1a) into a name. Cheap enough to need no file's contents, so a
    /// cached start reads no SVG at all; an edit changes the time (and mostly the size) of the file.
    /// </summary>
    public static string KeyOf(IReadOnlyList<string> files, float scale = 1f)
    {
        ulong h = 14695981039346656037UL;
        void Add(string text)
        {
            foreach (char c in text)
            {
                h = (h ^ (byte)c) * 1099511628211UL;
                h = (h ^ (byte)(c >> 8)) * 1099511628211UL;
            }
            h = (h ^ 0xFF) * 1099511628211UL;
        }
        Add(FormatVersion + "|" + MaxPageSize + "|" + Padding + "|" + scale.ToString("R", CultureInfo.InvariantCulture));
        foreach (var f in files)
        {
            Add(Path.GetFileName(f));
            try
            {
                var info = new FileInfo(f);
                Add(info.Length.ToString(CultureInfo.InvariantCulture) + "|" + info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Add("unreadable"); }
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    sealed class Picture
    {
        public required string Name;
        public int Width;
        public int Height;
        public byte[]? Pixels; // premultiplied RGBA; null when the file failed or is still to be rasterised
        public string? File;   // still to be rasterised into its page
    }

    /// <summary>
    /// Rasterises and packs the files. Files that fail to parse become the placeholder and are listed.
    /// Each picture's size comes from its viewBox, so the pages are laid out first and every SVG
    /// is rasterised straight into its place in its page, its model let go at once: the art is
    /// never in memory twice, nor all its models at once.
    /// </summary>
    public static AtlasImage Build(IReadOnlyList<string> files, string hash, float scale = 1f)
    {
        var pictures = new Picture[files.Count];
        // Sizes first; a file without a viewBox is rasterised on its own to find its size.
        Parallel.For(0, files.Count, i => pictures[i] = Plan(files[i], scale) ?? Rasterise(files[i], scale));

        // The two built-in pictures first, then the art.
        var placeholder = new Picture { Name = AtlasImage.PlaceholderName, Width = PlaceholderSize, Height = PlaceholderSize, Pixels = Checker() };
        var white = new Picture { Name = AtlasImage.WhiteName, Width = WhiteSize, Height = WhiteSize, Pixels = Solid(WhiteSize, WhiteSize) };
        var all = new List<Picture>(pictures.Length + 2) { placeholder, white };
        foreach (var p in pictures) if (p.Pixels != null || p.File != null) all.Add(p);

        long area = 0;
        int widest = 0;
        foreach (var p in all)
        {
            area += (long)(p.Width + 2 * Padding) * (p.Height + 2 * Padding);
            widest = Math.Max(widest, p.Width + 2 * Padding);
        }
        int pageWidth = 256;
        while (pageWidth < MaxPageSize && ((long)pageWidth * pageWidth < area * 5 / 4 || pageWidth < widest)) pageWidth *= 2;
        var packer = new SkylinePacker(pageWidth, MaxPageSize);

        var order = Enumerable.Range(0, all.Count).OrderByDescending(i => all[i].Height).ThenBy(i => i).ToArray();
        var pictureRects = new PackedRect[all.Count];
        foreach (int i in order) pictureRects[i] = Place(packer, all[i].Name, all[i].Width, all[i].Height);

        var pages = new AtlasPage[packer.PageCount];
        for (int p = 0; p < pages.Length; p++)
        {
            int h = (packer.UsedHeight(p) + 3) & ~3;
            pages[p] = new AtlasPage(pageWidth, h, new byte[pageWidth * h * 4]);
        }
        var found = new AtlasEntry?[all.Count];
        var handles = new GCHandle[pages.Length];
        try
        {
            for (int p = 0; p < pages.Length; p++) handles[p] = GCHandle.Alloc(pages[p].Pixels, GCHandleType.Pinned);
            Parallel.For(0, all.Count, i =>
            {
                var pic = all[i];
                var slot = pictureRects[i];
                if (pic.Pixels != null) Blit(pages, slot, pic.Width, pic.Height, pic.Pixels);
                else if (!RasteriseInto(pic, pages[slot.Page], handles[slot.Page].AddrOfPinnedObject(), slot)) return;
                else Extrude(pages[slot.Page], slot, pic.Width, pic.Height);
                found[i] = Describe(pic, pages[slot.Page], slot);
                pic.Pixels = null; // in the page now
            });
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
        var entries = new List<AtlasEntry>(all.Count + pictures.Length);
        for (int i = 0; i < all.Count; i++)
            if (found[i] is { } e) entries.Add(e);
        var failed = new List<string>();
        var placed = new HashSet<Picture>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < all.Count; i++) if (found[i] != null) placed.Add(all[i]);
        for (int i = 0; i < pictures.Length; i++)
        {
            if (placed.Contains(pictures[i])) continue;
            failed.Add(Path.GetFileName(files[i]));
            entries.Add(entries[AtlasImage.Placeholder] with { Name = pictures[i].Name });
        }
        return new AtlasImage(hash, pages, entries, failed);
    }

    /// <summary>The entry of a picture now in its page: where it is, and which of its texels are worth drawing.</summary>
    static AtlasEntry Describe(Picture pic, AtlasPage page, PackedRect slot)
    {
        int w = pic.Width, h = pic.Height, rowBytes = w * 4;
        var px = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes * h);
        try
        {
            int stride = page.Width * 4, ox = slot.X + Padding, oy = slot.Y + Padding;
            for (int y = 0; y < h; y++) Buffer.BlockCopy(page.Pixels, (oy + y) * stride + ox * 4, px, y * rowBytes, rowBytes);
            var (opaqueRows, rows) = Coverage(px, w, h);
            return new AtlasEntry(pic.Name, Inner(slot)) { OpaqueRows = opaqueRows, Rows = rows, Pieces = Pieces(px, w, h), Solid = Solid(px, w, h), UniformRows = UniformRows(px, w, h) };
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(px); }
    }

    /// <summary>A picture whose size its viewBox gives, to be rasterised into its page later; null when it has none (or cannot be read).</summary>
    static Picture? Plan(string file, float scale)
    {
        try
        {
            if (ReadViewBox(file) is not { } box || !(box.Width >= 1f && box.Height >= 1f)) return null;
            var (pw, ph) = PixelSize(box.Width * scale, box.Height * scale, scale);
            return new Picture { Name = Path.GetFileNameWithoutExtension(file), Width = pw, Height = ph, File = file };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException) { return null; }
    }

    /// <summary>Pixels for a picture of w x h at the window's scale: within a page, and the largest pictures kept at a lower resolution.</summary>
    static (int Width, int Height) PixelSize(float w, float h, float scale)
    {
        // Art wider than a page keeps its shape at a lower resolution.
        float fit = MathF.Min(1f, (MaxPageSize - 2 * Padding) / MathF.Max(w, h));
        float large = LargeArea * scale * scale;
        if (w * h > large) fit = MathF.Min(fit, MathF.Sqrt(large / (w * h)));
        const int MaxSide = MaxPageSize - 2 * Padding;
        int pw = Math.Clamp((int)MathF.Ceiling(w * fit - 1e-3f), 1, MaxSide);
        int ph = Math.Clamp((int)MathF.Ceiling(h * fit - 1e-3f), 1, MaxSide);
        return (pw, ph);
    }

    /// <summary>Renders a planned picture straight into its slot of the page (pinned at <paramref name="page"/>); false when the file cannot be read.</summary>
    static bool RasteriseInto(Picture pic, AtlasPage atlasPage, IntPtr page, PackedRect slot)
    {
        try
        {
            using var svg = new SKSvg();
            using var stream = File.OpenRead(pic.File!);
            var picture = svg.Load(stream);
            if (picture == null) return false;
            var cull = picture.CullRect;
            if (cull.Width <= 0f || cull.Height <= 0f) return false;
            int stride = atlasPage.Width * 4;
            var info = new SKImageInfo(pic.Width, pic.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, page + (slot.Y + Padding) * stride + (slot.X + Padding) * 4, stride);
            if (surface == null) return false;
            Draw(surface.Canvas, picture, cull, pic.Width, pic.Height);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    static void Draw(SKCanvas canvas, SKPicture picture, SKRect cull, int pw, int ph)
    {
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(pw / cull.Width, ph / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    static PackedRect Place(SkylinePacker packer, string name, int w, int h)
    {
        if (!packer.TryPack(w + 2 * Padding, h + 2 * Padding, out var r))
            throw new InvalidOperationException("Picture " + name + " does not fit an atlas page.");
        return r;
    }

    static AtlasRegion Inner(PackedRect r) => new(r.Page, r.X + Padding, r.Y + Padding, r.Width - 2 * Padding, r.Height - 2 * Padding);

    /// <summary>One picture on its own (drawn later than the atlas): its size and premultiplied RGBA, or null pixels when it cannot be read.</summary>
    public static (string Name, int Width, int Height, byte[]? Pixels) RasteriseOne(string file, float scale)
    {
        var p = Rasterise(file, scale);
        return (p.Name, p.Width, p.Height, p.Pixels);
    }

    /// <summary>Renders one SVG; a file that cannot be read or parsed comes back without pixels.</summary>
    static Picture Rasterise(string file, float scale)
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
            var (pw, ph) = PixelSize(w * scale, h * scale, scale);
            var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
            var pixels = new byte[pw * ph * 4];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), pw * 4);
                if (surface == null) return pic;
                Draw(surface.Canvas, picture, cull, pw, ph);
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

    /// <summary>
    /// Which texels a picture covers: how many rows at its bottom are opaque, and the rows worth
    /// drawing (see <see cref="AtlasEntry.Rows"/>; null when leaving rows out would save little).
    /// </summary>
    internal static (int OpaqueRows, int[]? Rows) Coverage(byte[] px, int w, int h)
    {
        int opaqueRows = 0;
        var empty = new bool[h];
        for (int y = 0; y < h; y++)
        {
            bool clear = true, solid = true;
            int o = y * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                if (px[o + 3] != 255) solid = false;
                if ((px[o] | px[o + 1] | px[o + 2] | px[o + 3]) != 0) clear = false;
            }
            empty[y] = clear;
            opaqueRows = solid ? opaqueRows + 1 : 0;
        }
        // A row can go when it and both neighbours are clear (the edge rows repeat beyond the picture).
        bool Skippable(int y) => empty[y] && empty[Math.Max(0, y - 1)] && empty[Math.Min(h - 1, y + 1)];
        var runs = new List<int>();
        int skipped = 0;
        for (int y = 0; y < h;)
        {
            if (Skippable(y))
            {
                skipped++;
                y++;
                continue;
            }
            int start = y;
            while (y < h && !Skippable(y)) y++;
            runs.Add(start);
            runs.Add(y);
        }
        bool worth = skipped >= Math.Max(4, h / 16);
        return (opaqueRows, worth ? runs.ToArray() : null);
    }

    /// <summary>Pictures smaller than this many texels are drawn whole: pieces would save little.</summary>
    const int PiecesFromArea = 48 * 48;
    /// <summary>
    /// Texels no channel of which is above this (of 255) count as clear for leaving parts out:
    /// drawn over anything they change it by at most this much, below what the eye or the
    /// rounding of the blend tells apart.
    /// </summary>
    const int FaintTexel = 2;

    /// <summary>Cells across and down a picture is looked at in, at most.</summary>
    const int Cells = 32;

    /// <summary>
    /// The parts of a picture worth drawing, as (x, y, width, height) quadruples counted from its
    /// top-left: the picture is looked at in cells (up to 16 across and down), each cell shrunk to
    /// the texels within one texel of anything not fully transparent (linear filtering reads one
    /// texel either side), neighbouring cells of a row of cells joined, and parts of the same
    /// columns in rows of cells one under the other joined again. The parts never overlap, and
    /// what they leave out is clear texels that no drawn pixel reads, so drawing only them changes
    /// no pixel. Null when they would leave out less than a tenth of the picture.
    /// </summary>
    internal static int[]? Pieces(byte[] px, int w, int h)
    {
        if (w <= 0 || h <= 0 || (long)w * h < PiecesFromArea) return null;
        // Texels within one of a texel that is not clear.
        var near = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                if (px[o] <= FaintTexel && px[o + 1] <= FaintTexel && px[o + 2] <= FaintTexel && px[o + 3] <= FaintTexel) continue;
                for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                    for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                        near[yy * w + xx] = true;
            }
        int cw = Math.Max(8, (w + Cells - 1) / Cells), ch = Math.Max(8, (h + Cells - 1) / Cells);
        var parts = new List<(int X0, int Y0, int X1, int Y1)>();
        var row = new List<(int X0, int Y0, int X1, int Y1)>();
        var above = new List<(int X0, int Y0, int X1, int Y1)>();
        long kept = 0;
        for (int cy = 0; cy < h; cy += ch)
        {
            int cyEnd = Math.Min(h, cy + ch);
            row.Clear();
            int runX0 = -1, runX1 = 0, runY0 = 0, runY1 = 0;
            // One step past the last cell closes the last run.
            for (int cx = 0; cx < w + cw; cx += cw)
            {
                // The cell's texels near something, as a box; none past the last cell.
                int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1;
                if (cx < w)
                {
                    int cxEnd = Math.Min(w, cx + cw);
                    for (int y = cy; y < cyEnd; y++)
                        for (int x = cx; x < cxEnd; x++)
                        {
                            if (!near[y * w + x]) continue;
                            bx0 = Math.Min(bx0, x); bx1 = Math.Max(bx1, x + 1);
                            by0 = Math.Min(by0, y); by1 = Math.Max(by1, y + 1);
                        }
                }
                if (bx1 > 0)
                {
                    if (runX0 < 0) (runX0, runY0, runY1) = (bx0, by0, by1);
                    else (runY0, runY1) = (Math.Min(runY0, by0), Math.Max(runY1, by1));
                    runX1 = bx1;
                    continue;
                }
                if (runX0 >= 0) row.Add((runX0, runY0, runX1, runY1));
                runX0 = -1;
            }
            // A part under one of the same columns that reaches down to it continues it.
            var next = new List<(int X0, int Y0, int X1, int Y1)>(row.Count);
            foreach (var r in row)
            {
                int i = above.FindIndex(a => a.X0 == r.X0 && a.X1 == r.X1 && a.Y1 == r.Y0);
                if (i >= 0)
                {
                    next.Add((r.X0, above[i].Y0, r.X1, r.Y1));
                    above.RemoveAt(i);
                }
                else next.Add(r);
            }
            parts.AddRange(above);
            above = next;
        }
        parts.AddRange(above);
        foreach (var r in parts) kept += (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
        if (kept > (long)w * h * 9 / 10) return null;
        var result = new int[parts.Count * 4];
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            result[4 * i] = r.X0;
            result[4 * i + 1] = r.Y0;
            result[4 * i + 2] = r.X1 - r.X0;
            result[4 * i + 3] = r.Y1 - r.Y0;
        }
        return result;
    }

    /// <summary>
    /// The parts of a picture that hide whatever is behind them, as (x, y, width, height)
    /// quadruples from its top-left: cells (as for <see cref="Pieces"/>) whose texels, and those
    /// within one texel around them (linear filtering reads them), are all fully opaque; cells of
    /// a row of cells joined. Null when there are none.
    /// </summary>
    internal static int[]? Solid(byte[] px, int w, int h)
    {
        if (w <= 0 || h <= 0 || (long)w * h < PiecesFromArea) return null;
        int cw = Math.Max(8, (w + Cells - 1) / Cells), ch = Math.Max(8, (h + Cells - 1) / Cells);
        var parts = new List<int>();
        for (int cy = 0; cy < h; cy += ch)
        {
            int cyEnd = Math.Min(h, cy + ch);
            int run = -1;
            for (int cx = 0; cx < w + cw; cx += cw)
            {
                bool solid = cx < w;
                if (solid)
                {
                    int cxEnd = Math.Min(w, cx + cw);
                    for (int y = Math.Max(0, cy - 1); solid && y < Math.Min(h, cyEnd + 1); y++)
                        for (int x = Math.Max(0, cx - 1); x < Math.Min(w, cxEnd + 1); x++)
                            if (px[(y * w + x) * 4 + 3] != 255)
                            {
                                solid = false;
                                break;
                            }
                }
                if (solid)
                {
                    if (run < 0) run = cx;
                    continue;
                }
                if (run >= 0) parts.AddRange([run, cy, Math.Min(w, cx) - run, cyEnd - cy]);
                run = -1;
            }
        }
        return parts.Count > 0 ? parts.ToArray() : null;
    }

    /// <summary>Whether every row of the picture is one colour (a vertical gradient, the sky): such a picture looks the same cut anywhere across.</summary>
    internal static bool UniformRows(byte[] px, int w, int h)
    {
        if (w <= 1 || h <= 0) return false;
        for (int y = 0; y < h; y++)
        {
            int o = y * w * 4;
            for (int x = 1; x < w; x++)
                for (int c = 0; c < 4; c++)
                    if (px[o + x * 4 + c] != px[o + c]) return false;
        }
        return true;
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

    /// <summary>Repeats the edge texels of a picture already in its slot into the slot's padding.</summary>
    static void Extrude(AtlasPage page, PackedRect slot, int w, int h)
    {
        int stride = page.Width * 4;
        var px = page.Pixels;
        int ox = slot.X + Padding, oy = slot.Y + Padding;
        for (int y = 0; y < h; y++)
        {
            int row = (oy + y) * stride;
            for (int p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(px, row + ox * 4, px, row + (ox - p) * 4, 4);
                Buffer.BlockCopy(px, row + (ox + w - 1) * 4, px, row + (ox + w - 1 + p) * 4, 4);
            }
        }
        // The rows above and below, padding included, as copies of the first and last.
        int rowBytes = (w + 2 * Padding) * 4, left = (ox - Padding) * 4;
        for (int p = 1; p <= Padding; p++)
        {
            Buffer.BlockCopy(px, oy * stride + left, px, (oy - p) * stride + left, rowBytes);
            Buffer.BlockCopy(px, (oy + h - 1) * stride + left, px, (oy + h - 1 + p) * stride + left, rowBytes);
        }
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
