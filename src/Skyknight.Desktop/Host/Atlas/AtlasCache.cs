using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>
/// Keeps a rasterised atlas between runs: PNG strips per page plus a small text index, named by
/// the hash of the SVG files. Strips decode in parallel, so a cached start stays quick.
/// </summary>
internal static class AtlasCache
{
    /// <summary>Rows per PNG strip.</summary>
    public const int StripRows = 512;
    const string Header = "skyknight-atlas 1";

    static string IndexPath(string dir, string hash) => Path.Combine(dir, hash + ".index");
    static string StripPath(string dir, string hash, int page, int strip) =>
        Path.Combine(dir, hash + "." + page.ToString(CultureInfo.InvariantCulture) + "." + strip.ToString(CultureInfo.InvariantCulture) + ".png");

    static int StripCount(int height) => (height + StripRows - 1) / StripRows;

    /// <summary>Loads the atlas saved for this hash. Null when there is none; throws when it is damaged.</summary>
    public static AtlasImage? TryLoad(string dir, string hash)
    {
        var indexPath = IndexPath(dir, hash);
        switch (Skyknight.Platform.SafeFile.TryReadText(indexPath, Skyknight.Platform.SafeFile.SmallFileLimit, out var text, out var refused))
        {
            case Skyknight.Platform.ReadOutcome.Missing:
                return null;
            case Skyknight.Platform.ReadOutcome.Refused:
                throw new InvalidDataException("The atlas index cannot be used: " + refused + ".");
        }
        var lines = text.TrimEnd('\n').Split('\n');
        if (lines.Length < 2 || lines[0] != Header || lines[1] != hash) throw new InvalidDataException("The atlas index is not ours or is for other art.");
        var pageSizes = new List<(int W, int H)>();
        var entries = new List<AtlasEntry>();
        var failed = new List<string>();
        for (int i = 2; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            switch (f[0])
            {
                case "page" when f.Length == 3:
                    pageSizes.Add((Int(f[1]), Int(f[2])));
                    break;
                case "failed" when f.Length == 2:
                    failed.Add(f[1]);
                    break;
                case "entry" when f.Length == 12:
                    entries.Add(new AtlasEntry(f[11],
                        new AtlasRegion(Int(f[1]), Int(f[2]), Int(f[3]), Int(f[4]), Int(f[5])),
                        new AtlasRegion(Int(f[6]), Int(f[7]), Int(f[8]), Int(f[9]), Int(f[10]))));
                    break;
                case "end":
                    break;
                default:
                    throw new InvalidDataException("Unexpected line in the atlas index: " + lines[i]);
            }
        }
        if (lines[^1] != "end") throw new InvalidDataException("The atlas index is cut short.");
        if (entries.Count < 2 || entries[AtlasImage.Placeholder].Name != AtlasImage.PlaceholderName || entries[AtlasImage.White].Name != AtlasImage.WhiteName)
            throw new InvalidDataException("The atlas index lacks its built-in pictures.");

        var pages = new AtlasPage[pageSizes.Count];
        for (int p = 0; p < pages.Length; p++)
        {
            var (w, h) = pageSizes[p];
            if (w <= 0 || h <= 0 || w > AtlasBuilder.MaxPageSize || h > AtlasBuilder.MaxPageSize) throw new InvalidDataException("Bad atlas page size.");
            pages[p] = new AtlasPage(w, h, GC.AllocateUninitializedArray<byte>(w * h * 4));
        }
        foreach (var e in entries) { Check(e.Picture, pages); Check(e.Silhouette, pages); }

        var jobs = new List<(int Page, int Strip)>();
        for (int p = 0; p < pages.Length; p++)
            for (int s = 0; s < StripCount(pages[p].Height); s++) jobs.Add((p, s));
        try { Parallel.ForEach(jobs, job => DecodeStrip(StripPath(dir, hash, job.Page, job.Strip), pages[job.Page], job.Strip)); }
        catch (AggregateException e) when (e.InnerException != null)
        {
            // The first strip's problem says it all; callers handle the plain exception.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return new AtlasImage(hash, pages, entries, failed) { FromCache = true };
    }

    static void Check(AtlasRegion r, AtlasPage[] pages)
    {
        if (r.Page < 0 || r.Page >= pages.Length || r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0
            || r.X + r.Width > pages[r.Page].Width || r.Y + r.Height > pages[r.Page].Height)
            throw new InvalidDataException("An atlas region lies outside its page.");
    }

    static void DecodeStrip(string path, AtlasPage page, int strip)
    {
        int y0 = strip * StripRows;
        int rows = Math.Min(StripRows, page.Height - y0);
        // Only a real file of ours: a pipe would hold up the start, a link lead anywhere.
        var kind = Skyknight.Platform.SafeFile.KindOf(path, followLinks: false);
        if (kind != Skyknight.Platform.FileKind.File) throw new InvalidDataException("Atlas strip " + Path.GetFileName(path) + " is " + Skyknight.Platform.SafeFile.Describe(kind));
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException("Unreadable atlas strip " + Path.GetFileName(path));
        if (codec.Info.Width != page.Width || codec.Info.Height != rows) throw new InvalidDataException("Atlas strip of the wrong size: " + Path.GetFileName(path));
        var info = new SKImageInfo(page.Width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(page.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject() + y0 * page.Width * 4);
            if (result != SKCodecResult.Success) throw new InvalidDataException("Atlas strip did not decode (" + result + "): " + Path.GetFileName(path));
        }
        finally { handle.Free(); }
    }

    /// <summary>Writes the atlas (strips first, the index last, each through a temporary file) and drops older ones.</summary>
    public static void Save(string dir, AtlasImage atlas)
    {
        if (!Directory.Exists(dir) && !OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (FolderProblem(dir) is { } problem) throw new IOException(problem);
        var jobs = new List<(int Page, int Strip)>();
        for (int p = 0; p < atlas.Pages.Count; p++)
            for (int s = 0; s < StripCount(atlas.Pages[p].Height); s++) jobs.Add((p, s));
        try { Parallel.ForEach(jobs, job => EncodeStrip(StripPath(dir, atlas.Hash, job.Page, job.Strip), atlas.Pages[job.Page], job.Strip)); }
        catch (AggregateException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }

        var sb = new StringBuilder();
        sb.Append(Header).Append('\n').Append(atlas.Hash).Append('\n');
        foreach (var p in atlas.Pages) sb.Append("page\t").Append(p.Width).Append('\t').Append(p.Height).Append('\n');
        foreach (var f in atlas.FailedFiles) sb.Append("failed\t").Append(f).Append('\n');
        foreach (var e in atlas.Entries)
        {
            sb.Append("entry");
            Region(sb, e.Picture);
            Region(sb, e.Silhouette);
            sb.Append('\t').Append(e.Name).Append('\n');
        }
        sb.Append("end");
        WriteAtomically(IndexPath(dir, atlas.Hash), Encoding.UTF8.GetBytes(sb.ToString()));

        foreach (var old in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(old);
            if (name.StartsWith(atlas.Hash + ".", StringComparison.Ordinal) || !IsOurs(name)) continue;
            // Our own files only, never a link (deleting one is harmless, but it was not ours).
            if (Skyknight.Platform.SafeFile.KindOf(old, followLinks: false) != Skyknight.Platform.FileKind.File) continue;
            try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Why the cache folder must not be used, or null: it must be a real folder (not a link) of this user's own.</summary>
    public static string? FolderProblem(string dir)
    {
        var kind = Skyknight.Platform.SafeFile.KindOf(dir, followLinks: false);
        if (kind == Skyknight.Platform.FileKind.Missing) return null;
        if (kind != Skyknight.Platform.FileKind.Folder) return dir + " is " + Skyknight.Platform.SafeFile.Describe(kind) + ", not a folder of the game's";
        return Skyknight.Platform.UserFolders.NotOurOwn(dir, privateOnly: false);
    }

    /// <summary>Names the cache writes: "&lt;hash&gt;.index" and "&lt;hash&gt;.&lt;page&gt;.&lt;strip&gt;.png", the hash in hexadecimal.</summary>
    internal static bool IsOurs(string name)
    {
        var parts = name.Split('.');
        if (parts.Length < 2 || parts[0].Length < 16 || !parts[0].All(Uri.IsHexDigit)) return false;
        return (parts.Length == 2 && parts[1] == "index")
            || (parts.Length == 4 && parts[3] == "png" && parts[1].Length > 0 && parts[1].All(char.IsAsciiDigit) && parts[2].Length > 0 && parts[2].All(char.IsAsciiDigit));
    }

    static void Region(StringBuilder sb, AtlasRegion r) =>
        sb.Append('\t').Append(r.Page).Append('\t').Append(r.X).Append('\t').Append(r.Y).Append('\t').Append(r.Width).Append('\t').Append(r.Height);

    static void EncodeStrip(string path, AtlasPage page, int strip)
    {
        int y0 = strip * StripRows;
        int rows = Math.Min(StripRows, page.Height - y0);
        var info = new SKImageInfo(page.Width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(page.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject() + y0 * page.Width * 4, page.Width * 4);
            // Light compression: these files are read far more often than written, and inflate
            // speed hardly depends on the level, but a low level writes much faster.
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 3))
                ?? throw new IOException("The atlas strip could not be encoded.");
            WriteAtomically(path, data.AsSpan());
        }
        finally { handle.Free(); }
    }

    /// <summary>Through the game's one atomic writer; a failure is an exception here, where callers already expect one.</summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        if (!Skyknight.Platform.AtomicFile.TryWrite(path, bytes, keepBackup: false, out var failure))
            throw new IOException(failure);
    }

    static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
