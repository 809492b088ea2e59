using System.Globalization;
using System.Text;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>
/// Keeps a rasterised atlas between runs: each page as a file of raw premultiplied RGBA (what the
/// graphics card takes, so a cached start decodes nothing) plus a small text index, named by the
/// atlas key. Loading reads only the index: the pages go from their files into the textures.
/// </summary>
internal static class AtlasCache
{
    const string Header = "skyknight-atlas 5";

    static string IndexPath(string dir, string key) => Path.Combine(dir, key + ".index");
    static string PagePath(string dir, string key, int page) =>
        Path.Combine(dir, key + "." + page.ToString(CultureInfo.InvariantCulture) + ".rgba");

    /// <summary>Loads the index saved for this key, its pages left in their files. Null when there is none; throws when it is damaged.</summary>
    public static AtlasImage? TryLoad(string dir, string key)
    {
        var indexPath = IndexPath(dir, key);
        switch (SafeFile.TryReadText(indexPath, SafeFile.SmallFileLimit, out var text, out var refused))
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Refused:
                throw new InvalidDataException("The atlas index cannot be used: " + refused + ".");
        }
        var lines = text.TrimEnd('\n').Split('\n');
        if (lines.Length < 2 || lines[0] != Header || lines[1] != key) throw new InvalidDataException("The atlas index is not ours or is for other art.");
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
                    entries.Add(new AtlasEntry(f[11], new AtlasRegion(Int(f[1]), Int(f[2]), Int(f[3]), Int(f[4]), Int(f[5])))
                    {
                        OpaqueRows = Rows(f[6], Int(f[5])),
                        Rows = Runs(f[7], Int(f[5])),
                        Pieces = Parts(f[8], Int(f[4]), Int(f[5])),
                        Solid = Parts(f[9], Int(f[4]), Int(f[5])),
                        UniformRows = f[10] switch { "u" => true, "-" => false, _ => throw new InvalidDataException("Bad row flag in the atlas index.") },
                    });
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
            var file = PagePath(dir, key, p);
            // Only a real file of ours: a pipe would hold up the start, a link lead anywhere.
            var kind = SafeFile.KindOf(file, followLinks: false);
            if (kind != FileKind.File) throw new InvalidDataException("The atlas page " + Path.GetFileName(file) + " is " + (kind == FileKind.Missing ? "missing" : SafeFile.Describe(kind)) + ".");
            pages[p] = new AtlasPage(w, h, file);
            if (new FileInfo(file).Length != pages[p].ByteCount) throw new InvalidDataException("The atlas page " + Path.GetFileName(file) + " has the wrong size.");
        }
        foreach (var e in entries) Check(e.Picture, pages);
        return new AtlasImage(key, pages, entries, failed) { FromCache = true };
    }

    static void Check(AtlasRegion r, AtlasPage[] pages)
    {
        if (r.Page < 0 || r.Page >= pages.Length || r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0
            || r.X + r.Width > pages[r.Page].Width || r.Y + r.Height > pages[r.Page].Height)
            throw new InvalidDataException("An atlas region lies outside its page.");
    }

    /// <summary>Writes the atlas (pages first, the index last, each through a temporary file) and drops older ones.</summary>
    public static void Save(string dir, AtlasImage atlas)
    {
        if (!Directory.Exists(dir) && !OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (FolderProblem(dir) is { } problem) throw new IOException(problem);
        for (int p = 0; p < atlas.Pages.Count; p++)
        {
            var page = atlas.Pages[p];
            if (page.Pixels.LongLength != page.ByteCount) throw new InvalidOperationException("The atlas page has no pixels to save.");
            WriteAtomically(PagePath(dir, atlas.Hash, p), page.Pixels);
        }

        var sb = new StringBuilder();
        sb.Append(Header).Append('\n').Append(atlas.Hash).Append('\n');
        foreach (var p in atlas.Pages) sb.Append("page\t").Append(p.Width).Append('\t').Append(p.Height).Append('\n');
        foreach (var f in atlas.FailedFiles) sb.Append("failed\t").Append(f).Append('\n');
        foreach (var e in atlas.Entries)
        {
            var r = e.Picture;
            sb.Append("entry\t").Append(r.Page).Append('\t').Append(r.X).Append('\t').Append(r.Y).Append('\t').Append(r.Width).Append('\t').Append(r.Height);
            sb.Append('\t').Append(e.OpaqueRows).Append('\t');
            if (e.Rows == null) sb.Append('-');
            else sb.AppendJoin(',', e.Rows);
            sb.Append('\t');
            if (e.Pieces == null) sb.Append('-');
            else sb.AppendJoin(',', e.Pieces);
            sb.Append('\t');
            if (e.Solid == null) sb.Append('-');
            else sb.AppendJoin(',', e.Solid);
            sb.Append('\t').Append(e.UniformRows ? 'u' : '-');
            sb.Append('\t').Append(e.Name).Append('\n');
        }
        sb.Append("end");
        WriteAtomically(IndexPath(dir, atlas.Hash), Encoding.UTF8.GetBytes(sb.ToString()));

        foreach (var old in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(old);
            if (name.StartsWith(atlas.Hash + ".", StringComparison.Ordinal) || !IsOurs(name)) continue;
            // Our own files only, never a link (deleting one is harmless, but it was not ours).
            if (SafeFile.KindOf(old, followLinks: false) != FileKind.File) continue;
            try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Why the cache folder must not be used, or null: it must be a real folder (not a link) of this user's own.</summary>
    public static string? FolderProblem(string dir)
    {
        var kind = SafeFile.KindOf(dir, followLinks: false);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Folder) return dir + " is " + SafeFile.Describe(kind) + ", not a folder of the game's";
        return UserFolders.NotOurOwn(dir, privateOnly: false);
    }

    /// <summary>
    /// Names the cache writes: "&lt;key&gt;.index" and "&lt;key&gt;.&lt;page&gt;.rgba", the key in hexadecimal;
    /// and the earlier layout's "&lt;key&gt;.&lt;page&gt;.&lt;strip&gt;.png", cleared away with the rest.
    /// </summary>
    internal static bool IsOurs(string name)
    {
        var parts = name.Split('.');
        if (parts.Length < 2 || parts[0].Length < 16 || !parts[0].All(Uri.IsHexDigit)) return false;
        static bool Number(string p) => p.Length > 0 && p.All(char.IsAsciiDigit);
        return (parts.Length == 2 && parts[1] == "index")
            || (parts.Length == 3 && parts[2] == "rgba" && Number(parts[1]))
            || (parts.Length == 4 && parts[3] == "png" && Number(parts[1]) && Number(parts[2]));
    }

    /// <summary>Forgets a saved atlas whose pages turned out unreadable, so the next start makes it again.</summary>
    public static void Forget(string? file)
    {
        if (file == null) return;
        var dir = Path.GetDirectoryName(file);
        var name = Path.GetFileName(file);
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dir == null || dot <= 0) return;
        try { File.Delete(IndexPath(dir, name[..dot])); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Through the game's one atomic writer; a failure is an exception here, where callers already expect one.</summary>
    static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        if (!Skyknight.Platform.AtomicFile.TryWrite(path, bytes, keepBackup: false, out var failure))
            throw new IOException(failure);
    }

    static int Rows(string field, int height)
    {
        int n = Int(field);
        if (n < 0 || n > height) throw new InvalidDataException("Bad opaque rows in the atlas index.");
        return n;
    }

    /// <summary>The rows worth drawing, "-" for all of them; checked to be ordered pairs within the picture.</summary>
    static int[]? Runs(string field, int height)
    {
        if (field == "-") return null;
        var parts = field.Split(',');
        if (parts.Length % 2 != 0) throw new InvalidDataException("Bad row runs in the atlas index.");
        var runs = new int[parts.Length];
        int last = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            runs[i] = Int(parts[i]);
            if (runs[i] < last || runs[i] > height || (i % 2 == 1 && runs[i] == runs[i - 1])) throw new InvalidDataException("Bad row runs in the atlas index.");
            last = runs[i];
        }
        return runs;
    }

    /// <summary>The parts worth drawing, "-" for the whole picture; checked to lie within it.</summary>
    static int[]? Parts(string field, int width, int height)
    {
        if (field == "-") return null;
        var parts = field.Split(',');
        if (parts.Length % 4 != 0) throw new InvalidDataException("Bad picture parts in the atlas index.");
        var r = new int[parts.Length];
        for (int i = 0; i < r.Length; i++) r[i] = Int(parts[i]);
        for (int i = 0; i < r.Length; i += 4)
            if (r[i] < 0 || r[i + 1] < 0 || r[i + 2] <= 0 || r[i + 3] <= 0 || r[i] + r[i + 2] > width || r[i + 1] + r[i + 3] > height)
                throw new InvalidDataException("Bad picture parts in the atlas index.");
        return r;
    }

    static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
